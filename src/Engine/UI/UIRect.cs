using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in layout units (origin top left,
/// y down). Anchors are fractions of the parent; the pivot is a fraction of the element.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Rectangle in layout units of the enclosing canvas.</summary>
    public Rect GetLayoutRect()
    {
        Rect parent;
        var p = transform.parent;
        var prt = p?.gameObject.GetComponent<UIRect>();
        if (prt != null) parent = prt.GetLayoutRect();
        else
        {
            var canvas = gameObject.GetComponentInParent<Canvas>();
            parent = canvas != null ? canvas.rect : new Rect(0, 0, 1080, 1920);
        }
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Rectangle in screen pixels.</summary>
    public Rect GetScreenRect()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return GetLayoutRect();
        return canvas.ScreenRectOf(this);
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size element anchored at a point of the parent.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }
}
