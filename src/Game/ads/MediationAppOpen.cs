using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// App-open ads through the mediation SDK: one shown when the loading screen asks, and one on
/// every return to the foreground, except the return that follows an interstitial.
/// </summary>
public sealed class MediationAppOpen : Component
{
    public SceneEvent OnAppOpenAdsLoaded = new();
    public SceneEvent OnAppOpenAdsOpened = new();
    public SceneEvent OnAppOpenAdsClosed = new();
    public string AppOpenAdUnitId;
    public string AppOpenAdUnitIdAndroid;
    public string AppOpenAdUnitIdIos;
    /// <summary>Seconds before a failed load is tried again (only while the internet is reachable).</summary>
    public float redloadAttemp = 15f;
    public bool isInitialized;
    /// <summary>Skip the app-open ad on the next return to the foreground (set before an interstitial shows).</summary>
    public bool isBlockOpenAds;
    public IMediationSdk sdk;
    /// <summary>The orchestrator that holds this format, set with the scene.</summary>
    public AdsIntegration ads;

    public void InitializeAppOpenAds()
    {
        AppOpenAdUnitId = AppOpenAdUnitIdAndroid;
        if (!isInitialized)
        {
            isInitialized = true;
            var ev = sdk.AppOpen;
            ev.OnAdHiddenEvent += (unit, info) => RunOnMainThread(() => OnAppOpenDismissedEvent(unit, info));
            ev.OnAdRevenuePaidEvent += (unit, info) => RunOnMainThread(() => OnAppOpenRevenuePaidEvent(unit, info));
            ev.OnAdDisplayFailedEvent += (unit, error, info) => RunOnMainThread(() => OnAppOpenDisplayFailedEvent(unit, error, info));
            ev.OnAdLoadedEvent += (unit, info) => RunOnMainThread(() => OnAppOpenLoadedEvent(unit, info));
            ev.OnAdLoadFailedEvent += (unit, error) => RunOnMainThread(() => OnAppOpenLoadFailedEvent(unit, error));
            ev.OnAdDisplayedEvent += (unit, info) => RunOnMainThread(() => OnAppOpenDisplayedEvent(unit, info));
        }
        LoadAppOpenAds();
    }

    public void LoadAppOpenAds() => sdk?.LoadAd(AdFormat.AppOpen, AppOpenAdUnitId);

    /// <summary>Shows the app-open ad without asking first whether one is ready; the SDK answers a failed display if not.</summary>
    public void ShowAppOpenAds()
    {
        // Never started (ads bought off): no unit to show, and nothing to say about it.
        if (string.IsNullOrEmpty(AppOpenAdUnitId)) return;
        sdk?.ShowAd(AdFormat.AppOpen, AppOpenAdUnitId, null, null);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        if (isBlockOpenAds)
        {
            // This return follows an interstitial.
            isBlockOpenAds = false;
            return;
        }
        ShowAppOpenOnResume(false);
    }

    void ShowAppOpenOnResume(bool pauseStatus)
    {
        if (pauseStatus) return;
        if (ads != null) ads.interstitialShowDeltaTime = 0;
        if (sdk == null) return;
        if (sdk.IsAdReady(AdFormat.AppOpen, AppOpenAdUnitId)) sdk.ShowAd(AdFormat.AppOpen, AppOpenAdUnitId, null, null);
        else sdk.LoadAd(AdFormat.AppOpen, AppOpenAdUnitId);
    }

    void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        sdk.LoadAd(AdFormat.AppOpen, AppOpenAdUnitId);
        OnAppOpenAdsClosed.Invoke();
    }

    void OnAppOpenRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ads?.LogRevenueToAnalytics(adUnitId, adInfo);

    void OnAppOpenDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo) { }

    void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo) => OnAppOpenAdsLoaded.Invoke();

    void OnAppOpenLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        // Without a network the next try comes from the next return to the foreground or the next closed ad.
        if (ads != null && ads.InternetReachable()) Invoke(LoadAppOpenAds, redloadAttemp);
    }

    void OnAppOpenDisplayedEvent(string adUnitId, AdInfo adInfo) => OnAppOpenAdsOpened.Invoke();
}
