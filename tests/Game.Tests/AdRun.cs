using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Services.Ads;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Tests;

/// <summary>
/// A headless run with the ad services on: remote values given (ads on, the interval chosen), the
/// local network's behaviour set per format, started on a level as if the app had just opened there.
/// </summary>
public static class AdRun
{
    public static GameRun Start(int level = 0, string interval = "60", string enabled = "true", Action<AdNetworkSettings> network = null,
        bool online = true, bool noAds = false, bool waitForSdk = true, Dictionary<string, string> values = null)
    {
        var run = new GameRun();
        var app = run.app;
        values ??= new Dictionary<string, string>();
        if (enabled != null) values.TryAdd("in_game_ads_enabled", enabled);
        if (interval != null) values.TryAdd("show_interstitial_ads_interval", interval);
        app.remoteSource = RemoteConfigSource.Values(values);
        app.fetchOnAnyStart = true;
        app.noAds = noAds;
        var settings = app.adSettings.Clone();
        network?.Invoke(settings);
        app.adSettings = settings;
        run.engine.network.forced = online;
        run.Level(level);
        if (waitForSdk) run.Until(() => run.app.adNetwork.IsInitialized(), 5);
        return run;
    }

    public static AdsIntegration Ads => AdsIntegration.Instance;

    /// <summary>Runs frames until the condition holds; fails after that many seconds of frames.</summary>
    public static void Until(this GameRun run, Func<bool> condition, float seconds = 10)
    {
        int frames = (int)(seconds / GameRun.Dt);
        for (int i = 0; i < frames && !condition(); i++) run.Frame();
        Assert.True(condition(), $"not within {seconds} s");
    }

    /// <summary>The ad trace events of a kind for one format ("interstitial", "rewarded", "appOpen", "banner").</summary>
    public static List<JsonElement> Ad(this GameRun run, string type, string format) =>
        run.Events(type).Where(e => e.TryGetProperty("format", out var f) && f.GetString() == format).ToList();

    public static List<JsonElement> Requests(this GameRun run, string format, string action) =>
        run.Ad("ad_request", format).Where(e => e.GetProperty("action").GetString() == action).ToList();

    public static double Time(this JsonElement e) => e.GetProperty("time").GetDouble();

    /// <summary>
    /// The first level lost at once, with an interstitial loaded that its panel did not show: the
    /// next request past the interval (the clock is set to allow none) would bring it.
    /// </summary>
    public static GameRun LostWithAnInterstitialReady()
    {
        var run = Start(level: 0, interval: "0");
        var ads = Ads;
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.Interstitial, ads.interstitialController.InterstitialAdUnitId), 5);
        ads.interstitialShowDuration = 1000;
        run.Seconds(0.3f);
        run.Tap();
        run.Until(() => run.app.IsPanelShown("lose"), 3);
        run.Frame(2);
        return run;
    }

    /// <summary>A trip to the background: the window minimised a moment, then shown again.</summary>
    public static void Minimise(this GameRun run, float seconds = 0.5f)
    {
        run.engine.input.SetHidden(true);
        run.engine.input.SetFocus(false);
        run.Seconds(seconds);
        run.engine.input.SetHidden(false);
        run.engine.input.SetFocus(true);
        run.Frame(2);
    }

    public static HouseAdDisplay Display => GameObject.FindObjectOfType<HouseAdDisplay>();

    /// <summary>No error in the run's log but the ones a test expects.</summary>
    public static void NoErrors(this GameRun run, params string[] expected) =>
        Assert.DoesNotContain(run.ExpectErrors(expected).Logs("error"), m => !expected.Any(m.Contains));
}
