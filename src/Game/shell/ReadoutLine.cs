using TapTrials.Game.Levels;
using TapTrials.Game.Ui;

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

    /// <summary>
    /// Writes a verdict's read-out into the panel's line (empty for none), and on the lose panel
    /// the words that answer how far off the try was.
    /// </summary>
    public static void Fill(GameObject panel, Readout readout)
    {
        var words = Find(panel.transform, ReadoutWords.Name);
        if (words != null) words.text = ReadoutWords.For(readout);
        var line = Find(panel.transform, Name);
        if (line == null) return;
        line.text = readout == null ? "" : Wrap(readout.text, line);
    }

    /// <summary>
    /// One line if it fits; otherwise broken after the dash between what was measured and what
    /// wins, so each half reads whole. Where a half is itself too long, two lines broken at words
    /// come before three: the fewer lines, the clearer of the buttons below.
    /// </summary>
    public static string Wrap(string text, Text line)
    {
        var g = GameEngine.Require().graphics;
        var size = line.gameObject.Rect().sizeDelta;
        float width = size.X;
        // As many lines as the box is tall for (the win panel's holds two), three at most.
        int most = Math.Clamp((int)((size.Y + 0.15f * line.fontSize) / (1.15f * line.fontSize)), 1, MaxLines);
        bool Fits(string s) => g.MeasureText(s, line.fontSize, line.bold).X <= width;
        if (Fits(text)) return text;
        int dash = text.IndexOf(Readouts.Dash, StringComparison.Ordinal);
        if (dash < 0) return TextWrap.Lines(text, Fits, most);
        var head = text[..dash] + Readouts.Dash.TrimEnd();
        var tail = text[(dash + Readouts.Dash.Length)..];
        if (Fits(head) && Fits(tail)) return head + "\n" + tail;
        if (TwoLines(text, Fits) is { } two) return two;
        var top = TextWrap.Lines(head, Fits, most - 1);
        return top + "\n" + TextWrap.Lines(tail, Fits, most - 1 - top.Count(c => c == '\n'));
    }

    /// <summary>The text in two lines broken at words, the dash kept with the word before it; null if it does not go into two.</summary>
    static string TwoLines(string text, Func<string, bool> fits)
    {
        var words = new List<string>();
        foreach (var w in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (w == Readouts.Dash.Trim() && words.Count > 0) words[^1] += " " + w;
            else words.Add(w);
        int n = 1;
        while (n < words.Count && fits(string.Join(' ', words.Take(n + 1)))) n++;
        if (n >= words.Count || !fits(string.Join(' ', words.Take(n)))) return null;
        var rest = string.Join(' ', words.Skip(n));
        return fits(rest) ? string.Join(' ', words.Take(n)) + "\n" + rest : null;
    }

    static Text Find(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.gameObject.name == name) return child.gameObject.GetComponent<Text>();
            var deeper = Find(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
