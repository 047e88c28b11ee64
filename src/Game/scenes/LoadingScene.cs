namespace TapTrials.Game.Scenes;

/// <summary>The start-up screen: the logo and the progress bar.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        MenuKit.Logo(canvas, 620);
        var frame = UiKit.Panel("ProgressFrame", canvas, Color.White, 30, 8);
        frame.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 1200), new Vector2(720, 60));
        var bar = UiKit.Panel("ProgressBar", frame.gameObject, Palette.Green, 30);
        bar.gameObject.Rect().Stretch();
        bar.fillAmount = 0;
        var loader = new GameObject("SceneLoading");
        loader.AddComponent<SceneLoading>().progressBar = bar;
    }
}
