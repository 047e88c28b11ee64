/*
 * Builds the home screen in code: the menu buttons, the settings pop-up and the reset
 * confirmation, which sit on three canvases stacked in that order. A single HomeController is made
 * early, and nearly every button binds to one of its methods. SettingsPopup and ResetCard then
 * fill the controller's fields with the switch images, the language text and the objects to show
 * or hide. Both are left hidden, so the controller has to switch them on.
 */
using TapTrials.Game.Ads;
using TapTrials.Game.Album;
using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Progress;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Scenes;

/// <summary>The home screen: play, the level list, the settings pop-up and Quit.</summary>
public static class HomeScene
{
    /// <summary>
    /// The context is optional: without one the screen is still built, and the privacy entry simply
    /// gets a null SDK and device id.
    /// </summary>
    public static void Build(GameContext ctx = null)
    {
        MenuKit.MenuCamera();
        var canvas = UiKit.Canvas("Canvas", 0);
        MenuKit.Logo(canvas, 420);
        NativeAdCard.Build(canvas, NativeSlots.Home, UiKit.Top, new Vector2(0, 785), new Vector2(960, 280), useImage: true);
        var home = new GameObject("HomeController").AddComponent<HomeController>();
        // Kept in a variable because ContinueButton needs it on the next line. It spans rows 940
        // to 1140, which leaves 15 below the native ad card ending at 925.
        var play = UiKit.Button("PlayButton", canvas, Strings.T("home.play"), Palette.Green, UiKit.Top, new Vector2(0, 1040), new Vector2(620, 200), home.LoadGamePlay, 84).Feedback();
        ContinueButton.Build(canvas, play);
        AlbumView.Build(canvas);
        UiKit.Button("LevelsButton", canvas, Strings.T("home.levels"), Palette.Yellow, UiKit.Top, new Vector2(0, 1265), new Vector2(620, 160), home.LoadListGame, 70).Feedback();
        var settings = UiKit.Button("SettingsButton", canvas, Strings.T("home.settings"), Palette.Blue, UiKit.Top, new Vector2(0, 1450), new Vector2(620, 140), home.ShowSettingPopUp, 62).Feedback();
        settings.gameObject.GetComponentInChildren<Text>(true).color = Palette.Cream; // ink on the blue reads too dark
        // The lowest button's foot well above the banner's strip along the bottom.
        UiKit.Button("GauntletButton", canvas, Strings.T("home.gauntlet"), Palette.Red, UiKit.Top, new Vector2(0, 1625), new Vector2(620, 130), GauntletRun.StartDaily, 58).Feedback();
        // Top left, across from Album: out of the way of a stray press on PLAY.
        UiKit.Button("QuitButton", canvas, Strings.T("home.quit"), Palette.Cream, UiKit.TopLeft, new Vector2(150, 110), new Vector2(240, 110), home.Quit, 48).Feedback(interstitial: false);
        var privacy = home.gameObject.AddComponent<PrivacyEntry>();
        privacy.sdk = ctx?.consent;
        privacy.testDeviceId = ctx?.deployment?.testDeviceId;
        home.privacy = privacy;
        // Both helpers write into the controller made above, so they come after it; the reset
        // card's canvas is numbered above the pop-up's, 12 against 10.
        SettingsPopup(home);
        ResetCard(home);
    }

    static void SettingsPopup(HomeController home)
    {
        var canvas = UiKit.Canvas("PopupCanvas", 10);
        // The backdrop is a button of its own: a press beside the card closes the pop-up.
        var bg = UiKit.Panel("BGPopup", canvas, Palette.Shade);
        bg.gameObject.Rect().Stretch();
        var bgButton = bg.gameObject.AddComponent<Button>();
        // Keeps the full-screen shade at its size while pressed; a shrinking backdrop would bare
        // the screen's edges.
        bgButton.pressedScale = 1f;
        bgButton.onClick.AddListener(home.HideSettingPopup);

        // Rows 120 apart from the top; the card's foot stays above the banner's strip.
        var card = UiKit.Panel("SettingPopup", canvas, Palette.Cream, 60, 10);
        // Centred on a 1920 layout, the card covers rows 160 to 1760. It is a sibling of the
        // backdrop, not its child, so the two are shown and hidden separately.
        card.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(900, 1600));
        var title = UiKit.Label("SettingsTitle", card.gameObject, Strings.T("settings.title"), 84, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 100), new Vector2(800, 120));
        // Running centre line of the rows. Each "y += RowPitch" argument moves it down and passes
        // the new value, so the order of the statements is the order on screen: effects 240, their
        // volume 360, music 480, and on to language at 1200.
        float y = 240;
        home.effectButton = Row(card.gameObject, "Effect", Strings.T("settings.effects"), y, home.EffectSoundChangeClick);
        VolumeControl.Build(card.gameObject, "Effects", Strings.T("settings.effectsVolume"), TypeSound.EFFECT, y += RowPitch);
        home.musicButton = Row(card.gameObject, "Music", Strings.T("settings.music"), y += RowPitch, home.MusicSoundChangeClick);
        VolumeControl.Build(card.gameObject, "Music", Strings.T("settings.musicVolume"), TypeSound.MUSIC, y += RowPitch);
        home.hapticButton = Row(card.gameObject, "Haptic", Strings.T("settings.vibration"), y += RowPitch, home.HapticChangeClick);
        // Reduced motion and colour-safe are handled by this component, not by HomeController, so
        // it needs its own references to the on and off art.
        var assists = card.gameObject.AddComponent<AssistSwitches>();
        assists.on = SwitchArt.On;
        assists.off = SwitchArt.Off;
        assists.motionButton = Row(card.gameObject, "Motion", Strings.T("settings.reducedMotion"), y += RowPitch, assists.MotionClick);
        assists.colourButton = Row(card.gameObject, "Colour", Strings.T("settings.colourSafe"), y += RowPitch, assists.ColourClick);
        // The kit's control makes a plain button; its click feedback (and chance of an ad) is the screen's.
        GameSpeedControl.Build(card.gameObject, y += RowPitch).button.Feedback();
        var language = UiKit.Label("LanguageLabel", card.gameObject, Strings.T("settings.language"), 60, Palette.Ink, TextAlign.MiddleLeft);
        language.gameObject.Rect().Place(UiKit.Top, new Vector2(-120, y += RowPitch), new Vector2(500, 120));
        // Uses y as the label just above left it, which puts both on one row; moving this line
        // before the label would lift the button a row.
        var choice = UiKit.Button("LanguageButton", card.gameObject, HomeController.LanguageName(), Palette.Blue, UiKit.Top, new Vector2(250, y), new Vector2(260, 110), home.LanguageClick, 48).Feedback(interstitial: false);
        home.languageText = choice.gameObject.GetComponentInChildren<Text>(true);
        // A wider step of 145 to the two buttons, from 1200 to 1345. They end at 1405 and Close,
        // centred at 1600 - 110 = 1490, starts at 1425, so only 20 is left: another row needs a
        // taller card or a smaller pitch.
        y += RowPitch + 25;
        UiKit.Button("PrivacyButton", card.gameObject, Strings.T("settings.privacy"), Palette.Green, UiKit.Top, new Vector2(-205, y), new Vector2(380, 120), home.Privacy, 50).Feedback(interstitial: false);
        UiKit.Button("ResetProgressButton", card.gameObject, Strings.T("settings.reset"), Palette.Red, UiKit.Top, new Vector2(205, y), new Vector2(380, 120), home.ShowResetCard, 46).Feedback(interstitial: false);
        UiKit.Button("CloseSettingsButton", card.gameObject, Strings.T("settings.close"), Palette.Yellow, UiKit.Bottom, new Vector2(0, -110), new Vector2(420, 130), home.HideSettingPopup, 56).Feedback();

        home.BGPopup = bg.gameObject;
        home.SettingPopup = card.gameObject;
        home.soundOn = SwitchArt.On;
        home.soundOff = SwitchArt.Off;
        // Backdrop and card are switched off one by one while their canvas stays on; showing the
        // pop-up takes both.
        bg.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
    }

    const float RowPitch = 120;

    /// <summary>
    /// "Reset progress?": over the pop-up, with Cancel as safe as a press beside it. The stars,
    /// Continue and the gauntlet's best go; the settings and the album stay.
    /// </summary>
    static void ResetCard(HomeController home)
    {
        var canvas = UiKit.Canvas("ResetCanvas", 12);
        // The shade is not needed afterwards, as the whole canvas is switched instead.
        var (_, card) = UiKit.ShadedCard(canvas, "ResetShade", "ResetCard", new Vector2(860, 720));
        var title = UiKit.Label("ResetTitle", card.gameObject, Strings.T("reset.title"), 76, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 120), new Vector2(780, 110));
        var body = UiKit.Label("ResetText", card.gameObject, Strings.T("reset.text"), 44, Palette.Ink);
        body.bold = false;
        body.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 320), new Vector2(780, 220));
        UiKit.Button("ResetConfirmButton", card.gameObject, Strings.T("reset.confirm"), Palette.Red, UiKit.Bottom, new Vector2(-200, -120), new Vector2(340, 140), home.ResetProgress, 58).Feedback(interstitial: false);
        UiKit.Button("ResetCancelButton", card.gameObject, Strings.T("reset.cancel"), Palette.Yellow, UiKit.Bottom, new Vector2(200, -120), new Vector2(340, 140), home.HideResetCard, 58).Feedback(interstitial: false);
        // The controller gets the canvas, not the card, so one switch shows or hides the shade and
        // the card together.
        home.resetCard = canvas;
        canvas.SetActive(false);
    }

    /// <summary>
    /// Adds a label and a switch centred on y, and returns the switch's image. No on or off picture
    /// is set here: the caller stores the image with whichever component holds that art, and that
    /// one must set it.
    /// </summary>
    static Image Row(GameObject card, string name, string label, float y, Action onClick)
    {
        var text = UiKit.Label(name + "Label", card, label, 60, Palette.Ink, TextAlign.MiddleLeft);
        text.gameObject.Rect().Place(UiKit.Top, new Vector2(-120, y), new Vector2(500, 120));
        var picture = UiKit.Panel(name + "Button", card, Color.White);
        picture.gameObject.Rect().Place(UiKit.Top, new Vector2(250, y), new Vector2(SwitchArt.Width, SwitchArt.Height));
        // A bare image made into a button, since the picture itself is the control and carries no
        // caption.
        var button = picture.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        button.Feedback();
        return picture;
    }
}
