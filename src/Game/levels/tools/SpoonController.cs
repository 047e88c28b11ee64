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
