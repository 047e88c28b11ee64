using System.Collections.Concurrent;
using System.Reflection;
using TapTrials.Game.Core;
using TapTrials.Game.Ui;
using TapTrials.Services;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// A piece of the screen that shows the native ad of one slot: headline, call to action, icon
/// and, if asked, the large image. It attaches to its slot whenever it becomes active and refreshes
/// with each ad the slot loads; its body stays hidden until an ad is set.
/// </summary>
public sealed class NativeAdsItem : Component
{
    /// <summary>The slot to show (its <see cref="NativeAdHandler.adsID"/>).</summary>
    public string ids;
    /// <summary>The icon, or the first image when the ad has none.</summary>
    public Image img;
    public Image image_large;
    public Image adChoiseIcon;
    public Text headline;
    public Text description;
    public Text ctaText;
    public Text adText;
    /// <summary>The visible body, hidden until an ad is set.</summary>
    public GameObject content;
    /// <summary>Show the large image and make it the ad's icon view.</summary>
    public bool useImage;
    public NativeAdHandler handle;
    public bool isset;

    /// <summary>Pixels a side past which a picture is not ad art: it would cost more memory than the card is worth, or more than a texture may be.</summary>
    public const int LargestPictureSide = 4096;
    /// <summary>The height pictures are shrunk to when either side is larger.</summary>
    public const int PictureHeight = 200;

    /// <summary>The object the ad took as its icon view, or null (set by the slot).</summary>
    internal GameObject iconView;
    // The ad last put into this item: a click goes to it while its slot still holds it.
    INativeAd shownAd;
    bool buttonsHooked;
    // What the picture places look like with nothing in them, as the scene made them.
    Color imgBlank, imageLargeBlank;

    static readonly ConcurrentDictionary<Type, MethodInfo> clickMethods = new();

    protected override void OnEnable()
    {
        PrepareViews();
        if (content != null) content.SetActive(false);
        RegisterAd();
    }

    protected override void OnDestroy()
    {
        if (handle == null) return;
        handle.OnNativeLoaded.Remove(NativeLoaded);
        handle = null;
    }

    protected override void OnCloned(Component original)
    {
        // A copy attaches and hooks its own buttons when it wakes.
        handle = null;
        isset = false;
        iconView = null;
        shownAd = null;
        buttonsHooked = false;
    }

    public void RegisterAd()
    {
        Debug.Log("Native RegisterAd 0");
        if (isset) return;
        Debug.Log("Native RegisterAd 1");
        if (handle != null || !Singleton<NativeAdsManager>.Exists()) return;
        Debug.Log("Native RegisterAd 2");
        var found = Singleton<NativeAdsManager>.Instance.GetHandle(ids);
        if (found == null) return;
        handle = found;
        handle.OnNativeLoaded.Add(NativeLoaded);
        Debug.Log("Native RegisterAd 3");
        if (handle.RegisterObject(this))
        {
            isset = true;
            Debug.Log("Native RegisterAd 4");
        }
    }

    /// <summary>
    /// Back on screen after the game hid it for a while (a replay over its panel): it shows again
    /// the ad its slot holds, where becoming active anew waits for the slot's next ad.
    /// </summary>
    public void ShowAgain()
    {
        if (!isset || handle == null || gameObject.isDestroyed || !gameObject.activeInHierarchy) return;
        handle.RegisterObject(this);
    }

    /// <summary>The slot loaded a new ad.</summary>
    public void NativeLoaded(INativeAd ad)
    {
        // Going at the end of this frame: not worth filling.
        if (gameObject.isDestroyed) return;
        Debug.Log("NativeLoaded: " + ids);
        if (content != null) content.SetActive(true);
        if (handle != null && handle.RegisterObject(this)) isset = true;
    }

    public void SetUpAds(INativeAd ad)
    {
        Debug.Log("Native SetUpAds 0 ");
        if (content != null) content.SetActive(true);
        if (ad == null) return;
        shownAd = ad;
        if (headline != null)
        {
            Debug.Log("Native SetUpAds 1");
            var text = ad.GetHeadlineText();
            if (!string.IsNullOrEmpty(text)) headline.text = Fit(text, headline);
        }
        if (ctaText != null)
        {
            Debug.Log("Native SetUpAds 3");
            var text = ad.GetCallToActionText();
            if (!string.IsNullOrEmpty(text)) ctaText.text = Fit(text, ctaText);
        }
        var pictures = new Pictures(this, ad);
        if (useImage && image_large != null)
        {
            Debug.Log("Native SetUpAds 4");
            if (pictures.HasImage()) Show(image_large, pictures.ShrunkImage());
        }
        var icon = pictures.Icon();
        if (icon != null)
        {
            Debug.Log("Native SetUpAds 7");
            if (img != null) Show(img, icon);
            return;
        }
        Debug.Log("Native SetUpAds 6");
        if (!pictures.HasImage()) return;
        if (img != null) Show(img, pictures.ShrunkImage());
    }

    /// <summary>
    /// Scales a texture in place to the new size (bilinear) and returns it. In the window it is
    /// drawn into a render target and read back; headless graphics have no GPU, so the same
    /// sampling is done on the CPU.
    /// </summary>
    public static Texture Resize(Texture texture, int newWidth, int newHeight)
    {
        if (texture == null) return null;
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"{newWidth} × {newHeight} is no size.");
        var g = GameEngine.Require().graphics;
        if (g.isHeadless)
        {
            texture.SetPixels(newWidth, newHeight, ScaleBilinear(texture.pixels, texture.width, texture.height, newWidth, newHeight));
            return texture;
        }
        var target = g.CreateRenderTarget(newWidth, newHeight);
        // The GPU may allow a smaller target than asked for.
        (newWidth, newHeight) = (target.width, target.height);
        try
        {
            g.BeginTarget(target, Color.Clear);
            g.DrawTexture(texture, new Vector2(newWidth * 0.5f, newHeight * 0.5f), new Vector2(newWidth, newHeight), 0, Color.White);
            g.EndTarget();
            texture.SetPixels(newWidth, newHeight, g.ReadPixels(target));
        }
        finally { g.DestroyRenderTarget(target); }
        return texture;
    }

    /// <summary>What a GPU's bilinear sampling of an RGBA image gives at each pixel centre of the new size, edges clamped.</summary>
    internal static byte[] ScaleBilinear(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        float kx = sw / (float)dw, ky = sh / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            float fy = Math.Clamp((y + 0.5f) * ky - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < dw; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * kx - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                int o = (y * dw + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    dst[o + k] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        return dst;
    }

    /// <summary>
    /// The size a picture is shown at: one larger than <see cref="PictureHeight"/> either way is
    /// brought to that height, its width following the aspect; a smaller one keeps its size.
    /// </summary>
    public static (int width, int height) ShrunkSize(int width, int height)
    {
        if (width <= PictureHeight && height <= PictureHeight) return (width, height);
        // In whole numbers: the floor of the exact quotient, which a float product can miss by one.
        return ((int)Math.Min(int.MaxValue, (long)width * PictureHeight / height), PictureHeight);
    }

    /// <summary>Clicks the ad this item shows, if its slot still holds it (the ad's own <c>Click()</c>, when it has one).</summary>
    public void ClickAd()
    {
        var ad = shownAd;
        if (ad == null || handle == null || handle.nativeAd != ad) return;
        var click = clickMethods.GetOrAdd(ad.GetType(), static t => t.GetMethod("Click", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
        if (click == null) return;
        try { click.Invoke(ad, null); }
        catch (TargetInvocationException ex) { Debug.LogError($"Native ad {ids}: the click failed: {ex.InnerException}"); return; }
        // A house ad leads to the level it shows.
        HouseAdLink.Open(ad.houseLevel);
    }

    void PrepareViews()
    {
        if (buttonsHooked) return;
        buttonsHooked = true;
        if (img != null) imgBlank = img.color;
        if (image_large != null) imageLargeBlank = image_large.color;
        HookView(img);
        HookView(image_large);
        // The call to action is the ad's "learn more".
        var cta = ctaText != null ? ctaText.GetComponentInParent<Button>() : null;
        cta?.onClick.AddListener(ClickAd);
    }

    void HookView(Image view)
    {
        var button = view != null ? view.GetComponent<Button>() : null;
        if (button == null) return;
        var go = view.gameObject;
        // Only the picture the ad took as its icon view is its link.
        button.onClick.AddListener(() => { if (iconView != null && iconView == go) ClickAd(); });
    }

    protected override void Update()
    {
        // The ad's pictures are the ad's: destroyed (a click), they are gone until the next ad comes.
        if (img != null && img.texture is { isDisposed: true }) Show(img, null);
        if (image_large != null && image_large.texture is { isDisposed: true }) Show(image_large, null);
    }

    void Show(Image slot, Texture texture)
    {
        // The ad owns its textures and frees them with itself: the one shown before is only let go.
        slot.texture = texture;
        slot.color = texture != null ? Color.White : slot == img ? imgBlank : imageLargeBlank;
    }

    /// <summary>The words broken into the lines that fit the text's box; what does not fit ends in "...".</summary>
    static string Fit(string text, Text box)
    {
        text = LogText.OneLine(text).Trim();
        var rt = box.gameObject.GetComponent<UIRect>();
        var engine = GameEngine.Current;
        if (rt == null || engine == null) return text;
        var r = rt.GetLayoutRect();
        int maxLines = Math.Max(1, (int)((r.height + box.fontSize * 0.15f) / (box.fontSize * 1.15f)));
        return TextWrap.Lines(text, line => engine.graphics.MeasureText(line, box.fontSize, box.bold).X <= r.width, maxLines);
    }

    /// <summary>
    /// An ad's pictures as one set-up reads them: each asked for once (they are made on first
    /// ask), a picture that cannot be read or shown logged once, its slot left empty.
    /// </summary>
    sealed class Pictures
    {
        readonly NativeAdsItem item;
        readonly INativeAd ad;
        Texture image;
        bool imageRead, imageFound, imageShrunk, imageRefused;

        public Pictures(NativeAdsItem item, INativeAd ad)
        {
            this.item = item;
            this.ad = ad;
        }

        /// <summary>The ad has a first image, usable or not (the images are asked for only when needed).</summary>
        public bool HasImage()
        {
            if (imageRead) return imageFound;
            imageRead = true;
            IReadOnlyList<Texture> images = null;
            try { images = ad.GetImageTextures(); }
            catch (Exception ex) { Unreadable("image", ex); }
            imageFound = images != null && images.Count > 0;
            if (!imageFound) return false;
            image = images[0];
            if (image == null) { imageRefused = true; item.Warn("its first image is empty"); }
            return true;
        }

        public Texture Icon()
        {
            Texture icon;
            try { icon = ad.GetIconTexture(); }
            catch (Exception ex) { Unreadable("icon", ex); return null; }
            if (icon == null) return null;
            // Shown as delivered, whatever its size, unless no texture may be that large.
            if (icon.width > LargestPictureSide || icon.height > LargestPictureSide)
            {
                item.Warn($"its icon of {icon.width} × {icon.height} pixels is larger than {LargestPictureSide} a side");
                return null;
            }
            return icon;
        }

        /// <summary>The first image at its shown size (shrunk in place, once), or null when it cannot be shown.</summary>
        public Texture ShrunkImage()
        {
            if (!HasImage() || imageRefused) return null;
            if (imageShrunk) return image;
            var (w, h) = ShrunkSize(image.width, image.height);
            if (image.width > LargestPictureSide || image.height > LargestPictureSide || w < 1 || w > LargestPictureSide)
            {
                imageRefused = true;
                item.Warn($"its image of {image.width} × {image.height} pixels cannot be shown at {PictureHeight} pixels high");
                return null;
            }
            try
            {
                // Another item of the slot may have shrunk this very texture already.
                if (w != image.width || h != image.height) Resize(image, w, h);
            }
            catch (Exception ex)
            {
                imageRefused = true;
                item.Warn($"its image could not be scaled ({ex.GetType().Name}: {LogText.Clip(ex.Message)})");
                return null;
            }
            imageShrunk = true;
            return image;
        }

        void Unreadable(string what, Exception ex) => item.Warn($"its {what} could not be read ({ex.GetType().Name}: {LogText.Clip(ex.Message)})");
    }

    void Warn(string problem) => Debug.LogWarning($"Native ad {ids}: {problem}; its place stays empty.");
}
