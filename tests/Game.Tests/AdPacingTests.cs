/*
 * Tests when ads are asked for, how failed loads are retried, and what is reported for each paid
 * impression. AdRun.Start gives a run with the remote interval and network behaviour a test needs;
 * an ad is then requested through a level end or a direct call, and the traced requests are
 * counted. Most interstitial tests set interstitialShowDeltaTime, the seconds counted towards the
 * interval, by hand instead of waiting. A request needs a loaded ad, so tests that expect a show
 * wait for IsAdReady first.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

public class AdPacingTests
{
    /// <summary>
    /// Brings up the lose panel without playing the level; the tests rely on that panel asking for
    /// the interstitial.
    /// </summary>
    static void LevelEnd(GameRun run) => GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();

    [Fact]
    public void At_the_interval_exactly_nothing_shows_a_moment_later_it_shows_and_the_clock_restarts()
    {
        using var run = AdRun.Start(interval: "60");
        var ads = AdRun.Ads;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId));
        Assert.Equal(60f, ads.interstitialShowDuration);

        // The comparison is strict: 60 is not above 60, so the call leaves the clock alone, while
        // 60.01 below passes and sets it to 0.
        ads.interstitialShowDeltaTime = 60f;
        ads.InterstitialInvoked();
        Assert.Equal(60f, ads.interstitialShowDeltaTime);
        run.Frame();
        Assert.Empty(run.Requests("interstitial", "show"));

        ads.interstitialShowDeltaTime = 60.01f;
        ads.InterstitialInvoked();
        // The clock is already 0 when the call returns, before the ad is on the screen.
        Assert.Equal(0f, ads.interstitialShowDeltaTime);
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        Assert.Single(run.Requests("interstitial", "show"));
        run.Frame();
        Assert.True(run.engine.isPaused);
        run.NoErrors();
    }

    [Fact]
    public void After_a_shown_interstitial_a_level_end_30_s_later_shows_nothing()
    {
        using var run = AdRun.Start(interval: "60");
        var ads = AdRun.Ads;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId));
        ads.interstitialShowDeltaTime = 61f;
        LevelEnd(run);
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1.5f);
        run.TapUi("AdCloseButton");
        run.Until(() => !run.engine.isPaused, 2);
        run.Seconds(30);
        LevelEnd(run);
        // The clock restarted at the show and did not count the 1.5 s the ad was up, or it would
        // read about 31.5 here. At 30 it is under 60, so this level end neither shows nor resets.
        Assert.InRange(ads.interstitialShowDeltaTime, 30f, 30.1f);
        run.Seconds(1);
        Assert.Single(run.Requests("interstitial", "show"));
        // The return from the interstitial was swallowed: no app-open ad followed it.
        Assert.Empty(run.Requests("appOpen", "show"));
        Assert.False(ads.openController.isBlockOpenAds);
        run.NoErrors();
    }

    [Fact]
    public void A_level_end_with_nothing_loaded_still_restarts_the_clock_and_only_loads()
    {
        using var run = AdRun.Start(interval: "60", network: n => n.For(AdFormat.Interstitial).fill = false);
        var ads = AdRun.Ads;
        ads.interstitialShowDeltaTime = 75f;
        // Starting up makes loads of its own, so only the difference counts. The test runs no
        // frame between the two counts, which keeps a timed retry out of it.
        int loadsBefore = run.Requests("interstitial", "load").Count;
        LevelEnd(run);
        Assert.Equal(0f, ads.interstitialShowDeltaTime, 2);
        Assert.Empty(run.Requests("interstitial", "show"));
        Assert.Equal(loadsBefore + 1, run.Requests("interstitial", "load").Count);
        Assert.False(AdRun.Display.fullScreenShown);
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_seconds_and_a_success_restarts_at_2()
    {
        using var run = AdRun.Start(network: n => { n.For(AdFormat.Interstitial).fill = false; n.For(AdFormat.Interstitial).loadDelay = 0; n.For(AdFormat.Interstitial).errorCode = -1009; });
        var inter = AdRun.Ads.interstitialController;
        // Eight loads give seven gaps, 2 + 4 + 8 + 16 + 32 + 64 + 64 = 190 s, so 200 s leaves some
        // room for the start. With loadDelay at 0 the gaps are the back-off alone, and rounding
        // drops the odd frame.
        run.Until(() => run.Requests("interstitial", "load").Count >= 8, 200);
        var times = run.Requests("interstitial", "load").Select(e => e.Time()).ToList();
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).Take(7).ToList();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps);
        // Each failure is reported with the network's code, its minus sign included.
        var failed = run.Analytics().Where(a => a.name == "Ads_Inter_Failed").ToList();
        // The run stops at the eighth load, whose own failure may not be reported yet, so seven is
        // the least to expect.
        Assert.True(failed.Count >= 7);
        Assert.All(failed, a => Assert.Equal("-1009", a.parameters.GetProperty("faild_code").GetString()));

        run.app.adNetwork.settings.For(AdFormat.Interstitial).fill = true;
        // The wait before the next retry is 64 s by now, so 70 s is enough to reach the load that
        // succeeds.
        run.Until(() => inter.interstitialRetryAttempt == 0, 70);
        // Shown and closed, the next load fails again: its retry comes after 2 s once more.
        run.app.adNetwork.settings.For(AdFormat.Interstitial).fill = false;
        inter.ShowInterstitial();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1.2f);
        int before = run.Requests("interstitial", "load").Count;
        run.TapUi("AdCloseButton");
        // Two more loads: the one that follows the close, which fails, and its first retry.
        run.Until(() => run.Requests("interstitial", "load").Count == before + 2, 5);
        var last = run.Requests("interstitial", "load").TakeLast(2).Select(e => e.Time()).ToList();
        Assert.Equal(2, Math.Round(last[1] - last[0]));
    }

    [Fact]
    public void With_noads_set_from_the_start_only_rewarded_ads_start_and_still_work()
    {
        using var run = AdRun.Start(noAds: true);
        var ads = AdRun.Ads;
        run.Seconds(2);
        Assert.False(ads.interstitialController.isInitialized);
        Assert.False(ads.openController.isInitialized);
        Assert.False(ads.bannerController.isInitialized);
        Assert.True(ads.rewardController.isInitalized);
        Assert.Empty(run.Requests("interstitial", "load"));
        Assert.Empty(run.Requests("appOpen", "load"));
        // The clock stands still, so no interstitial is ever asked for.
        run.Seconds(5);
        Assert.Equal(0f, ads.interstitialShowDeltaTime);
        bool? got = null;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Rewarded, ads.rewardController.RewardedAdUnitId));
        ads.rewardController.ShowReward(ok => got = ok);
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(6);
        run.TapUi("AdCloseButton");
        run.Frame(3);
        // got starts as null, so a callback that never came fails here just as a refused reward
        // does.
        Assert.True(got);
    }

    [Fact]
    public void With_noads_the_loading_screen_ends_without_a_word_about_the_app_open_ad()
    {
        // AdRun.Start opens a level, so this test sets the app up by hand to boot at the loading
        // screen.
        using var run = new GameRun();
        run.app.noAds = true;
        run.engine.network.forced = true;
        run.app.Boot(GameScenes.Loading);
        run.Seconds(5);
        Assert.Contains(run.Events("scene_loaded"), e => e.GetProperty("scene").GetString() == GameScenes.Home);
        Assert.Empty(run.Logs("warning"));
    }

    [Fact]
    public void Noads_set_past_the_interval_leaves_one_pending_attempt_then_the_clock_stays_at_0()
    {
        using var run = AdRun.Start(interval: "60");
        var ads = AdRun.Ads;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId));
        ads.interstitialShowDeltaTime = 70f;
        // Turning ads off does not clear the 70 s already counted, so the next call still passes
        // the interval of 60 and shows. That call resets the clock, which no longer moves, and the
        // second call finds 0.
        ads.NoadsBundleChanged(true);
        run.Seconds(1);
        ads.InterstitialInvoked();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1.2f);
        run.TapUi("AdCloseButton");
        run.Seconds(3);
        Assert.Equal(0f, ads.interstitialShowDeltaTime);
        ads.InterstitialInvoked();
        run.Frame(2);
        Assert.Single(run.Requests("interstitial", "show"));
    }

    [Fact]
    public void Every_paid_impression_gives_one_ad_impression_then_one_attribution_record()
    {
        using var run = AdRun.Start(interval: "0");
        var ads = AdRun.Ads;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId)
            && run.app.adNetwork.IsAdReady(AdFormat.Rewarded, ads.rewardController.RewardedAdUnitId));
        // Even with an interval of 0 the clock must be above it, so a frame has to pass before the
        // call.
        run.Frame();
        ads.InterstitialInvoked();
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1.5f);
        run.TapUi("AdCloseButton");
        run.Until(() => !run.engine.isPaused, 2);
        ads.rewardController.ShowReward(_ => { });
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        // Closed without waiting for the ad to play through: the impression is paid for all the
        // same, as the count of two below shows.
        run.TapUi("AdCloseButton");
        run.Seconds(1);

        // Reads the raw trace because the order between two types of event matters. Other
        // analytics events are dropped, leaving only impressions and attribution records.
        var sequence = run.trace.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() is "analytics_event" or "attribution_revenue")
            .Where(e => e.GetProperty("type").GetString() == "attribution_revenue" || e.GetProperty("name").GetString() == "ad_impression")
            .Select(e => e.GetProperty("type").GetString()).ToList();
        // The interstitial, then the rewarded ad, whose return brings no app-open ad.
        Assert.Equal(2, run.Count("ad_revenue"));
        Assert.Equal(Enumerable.Repeat(new[] { "analytics_event", "attribution_revenue" }, 2).SelectMany(x => x), sequence);
        var impression = run.Analytics().First(a => a.name == "ad_impression").parameters;
        Assert.Equal(new[] { "ad_source", "ad_format", "ad_placement", "currency", "value" }, impression.EnumerateObject().Select(p => p.Name));
        Assert.Equal(ads.interstitialController.InterstitialAdUnitId, impression.GetProperty("ad_format").GetString());
        Assert.Equal("USD", impression.GetProperty("currency").GetString());
        // The first record and the first impression both belong to the interstitial, so their
        // values must match.
        var record = run.Events("attribution_revenue").First();
        Assert.Equal(TapTrials.Services.Attribution.AttributionSources.Mediation, record.GetProperty("source").GetString());
        Assert.Equal(impression.GetProperty("value").GetDouble(), record.GetProperty("revenue").GetDouble());
    }
}
