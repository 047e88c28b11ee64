using System.Globalization;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Replay;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// The panel's Replay plays the attempt that just ended again on the same engine: the same
/// positions on every frame, the same panel on the same frame, and nothing counted as a new play.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// A script whose name starts with win- or lose- becomes a case by being in the folder, and
    /// that prefix is also the panel it must end on. Ordinal sorting keeps the order the same under
    /// any culture.
    /// </summary>
    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json")
            .Select(Path.GetFileName)
            .Where(n => n.StartsWith("win-", StringComparison.Ordinal) || n.StartsWith("lose-", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => new object[] { n });

    /// <summary>Where every live part of the level stands, one line a frame.</summary>
    static string Pose(GameRun run)
    {
        var host = run.app.levelManager;
        var sb = new System.Text.StringBuilder();
        void Walk(Transform t)
        {
            // Leaves out an inactive object together with its children, so a part that is hidden
            // in one run and shown in the other makes the texts differ.
            if (!t.gameObject.activeInHierarchy) return;
            var p = t.position;
            // The "R" format gives text that reads back to the same number, so the comparison is
            // exact, with no tolerance. The invariant culture keeps the decimal separator apart
            // from the comma between the values.
            sb.Append(t.gameObject.name).Append(' ')
              .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(t.rotation.ToString("R", CultureInfo.InvariantCulture)).Append(';');
            foreach (var c in t.Children) Walk(c);
        }
        Walk(host.levels[host.playingIndex].transform);
        return sb.ToString();
    }

    /// <summary>Plays a shipped script, keeping the level's pose on every frame of the attempt.</summary>
    static List<string> PlayAttempt(GameRun run, string name)
    {
        var script = PlayScript.Load(Path.Combine(GameRun.RepoRoot(), "scripts", name), run.engine.scenes, run.app);
        // Setup and seed have to be in place before Boot, so that random draws made while the
        // scene starts already follow them.
        ScriptRunner.ApplySetup(run.engine, script, run.app);
        if (script.seed is int seed) run.engine.Reseed(seed);
        // A named scene wins over an index; a script with neither starts at scene 0.
        if (script.startScene != null) run.app.Boot(script.startScene);
        else run.app.Boot(script.startIndex ?? 0);
        var runner = new ScriptRunner(run.engine, script, run.app);
        var poses = new List<string>();
        while (runner.BeforeFrame())
        {
            run.engine.Frame(GameRun.Dt);
            var tape = Director()?.lastAttempt;
            // Adds a pose when the recording has grown. The single | binds tighter than &&, so the
            // last condition is one unit: the attempt is still running, or the pose is not past
            // the panel's frame. With panelFrame 200 an ended attempt is kept up to index 200,
            // which makes 201 poses.
            if (tape != null && tape.frames > poses.Count && poses.Count <= tape.panelFrame | !tape.ended) poses.Add(Pose(run));
        }
        return poses;
    }

    static ReplayDirector Director() => GameObject.FindObjectOfType<ReplayDirector>();

    /// <summary>Taps the panel's replay button and runs the replay to its end, keeping the pose of every replayed frame.</summary>
    static List<string> PlayReplay(GameRun run, string button, int limit)
    {
        var director = Director();
        run.TapUi(button);
        var poses = new List<string>();
        // The limit keeps a replay that never finishes from hanging the test run.
        for (int n = 0; n < limit; n++)
        {
            run.Frame();
            // Frames in which the replay did not move on add nothing, so index i here matches
            // index i of the attempt. The pose is taken before the check for the end so that the
            // last frame is kept.
            if (director.framesReplayed > poses.Count) poses.Add(Pose(run));
            if (!director.playing) break;
        }
        return poses;
    }

    /// <summary>
    /// Any name without the win- prefix counts as a loss, so pass only names that start with win-
    /// or lose-.
    /// </summary>
    static string Verdict(string name) => name.StartsWith("win-", StringComparison.Ordinal) ? "win" : "lose";

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_replay_goes_the_way_of_the_attempt_frame_for_frame(string name)
    {
        using var run = new GameRun();
        var attempt = PlayAttempt(run, name);
        var tape = Director().lastAttempt;
        Assert.Equal(Verdict(name), tape.panel);
        Assert.Equal(attempt.Count, tape.frames);
        var replay = PlayReplay(run, "ReplayButton", tape.frames + 10);
        Assert.Equal(new[] { Verdict(name), Verdict(name) }, run.Panels());
        var end = run.Events("replay").Last();
        Assert.Equal("end", end.GetProperty("action").GetString());
        Assert.True(end.GetProperty("same").GetBoolean(), end.ToString());
        Assert.Equal(attempt.Count, replay.Count);
        for (int i = 0; i < attempt.Count; i++) Assert.True(attempt[i] == replay[i], $"frame {i} of {attempt.Count} differs:\nattempt {attempt[i]}\nreplay  {replay[i]}");
        Assert.DoesNotContain(run.Logs("warning"), m => m.Contains("replay", StringComparison.OrdinalIgnoreCase));
    }

    // Slow motion paces the same frames at half the rate: catching (random drops), dragging, timing.
    [Theory]
    [InlineData("win-catchobject.json")]
    [InlineData("lose-egg.json")]
    [InlineData("win-knife.json")]
    public void A_slow_replay_reaches_the_same_panel_on_the_same_frame_at_half_the_frame_rate(string name)
    {
        using var run = new GameRun();
        var attempt = PlayAttempt(run, name);
        var tape = Director().lastAttempt;
        run.TapUi("SlowReplayButton");
        run.Frame();
        Assert.True(Director().playing);
        Assert.Equal(60, Application.targetFrameRate);
        // The steps come at half the pace: one every other frame of the host's.
        Assert.Equal(0.5f, run.engine.pace);
        Assert.True(run.engine.FindAnyObject("ReplayBadge").activeInHierarchy);
        Assert.Equal("SLOW REPLAY", GameObject.FindObjectOfType<ReplayDirector>().badgeText.text);
        for (int n = 0; n < 2 * tape.frames + 10 && Director().playing; n++) run.Frame();
        Assert.False(Director().playing);
        Assert.Equal(120, Application.targetFrameRate);
        Assert.Equal(1f, run.engine.pace);
        Assert.False(run.engine.FindAnyObject("ReplayBadge").activeInHierarchy);
        Assert.Equal(new[] { Verdict(name), Verdict(name) }, run.Panels());
        Assert.True(run.Events("replay").Last().GetProperty("same").GetBoolean());
    }

    [Fact]
    public void A_replay_sends_no_level_event_asks_for_no_ad_and_takes_no_photo()
    {
        using var run = new GameRun();
        PlayAttempt(run, "win-knife.json");
        // The wait also puts the photo's trace line before the mark taken below; written later, it
        // would be blamed on the replay.
        run.Frame(30); // the attempt's photo is written
        int events = run.Analytics().Count(a => a.name == "TrackingEndlevel"), lines = run.trace.Count;
        Assert.Equal(1, events);
        Assert.Equal(1, run.Count("capture"));
        PlayReplay(run, "ReplayButton", 20000);
        run.Frame(30);
        var after = run.trace.Skip(lines).ToList();
        // Shows that a replay really ran and reached its panel. Without it the checks that follow
        // would also pass on an empty trace.
        Assert.Contains(after, l => l.Contains("\"panel_shown\"") && l.Contains("\"replay\":true"));
        Assert.DoesNotContain(after, l => l.Contains("\"analytics_event\"") && l.Contains("TrackingEndlevel"));
        Assert.DoesNotContain(after, l => l.Contains("\"type\":\"capture\""));
        Assert.DoesNotContain(after, l => l.Contains("\"type\":\"ad_request\"") || l.Contains("\"type\":\"direct_request\""));
        // Back on the panel, the player plays on as after the attempt.
        run.TapUi("NextButton");
        Assert.Equal(2, run.Count("level_activated") - 1);
    }

    [Fact]
    public void The_players_taps_do_not_reach_a_replay_and_Esc_or_Stop_end_it_on_the_attempts_panel()
    {
        using var run = new GameRun();
        PlayAttempt(run, "lose-knife.json");
        var tape = Director().lastAttempt;
        foreach (var stop in new Action[] { () => run.engine.input.QueueKey(Key.Escape), () => run.TapUi("ReplayStopButton") })
        {
            run.TapUi("ReplayButton");
            run.Frame(5);
            // A tap of the player's on the field does nothing to the replay.
            run.Tap();
            Assert.True(Director().playing);
            Assert.False(run.engine.FindAnyObject("PauseCard").activeInHierarchy);
            stop();
            run.Frame(2);
            Assert.False(Director().playing);
            Assert.True(run.app.IsPanelShown("lose"));
            Assert.False(run.app.levelManager.levels[tape.level].activeSelf);
            Assert.Single(run.Panels());
        }
        // Stopped replays leave the attempt as it was: the next one still goes all the way.
        PlayReplay(run, "ReplayButton", tape.frames + 10);
        Assert.True(run.Events("replay").Last().GetProperty("same").GetBoolean());
    }
    // A replay hides the panel a while; back on it, to the end or stopped early, the panel is as it
    // was: its native card shows its ad again rather than waiting for the slot's next one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_on_the_lose_panel_after_a_replay_its_native_card_shows_its_ad_again(bool stopped)
    {
        using var run = AdRun.Start(level: TapTrials.Game.Levels.Roster.PlayOrder.IndexOf("CheckPosition"), interval: "600");
        var knight = run.Script<TapTrials.Game.Levels.Tap.CheckPosition>().knight;
        run.Until(() => MathF.Abs(knight.transform.position.X) > 1, 5);
        run.Tap();
        run.Until(() => run.app.IsPanelShown("lose"), 4);
        var card = run.engine.FindAnyObject("NativeAd").GetComponent<TapTrials.Game.Ads.NativeAdsItem>();
        run.Until(() => card.content.activeInHierarchy, 5);
        string headline = card.headline.text;
        Assert.NotEqual("", headline);

        run.TapUi("ReplayButton");
        run.Frame(3);
        Assert.True(Director().playing);
        Assert.False(card.content.activeInHierarchy);
        if (stopped) run.TapUi("ReplayStopButton");
        run.Until(() => !Director().playing, 10);
        Assert.True(run.app.IsPanelShown("lose"));
        Assert.True(card.content.activeInHierarchy);
        Assert.Equal(headline, card.headline.text);
        Assert.Equal(stopped ? "stop" : "end", run.Events("replay").Last().GetProperty("action").GetString());
    }
}
