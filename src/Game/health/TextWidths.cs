using OxyPlot;

namespace TapTrials.Game.Health;

/// <summary>
/// Measures text for the SVG exporter as a browser will draw it in DejaVu Sans (Debian's default
/// sans-serif): the exporter's own guess is narrower, and legends and labels came out cut short.
/// Widths in em per character class, from the font's advance widths, rounded.
/// </summary>
sealed class TextWidths : RenderContextBase
{
    static double Em(char c) => c switch
    {
        ' ' => 0.32,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' => 0.29,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.40,
        'm' or 'w' => 0.95,
        'M' or 'W' => 0.95,
        >= 'A' and <= 'Z' => 0.72,
        >= '0' and <= '9' => 0.64,
        '%' => 0.95,
        '▲' or '▼' => 0.77,
        _ => 0.62,
    };

    public override OxySize MeasureText(string text, string fontFamily = null, double fontSize = 10, double fontWeight = 500)
    {
        if (string.IsNullOrEmpty(text)) return OxySize.Empty;
        var lines = text.Split('\n');
        double bold = fontWeight >= 700 ? 1.07 : 1.0;
        double width = lines.Max(l => l.Sum(Em)) * fontSize * bold;
        return new OxySize(width, lines.Length * fontSize * 1.2);
    }

    // Only measured: the exporter draws.
    public override void DrawLine(IList<ScreenPoint> points, OxyColor stroke, double thickness, EdgeRenderingMode edgeRenderingMode, double[] dashArray = null, LineJoin lineJoin = LineJoin.Miter) { }
    public override void DrawPolygon(IList<ScreenPoint> points, OxyColor fill, OxyColor stroke, double thickness, EdgeRenderingMode edgeRenderingMode, double[] dashArray = null, LineJoin lineJoin = LineJoin.Miter) { }
    public override int ClipCount => 0;
    public override void PopClip() { }
    public override void PushClip(OxyRect clippingRectangle) { }
    public override void DrawText(ScreenPoint p, string text, OxyColor fill, string fontFamily = null, double fontSize = 10, double fontWeight = 500, double rotation = 0, HorizontalAlignment halign = HorizontalAlignment.Left, VerticalAlignment valign = VerticalAlignment.Top, OxySize? maxSize = null) { }
}
