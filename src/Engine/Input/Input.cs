using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Static view of this frame's input. Button 0 is the primary pointer (mouse or first touch).</summary>
public static class Input
{
    static InputSystem? Sys => GameEngine.Current?.input;

    public static bool GetMouseButtonDown(int button) => button == 0 && (Sys?.pointerPressedThisFrame ?? false);
    public static bool GetMouseButton(int button) => button == 0 && (Sys?.pointerHeld ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (Sys?.pointerReleasedThisFrame ?? false);

    /// <summary>Pointer in screen pixels, origin top left, y down.</summary>
    public static Vector2 mousePosition => Sys?.pointerPosition ?? Vector2.Zero;

    public static bool GetKeyDown(Key key) => Sys?.KeyPressed(key) ?? false;
    public static bool GetKey(Key key) => Sys?.KeyHeld(key) ?? false;
    public static bool GetKeyUp(Key key) => Sys?.KeyReleased(key) ?? false;

    /// <summary>Fingers on the screen. On the desktop the held left button is the one finger, so drags work with either.</summary>
    public static int touchCount => Sys?.touchActive == true ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var s = Sys;
        if (index != 0 || s == null || !s.touchActive) throw new ArgumentOutOfRangeException(nameof(index), "no such touch this frame");
        return new Touch(0, s.pointerPosition, s.touchDelta, s.touchPhase);
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger this frame, in screen pixels (origin top left, y down).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
