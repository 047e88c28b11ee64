using TapTrials.Game.Core;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// The registry of the native ad slots: loads them all, a second apart, once the direct SDK has
/// started, and finds a slot by its name for the items that show it.
/// </summary>
public sealed class NativeAdsManager : Singleton<NativeAdsManager>
{
    /// <summary>Every slot, in load order.</summary>
    public NativeAdHandler[] totalLoaders = Array.Empty<NativeAdHandler>();

    /// <summary>
    /// The run's manager: a new object kept across scene loads, with one slot per
    /// (name, unit) pair, in that order. Nothing loads until <see cref="LoadAllAds"/>.
    /// </summary>
    public static NativeAdsManager Create(IDirectAdsSdk sdk, IReadOnlyList<(string adsID, string unit)> slots)
    {
        if (sdk == null) throw new ArgumentNullException(nameof(sdk));
        if (slots == null) throw new ArgumentNullException(nameof(slots));
        var e = GameEngine.Require();
        // Built whole before anything wakes: a slot copies its unit when it wakes.
        return e.Build(() =>
        {
            var go = new GameObject("NativeAdsManager");
            var manager = go.AddComponent<NativeAdsManager>();
            var handlers = new NativeAdHandler[slots.Count];
            for (int i = 0; i < slots.Count; i++)
            {
                var child = new GameObject("NativeAdHandler " + slots[i].adsID);
                child.transform.SetParent(go.transform, false);
                var h = child.AddComponent<NativeAdHandler>();
                h.adsID = slots[i].adsID;
                h.android_adUnitId = slots[i].unit;
                h.sdk = sdk;
                handlers[i] = h;
            }
            manager.totalLoaders = handlers;
            GameObject.DontDestroyOnLoad(go);
            return manager;
        });
    }

    /// <summary>Starts the loads of every slot, one a second, the first at once.</summary>
    public void LoadAllAds() => StartRoutine(LoadInTurn());

    IEnumerator<Wait> LoadInTurn()
    {
        foreach (var handler in totalLoaders ?? Array.Empty<NativeAdHandler>())
        {
            // Each slot asks in its own second, not all in one burst.
            handler?.LoadAd(null);
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>The first slot of that name, or null.</summary>
    public NativeAdHandler GetHandle(string id)
    {
        foreach (var handler in totalLoaders ?? Array.Empty<NativeAdHandler>())
            if (handler != null && handler.adsID == id) return handler;
        return null;
    }
}
