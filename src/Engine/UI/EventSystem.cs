using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Turns pointer edges into UI selection and clicks, before any component updates: a press on a
/// button selects it, a press anywhere else clears the selection, and a release over the button
/// that was pressed is its click. The selection stays after the release until the next press.
/// Scroll views follow the pointer between the press and the release, so a press that turns into
/// a drag is taken from its button before the release could click it.
/// </summary>
public sealed class EventSystem
{
    readonly GameEngine engine;
    internal Button? pressed;
    internal readonly List<ScrollRect> scrollers = new();

    internal EventSystem(GameEngine engine) => this.engine = engine;

    public static EventSystem? current => GameEngine.Current?.eventSystem;

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>This frame's press landed on a UI element, so it is not the colliders' (read by the physics step).</summary>
    public bool pressOverUI { get; private set; }

    /// <summary>
    /// While set, the pointer is for the play field alone (a replay's recorded input): the UI takes
    /// no press, click or scroll, and what the play field reads of it, whether this frame's press
    /// landed on the UI and what is selected, comes from here (what the attempt saw) rather than from
    /// what is on screen now, where a banner or an ad may have come or gone.
    /// </summary>
    public Func<(bool pressOverUI, GameObject? selected)>? playFieldOnly;

    public void SetSelectedGameObject(GameObject obj) => currentSelectedGameObject = obj;

    /// <summary>True when the pointer is over a UI element that catches presses.</summary>
    public bool IsPointerOverGameObject() => HitTest(engine.input.pointerPosition) != null;

    Graphic? HitTest(Vector2 screen) => engine.overlay is { } cover ? Canvas.HitTestIn(cover, screen) : Canvas.HitTest(engine, screen);

    internal void Process()
    {
        if (currentSelectedGameObject != null && (currentSelectedGameObject.isDestroyed || !currentSelectedGameObject.activeInHierarchy))
            currentSelectedGameObject = null;
        var input = engine.input;
        if (playFieldOnly != null)
        {
            pressed = null;
            var (over, selected) = playFieldOnly();
            pressOverUI = input.pointerPressedThisFrame && over;
            currentSelectedGameObject = selected;
            return;
        }
        pressOverUI = input.pointerPressedThisFrame && Canvas.HitTest(engine, input.pointerPosition) != null;
        var cover = engine.overlay;
        bool down = cover != null ? input.overlayPressed : input.pointerPressedThisFrame;
        bool up = cover != null ? input.overlayReleased : input.pointerReleasedThisFrame;
        if (down && input.pointerFromKey && cover == null)
        {
            // A key acting as a finger presses the play field, never a button under the cursor.
            pressed = null;
            currentSelectedGameObject = null;
        }
        else if (down)
        {
            var btn = ButtonAt(input.pointerPosition);
            pressed = btn;
            currentSelectedGameObject = btn?.gameObject;
        }
        // Under a cover only its own scroll views follow the pointer (an album's grid), with the cover's edges.
        for (int i = 0; i < scrollers.Count; i++)
            if (cover == null || scrollers[i].gameObject.GetComponentInParent<Canvas>() == cover) scrollers[i].Drive(engine, down);
        if (up)
        {
            var was = pressed;
            pressed = null;
            if (was != null && ButtonAt(input.pointerPosition) == was && was.isActiveAndEnabled && was.interactable)
            {
                engine.trace.Emit("ui_click", w => w.WriteString("name", was.gameObject.name));
                was.onClick.Invoke();
            }
        }
        if (pressed != null && (pressed.gameObject.isDestroyed || !pressed.gameObject.activeInHierarchy)) pressed = null;
    }

    /// <summary>The press under way clicks nothing on its release (a drag took it over).</summary>
    public void CancelPress() => pressed = null;

    Button? ButtonAt(Vector2 screen)
    {
        var hit = HitTest(screen);
        if (hit == null) return null;
        var b = hit.gameObject.GetComponentInParent<Button>();
        return b != null && b.interactable && b.isActiveAndEnabled ? b : null;
    }
}
