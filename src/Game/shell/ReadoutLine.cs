using TapTrials.Game.Scenes;

namespace TapTrials.Game.Shell;

/// <summary>
/// The line of the win and lose panels that tells how the level went: the read-out of the level
/// just played, wrapped to the panel's width, and empty for a level that gives none.
/// </summary>
public static class ReadoutLine
{
    public const string Name = "ReadoutText";
    const int MaxLines = 3;

    public static Text Build(GameObject card, float y, Vector2 size, float fontSize, Color color)
    {
        var t = UiKit.Label(Name, card, "", fontSize, color);
        t.gameObject.Rect().Place(UiKit.Top, new Vector2(0, y), size);
        return t;
    }

    /// <summary>Writes a verdict's read-out into the panel's line (empty for none).</summary>
    public static void Fill(GameObject panel, Readout readout)
    {
        var line = Find(panel.transform);
        if (line == null) return;
        line.text = readout == null ? "" : Wrap(readout.text, line);
    }

    /// <summary>
    /// One line if it fits; otherwise broken after the dash between what was measured and what
    /// wins, so each half reads whole, and each half wrapped at words if it is still too long.
    /// </summary>
    public static string Wrap(string text, Text line)
    {
        var g = GameEngine.Require().graphics;
        float width = line.gameObject.Rect().sizeDelta.X;
        bool Fits(string s) => g.MeasureText(s, line.fontSize, line.bold).X <= width;
        if (Fits(text)) return text;
        int dash = text.IndexOf(Readouts.Dash, StringComparison.Ordinal);
        if (dash < 0) return TextWrap.Lines(text, Fits, MaxLines);
        var head = text[..dash] + Readouts.Dash.TrimEnd();
        var tail = text[(dash + Readouts.Dash.Length)..];
        var top = TextWrap.Lines(head, Fits, MaxLines - 1);
        return top + "\n" + TextWrap.Lines(tail, Fits, MaxLines - 1 - top.Count(c => c == '\n'));
    }

    static Text Find(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.gameObject.name == Name) return child.gameObject.GetComponent<Text>();
            var deeper = Find(child);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
