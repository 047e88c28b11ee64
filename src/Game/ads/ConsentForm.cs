using TapTrials.Game.Ui;
using TapTrials.Services.Consent;

namespace TapTrials.Game.Ads;

/// <summary>
/// The game's consent form: a card over a shaded screen, above everything but ads. While it is up
/// only the form takes the pointer (<see cref="GameEngine.PushOverlay"/>), as a dialog of the app's
/// own: the app is not sent to the background behind it. A form that arrives while something else
/// covers the app (a full-screen ad) waits for it to go, so its buttons are never under the ad's.
/// One object a run, kept across scene loads; main thread only.
/// </summary>
public sealed class ConsentForm : Component, IConsentFormDisplay
{
    /// <summary>Above every canvas of the game and the banner, under a full-screen ad.</summary>
    public const int Order = 950;
    public const string Title = "Your privacy";
    public const string Body = "This game shows ads.\nOur partners may use data from\nthis device to personalise them.\n\nYou can change this later.";
    public const float BodySize = 44, BodyWidth = 800;

    /// <summary>The form is on screen.</summary>
    public bool shown { get; private set; }
    /// <summary>The session on screen or waiting to be, or null.</summary>
    public ConsentFormSession current { get; private set; }

    public Canvas canvas;
    GameEngine engine;

    /// <summary>The run's form: a new object, kept across scene loads, not shown.</summary>
    public static ConsentForm Create()
    {
        var e = GameEngine.Require();
        return e.Build(() =>
        {
            var go = new GameObject("ConsentForm");
            var form = go.AddComponent<ConsentForm>();
            form.engine = e;
            form.BuildCard();
            GameObject.DontDestroyOnLoad(go);
            return form;
        });
    }

    public void ShowForm(ConsentFormSession s)
    {
        if (s == null) { engine.log.Warning("Consent form: a form without a session was ignored."); return; }
        if (gameObject.isDestroyed)
        {
            engine.log.Warning("Consent form: a form came after the display was gone; it closes without a choice.");
            Answer(s, ConsentChoice.Dismissed);
            return;
        }
        if (current != null)
        {
            engine.log.Warning("Consent form: a form came while another was up; it closes without a choice.");
            Answer(s, ConsentChoice.Dismissed);
            return;
        }
        current = s;
        if (!Covered()) PutUp();
    }

    protected override void Update()
    {
        if (current != null && !shown && !Covered()) PutUp();
    }

    /// <summary>Something other than this form covers the app.</summary>
    bool Covered()
    {
        var cover = engine.overlay;
        return cover != null && cover != canvas;
    }

    void PutUp()
    {
        shown = true;
        canvas.gameObject.SetActive(true);
        // A dialog of the app's own: it alone takes the pointer, but the app does not go to the
        // background behind it, so closing it is no return that would bring an app-open ad.
        engine.PushOverlay(canvas, pausesApp: false);
    }

    void Choose(ConsentChoice choice)
    {
        var s = current;
        if (s == null || !shown) return;
        TakeDown();
        Answer(s, choice);
    }

    void TakeDown()
    {
        current = null;
        shown = false;
        if (canvas != null && !canvas.gameObject.isDestroyed) canvas.gameObject.SetActive(false);
        engine.PopOverlay(canvas);
    }

    void Answer(ConsentFormSession s, ConsentChoice choice)
    {
        if (s.onChoice == null) return;
        try { s.onChoice(choice); }
        catch (Exception ex) { engine.log.Error($"Consent form: the choice handler failed: {ex}"); }
    }

    protected override void OnDestroy()
    {
        // Gone with a form up: the game must not stay covered, and the SDK must hear it closed.
        var s = current;
        if (s == null) return;
        TakeDown();
        Answer(s, ConsentChoice.Dismissed);
    }

    // Layout (1080 × 1920 units) ----------------------------------------------------------------

    void BuildCard()
    {
        var root = UiKit.Canvas("ConsentCanvas", Order);
        root.transform.SetParent(transform, false);
        canvas = root.GetComponent<Canvas>();

        // Takes every press the card does not, so nothing reaches the game behind; a press beside
        // the card is no answer.
        var shade = UiKit.Panel("ConsentShade", root, Palette.Shade);
        shade.gameObject.Rect().Stretch();

        var card = UiKit.Panel("ConsentCard", shade.gameObject, Palette.Cream, 60, 10);
        card.gameObject.Rect().Place(UiKit.Centre, Vector2.Zero, new Vector2(920, 880));
        var view = card.gameObject;

        var title = UiKit.Label("ConsentTitle", view, Strings.T("consent.title"), 84, Palette.Ink);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 130), new Vector2(700, 120));

        var body = UiKit.Label("ConsentText", view, Strings.T("consent.body"), BodySize, Palette.Ink);
        body.bold = false;
        body.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 420), new Vector2(BodyWidth, 360));

        // The two answers side by side, alike: neither is the one the form pushes.
        UiKit.Button("ConsentAccept", view, Strings.T("consent.accept"), Palette.Green, UiKit.Bottom, new Vector2(-205, -130), new Vector2(370, 150), () => Choose(ConsentChoice.Accept), 60);
        UiKit.Button("ConsentDecline", view, Strings.T("consent.decline"), Palette.Yellow, UiKit.Bottom, new Vector2(205, -130), new Vector2(370, 150), () => Choose(ConsentChoice.Decline), 60);

        var close = UiKit.Button("ConsentClose", view, "X", Palette.Cream, UiKit.TopRight, new Vector2(-28, 28), new Vector2(100, 100), () => Choose(ConsentChoice.Dismissed), 56);
        close.gameObject.Rect().pivot = new Vector2(1, 0);
        close.GetComponent<Image>().cornerRadius = 50;

        root.SetActive(false);
    }
}
