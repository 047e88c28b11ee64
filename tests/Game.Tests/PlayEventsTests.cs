/*
 * Plays recorded and scripted sessions and compares the analytics events the game sent with exact
 * expected text. Named picks the events of interest out of a run in the order they were sent, so
 * the tests check order and number as well as content. Level tests replay shipped recordings,
 * while gauntlet tests begin a run with a fixed seed and force each verdict through EndLevel.
 */
using TapTrials.Engine;
using TapTrials.Game.Analytics;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Health;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>The events the level-health report reads beyond the verdicts, sent by the game itself.</summary>
public class PlayEventsTests
{
    static int Count => PlayOrder.Roster.Count;

    /// <summary>
    /// The parameters are compared as raw JSON, so the order of keys and the quotes around numbers
    /// and booleans matter. Filtering several names in one call keeps their events interleaved as
    /// sent.
    /// </summary>
    static List<string> Named(GameRun run, params string[] names) =>
        run.Analytics().Where(a => names.Contains(a.name)).Select(a => a.name + " " + a.parameters.GetRawText()).ToList();

    [Fact]
    public void A_loss_a_rewarded_retry_and_a_win_send_two_starts_the_second_a_restart_and_the_retry_bought()
    {
        using var run = new GameRun().PlayShipped("ads-lose-retry-win-interstitial.json");
        // The loss comes first, so the second start is a restart that is still not passed. The
        // ad's success event must fall between the loss and that restart.
        Assert.Equal(new[]
        {
            """level_start {"level":"0","restart":"False","passed":"False"}""",
            """TrackingEndlevel {"LevelFail":"0"}""",
            """rewarded_ads_success {"placement":"retry_level"}""",
            """level_start {"level":"0","restart":"True","passed":"False"}""",
            """TrackingEndlevel {"LevelComplete":"0"}""",
        }, Named(run, "level_start", "TrackingEndlevel", "rewarded_ads_success"));
    }

    [Fact]
    public void A_replay_of_the_attempt_sends_no_level_start()
    {
        using var run = new GameRun().PlayShipped("win-check-position.json");
        run.Seconds(0.5f);
        run.TapUi("ReplayButton");
        run.Seconds(4f);
        // The replay brings up a second panel, yet start and verdict were each sent once, so
        // watching an attempt again does not count as playing it.
        Assert.Equal(2, run.Panels().Count);
        Assert.Single(Named(run, "level_start"));
        Assert.Single(Named(run, "TrackingEndlevel"));
    }

    /// <summary>As the home screen's button does, with a seed of the test's.</summary>
    static void StartFromHome(GameRun run, int seed)
    {
        run.app.Boot("Home");
        run.Frame();
        // The run begins before the level scene is loaded, so that scene comes up with a gauntlet
        // already in progress.
        GauntletRun.Begin(seed, Count);
        run.engine.scenes.LoadScene("GamePlay");
        run.Frame(2);
    }

    /// <summary>
    /// First throws when no object has the name, so a missing object fails the test here rather
    /// than as a null later.
    /// </summary>
    static GameObject Object(GameRun run, string name) => run.engine.AllObjects().First(o => o.name == name);

    [Fact]
    public void A_gauntlet_sends_its_start_and_one_end_with_the_round_reached_whether_its_lives_run_out_or_it_is_left()
    {
        using (var run = new GameRun())
        {
            StartFromHome(run, 5);
            // Looked up once and used for all four rounds, so the test needs this component to
            // outlive each change of round.
            var end = Object(run, "GameController").GetComponent<EndLevel>();
            // Three losses use up the lives and the single win is the one cleared. The third loss
            // falls in round 4, hence round 4, cleared 1.
            foreach (var win in new[] { false, true, false, false })
            {
                if (win) end.ShowWinPanel(); else end.ShowlosePanel();
                run.Frame();
                // A verdict only shows the card; its button moves on to the next round, or home
                // after the last life.
                run.TapUi(GauntletCard.ButtonName);
            }
            run.Frame(2);
            Assert.Equal("Home", run.engine.scenes.activeScene.name);
            Assert.Equal(new[]
            {
                """gauntlet_start {"seed":"5"}""",
                """gauntlet_end {"round":"4","cleared":"1","lives_gone":"True"}""",
            }, Named(run, PlayEvents.GauntletStart, PlayEvents.GauntletEnd));
        }
        using (var run = new GameRun())
        {
            StartFromHome(run, 6);
            // One win and a tap lead to round 2 with lives left, so leaving there reports round 2,
            // cleared 1 and lives_gone False.
            Object(run, "GameController").GetComponent<EndLevel>().ShowWinPanel();
            run.Frame();
            run.TapUi(GauntletCard.ButtonName);
            // Left from the top bar in round 2.
            run.TapUi("HomeButton");
            run.Frame(2);
            Assert.Equal(new[]
            {
                """gauntlet_start {"seed":"6"}""",
                """gauntlet_end {"round":"2","cleared":"1","lives_gone":"False"}""",
            }, Named(run, PlayEvents.GauntletStart, PlayEvents.GauntletEnd));
        }
    }
}
