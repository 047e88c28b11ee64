/*
 * Runs the interstitial ad cycle on top of the mediation SDK. InitializeInterstitialAds picks the
 * ad unit, hooks the SDK events and starts the first load; from then on the event handlers keep
 * the cycle going by asking for the next load themselves. ShowInterstitial only asks for a
 * display, and its outcome arrives later through the displayed, display-failed or hidden handler.
 * Each of those passes this component to FullScreenShow.Answered, matching the Ask made when
 * showing.
 */
using System.Globalization;
using TapTrials.Game.Analytics;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// Interstitials through the mediation SDK: one kept loaded, shown when the pacing allows, and
/// reloaded after every close and every failure (failed loads back off 2, 4 … 64 s).
/// </summary>
public sealed class MediationInterstitial : Component
{
    public SceneEvent OnIntersitialOpened = new();
    public SceneEvent OnInterstitialClosed = new();
    public SceneEvent OnInterstitialLoaded = new();
    /// <summary>
    /// Failed loads in a row since the last successful one; it sets the length of the next retry
    /// delay.
    /// </summary>
    public int interstitialRetryAttempt;
    public string InterstitialAdUnitId;
    public string InterstitialAdUnitIdAndroid;
    public string InterstitialAdUnitIdIos;
    public bool isInitialized;
    public IMediationSdk sdk;
    /// <summary>The orchestrator that holds this format, set with the scene.</summary>
    public AdsIntegration ads;

    /// <summary>
    /// Needs sdk to be set first, because its events are read here without a null check. A repeated
    /// call takes the unit again and asks for another load.
    /// </summary>
    public void InitializeInterstitialAds()
    {
        InterstitialAdUnitId = InterstitialAdUnitIdAndroid;
        // The handlers are lambdas that are never removed, so subscribing twice would run each one
        // twice: a single failed load would then raise the retry count by two and schedule two
        // loads.
        if (!isInitialized)
        {
            isInitialized = true;
            // The SDK calls back on its own thread; the handlers run on the main thread.
            var ev = sdk.Interstitial;
            ev.OnAdLoadedEvent += (unit, info) => RunOnMainThread(() => OnInterstitialLoadedEvent(unit, info));
            ev.OnAdLoadFailedEvent += (unit, error) => RunOnMainThread(() => OnInterstitialLoadFailedEvent(unit, error));
            ev.OnAdDisplayFailedEvent += (unit, error, info) => RunOnMainThread(() => OnInterstitialDisplayFailedEvent(unit, error, info));
            ev.OnAdHiddenEvent += (unit, info) => RunOnMainThread(() => OnInterstitialHiddenEvent(unit, info));
            ev.OnAdRevenuePaidEvent += (unit, info) => RunOnMainThread(() => OnInterstitialRevenuePaidEvent(unit, info));
            ev.OnAdDisplayedEvent += (unit, info) => RunOnMainThread(() => OnInterstitialDisplayedEvent(unit, info));
            ev.OnAdClickedEvent += (unit, info) => RunOnMainThread(() => OnInterstitialClickedEvent(unit, info));
        }
        LoadInterstitial();
    }

    public void LoadInterstitial() => sdk?.LoadAd(AdFormat.Interstitial, InterstitialAdUnitId);

    public void ShowInterstitial()
    {
        // With no ad ready the request is dropped, not queued: a load starts, and its arrival does
        // not show the ad by itself.
        if (sdk == null || !sdk.IsAdReady(AdFormat.Interstitial, InterstitialAdUnitId))
        {
            LoadInterstitial();
            return;
        }
        // The return to the foreground after this ad must not bring an app-open ad.
        if (ads?.openController != null) ads.openController.isBlockOpenAds = true;
        FullScreenShow.Ask(this, sdk, AdFormat.Interstitial, InterstitialAdUnitId);
    }

    void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        interstitialRetryAttempt = 0;
        OnInterstitialLoaded.Invoke();
    }

    void OnInterstitialLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        interstitialRetryAttempt++;
        // The count is raised first, so the first failure waits 2^1 = 2 s and the third 2^3 = 8 s;
        // from the sixth on, the exponent stays at 6, giving 64 s.
        float retryDelay = MathF.Pow(2, Math.Min(6, interstitialRetryAttempt));
        Invoke(LoadInterstitial, retryDelay);
        AnalyticsTracker.Instance?.ads_tracking_faild(AnalyticsTracker.Ads_Inter_Failed, errorInfo.MediatedNetworkErrorCode.ToString(CultureInfo.InvariantCulture));
    }

    void OnInterstitialDisplayFailedEvent(string adUnitId, ErrorInfo errorInfo, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        Debug.LogError("Interstitial failed to display, error code " + errorInfo.Code.ToString(CultureInfo.InvariantCulture) + ".");
        // Loads at once, without the back-off, and leaves the retry count alone, since that tracks
        // failed loads only.
        LoadInterstitial();
        AnalyticsTracker.Instance?.ShowIntersialFailded();
    }

    void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        OnInterstitialClosed.Invoke();
        LoadInterstitial();
        AnalyticsTracker.Instance?.ads_tracking(AnalyticsTracker.Ads_Inter_Success, adInfo.Placement);
    }

    void OnInterstitialRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ads?.LogRevenueToAnalytics(adUnitId, adInfo);

    void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        FullScreenShow.Answered(this);
        OnIntersitialOpened.Invoke();
    }

    void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }
}
