namespace TapTrials.Game.Ui;

/// <summary>Breaks an ad's words into the lines that fit its box; what does not fit ends in "...".</summary>
public static class TextWrap
{
    /// <param name="fits">Whether a line of text fits the box's width.</param>
    public static string Lines(string text, Func<string, bool> fits, int maxLines)
    {
        var words = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string>();
        string line = "";
        int i = 0;
        for (; i < words.Length; i++)
        {
            string tried = line.Length == 0 ? words[i] : line + " " + words[i];
            if (line.Length == 0 || fits(tried)) { line = tried; continue; }
            if (lines.Count == Math.Max(1, maxLines) - 1) break;
            lines.Add(line);
            line = words[i];
        }
        if (line.Length == 0) return string.Join('\n', lines);
        if (i < words.Length || !fits(line))
        {
            // Cut the last line until it holds the ellipsis.
            while (line.Length > 0 && !fits(line + "..."))
            {
                int space = line.LastIndexOf(' ');
                line = space > 0 ? line[..space] : line[..^1];
            }
            line = line.TrimEnd(' ', ',', ':', ';') + "...";
        }
        lines.Add(line);
        return string.Join('\n', lines);
    }
}
