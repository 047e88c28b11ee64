using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// The fallback banner through the mediation SDK: shown at the bottom only while the direct
/// banner has failed to load, and hidden with it. Failed loads are tried again every 10 s.
/// </summary>
public sealed class MediationBanner : Component
{
    public string BannerAdUnitId;
    /// <summary>The banner ad unit of the deployment (the field keeps this name in the banner).</summary>
    public string InterstitialAdUnitIdAndroid;
    public string InterstitialAdUnitIdIos;
    public SceneEvent OnBannerLoaded = new();
    /// <summary>Seconds before a failed load is tried again.</summary>
    public float reloadAttemp = 10f;
    public bool isInitialized;
    public bool bannerLoaded;
    public IMediationSdk sdk;
    /// <summary>The orchestrator that holds this format, set with the scene.</summary>
    public AdsIntegration ads;

    public void InitializeBannerAds()
    {
        BannerAdUnitId = InterstitialAdUnitIdAndroid;
        if (isInitialized) return;
        isInitialized = true;
        sdk.CreateBanner(BannerAdUnitId, BannerPosition.BottomCenter);
        var ev = sdk.Banner;
        ev.OnAdLoadedEvent += (unit, info) => RunOnMainThread(() => OnBannerAdLoadedEvent(unit, info));
        ev.OnAdLoadFailedEvent += (unit, error) => RunOnMainThread(() => OnBannerAdLoadFailedEvent(unit, error));
        ev.OnAdClickedEvent += (unit, info) => RunOnMainThread(() => OnBannerAdClickedEvent(unit, info));
        ev.OnAdRevenuePaidEvent += (unit, info) => RunOnMainThread(() => OnBannerAdRevenuePaidEvent(unit, info));
        ev.OnAdExpandedEvent += (unit, info) => RunOnMainThread(() => OnBannerAdExpandedEvent(unit, info));
        ev.OnAdCollapsedEvent += (unit, info) => RunOnMainThread(() => OnBannerAdCollapsedEvent(unit, info));
    }

    public void LoadBanner()
    {
        Debug.Log("BannerViewController Mediation loading...");
        sdk?.LoadBanner(BannerAdUnitId);
    }

    public void ShowBanner()
    {
        if (bannerLoaded) sdk?.ShowBanner(BannerAdUnitId);
        else LoadBanner();
    }

    public void HideBanner() => sdk?.HideBanner(BannerAdUnitId);

    void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        OnBannerLoaded.Invoke();
        bannerLoaded = true;
        if (DirectAdsController.Instance?.bannerAds?.usedMediationBanner == true) ShowBanner();
    }

    void OnBannerAdLoadFailedEvent(string adUnitId, ErrorInfo errorInfo)
    {
        bannerLoaded = false;
        Invoke(LoadBanner, reloadAttemp);
    }

    void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ads?.LogRevenueToAnalytics(adUnitId, adInfo);

    void OnBannerAdExpandedEvent(string adUnitId, AdInfo adInfo) { }

    void OnBannerAdCollapsedEvent(string adUnitId, AdInfo adInfo) { }
}
