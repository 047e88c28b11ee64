using System.Runtime.CompilerServices;
using System.Text.Json;
using TapTrials.Game.Levels.Roster;

namespace TapTrials.Game.Progress;

/// <summary>
/// The levels the player has won, kept between runs in their own file beside the settings (the
/// stored settings stay the three switches). A file that cannot be read counts as nothing won,
/// with one warning; the next win writes it whole again.
/// </summary>
public sealed class LevelProgress
{
    public const string FileName = PlayerStore.ProgressName;
    static readonly ConditionalWeakTable<GameEngine, LevelProgress> perEngine = new();

    readonly SortedSet<int> won = new();
    readonly JsonFile file;
    readonly GameEngine engine;

    LevelProgress(GameEngine engine)
    {
        this.engine = engine;
        file = engine.store.progress;
        var root = file.Read("Progress", Warn);
        if (root is not { } r) return;
        if (Won(r, out var problem) is not { } levels)
        {
            Warn($"Progress file {file.path} {problem}; starting from none.");
            return;
        }
        won.UnionWith(levels);
    }

    /// <summary>
    /// The won levels a file holds, as indices into the roster, or null with what is wrong with it.
    /// The levels' names decide where they are given: a reordered roster keeps every star on its
    /// level. A file without them comes from before the roster ramped, and its indices count in
    /// that order (<see cref="PlayOrder.BeforeTheRamp"/>).
    /// </summary>
    static List<int> Won(JsonElement r, out string problem)
    {
        problem = null;
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("won", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = "holds no list of won levels";
            return null;
        }
        var levels = new List<int>();
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 0)
            {
                problem = $"holds {v.GetRawText()} among the won levels";
                return null;
            }
            levels.Add(i);
        }
        if (r.TryGetProperty("names", out var names) && names.ValueKind == JsonValueKind.Array)
        {
            // A name the roster no longer has is dropped; one that is no text makes the file corrupt.
            var byName = new List<int>();
            foreach (var n in names.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.String)
                {
                    problem = $"holds {n.GetRawText()} among the won levels' names";
                    return null;
                }
                if (PlayOrder.IndexOf(n.GetString()) is int at and >= 0) byName.Add(at);
            }
            return byName;
        }
        return levels.Select(i => i < PlayOrder.BeforeTheRamp.Length ? PlayOrder.IndexOf(PlayOrder.BeforeTheRamp[i]) : i).Where(i => i >= 0).ToList();
    }

    void Warn(string message) => engine.log.Warning(message);

    /// <summary>The progress of this run's engine, read from its file on first use.</summary>
    public static LevelProgress Of(GameEngine engine) => perEngine.GetValue(engine, e => new LevelProgress(e));

    public static LevelProgress Current => Of(GameEngine.Require());

    public bool IsWon(int level) => won.Contains(level);

    public int wonCount => won.Count;

    // Counts the player's resets, so a win's late merge from the writer's thread knows it is stale.
    int resets;

    public void MarkWon(int level)
    {
        if (level < 0 || !won.Add(level)) return;
        // In the window the write goes to the store's thread: it merges with a copy of ours.
        var ours = won.ToArray();
        int before = resets;
        // What another instance on the same folder has won meanwhile is kept beside ours, unless
        // the player has reset the stars since this win: the merge would bring them back.
        file.TryUpdateSoon(disk =>
        {
            var all = new SortedSet<int>(ours);
            if (disk is { } d && Won(d, out _) is { } theirs)
            {
                all.UnionWith(theirs);
                void Keep() { if (resets == before) won.UnionWith(theirs); }
                if (engine.isMainThread) Keep();
                else engine.RunOnMainThread(Keep);
            }
            return w =>
            {
                w.WriteStartObject();
                w.WriteStartArray("won");
                foreach (var i in all) w.WriteNumberValue(i);
                w.WriteEndArray();
                w.WriteStartArray("names");
                foreach (var i in all) w.WriteStringValue(i < PlayOrder.Roster.Count ? PlayOrder.Roster[i].name : "");
                w.WriteEndArray();
                w.WriteEndObject();
            };
        }, Warn);
    }

    /// <summary>Forgets every win (the player's reset): the file is written empty, not merged with what is on disk.</summary>
    public void Reset()
    {
        resets++;
        won.Clear();
        file.TryUpdateSoon(_ => w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("won");
            w.WriteEndArray();
            w.WriteStartArray("names");
            w.WriteEndArray();
            w.WriteEndObject();
        }, Warn);
    }

    /// <summary>The first of <paramref name="count"/> levels not won yet, or -1 when every one is.</summary>
    public int FirstUnwon(int count)
    {
        for (int i = 0; i < count; i++) if (!won.Contains(i)) return i;
        return -1;
    }

    /// <summary>Where Continue starts: the first unwon level, or -1 while nothing is won or everything is.</summary>
    public int ContinueAt(int count) => won.Count == 0 ? -1 : FirstUnwon(count);
}
