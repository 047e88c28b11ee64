using TapTrials.Engine;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// One native ad of the <see cref="DirectAdNetwork"/>. Its texts may be read on any thread; its
/// textures are made on the main thread when first asked for, from pixels prepared on the
/// network's thread. It pays once, when its icon view is first registered. A tap on that view is
/// the game's to hear: the game calls <see cref="Click"/>, and the loader raises its clicked event.
/// After <see cref="Destroy"/> no event of the ad comes, not even one already due.
/// </summary>
public sealed class LocalNativeAd : INativeAd
{
    readonly DirectAdNetwork network;
    readonly LocalNativeAdLoader loader;
    readonly string headline, callToAction;
    // Let go when the ad is destroyed.
    NativeAdPictures.Picture? icon, image;
    readonly long revenueMicros;
    readonly bool iconFails;

    // Behind the network's lock.
    bool destroyed, paid;
    GameObject? view;
    // Only ever used on the main thread.
    Texture? iconTexture;
    Texture[]? imageTextures;

    public event Action<AdValue>? OnPaidEvent;

    public int houseLevel { get; }

    internal LocalNativeAd(DirectAdNetwork network, LocalNativeAdLoader loader, string headline, string callToAction,
        NativeAdPictures.Picture? icon, NativeAdPictures.Picture? image, long revenueMicros, bool iconFails, int houseLevel = -1)
    {
        this.houseLevel = houseLevel;
        this.network = network;
        this.loader = loader;
        this.headline = headline;
        this.callToAction = callToAction;
        this.icon = icon;
        this.image = image;
        this.revenueMicros = revenueMicros;
        this.iconFails = iconFails;
    }

    public string adUnit => loader.adUnit;

    public string GetHeadlineText() => headline;

    public string GetCallToActionText() => callToAction;

    /// <summary>The ad owns its textures: they go when it is destroyed, and a destroyed ad has none.</summary>
    public Texture? GetIconTexture()
    {
        MainThreadOnly(nameof(GetIconTexture));
        var picture = icon;
        if (picture == null) return null;
        return iconTexture ??= new Texture(picture.width, picture.height, picture.rgba);
    }

    public IReadOnlyList<Texture> GetImageTextures()
    {
        MainThreadOnly(nameof(GetImageTextures));
        var picture = image;
        if (picture == null) return imageTextures ?? Array.Empty<Texture>();
        return imageTextures ??= new[] { new Texture(picture.width, picture.height, picture.rgba) };
    }

    /// <summary>The object registered as the icon view, or null.</summary>
    public GameObject? iconView
    {
        get { lock (network.gate) return view; }
    }

    /// <summary>Refused (false) for a null object, a destroyed ad, or when the settings say so; a second object replaces the first.</summary>
    public bool RegisterIconImageGameObject(GameObject? view)
    {
        if (view == null) return false;
        bool pay;
        lock (network.gate)
        {
            if (destroyed || network.isDisposed || iconFails) return false;
            this.view = view;
            pay = !paid;
            paid = true;
        }
        if (pay)
        {
            var value = new AdValue { Value = revenueMicros };
            network.Later(0, () =>
            {
                lock (network.gate) if (destroyed) return;
                network.Paid("native", loader.adUnit, value);
                network.Raise("the native paid event", () => OnPaidEvent?.Invoke(value));
            });
        }
        return true;
    }

    /// <summary>
    /// The player tapped the registered icon view: the loader's clicked event follows, on the
    /// network's thread. A click with no view registered (nothing on screen) or after the view
    /// went is nothing.
    /// </summary>
    public void Click()
    {
        lock (network.gate)
            if (destroyed || view == null || view.isDestroyed) return;
        network.Later(0, () => loader.Clicked(this));
    }

    public void Destroy()
    {
        lock (network.gate)
        {
            if (destroyed) return;
            destroyed = true;
            view = null;
        }
        network.Request("native", loader.adUnit, "destroy");
        icon = image = null;
        if (network.engine.isMainThread) ReleaseTextures();
        else network.engine.RunOnMainThread(ReleaseTextures);
    }

    /// <summary>On the main thread: an item still showing them shows its empty place until the next ad.</summary>
    void ReleaseTextures()
    {
        iconTexture?.Dispose();
        iconTexture = null;
        if (imageTextures != null) foreach (var t in imageTextures) t.Dispose();
        imageTextures = null;
    }

    internal bool destroyedLocked => destroyed;

    internal string stateLocked => destroyed ? "destroyed" : view != null ? "shown" : "loaded";

    void MainThreadOnly(string call)
    {
        if (!network.engine.isMainThread)
            throw new InvalidOperationException($"{call} makes a texture and is for the main thread only.");
    }
}
