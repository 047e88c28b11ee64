/*
 * Drives a simulated game frame by frame and counts the app-open ad's load and show requests to
 * pin down when a return to the window brings that ad. All but the play script test begin with
 * StartAllLoaded, which waits for the three full-screen formats, so a show that never comes cannot
 * be put down to an ad that had not loaded. ShowAndClose takes the game through one full-screen ad
 * or the inspector and back, after which the test minimises the window to make a real return. The
 * last test makes the same trip through a JSON play script and then checks that the recorder keeps
 * it.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels.Tap;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

/// <summary>
/// The app-open ad comes with a return from elsewhere, never straight after one of the game's own
/// full-screen ads or its inspector; and on the desktop a brief focus change is no trip away.
/// </summary>
public class AppOpenReturnTests
{
    static bool Ready(GameRun run, AdFormat format, string unit) => run.app.adNetwork.IsAdReady(format, unit);

    static GameRun StartAllLoaded()
    {
        var run = AdRun.Start(interval: "0");
        var ads = AdRun.Ads;
        // All three must be ready in the same check. Later tests count requests from this point,
        // so a first load still under way would blur their numbers.
        run.Until(() => Ready(run, AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId)
            && Ready(run, AdFormat.Rewarded, ads.rewardController.RewardedAdUnitId)
            && Ready(run, AdFormat.AppOpen, ads.openController.AppOpenAdUnitId));
        run.Frame();
        return run;
    }

    [Theory]
    // Away for a moment or a while, but only out of focus: the game pauses, nothing more.
    [InlineData("unfocused", 5f, false)]
    [InlineData("unfocused", 29.5f, false)]
    [InlineData("unfocused", 30.5f, true)]
    // Minimised or hidden, even briefly, is a trip to the background.
    [InlineData("hidden", 0.2f, true)]
    public void Only_a_window_restored_or_out_of_focus_30_s_is_a_return_that_brings_an_app_open_ad(string how, float seconds, bool shows)
    {
        using var run = StartAllLoaded();
        // Taken before the trip, so the later comparison shows that neither leaving nor coming
        // back asks for another load, even when the ad is shown. The load that follows a show
        // belongs to the close, which this test never reaches.
        int loads = run.Requests("appOpen", "load").Count;
        var input = run.engine.input;
        // Hidden goes on before focus is lost and comes off before focus returns, so the game sees
        // a hidden window for the whole trip. The "unfocused" rows leave the flag false
        // throughout.
        if (how == "hidden") input.SetHidden(true);
        input.SetFocus(false);
        run.Frame(2);
        // Game time is read once the pause has set in. It must be exactly the same after the wait,
        // so the 30 s limit cannot be measured on this clock: the 29.5 and 30.5 rows differ only
        // in time that the paused game does not count.
        double frozen = run.engine.timeNow;
        Assert.True(run.engine.isPaused);
        run.Seconds(seconds);
        Assert.Equal(frozen, run.engine.timeNow);
        input.SetHidden(false);
        input.SetFocus(true);
        run.Frame(3);
        Assert.Equal(shows ? 1 : 0, run.Requests("appOpen", "show").Count);
        Assert.Equal(loads, run.Requests("appOpen", "load").Count);
        // The show is already requested at this point, but the display may come up a little later,
        // hence the wait of up to 2 s. In the other case a full second passes first, so that a
        // late ad would be caught.
        if (shows) run.Until(() => AdRun.Display.fullScreenShown, 2);
        else { run.Seconds(1); Assert.False(AdRun.Display.fullScreenShown); Assert.False(run.engine.isPaused); }
        run.NoErrors();
    }

    /// <summary>Each of the game's own full-screen ads, and the inspector, shown and closed.</summary>
    static void ShowAndClose(GameRun run, string what)
    {
        var ads = AdRun.Ads;
        switch (what)
        {
            case "interstitial": ads.InterstitialInvoked(); break;
            case "rewarded to the end":
            case "rewarded left early": ads.rewardController.ShowReward(_ => { }); break;
            // The one a return brings: closing it is no second return.
            case "app-open": run.Minimise(); break;
            case "inspector":
                // The inspector opens only from a key press, so the ad network has to be
                // initialised first. This case closes with its own button and returns early,
                // because the shared ending below waits for a full-screen ad.
                run.Until(() => DirectAdsController._isInitialized, 5);
                run.engine.input.QueueKey(Key.F12);
                run.Until(() => GameObject.FindObjectOfType<DirectBannerDisplay>().inspectorShown, 2);
                run.Seconds(0.5f);
                run.TapUi("InspectorClose");
                return;
        }
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        // The length of the stay is the only difference between the two rewarded cases: 5.3 s sees
        // the ad through, 1.5 s closes it early.
        run.Seconds(what == "rewarded to the end" ? 5.3f : 1.5f);
        run.TapUi("AdCloseButton");
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded to the end")]
    [InlineData("rewarded left early")]
    [InlineData("app-open")]
    [InlineData("inspector")]
    public void No_app_open_ad_follows_a_full_screen_ad_of_the_game_or_its_inspector_and_the_next_real_return_still_brings_one(string what)
    {
        using var run = StartAllLoaded();
        ShowAndClose(run, what);
        // Counted after the close, so it is 1 for the "app-open" case, whose own ad came from a
        // show, and 0 for the others. Later checks are relative to it.
        int shows = run.Requests("appOpen", "show").Count;
        run.Until(() => !run.engine.isPaused, 2);
        // Gives an unwanted ad time to appear. The 1.9 to 2.2 range for rewarded ads below follows
        // from these 2 s, so the two must change together.
        run.Seconds(2);
        Assert.False(AdRun.Display.fullScreenShown);
        Assert.Equal(shows, run.Requests("appOpen", "show").Count);
        Assert.False(AdRun.Ads.openController.isBlockOpenAds);
        // A rewarded ad still restarts the interstitial's clock, as its return used to.
        if (what.StartsWith("rewarded", StringComparison.Ordinal)) Assert.InRange(AdRun.Ads.interstitialShowDeltaTime, 1.9f, 2.2f);

        // In the "app-open" case the first ad has been used up, and the next return can only bring
        // one after its replacement has loaded.
        run.Until(() => Ready(run, AdFormat.AppOpen, AdRun.Ads.openController.AppOpenAdUnitId));
        run.Minimise();
        Assert.Equal(shows + 1, run.Requests("appOpen", "show").Count);
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        Assert.Equal("Welcome back!", run.engine.FindAnyObject("AdWelcome").GetComponent<Text>().text);
        run.NoErrors();
    }

    [Fact]
    public void An_app_open_close_asks_for_one_load()
    {
        using var run = StartAllLoaded();
        run.Minimise();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1.5f);
        // Counted while the ad is up, which leaves out the first load. The 3 s after the close
        // give a second, duplicate load time to show itself.
        int loads = run.Requests("appOpen", "load").Count;
        run.TapUi("AdCloseButton");
        run.Seconds(3);
        Assert.Equal(loads + 1, run.Requests("appOpen", "load").Count);
        Assert.Single(run.Requests("appOpen", "show"));
    }

    [Fact]
    public void A_show_asked_for_while_the_app_open_ad_is_on_its_way_or_up_does_nothing_and_reports_nothing()
    {
        using var run = StartAllLoaded();
        var open = AdRun.Ads.openController;
        // Two calls with no frame between them cover the ad on its way, and the third, made once
        // it is on the screen, covers the ad being up. Only the first may leave a show request.
        open.ShowAppOpenAds();
        open.ShowAppOpenAds();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        open.ShowAppOpenAds();
        run.Seconds(1.5f);
        run.TapUi("AdCloseButton");
        run.Seconds(1);
        Assert.Single(run.Requests("appOpen", "show"));
        Assert.Empty(run.Ad("ad_display_failed", "appOpen"));
        // Closed, it can be asked for again.
        run.Until(() => Ready(run, AdFormat.AppOpen, open.AppOpenAdUnitId));
        open.ShowAppOpenAds();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        Assert.Equal(2, run.Requests("appOpen", "show").Count);
        run.NoErrors();
    }

    [Fact]
    public void A_play_script_minimises_the_window_with_hidden_and_a_recording_keeps_it()
    {
        using var run = new GameRun();
        var path = Path.Combine(run.dataDir, "minimised.json");
        // The script hides the window for just 0.3 s and has no focus step, so the hidden flag
        // alone has to count as the trip. Its last step waits up to 2 s for the welcome text of
        // the app-open ad.
        File.WriteAllText(path, """
            { "start": { "scene": "GamePlay", "level": 0 },
              "remoteConfig": { "in_game_ads_enabled": "true", "show_interstitial_ads_interval": "600" },
              "steps": [ { "wait": 2 }, { "hidden": true }, { "wait": 0.3 }, { "hidden": false }, { "waitUi": { "ui": "AdWelcome", "timeout": 2 } } ] }
            """);
        // Order matters: the setup, with its remote config, is applied before Boot starts the
        // scene, and the runner gets its turn before each frame until BeforeFrame returns false at
        // the end of the steps.
        var script = PlayScript.Load(path, run.engine.scenes, run.app);
        ScriptRunner.ApplySetup(run.engine, script, run.app);
        run.app.Boot(script.startScene);
        var runner = new ScriptRunner(run.engine, script, run.app);
        while (runner.BeforeFrame()) run.engine.Frame(GameRun.Dt);
        Assert.Equal(new[] { "appOpen" }, run.Events("ad_displayed").Select(e => e.GetProperty("format").GetString()));
        Assert.Contains(run.Events("focus"), e => e.TryGetProperty("hidden", out var h) && h.GetBoolean());

        var recorder = new ScriptRecorder(run.engine) { startScene = "GamePlay", startLevel = 0 };
        run.engine.input.observer = recorder;
        // Both changes fall between two BeforeFrame calls, so they belong to the same frame. The
        // recording must keep both, in order, instead of only the final state.
        recorder.BeforeFrame(GameRun.Dt);
        run.engine.input.SetHidden(true);
        run.engine.input.SetHidden(false);
        recorder.BeforeFrame(GameRun.Dt);
        var recorded = Path.Combine(run.dataDir, "recorded.json");
        recorder.Write(recorded);
        // Loads the recording back through the ordinary script loader, so the test checks what a
        // replay would read and not the layout of the file.
        var inputs = PlayScript.Load(recorded, run.engine.scenes, run.app).steps.Where(st => st.kind == "input").SelectMany(st => st.inputs);
        Assert.Equal(new[] { ("hidden", true), ("hidden", false) }, inputs.Select(i => (i.kind, i.flag)));
    }
}
