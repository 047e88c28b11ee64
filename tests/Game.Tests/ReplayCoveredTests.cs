using TapTrials.Engine;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Replay;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// An attempt can spend a while covered (an interstitial as it starts, the window out of focus,
/// Esc's pause card), its clock standing still and its taps going nowhere. Its replay, uncovered,
/// must stand still on the same frames, or it comes out a different try.
/// </summary>
public class ReplayCoveredTests
{
    const string Lose = """
        { "waitUntil": { "value": "cirle.rotation.z", "min": 30, "max": 40, "timeout": 5 } },
        { "tap": { "world": [0, -1.5] } },
        { "waitPanel": { "panel": "lose", "timeout": 3 } }
        """;

    [Theory]
    // Out of focus a while, with a tap on the wheel meanwhile.
    [InlineData("""{ "wait": 0.5 }, { "focus": false }, { "wait": 0.2 }, { "tap": { "world": [0, -1.5] } }, { "wait": 1 }, { "focus": true }, { "wait": 0.3 },""")]
    // Esc's card, a tap on the dim round it, Resume clicked.
    [InlineData("""{ "wait": 0.5 }, { "key": "escape" }, { "wait": 0.4 }, { "tap": { "screen": [40, 900] } }, { "wait": 0.4 }, { "tap": { "ui": "ResumeButton" } }, { "wait": 0.3 },""")]
    // Esc's card closed with Esc.
    [InlineData("""{ "wait": 0.5 }, { "key": "escape" }, { "wait": 0.7 }, { "key": "escape" }, { "wait": 0.3 },""")]
    // The panel's Retry brings an interstitial over the new attempt's first frames.
    [InlineData("""
        { "waitUntil": { "value": "cirle.rotation.z", "min": 30, "max": 40, "timeout": 5 } }, { "tap": { "world": [0, -1.5] } },
        { "waitPanel": { "panel": "lose", "timeout": 3 } }, { "wait": 2.5 }, { "tap": { "ui": "PanelRetryButton" } },
        { "waitUi": { "ui": "AdCloseButton", "timeout": 3 } }, { "tap": { "world": [0, -1.5] } }, { "wait": 1.2 }, { "tap": { "ui": "AdCloseButton" } },
        """, true)]
    public void A_replay_of_a_covered_attempt_ends_on_its_panel_on_its_frame(string covered, bool interstitial = false)
    {
        using var run = new GameRun();
        var ads = interstitial ? "\"remoteConfig\": { \"in_game_ads_enabled\": \"true\", \"show_interstitial_ads_interval\": \"2\" }," : "";
        var path = Path.Combine(run.dataDir, "covered.json");
        File.WriteAllText(path, $$"""{ "start": { "scene": "GamePlay", "level": "Knife" }, {{ads}} "steps": [ {{covered}} {{Lose}} ] }""");
        var script = PlayScript.Load(path, run.engine.scenes, run.app);
        ScriptRunner.ApplySetup(run.engine, script, run.app);
        run.app.Boot(script.startScene);
        var runner = new ScriptRunner(run.engine, script, run.app);
        while (runner.BeforeFrame()) run.engine.Frame(GameRun.Dt);
        Assert.Equal("lose", run.Panels().Last());

        var director = GameObject.FindObjectOfType<ReplayDirector>();
        int frames = director.lastAttempt.frames;
        run.TapUi("ReplayButton");
        for (int n = 0; n < frames + 10 && (n == 0 || director.playing); n++) run.Frame();

        Assert.False(director.playing);
        var end = run.Events("replay").Last();
        Assert.Equal("end", end.GetProperty("action").GetString());
        Assert.True(end.GetProperty("same").GetBoolean(), end.ToString());
        Assert.Equal("lose", run.Panels().Last());
        Assert.False(run.engine.FindAnyObject("PauseCard").activeInHierarchy);
        Assert.False(run.engine.timeHeld);
        Assert.Null(run.engine.overlay);
        Assert.Empty(run.Logs("warning"));
    }
}
