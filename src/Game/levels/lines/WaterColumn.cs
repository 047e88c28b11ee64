namespace TapTrials.Game.Levels.Lines;

/// <summary>
/// The water in the glass: a band as wide as the glass from the column line's first point up to
/// its second, with a paler surface on top. It stops at the rim: a glass holds no more.
/// The column line itself stays hidden; its points are what this draws.
/// </summary>
public sealed class WaterColumn : Renderer
{
    public LineRenderer column;
    /// <summary>Inner width of the glass, world units.</summary>
    public float width = 1f;
    /// <summary>Height of the rim above the column's foot, world units.</summary>
    public float maxHeight = 3f;
    public Color color = Color.Hex("#118AB2");
    public Color surface = Color.Hex("#7FD3EE");

    readonly Vector2[] quad = new Vector2[4];

    public override void Draw(IGraphics g, in CameraView view)
    {
        if (column == null || column.positionCount < 2) return;
        var foot = column.GetPosition(0);
        float h = Math.Clamp(column.GetPosition(1).Y - foot.Y, 0f, maxHeight);
        if (h <= 0) return;
        Band(g, view, foot.X, foot.Y, foot.Y + h, color);
        Band(g, view, foot.X, foot.Y + MathF.Max(0, h - 0.07f), foot.Y + h, surface);
    }

    void Band(IGraphics g, in CameraView view, float x, float y0, float y1, Color c)
    {
        float hw = width * 0.5f;
        quad[0] = view.WorldToPixel(new Vector2(x - hw, y0));
        quad[1] = view.WorldToPixel(new Vector2(x + hw, y0));
        quad[2] = view.WorldToPixel(new Vector2(x + hw, y1));
        quad[3] = view.WorldToPixel(new Vector2(x - hw, y1));
        g.FillPolygon(quad, c);
    }
}
