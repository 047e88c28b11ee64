using System.Text.RegularExpressions;

namespace TapTrials.Game.Ui;

/// <summary>
/// The game's one palette. Red and green tell pieces, bands and targets apart all over the levels;
/// with the colour-safe assist on they are read as vermilion and sky blue, which differ in hue and
/// lightness for every eye (taking effect as each screen is built).
/// </summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#FFF4E0");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    static readonly Color red = Color.Hex("#EF476F");
    public static readonly Color SafeRed = Color.Hex("#D55E00");
    public static Color Red => SafeColours.On ? SafeRed : red;
    public static readonly Color Yellow = Color.Hex("#FFD166");
    static readonly Color green = Color.Hex("#06D6A0");
    public static readonly Color SafeGreen = Color.Hex("#56B4E9");
    public static Color Green => SafeColours.On ? SafeGreen : green;
    static readonly Color band = Color.Hex("#9BEBD3");
    /// <summary>Pale enough to sit behind the pieces, dark enough to stand off the fish tank's pale blue.</summary>
    public static readonly Color SafeBand = Color.Hex("#8ECDF0");
    /// <summary>The fill of a target band: green's pale twin, named "green" (or "blue") by the hints like green itself.</summary>
    public static Color Band => SafeColours.On ? SafeBand : band;
    public static readonly Color Blue = Color.Hex("#118AB2");
    public static readonly Color DeepBlue = Color.Hex("#073B4C");
    public static readonly Color Wood = Color.Hex("#C68B59");
    public static readonly Color Steel = Color.Hex("#B8C0CC");
    public static readonly Color Skin = Color.Hex("#F6C9A4");
    public static readonly Color Crust = Color.Hex("#D9954F");
    public static readonly Color Crumb = Color.Hex("#F7DDB0");
    public static readonly Color Shade = Color.Hex("#2B2D42").WithAlpha(0.55f);

    /// <summary>The colours that carry meaning: what tells a piece from a band or a target, or one car or beetle from another.</summary>
    public static Color[] Signals => new[] { Red, Green, Blue, Yellow };

    /// <summary>A level's words for its colours, as the palette in force shows them.</summary>
    public static string Words(string text) => !SafeColours.On || text == null ? text
        : Strings.Current == "de" ? Regex.Replace(text, @"\b([Gg]rün|[Rr]ot)(e|em|en|er|es)?\b",
            m => m.Groups[1].Value switch { "grün" => "blau", "Grün" => "Blau", "rot" => "orang", _ => "Orang" } + (m.Groups[2].Value.Length > 0 || m.Groups[1].Value[0] is 'g' or 'G' ? m.Groups[2].Value : "e"))
        : Regex.Replace(text, @"\b([Gg]reen|[Rr]ed)\b", m => m.Value switch
        {
            "green" => "blue",
            "Green" => "Blue",
            "red" => "orange",
            _ => "Orange",
        });
}
