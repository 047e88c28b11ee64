namespace TapTrials.Game.Scenes;

/// <summary>The level list screen.</summary>
public static class ListScene
{
    public static void Build()
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        var menu = new GameObject("LevelMenuManager").AddComponent<LevelMenuManager>();
        var title = UiKit.Label("Title", canvas, "LEVELS", 110, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 260), new Vector2(1000, 160));
        var count = GamePlayScene.Roster.Count;
        for (int i = 0; i < count; i++)
        {
            int index = i;
            int col = i % 4, row = i / 4;
            UiKit.Button("Level" + (i + 1), canvas, (i + 1).ToString(), i % 2 == 0 ? Palette.Yellow : Palette.Green, UiKit.Top,
                new Vector2((col - 1.5f) * 230, 540 + row * 230), new Vector2(190, 190), () => menu.OnClickLevel(index), 80);
        }
        UiKit.Button("HomeButton", canvas, "HOME", Palette.Blue, UiKit.Bottom, new Vector2(0, -260), new Vector2(480, 160), menu.Home, 64);
    }
}
