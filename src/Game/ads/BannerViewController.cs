using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// The direct banner at the bottom of the screen, requested as a collapsible banner: every level
/// end replaces it with a fresh request, so each brings a new collapsible placement. When the
/// direct banner fails to load, the mediated banner stands in for it until the next reset.
/// </summary>
public sealed class BannerViewController : Component
{
    public SceneEvent OnBannerAdsLoaded = new();
    public SceneEvent OnBannerAdsOpened = new();
    public SceneEvent OnBannerAdsClosed = new();
    /// <summary>The direct banner failed to load and the mediated banner replaces it.</summary>
    public bool usedMediationBanner;
    public string androidAdUnit;
    public string iosAdUnit;
    public string _adUnitId;
    /// <summary>Banner on: adaptive size, a collapsible request, and leave to show; set with the scene.</summary>
    public bool adaptive_banner;
    public IBannerView _bannerView;
    /// <summary>The direct SDK, set with the scene.</summary>
    public IDirectAdsSdk sdk;
    /// <summary>The direct ads controller that holds this banner, and the orchestrator whose banner stands in for it; set with the scene.</summary>
    public DirectAdsController direct;
    public AdsIntegration ads;

    /// <summary>The full width of the portrait screen, layout units.</summary>
    const int ScreenWidth = 1080;

    protected override void Awake() => _adUnitId = androidAdUnit;

    public void CreateBannerView()
    {
        if (_bannerView != null) DestroyAd();
        if (sdk == null) return;
        var size = adaptive_banner ? sdk.AnchoredAdaptiveBannerSize(ScreenWidth) : AdSize.Banner;
        var view = sdk.CreateBannerView(_adUnitId, size, AdPosition.Bottom);
        _bannerView = view;
        // Events of a view that has since been replaced are no longer this banner's.
        view.OnBannerAdLoaded += () => RunOnMainThread(() => { if (_bannerView == view) OnLoaded(); });
        view.OnBannerAdLoadFailed += error => RunOnMainThread(() => { if (_bannerView == view) OnLoadFailed(error); });
        view.OnAdPaid += value => RunOnMainThread(() => direct?.ReportRevenueToAttribution(value));
        view.OnAdClicked += () => { };
        view.OnAdFullScreenContentOpened += () => RunOnMainThread(OnBannerAdsOpened.Invoke);
        view.OnAdFullScreenContentClosed += () => RunOnMainThread(OnBannerAdsClosed.Invoke);
    }

    public void LoadAd()
    {
        if (_bannerView == null) CreateBannerView();
        if (_bannerView == null) return;
        var requestId = Guid.NewGuid().ToString("D");
        var request = new AdRequest();
        if (adaptive_banner)
        {
            request.Extras["collapsible"] = "bottom";
            request.Extras["collapsible_request_id"] = requestId;
        }
        _bannerView.LoadAd(request);
    }

    public void ShowAd()
    {
        if ((ads?.noadsActive ?? false) || !adaptive_banner) return;
        if (_bannerView != null) _bannerView.Show();
        else LoadAd();
    }

    public void HideAd()
    {
        _bannerView?.Hide();
        if (usedMediationBanner)
        {
            ads?.bannerController?.HideBanner();
            usedMediationBanner = false;
        }
    }

    public void DestroyAd()
    {
        if (_bannerView == null) return;
        _bannerView.Destroy();
        _bannerView = null;
    }

    /// <summary>A fresh request in place of the banner: hidden, destroyed, loaded anew and shown (the last step alone minds the switches).</summary>
    public void ResetCollapsibleBanner()
    {
        HideAd();
        DestroyAd();
        LoadAd();
        ShowAd();
    }

    public void LogResponseInfo()
    {
        if (_bannerView == null) return;
        Debug.Log(_bannerView.GetResponseInfo()?.ToString() ?? "The banner has no response yet.");
    }

    void OnLoaded()
    {
        OnBannerAdsLoaded.Invoke();
        usedMediationBanner = false;
    }

    void OnLoadFailed(LoadAdError error)
    {
        usedMediationBanner = true;
        ads?.bannerController?.ShowBanner();
    }
}
