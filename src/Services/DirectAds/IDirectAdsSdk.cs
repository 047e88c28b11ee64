using TapTrials.Engine;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// The direct ad network SDK as the game calls it, with its native-ad add-on. Calls come from the
/// main thread and return at once; every answer and event comes later, on the SDK's own thread.
/// </summary>
public interface IDirectAdsSdk
{
    /// <summary>Starts the SDK; the handler hears the state of each adapter (or null when the start fails).</summary>
    void Initialize(Action<InitializationStatus?> onComplete);
    /// <summary>Opens the ad inspector; the handler hears an error text, or null once it has opened.</summary>
    void OpenAdInspector(Action<string?> onOpened);
    /// <summary>The anchored adaptive banner size for a portrait screen of this width (layout units).</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);
    IBannerView CreateBannerView(string adUnit, AdSize size, AdPosition position);
    INativeAdLoader CreateNativeAdLoader(string adUnit);
}

/// <summary>One banner view. Its events come on the SDK's thread.</summary>
public interface IBannerView
{
    event Action OnBannerAdLoaded;
    event Action<LoadAdError> OnBannerAdLoadFailed;
    event Action<AdValue> OnAdPaid;
    event Action OnAdClicked;
    event Action OnAdFullScreenContentOpened;
    event Action OnAdFullScreenContentClosed;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    /// <summary>The last load's response, or null before one has loaded.</summary>
    ResponseInfo? GetResponseInfo();
}

/// <summary>Loads native ads for one unit; its events come on the SDK's thread.</summary>
public interface INativeAdLoader
{
    event Action<INativeAd> OnNativeAdLoaded;
    event Action<LoadAdError> OnAdFailedToLoad;
    event Action OnNativeAdClicked;
    void LoadAd(AdRequest request);
}

/// <summary>
/// A loaded native ad. Its texts may be read on any thread; its textures are made on the main
/// thread when first asked for (their pixels were prepared on the SDK's thread).
/// </summary>
public interface INativeAd
{
    event Action<AdValue> OnPaidEvent;
    string GetHeadlineText();
    string GetCallToActionText();
    /// <summary>The icon, or null when the ad has none.</summary>
    Texture? GetIconTexture();
    /// <summary>The large images, possibly none.</summary>
    IReadOnlyList<Texture> GetImageTextures();
    /// <summary>Makes the object the ad's icon view (a click on it is the ad's click); false when refused.</summary>
    bool RegisterIconImageGameObject(GameObject? view);
    void Destroy();
    /// <summary>For a house ad of the game's own, the level it advertises (where its click leads); -1 for any other ad.</summary>
    int houseLevel => -1;
}
