namespace TapTrials.Engine;

/// <summary>Clips the drawing of its children to its own rectangle (a scroll view's viewport).</summary>
public sealed class ScrollClip : Graphic
{
    public ScrollClip() => raycastTarget = false;
    internal void BeginClip(IGraphics g, Rect r) => g.PushClip(r.x, r.y, r.width, r.height);
    internal void EndClip(IGraphics g) => g.PopClip();
    public override void Draw(IGraphics g, Rect screenRect, float pixelsPerUnit) { }
}
