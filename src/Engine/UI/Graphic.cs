namespace TapTrials.Engine;

/// <summary>A visible UI element; it needs a <see cref="UIRect"/> on its object.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether presses on this element are caught by the UI (and kept from the game).</summary>
    public bool raycastTarget = true;

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
    }

    public UIRect? rectTransform => gameObject.GetComponent<UIRect>();

    /// <summary>How far the drawing reaches past the rectangle, layout units (an outline).</summary>
    public virtual float overhang => 0f;

    /// <summary>Draws into the element's screen rectangle; <paramref name="pixelsPerUnit"/> converts layout units.</summary>
    public abstract void Draw(IGraphics g, Rect screenRect, float pixelsPerUnit);
}
