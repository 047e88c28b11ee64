/*
 * Builds the whole gameplay scene in code, from the camera and HUD to the end panels and the
 * levels. Build first puts the controllers on one GameObject and gives three of them the run's
 * session, because the buttons made later bind straight to their methods. The win and lose panels
 * follow, built switched off and handed to EndLevel. Levels come last: each roster entry gets a
 * LevelKit with an inactive root, a timer, a counter and a hint, and its build function fills that
 * in. The level host keeps the resulting array and a delegate that builds one more copy of a level
 * by index.
 */
using TapTrials.Game.Ads;
using TapTrials.Game.Album;
using TapTrials.Game.Capture;
using TapTrials.Game.Feel;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Replay;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Scenes;

/// <summary>The gameplay scene: camera, HUD, win and lose panels, the level host and every level, inactive.</summary>
public static class GamePlayScene
{
    /// <summary>Every level in play order; each family of levels brings its own entries.</summary>
    public static void Build(GameContext ctx)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Cream;
        // Half the view's height in world units: y runs from -5 to 5 about the origin, and level
        // art such as the knife at y = -3 is placed on that scale.
        cam.orthographicSize = 5f;

        var controller = new GameObject("GameController");
        var host = controller.AddComponent<LevelManager>();
        var end = controller.AddComponent<EndLevel>();
        end.host = controller.AddComponent<EndOfLevel>();
        var control = controller.AddComponent<Control>();
        // The session is fetched once and the same object goes to all three, so they agree on the
        // level being played and on the gauntlet.
        host.session = end.session = control.session = ctx.session;
        controller.AddComponent<TouchInputManager>();
        var replay = ReplayDirector.Build(controller, host, end);

        var hud = UiKit.Canvas("HUD", 10);
        var bar = UiKit.Panel("TopBar", hud, Palette.DeepBlue);
        bar.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 0), new Vector2(1080, 190), new Vector2(0.5f, 0));
        var title = UiKit.Label("LevelTitle", bar.gameObject, Strings.F("level.title", 1), 70, Palette.Cream);
        // Fills the space the buttons leave in the 1080-wide bar: centre 540 + 85 = 625, so it
        // spans 355 to 895, between the list button's right edge at 355 and Retry's left edge at
        // 901.
        title.gameObject.Rect().Place(UiKit.Centre, new Vector2(85, 0), new Vector2(540, 120));
        // The host and Control hold the same label, so text written by either replaces the
        // other's.
        host.textLevel = title;
        control.textLevel = title;
        UiKit.Button("HomeButton", bar.gameObject, Strings.T("common.home"), Palette.Yellow, new Vector2(0, 0.5f), new Vector2(97, 0), new Vector2(164, 116), host.Home, 42).Feedback();
        UiKit.Button("ListButton", bar.gameObject, Strings.T("common.levels"), Palette.Green, new Vector2(0, 0.5f), new Vector2(273, 0), new Vector2(164, 116), host.ListGame, 42).Feedback();
        GauntletRetry.Add(UiKit.Button("RetryButton", bar.gameObject, Strings.T("common.retry"), Palette.Red, new Vector2(1, 0.5f), new Vector2(-97, 0), new Vector2(164, 116), host.ResetLevel, 42).Feedback());
        // Under the bar, clear of the timer: skip this level after a rewarded ad.
        ButtonFeedback.AdButton("SkipRewardButton", hud, Strings.T("level.skip"), Palette.Cream, UiKit.TopRight, new Vector2(-150, 262), new Vector2(250, 92), control.SkipLevelReward, 44);
        CameraKit.Build(ctx.engine, cam, hud);

        var panels = UiKit.Canvas("Panels", 20);
        // Must exist before WinPanel runs, which gives it the photo image, the "not kept" note and
        // the callback for a finished save.
        var shot = new GameObject("ScreenshotHandler").AddComponent<ScreenshotHandler>();
        shot.screenshotCamera = cam;
        shot.gallery = ctx.gallery;
        end.winPanel = WinPanel(panels, host, control, shot);
        end.loseLevel = LosePanel(panels, host, control);
        // Beside the photo on the win card, in the top corners of the lose card.
        ReplayDirector.Buttons(end.winPanel.transform.GetChild(0).gameObject, replay, UiKit.Top, new Vector2(-308, WinPhotoY), new Vector2(308, WinPhotoY), new Vector2(190, 110));
        // Child 0 must be the card. LosePanel makes it first and hangs the native ad card on the
        // panel afterwards; a child added before the card would receive these buttons instead.
        ReplayDirector.Buttons(end.loseLevel.transform.GetChild(0).gameObject, replay, UiKit.Top, new Vector2(-330, 70), new Vector2(330, 70), new Vector2(180, 96));

        var levels = new GameObject("Levels");
        var list = new List<GameObject>();
        // Array position, roster index and i are one and the same, so the host can use a single
        // index for a level and its roster entry.
        for (int i = 0; i < PlayOrder.Roster.Count; i++) list.Add(BuildLevel(levels, i, end, ctx.feel));
        host.levels = list.ToArray();
        // Builds a further inactive copy of level i under the same parent, without touching the
        // array. An index past the roster's end gives null, which the caller has to expect.
        host.buildLevel = i => i < PlayOrder.Roster.Count ? BuildLevel(levels, i, end, ctx.feel) : null;
    }

    /// <summary>
    /// Makes the kit, lets the roster entry build its art and script into it, then adds the shared
    /// extras. The entry's build function may return null; the effects are then skipped and null is
    /// passed on.
    /// </summary>
    static GameObject BuildLevel(GameObject levels, int i, EndLevel end, bool feel)
    {
        var kit = NewKit(levels, "Level" + (i + 1), i, end);
        var level = PlayOrder.Roster[i].build(kit);
        // Runs after the build function, since only then are the level's script and the values set
        // on it in place.
        kit.ShowStartingClock();
        // After the level's own script, which stays the object's first component.
        if (feel) level?.AddComponent<LevelFeel>();
        return level;
    }

    static LevelKit NewKit(GameObject levels, string name, int index, EndLevel end)
    {
        var root = new GameObject(name);
        root.transform.SetParent(levels.transform, false);
        // Switched off before the UI, art and scripts are added, so a level is put together
        // inactive and the whole roster can sit in the scene at once.
        root.SetActive(false);
        var canvas = UiKit.Canvas(name + "UI", 5);
        canvas.transform.SetParent(root.transform, false);
        var timer = UiKit.Label("TimerText", canvas, "00:30", 72, Palette.Ink);
        timer.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 270), new Vector2(400, 100));
        var counter = UiKit.Label("TapCountText", canvas, "", 52, Palette.DeepBlue);
        counter.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 360), new Vector2(900, 80));
        // The hint comes from the roster by index while the art comes from the entry's build
        // function, so the caller must pass the same index for both.
        var hint = UiKit.Label("HintText", canvas, Palette.Words(PlayOrder.Roster[index].shownHint), 44, Palette.DeepBlue);
        hint.bold = false;
        hint.shrinkToFit = true;
        // Above the bottom strip a banner ad may take, as low as it goes: the levels' art stands above it.
        hint.gameObject.Rect().Place(UiKit.Top, new Vector2(0, LevelKit.HintY), new Vector2(980, 90));
        // All that a level's build function works with: it hangs art and scripts on the root and
        // wires the texts and EndLevel to its script. It may also hide what it has no use for, as
        // the knife levels do with the counter.
        return new LevelKit { endLevel = end, root = root, timerText = timer, counterText = counter, hintText = hint };
    }

    static GameObject Dim(GameObject canvas, string name)
    {
        var dim = UiKit.Panel(name, canvas, Palette.Shade);
        dim.gameObject.Rect().Stretch();
        // Off from the start; the panel's contents are added while it is hidden, and showing this
        // one object brings up backdrop and card together.
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>
    /// The lowest layout row an end panel may use: the expanded banner that every level end brings
    /// opens below it, over nothing but the panel's dimmed backdrop.
    /// </summary>
    public const float PanelFloor = 1920 - DirectBannerDisplay.ExpandedHeight - 20;

    /// <summary>Where the cards stand, layout units from the top of the screen.</summary>
    public const float WinCardTop = 30, WinCardHeight = PanelFloor - WinCardTop, LoseCardTop = 40, LoseCardHeight = 900;
    /// <summary>
    /// Centre line of the photo, shared with the replay buttons on either side so they move
    /// together. The photo is 560 high and so spans 190 to 750; the readout at 800 and NEXT at 915
    /// are fixed and would not follow a change.
    /// </summary>
    const float WinPhotoY = 470;

    /// <summary>
    /// One row for both cards, y being its centre line below the card's top. Buttons 230 wide at a
    /// pitch of 260 leave gaps of 30 and reach 375 either side of the middle, inside the card's
    /// 450.
    /// </summary>
    static void PanelButtons(GameObject card, LevelManager host, float y)
    {
        UiKit.Button("PanelHomeButton", card, Strings.T("common.home"), Palette.Yellow, UiKit.Top, new Vector2(-260, y), new Vector2(230, 130), host.Home, 50).Feedback();
        UiKit.Button("PanelListButton", card, Strings.T("common.levels"), Palette.Green, UiKit.Top, new Vector2(0, y), new Vector2(230, 130), host.ListGame, 50).Feedback();
        UiKit.Button("PanelRetryButton", card, Strings.T("common.retry"), Palette.Red, UiKit.Top, new Vector2(260, y), new Vector2(230, 130), host.ResetLevel, 50).Feedback();
    }

    static GameObject WinPanel(GameObject canvas, LevelManager host, Control control, ScreenshotHandler shot)
    {
        var panel = Dim(canvas, "WinPanel");
        var card = UiKit.Panel("WinCard", panel, Palette.Cream, 60, 10);
        // The pivot puts the card's top edge at WinCardTop, and its foot falls on PanelFloor. The
        // lowest buttons end at 1200 + 65 = 1265 within the card, row 1295 on screen, so an
        // expanded banner higher than 605 would leave them hanging below the card.
        card.gameObject.Rect().Place(UiKit.Top, new Vector2(0, WinCardTop), new Vector2(900, WinCardHeight), new Vector2(0.5f, 0));
        var title = UiKit.Label("WinTitle", card.gameObject, Strings.T("win.title"), 84, Palette.Green);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 90), new Vector2(860, 110));
        // The screen's own shape, 9:16.
        var photo = UiKit.Panel("Photo", card.gameObject, Color.White, 24, 8);
        photo.gameObject.Rect().Place(UiKit.Top, new Vector2(0, WinPhotoY), new Vector2(340, 560));
        shot.picture = photo;
        // Between the photo and NEXT: how well it went, in the two lines the gap holds.
        ReadoutLine.Build(card.gameObject, 800, new Vector2(820, 92), 42, Palette.DeepBlue);
        var notKept = UiKit.Label("PhotoNotKeptText", photo.gameObject, Strings.T("win.photoNotKept"), 52, Palette.Ink);
        notKept.gameObject.Rect().Stretch();
        notKept.gameObject.SetActive(false);
        // The note covers the photo area and starts hidden; the screenshot handler holds it from
        // here on.
        shot.notKeptNote = notKept.gameObject;
        UiKit.Button("NextButton", card.gameObject, Strings.T("win.next"), Palette.Green, UiKit.Top, new Vector2(0, 915), new Vector2(620, 140), control.LoadNextLevel, 70).Feedback();
        var save = UiKit.Button("SavePhotoButton", card.gameObject, Strings.T("win.savePhoto"), Palette.Blue, UiKit.Top, new Vector2(0, 1055), new Vector2(480, 100), shot.SaveScreenshotToGallery, 50).Feedback();
        // The argument takes in inactive objects, needed because Dim has already switched the
        // panel off.
        var saveLabel = save.gameObject.GetComponentInChildren<Text>(true);
        shot.saved = (ok, path) =>
        {
            // Three outcomes: saved; failed with a null path, meaning there was no photo to save;
            // failed with a path, meaning the photo could not be stored.
            saveLabel.text = ok ? Strings.T("win.saved") : path == null ? Strings.T("win.noPhoto") : Strings.T("win.couldNotSave");
            // Only a successful save enters the album. The level index is read when the save
            // reports back, not when the panel is built.
            if (ok) AlbumIndex.Record(GameEngine.Require(), path, host.playingIndex);
        };
        PanelButtons(card.gameObject, host, 1200);
        return panel;
    }

    static GameObject LosePanel(GameObject canvas, LevelManager host, Control control)
    {
        var panel = Dim(canvas, "LosePanel");
        var card = UiKit.Panel("LoseCard", panel, Palette.Cream, 60, 10);
        // The card covers rows 40 to 940. The native ad card below is centred at 1100 and 260
        // high, so it starts at 970, 30 under the card; both constants feed that sum.
        card.gameObject.Rect().Place(UiKit.Top, new Vector2(0, LoseCardTop), new Vector2(900, LoseCardHeight), new Vector2(0.5f, 0));
        var title = UiKit.Label("LoseTitle", card.gameObject, Strings.T("lose.title"), 110, Palette.Red);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 140), new Vector2(860, 140));
        // How far off the try was, in words; written when the panel shows.
        var sub = UiKit.Label(ReadoutWords.Name, card.gameObject, Strings.T("lose.plain"), 52, Palette.Ink);
        sub.bold = false;
        sub.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 290), new Vector2(860, 90));
        // Under the panel's words: why this try was lost and by how much.
        ReadoutLine.Build(card.gameObject, 430, new Vector2(820, 170), 48, Palette.DeepBlue);
        ButtonFeedback.AdButton("RetryRewardButton", card.gameObject, Strings.T("lose.tryAgain"), Palette.Yellow, UiKit.Top, new Vector2(-205, 600), new Vector2(390, 120), control.ResetLevelReward, 46);
        ButtonFeedback.AdButton("PanelSkipRewardButton", card.gameObject, Strings.T("lose.skipLevel"), Palette.Green, UiKit.Top, new Vector2(205, 600), new Vector2(390, 120), control.SkipLevelReward, 46);
        PanelButtons(card.gameObject, host, 780);
        // Under the card, above the floor the expanded banner leaves.
        NativeAdCard.Build(panel, NativeSlots.Lose, UiKit.Top, new Vector2(0, LoseCardTop + LoseCardHeight + 30 + 130), new Vector2(900, 260), useImage: false);
        return panel;
    }
}
