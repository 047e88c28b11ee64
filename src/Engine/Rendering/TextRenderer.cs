using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Text placed in the world, centred on the object; <see cref="size"/> is the letter height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    public float size = 0.4f;
    public Color color = Color.Hex("#2B2D42");
    public bool bold = true;

    protected internal override bool Signature(out int signature)
    {
        signature = HashCode.Combine(transform.version, text, size, color, bold, sortingOrder);
        return true;
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        if (string.IsNullOrEmpty(text)) return;
        var p = transform.position;
        float px = size * view.pixelsPerUnit * MathF.Abs(transform.lossyScale.Y);
        var dim = g.MeasureText(text, px, bold);
        var c = view.WorldToPixel(new Vector2(p.X, p.Y));
        g.DrawText(text, c - dim * 0.5f, px, color, bold);
    }
}
