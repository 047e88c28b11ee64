namespace TapTrials.Game.Scenes;

/// <summary>The home screen: play, the level list and the settings.</summary>
public static class HomeScene
{
    public static void Build()
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        MenuKit.Logo(canvas, 420);
        var home = new GameObject("HomeController").AddComponent<HomeController>();
        UiKit.Button("PlayButton", canvas, "PLAY", Palette.Green, UiKit.Top, new Vector2(0, 1050), new Vector2(620, 200), home.LoadGamePlay, 84);
        UiKit.Button("LevelsButton", canvas, "LEVELS", Palette.Yellow, UiKit.Top, new Vector2(0, 1310), new Vector2(620, 170), home.LoadListGame, 70);
    }
}
