using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// One input of a recorded frame, handed to the engine as the host handed it: "press", "release",
/// "move" (a screen point), "keyDown", "keyUp" (a key), "focus", "hidden" (a flag), "wheel" (notches, in the point's x) or "screen" (a size).
/// </summary>
public readonly record struct ScriptInput(string kind, Vector2 point, Key key, bool flag);
