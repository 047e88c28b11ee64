using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// Keeps the sound library's own error lines off standard error: on a machine without a sound
/// card ALSA prints dozens of them while the audio device is looked for, ahead of the game's one
/// line that says it plays silently.
/// </summary>
public static unsafe class AlsaErrors
{
    /// <summary>Replaces ALSA's error handler with one that says nothing; nothing happens without the library.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // The same library the audio backend opens later, so the handler is the one it calls.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        return ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore) == 0;
    }

    // The handler is variadic in C; the arguments after the format are the caller's to clean up, so
    // a handler that reads none of them is safe. A static method: nothing for the collector to move.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
