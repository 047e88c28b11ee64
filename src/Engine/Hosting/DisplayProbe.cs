using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>Asks the X server whether it will take a window, before Raylib tries (and crashes without one).</summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, bool delete, IntPtr type, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);

    static IntPtr held;

    /// <summary>
    /// The desktop's free area (the screen less its panels) as its window manager tells it, or
    /// null where none does (no window manager, not X). Read on the probe's connection, before <see cref="Release"/>.
    /// </summary>
    public static WindowFit.Area? WorkArea()
    {
        if (held == IntPtr.Zero) return null;
        try
        {
            var atom = XInternAtom(held, "_NET_WORKAREA", true);
            if (atom == IntPtr.Zero) return null;
            const long Cardinal = 6;
            if (XGetWindowProperty(held, XDefaultRootWindow(held), atom, 0, 4, false, (IntPtr)Cardinal, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero)
                return null;
            try
            {
                // Format 32 comes as C longs, one per item; the first desktop's rectangle leads.
                if (format != 32 || items < 4) return null;
                long Item(int i) => (long)Marshal.ReadIntPtr(data, i * IntPtr.Size);
                long x = Item(0), y = Item(1), w = Item(2), h = Item(3);
                return w > 0 && h > 0 ? new WindowFit.Area((int)x, (int)y, (int)w, (int)h) : null;
            }
            finally { XFree(data); }
        }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Closes the probe's connection; call it once the window has its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    public static bool CanOpenWindow([NotNullWhen(false)] out string? reason)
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
            bool glx = true;
            try
            {
                // The window's OpenGL context comes through GLX; a server without it makes GLFW crash, not fail.
                glx = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            }
            catch (EntryPointNotFoundException) { } // an odd libX11: let window creation judge
            if (!glx)
            {
                XCloseDisplay(d);
                reason = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL (its X server offers no GLX)";
                return false;
            }
            // Kept open until the window is: an X server with no other client (Xvfb) starts itself
            // over when its last one leaves, and the window's own connection would wait for that.
            Release();
            held = d;
            reason = null;
            return true;
        }
        catch (DllNotFoundException) { reason = "the X11 library (libX11.so.6) is missing"; return false; }
        catch (EntryPointNotFoundException) { reason = "the X11 library is unusable"; return false; }
    }
}
