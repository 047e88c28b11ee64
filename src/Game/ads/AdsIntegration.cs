using TapTrials.Game.Analytics;
using TapTrials.Game.Core;
using TapTrials.Services.Ads;
using TapTrials.Services.Attribution;

namespace TapTrials.Game.Ads;

/// <summary>
/// The one ad orchestrator of the run: holds the four mediated formats, starts the mediation SDK
/// once the remote configuration allows ads, paces interstitials with its clock, carries the
/// ads-off switch and reports every paid impression to analytics and then to attribution.
/// </summary>
public sealed class AdsIntegration : Component
{
    public MediationInterstitial interstitialController;
    public MediationRewarded rewardController;
    public MediationBanner bannerController;
    public MediationAppOpen openController;
    /// <summary>The account key handed to the mediation SDK; a deployment value, set with the scene.</summary>
    public string MediationSdkKey;
    /// <summary>Least time between two interstitial attempts, seconds.</summary>
    public float interstitialShowDuration = 60f;
    /// <summary>The pacing clock: seconds since the last attempt.</summary>
    public float interstitialShowDeltaTime;
    public static AdsIntegration Instance;
    public bool noadsActive;

    /// <summary>The mediation SDK and the attribution SDK, set with the scene.</summary>
    public IMediationSdk sdk;
    public IAttribution attribution;
    bool startSubscribed;

    protected override void Awake() => LongLived.Claim(ref Instance, this);

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    public void StartMediation()
    {
        if (sdk == null) return;
        if (sdk.IsInitialized())
        {
            interstitialController.LoadInterstitial();
            rewardController.LoadRewardedAd();
            openController.InitializeAppOpenAds();
            return;
        }
        // A second call while the SDK is still starting would run the start handler twice.
        if (!startSubscribed)
        {
            startSubscribed = true;
            sdk.OnSdkInitializedEvent += configuration => RunOnMainThread(() => OnSdkInitialized(configuration));
        }
        sdk.SetSdkKey(MediationSdkKey);
        sdk.InitializeSdk();
    }

    void OnSdkInitialized(SdkConfiguration configuration)
    {
        if (!noadsActive)
        {
            bannerController.InitializeBannerAds();
            interstitialController.InitializeInterstitialAds();
            openController.InitializeAppOpenAds();
        }
        rewardController.InitializeRewardedAds();
    }

    protected override void Update()
    {
        if (!noadsActive) interstitialShowDeltaTime += Time.deltaTime;
    }

    public void InterstitialInvoked()
    {
        if (interstitialShowDeltaTime > interstitialShowDuration)
        {
            interstitialController.ShowInterstitial();
            interstitialShowDeltaTime = 0;
        }
    }

    public void ResetInterstitialTime() => interstitialShowDeltaTime = 0;

    /// <summary>The ads-off switch; no caller in the game's code: outside code (a purchase) turns it.</summary>
    public void NoadsBundleChanged(bool isNoads)
    {
        noadsActive = isNoads;
        if (!isNoads) return;
        bannerController?.HideBanner();
        DirectAdsController.Instance?.bannerAds?.HideAd();
    }

    /// <summary>A paid impression of a mediated format: to analytics, then to attribution.</summary>
    public void LogRevenueToAnalytics(string adUnitId, AdInfo adInfo) =>
        AdRevenue.Report(new PaidImpression(AttributionSources.Mediation, adInfo.Revenue, "USD", adInfo.NetworkName, adUnitId, adInfo.Placement),
            AnalyticsTracker.Instance, attribution);

    public bool InternetReachable()
    {
        var r = GameEngine.Require().network.reachability;
        return r == NetworkReachability.ReachableViaCarrierDataNetwork || r == NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
