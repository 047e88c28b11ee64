/*
 * Plays levels through GameRun and checks the short-lived feedback on taps and verdicts against
 * the level's own timing and state. The theory plays each shipped script twice, with feedback off
 * and on, and compares the panels and the random stream. The facts load one level by its roster
 * name and step it by hand. LoseHands hands the camera tests a run that is already in mid-shake,
 * and they must dispose it. Waits are built on the constants of TapRipple and LevelFeel, so they
 * follow a change of duration.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Feel;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>The feedback on taps and verdicts: seen, brief, put back, and never in the way of a verdict or a panel.</summary>
public class LevelFeelTests
{
    /// <summary>
    /// The run comes back undisposed, because the caller may still want its event log; whoever
    /// calls this must dispose it.
    /// </summary>
    static (List<(long frame, string panel)> panels, int nextRandom, GameRun run) Play(string script, bool feel)
    {
        var run = new GameRun();
        run.app.context.feel = feel;
        run.PlayShipped(script);
        // Copied into a list of plain values, so two plays can be compared after the first run is
        // gone.
        var panels = run.Events("panel_shown").Select(e => (e.GetProperty("frame").GetInt64(), e.GetProperty("panel").GetString())).ToList();
        // Drawn once the script has ended, this number tells how far the random stream has moved:
        // a single extra draw by an effect would change it.
        return (panels, Rand.Range(0, int.MaxValue), run);
    }

    [Theory]
    [MemberData(nameof(ShippedScriptTests.Scripts), MemberType = typeof(ShippedScriptTests))]
    public void Effects_leave_every_panel_on_its_frame_and_the_random_draws_as_they_were(string script)
    {
        var (bare, bareRandom, bareRun) = Play(script, feel: false);
        // Rand is reached statically, so the bare run is closed before the second begins and the
        // two do not overlap.
        bareRun.Dispose();
        var (felt, feltRandom, run) = Play(script, feel: true);
        using (run)
        {
            // Frame and name are compared together, so an effect that held a panel back by one
            // frame fails here.
            Assert.Equal(bare, felt);
            Assert.Equal(bareRandom, feltRandom);
            Assert.Empty(run.Logs("error"));
            // The verdict had its moment, before the panel, with its own sound.
            var panel = Assert.Single(felt);
            var moment = Assert.Single(run.Events("level_feel"));
            Assert.Equal(panel.panel, moment.GetProperty("verdict").GetString());
            // The moment may share the panel's frame but may not come after it.
            Assert.True(moment.GetProperty("frame").GetInt64() <= panel.frame);
            var cue = panel.panel == "win" ? "Chime" : "Buzz";
            Assert.Contains(run.Events("sound"), e => e.GetProperty("name").GetString() == cue && e.GetProperty("frame").GetInt64() == moment.GetProperty("frame").GetInt64());
        }
    }

    /// <summary>
    /// Single throws when no active ripple object exists or when there are two, so a test cannot
    /// read the wrong one.
    /// </summary>
    static TapRipple Ripples(GameRun run) => run.engine.AllObjects().Single(o => o.name == "TapRipples" && o.activeInHierarchy).GetComponent<TapRipple>();

    [Fact]
    public void A_tap_ripples_where_it_lands_and_the_ring_is_soon_gone()
    {
        using var run = new GameRun().Level(GamePlayScene("HammerController"));
        var ripples = Ripples(run);
        var screen = new Vector2(400, 700);
        run.Tap(screen);
        Assert.Equal(1, ripples.count);
        // The ripple keeps its point in world units, so the pixel position goes through the same
        // camera before the two are compared.
        var world = Camera.main.ScreenToWorldPoint(screen);
        Assert.Equal(world, ripples.lastPoint);
        run.Seconds(TapRipple.Seconds);
        Assert.Equal(0, ripples.count);
    }

    [Fact]
    public void A_press_on_a_button_is_not_a_tap_on_the_field()
    {
        using var run = new GameRun().Level(GamePlayScene("HammerController"));
        var ripples = Ripples(run);
        run.TapUi("SkipRewardButton");
        // The last point is checked, not the count, since a count of 0 would also fit a ring that
        // had come and gone.
        Assert.Null(ripples.lastPoint);
    }

    /// <summary>Stops both hands below the band: a loss, a few frames into its shake.</summary>
    internal static (GameRun run, CheckMutilPosition level, Transform cam, Vector3 home) LoseHands(Action<string> prepareDataDir = null)
    {
        var run = new GameRun(prepareDataDir).Level(GamePlayScene("CheckMutilPosition"));
        var cam = Camera.main.transform;
        // Taken before the tap, while nothing has moved the camera yet; both camera tests compare
        // against it.
        var home = cam.position;
        var s = run.Script<CheckMutilPosition>();
        // With one height for both ends of the travel, the verdict does not hang on the frame in
        // which the tap lands.
        s.startPosY = s.endPosY = 0.5f;
        run.Frame(2);
        run.Tap();
        // Long enough for the shake to have begun, yet it must stay shorter than ShakeSeconds or
        // the camera would already be home.
        run.Frame(6);
        return (run, s, cam, home);
    }

    [Fact]
    public void A_loss_shakes_the_camera_marks_the_loser_and_puts_the_camera_back()
    {
        var (run, s, cam, home) = LoseHands();
        using var _ = run;
        Assert.NotEqual(home, cam.position);
        var mark = run.engine.AllObjects().Select(o => o.GetComponent<LoseMark>()).Single(m => m != null);
        Assert.Equal(s.handLeft.transform.position, mark.transform.position);
        // A full shake length is waited from a point already inside the shake, so it is over by
        // now.
        run.Seconds(LevelFeel.ShakeSeconds);
        Assert.Equal(home, cam.position);
        run.Seconds(1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void A_level_left_in_the_middle_of_its_shake_leaves_the_camera_where_it_belongs()
    {
        var (run, _, cam, home) = LoseHands();
        using var __ = run;
        var host = run.engine.AllObjects().Select(o => o.GetComponent<LevelManager>()).Single(h => h != null);
        // Switching to the index already in play takes the level away before its shake can run
        // out, so the camera's return cannot depend on the shake reaching its end.
        host.SwitchLevel(host.playingIndex, 0);
        run.Frame(2);
        Assert.Equal(home, cam.position);
    }

    [Fact]
    public void A_win_bursts_and_flashes_round_the_winner_and_leaves_its_measured_size_alone()
    {
        using var run = new GameRun().Level(GamePlayScene("CheckScale"));
        var s = run.Script<CheckScale>();
        var ball = s.insideObejct.transform;
        // Held on the ring, as the pulse would pass it.
        run.Frame(2);
        // A pulse still running would overwrite the scale set by hand on the next line.
        s.StopAllRoutines();
        ball.localScale = new Vector3(1.02f, 1.02f, 1f);
        var size = ball.localScale;
        run.Tap();
        // Half-way through the pop, an effect that scaled the ball itself would show in its size.
        run.Seconds(LevelFeel.PopSeconds / 2);
        Assert.Equal(size, ball.localScale);
        var flash = run.engine.AllObjects().Single(o => o.name == "WinFlash" && o.activeInHierarchy).GetComponent<TapRipple>();
        Assert.Equal(1, flash.count);
        Assert.Equal(ball.position, flash.lastPoint);
        Assert.Contains(run.engine.AllObjects(), o => o.name == "Confetti" && o.activeInHierarchy && o.GetComponent<ParticleSystem>()?.particleCount > 0);
        // One and a half pop lengths after the tap, the flash must have ended.
        run.Seconds(LevelFeel.PopSeconds);
        Assert.Equal(0, flash.count);
        run.Seconds(1f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Empty(run.Logs("error"));
    }

    static int GamePlayScene(string name) => PlayOrder.IndexOf(name);
}
