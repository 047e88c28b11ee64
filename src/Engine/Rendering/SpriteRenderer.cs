using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Draws a texture centred on the object, <see cref="size"/> world units wide and high before scaling.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? texture;
    public Vector2 size = Vector2.One;
    public Color color = Color.White;

    public override void Draw(IGraphics g, in CameraView view)
    {
        if (texture == null) return;
        var p = transform.position;
        var s = transform.lossyScale;
        var px = view.WorldToPixel(new Vector2(p.X, p.Y));
        g.DrawTexture(texture, px, new Vector2(size.X * s.X, size.Y * s.Y) * view.pixelsPerUnit, -transform.rotation, color);
    }
}
