using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class LevelListTests
{
    static readonly int N = PlayOrder.Roster.Count;

    /// <summary>The list scene after its first frame; the strip's window is resized to a number of pitches first if asked.</summary>
    static (GameRun run, InfinityScroll strip) List(float? windowPitches = null)
    {
        var run = new GameRun();
        run.app.Boot("MainScene");
        var strip = GameObject.FindObjectOfType<InfinityScroll>();
        if (windowPitches is float n)
        {
            // Resized between the boot and the first frame, because the strip works out its copies
            // from the window it finds at that point.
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
        // Lazy, so the places are read when the result is walked; a caller that needs a snapshot
        // must finish the walk before advancing a frame.
        foreach (var c in s.contentPanelTransform.transform.Children)
            yield return (c.gameObject.GetComponent<LevelObject>().levelIndex, c.gameObject.GetComponent<UIRect>().GetLayoutRect().x - window.x);
    }

    /// <summary>The cards that show in the window, by level, with their place in it.</summary>
    static List<(int level, float left)> Shown(InfinityScroll s)
    {
        float width = s.viewPortTransform.GetLayoutRect().width, card = s.ItemList[0].sizeDelta.X;
        // A card partly cut off at either edge still counts as shown. Places are rounded to a
        // tenth so that two views can be compared exactly despite float noise.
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
        // For k = 3 the order is N-3, N-2, N-1, then 0 to N-1, then 0, 1, 2: N + 6 cards in all.
        var expected = Enumerable.Range(N - k, k).Concat(Enumerable.Range(0, N)).Concat(Enumerable.Range(0, k)).ToList();
        Assert.Equal(expected, Order(strip));
        // Moved left by the k leading copies, the strip has the real first card at the window's
        // left edge.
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
    }

    /// <summary>The screen x of the first card of the level (its copies aside) in the window's row.</summary>
    static float ScreenX(InfinityScroll s, int level) =>
        s.contentPanelTransform.transform.Children.Select(c => c.gameObject).Where(c => c.GetComponent<LevelObject>().levelIndex == level)
            .Select(c => c.GetComponent<UIRect>().GetScreenRect().x).OrderBy(x => MathF.Abs(x - s.viewPortTransform.GetScreenRect().x)).First();

    /// <summary>Presses in the window's middle, moves by <paramref name="by"/> pixels over <paramref name="frames"/> frames and lets go.</summary>
    static void Drag(GameRun run, InfinityScroll strip, float by, int frames = 20, bool release = true)
    {
        var from = strip.viewPortTransform.GetScreenRect().center;
        run.engine.input.QueuePress(from);
        run.Frame();
        for (int i = 1; i <= frames; i++) { run.engine.input.MovePointer(from + new Vector2(by * i / frames, 0)); run.Frame(); }
        if (!release) return;
        run.engine.input.QueueRelease(from + new Vector2(by, 0));
        run.Frame();
    }

    /// <summary>Where the leading card stands in the window at rest: half a gap in.</summary>
    static float Rest(InfinityScroll s) => s.HLG.paddingLeft;

    static void Settle(GameRun run, InfinityScroll strip)
    {
        for (int f = 0; f < 600 && (strip.scrollRect.velocity != Vector2.Zero || strip.heldByPlayer && strip.scrollRect.isDragging); f++) run.Frame();
        run.Seconds(0.5f);
    }

    // Towards the start of the list across its seam: the copies in front take over without a jump.
    [Theory]
    [InlineData(-120f)]
    [InlineData(300f)]
    public void A_drag_moves_the_strip_with_the_pointer_and_its_release_opens_no_card(float pixels)
    {
        var (run, strip) = List();
        using var _ = run;
        int lead = Shown(strip)[0].level;
        float x = ScreenX(strip, lead);
        Drag(run, strip, pixels, release: false);
        Assert.Equal(x + pixels, ScreenX(strip, lead), 1);
        run.engine.input.QueueRelease(strip.viewPortTransform.GetScreenRect().center + new Vector2(pixels, 0));
        run.Frame();
        Settle(run, strip);
        Assert.Equal("MainScene", run.engine.scenes.activeScene.name);
        Assert.Equal(0, run.Count("ui_click"));
        // It settles where a card rests, as at the start.
        Assert.Equal(Rest(strip), Shown(strip)[0].left, 1);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_drag_across_the_seam_keeps_following_the_pointer()
    {
        var (run, strip) = List();
        using var _ = run;
        float pixelsPerCard = ScreenX(strip, 1) - ScreenX(strip, 0);
        // Five cards to the right from the first: the last listed cards come in from the left.
        Drag(run, strip, 5 * pixelsPerCard, frames: 50, release: false);
        Assert.True(strip.position <= 0 && strip.position >= -strip.setWidth, $"strip at {strip.position}");
        var shown = Shown(strip);
        Assert.Equal(N - 5, shown[0].level);
        Assert.Equal(Rest(strip), shown[0].left, 1);
        Assert.Equal(new[] { N - 5, N - 4, N - 3 }, shown.Take(3).Select(c => c.level));
        // Held still, then let go: it stays where it was left.
        run.Frame(30);
        run.engine.input.QueueRelease(strip.viewPortTransform.GetScreenRect().center + new Vector2(5 * pixelsPerCard, 0));
        run.Frame();
        Settle(run, strip);
        Assert.Equal(N - 5, Shown(strip)[0].level);
    }

    [Theory]
    [InlineData("right", 0f, 1)]
    [InlineData("left", 0f, -1)]
    [InlineData("pagedown", 0f, 3)]
    [InlineData("pageup", 0f, -3)]
    [InlineData(null, -1f, 1)] // a notch towards the player: on
    [InlineData(null, 2f, -2)]
    [InlineData(null, -0.4f, 0)] // a touchpad's small turn: not yet a card
    public void Keys_and_the_wheel_move_the_strip_by_cards_and_it_drifts_again_when_left(string key, float wheel, int cards)
    {
        var (run, strip) = List();
        using var _ = run;
        int lead = Shown(strip)[0].level;
        if (key != null) { KeyNames.TryParse(key, out var k); run.engine.input.QueueKey(k); }
        if (wheel != 0) run.engine.input.QueueWheel(wheel);
        run.Seconds(0.5f);
        var shown = Shown(strip);
        Assert.Equal(((lead + cards) % N + N) % N, shown[0].level);
        Assert.Equal(Rest(strip), shown[0].left, 1);
        // Held still while the player may act again; then the drift goes on, a card at a time.
        run.Seconds(strip.restAfterPlayer - 1f);
        Assert.Equal(shown, Shown(strip));
        run.Seconds(3.5f);
        Assert.NotEqual(shown[0].level, Shown(strip)[0].level);
        Assert.Equal(0, run.Count("ui_click"));
    }

    [Fact]
    public void A_press_during_a_drift_step_holds_the_strip_and_its_drag_starts_from_there()
    {
        var (run, strip) = List();
        using var _ = run;
        // Into the first drift step.
        while (strip.position == -3 * strip.pitch) run.Frame();
        run.Frame(10);
        var from = strip.viewPortTransform.GetScreenRect().center;
        run.engine.input.QueuePress(from);
        run.Frame();
        float held = strip.position;
        run.Frame(5);
        Assert.Equal(held, strip.position);
        run.engine.input.MovePointer(from + new Vector2(-40, 0));
        run.Frame();
        Assert.True(strip.scrollRect.isDragging);
        Assert.Equal(held - 40 / (ScreenX(strip, 1) - ScreenX(strip, 0)) * strip.pitch, strip.position, 1);
    }

    [Fact]
    public void A_press_that_stops_a_glide_opens_nothing_and_a_plain_click_after_it_opens_its_card()
    {
        var (run, strip) = List();
        using var _ = run;
        // A quick flick: the strip glides on after the release.
        Drag(run, strip, -200, frames: 4);
        Assert.True(MathF.Abs(strip.scrollRect.velocity.X) > strip.scrollRect.catchSpeed, $"glides at {strip.scrollRect.velocity.X}");
        run.Tap(strip.viewPortTransform.GetScreenRect().center);
        Assert.Equal("MainScene", run.engine.scenes.activeScene.name);
        Assert.Equal(Vector2.Zero, strip.scrollRect.velocity);
        Settle(run, strip);
        var card = Shown(strip)[1];
        run.Tap(new Vector2(ScreenX(strip, card.level) + 20, strip.viewPortTransform.GetScreenRect().center.Y));
        run.Frame();
        Assert.Equal("GamePlay", run.engine.scenes.activeScene.name);
        Assert.Equal(card.level, LevelMenuManager.currentLevel);
    }

    /// <summary>Waits (at most two rounds) until a card of the level rests wholly inside the window, and taps it.</summary>
    static void PickWhenShown(GameRun run, InfinityScroll strip, int level, bool copy)
    {
        var window = strip.viewPortTransform.GetScreenRect();
        var kids = strip.contentPanelTransform.transform.Children;
        // Subtraction binds before the shift: the children beyond N are the copies, and half of
        // them stand at each end.
        int k = kids.Count - N >> 1;
        for (int f = 0; f < 2 * N * 180; f++)
        {
            run.Frame();
            for (int j = 0; j < kids.Count; j++)
            {
                // Real cards occupy places k to k + N - 1; anything before or after is a copy.
                bool isCopy = j < k || j >= k + N;
                if (isCopy != copy || kids[j].gameObject.GetComponent<LevelObject>().levelIndex != level) continue;
                var r = kids[j].gameObject.GetComponent<UIRect>().GetScreenRect();
                // A card cut by the window's edge is passed over, so the tap lands on a card that
                // is wholly visible.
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
        // Any value other than 0 would do; it makes the reset visible.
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
        Assert.True(LevelPictures.AllDrawn(PlayOrder.Roster));
        var targets = LevelPictures.Targets(PlayOrder.Roster);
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
        Assert.True(LevelPictures.AllDrawn(PlayOrder.Roster));
        Assert.Equal(targets, LevelPictures.Targets(PlayOrder.Roster));
    }
}
