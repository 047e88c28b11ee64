using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// The pointer (left mouse button and touch are the same pointer), keys and focus for the frame.
/// Hosts queue edges as they see them; each frame takes at most one pointer edge, so a press and
/// a release that arrived within one frame still show as a press, then a release on the next frame.
/// Keys follow the same rule, each key on its own; a gamepad's buttons are keys too, each read
/// also as the keyboard key it stands for (<see cref="StandsFor"/>). Positions are screen pixels, origin at the top
/// left, y down.
/// </summary>
public sealed class InputSystem
{
    readonly GameEngine engine;
    readonly Queue<(bool down, Vector2 pos, bool fromKey)> edges = new();
    readonly List<(Key key, bool down)> keyEdges = new();
    readonly HashSet<Key> keysThisFrame = new(), keysUpThisFrame = new(), keysHeld = new();
    readonly HashSet<Key> rawDown = new(), taken = new();
    Vector2 latest;
    bool focusSeen = true, hiddenSeen;

    internal InputSystem(GameEngine engine) => this.engine = engine;

    public Vector2 pointerPosition { get; private set; }
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>This frame's pointer edge came from a key acting as a finger: the UI does not take it.</summary>
    public bool pointerFromKey { get; private set; }
    public bool hasFocus { get; private set; } = true;
    /// <summary>The window is minimised or hidden: the game pauses and the app is in the background.</summary>
    public bool isHidden { get; private set; }
    /// <summary>The pointer seen as the first finger: present while held and on the frame it lifts.</summary>
    public bool touchActive { get; private set; }
    public TouchPhase touchPhase { get; private set; }
    public Vector2 touchDelta { get; private set; }
    public int pendingEdges => edges.Count;
    /// <summary>Notches the mouse wheel turned this frame, away from the player positive (nothing while input is held back).</summary>
    public float wheel { get; private set; }
    float wheelQueued;
    /// <summary>Key edges not yet taken by a frame.</summary>
    public int pendingKeys => keyEdges.Count;
    internal bool overlayPressed, overlayReleased;

    /// <summary>
    /// Turns keys into pointer gestures (a key held as a finger, arrows dragging it), in the input
    /// step before the frame takes its pointer edge, so a key acts in the frame it arrives. Called
    /// only while the game takes input.
    /// </summary>
    public Action<InputSystem>? keyGestures;
    /// <summary>Sees every input handed in (a recorder); gestures made from keys are not handed in.</summary>
    public IInputObserver? observer;

    /// <summary>While true, what is handed in reaches the observer and nothing else (a replay plays its own input).</summary>
    public bool handedInIgnored;

    public void QueuePress(Vector2 screenPos) { observer?.Pointer(true, screenPos); if (handedInIgnored) return; edges.Enqueue((true, screenPos, false)); latest = screenPos; }
    public void QueueRelease(Vector2 screenPos) { observer?.Pointer(false, screenPos); if (handedInIgnored) return; edges.Enqueue((false, screenPos, false)); latest = screenPos; }
    /// <summary>A turn of the mouse wheel: notches, away from the player positive; a frame takes all that arrived before it.</summary>
    public void QueueWheel(float notches) { observer?.Wheel(notches); if (!handedInIgnored) wheelQueued += notches; }
    public void MovePointer(Vector2 screenPos) { observer?.Pointer(null, screenPos); if (!handedInIgnored) latest = screenPos; }
    /// <summary>Hands in a recorded pointer or key input as the host did; false for any other kind.</summary>
    public bool HandIn(ScriptInput i)
    {
        switch (i.kind)
        {
            case "pad": SetPad(i.flag); return true;
            case "press": QueuePress(i.point); return true;
            case "release": QueueRelease(i.point); return true;
            case "move": MovePointer(i.point); return true;
            case "keyDown": QueueKeyDown(i.key); return true;
            case "keyUp": QueueKeyUp(i.key); return true;
            case "wheel": QueueWheel(i.point.X); return true;
        }
        return false;
    }

    /// <summary>A key pressed and let go.</summary>
    public void QueueKey(Key key) { QueueKeyDown(key); QueueKeyUp(key); }
    public void QueueKeyDown(Key key) { observer?.KeyEdge(key, true); if (!handedInIgnored) keyEdges.Add((key, true)); }
    public void QueueKeyUp(Key key) { observer?.KeyEdge(key, false); if (!handedInIgnored) keyEdges.Add((key, false)); }
    public void SetFocus(bool focused)
    {
        if (focused != focusSeen) observer?.Focus(focused);
        focusSeen = focused;
        if (!handedInIgnored) hasFocus = focused;
    }
    public void SetHidden(bool hidden)
    {
        if (hidden != hiddenSeen) observer?.Hidden(hidden);
        hiddenSeen = hidden;
        if (!handedInIgnored) isHidden = hidden;
    }

    /// <summary>A gamepad is plugged in (true) or pulled out: what it held is let go at once.</summary>
    public void SetPad(bool connected)
    {
        if (connected == padSeen) return;
        padSeen = connected;
        observer?.Pad(connected);
        // Whether a pad is in is the machine's, not the input's: a replay does not hide it.
        padConnected = connected;
        engine.trace.Emit("pad", w => w.WriteBoolean("connected", connected));
        if (connected || handedInIgnored) return;
        // A pad pulled out with A held must not leave a finger on the field.
        keyEdges.RemoveAll(e => IsPad(e.key));
        foreach (var k in keysHeld) if (IsPad(k)) keyEdges.Add((k, false));
    }

    bool padSeen;

    /// <summary>A gamepad is in: the vibration switch rumbles it.</summary>
    public bool padConnected { get; private set; }

    /// <summary>Rumbles the pad for that many milliseconds (set by a window host; a headless run only traces it).</summary>
    public Action<int>? rumbler;

    /// <summary>Rumbles the pad if one is in; true when it did.</summary>
    public bool Rumble(int milliseconds)
    {
        if (!padConnected) return false;
        rumbler?.Invoke(milliseconds);
        engine.trace.Emit("pad_rumble", w => w.WriteNumber("milliseconds", milliseconds));
        return true;
    }

    public static bool IsPad(Key key) => key >= Key.PadA;

    /// <summary>
    /// The keyboard key a pad button plays as: A is Enter (the finger; a panel's or card's button),
    /// B is Back, Start is Esc, the d-pad (and the stick) the arrows. Any other key is itself.
    /// </summary>
    public static Key StandsFor(Key key) => key switch
    {
        Key.PadA => Key.Enter,
        Key.PadB => Key.Back,
        Key.PadStart => Key.Escape,
        Key.PadUp => Key.Up,
        Key.PadDown => Key.Down,
        Key.PadLeft => Key.Left,
        Key.PadRight => Key.Right,
        _ => key,
    };

    static Key? PadFor(Key key) => key switch
    {
        Key.Enter => Key.PadA,
        Key.Back => Key.PadB,
        Key.Escape => Key.PadStart,
        Key.Up => Key.PadUp,
        Key.Down => Key.PadDown,
        Key.Left => Key.PadLeft,
        Key.Right => Key.PadRight,
        _ => null,
    };

    /// <summary>The key, or the pad button that stands for it.</summary>
    static bool Either(HashSet<Key> set, Key key) => set.Contains(key) || (PadFor(key) is Key pad && set.Contains(pad));

    // Gestures made from keys: they reach the game as a finger does, but never the recorder.
    public void PressFromKey(Vector2 screenPos) { edges.Enqueue((true, screenPos, true)); latest = screenPos; }
    public void ReleaseFromKey(Vector2 screenPos) { edges.Enqueue((false, screenPos, true)); latest = screenPos; }
    public void MoveFromKey(Vector2 screenPos) => latest = screenPos;

    // Host input with its time: offsets into the coming frame until it runs, then times on the
    // host's clock, each handed in right before the step its time falls in.
    readonly List<(double at, ScriptInput input)> arrived = new(), timed = new();

    /// <summary>
    /// An input the host saw <paramref name="secondsIntoFrame"/> after the start of the frame it
    /// will hand in next: it reaches the game at the step that time falls in, and the observer then.
    /// </summary>
    public void QueueAt(double secondsIntoFrame, ScriptInput i) => arrived.Add((secondsIntoFrame, i));

    internal void StampArrived(double frameStart, double span)
    {
        foreach (var (off, i) in arrived) timed.Add((frameStart + Math.Clamp(off, 0, span), i));
        arrived.Clear();
    }

    // Input put at a step of the coming frame by its index (a play script's plan), carried on by
    // the steps run when the frame had fewer.
    readonly List<(int step, ScriptInput input)> planned = new();

    /// <summary>An input for the <paramref name="step"/>-th step (from 0) of the coming frame, handed in right before it.</summary>
    public void QueueAtStep(int step, ScriptInput i) => planned.Add((step, i));

    internal void ReleaseDue(double stepEnd, int stepInFrame)
    {
        int k = 0;
        for (; k < timed.Count && timed[k].at <= stepEnd + 1e-9; k++) HandInAny(timed[k].input);
        if (k > 0) timed.RemoveRange(0, k);
        k = 0;
        for (; k < planned.Count && planned[k].step <= stepInFrame; k++) HandInAny(planned[k].input);
        if (k > 0) planned.RemoveRange(0, k);
    }

    internal void CarrySteps(int steps)
    {
        for (int k = 0; k < planned.Count; k++) planned[k] = (planned[k].step - steps, planned[k].input);
    }

    /// <summary>Hands in a recorded input of any kind the host hands in: pointer, key, wheel, focus or hidden.</summary>
    public void HandInAny(ScriptInput i)
    {
        if (HandIn(i)) return;
        if (i.kind == "focus") SetFocus(i.flag);
        else if (i.kind == "hidden") SetHidden(i.flag);
    }

    /// <summary>Drops every edge and move not yet taken by a frame (what a replay left unplayed).</summary>
    public void ClearQueued()
    {
        arrived.Clear();
        timed.Clear();
        planned.Clear();
        edges.Clear();
        keyEdges.Clear();
        wheelQueued = 0;
        latest = pointerPosition;
    }

    /// <summary>Keys down now, whoever covers the game.</summary>
    public IReadOnlyCollection<Key> keysDown => keysHeld;

    /// <summary>True while the game's input is held back: paused, unfocused, covered by an overlay, or held for a cover on its way.</summary>
    public bool blocked => engine.isPaused || !hasFocus || isHidden || engine.overlay != null || heldBack;

    readonly Dictionary<object, double> holds = new();

    /// <summary>
    /// A cover is on its way (a full-screen ad asked for, answered from another thread a frame or
    /// two later): from now, the rest of this frame included, the player's presses, releases and
    /// keys go nowhere, until <see cref="ReleaseHold"/> or for at most that many seconds, so an
    /// answer that never comes does not freeze the game.
    /// </summary>
    public void HoldBack(object holder, float seconds)
    {
        if (holder == null) throw new ArgumentNullException(nameof(holder));
        holds[holder] = engine.unscaledTimeNow + Math.Max(0f, seconds);
        DropFrameInput();
    }

    /// <summary>The cover came or will not come: input flows again from the next frame (unless another holder waits).</summary>
    public void ReleaseHold(object holder)
    {
        if (holder != null) holds.Remove(holder);
    }

    /// <summary>Some holder still waits for its cover, within its time.</summary>
    public bool heldBack
    {
        get
        {
            if (holds.Count == 0) return false;
            double now = engine.unscaledTimeNow;
            foreach (var until in holds.Values) if (until > now) return true;
            holds.Clear();
            return false;
        }
    }

    internal void BeginFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        pointerFromKey = false;
        TakeKeys();
        wheel = wheelQueued;
        wheelQueued = 0;
        if (keyGestures != null && !blocked) keyGestures(this);
        var before = pointerPosition;
        pointerPosition = latest;
        if (edges.Count > 0)
        {
            var (down, pos, fromKey) = edges.Dequeue();
            pointerPosition = pos;
            if (down && !pointerHeld) { pointerPressedThisFrame = true; pointerHeld = true; pointerFromKey = fromKey; }
            else if (!down && pointerHeld) { pointerReleasedThisFrame = true; pointerHeld = false; pointerFromKey = fromKey; }
        }
        // Behind a covering activity only its canvas sees the pointer: the UI events read these.
        overlayPressed = pointerPressedThisFrame;
        overlayReleased = pointerReleasedThisFrame;
        if (blocked)
        {
            // A paused app takes no input: nothing reaches the game while it is in the background.
            pointerPressedThisFrame = false;
            pointerReleasedThisFrame = false;
            keysThisFrame.Clear();
            keysUpThisFrame.Clear();
            wheel = 0;
        }
        if (!hasFocus || isHidden) overlayPressed = overlayReleased = false;
        coverAtInput = engine.overlay;
        touchActive = !engine.isPaused && hasFocus && !isHidden && coverAtInput == null && (pointerHeld || pointerReleasedThisFrame);
        touchDelta = pointerPosition - before;
        touchPhase = pointerPressedThisFrame ? TouchPhase.Began
            : pointerReleasedThisFrame ? TouchPhase.Ended
            : touchDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        if (heldBack) DropFrameInput();
    }

    Canvas? coverAtInput;

    /// <summary>
    /// After the frame's callbacks: a cover that came up in one of them (a full-screen ad arriving)
    /// was not there when this frame's input was read, so that input goes nowhere: neither to the
    /// game under the cover (an Enter that would press NEXT) nor to the cover the player had not seen.
    /// </summary>
    internal void CoverArrived()
    {
        var cover = engine.overlay;
        if (cover == null || cover == coverAtInput) return;
        coverAtInput = cover;
        DropFrameInput();
    }

    /// <summary>This frame's edges reach nobody, not even what covers the game.</summary>
    void DropFrameInput()
    {
        pointerPressedThisFrame = pointerReleasedThisFrame = overlayPressed = overlayReleased = false;
        keysThisFrame.Clear();
        keysUpThisFrame.Clear();
        rawDown.Clear();
        wheel = 0;
        touchActive = false;
        touchPhase = TouchPhase.Stationary;
    }

    /// <summary>At most one edge of each key a frame; the rest wait for later frames, in order.</summary>
    void TakeKeys()
    {
        keysThisFrame.Clear();
        keysUpThisFrame.Clear();
        rawDown.Clear();
        taken.Clear();
        for (int i = 0; i < keyEdges.Count; i++)
        {
            var (key, down) = keyEdges[i];
            if (!taken.Add(key)) continue;
            keyEdges.RemoveAt(i--);
            if (down && keysHeld.Add(key)) { keysThisFrame.Add(key); rawDown.Add(key); }
            else if (!down && keysHeld.Remove(key)) keysUpThisFrame.Add(key);
        }
    }

    /// <summary>Pressed this frame, as the game sees it (nothing while input is held back).</summary>
    public bool KeyPressed(Key key) => Either(keysThisFrame, key);
    public bool KeyReleased(Key key) => Either(keysUpThisFrame, key);
    /// <summary>Down now, whoever covers the game.</summary>
    public bool KeyHeld(Key key) => Either(keysHeld, key);
    /// <summary>Pressed this frame even while the game's input is held back: for what covers it (a pause card).</summary>
    public bool KeyPressedAny(Key key) => Either(rawDown, key);
}
