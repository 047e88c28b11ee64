namespace TapTrials.Game.Capture;

/// <summary>
/// A picture in the world, drawn like a sprite: the camera background behind the level. A
/// negative scale mirrors it, as it would a sprite; but the drawing backend drops a quad drawn
/// inside out, so the quad is always drawn the right way round and the mirror is left to whoever
/// fills the texture: <see cref="mirrorsRows"/> says when its rows must go in bottom first.
/// </summary>
public sealed class WebcamImage : Renderer
{
    public Texture texture;
    /// <summary>World units, before scaling.</summary>
    public Vector2 size = Vector2.One;
    public Color color = Color.White;

    /// <summary>The transform mirrors the picture once (a mirror on both axes is a half turn).</summary>
    public bool mirrorsRows
    {
        get { var s = transform.lossyScale; return (s.X < 0) != (s.Y < 0); }
    }

    // Nothing to show is as steady as can be; a live picture never is.
    protected override bool Signature(out int signature)
    {
        signature = 0;
        return texture == null || color.a == 0;
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        if (texture == null || color.a == 0) return;
        var p = transform.position;
        var s = transform.lossyScale;
        // Mirrored left to right = mirrored top to bottom and turned half round.
        float turn = transform.rotation + (s.X < 0 ? 180f : 0f);
        var px = view.WorldToPixel(new Vector2(p.X, p.Y));
        var box = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * view.pixelsPerUnit;
        g.DrawTexture(texture, px, box, -turn, color);
    }
}
