using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Root of a user interface drawn over the world cameras. Layout units are those of a
/// <see cref="referenceWidth"/> × <see cref="referenceHeight"/> portrait screen (origin top left,
/// y down), scaled to the real screen by its height.
/// </summary>
public sealed class Canvas : Component, IEngineAttached
{
    public int sortingOrder;
    /// <summary>
    /// The canvas paints every pixel of the screen opaquely: while it covers the app, nothing
    /// under it is drawn.
    /// </summary>
    public bool coversScreen;
    public float referenceWidth = 1080f;
    public float referenceHeight = 1920f;
    internal int registration;
    static int counter;

    void IEngineAttached.Attach(GameEngine e) { registration = counter++; e.canvases.Add(this); }
    void IEngineAttached.Detach(GameEngine e) => e.canvases.Remove(this);

    /// <summary>Screen pixels per layout unit.</summary>
    public float scaleFactor => Screen.height / referenceHeight;

    /// <summary>The canvas's own rectangle in layout units.</summary>
    public Rect rect => new(0, 0, Screen.width / Math.Max(1e-6f, scaleFactor), referenceHeight);

    static readonly List<Canvas> order = new(8);
    // Clip rectangles open while drawing, innermost last: what lies wholly outside one is not drawn.
    static readonly List<Rect> clips = new(4);

    static List<Canvas> Ordered(GameEngine e)
    {
        order.Clear();
        foreach (var c in e.canvases) if (c.isActiveAndEnabled) order.Add(c);
        order.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));
        return order;
    }

    internal static void DrawAll(GameEngine e, IGraphics g)
    {
        foreach (var c in Ordered(e)) c.DrawNode(g, c.gameObject, 1f, Vector2.Zero);
    }

    /// <summary>Only this canvas and those above it.</summary>
    internal static void DrawFrom(GameEngine e, IGraphics g, Canvas bottom)
    {
        bool on = false;
        foreach (var c in Ordered(e))
        {
            on |= c == bottom;
            if (on) c.DrawNode(g, c.gameObject, 1f, Vector2.Zero);
        }
    }

    // A scaled element scales its whole subtree about its own pivot, so a panel that grows takes
    // its contents with it. (scale, shift) maps an unscaled screen point p to p * scale + shift.
    void DrawNode(IGraphics g, GameObject o, float scale, Vector2 shift)
    {
        if (!o.activeInHierarchy) return;
        var rt = o.GetComponent<UIRect>();
        var r = default(Rect);
        if (rt != null)
        {
            var local = o.transform.localScale.X;
            var btn = o.GetComponent<Button>();
            if (btn != null && btn.isPressed) local *= btn.pressedScale;
            var sr = ScreenRectOf(rt);
            if (MathF.Abs(local - 1f) >= 1e-4f)
            {
                var pivot = new Vector2(sr.x + sr.width * rt.pivot.X, sr.y + sr.height * rt.pivot.Y);
                shift += pivot * (1 - local) * scale;
                scale *= local;
            }
            r = new Rect(sr.x * scale + shift.X, sr.y * scale + shift.Y, sr.width * scale, sr.height * scale);
        }
        foreach (var comp in o.components)
        {
            if (comp is Graphic gr && gr.isActiveAndEnabled && rt != null)
            {
                if (gr is ScrollClip clip) { clip.BeginClip(g, r); clips.Add(r); continue; }
                if (clips.Count > 0 && !Overlaps(r, gr.overhang * scaleFactor * scale, clips[^1])) continue;
                gr.Draw(g, r, scaleFactor * scale);
            }
        }
        foreach (var child in o.transform.children) DrawNode(g, child.gameObject, scale, shift);
        if (rt != null && o.GetComponent<ScrollClip>() is { } sc && sc.isActiveAndEnabled)
        {
            sc.EndClip(g);
            clips.RemoveAt(clips.Count - 1);
        }
    }

    static bool Overlaps(Rect a, float grow, Rect b) =>
        a.x - grow < b.xMax && b.x < a.xMax + grow && a.y - grow < b.yMax && b.y < a.yMax + grow;

    /// <summary>Screen rectangle of an element as laid out, before any scale.</summary>
    internal Rect ScreenRectOf(UIRect rt)
    {
        var r = rt.GetLayoutRect();
        float k = scaleFactor;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>The topmost element under a screen point that takes pointer hits, or null.</summary>
    public static Graphic? HitTest(GameEngine e, Vector2 screen)
    {
        var list = Ordered(e);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var hit = list[i].HitNode(list[i].gameObject, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The topmost element of one canvas under a screen point, or null.</summary>
    public static Graphic? HitTestIn(Canvas? canvas, Vector2 screen) =>
        canvas != null && canvas.isActiveAndEnabled ? canvas.HitNode(canvas.gameObject, screen) : null;

    Graphic? HitNode(GameObject o, Vector2 screen)
    {
        if (!o.activeInHierarchy) return null;
        var kids = o.transform.children;
        var rt = o.GetComponent<UIRect>();
        var clip = o.GetComponent<ScrollClip>();
        if (clip != null && clip.isActiveAndEnabled && rt != null && !ScreenRectOf(rt).Contains(screen)) return null;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var h = HitNode(kids[i].gameObject, screen);
            if (h != null) return h;
        }
        if (rt == null) return null;
        for (int i = o.components.Count - 1; i >= 0; i--)
            if (o.components[i] is Graphic g && g.raycastTarget && g.isActiveAndEnabled && !(g is ScrollClip) && ScreenRectOf(rt).Contains(screen))
                return g;
        return null;
    }
}
