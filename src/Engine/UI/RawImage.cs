namespace TapTrials.Engine;

/// <summary>Shows what a render target holds (a camera's picture), stretched over the element.</summary>
public sealed class RawImage : Graphic
{
    public RenderTarget? texture;

    public override void Draw(IGraphics g, Rect r, float k)
    {
        if (texture == null || texture.isDestroyed || color.a == 0) return;
        g.DrawTarget(texture, r.center, r.size, color);
    }
}
