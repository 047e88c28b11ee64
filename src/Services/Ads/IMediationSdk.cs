namespace TapTrials.Services.Ads;

/// <summary>
/// The ad mediation SDK as the game calls it. Calls come from the main thread and return at once;
/// every answer comes later, as an event raised on the SDK's own thread.
/// </summary>
public interface IMediationSdk
{
    bool IsInitialized();
    /// <summary>Raised once the SDK has started.</summary>
    event Action<SdkConfiguration> OnSdkInitializedEvent;
    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    FullScreenAdEvents Interstitial { get; }
    RewardedAdEvents Rewarded { get; }
    FullScreenAdEvents AppOpen { get; }
    BannerAdEvents Banner { get; }

    /// <summary>Interstitial, rewarded and app-open ads.</summary>
    void LoadAd(AdFormat format, string adUnit);
    bool IsAdReady(AdFormat format, string adUnit);
    void ShowAd(AdFormat format, string adUnit, string? placement = null, string? customData = null);

    void CreateBanner(string adUnit, BannerPosition position);
    void LoadBanner(string adUnit);
    void ShowBanner(string adUnit);
    void HideBanner(string adUnit);
}
