using TapTrials.Game.Audio;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// The card Esc opens over a level: Resume, Retry, Home. While it shows, game time stands still
/// as it does in the background (the level's clock, its routines and its physics wait), only the
/// card takes the pointer, and the app is not sent to the background, so no ad comes of it.
/// Esc or Back resumes; Tab and the arrows move the ring between the buttons, Space or Enter
/// presses the one under it (Resume when it opens).
/// </summary>
public sealed class PauseCard : Component
{
    public LevelManager host;
    public GameObject card;
    public Button[] buttons = Array.Empty<Button>();
    Canvas canvas;
    int selected;

    public bool isOpen { get; private set; }

    public static PauseCard Create(LevelManager host)
    {
        var root = UiKit.Canvas("PauseCanvas", 30);
        var pause = root.AddComponent<PauseCard>();
        pause.host = host;
        pause.canvas = root.GetComponent<Canvas>();
        var (dim, card) = UiKit.ShadedCard(root, "PauseDim", "PauseCard", new Vector2(760, 900));
        var title = UiKit.Label("PauseTitle", card.gameObject, Strings.T("pause.title"), 110, Palette.DeepBlue);
        title.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 140), new Vector2(700, 150));
        pause.buttons = new[]
        {
            UiKit.Button("ResumeButton", card.gameObject, Strings.T("pause.resume"), Palette.Green, UiKit.Top, new Vector2(0, 340), new Vector2(520, 140), pause.Resume, 62),
            GauntletRetry.Add(UiKit.Button("PauseRetryButton", card.gameObject, Strings.T("common.retry"), Palette.Red, UiKit.Top, new Vector2(0, 530), new Vector2(520, 140), pause.Retry, 62)),
            UiKit.Button("PauseHomeButton", card.gameObject, Strings.T("common.home"), Palette.Yellow, UiKit.Top, new Vector2(0, 720), new Vector2(520, 140), pause.Home, 62),
        };
        pause.card = dim.gameObject;
        pause.card.SetActive(false);
        return pause;
    }

    GameEngine engine => GameEngine.Require();

    protected override void Update()
    {
        if (!isOpen)
        {
            if (Input.GetKeyDown(Key.Escape)) Open();
            return;
        }
        // Something covering the card (an ad) takes the keys first.
        if (engine.overlay != canvas) return;
        var input = engine.input;
        if (input.KeyPressedAny(Key.Escape) || input.KeyPressedAny(Key.Back)) { Resume(); return; }
        bool back = input.KeyPressedAny(Key.Up) || input.KeyPressedAny(Key.Left) || (input.KeyPressedAny(Key.Tab) && input.KeyHeld(Key.Shift));
        bool on = input.KeyPressedAny(Key.Down) || input.KeyPressedAny(Key.Right) || (input.KeyPressedAny(Key.Tab) && !input.KeyHeld(Key.Shift));
        if (back || on) Select((selected + (on ? 1 : buttons.Length - 1)) % buttons.Length);
        if (input.KeyPressedAny(Key.Enter) || input.KeyPressedAny(Key.Space))
        {
            var b = buttons[selected];
            if (!b.interactable) return;
            engine.trace.Emit("ui_click", w => w.WriteString("name", b.gameObject.name));
            b.onClick.Invoke();
        }
    }

    /// <summary>Only over a level in play: not over a panel, an ad, or a level that has not started.</summary>
    public void Open()
    {
        if (isOpen || host == null || host.activeLevel == null || engine.overlay != null) return;
        var end = host.GetComponent<EndLevel>();
        if ((end?.winPanel?.activeInHierarchy ?? false) || (end?.loseLevel?.activeInHierarchy ?? false)) return;
        isOpen = true;
        engine.timeHeld = true;
        card.SetActive(true);
        engine.PushOverlay(canvas, pausesApp: false);
        Select(0);
        engine.trace.Emit("pause_card", w => w.WriteBoolean("open", true));
    }

    public void Resume()
    {
        if (!isOpen) return;
        Click();
        Close();
    }

    public void Retry() { Click(); Close(); host.ResetLevel(); }

    public void Home() { Click(); Close(); host.Home(); }

    static void Click() => AudioManager.Instance?.Play("Button");

    void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        engine.timeHeld = false;
        engine.PopOverlay(canvas);
        card.SetActive(false);
        engine.trace.Emit("pause_card", w => w.WriteBoolean("open", false));
    }

    GameObject ring;

    void Select(int i)
    {
        selected = i;
        for (int k = 0; k < buttons.Length; k++)
            buttons[k].transform.localScale = k == i ? new Vector3(1.08f, 1.08f, 1) : Vector3.One;
        MenuFocus.Ring.Around(ref ring, buttons[i]);
    }

    // A scene load takes the card with it: game time must not stay held.
    protected override void OnDestroy()
    {
        if (isOpen && GameEngine.Current is { } e) e.timeHeld = false;
    }
}
