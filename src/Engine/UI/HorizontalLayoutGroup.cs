using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Lays the active children of its element out in a row, left to right in sibling order, each
/// at its own width and centred vertically. The layout is applied every frame before it is drawn;
/// <see cref="SetLayout"/> applies it at once, for code that moves things in between.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    /// <summary>Gap between neighbours, layout units.</summary>
    public float spacing;
    public float paddingLeft;
    public float paddingRight;
    /// <summary>Also set this element's own width to that of the row (its anchors must coincide horizontally).</summary>
    public bool fitWidth = true;

    protected internal override void OnEnable() => SetLayout();

    protected internal override void Update() => SetLayout();

    /// <summary>Total width of the row as laid out now, padding included.</summary>
    public float preferredWidth
    {
        get
        {
            float x = paddingLeft;
            int n = 0;
            foreach (var child in transform.Children)
            {
                var rt = LaidOut(child);
                if (rt == null) continue;
                x += rt.sizeDelta.X;
                n++;
            }
            return x + Math.Max(0, n - 1) * spacing + paddingRight;
        }
    }

    public void SetLayout()
    {
        float x = paddingLeft;
        foreach (var child in transform.Children)
        {
            var rt = LaidOut(child);
            if (rt == null) continue;
            float w = rt.sizeDelta.X;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(x + w * rt.pivot.X, (rt.pivot.Y - 0.5f) * rt.sizeDelta.Y);
            x += w + spacing;
        }
        if (!fitWidth) return;
        var own = gameObject.GetComponent<UIRect>();
        if (own != null && own.anchorMin.X == own.anchorMax.X)
            own.sizeDelta = new Vector2(preferredWidth, own.sizeDelta.Y);
    }

    static UIRect? LaidOut(Transform child) =>
        child.gameObject.activeSelf && !child.gameObject.isDestroyed ? child.gameObject.GetComponent<UIRect>() : null;
}
