/*
 * Drives the whole game through GameRun and checks what halts and what carries on when Esc opens
 * the pause card or the window loses focus. Tests queue keys, taps or focus changes, step frames
 * so that the input takes effect, then look up cards by object name and read the level script.
 * Frames keep running during a pause; it is the engine's game clock that stands still, seen
 * through timeHeld and timeNow.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>Esc's pause card over a level, and the card a window out of focus shows.</summary>
public sealed class PauseCardTests
{
    /// <summary>
    /// A missing object gives null, which is not equal to true, so a card that does not exist and
    /// one that is inactive both count as hidden.
    /// </summary>
    static bool Shown(string name) => GameObject.Find(name)?.activeInHierarchy == true;

    static void Press(GameRun run, Key key) { run.engine.input.QueueKey(key); run.Frame(2); }

    [Fact]
    public void Esc_stops_the_level_clock_and_resume_takes_it_on_from_there()
    {
        using var run = new GameRun().Level(1);
        var level = run.Script<GamePlay>();
        run.Seconds(1);
        Press(run, Key.Escape);
        Assert.True(Shown("PauseCard"));
        // Read once the card is open, so the later exact comparison covers only the three seconds
        // behind it.
        float held = level.timeRemaining;
        var knife = level.knight.transform.position;
        run.Seconds(3);
        // Taps on the field behind the card do nothing (beside the card's buttons).
        run.Tap(new Vector2(60, 900));
        Assert.Equal(held, level.timeRemaining);
        Assert.Equal(knife, level.knight.transform.position);
        Assert.Equal(0, level.tapCount);
        Press(run, Key.Escape);
        Assert.False(GameObject.FindObjectOfType<PauseCard>().isOpen);
        Assert.False(run.engine.timeHeld);
        run.Seconds(1);
        // The tolerance leaves room for the few frames around the key press that also run the
        // clock.
        Assert.InRange(held - level.timeRemaining, 0.98f, 1.03f);
        // The card is the player's pause, not the app's: no foreground callbacks, so no ad on resume.
        Assert.Equal(0, run.Count("focus"));
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_pause_while_the_verdict_waits_changes_neither_the_panel_nor_its_delay()
    {
        using var run = new GameRun().Level(0);
        var level = run.Script<CheckPosition>();
        while (MathF.Abs(level.knight.transform.position.X) > 0.05f) run.Frame();
        // The loop above waits until the knife is within 0.05 of the centre, which makes this tap
        // a win, as the panel check below expects.
        run.Tap();
        double start = run.engine.timeNow;
        // Thirty frames put the pause inside the delay between verdict and panel; the empty panel
        // list after it confirms that.
        run.Frame(30);
        Press(run, Key.Escape);
        run.Seconds(5);
        Assert.Empty(run.Panels());
        run.TapUi("ResumeButton");
        while (run.Panels().Count == 0) run.Frame();
        Assert.Equal(new[] { "win" }, run.Panels());
        // Game time from the tap to the panel is what it is without a pause.
        Assert.InRange(run.engine.timeNow - start, 1.0, 1.6);
    }

    /// <summary>
    /// The moves start from the card's initial choice. One Down reaches the button that reloads the
    /// level, and one Up reaches the same Home button as two Tabs.
    /// </summary>
    [Theory]
    [InlineData(TapTrials.Engine.Key.Down, 1, "GamePlay")]
    [InlineData(TapTrials.Engine.Key.Tab, 2, "Home")]
    [InlineData(TapTrials.Engine.Key.Up, 1, "Home")]
    public void Retry_and_Home_from_the_keys_leave_the_pause_with_time_running(Key move, int presses, string scene)
    {
        using var run = new GameRun().Level(2);
        Press(run, Key.Escape);
        for (int i = 0; i < presses; i++) Press(run, move);
        Press(run, Key.Enter);
        run.Frame(3);
        Assert.Contains(run.Events("scene_loaded"), e => e.GetProperty("scene").GetString() == scene);
        Assert.False(run.engine.timeHeld);
        // A cleared timeHeld flag alone would not prove that time moves, so the clock is read
        // before and after ten frames.
        double t = run.engine.timeNow;
        run.Frame(10);
        Assert.True(run.engine.timeNow > t);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void Esc_over_a_panel_opens_no_pause()
    {
        using var run = new GameRun().Level(0);
        run.Tap();
        // Long enough to outlast the delay before the panel, which must be up before Esc is
        // pressed.
        run.Seconds(2.5f);
        Assert.Single(run.Panels());
        Press(run, Key.Escape);
        Assert.False(Shown("PauseCard"));
        Assert.False(run.engine.timeHeld);
    }

    [Fact]
    public void Losing_focus_shows_Paused_until_focus_is_back()
    {
        using var run = new GameRun().Level(1);
        Assert.False(Shown("AwayCard"));
        run.engine.input.SetFocus(false);
        run.Frame(2);
        Assert.True(Shown("AwayCard"));
        run.engine.input.SetFocus(true);
        run.Frame(2);
        Assert.False(Shown("AwayCard"));
    }

    [Fact]
    public void Esc_closes_the_settings_pop_up_at_home()
    {
        using var run = new GameRun();
        run.app.Boot("Home");
        run.Frame();
        run.TapUi("SettingsButton");
        // A second of frames before each check gives the pop-up time to finish opening or closing.
        run.Seconds(1);
        Assert.True(Shown("SettingPopup"));
        Press(run, Key.Escape);
        run.Seconds(1);
        Assert.False(Shown("SettingPopup"));
    }
}
