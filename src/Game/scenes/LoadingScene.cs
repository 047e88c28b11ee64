using TapTrials.Game.Ads;
using TapTrials.Game.Audio;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Scenes;

/// <summary>
/// The start-up screen. Its overlay and the no-internet pop-up hang under the loading object,
/// which outlives the scene, so the pop-up can show over whatever scene is open.
/// </summary>
public static class LoadingScene
{
    /// <summary>
    /// Seconds the bar takes to fill when no app-open ad ends the wait sooner. Enough for a local ad
    /// to load, short enough that a player without one is not kept staring at a bar.
    /// </summary>
    public const float OpenTime = 2f;

    public static void Build(GameContext ctx)
    {
        MenuKit.MenuCamera();
        var root = UiKit.Canvas("SceneLoading", 100);
        var loader = root.AddComponent<SceneLoading>();
        loader.openTime = OpenTime;
        loader.checkInterval = 30f;

        var overlay = UiKit.Panel("OpenLoad", root, Palette.Cream);
        overlay.gameObject.Rect().Stretch();
        MenuKit.Logo(overlay.gameObject, 620);
        var frame = UiKit.Panel("ProgressFrame", overlay.gameObject, Color.White, 30, 8);
        frame.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 1200), new Vector2(720, 60));
        var bar = UiKit.Panel("ProgressBar", frame.gameObject, Palette.Green, 30);
        bar.gameObject.Rect().Stretch();
        bar.fillAmount = 0;
        var note = UiKit.Label("LoadingText", overlay.gameObject, Strings.T("loading.text"), 48, Palette.DeepBlue);
        note.bold = false;
        note.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 1300), new Vector2(720, 80));
        loader.openLoadObject = overlay.gameObject;
        loader.filledImage = bar;

        loader.NoInternetPopUp = NoInternetPopUp(root, loader);
        // The menus' track starts with the app: the home screen that follows is not silent until the level list.
        root.AddComponent(new SoundsController("Home")).playOnStart = true;
        // The wait ends as soon as an app-open ad has loaded, and the ad shows.
        ctx.ads?.openController?.OnAppOpenAdsLoaded.AddListener(() =>
        {
            if (SceneLoading.Instance == loader) loader.OpenAdsLoaded();
        });
    }

    static GameObject NoInternetPopUp(GameObject root, SceneLoading loader)
    {
        var dim = UiKit.Panel("NoInternetPopUp", root, Palette.Shade);
        dim.gameObject.Rect().Stretch();
        // Takes every press, so neither a button nor a level under the pop-up reacts to it.
        dim.gameObject.AddComponent<Button>().pressedScale = 1f;
        var card = UiKit.Panel("NoInternetCard", dim.gameObject, Palette.Cream, 60, 10);
        // The desktop has no settings screen to open, so the button (and its room) is offered only where there is one.
        card.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(880, SceneLoading.canOpenSettings ? 640 : 470));
        var title = UiKit.Label("NoInternetTitle", card.gameObject, Strings.T("noInternet.title"), 96, Palette.Red);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 125), new Vector2(840, 130));
        var text = UiKit.Label("NoInternetText", card.gameObject, Strings.T("noInternet.text"), 46, Palette.Ink);
        text.bold = false;
        text.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 310), new Vector2(820, 160));
        var settings = UiKit.Button("OpenSettingsButton", card.gameObject, Strings.T("home.settings"), Palette.Blue, UiKit.Bottom, new Vector2(0, -110), new Vector2(420, 130), loader.OpenSettings, 56).Feedback();
        settings.gameObject.SetActive(SceneLoading.canOpenSettings);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
