/*
 * Checks how the start of the game decides whether ads run, and that the game goes on when they
 * don't. The first class starts a run through AdRun with chosen remote values or no network, lets
 * time pass, and looks at the ad network, the pacing and the trace events. The second writes a
 * broken deployment.json, boots the whole app on it and expects a single warning and a level that
 * still plays.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

public class RemoteConfigStartTests
{
    [Theory]
    [InlineData("true", "45", true, 45f)]
    [InlineData("true", "0", true, 0f)]
    [InlineData("TRUE", "12.5", true, 12.5f)]
    [InlineData("false", "45", false, 60f)]
    [InlineData("true", null, false, 60f)]
    [InlineData("true", "abc", false, 60f)]
    // Each parses as a float but would break the pacing clock.
    [InlineData("true", "NaN", false, 60f)]
    [InlineData("true", "Infinity", false, 60f)]
    [InlineData("true", "-5", false, 60f)]
    [InlineData("true", "1e39", false, 60f)]
    [InlineData(null, "45", false, 60f)]
    public void The_two_keys_decide_whether_ads_start_and_how_they_are_paced(string enabled, string interval, bool started, float duration)
    {
        // Doesn't wait for the ad SDK, because in most rows it never starts.
        using var run = AdRun.Start(interval: interval, enabled: enabled, waitForSdk: false);
        run.Seconds(2);
        Assert.Equal(started, run.app.adNetwork.IsInitialized());
        // 60 is the pacing left in place whenever ads don't start, even in the row where "45" is
        // valid but ads are turned off. "1e39" is beyond the largest float, about 3.4e38, so it
        // can't be used as a finite interval.
        Assert.Equal(duration, AdRun.Ads.interstitialShowDuration);
        // Attribution starts in every case.
        Assert.Single(run.Events("attribution_start"));
        // Text that is present but unusable must be quoted in one warning. The rows with a missing
        // key or with ads turned off are not checked for warnings here.
        if (interval is "abc" or "NaN" or "Infinity" or "-5" or "1e39") Assert.Contains(interval, Assert.Single(run.Logs("warning")));
        run.NoErrors();
    }

    [Fact]
    public void With_an_interval_of_0_every_attempt_after_any_time_shows()
    {
        using var run = AdRun.Start(interval: "0");
        var ads = AdRun.Ads;
        // An interstitial has to be loaded first; otherwise the missing show request below would
        // prove nothing about pacing.
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId));
        // With no time since the last ad, an interval of 0 still shows nothing. After one frame
        // the elapsed time is above 0 and the next attempt shows, so exactly one request is
        // expected in all.
        ads.interstitialShowDeltaTime = 0;
        ads.InterstitialInvoked();
        Assert.Empty(run.Requests("interstitial", "show"));
        run.Frame();
        ads.InterstitialInvoked();
        run.Frame();
        Assert.Single(run.Requests("interstitial", "show"));
    }

    [Fact]
    public void Offline_at_start_no_ads_for_the_whole_run_even_when_the_network_returns()
    {
        using var run = AdRun.Start(online: false, waitForSdk: false);
        // Being offline makes the consent step log this error, so it is announced as expected.
        run.ExpectErrors("Consent: the consent information could not be updated: the device is offline");
        run.Seconds(2);
        // The decision is made once at the start: five more seconds online must neither start the
        // SDK nor load an ad.
        run.engine.network.forced = true;
        run.Seconds(5);
        Assert.False(run.app.adNetwork.IsInitialized());
        Assert.DoesNotContain(run.Events("ad_request"), e => e.GetProperty("action").GetString() == "load");
        Assert.Single(run.Events("attribution_start"));
        // 500 is far above the pacing interval, so if no ad appears on the win panel, pacing isn't
        // the reason.
        AdRun.Ads.interstitialShowDeltaTime = 500;
        GameObject.FindObjectOfType<EndLevel>().ShowWinPanel();
        run.Seconds(2);
        Assert.False(AdRun.Display.fullScreenShown);
    }

    [Fact]
    public void The_app_token_and_sdk_key_never_appear_in_clear()
    {
        using var run = AdRun.Start();
        run.Seconds(2);
        var token = run.app.deployment.attributionAppToken;
        var key = run.app.deployment.mediationSdkKey;
        // Gathers the trace and every file below the data folder as text, so a value written by
        // any part of the run is found.
        var written = string.Join("\n", run.trace) + string.Join("\n", Directory.GetFiles(run.dataDir, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.DoesNotContain(token, written);
        Assert.DoesNotContain(key, written);
        // The last four characters must be present. That shows the token is logged in shortened
        // form and that the search covers the place where it is written.
        Assert.Contains(token[^4..], written);
    }
}

public class DeploymentFileTests
{
    /// <summary>
    /// Each row gives the file's text and a fragment the warning must contain. Null means that no
    /// file is written, and LONG is replaced by a very long value. Where the text is cut off or
    /// missing there is no field to name, so only the file name is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" } }""", "attributionAppToken")]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" }, "ads": { "banner": { "fill": "no" } } }""", "fill")]
    // Values that would go into every impression's line as they stand.
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" }, "ads": { "banner": { "revenue": 1e308 } } }""", "\"ads/banner/revenue\": \"revenue\" must not be negative, nor more than 100")]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" }, "ads": { "banner": { "fill": true }, "banner": { "fill": false } } }""", "\"banner\" is given twice")]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" }, "directAds": { "banner": { "revenueMicros": 100000001 } } }""", "revenueMicros")]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "LONG" } }""", "\"adUnits.banner\" must be at most 200 characters")]
    [InlineData("""{ "mediationSdkKey": "k-0123456789", "attributionAppToken": "abcdef123456", "remoteConfig": "remote-config.json", "adUnits": { "interstitial": "a", "rewarded": "b", "appOpen": "c", "banner": "d" }, "telemetry": { "endpoint": "ftp://x" } }""", "\"telemetry/endpoint\"")]
    [InlineData("""{ "mediationSdkKey": """, "deployment.json")]
    [InlineData(null, "deployment.json")]
    public void A_broken_deployment_file_gives_one_line_and_the_game_plays_without_ads(string json, string named)
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptrials-deploy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "deployment.json");
            // Writes 100,000 characters in place of LONG, against a limit of 200, to check that
            // the warning doesn't repeat the value.
            if (json != null) File.WriteAllText(file, json.Replace("LONG", new string('u', 100_000)));
            // Declared inside the try block, so the app is disposed before the finally block
            // deletes the folder that holds its data.
            using var app = new TapTrials.Game.Host.GameApp(new TapTrials.Engine.EngineOptions { dataDir = Path.Combine(dir, "data"), seed = 7 }, deploymentFile: file);
            var logs = new List<(string level, string message)>();
            // Set before Boot, so that lines logged while the game starts are collected.
            app.engine.log.writer = (l, m) => logs.Add((l, m));
            app.fetchOnAnyStart = true;
            // Static, so it keeps whatever an earlier test left there; it has to be set before
            // Boot loads the scene.
            LevelMenuManager.currentLevel = 0;
            app.Boot("GamePlay");
            // 240 frames of 1/120 s are 2 seconds of play, after which the level's clock must read
            // 00:28.
            for (int i = 0; i < 240; i++) app.engine.Frame(1f / 120);
            var warning = Assert.Single(logs, l => l.level == "warning");
            // One line, however long the value.
            Assert.True(warning.message.Length < 400 && !warning.message.Contains('\n'), warning.message);
            Assert.Contains("deployment.json", warning.message);
            Assert.Contains(named, warning.message);
            Assert.Contains("without ads", warning.message);
            Assert.DoesNotContain(logs, l => l.level == "error");
            // With a broken file no ad network is created at all, so callers have to cope with
            // null.
            Assert.Null(app.adNetwork);
            // The level plays on: its clock runs and the reward buttons do nothing.
            Assert.Equal("00:28", ((CheckPosition)app.PathRoot()).timerText.text);
            // Must do nothing when there is no network; an exception here or in the next frame
            // would fail the test.
            AdsIntegration.Instance.InterstitialInvoked();
            app.engine.Frame(1f / 120);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
