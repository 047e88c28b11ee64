using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Tools;

/// <summary>
/// The spoon follows the pointer while a press that began on it is held. It is placed, not pushed:
/// its kinematic body carries the egg through friction.
/// </summary>
public sealed class SpoonController : Component
{
    bool isDragging;
    Vector3 offset;
    /// <summary>How the spoon sinks on its own, as a tiring hand lets it (world units a second), held or not; none unless the scene sets it.</summary>
    public Vector2 drift;
    /// <summary>Seconds of play before it starts to sink.</summary>
    public float driftAfter;
    float played;
    LevelScript level;

    protected override void Update()
    {
        played += Time.deltaTime;
        // Once the level is decided the hand is still: the egg stays where it was under the panel.
        if (drift == Vector2.Zero || played < driftAfter || (level ??= GetComponentInParent<LevelScript>())?.readout != null) return;
        var d = new Vector3(drift * Time.deltaTime, 0);
        // Held, it sinks below the finger too: the grab point moves with it.
        transform.position += d;
        offset += d;
    }

    protected override void OnMouseDown()
    {
        isDragging = true;
        AudioManager.Instance.Play("Tick");
        // Keep the grab point under the pointer so the spoon does not jump to it.
        offset = transform.position - Camera.main.ScreenToWorldPoint(Input.mousePosition);
    }

    protected override void OnMouseDrag()
    {
        if (!isDragging) return;
        var w = Camera.main.ScreenToWorldPoint(Input.mousePosition);
        transform.position = new Vector3(w.X + offset.X, w.Y + offset.Y, transform.position.Z);
    }
}
