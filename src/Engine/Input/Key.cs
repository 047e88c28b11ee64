namespace TapTrials.Engine;

/// <summary>
/// Keys the game reacts to. The Pad keys are a gamepad's buttons: each stands for the keyboard
/// key it plays as (see <see cref="InputSystem.StandsFor"/>), yet keeps its own name, so a script
/// or a recording can tell a pad press from a key press.
/// </summary>
public enum Key
{
    Escape, Back, Space, Enter, F12, Tab, Left, Right, Up, Down, Shift, PageUp, PageDown,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
}
