using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapTrials.Engine;

/// <summary>
/// Raylib takes a screenshot into the working directory whenever F12 goes down, a key the game
/// uses for itself (the ad inspector): no file may appear where the player asked for none. Raylib
/// looks for F12 going down between its key state of the last poll and this one, so the host keeps
/// F12 held in that state at every poll and reads the real key itself. Should that ever not hold,
/// raylib's file writes are refused outright: the game writes its own files itself.
/// </summary>
internal static unsafe class LibraryScreenshotKey
{
    // Raylib's automation events: a key held down, as its own recorder would replay it.
    const uint KeyDownEvent = 2;

    static bool holding;

    /// <summary>The real state of F12 at the last poll.</summary>
    public static bool f12Down { get; private set; }

    /// <summary>Once the window is open, before the first frame.</summary>
    public static void Install()
    {
        Raylib.SetSaveFileDataCallback(&RefuseSave);
        Hold();
        // The hold queued one F12 press of its own; a poll empties raylib's queue of presses.
        Raylib.PollInputEvents();
        Hold();
        holding = Raylib.IsKeyDown(KeyboardKey.F12);
        f12Down = false;
    }

    /// <summary>After every poll of raylib's input (its own, at the end of each frame, too).</summary>
    public static void AfterPoll()
    {
        if (!holding) { f12Down = Raylib.IsKeyDown(KeyboardKey.F12); return; }
        // What the poll's events left is the key as it is; then it is held again for the next poll.
        f12Down = Raylib.IsKeyDown(KeyboardKey.F12);
        Hold();
    }

    static void Hold()
    {
        var e = new AutomationEvent { Frame = 0, Type = KeyDownEvent };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(e);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static CBool RefuseSave(sbyte* fileName, void* data, int size) => false;
}
