namespace TapTrials.Game.Scenes;

/// <summary>The scenes in build order: 0 loading, 1 home, then the level list and the gameplay scene.</summary>
public static class GameScenes
{
    public const string Loading = "Loading";
    public const string Home = "Home";
    public const string List = "MainScene";
    public const string Play = "GamePlay";

    public static void Register(GameContext ctx)
    {
        var s = ctx.engine.scenes;
        s.Register(new SceneDefinition(Loading, _ => { Startup.EnsureServices(ctx); BuildLoading(); }));
        s.Register(new SceneDefinition(Home, _ => { Startup.EnsureServices(ctx); BuildHome(); }));
        s.Register(new SceneDefinition(List, _ => { Startup.EnsureServices(ctx); BuildList(); }));
        s.Register(new SceneDefinition(Play, _ => { Startup.EnsureServices(ctx); GamePlayScene.Build(ctx); }));
    }

    static void MenuCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Palette.Cream;
    }

    static void Logo(GameObject canvas, float y)
    {
        var title = UiKit.Label("Title", canvas, "TAP TRIALS", 130, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, y), new Vector2(1000, 180));
        var sub = UiKit.Label("Subtitle", canvas, "one tap, one chance", 54, Palette.Blue);
        sub.bold = false;
        sub.gameObject.Rect().Place(UiKit.Top, new Vector2(0, y + 140), new Vector2(1000, 90));
    }

    static void BuildLoading()
    {
        MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        Logo(canvas, 620);
        var frame = UiKit.Panel("ProgressFrame", canvas, Color.White, 30, 8);
        frame.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 1200), new Vector2(720, 60));
        var bar = UiKit.Panel("ProgressBar", frame.gameObject, Palette.Green, 30);
        bar.gameObject.Rect().Stretch();
        bar.fillAmount = 0;
        var loader = new GameObject("SceneLoading");
        loader.AddComponent<SceneLoading>().progressBar = bar;
    }

    static void BuildHome()
    {
        MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        Logo(canvas, 420);
        var home = new GameObject("HomeController").AddComponent<HomeController>();
        UiKit.Button("PlayButton", canvas, "PLAY", Palette.Green, UiKit.Top, new Vector2(0, 1050), new Vector2(620, 200), home.LoadGamePlay, 84);
        UiKit.Button("LevelsButton", canvas, "LEVELS", Palette.Yellow, UiKit.Top, new Vector2(0, 1310), new Vector2(620, 170), home.LoadListGame, 70);
    }

    static void BuildList()
    {
        MenuCamera();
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
