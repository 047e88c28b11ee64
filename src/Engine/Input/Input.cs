using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Static view of this frame's input. Button 0 is the primary pointer (mouse or first touch).</summary>
public static class Input
{
    static InputSystem Sys => GameEngine.Current?.input;

    public static bool GetMouseButtonDown(int button) => button == 0 && (Sys?.pointerPressedThisFrame ?? false);
    public static bool GetMouseButton(int button) => button == 0 && (Sys?.pointerHeld ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (Sys?.pointerReleasedThisFrame ?? false);

    /// <summary>Pointer in screen pixels, origin top left, y down.</summary>
    public static Vector2 mousePosition => Sys?.pointerPosition ?? Vector2.Zero;

    public static bool GetKeyDown(Key key) => Sys?.KeyPressed(key) ?? false;
}
