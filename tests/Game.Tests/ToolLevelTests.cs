/*
 * Plays the hammer, pan and egg levels, and checks a stick's contact flag, by stepping the engine
 * frame by frame and reading the outcome. Each level has a helper that boots it by its script's
 * name in PlayOrder and runs one frame before a test touches it. Tests then tap or drag through
 * GameRun, often after writing a count or a clock straight into the script to reach a late state
 * quickly. The verdict is read from the logged panels and captures: a win is expected to log one
 * photo, a loss none.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>
/// The count runs down from 60, and a tap is taken only when no blow is under way. The full depth
/// of 1.5 is shared over the 60 blows, so each one sinks the hammer by 1.5 / 60 = 0.025.
/// </summary>
public class HammerControllerTests
{
    /// <summary>
    /// The caller owns the returned run and has to dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    static GameRun Hammer(out HammerController script)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("HammerController"));
        script = run.Script<HammerController>();
        run.Frame();
        return run;
    }

    [Fact]
    public void Sixty_blows_sink_hammer_and_screw_by_the_depth_and_win_with_one_panel()
    {
        using var run = Hammer(out var script);
        Assert.Equal("Taps Require: 60", script.tapCountText.text);
        var hammer0 = script.hammer.transform.position;
        var screw0 = script.screw.transform.position;
        // The three extra frames let each blow finish. A tap that lands during a blow is dropped,
        // so a tighter loop would leave the count above 0.
        for (int i = 0; i < 60; i++) { run.Tap(); run.Frame(3); }
        Assert.Equal(0, script.tapCount);
        Assert.Equal("Taps Require: 0", script.tapCountText.text);
        Assert.Equal(hammer0.Y - 1.5f, script.hammer.transform.position.Y, 3);
        Assert.Equal(screw0.Y - 1.5f, script.screw.transform.position.Y, 3);
        Assert.Equal(screw0.X, script.screw.transform.position.X, 5);
        Assert.Equal(315f, script.hammer.transform.rotation, 3);
        Assert.False(script.isCountingDown);
        // The photo is already being taken while the panel is still to come, so the end of the
        // last blow decides the level by itself.
        Assert.True(ScreenshotHandler.Instance.processing);
        var shown = script.timerText.text;
        // A tap after the win must not start a sixty-first blow. The count, the clock text and the
        // depth are all compared again below to show that nothing ran on.
        run.Tap();
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
        Assert.Equal("Taps Require: 0", script.tapCountText.text);
        Assert.Equal(shown, script.timerText.text);
        Assert.Equal(hammer0.Y - 1.5f, script.hammer.transform.position.Y, 3);
    }

    [Fact]
    public void A_blow_swings_to_the_strike_in_its_first_half_and_a_tap_during_it_is_not_counted()
    {
        using var run = Hammer(out var script);
        // Slows the blow so that it can be caught midway. At 0.28 s the swing has passed its 0.25
        // s turning point, while the descent still has until 0.5 s.
        script.moveDuration = 0.5f;
        var p = script.hammer.transform.position;
        run.Tap();
        run.Seconds(0.28f);
        // Past the half of phase 1: the swing is at the strike, the descent still under way.
        Assert.Equal(345f, script.hammer.transform.rotation, 2);
        // The margin of 0.001 at both ends proves that the descent has begun and has not finished.
        Assert.InRange(script.hammer.transform.position.Y, p.Y - 0.025f + 0.001f, p.Y - 0.001f);
        run.Tap();
        // The count fell from 60 to 59 when the blow began, and the second tap, made during the
        // blow, took nothing more off.
        Assert.Equal(59, script.tapCount);
        run.Seconds(1f);
        Assert.Equal(315f, script.hammer.transform.rotation, 3);
        Assert.Equal(p.Y - 0.025f, script.hammer.transform.position.Y, 4);
        run.Tap();
        Assert.Equal(58, script.tapCount);
    }

    [Fact]
    public void Time_out_with_a_blow_missing_loses_without_a_photo_and_then_nothing_moves()
    {
        using var run = Hammer(out var script);
        // Two blows are left and one tap is made, so the clock runs out with the count at 1. The
        // second tap comes after the end and must leave it there.
        script.tapCount = 2;
        script.timeRemaining = 0.3f;
        run.Tap();
        run.Seconds(0.4f);
        Assert.Equal("00:00", script.timerText.text);
        var hammer = script.hammer.transform.position;
        run.Tap();
        run.Seconds(1.2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
        Assert.Equal(1, script.tapCount);
        Assert.Equal(hammer, script.hammer.transform.position);
    }

    [Fact]
    public void Time_out_during_the_final_blow_wins_once_and_the_blow_adds_no_panel()
    {
        using var run = Hammer(out var script);
        // The last tap brings the count to 0 as its blow starts. The clock then ends at 0.2 s,
        // inside the slowed blow, and finds nothing missing, so it decides a win.
        script.tapCount = 1;
        script.moveDuration = 0.5f;
        script.timeRemaining = 0.2f;
        run.Tap();
        run.Seconds(0.3f);
        Assert.Equal(1, run.Count("capture"));
        // Long enough for the blow to swing back to its rest angle of 315. Its own ending must not
        // ask for a second photo or panel.
        run.Seconds(2.5f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
        Assert.Equal(315f, script.hammer.transform.rotation, 3);
    }
}

/// <summary>
/// Here the count runs up to 60, and there is no pause between taps: each press counts, swaps the
/// two fan pictures and adds 1/60 to the fire's scale.
/// </summary>
public class PanControllerTests
{
    static GameRun Pan(out PanController script)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("PanController"));
        script = run.Script<PanController>();
        run.Frame();
        return run;
    }

    [Fact]
    public void Every_press_counts_flips_the_fan_and_grows_the_fire()
    {
        using var run = Pan(out var script);
        Assert.Equal("Tap Require: 0/60", script.tapCountText.text);
        var scale0 = script.fireObject.transform.localScale;
        Assert.True(script.state.activeSelf);
        // As fast as presses can come: press, release, press...
        for (int i = 0; i < 3; i++) { run.engine.input.QueuePress(new Vector2(270, 600)); run.engine.input.QueueRelease(new Vector2(270, 600)); }
        // All three presses are queued before any frame runs, so the count reaches 3 only if none
        // of them is merged or lost.
        run.Frame(5);
        Assert.Equal(3, script.tapCount);
        Assert.Equal("Tap Require: 3/60", script.tapCountText.text);
        // An odd number of swaps ends on the other picture: state, state1, state, state1.
        Assert.False(script.state.activeSelf);
        Assert.True(script.state1.activeSelf);
        // Three presses add 3/60 = 0.05 on each axis. The comparison allows for rounding in the
        // repeated additions.
        Assert.True(Vector3.Distance(scale0 + new Vector3(3f / 60f), script.fireObject.transform.localScale) < 1e-5f);
    }

    [Fact]
    public void A_fan_showing_neither_picture_shows_the_first_after_a_tap()
    {
        using var run = Pan(out var script);
        // With both pictures off there is nothing to swap, so this pins down which one the tap
        // falls back to.
        script.state.SetActive(false);
        script.state1.SetActive(false);
        run.Tap();
        Assert.True(script.state.activeSelf);
        Assert.False(script.state1.activeSelf);
    }

    [Fact]
    public void Sixty_taps_win_with_the_fire_grown_by_one_and_later_taps_change_nothing()
    {
        using var run = Pan(out var script);
        var scale0 = script.fireObject.transform.localScale;
        for (int i = 0; i < 60; i++) run.Tap();
        var grown = script.fireObject.transform.localScale - scale0;
        Assert.Equal(1f, grown.X, 4);
        Assert.Equal(1f, grown.Y, 4);
        // The sixty-first tap must leave the count at 60 and must not bring a second panel or
        // photo.
        run.Tap();
        run.Seconds(1.2f);
        Assert.Equal(60, script.tapCount);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
    }

    [Theory]
    [InlineData(59, "win", 1)] // the last press and the countdown's end share a frame
    [InlineData(58, "lose", 0)]
    public void The_count_decides_when_the_clock_runs_out_on_the_last_press(int made, string panel, int captures)
    {
        using var run = Pan(out var script);
        script.tapCount = made;
        // Half a frame of time is left, so the next frame ends the clock. Starting from 59 the
        // press has to be counted before the verdict, giving 60 and a win; starting from 58 it
        // gives 59 and a loss.
        script.timeRemaining = GameRun.Dt * 0.5f;
        run.Tap();
        run.Seconds(1.5f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(captures, run.Count("capture"));
        Assert.Equal("00:00", script.timerText.text);
    }
}

/// <summary>
/// This level is won by lasting until the clock ends, and lost when the egg touches the ground
/// first.
/// </summary>
public class EggControllerTests
{
    static GameRun Egg(out EggController script, out GameObject spoon)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("EggController"));
        script = run.Script<EggController>();
        spoon = run.engine.FindAnyObject("spoon");
        run.Frame();
        return run;
    }

    /// <summary>
    /// Uses the main camera, so a level has to be booted before it is called.
    /// </summary>
    static Vector2 Screen(Vector3 world) => Camera.main.WorldToScreenPoint(world);

    /// <summary>Presses at a world point, moves the pointer evenly by delta, and lets go.</summary>
    static void Drag(GameRun run, Vector3 from, Vector3 delta, float seconds)
    {
        run.engine.input.QueuePress(Screen(from));
        // At least one step is made, so even a very short drag reaches its full distance. The last
        // step has i equal to n and lands exactly on from + delta.
        int n = Math.Max(1, (int)MathF.Round(seconds / GameRun.Dt));
        for (int i = 1; i <= n; i++)
        {
            run.engine.input.MovePointer(Screen(from + delta * i / n));
            run.Frame();
        }
        run.engine.input.QueueRelease(Screen(from + delta));
        run.Frame();
    }

    [Fact]
    public void Holding_out_wins_with_the_photo_taken_a_second_before_the_panel()
    {
        using var run = Egg(out var script, out var spoon);
        // The hold itself: the spoon that sinks is the level's art, not the rule.
        spoon.GetComponent<SpoonController>().drift = Vector2.Zero;
        Assert.Equal("Hold for 10 seconds", script.notifi.text);
        // A gentle drag: about 1.44 units in 1.5 s, near 1 unit per second, which the egg has to
        // survive.
        Drag(run, spoon.transform.position, new Vector3(1.2f, 0.8f, 0), 1.5f);
        while (!GameRun.Field<bool>(script, "gameEnded")) run.Frame();
        // The photo is asked for in the frame of the timeout.
        var decided = run.engine.timeNow;
        Assert.InRange(decided, 9.99, 10.03);
        Assert.True(ScreenshotHandler.Instance.processing);
        Assert.Equal("00:00", script.timerText.text);
        run.Seconds(1.1f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
        var panel = run.Events("panel_shown").Single().GetProperty("time").GetDouble();
        Assert.InRange(panel - decided, 0.99, 1.02);
    }

    [Theory]
    [InlineData(1f, 1.5f, 0.3f)] // a toss up and across
    [InlineData(1.5f, -1.5f, 0.2f)] // a swoop down, faster than the egg falls
    public void A_careless_drag_drops_the_egg_and_loses_without_a_photo(float dx, float dy, float seconds)
    {
        // The toss covers about 1.8 units in 0.3 s, some 6 units per second, and the swoop drops
        // at 1.5 / 0.2 = 7.5. The egg leaves the spoon in both.
        using var run = Egg(out var script, out var spoon);
        Drag(run, spoon.transform.position, new Vector3(dx, dy, 0), seconds);
        run.Seconds(3f);
        Assert.True(GameRun.Field<bool>(script, "hasCollided"));
        var shown = script.timerText.text;
        // Another second passes to show that the clock stopped when the egg landed.
        run.Seconds(1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
        Assert.Equal(shown, script.timerText.text);
    }

    [Fact]
    public void Landing_on_something_that_is_not_ground_changes_nothing()
    {
        using var run = Egg(out var script, out _);
        var shelf = new GameObject("Shelf");
        shelf.transform.position = new Vector3(1.8f, 1f, 0);
        // The shelf's top is at 1 + 0.1 = 1.1, and the egg comes to rest with its centre at 1.35,
        // which is 0.25 above it.
        shelf.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.2f);
        script.egg.transform.position = new Vector3(1.8f, 1.6f, 0);
        run.Seconds(1f);
        Assert.Equal(1.35f, script.egg.transform.position.Y, 2);
        Assert.False(GameRun.Field<bool>(script, "gameEnded"));
        Assert.Empty(run.Panels());
    }

    [Fact]
    public void A_fall_after_the_timeout_keeps_the_win()
    {
        using var run = Egg(out var script, out _);
        // Shortens the hold so that the timeout passes within the next 0.3 s, before the egg is
        // moved.
        script.timeDrag = 0.2f;
        run.Seconds(0.3f);
        script.egg.transform.position = new Vector3(2f, -2.5f, 0);
        run.Seconds(1.2f);
        // The egg did fall from -2.5 and come to rest, so the unset flag below means that the
        // landing was ignored, not that it never happened.
        Assert.Equal(-2.75f, script.egg.transform.position.Y, 2);
        Assert.False(GameRun.Field<bool>(script, "hasCollided"));
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Fact]
    public void A_grab_off_centre_keeps_its_point_under_the_pointer()
    {
        using var run = Egg(out _, out var spoon);
        var start = spoon.transform.position;
        // The press is 1.6 units to the side of the spoon's centre. A spoon that snapped its
        // centre to the pointer would jump by that much before any move, which the first
        // comparison would catch.
        var grab = start + new Vector3(1.6f, 0.45f, 0);
        run.engine.input.QueuePress(Screen(grab));
        run.Frame(2);
        Assert.Equal(start, spoon.transform.position);
        run.engine.input.MovePointer(Screen(grab + new Vector3(0.4f, 0.3f, 0)));
        run.Frame(2);
        var moved = spoon.transform.position - start;
        // A pixel is about 0.01 world units.
        Assert.Equal(0.4f, moved.X, 1);
        Assert.Equal(0.3f, moved.Y, 1);
        // The pointer has no depth, so dragging must keep the spoon's own Z.
        Assert.Equal(start.Z, spoon.transform.position.Z);
    }

    [Fact]
    public void A_press_beside_the_spoon_does_not_move_it()
    {
        using var run = Egg(out _, out var spoon);
        var start = spoon.transform.position;
        // The press starts 1.5 units above the spoon's centre, outside what can be grabbed, so the
        // whole drag has to pass without effect.
        Drag(run, start + new Vector3(0, 1.5f, 0), new Vector3(1f, 1f, 0), 0.5f);
        Assert.Equal(start, spoon.transform.position);
    }
}

public class StickControllerTests
{
    [Fact]
    public void The_flag_is_set_by_the_first_contact_and_stays_set()
    {
        StickController stick = null;
        // A fresh folder for each run keeps saved data from one run out of another.
        var e = new GameEngine(new EngineOptions { dataDir = Path.Combine(Path.GetTempPath(), "tt-stick-" + Guid.NewGuid().ToString("N")) });
        LoggedErrors.FailOn(e);
        try
        {
            e.scenes.Register(new SceneDefinition("S", _ =>
            {
                // The floor's top is at 0.1 and the stick's lower end starts at 1 - 0.3 = 0.7,
                // leaving a fall of 0.6 units.
                new GameObject("Floor").AddComponent<BoxCollider2D>().size = new Vector2(4f, 0.2f);
                var go = new GameObject("Stick");
                go.transform.position = new Vector3(0, 1f, 0);
                go.AddComponent<Rigidbody2D>();
                go.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.6f);
                stick = go.AddComponent<StickController>();
            }));
            e.Boot(0);
            // Twenty frames are a sixth of a second, too short for that fall; the sixty after it
            // give another half second, which is enough.
            for (int i = 0; i < 20; i++) e.Frame(1f / 120f);
            Assert.False(stick.hasCollided);
            for (int i = 0; i < 60; i++) e.Frame(1f / 120f);
            Assert.True(stick.hasCollided);
            // Lifted well clear of the floor, the stick no longer touches anything, yet the flag
            // must remain set.
            stick.transform.position = new Vector3(0, 3f, 0);
            e.Frame(1f / 120f);
            Assert.True(stick.hasCollided);
        }
        finally { e.Dispose(); }
    }
}
