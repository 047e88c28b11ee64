/*
 * Sets up what a menu screen starts with: a camera clearing to the palette's cream, and a two-line
 * title that takes its words from the current language when built.
 */
namespace TapTrials.Game.Ui;

/// <summary>What the menu screens share: their camera and the game's name.</summary>
public static class MenuKit
{
    public static void MenuCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Palette.Cream;
    }

    /// <summary>
    /// Both lines hang from the top centre, where y grows downwards: y = 200 puts the subtitle at
    /// 340.
    /// </summary>
    public static void Logo(GameObject canvas, float y)
    {
        var title = UiKit.Label("Title", canvas, Strings.T("menu.title"), 130, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, y), new Vector2(1000, 180));
        var sub = UiKit.Label("Subtitle", canvas, Strings.T("menu.subtitle"), 54, Palette.Blue);
        sub.bold = false;
        sub.gameObject.Rect().Place(UiKit.Top, new Vector2(0, y + 140), new Vector2(1000, 90));
    }
}
