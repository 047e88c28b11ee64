using TapTrials.Game.Ads;
using TapTrials.Game.Core;
using TapTrials.Game.Levels;
using TapTrials.Game.Replay;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// Keeps every attempt at a level as the engine played it and plays the last one again from the
/// panel's Replay or Slow button. A replay steps by the attempt's own frame times with its inputs
/// and random draws, so the deterministic engine goes the same way frame for frame to the same
/// panel; slow motion only paces those frames at half the rate in the window. Meanwhile the
/// player's input is dropped (Esc or the Stop button end the replay), the attempt's own reaches
/// the play field alone (no button, banner or ad), and the panel it ends on sends no analytics,
/// asks for no ad and takes no photo.
/// </summary>
public sealed class ReplayDirector : Component, IInputObserver, IReplayState
{
    public LevelManager host;
    public EndLevel end;
    public GameObject badge;
    public Text badgeText;
    public UIRect stopButton;

    GameEngine engine;
    IInputObserver next;
    readonly List<ScriptInput> pending = new();
    readonly List<ScriptInput> lastInputs = new();
    float lastDt;
    Vector2 lastPointer;
    float lastCarry;
    AttemptTape tape;
    bool startNextFrame;

    AttemptTape replay;
    int frame, cursor, heldCursor;
    bool slow, requested, requestSlow, stopWanted, feeding, holding;
    float savedScale;
    int savedRate;
    Random savedRandom;
    // The panels' native cards that showed an ad when the replay hid them: the panel it ends on shows them again.
    readonly List<NativeAdsItem> shownCards = new();

    /// <summary>The keys that play a level (a finger, the arrows, the focus ring); the rest are the app's.</summary>
    static readonly HashSet<Key> FieldKeys = new() { Key.Space, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Shift };

    /// <summary>True while a replay is playing.</summary>
    public bool playing => replay != null;
    /// <summary>Frames of the attempt the last replay has played so far.</summary>
    public int framesReplayed => frame;
    /// <summary>The attempt kept last, ended or not.</summary>
    public AttemptTape lastAttempt => tape;

    /// <summary>True while the running scene plays a replay (no photo, no level event, no ad).</summary>
    public static bool IsPlaying => PlaySession.Current.replaying;

    protected override void Awake()
    {
        engine = GameEngine.Require();
        PlaySession.Of(engine).replay = this;
        next = engine.input.observer;
        engine.input.observer = this;
        engine.frameTime = OnFrame;
    }

    protected override void OnDestroy()
    {
        if (playing) Restore();
        var session = PlaySession.Of(engine);
        if (session.replay == this) session.replay = null;
        if (engine.input.observer == this) engine.input.observer = next;
        if (engine.frameTime == (Func<float, float>)OnFrame) engine.frameTime = null;
        if (engine.random is TapeRandom t) engine.random = t.inner;
    }

    // The level host switched a level on: a new attempt starts. One activated as the scene starts
    // starts its script in the next frame, one switched in place in this very frame.
    public void LevelStarted(int level, bool inThisFrame)
    {
        if (playing) return;
        var inner = engine.random is TapeRandom t ? t.inner : engine.random;
        tape = new AttemptTape { level = level, timeScale = engine.timeScale, random = new TapeRandom(inner) };
        engine.random = tape.random;
        startNextFrame = !inThisFrame;
        if (inThisFrame)
        {
            tape.pointerAtStart = lastPointer;
            tape.physicsCarry = lastCarry;
            tape.frameTimes.Add(lastDt);
            foreach (var i in lastInputs) tape.inputs.Add((0, i));
        }
    }

    /// <summary>A panel showed: the end of the attempt, or of the replay. True if it ends a replay.</summary>
    public bool PanelShown(string panel)
    {
        if (playing)
        {
            int at = frame - 1;
            bool same = panel == replay.panel && at == replay.panelFrame;
            if (!same) Debug.LogWarning($"The replay of level {replay.level + 1} ended on the {panel} panel at frame {at}; the attempt on the {replay.panel} panel at frame {replay.panelFrame}.");
            engine.trace.Emit("replay", w => { w.WriteString("action", "end"); w.WriteString("panel", panel); w.WriteNumber("frame", at); w.WriteBoolean("same", same); });
            Restore();
            ShowCardsAgain();
            return true;
        }
        if (tape != null && !tape.ended)
        {
            KeepUiVerdict(tape.frames - 1);
            tape.panel = panel;
            tape.panelFrame = tape.frames - 1;
            tape.random.keeping = false;
        }
        return false;
    }

    /// <summary>The panel's Replay button: from the next frame on.</summary>
    public void Replay() => Request(false);

    /// <summary>The panel's Slow button: the same replay at half speed.</summary>
    public void ReplaySlow() => Request(true);

    void Request(bool slowMotion)
    {
        if (playing || tape == null || !tape.ended) return;
        requested = true;
        requestSlow = slowMotion;
    }

    float OnFrame(float dt)
    {
        var input = engine.input;
        if (requested) { requested = false; Begin(requestSlow); }
        if (playing)
        {
            if (stopWanted || frame >= replay.frames)
            {
                if (!stopWanted) Debug.LogWarning($"The replay of level {replay.level + 1} ran out of frames before its panel.");
                Stop();
                return dt;
            }
            // The player's own input goes nowhere meanwhile: the attempt's takes its place.
            feeding = true;
            input.handedInIgnored = false;
            if (frame == 0) { input.MovePointer(replay.pointerAtStart); engine.physics.carriedTime = replay.physicsCarry; }
            for (; cursor < replay.inputs.Count && replay.inputs[cursor].frame == frame; cursor++)
            {
                // Only the keys that play the field: not the pause card's Esc (the frames it held
                // stand still below), nor F12's inspector.
                var i = replay.inputs[cursor].input;
                if (i.kind is not ("keyDown" or "keyUp") || FieldKeys.Contains(InputSystem.StandsFor(i.key))) input.HandIn(i);
            }
            // Where the attempt stood still under a cover, so does the replay, and takes no input.
            while (heldCursor < replay.heldFrames.Count && replay.heldFrames[heldCursor] < frame) heldCursor++;
            Hold(heldCursor < replay.heldFrames.Count && replay.heldFrames[heldCursor] == frame);
            input.handedInIgnored = true;
            feeding = false;
            return replay.frameTimes[frame++];
        }
        if (tape != null && !tape.ended)
        {
            if (startNextFrame) { startNextFrame = false; tape.pointerAtStart = input.pointerPosition; tape.physicsCarry = engine.physics.carriedTime; }
            int f = tape.frames;
            if (f > 0) KeepUiVerdict(f - 1);
            // The frame before stood still (this frame has not touched the time yet).
            if (f > 0 && engine.deltaTime == 0f && tape.frameTimes[f - 1] > 0f) tape.heldFrames.Add(f - 1);
            tape.frameTimes.Add(dt);
            foreach (var i in pending) tape.inputs.Add((f, i));
        }
        lastDt = dt;
        lastPointer = input.pointerPosition;
        lastCarry = engine.physics.carriedTime;
        lastInputs.Clear();
        lastInputs.AddRange(pending);
        pending.Clear();
        return dt;
    }

    /// <summary>What the frame's UI step made of the pointer, still standing before the next frame's.</summary>
    void KeepUiVerdict(int f)
    {
        var es = engine.eventSystem;
        if (es.currentSelectedGameObject != null) tape.selectedFrames.Add(f);
        if (es.pressOverUI) tape.pressOverUIFrames.Add(f);
    }

    // The replayed frame's UI verdict, as the attempt had it: the badge stands in for what was selected.
    (bool, GameObject) ReplayedUi()
    {
        int f = frame - 1;
        return (replay.pressOverUIFrames.BinarySearch(f) >= 0, replay.selectedFrames.BinarySearch(f) >= 0 ? badge : null);
    }

    void Begin(bool slowMotion)
    {
        replay = tape;
        slow = slowMotion;
        frame = cursor = heldCursor = 0;
        stopWanted = false;
        engine.input.ClearQueued();
        engine.input.handedInIgnored = true;
        // The attempt's taps are for the level: they press no button, banner or ad this time.
        engine.eventSystem.playFieldOnly = ReplayedUi;
        savedRandom = engine.random;
        engine.random = replay.random.Playback();
        savedScale = engine.timeScale;
        engine.timeScale = replay.timeScale;
        savedRate = Application.targetFrameRate;
        // The window shows one kept step per frame it draws: half the rate, with the steps coming
        // at half the pace, is half the speed.
        Application.targetFrameRate = Math.Max(1, (int)MathF.Round(replay.frameRate * (slow ? 0.5f : 1f)));
        engine.pace = slow ? 0.5f : 1f;
        shownCards.Clear();
        foreach (var p in new[] { end.winPanel, end.loseLevel })
            if (p.activeSelf && p.GetComponentInChildren<NativeAdsItem>() is { content.activeSelf: true } card) shownCards.Add(card);
        end.winPanel.SetActive(false);
        end.loseLevel.SetActive(false);
        if (badgeText != null) badgeText.text = slow ? Strings.T("replay.badgeSlow") : Strings.T("replay.badge");
        badge?.SetActive(true);
        engine.trace.Emit("replay", w => { w.WriteString("action", "start"); w.WriteNumber("level", replay.level); w.WriteBoolean("slow", slow); w.WriteNumber("frames", replay.frames); });
        host.SwitchLevel(replay.level, replay.level);
    }

    /// <summary>Ended early: back to the attempt's panel, the half-played level put away.</summary>
    void Stop()
    {
        var level = replay.level;
        var panel = replay.panel == "win" ? end.winPanel : end.loseLevel;
        engine.trace.Emit("replay", w => { w.WriteString("action", "stop"); w.WriteNumber("frame", frame); });
        Restore();
        if (level >= 0 && level < host.levels.Length) host.levels[level].SetActive(false);
        panel.SetActive(true);
        ShowCardsAgain();
    }

    // A panel hidden for a replay is the same panel when it comes back, not a new showing: its
    // native card shows its ad again, where a card shown anew waits for its slot's next ad.
    void ShowCardsAgain()
    {
        foreach (var card in shownCards) card.ShowAgain();
        shownCards.Clear();
    }

    void Restore()
    {
        replay = null;
        Hold(false);
        // What the replay left queued or held is not the player's: let go of it before the player plays on.
        var input = engine.input;
        input.ClearQueued();
        feeding = true;
        if (input.pointerHeld) input.QueueRelease(input.pointerPosition);
        foreach (var k in input.keysDown.ToArray()) input.QueueKeyUp(k);
        feeding = false;
        input.handedInIgnored = false;
        engine.eventSystem.playFieldOnly = null;
        engine.eventSystem.SetSelectedGameObject(null);
        pending.Clear();
        engine.random = savedRandom;
        engine.timeScale = savedScale;
        Application.targetFrameRate = savedRate;
        engine.pace = 1f;
        badge?.SetActive(false);
    }

    // The badge's canvas as the cover: it takes the pointer, so the level gets none, as under an ad.
    void Hold(bool on)
    {
        if (on == holding) return;
        holding = on;
        engine.timeHeld = on;
        var canvas = badge?.GetComponent<Canvas>();
        if (canvas == null) return;
        if (on) engine.PushOverlay(canvas, pausesApp: false);
        else engine.PopOverlay(canvas);
    }

    // Inputs as the host hands them in ------------------------------------------------------------

    public void Pointer(bool? down, Vector2 at)
    {
        if (feeding) return;
        next?.Pointer(down, at);
        if (playing)
        {
            if (down == true && stopButton != null && stopButton.GetScreenRect().Contains(at)) stopWanted = true;
            return;
        }
        if (down == null && pending.Count > 0 && pending[^1].kind == "move") pending.RemoveAt(pending.Count - 1);
        pending.Add(new ScriptInput(down switch { true => "press", false => "release", null => "move" }, at, default, false));
    }

    public void KeyEdge(Key key, bool down)
    {
        if (feeding) return;
        next?.KeyEdge(key, down);
        if (playing)
        {
            if (down && InputSystem.StandsFor(key) == Key.Escape) stopWanted = true;
            return;
        }
        pending.Add(new ScriptInput(down ? "keyDown" : "keyUp", default, key, false));
    }

    public void Focus(bool focused)
    {
        if (feeding) return;
        next?.Focus(focused);
    }

    public void Hidden(bool hidden)
    {
        if (feeding) return;
        next?.Hidden(hidden);
    }

    public void Pad(bool connected)
    {
        if (feeding) return;
        next?.Pad(connected);
    }

    // Scene parts ----------------------------------------------------------------------------------

    /// <summary>The badge and Stop button a replay shows over the level.</summary>
    public static ReplayDirector Build(GameObject controller, LevelManager host, EndLevel end)
    {
        var director = controller.AddComponent<ReplayDirector>();
        director.host = host;
        director.end = end;
        var canvas = UiKit.Canvas("ReplayCanvas", 25);
        var badge = UiKit.Panel("ReplayBadge", canvas, Palette.Red, 30, 6);
        badge.raycastTarget = false;
        badge.gameObject.Rect().Place(UiKit.TopLeft, new Vector2(170, 262), new Vector2(300, 124));
        var text = UiKit.Label("ReplayBadgeText", badge.gameObject, Strings.T("replay.badge"), 48, Palette.Cream);
        text.raycastTarget = false;
        text.gameObject.Rect().Stretch();
        // Not a UI button: the replayed taps go through the UI and must never press it.
        var stop = UiKit.Panel("ReplayStopButton", canvas, Palette.Yellow, 32, 8);
        stop.raycastTarget = false;
        stop.gameObject.Rect().Place(UiKit.TopRight, new Vector2(-150, 262), new Vector2(250, 92));
        var stopText = UiKit.Label("ReplayStopLabel", stop.gameObject, Strings.T("replay.stop"), 48, Palette.Ink);
        stopText.raycastTarget = false;
        stopText.gameObject.Rect().Stretch();
        director.badge = canvas;
        director.badgeText = text;
        director.stopButton = stop.gameObject.Rect();
        canvas.SetActive(false);
        return director;
    }

    /// <summary>A panel's Replay and Slow buttons, side by side at the two places given.</summary>
    public static void Buttons(GameObject card, ReplayDirector director, Vector2 anchor, Vector2 replayAt, Vector2 slowAt, Vector2 size)
    {
        // A replay is the player watching their own try: no chance of an interstitial before it.
        UiKit.Button("ReplayButton", card, Strings.T("replay.replay"), Palette.Blue, anchor, replayAt, size, director.Replay, 44).Feedback(interstitial: false);
        UiKit.Button("SlowReplayButton", card, Strings.T("replay.slow"), Palette.Blue, anchor, slowAt, size, director.ReplaySlow, 44).Feedback(interstitial: false);
    }
}
