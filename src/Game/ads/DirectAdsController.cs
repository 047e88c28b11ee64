namespace TapTrials.Game.Ads;

/// <summary>
/// The controller of the direct ad network and its banner. This build has no direct network yet:
/// its start does nothing and its banner never loads, so the mediated fallback is never wanted.
/// </summary>
public sealed class DirectAdsController : Component
{
    public static DirectAdsController Instance;
    public static bool _isInitialized;
    public BannerViewController bannerAds;

    protected override void Awake() => LongLived.Claim(ref Instance, this);

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    public void StartInitDirectAds() { }
}
