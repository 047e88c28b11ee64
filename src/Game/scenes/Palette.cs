/*
 * Holds the colours that level art and menus share, parsed from hex once for the whole run and
 * read-only after that.
 */
namespace TapTrials.Game.Scenes;

/// <summary>The game's one palette.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.Hex("#FFF4E0");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color Red = Color.Hex("#EF476F");
    public static readonly Color Yellow = Color.Hex("#FFD166");
    public static readonly Color Green = Color.Hex("#06D6A0");
    public static readonly Color Blue = Color.Hex("#118AB2");
    public static readonly Color DeepBlue = Color.Hex("#073B4C");
    public static readonly Color Wood = Color.Hex("#C68B59");
    public static readonly Color Steel = Color.Hex("#B8C0CC");
    public static readonly Color Skin = Color.Hex("#F6C9A4");
    public static readonly Color Crust = Color.Hex("#D9954F");
    public static readonly Color Crumb = Color.Hex("#F7DDB0");
    /// <summary>
    /// Repeats Ink's hex at 55% opacity rather than reading the Ink field, so a change to Ink must
    /// be made here too to keep them alike.
    /// </summary>
    public static readonly Color Shade = Color.Hex("#2B2D42").WithAlpha(0.55f);
}
