/*
 * Plays levels won by size: a bubble that grows while the player holds, and a pulsing shape that a
 * tap freezes. Bubble and Ball load a level and hand back its script without running a frame, so a
 * test can still change the sizes, durations and clock that the motion will use. Hold and TapWhen
 * then give the input, and Size reads the scale on show. Verdicts are read from the panels, the
 * capture events and the screenshot handler, which is already busy before a winning panel appears.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class TapToHoldScaleTests
{
    /// <summary>
    /// A spot on the open playing field, so that a press there goes to the level and not to a
    /// button.
    /// </summary>
    static readonly Vector2 Field = new(270, 700);

    static GameRun Bubble(out TapToHoldScale script)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("TapToHoldScale"));
        script = run.Script<TapToHoldScale>();
        return run;
    }

    /// <summary>
    /// A scale of 1 fills the ring exactly, and the level shows it as 100.00%.
    /// </summary>
    static float Size(TapToHoldScale s) => s.aroundObject.transform.localScale.X;

    /// <summary>
    /// Queued input is taken by the next frame: the first frame of the wait takes the press, and
    /// the extra frame at the end takes the release. Without that frame the bubble would still be
    /// held on return.
    /// </summary>
    static void Hold(GameRun run, float seconds)
    {
        run.engine.input.QueuePress(Field);
        run.Seconds(seconds);
        run.engine.input.QueueRelease(Field);
        run.Frame();
    }

    /// <summary>
    /// 0.949 and 1.001 lie a thousandth outside the band. Rounded to whole percents they would read
    /// 95 and 100 and pass, so these rows hold the level to judging the unrounded size.
    /// </summary>
    [Theory]
    [InlineData(0.95f, "95.00%", "win")]
    [InlineData(1.0f, "100.00%", "win")]
    [InlineData(0.949f, "94.90%", "lose")]
    [InlineData(1.001f, "100.10%", "lose")]
    public void The_size_held_to_is_judged_on_the_ring_with_both_bounds_inside(float size, string shown, string panel)
    {
        using var run = Bubble(out var s);
        // A grow that ends early puts the size exactly on its end.
        s.targetScale = size;
        s.scaleDuration = 0.5f;
        Hold(run, 0.8f);
        Assert.Equal(size, Size(s));
        var released = run.engine.timeNow;
        while (s.percent.text == "") run.Frame();
        // Judged when the glide lands, a second's wait and a second's glide after letting go.
        Assert.InRange(run.engine.timeNow - released, 2.0 - 1e-4, 2.0 + 2 * GameRun.Dt);
        Assert.Equal(shown, s.percent.text);
        Assert.Equal(s.mainObject.transform.position, s.aroundObject.transform.position);
        // A win starts its capture in the frame of the verdict, about a second ahead of the panel,
        // so the handler tells the result early.
        Assert.Equal(panel == "win", ScreenshotHandler.Instance.processing);
        run.Seconds(1.1f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
    }

    [Fact]
    public void Letting_go_keeps_the_size_reached_and_a_second_hold_changes_nothing()
    {
        using var run = Bubble(out var s);
        var start = Size(s);
        Hold(run, 1f);
        // The hold lasted one second, so the growth expected is the whole distance to the target
        // divided by the duration in seconds.
        float held = Size(s);
        // Linear, 0.3 a second from the small bubble to twice the ring.
        Assert.Equal(start + (s.targetScale - start) / s.scaleDuration, held, 2);
        Hold(run, 1f);
        run.Seconds(3f);
        Assert.Equal(held, Size(s));
        Assert.Equal(new[] { "lose" }, run.Panels());
        // The invariant culture fixes the decimal point, so the text matches on a machine that
        // writes decimals with a comma.
        Assert.Equal((held * 100).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "%", s.percent.text);
    }

    [Fact]
    public void A_release_the_interface_holds_is_not_taken_and_the_next_hold_still_counts()
    {
        using var run = Bubble(out var s);
        run.engine.input.QueuePress(Field);
        run.Seconds(0.5f);
        // Selecting a button by hand while the finger is down makes the interface own the release
        // that follows, so the level must not take it as letting go.
        EventSystem.current.SetSelectedGameObject(run.engine.FindAnyObject("RetryButton"));
        run.engine.input.QueueRelease(Field);
        run.Frame();
        float atRelease = Size(s);
        run.Seconds(0.5f);
        // At about 0.3 a second, half a second adds some 0.15, so 0.1 tells real growth from a
        // frame or two of delay.
        Assert.True(Size(s) > atRelease + 0.1f);
        Assert.False(GameRun.Field<bool>(s, "hasInteracted"));
        // The next press on the field is the level's; its release stops the one grow there is.
        Hold(run, 0.3f);
        float kept = Size(s);
        run.Seconds(3.5f);
        Assert.Equal(kept, Size(s));
        run.Seconds(1f);
        Assert.Single(run.Panels());
    }

    [Theory]
    [InlineData(false, "lose")] // still holding: the bubble stops growing with the clock
    [InlineData(true, "win")]   // let go in time: the glide decides, after the clock has run out
    public void The_clock_running_out_loses_only_before_the_release(bool releaseFirst, string panel)
    {
        using var run = Bubble(out var s);
        s.timeRemaining = 0.5f;
        s.targetScale = 0.97f;
        // A grow of 0.3 s is finished at 0.97, inside the band, before the release at 0.4 s. One
        // of 5 s is still going when the clock ends at 0.5 s.
        s.scaleDuration = releaseFirst ? 0.3f : 5f;
        run.engine.input.QueuePress(Field);
        run.Seconds(0.4f);
        if (releaseFirst) { run.engine.input.QueueRelease(Field); run.Frame(); }
        run.Seconds(0.2f);
        Assert.Equal("00:00", s.timerText.text);
        float size = Size(s);
        run.Seconds(3f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(size, Size(s));
    }
}

public class CheckScaleTests
{
    static GameRun Ball(out CheckScale script, float? endScale = null)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("CheckScale"));
        script = run.Script<CheckScale>();
        // Set before any frame has run, so the first pulse already goes to this end. Null keeps
        // the level's own value.
        if (endScale is float e) script.endScale = e;
        return run;
    }

    static float Size(CheckScale s) => s.insideObejct.transform.localScale.X;

    /// <summary>Sizes shown over one whole pulse, a frame apart.</summary>
    static List<float> Pulse(GameRun run, CheckScale s)
    {
        var sizes = new List<float>();
        // A pulse is timeScale seconds out and as many back; the four spare frames make sure both
        // turning points are sampled.
        for (int i = 0; i < 2 * s.timeScale / GameRun.Dt + 4; i++) { run.Frame(); sizes.Add(Size(s)); }
        return sizes;
    }

    /// <summary>
    /// For the second row, an eighth of a second is 15 frames each way, 30 for the pulse, and the
    /// range leaves two frames either side.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 2)]    // the class default: only the turn of the pulse reaches the size
    [InlineData(1.1f, 28, 32)] // 0.05 of a 0.8 grow in 2 s is an eighth of a second, on the way out and back
    public void The_winning_sizes_come_in_a_window_that_a_larger_end_widens(float endScale, int fewest, int most)
    {
        using var run = Ball(out var s, endScale);
        var sizes = Pulse(run, s);
        Assert.Equal(s.startScale, sizes.Min(), 4);
        Assert.Equal(endScale, sizes.Max());
        Assert.InRange(sizes.Count(f => f >= 1.0f && f <= 1.05f), fewest, most);
    }

    [Fact]
    public void The_heart_beats_up_to_a_top_inside_the_band_so_each_beat_wins_in_one_stretch_round_its_top()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("CheckScale-heart"));
        var s = run.Script<CheckScale>();
        var sizes = Pulse(run, s);
        // Never past the band: every frame that fills the outline wins.
        Assert.InRange(sizes.Max(), 1f, 1.05f);
        var filled = Enumerable.Range(0, sizes.Count).Where(i => sizes[i] >= 1f).ToList();
        // Last index less first plus one equals the count only when no frame between them is
        // missing, so this proves a single unbroken stretch.
        Assert.Equal(filled.Count, filled[^1] - filled[0] + 1);
        Assert.InRange(filled.Count * GameRun.Dt, 0.13f, 0.17f);
    }

    /// <summary>Runs until the size shown meets the condition, then taps; the size the tap judges.</summary>
    static float TapWhen(GameRun run, CheckScale s, Func<float, float, bool> when)
    {
        // The condition gets the previous size as well as the current one, so a caller can tell
        // growing from shrinking. The loop is bounded, so a size that never comes fails the test
        // and does not hang it.
        float last = Size(s);
        for (int i = 0; i < 1200; i++)
        {
            run.Frame();
            float now = Size(s);
            if (when(last, now)) { run.Tap(); return now; }
            last = now;
        }
        throw new Xunit.Sdk.XunitException("the size never came");
    }

    [Theory]
    [InlineData(1f, "top", "win")]
    [InlineData(1f, "below", "lose")]
    [InlineData(1.1f, "growing", "win")]
    [InlineData(1.1f, "shrinking", "win")]
    [InlineData(1.1f, "over", "lose")]
    public void The_tap_freezes_the_ball_and_judges_its_size(float endScale, string moment, string panel)
    {
        using var run = Ball(out var s, endScale);
        // Comparing with exactly 1 is sound because the pulse lands on its end value itself at the
        // turn. Beyond 1.06 is clear of the band's upper end at 1.05.
        Func<float, float, bool> when = moment switch
        {
            "top" => (_, f) => f == 1f,
            "below" => (last, f) => f > last && f > 0.99f && f < 1f,
            "growing" => (last, f) => f > last && f >= 1.01f && f <= 1.04f,
            "shrinking" => (last, f) => f < last && f >= 1.01f && f <= 1.04f,
            _ => (_, f) => f > 1.06f,
        };
        float judged = TapWhen(run, s, when);
        Assert.Equal(judged, Size(s));
        Assert.Equal(panel == "win", ScreenshotHandler.Instance.processing);
        // A second tap is ignored; the frozen size stays up until the panel.
        run.Tap();
        // The panel is due about a second after the tap: not yet up at 0.9 s, up by 1.1 s.
        run.Seconds(0.9f);
        Assert.Equal(judged, Size(s));
        Assert.Empty(run.Panels());
        run.Seconds(0.2f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        Assert.Equal(judged, Size(s));
    }

    [Fact]
    public void A_winning_tap_in_the_frame_the_clock_runs_out_shows_the_win_alone()
    {
        using var run = Ball(out var s);
        while (!(Size(s) >= 1.01f && Size(s) <= 1.04f)) run.Frame();
        // Half a frame is left, so the frame that takes the press would also end the clock. The
        // win must come first and keep the loss from showing.
        s.timeRemaining = GameRun.Dt * 0.5f;
        run.Tap();
        run.Seconds(1.5f);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Fact]
    public void A_pulse_of_no_length_is_refused_with_a_warning_and_the_level_still_plays()
    {
        using var run = Ball(out var s);
        // Changed before the first frame, so the level meets the zero when it starts its pulse.
        s.timeScale = 0;
        run.Seconds(0.5f);
        Assert.Contains(run.Logs("warning"), m => m.Contains("CheckScale") && m.Contains("timeScale"));
        run.Tap();
        run.Seconds(1.1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void Without_a_tap_the_clock_loses_once_and_the_pulse_goes_on()
    {
        using var run = Ball(out var s);
        s.timeRemaining = 1f;
        run.Seconds(1.05f);
        Assert.Equal("00:00", s.timerText.text);
        float size = Size(s);
        run.Seconds(1.2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.NotEqual(size, Size(s));
        run.Tap();
        run.Seconds(1.2f);
        Assert.Single(run.Panels());
        // The tap after the loss must not be recorded, although the pulse is still running and
        // could be frozen.
        Assert.False(GameRun.Field<bool>(s, "isScaled"));
    }
}
