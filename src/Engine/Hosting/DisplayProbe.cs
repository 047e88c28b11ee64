using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>Asks the X server whether it will take a window, before Raylib tries (and crashes without one).</summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public static bool CanOpenWindow(out string reason)
    {
        if (!OperatingSystem.IsLinux()) { reason = null; return true; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'"; return false; }
            XCloseDisplay(d);
            reason = null;
            return true;
        }
        catch (DllNotFoundException) { reason = "the X11 library (libX11.so.6) is missing"; return false; }
        catch (EntryPointNotFoundException) { reason = "the X11 library is unusable"; return false; }
    }
}
