using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class LevelListTests
{
    static readonly int N = GamePlayScene.Roster.Count;

    /// <summary>The list scene after its first frame; the strip's window is resized to a number of pitches first if asked.</summary>
    static (GameRun run, InfinityScroll strip) List(float? windowPitches = null)
    {
        var run = new GameRun();
        run.app.Boot("MainScene");
        var strip = GameObject.FindObjectOfType<InfinityScroll>();
        if (windowPitches is float n)
        {
            var window = strip.viewPortTransform;
            window.sizeDelta = new Vector2(n * strip.pitch, window.sizeDelta.Y);
        }
        run.Frame();
        return (run, strip);
    }

    static List<int> Order(InfinityScroll s) =>
        s.contentPanelTransform.transform.Children.Select(c => c.gameObject.GetComponent<LevelObject>().levelIndex).ToList();

    /// <summary>The strip's cards by the level they open, with their place in the window (0 at its left edge).</summary>
    static IEnumerable<(int level, float left)> Placed(InfinityScroll s)
    {
        var window = s.viewPortTransform.GetLayoutRect();
        foreach (var c in s.contentPanelTransform.transform.Children)
            yield return (c.gameObject.GetComponent<LevelObject>().levelIndex, c.gameObject.GetComponent<UIRect>().GetLayoutRect().x - window.x);
    }

    /// <summary>The cards that show in the window, by level, with their place in it.</summary>
    static List<(int level, float left)> Shown(InfinityScroll s)
    {
        float width = s.viewPortTransform.GetLayoutRect().width, card = s.ItemList[0].sizeDelta.X;
        return Placed(s).Where(c => c.left > -card && c.left < width).Select(c => (c.level, MathF.Round(c.left, 1))).OrderBy(c => c.Item2).ToList();
    }

    [Theory]
    [InlineData(null, 3)] // the shipped window: exactly three pitches wide
    [InlineData(1.5f, 2)] // a part of a card counts as a card
    [InlineData(0.5f, 1)]
    public void The_strip_copies_the_cards_that_fit_in_the_window_onto_both_ends(float? pitches, int k)
    {
        var (run, strip) = List(pitches);
        using var _ = run;
        float p = strip.pitch;
        Assert.Equal((pitches ?? 3) * p, strip.viewPortTransform.GetLayoutRect().width, 2);
        var expected = Enumerable.Range(N - k, k).Concat(Enumerable.Range(0, N)).Concat(Enumerable.Range(0, k)).ToList();
        Assert.Equal(expected, Order(strip));
        Assert.Equal(-p * k, strip.position);
        Assert.Equal(0, Shown(strip)[0].level);
    }

    [Fact]
    public void The_strip_steps_left_a_card_at_a_time_and_wraps_without_a_visible_jump()
    {
        var (run, strip) = List();
        using var _ = run;
        float w = strip.setWidth, step = strip.moveAmount, start = strip.position;
        Assert.Equal(strip.pitch, step);
        int wraps = 0, first = Shown(strip)[0].level;
        var led = new HashSet<int> { first };
        for (int f = 0; f < 2 * (N + 1) * 200 && wraps < 2; f++)
        {
            float before = strip.position;
            var seen = Shown(strip);
            run.Frame();
            float after = strip.position;
            if (after > before)
            {
                wraps++;
                Assert.Equal(before + w, after, 2);
                Assert.Equal(seen, Shown(strip));
            }
            else if (after == before)
            {
                // At rest the strip stands a whole number of steps from where it began.
                float m = (start - after) / step;
                Assert.True(MathF.Abs(m - MathF.Round(m)) < 1e-3f, $"resting {m} steps in");
            }
            Assert.InRange(after, -w - step, 0);
            var lead = Shown(strip)[0].level;
            if (lead != first) { Assert.Equal((first + 1) % N, lead); first = lead; led.Add(lead); }
        }
        Assert.Equal(2, wraps);
        Assert.Equal(N, led.Count);
        Assert.False(strip.scrollRect.enabled);
    }

    [Fact]
    public void A_drag_on_the_strip_moves_nothing()
    {
        var (run, strip) = List();
        using var _ = run;
        var window = strip.viewPortTransform.GetScreenRect();
        var from = window.center;
        float x = strip.position;
        run.engine.input.QueuePress(from);
        run.Frame();
        for (int i = 1; i <= 20; i++) { run.engine.input.MovePointer(from + new Vector2(-10 * i, 0)); run.Frame(); }
        run.engine.input.QueueRelease(from + new Vector2(-200, 0));
        run.Frame(3);
        Assert.Equal(x, strip.position);
        Assert.Equal("MainScene", run.engine.scenes.activeScene.name);
    }

    /// <summary>Waits (at most two rounds) until a card of the level rests wholly inside the window, and taps it.</summary>
    static void PickWhenShown(GameRun run, InfinityScroll strip, int level, bool copy)
    {
        var window = strip.viewPortTransform.GetScreenRect();
        var kids = strip.contentPanelTransform.transform.Children;
        int k = kids.Count - N >> 1;
        for (int f = 0; f < 2 * N * 180; f++)
        {
            run.Frame();
            for (int j = 0; j < kids.Count; j++)
            {
                bool isCopy = j < k || j >= k + N;
                if (isCopy != copy || kids[j].gameObject.GetComponent<LevelObject>().levelIndex != level) continue;
                var r = kids[j].gameObject.GetComponent<UIRect>().GetScreenRect();
                if (r.x < window.x || r.xMax > window.xMax) continue;
                run.Tap(r.center);
                return;
            }
        }
        throw new Xunit.Sdk.XunitException($"no {(copy ? "copy of the" : "")} card of level {level} came into view");
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(-1, true)] // the copy of the last card, in front of the first
    public void Picking_a_card_opens_its_level_and_reports_the_index(int level, bool copy)
    {
        if (level < 0) level = N - 1;
        var (run, strip) = List();
        using var _ = run;
        PickWhenShown(run, strip, level, copy);
        run.Frame();
        Assert.Equal("GamePlay", run.engine.scenes.activeScene.name);
        Assert.Equal(level, LevelMenuManager.currentLevel);
        Assert.Equal("LEVEL " + (level + 1), run.app.levelManager.textLevel.text);
        // The pick, then the level's start.
        Assert.Equal(new[] { "TrackingMenuLevel", "level_start" }, run.Analytics().Select(a => a.name));
        Assert.Equal($"{{\"Level\":\"{level}\"}}", run.Analytics()[0].parameters.GetRawText());
    }

    [Fact]
    public void Home_from_the_list_resets_the_level_index()
    {
        var (run, _) = List();
        using var __ = run;
        LevelMenuManager.currentLevel = 5;
        run.TapUi("HomeButton");
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
        Assert.Equal(0, LevelMenuManager.currentLevel);
    }

    [Fact]
    public void Every_card_and_its_copies_show_one_picture_of_its_level_drawn_once_a_run_from_art_that_never_wakes()
    {
        var (run, strip) = List();
        using var _ = run;
        run.Frame(N);
        Assert.True(LevelPictures.AllDrawn(GamePlayScene.Roster));
        var targets = LevelPictures.Targets(GamePlayScene.Roster);
        Assert.Equal(N, targets.Distinct().Count());
        foreach (var c in strip.contentPanelTransform.transform.Children)
            Assert.Same(targets[c.gameObject.GetComponent<LevelObject>().levelIndex], c.gameObject.GetComponentInChildren<RawImage>().texture);
        // The levels built for their pictures are gone.
        Assert.DoesNotContain(run.engine.AllObjects(), o => System.Text.RegularExpressions.Regex.IsMatch(o.name, @"^Picture\d+$"));
        Assert.Empty(run.Logs("warning"));
        Assert.Empty(run.Logs("error"));

        // The next visit finds them drawn.
        run.TapUi("HomeButton");
        run.TapUi("LevelsButton");
        Assert.True(LevelPictures.AllDrawn(GamePlayScene.Roster));
        Assert.Equal(targets, LevelPictures.Targets(GamePlayScene.Roster));
    }
}
