/*
 * Runs the gauntlet mode from its pure rules up to whole rounds played through the interface. The
 * rule tests call GauntletRun directly for the level order, the daily seed and the shortened
 * clock. The others open a GameRun, call GauntletRun.Begin, usually before booting the play scene,
 * and then step frames, tap buttons and read the result from the trace events, the panels and
 * GauntletRun's static state. That state belongs to no GameRun, so a test that needs a run begins
 * its own. Small helpers find objects by name, read the clock on screen and put config files in
 * place before the game starts.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class GauntletTests
{
    static int Count => PlayOrder.Roster.Count;

    [Theory]
    [InlineData(20250101)]
    [InlineData(7)]
    [InlineData(-3)]
    public void The_same_seed_plays_every_level_once_in_the_same_order(int seed)
    {
        // Sorting the order must give back 0 to Count - 1, which shows that no level is missing or
        // repeated. The neighbouring seed must give another order, so consecutive daily seeds do
        // not share one.
        var a = GauntletRun.Order(seed, Count);
        Assert.Equal(a, GauntletRun.Order(seed, Count));
        Assert.Equal(Enumerable.Range(0, Count), a.OrderBy(i => i));
        Assert.NotEqual(a, GauntletRun.Order(seed + 1, Count));
    }

    [Theory]
    [InlineData(2025, 3, 7, 23, 59, 20250307)]
    [InlineData(2024, 12, 31, 0, 0, 20241231)]
    [InlineData(2030, 1, 1, 12, 0, 20300101)]
    public void The_daily_seed_is_the_utc_date(int y, int mo, int d, int h, int mi, int expected) =>
        Assert.Equal(expected, GauntletRun.DailySeed(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc)));

    [Fact]
    public void Two_gauntlets_with_one_seed_meet_the_same_levels_round_after_round()
    {
        // Opens a fresh game on each call, so the two plays have only the seed in common.
        List<string> Play()
        {
            using var run = new GameRun();
            GauntletRun.Begin(424242, Count);
            run.app.Boot("GamePlay");
            run.Frame();
            var control = Object(run, "GameController").GetComponent<Control>();
            for (int i = 0; i < 5; i++)
            {
                control.LoadNextLevel();
                run.Frame();
            }
            // Joins script name and level index as "name#index"; the last assert splits on '#' to
            // get the index back. Booting activates one level and the loop five more, hence six
            // entries.
            return run.Events("level_activated").Select(e => e.GetProperty("script").GetString() + "#" + e.GetProperty("index").GetInt32()).ToList();
        }
        var first = Play();
        Assert.Equal(6, first.Count);
        Assert.Equal(first, Play());
        Assert.Equal(GauntletRun.Order(424242, Count).Take(6).Select(i => i.ToString()), first.Select(s => s.Split('#')[1]));
    }

    /// <summary>
    /// A round loses two seconds for each round before it, but keeps three quarters of the level's
    /// time. 30 s at round 3 gives 30 - 6 = 24; at round 100 the floor of 22.5 holds; 15 s at round
    /// 5 would give 5, so the floor of 11.25 wins.
    /// </summary>
    [Theory]
    [InlineData(30f, 0, 30f)]
    [InlineData(30f, 3, 24f)]
    [InlineData(30f, 100, 22.5f)]
    [InlineData(15f, 5, 11.25f)]
    public void Each_round_is_shorter_down_to_the_floor(float level, int round, float expected) =>
        Assert.Equal(expected, GauntletRun.RoundSeconds(level, round), 3);

    [Theory]
    [InlineData("CatchObject", 16f)]
    [InlineData("CatchObject-fries", 16f)]
    [InlineData("PlayerController", 16f)]
    [InlineData("Knife", 22.5f)]
    public void A_catch_level_is_cut_to_four_fifths_of_its_clock_at_most_the_rest_to_three_quarters(string level, float shortest)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        var s = run.Script<LevelScript>();
        // Shorten works on the level's object and changes the countdown on its script, so no run
        // has to be begun. Round 1000 would take off 2000 s, which leaves only the floor to be
        // seen: 16 is four fifths of 20, and 22.5 is three quarters of 30.
        GauntletRun.Shorten(s.gameObject, round: 1000);
        Assert.Equal(shortest, s.countdown, 3);
    }

    // The shortest round a run can reach must still be won by the level's own winning play.
    public static IEnumerable<object[]> WinScripts() =>
        Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "win-*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(WinScripts))]
    public void The_shortest_round_is_still_won_by_the_shipped_winning_play(string script)
    {
        using var run = new GameRun();
        GauntletRun.Begin(1, Count);
        // Far beyond the round where the cut reaches its floor, so the script has to win on the
        // shortest clock. The run must be begun first, as the skip moves a run already going.
        GauntletRun.SkipTo(10_000);
        run.PlayShipped(script);
        Assert.Equal(new[] { "win" }, run.Panels());
        var round = Assert.Single(run.Events("gauntlet_round"));
        Assert.True(round.GetProperty("win").GetBoolean());
    }

    [Fact]
    public void A_loss_costs_a_life_and_the_last_one_ends_the_run_with_its_score_kept()
    {
        // Declared outside the first run's block so that the file's text outlives that run and can
        // be given to the second one.
        string extras;
        using (var run = new GameRun())
        {
            GauntletRun.Begin(5, Count);
            run.app.Boot("GamePlay");
            run.Frame();
            var end = Object(run, "GameController").GetComponent<EndLevel>();
            string Line() => Object(run, "GauntletLine").GetComponent<Text>().text;
            // lose, win, lose, lose: three lives gone after four rounds, one cleared.
            foreach (var (win, lives) in new[] { (false, 2), (true, 2), (false, 1), (false, 0) })
            {
                if (win) end.ShowWinPanel(); else end.ShowlosePanel();
                run.Frame();
                Assert.Equal(lives, GauntletRun.lives);
                // The button leads to the next round only while a life is left. After the last
                // loss it reads HOME, so it is left alone until the final card has been checked.
                if (lives > 0)
                {
                    Assert.Contains($"Lives left: {lives}", Line());
                    run.TapUi(GauntletCard.ButtonName);
                }
            }
            Assert.True(GauntletRun.over);
            Assert.Equal("Rounds cleared: 1   Best: 1", Line());
            Assert.Equal("HOME", Object(run, GauntletCard.ButtonName + "Label").GetComponent<Text>().text);
            // One level from the boot and one from each of the three taps that started another
            // round; the fourth loss starts none.
            Assert.Equal(4, run.Count("level_activated"));
            run.TapUi(GauntletCard.ButtonName);
            run.Frame(2);
            Assert.Equal("Home", run.engine.scenes.activeScene.name);
            Assert.False(GauntletRun.active);
            extras = File.ReadAllText(Path.Combine(run.dataDir, "config", ExtraSettings.FileName));
        }
        // A restart reads the best back.
        using var again = new GameRun(dir => Write(dir, ExtraSettings.FileName, extras));
        again.app.Boot("Home");
        again.Frame();
        Assert.Equal(1, ExtraSettings.Current.best);
        // Equalling the stored best is not a new best; only a higher number is taken.
        Assert.False(ExtraSettings.Current.OfferBest(1));
        Assert.True(ExtraSettings.Current.OfferBest(3));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"GauntletBest\": -4, \"ReducedMotion\": 1}")]
    public void A_corrupt_extras_file_gives_the_defaults_one_warning_and_leaves_the_settings_alone(string content)
    {
        const string settings = "{\"MuteEffects\": 1, \"MuteMusic\": 1, \"HapticEnabled\": 0}";
        using var run = new GameRun(dir => { Write(dir, ExtraSettings.FileName, content); Write(dir, "settings.json", settings); });
        run.app.Boot("Home");
        run.Frame();
        var extras = ExtraSettings.Current;
        Assert.Equal(0, extras.best);
        // The last case is valid JSON with one bad value: the negative best falls back to 0 while
        // ReducedMotion is still honoured. A bad field therefore does not cost the good ones
        // beside it.
        Assert.Equal(content.Contains("ReducedMotion"), extras.reducedMotion);
        Assert.False(extras.colourSafe);
        Assert.Single(run.Logs("warning"), m => m.Contains(ExtraSettings.FileName));
        // The haptic setting is read with a default of 1, so getting 0 proves that the value came
        // from the file.
        Assert.Equal((1, 1, 0), (Prefs.GetInt("MuteEffects"), Prefs.GetInt("MuteMusic"), Prefs.GetInt("HapticEnabled", 1)));
        // Offering a best writes the extras file again, replacing the corrupt text. The settings
        // file must come through that write unchanged to the letter.
        extras.OfferBest(2);
        Assert.Equal(settings, File.ReadAllText(Path.Combine(run.dataDir, "config", "settings.json")));
        Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(Path.Combine(run.dataDir, "config", ExtraSettings.FileName))).RootElement.GetProperty("GauntletBest").GetInt32());
    }

    // Between rounds the run goes straight on; outside a gauntlet the pacing rules hold as before.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_gauntlet_round_ends_without_an_interstitial(bool gauntlet, int shows)
    {
        using var run = AdRun.Start(interval: "60");
        var ads = AdRun.Ads;
        // Without this wait a count of 0 could mean that no ad had loaded yet, and the gauntlet
        // case would pass for the wrong reason.
        run.Until(() => run.app.adNetwork.IsAdReady(Services.Ads.AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId));
        if (gauntlet) GauntletRun.Begin(9, Count);
        // Just past the 60 s interval set at the start, so pacing permits an ad and only the
        // gauntlet can hold it back.
        ads.interstitialShowDeltaTime = 61f;
        GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
        run.Frame(30);
        Assert.Equal(shows, run.Requests("interstitial", "show").Count);
    }

    /// <summary>The countdown the player sees on the active level.</summary>
    static string Clock(GameRun run) =>
        run.engine.AllObjects().First(o => o.name == "TimerText" && o.activeInHierarchy).GetComponent<Text>().text;

    /// <summary>A level's own countdown, read off a fresh copy that no run has cut.</summary>
    static (float seconds, bool holdOut) OwnClock(GameRun run, int index)
    {
        // Relies on the level's script being the first component of the built object. The
        // countdown sits in a differently named public field from one kind of level to another, so
        // the names are tried by reflection and the first float found is taken. A timeDrag level
        // is reported as a hold-out, whose clock a gauntlet does not cut.
        var copy = run.engine.Build(() => run.app.levelManager.buildLevel(index));
        try
        {
            var script = copy.Components[0];
            foreach (var name in new[] { "timeRemaining", "timeCatched", "timeDrag" })
                if (script.GetType().GetField(name)?.GetValue(script) is float f) return (f, name == "timeDrag");
            throw new InvalidOperationException("level " + index + " shows no countdown");
        }
        finally { GameObject.Destroy(copy); }
    }

    // Played as a player meets it: each round started by the card, its clock read on its first
    // frame, then left to run out to its panel. From round 5 on every cut stands at the floor.
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Each_round_starts_its_clock_two_seconds_shorter_down_to_three_quarters_of_the_levels_own(int firstRound)
    {
        using var run = new GameRun();
        GauntletRun.Begin(20260104, Count);
        if (firstRound > 0) GauntletRun.SkipTo(firstRound);
        run.app.Boot("GamePlay");
        int cut = 0;
        for (int round = firstRound; round < firstRound + 3; round++)
        {
            // Read before the frame is run, so the expected clock is worked out from the level the
            // run says comes next, not from what the game then shows.
            int index = GauntletRun.level;
            var (own, holdOut) = OwnClock(run, index);
            // With 30 s of its own, a level at round 2 starts at 26 and at round 5 at 22.5,
            // because 20 lies below the floor. The higher floor of the catch levels is not
            // modelled here, which matters when choosing another seed.
            float expected = holdOut ? own : MathF.Max(own * 0.75f, own - 2f * round);
            run.Frame();
            Assert.Equal(round, GauntletRun.round);
            Assert.Equal(index, run.app.levelManager.playingIndex);
            // The first frame drawn has run the clock by at most that frame.
            var shown = Clock(run);
            Assert.True(shown == LevelClock.Format(expected) || shown == LevelClock.Format(expected - GameRun.Dt),
                $"round {round + 1} (level {index}, {own} s of its own) starts at {shown}, not at {expected} s");
            if (expected < own) cut++;
            int panels = run.Panels().Count;
            // Leaves the level unplayed until one more panel has come up. The limit of five
            // seconds past the level's own clock turns a round that never ends into a failed
            // assert instead of a hang.
            for (int f = 0; f < (own + 5) / GameRun.Dt && run.Panels().Count == panels; f++) run.Frame();
            Assert.Equal(panels + 1, run.Panels().Count);
            if (GauntletRun.over) break;
            run.Frame();
            run.TapUi(GauntletCard.ButtonName);
        }
        // Round 0 is never cut, so starting from there both later rounds must be. A seed that puts
        // a hold-out level in either place would trip this.
        Assert.True(cut >= 2, "too few rounds were cut to tell");
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_retry_during_a_round_costs_a_life_and_plays_the_round_again_until_one_life_is_left()
    {
        using var run = new GameRun();
        GauntletRun.Begin(31, Count);
        // Starts on a shortened round, so a retry that went back to round 0 or to the level's full
        // clock would show up below.
        GauntletRun.SkipTo(3);
        run.app.Boot("GamePlay");
        run.Frame();
        int level = GauntletRun.level;
        var start = Clock(run);
        run.Seconds(3);
        // Proves that the clock had moved, so finding the start value again after the retry means
        // it was really reset.
        Assert.NotEqual(start, Clock(run));

        // From the top bar, then from the pause card: each pays a life and starts the round afresh.
        run.TapUi("RetryButton");
        run.Frame();
        Assert.Equal((2, 3, level), (GauntletRun.lives, GauntletRun.round, run.app.levelManager.playingIndex));
        Assert.Equal(start, Clock(run));
        run.Seconds(2);
        run.engine.input.QueueKey(Key.Escape);
        run.Frame(2);
        run.TapUi("PauseRetryButton");
        run.Frame();
        Assert.Equal((1, 3, level), (GauntletRun.lives, GauntletRun.round, run.app.levelManager.playingIndex));
        Assert.Equal(start, Clock(run));
        // One activation from the boot and one from each of the two paid retries. The same total
        // is checked again at the end to show that the refused presses started nothing.
        Assert.Equal(3, run.Count("level_activated"));
        Assert.Equal(2, run.Count("gauntlet_retry"));

        // The last life cannot pay: both buttons are greyed and a press does nothing.
        run.Seconds(1);
        var bar = Object(run, "RetryButton").GetComponent<Button>();
        Assert.False(bar.interactable);
        run.TapUi("RetryButton");
        run.engine.input.QueueKey(Key.Escape);
        run.Frame(2);
        Assert.False(Object(run, "PauseRetryButton").GetComponent<Button>().interactable);
        run.TapUi("PauseRetryButton");
        // Tries the keyboard as well as taps, since a greyed button could still be reached by Down
        // and Enter.
        run.engine.input.QueueKey(Key.Down);
        run.Frame(2);
        run.engine.input.QueueKey(Key.Enter);
        run.Frame(2);
        run.engine.input.QueueKey(Key.Escape);
        run.Frame(2);
        Assert.Equal(1, GauntletRun.lives);
        Assert.Equal(3, run.Count("level_activated"));
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void Once_a_round_is_decided_a_retry_costs_nothing_and_does_nothing_and_outside_a_run_it_is_free()
    {
        using var run = new GameRun();
        GauntletRun.Begin(31, Count);
        run.app.Boot("GamePlay");
        run.Frame();
        Object(run, "GameController").GetComponent<EndLevel>().ShowlosePanel();
        run.Frame();
        Assert.Equal(2, GauntletRun.lives);
        // Calls the reset directly instead of tapping a button, so the refusal is shown to hold
        // without relying on a greyed or hidden button.
        run.app.levelManager.ResetLevel();
        run.Frame(2);
        Assert.Equal(2, GauntletRun.lives);
        Assert.Equal(1, run.Count("level_activated"));
        Assert.True(Object(run, "LosePanel").activeInHierarchy);

        // With the run stopped the same call goes through: a second activation appears, and still
        // no gauntlet_retry event, as there is no life to pay with.
        GauntletRun.Stop();
        run.app.levelManager.ResetLevel();
        run.Frame(2);
        Assert.Equal(2, run.Count("level_activated"));
        Assert.Equal(0, run.Count("gauntlet_retry"));
    }

    /// <summary>
    /// Passed to GameRun as its set-up step, so the file is already there when the game first reads
    /// its config.
    /// </summary>
    static void Write(string dataDir, string name, string content)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        File.WriteAllText(Path.Combine(dataDir, "config", name), content);
    }

    /// <summary>
    /// Throws if nothing has that name and does not ask whether the object is active; a caller that
    /// cares checks activeInHierarchy itself.
    /// </summary>
    static GameObject Object(GameRun run, string name) => run.engine.AllObjects().First(o => o.name == name);
}
