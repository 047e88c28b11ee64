using System.Globalization;
using TapTrials.Game.Ads;
using TapTrials.Services.Attribution;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Ads;

/// <summary>
/// The start-up switch of all advertising: on waking it asks for fresh remote values and starts
/// attribution. Only a successful fetch with "in_game_ads_enabled" true starts the ad SDKs, with
/// the interval "show_interstitial_ads_interval"; otherwise this run has no ads.
/// </summary>
public sealed class RemoteConfigLoader : Component
{
    /// <summary>The remote configuration and attribution services, and the attribution app token; set with the scene.</summary>
    public IRemoteConfig remoteConfig;
    public IAttribution attribution;
    public string appToken;

    protected override void Awake()
    {
        FetchDataAsync();
        StartAttribution();
    }

    public Task FetchDataAsync()
    {
        if (remoteConfig == null) return Task.CompletedTask;
        var engine = GameEngine.Require();
        var fetchTask = remoteConfig.FetchAsync(TimeSpan.Zero);
        return fetchTask.ContinueWithOnMainThread(engine, t =>
        {
            if (!IsAlive()) return;
            FetchComplete(t);
        });
    }

    bool IsAlive() => gameObject != null && !gameObject.isDestroyed;

    void FetchComplete(Task fetchTask)
    {
        if (!fetchTask.IsCompleted)
        {
            Debug.LogError("RemoteConfigs Retrieval hasn't finished.");
            return;
        }
        if (remoteConfig.LastFetchStatus != LastFetchStatus.Success) return;
        remoteConfig.ActivateAsync().ContinueWithOnMainThread(GameEngine.Require(), _ =>
        {
            if (!IsAlive()) return;
            OnActivated();
        });
    }

    void OnActivated()
    {
        var interval = remoteConfig.GetValue("show_interstitial_ads_interval").StringValue;
        if (!remoteConfig.GetValue("in_game_ads_enabled").BooleanValue) return;
        // "NaN", "Infinity" or a time below zero parse, but would break the pacing clock: no number of seconds.
        if (!float.TryParse(interval, NumberStyles.Float, CultureInfo.CurrentCulture, out var seconds) || !float.IsFinite(seconds) || seconds < 0)
        {
            Debug.LogWarning($"Remote configuration: the interstitial interval \"{interval}\" is not a number; no ads this run.");
            return;
        }
        var ads = AdsIntegration.Instance;
        if (ads == null) return;
        ads.interstitialShowDuration = seconds;
        ads.StartMediation();
        DirectAdsController.Instance?.StartInitDirectAds();
    }

    void StartAttribution()
    {
        if (attribution == null) return;
        var config = new AttributionConfig(appToken, AttributionEnvironment.Production, false);
        config.SetLogLevel(AttributionLogLevel.Info);
        config.SetSendInBackground(true);
        config.SetEventBufferingEnabled(false);
        config.SetLaunchDeferredDeeplink(true);
        config.SetDefaultTracker("");
        config.SetUrlStrategy("default");
        config.SetAppSecret(0, 0, 0, 0, 0);
        config.SetDelayStart(0);
        config.SetNeedsCost(false);
        config.SetPreinstallTrackingEnabled(false);
        config.SetPreinstallFilePath("");
        config.SetAllowAdServicesInfoReading(true);
        config.SetAllowIdfaReading(true);
        config.SetCoppaCompliantEnabled(false);
        config.SetPlayStoreKidsAppEnabled(false);
        config.SetLinkMeEnabled(false);
        attribution.Start(config);
    }
}
