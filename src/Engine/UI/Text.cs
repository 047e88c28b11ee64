using System.Numerics;

namespace TapTrials.Engine;

/// <summary>A line (or lines, split on '\n') of text inside the element's rectangle.</summary>
public sealed class Text : Graphic
{
    string value = "";
    /// <summary>Letter height in layout units.</summary>
    public float fontSize = 48;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool bold = true;
    /// <summary>Draw smaller where the longest line is wider than the box, so no language runs past it.</summary>
    public bool shrinkToFit;

    /// <summary>
    /// With raycastTarget off, hit testing passes over a label and can reach the graphic of the
    /// button behind it.
    /// </summary>
    public Text() { color = Color.Hex("#2B2D42"); raycastTarget = false; }

    public string text
    {
        get => value;
        // Null becomes an empty string, so Draw can read Length without a check.
        set => this.value = value ?? "";
    }

    public override void Draw(IGraphics g, Rect r, float k)
    {
        if (value.Length == 0) return;
        float size = fontSize * k;
        var lines = value.Split('\n');
        if (shrinkToFit && r.width > 0)
        {
            float widest = lines.Max(l => g.MeasureText(l, size, bold).X);
            if (widest > r.width) size *= r.width / widest;
        }
        float lineH = size * 1.15f;
        float total = lineH * lines.Length - (lineH - size);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => r.y, 1 => r.center.Y - total * 0.5f, _ => r.yMax - total };
        foreach (var line in lines)
        {
            var dim = g.MeasureText(line, size, bold);
            float x = col switch { 0 => r.x, 1 => r.center.X - dim.X * 0.5f, _ => r.xMax - dim.X };
            g.DrawText(line, new Vector2(x, y), size, color, bold);
            y += lineH;
        }
    }
}
