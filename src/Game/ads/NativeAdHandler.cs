using TapTrials.Services;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// One native ad slot of the deployment: loads an ad for its unit, keeps the last one loaded and
/// hands it to the items that show this slot. A click brings a fresh ad; a failed load is tried
/// again once a run. The SDK answers on its own thread; everything here runs on the main thread.
/// </summary>
public sealed class NativeAdHandler : Component
{
    /// <summary>The slot's name, by which items find it.</summary>
    public string adsID;
    public string android_adUnitId;
    /// <summary>Kept for the scene's sake; this game ships on one platform.</summary>
    public string ios_adUnitId;
    /// <summary>The unit in use, taken from <see cref="android_adUnitId"/> on wake-up.</summary>
    public string adUnitId;
    public INativeAd nativeAd;
    public bool isLoading;
    public INativeAdLoader adLoader;
    /// <summary>Raised with each ad loaded; the items of this slot listen to it.</summary>
    public readonly List<Action<INativeAd>> OnNativeLoaded = new();
    public SceneEvent OnNativeLoading = new();
    /// <summary>The callback of the last <see cref="LoadAd"/>; reloads tell it too.</summary>
    public Action<bool> OnSuccess;
    /// <summary>Seconds before the one reload that follows a failed load.</summary>
    public float reloadAtemp = 10f;
    public bool hasReloaded;
    /// <summary>The direct SDK, set with the scene.</summary>
    public IDirectAdsSdk sdk;

    protected override void Awake() => adUnitId = android_adUnitId;

    public void LoadAd(Action<bool> onSuccess)
    {
        Debug.Log("LoadAd " + adUnitId);
        if (isLoading) return;
        if (sdk == null)
        {
            Debug.LogWarning("Native ad " + adsID + ": no direct ad network in this run.");
            return;
        }
        OnSuccess = onSuccess;
        isLoading = true;
        OnNativeLoading.Invoke();
        // The loader before this one is left as it is: an answer it still owes is taken as this slot's.
        adLoader = sdk.CreateNativeAdLoader(adUnitId);
        adLoader.OnNativeAdLoaded += HandleNativeAdLoaded;
        adLoader.OnAdFailedToLoad += HandleAdFailedToLoad;
        adLoader.OnNativeAdClicked += HandleNativeAdClicked;
        adLoader.LoadAd(new AdRequest());
    }

    /// <summary>Loads again, if the internet is reachable and no load is under way.</summary>
    public void Reload()
    {
        if (GameEngine.Require().network.reachability == NetworkReachability.NotReachable || isLoading) return;
        LoadAd(OnSuccess);
    }

    /// <summary>Releases the ad and the loader; a failure on the way is logged and the game goes on.</summary>
    public void DestroyAd()
    {
        if (nativeAd != null)
        {
            var ad = nativeAd;
            nativeAd = null;
            try
            {
                ad.OnPaidEvent -= HandleAdPaid;
                ad.Destroy();
            }
            catch (Exception ex) { Debug.LogWarning($"Native ad {adsID}: releasing the ad failed: {ex.GetType().Name}: {LogText.Clip(ex.Message)}"); }
        }
        if (adLoader != null)
        {
            var loader = adLoader;
            adLoader = null;
            try
            {
                loader.OnNativeAdLoaded -= HandleNativeAdLoaded;
                loader.OnAdFailedToLoad -= HandleAdFailedToLoad;
                loader.OnNativeAdClicked -= HandleNativeAdClicked;
            }
            catch (Exception ex) { Debug.LogWarning($"Native ad {adsID}: releasing the loader failed: {ex.GetType().Name}: {LogText.Clip(ex.Message)}"); }
        }
    }

    /// <summary>Puts the loaded ad into the item and makes the item's picture the ad's icon view; false with no ad loaded.</summary>
    public bool RegisterObject(NativeAdsItem targetItem)
    {
        Debug.Log("AdLoad Register: 0 " + adsID);
        Debug.Log("AdLoad Register: 4 " + (nativeAd == null ? "True" : "False"));
        if (nativeAd == null)
        {
            Debug.Log("AdLoad Register: 1 " + adsID);
            return false;
        }
        Debug.Log("AdLoad Register: 2 " + adsID);
        var view = targetItem.useImage ? targetItem.image_large : targetItem.img;
        bool registered = false;
        try { registered = view != null && nativeAd.RegisterIconImageGameObject(view.gameObject); }
        catch (Exception ex) { Debug.LogWarning($"Native ad {adsID}: the icon view was not taken: {ex.GetType().Name}: {LogText.Clip(ex.Message)}"); }
        if (!registered) Debug.LogWarning("error registering icon: " + adsID);
        targetItem.iconView = registered ? view.gameObject : null;
        targetItem.SetUpAds(nativeAd);
        Debug.Log("AdLoad Register: 3 " + adsID);
        return true;
    }

    // The SDK's events come on its thread; the work is the main thread's.
    void HandleNativeAdLoaded(INativeAd ad) => RunOnMainThread(() => OnLoaded(ad));
    void HandleAdFailedToLoad(LoadAdError error) => RunOnMainThread(() => OnFailed(error));
    void HandleNativeAdClicked() => RunOnMainThread(OnClicked);

    // Native ad revenue is not reported.
    void HandleAdPaid(AdValue value) { }

    void OnLoaded(INativeAd ad)
    {
        isLoading = false;
        nativeAd = ad;
        if (ad != null) ad.OnPaidEvent += HandleAdPaid;
        Tell(true);
        Debug.Log("AdLoad Success: " + adsID);
        foreach (var listener in OnNativeLoaded.ToArray())
        {
            try { listener(ad); }
            catch (Exception ex) { Debug.LogError($"Native ad {adsID}: an item failed to take the new ad: {ex}"); }
        }
    }

    void OnFailed(LoadAdError error)
    {
        Debug.LogError("AdLoad Failed: " + adsID + " cause " + LogText.Clip(error?.Message));
        isLoading = false;
        // Once a run: later failures wait for a click or an explicit load.
        if (!hasReloaded) Invoke(Reload, reloadAtemp);
        hasReloaded = true;
        Tell(false);
    }

    void OnClicked()
    {
        DestroyAd();
        Reload();
    }

    void Tell(bool loaded)
    {
        if (OnSuccess == null) return;
        try { OnSuccess(loaded); }
        catch (Exception ex) { Debug.LogError($"Native ad {adsID}: the load callback failed: {ex}"); }
    }
}
