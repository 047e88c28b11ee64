namespace TapTrials.Game.Ads;

/// <summary>
/// The direct banner at the bottom of the screen. Until the direct network arrives it holds no
/// banner view: showing does nothing, and hiding takes down the mediated fallback if it was used.
/// </summary>
public sealed class BannerViewController : Component
{
    public SceneEvent OnBannerAdsLoaded = new();
    public SceneEvent OnBannerAdsOpened = new();
    public SceneEvent OnBannerAdsClosed = new();
    /// <summary>The direct banner failed to load and the mediated banner stands in for it.</summary>
    public bool usedMediationBanner;
    public string androidAdUnit;
    public string iosAdUnit;
    public string _adUnitId;
    public bool adaptive_banner;

    public void ShowAd() { }

    public void HideAd()
    {
        if (!usedMediationBanner) return;
        AdsIntegration.Instance?.bannerController?.HideBanner();
        usedMediationBanner = false;
    }

    public void ResetCollapsibleBanner() { }
}
