using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// Every press and release of the primary button, in order, straight from the X server's input
/// extension. Sampling the button's state (all Raylib offers) misses a click whose press and
/// release arrive between two samples, as a touchpad tap or a quick click does while a frame is
/// drawn; events queued on our own connection are never missed. Null from <see cref="TryOpen"/>
/// where the extension is not there; the host then samples the state instead.
/// </summary>
internal sealed unsafe class X11PointerEvents : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public int extension;
        [FieldOffset(36)] public int evtype;
        [FieldOffset(48)] public IntPtr data;
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr d);
    [DllImport(X11)] static extern int XNextEvent(IntPtr d, XEvent* e);
    [DllImport(X11)] static extern int XGetEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr d, XEvent* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr d);
    [DllImport(X11)] static extern int XQueryPointer(IntPtr d, IntPtr w, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr d, IntPtr w, XIEventMask* masks, int count);

    readonly IntPtr display;
    readonly IntPtr root;
    readonly int opcode;

    X11PointerEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
    }

    public static X11PointerEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2) { XCloseDisplay(d); return null; }
            var ev = new X11PointerEvents(d, op);
            // Raw events may be selected on the root window by any number of clients.
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, ev.root, &mask, 1);
            XFlush(d);
            return ev;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Primary-button edges since the last call (true = press), oldest first.</summary>
    public void Drain(List<bool> into)
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            if (e.type != GenericEvent || e.extension != opcode) continue;
            if (XGetEventData(display, &e) == 0) continue;
            try
            {
                if (e.evtype != XI_RawButtonPress && e.evtype != XI_RawButtonRelease) continue;
                int button = *(int*)((byte*)e.data + 56);
                if (button == 1) into.Add(e.evtype == XI_RawButtonPress);
            }
            finally { XFreeEventData(display, &e); }
        }
    }

    /// <summary>The pointer on the screen, in pixels.</summary>
    public (int x, int y) Pointer()
    {
        XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _);
        return (x, y);
    }

    public void Dispose() => XCloseDisplay(display);
}
