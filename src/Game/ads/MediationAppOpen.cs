using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// App-open ads through the mediation SDK: one shown when the loading screen asks, and one on
/// every return to the foreground, except a return from one of the game's own full-screen ads
/// (interstitial, rewarded, this one) or from the ad inspector: the player was not away.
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
    /// <summary>
    /// Skip the app-open ad on the next return to the foreground: set before an interstitial shows,
    /// when a rewarded or app-open ad is displayed and when the ad inspector opens.
    /// </summary>
    public bool isBlockOpenAds;
    /// <summary>A show was asked for and the ad has not closed or failed yet.</summary>
    public bool isShowing { get; private set; }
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
        Show();
    }

    // Asked again while the ad is on its way or up (the loading screen asks twice at once), the
    // answer would be a display failure of the game's own making, reported as if the ad had failed.
    void Show()
    {
        if (sdk == null || isShowing) return;
        isShowing = true;
        FullScreenShow.Ask(this, sdk, AdFormat.AppOpen, AppOpenAdUnitId);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        if (isBlockOpenAds)
        {
            // This return follows a full-screen ad of the game's own, or its inspector.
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
        if (sdk.IsAdReady(AdFormat.AppOpen, AppOpenAdUnitId)) Show();
        else sdk.LoadAd(AdFormat.AppOpen, AppOpenAdUnitId);
    }

    void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        isShowing = false;
        FullScreenShow.Answered(this);
        // The load for the next one; the return this close brings is swallowed, so it asks for none.
        sdk.LoadAd(AdFormat.AppOpen, AppOpenAdUnitId);
        OnAppOpenAdsClosed.Invoke();
    }

    void OnAppOpenRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ads?.LogRevenueToAnalytics(adUnitId, adInfo);

    void OnAppOpenDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        isShowing = false;
        FullScreenShow.Answered(this);
    }

    void OnAppOpenLoadedEvent(string adUnitId, AdInfo adInfo) => OnAppOpenAdsLoaded.Invoke();

    void OnAppOpenLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        // Without a network the next try comes from the next return to the foreground or the next closed ad.
        if (ads != null && ads.InternetReachable()) Invoke(LoadAppOpenAds, redloadAttemp);
    }

    void OnAppOpenDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        isBlockOpenAds = true;
        OnAppOpenAdsOpened.Invoke();
    }
}
