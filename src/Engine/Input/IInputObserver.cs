using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Sees the input a host or a script hands the engine, in the order it arrives (the recorder).</summary>
public interface IInputObserver
{
    /// <summary>A press (true), a release (false) or a move (null) of the pointer, in screen pixels.</summary>
    void Pointer(bool? down, Vector2 at);
    void KeyEdge(Key key, bool down);
    void Focus(bool focused);
    /// <summary>The window was minimised or hidden (true), or shown again.</summary>
    void Hidden(bool hidden) { }
    /// <summary>A turn of the mouse wheel, in notches.</summary>
    void Wheel(float notches) { }
    /// <summary>A gamepad was plugged in (true) or pulled out.</summary>
    void Pad(bool connected) { }
}
