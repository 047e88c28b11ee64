namespace TapTrials.Game.Scenes;

/// <summary>The home screen: play, the level list and the settings pop-up.</summary>
public static class HomeScene
{
    public static void Build()
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        MenuKit.Logo(canvas, 420);
        NativeAdCard.Build(canvas, NativeSlots.Home, UiKit.Top, new Vector2(0, 785), new Vector2(960, 280), useImage: true);
        var home = new GameObject("HomeController").AddComponent<HomeController>();
        var play = UiKit.Button("PlayButton", canvas, "PLAY", Palette.Green, UiKit.Top, new Vector2(0, 1040), new Vector2(620, 200), home.LoadGamePlay, 84).Feedback();
        TapTrials.Game.Progress.ContinueButton.Build(canvas, play);
        TapTrials.Game.Album.AlbumView.Build(canvas);
        UiKit.Button("LevelsButton", canvas, "LEVELS", Palette.Yellow, UiKit.Top, new Vector2(0, 1265), new Vector2(620, 160), home.LoadListGame, 70).Feedback();
        var settings = UiKit.Button("SettingsButton", canvas, "SETTINGS", Palette.Blue, UiKit.Top, new Vector2(0, 1450), new Vector2(620, 140), home.ShowSettingPopUp, 62).Feedback();
        settings.gameObject.GetComponentInChildren<Text>(true).color = Palette.Cream; // ink on the blue reads too dark
        // The lowest button's foot well above the banner's strip along the bottom.
        UiKit.Button("GauntletButton", canvas, "GAUNTLET", Palette.Red, UiKit.Top, new Vector2(0, 1625), new Vector2(620, 130), TapTrials.Game.Gauntlet.GauntletRun.StartDaily, 58).Feedback();
        SettingsPopup(home);
    }

    static void SettingsPopup(HomeController home)
    {
        var canvas = UiKit.Canvas("PopupCanvas", 10);
        // The backdrop is a button of its own: a press beside the card closes the pop-up.
        var bg = UiKit.Panel("BGPopup", canvas, Palette.Shade);
        bg.gameObject.Rect().Stretch();
        var bgButton = bg.gameObject.AddComponent<Button>();
        bgButton.pressedScale = 1f;
        bgButton.onClick.AddListener(home.HideSettingPopup);

        var card = UiKit.Panel("SettingPopup", canvas, Palette.Cream, 60, 10);
        card.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(860, 1510));
        var title = UiKit.Label("SettingsTitle", card.gameObject, "SETTINGS", 96, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 120), new Vector2(800, 130));
        home.effectButton = Row(card.gameObject, "Effect", "Sound effects", 300, home.EffectSoundChangeClick);
        home.musicButton = Row(card.gameObject, "Music", "Music", 470, home.MusicSoundChangeClick);
        home.hapticButton = Row(card.gameObject, "Haptic", "Vibration", 640, home.HapticChangeClick);
        var assists = card.gameObject.AddComponent<AssistSwitches>();
        assists.on = SwitchArt.On;
        assists.off = SwitchArt.Off;
        assists.motionButton = Row(card.gameObject, "Motion", "Reduced motion", 810, assists.MotionClick);
        assists.colourButton = Row(card.gameObject, "Colour", "Colour-safe", 980, assists.ColourClick);
        TapTrials.Game.Assist.GameSpeedControl.Build(card.gameObject, 1150);
        UiKit.Button("CloseSettingsButton", card.gameObject, "CLOSE", Palette.Yellow, UiKit.Bottom, new Vector2(0, -120), new Vector2(420, 130), home.HideSettingPopup, 56).Feedback();

        home.BGPopup = bg.gameObject;
        home.SettingPopup = card.gameObject;
        home.soundOn = SwitchArt.On;
        home.soundOff = SwitchArt.Off;
        bg.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
    }

    static Image Row(GameObject card, string name, string label, float y, Action onClick)
    {
        var text = UiKit.Label(name + "Label", card, label, 60, Palette.Ink, TextAlign.MiddleLeft);
        text.gameObject.Rect().Place(UiKit.Top, new Vector2(-120, y), new Vector2(500, 120));
        var picture = UiKit.Panel(name + "Button", card, Color.White);
        picture.gameObject.Rect().Place(UiKit.Top, new Vector2(250, y), new Vector2(SwitchArt.Width, SwitchArt.Height));
        var button = picture.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        button.Feedback();
        return picture;
    }
}
