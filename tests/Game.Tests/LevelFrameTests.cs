/*
 * Checks what levels have in common, using level index 2 and its CheckMutilPosition script for the
 * played cases: the clock, who owns a press, the latch after a verdict, and the pause on lost
 * focus. Each test steps a GameRun by frames or seconds and then reads the script's fields. The
 * hasJumped field, reached through GameRun.Field, tells whether the level took a tap.
 */
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Tests;

/// <summary>What every level shares: countdown, UI guard, latch, one end panel.</summary>
public class LevelFrameTests
{
    /// <summary>
    /// Seconds are cut, not rounded: 29.4 gives 00:29, and 0.5 already reads 00:00 with time left.
    /// 75 splits into 1 minute and 15 seconds, and anything below zero stays at 00:00.
    /// </summary>
    [Theory]
    [InlineData(29.4f, "00:29")]
    [InlineData(75.0f, "01:15")]
    [InlineData(0.5f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void Clock_reads_minutes_and_seconds(float left, string shown) => Assert.Equal(shown, LevelClock.Format(left));

    [Fact]
    public void Countdown_shows_29_on_the_first_frame_and_00_once_run_out_then_loses_once()
    {
        using var run = new GameRun().Level(2);
        run.Frame();
        var script = run.Script<CheckMutilPosition>();
        Assert.Equal("00:29", script.timerText.text);
        run.Seconds(30f);
        Assert.Equal("00:00", script.timerText.text);
        // The clock reaching zero and the panel are separate steps: none is up yet here, and one
        // is 1.1 s later.
        Assert.Empty(run.Panels());
        run.Seconds(1.1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        run.Tap();
        run.Seconds(2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal("00:00", script.timerText.text);
    }

    [Fact]
    public void A_press_on_a_button_does_not_reach_the_level()
    {
        using var run = new GameRun().Level(2);
        run.Frame();
        var script = run.Script<CheckMutilPosition>();
        // Press the level-list button and slide off it before letting go: no click, but the press is the UI's.
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        // The release lands away from the button, so no click follows and the scene stays as it
        // is.
        run.engine.input.QueueRelease(new System.Numerics.Vector2(270, 20));
        run.Frame(2);
        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        Assert.False(GameRun.Field<bool>(script, "hasJumped"));
        var y = script.handLeft.transform.position.Y;
        run.Frame(5);
        // The hand still moves, which shows the level is running and that hasJumped is not false
        // merely because play had stopped.
        Assert.NotEqual(y, script.handLeft.transform.position.Y);
        Assert.Equal("GamePlay", run.engine.scenes.activeScene.name);
        // A press on the field clears the selection and is the level's again.
        run.Tap();
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.True(GameRun.Field<bool>(script, "hasJumped"));
    }

    [Fact]
    public void Once_latched_taps_and_the_clock_change_nothing()
    {
        using var run = new GameRun().Level(2);
        var script = run.Script<CheckMutilPosition>();
        // Less time than the 1.5 s waited below, so a clock that ran on after the latch would run
        // out within the test and could bring a second panel.
        script.timeRemaining = 0.6f;
        run.Frame(3);
        run.Tap();
        var shown = script.timerText.text;
        var hands = (script.handLeft.transform.position, script.handRight.transform.position);
        run.Tap();
        run.Seconds(1.5f);
        Assert.Single(run.Panels());
        Assert.Equal(shown, script.timerText.text);
        Assert.Equal(hands, (script.handLeft.transform.position, script.handRight.transform.position));
    }
}

/// <summary>
/// Focus is switched through the engine's input, and the same clock and hand are compared before
/// and after the time spent in the background.
/// </summary>
public class PauseTests
{
    [Fact]
    public void Losing_focus_pauses_the_level_and_regaining_it_resumes()
    {
        using var run = new GameRun().Level(2);
        var s = run.Script<CheckMutilPosition>();
        run.Seconds(1f);
        run.engine.input.SetFocus(false);
        run.Frame(); // a routine's step lags its clock by one frame
        var left = s.timeRemaining;
        var hand = s.handLeft.transform.position;
        run.Seconds(5f);
        Assert.Equal(left, s.timeRemaining);
        Assert.Equal(hand, s.handLeft.transform.position);
        // Taps while in the background do nothing.
        run.Tap();
        Assert.False(GameRun.Field<bool>(s, "hasJumped"));
        run.engine.input.SetFocus(true);
        run.Seconds(1f);
        // Less than the value held during the pause, so the countdown went on.
        Assert.True(s.timeRemaining < left);
        // One event for each change, in order: a repeated or missing one breaks the comparison.
        Assert.Equal(new[] { false, true }, run.Events("focus").Select(e => e.GetProperty("focused").GetBoolean()));
    }
}
