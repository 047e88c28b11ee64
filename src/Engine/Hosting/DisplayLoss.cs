using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// What happens when the X server goes away under the window: Xlib's own handler ends the process
/// with code 1, the code of a failed play-script step. This one says so in one line and ends it
/// with a code of its own.
/// </summary>
public static class DisplayLoss
{
    /// <summary>The exit code of a game whose display went away.</summary>
    public const int ExitCode = 5;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    [DllImport("libX11.so.6")] static extern IntPtr XSetIOErrorHandler(IOErrorHandler handler);
    [DllImport("libc", EntryPoint = "_exit")] static extern void ExitNow(int code);

    // Held for the life of the process: Xlib keeps only the pointer.
    static IOErrorHandler? handler;

    /// <summary>Installs the handler for every X connection of the process; without Xlib it does nothing.</summary>
    public static void Watch()
    {
        if (handler != null || !OperatingSystem.IsLinux()) return;
        handler = Lost;
        try { XSetIOErrorHandler(handler); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { handler = null; }
    }

    static int Lost(IntPtr display)
    {
        // Xlib ends the process if this returns, and nothing may call back into it now: one line, then out.
        try
        {
            Console.Error.WriteLine("TapTrials: the connection to the display was lost (the X server went away); the game ends.");
            Console.Error.Flush();
            Console.Out.Flush();
        }
        catch (IOException) { }
        ExitNow(ExitCode);
        return 0;
    }
}
