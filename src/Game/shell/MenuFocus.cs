using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// The arrows (a pad's d-pad and stick) on every screen that is not a level in play: the home
/// screen and its pop-up, the panels, the level list, and the cards and ads that cover the game.
/// The first arrow shows a yellow ring on the screen's first button; the next ones move it to the
/// nearest button that way; Enter (a pad's A) or Space presses the button under it. Only buttons a
/// press would reach are in the round: what a card or a pop-up covers is left out. A press of the
/// mouse hides the ring, as the player has left the keys. The pause card keeps its own round.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>
    /// The buttons the ring goes to first, where a screen has one of them. The consent form has
    /// none: the ring starts in reading order there, so it pushes neither answer.
    /// </summary>
    static readonly string[] FirstChoice =
    {
        "AdCloseButton", GauntletCard.ButtonName, "NextButton", "PanelRetryButton",
        "ResetCancelButton", "CloseSettingsButton", "PlayButton",
    };

    /// <summary>What Back (a pad's B) presses on a screen that has one of them: the way out of a card, the list's way home.</summary>
    static readonly string[] BackChoice = { "ConsentClose", "AdCloseButton", "ResetCancelButton", "HomeButton" };

    Button focused;
    GameObject ring;

    public static MenuFocus Current { get; private set; }

    /// <summary>The button under the ring, or null while none is shown.</summary>
    public Button focus => focused != null && !focused.gameObject.isDestroyed && focused.isActiveAndEnabled ? focused : null;

    public static MenuFocus Create()
    {
        var go = new GameObject("MenuFocus");
        var f = go.AddComponent<MenuFocus>();
        GameObject.DontDestroyOnLoad(go);
        return f;
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    GameEngine engine => GameEngine.Require();

    protected override void Update()
    {
        var input = engine.input;
        var cover = engine.overlay;
        bool Pressed(Key k) => cover != null ? input.KeyPressedAny(k) : input.KeyPressed(k);
        // Nothing to look for while no ring shows and no key that moves or leaves one is pressed.
        if (focus == null && !Pressed(Key.Left) && !Pressed(Key.Right) && !Pressed(Key.Up) && !Pressed(Key.Down) && !Pressed(Key.Back))
            return;
        if (!Active(cover))
        {
            Hide();
            return;
        }
        if (input.pointerPressedThisFrame) Hide();
        // A cover that came up (an ad) takes the keys: a ring left on what it covers goes.
        if (focus != null && cover != null && focus.gameObject.GetComponentInParent<Canvas>() != cover) Hide();
        int dx = (Pressed(Key.Right) ? 1 : 0) - (Pressed(Key.Left) ? 1 : 0);
        int dy = (Pressed(Key.Down) ? 1 : 0) - (Pressed(Key.Up) ? 1 : 0);
        // In the level list the left and right arrows turn the strip; the ring stays on the middle card.
        var strip = cover == null ? GameObject.FindObjectOfType<InfinityScroll>() : null;
        if (strip != null && (focus == null || OnStrip(focus, strip))) dx = 0;
        if (dx != 0 || dy != 0)
        {
            var buttons = Reachable(cover, strip);
            if (focus == null || !buttons.Contains(focus)) Show(First(buttons));
            else Show(Stepped(focus, dx, dy) ?? Nearest(buttons, focus, new Vector2(dx, dy)) ?? focus);
        }
        if (focus != null && strip != null && OnStrip(focus, strip)) Show(Middle(strip, Reachable(cover, strip)) ?? focus);
        if (focus != null && (Pressed(Key.Enter) || Pressed(Key.Space))) Press(focus);
        else if (Pressed(Key.Back) && (cover != null || strip != null)) Back(cover, strip);
        Place();
    }

    /// <summary>Not over a level in play, a replay, a pause card (it has its own round), or a window in the background.</summary>
    bool Active(Canvas cover)
    {
        if (engine.eventSystem.playFieldOnly != null) return false;
        if (cover != null) return cover.GetComponent<PauseCard>() == null;
        if (engine.input.blocked) return false;
        var field = GameObject.FindObjectOfType<TouchInputManager>();
        return field == null || field.mode == TouchInputManager.Mode.None;
    }

    /// <summary>The ring's button pressed as a click would press it.</summary>
    void Press(Button b)
    {
        if (!b.interactable) return;
        engine.trace.Emit("ui_click", w => w.WriteString("name", b.gameObject.name));
        b.onClick.Invoke();
    }

    void Back(Canvas cover, InfinityScroll strip)
    {
        var buttons = Reachable(cover, strip);
        foreach (var name in BackChoice)
            if (buttons.FirstOrDefault(b => b.gameObject.name == name) is { } b) { Press(b); return; }
    }

    /// <summary>Buttons a press at their middle reaches (under the cover, if there is one), backdrops left out.</summary>
    List<Button> Reachable(Canvas cover, InfinityScroll strip)
    {
        var found = new List<Button>();
        int w = engine.screenWidth, h = engine.screenHeight;
        foreach (var o in engine.AllObjects())
        {
            if (!o.activeInHierarchy || o.GetComponent<Button>() is not { } b || !b.isActiveAndEnabled || !b.interactable) continue;
            if (o.GetComponent<UIRect>() is not { } rt) continue;
            var r = rt.GetScreenRect();
            if (r.width >= w - 1 && r.height >= h - 1) continue;
            var c = r.center;
            if (c.X < 0 || c.Y < 0 || c.X > w || c.Y > h) continue;
            var hit = cover != null ? Canvas.HitTestIn(cover, c) : Canvas.HitTest(engine, c);
            for (var t = hit?.transform; t != null; t = t.parent)
                if (t.gameObject == o) { found.Add(b); break; }
        }
        // Of the strip's cards only the middle one: the arrows turn the strip under it.
        if (strip != null && Middle(strip, found) is { } middle) found.RemoveAll(b => b != middle && OnStrip(b, strip));
        return found;
    }

    static bool OnStrip(Button b, InfinityScroll strip)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (t.gameObject == strip.gameObject) return true;
        return false;
    }

    Button Middle(InfinityScroll strip, List<Button> buttons)
    {
        float mid = engine.screenWidth * 0.5f;
        return buttons.Where(b => OnStrip(b, strip))
            .OrderBy(b => MathF.Abs(b.GetComponent<UIRect>().GetScreenRect().center.X - mid)).FirstOrDefault();
    }

    /// <summary>Where a part of the screen with an order of its own (the album's grid) sends the ring, or null.</summary>
    static Button Stepped(Button from, int dx, int dy) => from.gameObject.GetComponentInParent<FocusSteps>()?.step?.Invoke(from, dx, dy);

    static Vector2 Centre(Button b) => b.GetComponent<UIRect>().GetScreenRect().center;

    static Button First(List<Button> buttons)
    {
        foreach (var name in FirstChoice)
            if (buttons.FirstOrDefault(b => b.gameObject.name == name) is { } b) return b;
        // Otherwise the first in reading order: top to bottom, then left to right.
        return buttons.OrderBy(b => MathF.Round(Centre(b).Y / 8f)).ThenBy(b => Centre(b).X).FirstOrDefault();
    }

    /// <summary>The nearest button that lies that way, sideways distance counting double.</summary>
    static Button Nearest(List<Button> buttons, Button from, Vector2 way)
    {
        var at = Centre(from);
        way = Vector2.Normalize(way);
        Button best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from) continue;
            var d = Centre(b) - at;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = along + 2 * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    void Show(Button b)
    {
        if (b == null) return;
        focused = b;
        if (ring == null || ring.isDestroyed) ring = null;
        Ring.Around(ref ring, b);
    }

    void Hide()
    {
        focused = null;
        if (ring != null && !ring.isDestroyed) ring.SetActive(false);
    }

    void Place()
    {
        if (focus == null) { Hide(); return; }
        Ring.Around(ref ring, focus);
    }

    /// <summary>
    /// The focus ring of the menus and cards: a yellow, ink-edged halo drawn just behind a button,
    /// in the colours of the ring that picks a car in a level.
    /// </summary>
    public static class Ring
    {
        public const string Name = "FocusRing";
        const float Margin = 16;

        /// <summary>Puts <paramref name="ring"/> (made if null) behind <paramref name="b"/>, following its place and scale.</summary>
        public static void Around(ref GameObject ring, Button b)
        {
            var parent = b.transform.parent;
            if (parent == null) return;
            if (ring == null || ring.isDestroyed)
            {
                var img = UiKit.Panel(Name, parent.gameObject, Color.Hex("#FFD166"), 0, 6);
                img.raycastTarget = false;
                ring = img.gameObject;
            }
            if (ring.transform.parent != parent) ring.transform.SetParent(parent, false);
            ring.SetActive(true);
            var to = ring.GetComponent<UIRect>();
            var from = b.GetComponent<UIRect>();
            to.anchorMin = from.anchorMin;
            to.anchorMax = from.anchorMax;
            to.pivot = from.pivot;
            to.sizeDelta = from.sizeDelta + new Vector2(2 * Margin, 2 * Margin);
            to.anchoredPosition = from.anchoredPosition + new Vector2(Margin * (1 - 2 * from.pivot.X), Margin * (1 - 2 * from.pivot.Y));
            ring.transform.localScale = b.transform.localScale;
            var image = b.GetComponent<Image>();
            ring.GetComponent<Image>().cornerRadius = (image?.cornerRadius ?? 0) + Margin;
            int at = b.transform.GetSiblingIndex(), mine = ring.transform.GetSiblingIndex();
            if (mine != at - 1) ring.transform.SetSiblingIndex(mine < at ? at - 1 : at);
        }
    }
}
