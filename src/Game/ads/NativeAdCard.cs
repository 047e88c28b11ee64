using TapTrials.Game.Ui;

namespace TapTrials.Game.Ads;

/// <summary>
/// A native ad card in the game's look: a cream card marked "Ad", the ad's icon, its headline and
/// its call to action as a button, and with <c>useImage</c> the large image between them. The
/// card shows nothing until its slot has an ad for it.
/// </summary>
public static class NativeAdCard
{
    const float Pad = 24, Gap = 16, BadgeWidth = 72, BadgeHeight = 44;

    /// <summary>
    /// Builds a card of <paramref name="size"/> layout units under <paramref name="parent"/>,
    /// placed as <see cref="UIRect.Place"/> places, showing the slot named <paramref name="ids"/>.
    /// </summary>
    public static NativeAdsItem Build(GameObject parent, string ids, Vector2 anchor, Vector2 position, Vector2 size, bool useImage)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent));
        var e = GameEngine.Require();
        // Built whole before the item wakes: it looks up its parts and its slot when it does.
        return e.Build(() =>
        {
            var root = UiKit.Node("NativeAd", parent);
            root.Rect().Place(anchor, position, size);
            var item = root.AddComponent<NativeAdsItem>();
            item.ids = ids;
            item.useImage = useImage;

            var body = UiKit.Panel("NativeAdContent", root, Palette.Cream, 28, 6);
            body.gameObject.Rect().Stretch();
            item.content = body.gameObject;
            if (!useImage) LayOutInRow(item, body.gameObject, size);
            else if (size.X >= size.Y * 1.6f) LayOutWide(item, body.gameObject, size);
            else LayOutWithImage(item, body.gameObject, size);
            return item;
        });
    }

    /// <summary>Icon, badge and headline along the top, the image under them, the button along the bottom (a card taller than wide, or about square).</summary>
    static void LayOutWithImage(NativeAdsItem item, GameObject body, Vector2 size)
    {
        float header = Math.Clamp(size.Y * 0.22f, 80, 150);
        float ctaHeight = Math.Clamp(size.Y * 0.14f, 64, 110);
        item.img = Picture("NativeAdIcon", body, new Vector2(Pad, Pad), new Vector2(header, header));
        float textX = Pad + header + Gap, textWidth = size.X - textX - Pad;
        item.adText = Badge(body, new Vector2(textX, Pad));
        item.headline = Headline(body, new Vector2(textX, Pad + BadgeHeight + 6), new Vector2(textWidth, header - BadgeHeight - 6), 40);

        float imageY = Pad + header + Gap;
        float imageHeight = Math.Max(40, size.Y - imageY - Gap - ctaHeight - Pad);
        item.image_large = Picture("NativeAdImage", body, new Vector2(Pad, imageY), new Vector2(size.X - 2 * Pad, imageHeight));

        item.ctaText = CallToAction(body, new Vector2(0, -Pad), new Vector2(size.X - 2 * Pad, ctaHeight), UiKit.Bottom, new Vector2(0.5f, 1f));
    }

    /// <summary>The image on the left; icon, badge and headline over the button on the right.</summary>
    static void LayOutWide(NativeAdsItem item, GameObject body, Vector2 size)
    {
        float inner = size.Y - 2 * Pad;
        // Ad images are about 1.91 : 1.
        float imageWidth = Math.Min(inner * 1.91f, (size.X - 2 * Pad) * 0.5f);
        item.image_large = Picture("NativeAdImage", body, new Vector2(Pad, Pad), new Vector2(imageWidth, inner));

        float x = Pad + imageWidth + Gap, width = size.X - x - Pad;
        float ctaHeight = Math.Clamp(size.Y * 0.26f, 56, 100);
        float top = Math.Max(48, inner - ctaHeight - Gap);
        float side = Math.Min(110, top);
        item.img = Picture("NativeAdIcon", body, new Vector2(x, Pad), new Vector2(side, side));
        float textX = x + side + 12;
        item.adText = Badge(body, new Vector2(textX, Pad));
        item.headline = Headline(body, new Vector2(textX, Pad + BadgeHeight + 6), new Vector2(Math.Max(40, size.X - textX - Pad), Math.Max(40, top - BadgeHeight - 6)), 36);

        item.ctaText = CallToAction(body, new Vector2(-Pad, -Pad), new Vector2(width, ctaHeight), new Vector2(1, 1), new Vector2(1, 1));
    }

    /// <summary>Icon on the left, badge and headline in the middle, the button on the right.</summary>
    static void LayOutInRow(NativeAdsItem item, GameObject body, Vector2 size)
    {
        float side = Math.Max(40, size.Y - 2 * Pad);
        float ctaWidth = Math.Clamp(size.X * 0.28f, 160, 300), ctaHeight = Math.Min(side, 100);
        var icon = Picture("NativeAdIcon", body, new Vector2(Pad, 0), new Vector2(side, side));
        var rt = icon.gameObject.Rect();
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        item.img = icon;

        float textX = Pad + side + Gap, textWidth = Math.Max(40, size.X - textX - Gap - ctaWidth - Pad);
        item.adText = Badge(body, new Vector2(textX, Pad));
        item.headline = Headline(body, new Vector2(textX, Pad + BadgeHeight + 6), new Vector2(textWidth, Math.Max(40, size.Y - 2 * Pad - BadgeHeight - 6)), 38);

        item.ctaText = CallToAction(body, new Vector2(-Pad, 0), new Vector2(ctaWidth, ctaHeight), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
    }

    /// <summary>A picture place: a soft blank until a texture comes, and a button, so a tap on the ad's icon view is its click.</summary>
    static Image Picture(string name, GameObject body, Vector2 topLeft, Vector2 size)
    {
        var image = UiKit.Panel(name, body, Palette.Crumb, 0, 4);
        image.gameObject.Rect().Place(UiKit.TopLeft, topLeft, size, Vector2.Zero);
        image.gameObject.AddComponent<Button>().pressedScale = 1f;
        return image;
    }

    static Text Badge(GameObject body, Vector2 topLeft)
    {
        var badge = UiKit.Panel("NativeAdBadge", body, Palette.Yellow, 12, 4);
        badge.raycastTarget = false;
        badge.gameObject.Rect().Place(UiKit.TopLeft, topLeft, new Vector2(AdBadge.Width(Strings.T("ad.badge"), 30, BadgeWidth, 10), BadgeHeight), Vector2.Zero);
        var label = UiKit.Label("NativeAdBadgeLabel", badge.gameObject, Strings.T("ad.badge"), 30, Palette.Ink);
        label.gameObject.Rect().Stretch();
        return label;
    }

    static Text Headline(GameObject body, Vector2 topLeft, Vector2 size, float fontSize)
    {
        var t = UiKit.Label("NativeAdHeadline", body, "", fontSize, Palette.Ink, TextAlign.UpperLeft);
        t.gameObject.Rect().Place(UiKit.TopLeft, topLeft, size, Vector2.Zero);
        return t;
    }

    static Text CallToAction(GameObject body, Vector2 position, Vector2 size, Vector2 anchor, Vector2 pivot)
    {
        var button = UiKit.Button("NativeAdCallToAction", body, Strings.T("ad.learnMore"), Palette.Green, anchor, position, size, null, Math.Min(48, size.Y * 0.45f));
        button.gameObject.Rect().pivot = pivot;
        return button.gameObject.GetComponentInChildren<Text>(true);
    }
}
