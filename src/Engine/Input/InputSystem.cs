using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// The pointer (left mouse button and touch are the same pointer), keys and focus for the frame.
/// Hosts queue edges as they see them; each frame takes at most one pointer edge, so a press and
/// a release that arrived within one frame still show as a press, then a release on the next frame.
/// Positions are screen pixels, origin at the top left, y down.
/// </summary>
public sealed class InputSystem
{
    readonly GameEngine engine;
    readonly Queue<(bool down, Vector2 pos)> edges = new();
    readonly Queue<Key> keyPresses = new();
    readonly HashSet<Key> keysThisFrame = new();
    Vector2 latest;

    internal InputSystem(GameEngine engine) => this.engine = engine;

    public Vector2 pointerPosition { get; private set; }
    public bool pointerPressedThisFrame { get; private set; }
    public bool pointerReleasedThisFrame { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool hasFocus { get; private set; } = true;
    /// <summary>The pointer seen as the first finger: present while held and on the frame it lifts.</summary>
    public bool touchActive { get; private set; }
    public TouchPhase touchPhase { get; private set; }
    public Vector2 touchDelta { get; private set; }
    public int pendingEdges => edges.Count;
    internal bool overlayPressed, overlayReleased;

    public void QueuePress(Vector2 screenPos) { edges.Enqueue((true, screenPos)); latest = screenPos; }
    public void QueueRelease(Vector2 screenPos) { edges.Enqueue((false, screenPos)); latest = screenPos; }
    public void MovePointer(Vector2 screenPos) => latest = screenPos;
    public void QueueKey(Key key) => keyPresses.Enqueue(key);
    public void SetFocus(bool focused) => hasFocus = focused;

    internal void BeginFrame()
    {
        pointerPressedThisFrame = false;
        pointerReleasedThisFrame = false;
        keysThisFrame.Clear();
        var before = pointerPosition;
        pointerPosition = latest;
        if (edges.Count > 0)
        {
            var (down, pos) = edges.Dequeue();
            pointerPosition = pos;
            if (down && !pointerHeld) { pointerPressedThisFrame = true; pointerHeld = true; }
            else if (!down && pointerHeld) { pointerReleasedThisFrame = true; pointerHeld = false; }
        }
        while (keyPresses.Count > 0) keysThisFrame.Add(keyPresses.Dequeue());
        // Behind a covering activity only its canvas sees the pointer: the UI events read these.
        overlayPressed = pointerPressedThisFrame;
        overlayReleased = pointerReleasedThisFrame;
        if (engine.isPaused || !hasFocus || engine.overlay != null)
        {
            // A paused app takes no input: nothing reaches the game while it is in the background.
            pointerPressedThisFrame = false;
            pointerReleasedThisFrame = false;
            keysThisFrame.Clear();
        }
        if (!hasFocus) overlayPressed = overlayReleased = false;
        touchActive = !engine.isPaused && hasFocus && engine.overlay == null && (pointerHeld || pointerReleasedThisFrame);
        touchDelta = pointerPosition - before;
        touchPhase = pointerPressedThisFrame ? TouchPhase.Began
            : pointerReleasedThisFrame ? TouchPhase.Ended
            : touchDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    public bool KeyPressed(Key key) => keysThisFrame.Contains(key);
}
