using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Tests;

/// <summary>
/// What every level draws, read from its drawing over its own play (the shipped winning and
/// losing scripts, sampled every third frame until the verdict): no text cut by the screen's
/// edge, no hint, counter or clock under the level's art, nothing that moves under a button. The
/// ground, the wall and the bands that run across the whole screen are what text may sit on, and
/// art hidden under opaque art that covers the words is not over them.
/// </summary>
public class LevelFitTests
{
    public static IEnumerable<object[]> Levels() =>
        from l in PlayOrder.Roster from language in Strings.Codes select new object[] { l.name, language };

    /// <summary>The shipped scripts that play this level, by the level they start on.</summary>
    static IEnumerable<string> ScriptsOf(string level)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            if (!name.StartsWith("win-", StringComparison.Ordinal) && !name.StartsWith("lose-", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            var l = doc.RootElement.GetProperty("start").GetProperty("level");
            int index = l.ValueKind == JsonValueKind.Number ? l.GetInt32() : PlayOrder.IndexOf(l.GetString());
            if (index >= 0 && PlayOrder.Roster[index].name == level) yield return name;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Text_fits_the_screen_and_no_piece_covers_a_hint_a_counter_or_a_button(string level, string language)
    {
        // One line a fault, with where it was first seen.
        var faults = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Add(string f) => faults.TryAdd(f.Split(" (")[0], f);
        // A button may stand over still art; only what moves must keep out from under it.
        var underButtons = new List<(string fault, Renderer by)>();
        var scripts = ScriptsOf(level).ToList();
        Assert.NotEmpty(scripts);
        foreach (var script in scripts)
        {
            var first = new Dictionary<Renderer, Rect>();
            var moved = new HashSet<Renderer>();
            using var run = new GameRun();
            Strings.UseSystemLanguage(run.engine, language);
            run.app.context.feel = false; // ripples and confetti are over in a moment and cover nothing a player needs
            int frame = 0;
            run.PlayShipped(script, () =>
            {
                // The play ends at the verdict: what flies off after it is the level's way of saying so.
                if (frame++ % 3 != 0 || Decided(run)) return;
                foreach (var (f, by) in Faults(run, (r, at) =>
                {
                    if (!first.TryAdd(r, at) && Moved(first[r], at)) moved.Add(r);
                }))
                    if (by == null) Add(f);
                    else underButtons.Add((f, by));
            });
            foreach (var (f, by) in underButtons)
                if (moved.Contains(by)) Add(f);
            underButtons.Clear();
        }
        Assert.True(faults.Count == 0, $"{level} ({language}):\n" + string.Join("\n", faults.Values));
    }

    static bool Decided(GameRun run)
    {
        var root = run.app.PathRoot();
        for (var t = root?.GetType(); t != null; t = t.BaseType)
            if (t.GetField("isGameOver", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly) is { } f && f.GetValue(root) is true)
                return true;
        return run.app.IsPanelShown("win") || run.app.IsPanelShown("lose");
    }

    static bool Moved(Rect a, Rect b) => MathF.Abs(a.x - b.x) > 1 || MathF.Abs(a.y - b.y) > 1 || MathF.Abs(a.width - b.width) > 1 || MathF.Abs(a.height - b.height) > 1;

    /// <summary>What is wrong with this frame's drawing; a piece under a button comes with the renderer that drew it. Tells <paramref name="seen"/> where each renderer drew.</summary>
    static IEnumerable<(string fault, Renderer by)> Faults(GameRun run, Action<Renderer, Rect> seen)
    {
        var e = run.engine;
        var g = new DrawnShapes();
        float w = e.screenWidth, h = e.screenHeight;
        var view = Camera.main.ViewFor(w, h);
        var objects = e.AllObjects().Where(o => o.activeInHierarchy).ToList();

        var texts = new List<(string name, DrawnShapes.Mark mark, bool sitsOnTheField)>();
        var buttons = new List<(string name, Rect rect)>();
        // The HUD's panels (not its buttons) are drawn over the whole world.
        var panels = new List<DrawnShapes.Mark>();
        foreach (var o in objects)
        {
            var canvas = CanvasOf(o);
            if (canvas == null) continue;
            // Only what is drawn with the level: the HUD and the level's own words.
            bool hud = canvas.name == "HUD", own = canvas.name.EndsWith("UI", StringComparison.Ordinal) && canvas.name.StartsWith("Level", StringComparison.Ordinal);
            if (!hud && !own) continue;
            if (o.GetComponent<Text>() is { } t && t.isActiveAndEnabled)
                foreach (var m in g.Of(t)) texts.Add((o.name, m, own));
            if (o.GetComponent<Button>() is { } b && b.isActiveAndEnabled)
                buttons.Add((o.name, o.GetComponent<UIRect>().GetScreenRect()));
            else if (o.GetComponent<Image>() is { } panel && panel.isActiveAndEnabled && !InButton(o))
                panels.AddRange(g.Of(panel));
        }

        // The world in the order it is drawn: by sorting order, then far before near, then as made.
        var renderers = objects.SelectMany(o => o.GetComponents<Renderer>()).Where(r => r.isActiveAndEnabled && r is not ParticleSystem)
            .Select((r, i) => (r, i)).OrderBy(x => x.r.sortingOrder).ThenByDescending(x => x.r.transform.position.Z).ThenBy(x => x.i)
            .Select(x => (x.r, marks: g.Of(x.r, view))).ToList();
        foreach (var (r, marks) in renderers)
            seen(r, DrawnShapes.Union(marks));
        foreach (var (r, marks) in renderers)
            if (r is TextRenderer)
                foreach (var m in marks) texts.Add((r.gameObject.name, m, false));
        var spans = renderers.GroupBy(x => x.r.gameObject).ToDictionary(x => x.Key, x => DrawnShapes.Union(x.SelectMany(y => y.marks)));
        // Ground, wall, river, band: art the whole width of the screen is what the rest stands on.
        // Of art put together across the screen (a wall of tiles, a table with its cloth) only the
        // large parts, such as a board, are pieces; its pattern is background.
        var pieces = renderers.Select(x => (x.r, name: PathOf(x.r.gameObject), marks: x.marks.Where(m =>
            !Across(m.bounds, w) && !(Across(spans[x.r.gameObject], w) && m.bounds.width * m.bounds.height < 0.04f * w * h)).ToList())).ToList();

        foreach (var (name, m, _) in texts)
        {
            var b = m.bounds;
            if (b.x < -0.5f || b.y < -0.5f || b.xMax > w + 0.5f || b.yMax > h + 0.5f)
                yield return ($"text {name} \"{m.text}\" cut by the screen's edge ({b})", null);
        }
        foreach (var (name, m, onField) in texts)
            if (onField)
                foreach (var (piece, _) in Over(m.bounds))
                    yield return ($"text {name} under {piece}", null);
        foreach (var (name, rect) in buttons)
            foreach (var (piece, by) in Over(rect))
                yield return ($"button {name} under {piece}", by);

        // The pieces that show over this box: those drawn after the last opaque art that covers it all.
        IEnumerable<(string name, Renderer by)> Over(Rect box)
        {
            if (panels.Any(m => m.Covers(box))) yield break;
            int from = 0;
            for (int i = 0; i < renderers.Count; i++)
                if (renderers[i].marks.Any(m => m.Covers(box))) from = i + 1;
            for (int i = from; i < pieces.Count; i++)
                foreach (var m in pieces[i].marks)
                    if (m.Touches(box))
                    {
                        yield return ($"{pieces[i].name} ({m.bounds} over {box})", pieces[i].r);
                        break;
                    }
        }
    }

    static bool InButton(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() != null) return true;
        return false;
    }

    static bool Across(Rect r, float w) => r.x <= 0.5f && r.xMax >= w - 0.5f;

    static GameObject CanvasOf(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return t.gameObject;
        return null;
    }

    static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t != null && !t.gameObject.name.StartsWith("Level", StringComparison.Ordinal); t = t.parent) parts.Insert(0, t.gameObject.name);
        return string.Join("/", parts);
    }
}
