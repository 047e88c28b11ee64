using System.Text;
using System.Text.Json;

namespace TapTrials.Services;

/// <summary>How an outside value is named in one line of the log.</summary>
public static class LogText
{
    public static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    public static string OneLine(string? s) => (s ?? "").ReplaceLineEndings(" ");

    /// <summary>A text from outside as it may go in a line: no control characters, not too long.</summary>
    public static string Clip(string? s)
    {
        s ??= "";
        var sb = new StringBuilder(Math.Min(s.Length, 64));
        foreach (var c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        var t = sb.ToString();
        return t.Length <= 60 ? t : t[..57] + "...";
    }
}
