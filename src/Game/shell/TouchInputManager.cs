using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;

namespace TapTrials.Game.Shell;

/// <summary>
/// The play field's input, for the mouse and the keyboard alike. Logs every press on the play
/// field that no UI element took, and turns keys into the finger the levels read, once for all
/// of them: Space or Enter held is a finger held on the field; in the catch and egg levels the
/// arrow keys drag it; where the player picks which piece to tap, Tab or the arrows move a focus
/// ring and Space or Enter taps the piece under it. On a panel Enter presses its first button
/// (or the one under the menus' ring) and Back its Home. A pad's buttons play as these keys.
/// </summary>
public sealed class TouchInputManager : Component
{
    public bool isPointerOverUI;
    /// <summary>How fast the arrows drag the finger, in screen widths a second: a catcher, a spoon.</summary>
    public float catchSpeed = 0.9f, spoonSpeed = 0.3f;

    LevelManager host;
    EndLevel end;
    PauseCard pause;
    InputSystem input;
    bool keyFinger;
    // The piece the keyboard would tap, where the player picks one; -1 until a key is used.
    int focus = -1;
    GameObject focusLevel;
    IReadOnlyList<Car> pieces = Array.Empty<Car>();
    GameObject ring;

    /// <summary>How keys play the level on screen.</summary>
    public enum Mode { None, Tap, Slide, Spoon, Pick }

    protected override void Awake()
    {
        host = GetComponent<LevelManager>();
        end = GetComponent<EndLevel>();
        input = GameEngine.Require().input;
        if (host != null) pause = PauseCard.Create(host);
    }

    protected override void OnEnable() => input.keyGestures = Gestures;

    protected override void OnDisable()
    {
        if (input.keyGestures == (Action<InputSystem>)Gestures) input.keyGestures = null;
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI && !input.pointerFromKey) HandleGameClick();
        if (Input.GetKeyDown(Key.Enter)) PressPanelButton();
        else if (Input.GetKeyDown(Key.Back)) PanelBack();
        ShowFocus();
    }

    public void HandleGameClick() => Debug.Log("Clicked on the game world!");

    GameObject Level => host?.activeLevel;

    bool PanelShown => (end?.winPanel?.activeInHierarchy ?? false) || (end?.loseLevel?.activeInHierarchy ?? false);

    GameObject modeLevel;
    Mode levelMode;
    Transform carried;

    public Mode mode
    {
        get
        {
            var level = Level;
            if (level == null || PanelShown) return Mode.None;
            if (level != modeLevel)
            {
                // Asked once a level: what the level says of its play does not change while it runs.
                modeLevel = level;
                var script = level.GetComponent<LevelScript>();
                carried = script?.carried;
                pieces = script?.pickable ?? Array.Empty<Car>();
                focusLevel = level;
                focus = -1;
                levelMode = KeysFor(script?.playMode ?? PlayMode.Tap);
            }
            return levelMode;
        }
    }

    /// <summary>What the keys do in a level played this way.</summary>
    public static Mode KeysFor(PlayMode play) => play switch
    {
        PlayMode.Catch => Mode.Slide,
        PlayMode.Carry => Mode.Spoon,
        PlayMode.Pick => Mode.Pick,
        _ => Mode.Tap,
    };

    static List<T> All<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        void Walk(Transform t)
        {
            if (t.gameObject.GetComponent<T>() is { } c) found.Add(c);
            foreach (var child in t.Children) Walk(child);
        }
        Walk(root.transform);
        return found;
    }

    /// <summary>Runs in the input step, before the frame takes its pointer edge.</summary>
    void Gestures(InputSystem input)
    {
        var m = mode;
        if (m == Mode.None) { LetGo(); return; }
        switch (m)
        {
            case Mode.Tap: Hold(Input.GetKey(Key.Space) || Input.GetKey(Key.Enter), input.pointerPosition); break;
            case Mode.Pick: Pick(); break;
            case Mode.Slide: Slide(new Vector2(Axis(Key.Left, Key.Right), 0), catchSpeed, null); break;
            case Mode.Spoon:
                Slide(new Vector2(Axis(Key.Left, Key.Right), Axis(Key.Up, Key.Down)), spoonSpeed, carried?.position);
                break;
        }
    }

    static float Axis(Key minus, Key plus) => (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);

    /// <summary>The key finger goes down or up with the keys; a finger the mouse holds is left alone.</summary>
    void Hold(bool down, Vector2 at)
    {
        if (down && !keyFinger && !input.pointerHeld) { input.PressFromKey(at); keyFinger = true; }
        else if (!down) LetGo();
    }

    void LetGo()
    {
        if (!keyFinger) return;
        keyFinger = false;
        input.ReleaseFromKey(input.pointerPosition);
    }

    /// <summary>Arrows drag the finger; it presses where the thing dragged is, if there is one.</summary>
    void Slide(Vector2 direction, float speed, Vector3? grab)
    {
        if (direction == Vector2.Zero) { LetGo(); return; }
        var cam = Camera.main;
        if (!keyFinger)
        {
            if (input.pointerHeld) return;
            var at = grab is Vector3 g && cam != null ? cam.WorldToScreenPoint(g) : input.pointerPosition;
            input.PressFromKey(at);
            keyFinger = true;
            return;
        }
        // Screen y grows downwards; the up arrow moves up.
        var step = new Vector2(direction.X, direction.Y) * (speed * GameEngine.Require().screenWidth * Time.deltaTime);
        input.MoveFromKey(input.pointerPosition + step);
    }

    void Pick()
    {
        if (pieces.Count == 0) return;
        bool back = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || (Input.GetKeyDown(Key.Tab) && Input.GetKey(Key.Shift));
        bool on = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) || (Input.GetKeyDown(Key.Tab) && !Input.GetKey(Key.Shift));
        bool tap = Input.GetKey(Key.Space) || Input.GetKey(Key.Enter);
        if (focus < 0 && (back || on || tap)) { focus = NextFree(-1, 1); back = on = false; }
        if (focus < 0) return;
        if (on) focus = NextFree(focus, 1);
        if (back) focus = NextFree(focus, -1);
        var cam = Camera.main;
        if (cam == null) return;
        Hold(tap, cam.WorldToScreenPoint(pieces[focus].transform.position));
        // Once its piece is off, the ring moves on to one still waiting.
        if (!tap && pieces[focus].hasStarted) focus = NextFree(focus, 1);
    }

    /// <summary>The next piece not yet sent off, going round; the same one if none is left.</summary>
    int NextFree(int from, int step)
    {
        int n = pieces.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (!pieces[i].hasStarted) return i;
        }
        return Math.Max(0, from);
    }

    /// <summary>The index of the piece under the focus ring, or -1 when none is shown.</summary>
    public int focusIndex => focusLevel != null && focusLevel == Level ? focus : -1;

    void ShowFocus()
    {
        bool shown = mode == Mode.Pick && focusIndex >= 0 && !pieces[focus].hasStarted;
        if (!shown) { ring?.SetActive(false); return; }
        ring ??= MakeRing();
        ring.SetActive(true);
        var piece = pieces[focus];
        ring.transform.position = piece.transform.position;
        float r = 0.55f;
        if (piece.GetComponent<BoxCollider2D>() is { } box) r = MathF.Max(box.size.X, box.size.Y) * 0.5f + 0.2f;
        else if (piece.GetComponent<CircleCollider2D>() is { } circle) r = circle.radius + 0.2f;
        ring.transform.localScale = new Vector3(r, r, 1);
    }

    static GameObject MakeRing()
    {
        var go = new GameObject("KeyFocusRing");
        foreach (var (width, color, order) in new[] { (0.2f, Color.Hex("#2B2D42"), 60), (0.1f, Color.Hex("#FFD166"), 61) })
        {
            var part = new GameObject("Ring");
            part.transform.SetParent(go.transform, false);
            var line = part.AddComponent<LineRenderer>();
            line.useWorldSpace = false;
            line.loop = true;
            line.width = width;
            line.color = color;
            line.sortingOrder = order;
            const int n = 32;
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                line.positions.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0));
            }
        }
        return go;
    }

    /// <summary>Enter on a panel is its first button: the next level after a win, a retry after a loss.</summary>
    void PressPanelButton()
    {
        if (pause != null && pause.isOpen) return;
        // With the menus' ring on one of the panel's buttons, Enter is that button.
        if (MenuFocus.Current?.focus != null) return;
        // A replay's Enter is a finger on the field, never a panel's button.
        if (GameEngine.Require().eventSystem.playFieldOnly != null) return;
        if (GauntletCard.Press()) return;
        if (end?.winPanel?.activeInHierarchy == true) Click(end.winPanel, "NextButton");
        else if (end?.loseLevel?.activeInHierarchy == true) Click(end.loseLevel, "PanelRetryButton");
    }

    /// <summary>Back (Backspace, a pad's B) on a panel goes home, as the panel's Home does.</summary>
    void PanelBack()
    {
        if ((pause != null && pause.isOpen) || GameEngine.Require().eventSystem.playFieldOnly != null) return;
        if (end?.winPanel?.activeInHierarchy == true) Click(end.winPanel, "PanelHomeButton");
        else if (end?.loseLevel?.activeInHierarchy == true) Click(end.loseLevel, "PanelHomeButton");
    }

    static void Click(GameObject panel, string name)
    {
        foreach (var b in All<Button>(panel))
        {
            if (b.gameObject.name != name || !b.isActiveAndEnabled || !b.interactable) continue;
            GameEngine.Require().trace.Emit("ui_click", w => w.WriteString("name", name));
            b.onClick.Invoke();
            return;
        }
    }
}
