using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapTrials.Engine;

// Drawing only what changed. Where the window's back buffer still holds the frame shown last (a
// software renderer's swap is a copy; elsewhere the buffer's age says), a frame recorded is
// compared with the last one shown, call by call: only the screen's parts under calls that differ
// are drawn again, each from its clear up, every call that reaches it replayed inside its scissor.
// The pixels are those of the whole frame drawn afresh; the rest of the screen is left as it is.
public sealed unsafe partial class RaylibGraphics
{
    /// <summary>Frames are drawn only where they differ from the one on screen, where the back buffer allows.</summary>
    public bool drawDamageOnly = true;
    /// <summary>
    /// Each frame drawn in part is drawn whole after it and the two pictures compared, pixel by
    /// pixel (slow: for tests); <see cref="partialMismatches"/> counts those that differ.
    /// </summary>
    public bool checkDamage;
    /// <summary>
    /// True when frames are drawn only where they changed (asked of the GL library on first need): on
    /// Mesa's software renderer always, elsewhere while the back buffer's age was last found one. A
    /// GPU whose buffers come back two or three frames old draws whole frames, so the static layer
    /// must not stand aside there.
    /// </summary>
    public bool drawsChangesOnly => drawDamageOnly && (asked == 0 ? BackBufferHoldsLastFrame() : asked > 0 && (copySubBuffer || lastAgeOne));

    /// <summary>Frames drawn in part (only where they changed), so far, and those of them that differed from the whole frame.</summary>
    public long partialFrames, partialMismatches;
    /// <summary>Told of a frame drawn in part that differed from the whole frame: the pixels that differ and the parts drawn.</summary>
    public Action<int, string>? mismatch;

    // Above this share of the screen, drawing the whole frame costs no more than the parts.
    const float MostOfScreen = 0.6f;
    // More separate parts than this are drawn as the one box round them all.
    const int MaxParts = 32;

    List<Cmd> shownCmds = new(512);
    Vector2[] shownPoints = new Vector2[4096];
    bool shownValid, targetsDrawn;
    (uint clear, Vector2 origin, Vector2 size, bool fonts, int w, int h) shownKey;
    readonly List<Rect> damage = new(16);
    Rect? damageClip;

    (uint, Vector2, Vector2, bool, int, int) FrameKey() =>
        (Packed(frameClear), screenOrigin, screenSize, fontsLoaded, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The frame just drawn becomes the one on screen, to compare the next with.</summary>
    void KeepAsShown(bool partial)
    {
        if (partial) partialFrames++;
        else wholeShownAt = Environment.TickCount64;
        (shownCmds, cmds) = (cmds, shownCmds);
        (shownPoints, points) = (points, shownPoints);
        shownKey = FrameKey();
        shownValid = true;
    }

    /// <summary>
    /// The parts of the screen where this frame differs from the one shown, into <see cref="damage"/>;
    /// false when the whole frame is to be drawn.
    /// </summary>
    bool Damage()
    {
        damage.Clear();
        if (!drawDamageOnly || !shownValid || FrameKey() != shownKey || !BackBufferHoldsLastFrame()) return false;
        var screen = ScreenArea();
        int n = cmds.Count, m = shownCmds.Count;
        var now = CollectionsMarshal.AsSpan(cmds);
        var then = CollectionsMarshal.AsSpan(shownCmds);
        if (n == m)
        {
            for (int i = 0; i < n; i++)
                if (!Same(now[i], points, then[i], shownPoints) && !(AddDamage(now[i], points, screen) && AddDamage(then[i], shownPoints, screen))) return false;
        }
        else
        {
            // A call more or fewer: what lies between the calls the two frames begin and end with alike.
            int head = 0;
            while (head < n && head < m && Same(now[head], points, then[head], shownPoints)) head++;
            int tail = 0;
            while (tail < n - head && tail < m - head && Same(now[n - 1 - tail], points, then[m - 1 - tail], shownPoints)) tail++;
            for (int i = head; i < n - tail; i++) if (!AddDamage(now[i], points, screen)) return false;
            for (int i = head; i < m - tail; i++) if (!AddDamage(then[i], shownPoints, screen)) return false;
        }
        if (damage.Count == 0) return false;
        return Merge(screen.width * screen.height * MostOfScreen);
    }

    Rect ScreenArea()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float right = screenSize.X < 0 ? w : screenOrigin.X + screenSize.X, bottom = screenSize.Y < 0 ? h : screenOrigin.Y + screenSize.Y;
        return new Rect((int)screenOrigin.X, (int)screenOrigin.Y, (int)right - (int)screenOrigin.X, (int)bottom - (int)screenOrigin.Y);
    }

    /// <summary>Adds where a call draws on the screen; false when that cannot be told (a clip, a target).</summary>
    bool AddDamage(in Cmd c, Vector2[] pts, Rect screen)
    {
        if (c.op is Op.PushClip or Op.PopClip or Op.BeginTarget or Op.EndTarget or Op.CopyScreen) return false;
        var r = Intersect(Bounds(c, pts), screen);
        if (r.width > 0 && r.height > 0) damage.Add(r);
        return true;
    }

    /// <summary>Joins overlapping parts; false when they cover most of the screen.</summary>
    bool Merge(float most)
    {
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < damage.Count && !joined; i++)
                for (int j = i + 1; j < damage.Count; j++)
                {
                    var a = damage[i]; var b = damage[j];
                    var u = Union(a, b);
                    // Two parts that overlap, or whose box wastes little, are drawn as one.
                    if (Overlap(a, b) || u.width * u.height <= (a.width * a.height + b.width * b.height) * 1.25f)
                    {
                        damage[i] = u; damage.RemoveAt(j); joined = true; break;
                    }
                }
        }
        if (damage.Count > MaxParts)
        {
            var all = damage[0];
            foreach (var r in damage) all = Union(all, r);
            damage.Clear(); damage.Add(all);
        }
        float area = 0;
        foreach (var r in damage) area += r.width * r.height;
        return area <= most;
    }

    void ReplayDamaged()
    {
        Raylib.BeginDrawing();
        origin = screenOrigin;
        var p = points;
        var all = CollectionsMarshal.AsSpan(cmds);
        Span<Rect> bounds = all.Length <= 1024 ? stackalloc Rect[all.Length] : new Rect[all.Length];
        for (int i = 0; i < all.Length; i++) bounds[i] = all[i].op is Op.PushClip or Op.PopClip ? default : Bounds(all[i], p);
        foreach (var part in damage)
        {
            damageClip = screenClip = part;
            Scissor(part);
            Raylib.ClearBackground(C(frameClear));
            for (int i = 0; i < all.Length; i++)
            {
                ref readonly var c = ref all[i];
                if (c.op is not (Op.PushClip or Op.PopClip) && !Overlap(bounds[i], part)) continue;
                Run(c, p);
            }
            clips.Clear();
            Raylib.EndScissorMode();
        }
        damageClip = null;
        screenClip = ScreenArea();
        if (checkDamage) CheckAgainstWhole();
    }

    static bool Same(in Cmd a, Vector2[] pa, in Cmd b, Vector2[] pb) =>
        a.op == b.op && a.flag == b.flag && a.n == b.n && a.m == b.m && a.a == b.a && a.b == b.b && a.c == b.c && a.d == b.d && a.e == b.e
        && Packed(a.color) == Packed(b.color) && a.version == b.version
        && (ReferenceEquals(a.obj, b.obj) || (a.obj is string sa && b.obj is string sb && sa == sb))
        && (a.op is not (Op.Polygon or Op.Ring or Op.Polyline) || pa.AsSpan(a.at, a.n + a.m).SequenceEqual(pb.AsSpan(b.at, b.n + b.m)));

    /// <summary>Where a call may touch the screen, in window pixels, with room for feathered edges and glyphs' overhang.</summary>
    Rect Bounds(in Cmd c, Vector2[] pts)
    {
        const float Edge = 2;
        float x0, y0, x1, y1;
        switch (c.op)
        {
            case Op.Polygon or Op.Ring or Op.Polyline:
            {
                var span = pts.AsSpan(c.at, c.n + c.m);
                if (span.Length == 0) return default;
                var lo = span[0]; var hi = span[0];
                foreach (var v in span) { lo = Vector2.Min(lo, v); hi = Vector2.Max(hi, v); }
                // A line's mitres reach at most twice its half width out.
                float pad = c.op == Op.Polyline ? c.a + Edge : Edge;
                (x0, y0, x1, y1) = (lo.X - pad, lo.Y - pad, hi.X + pad, hi.Y + pad);
                break;
            }
            case Op.Circle: (x0, y0, x1, y1) = (c.a - c.c - Edge, c.b - c.c - Edge, c.a + c.c + Edge, c.b + c.c + Edge); break;
            case Op.RoundedRect: (x0, y0, x1, y1) = (c.a - Edge, c.b - Edge, c.a + c.c + Edge, c.b + c.d + Edge); break;
            case Op.Texture:
            {
                // Turned any way, a sprite stays inside the circle through its corners.
                float r = new Vector2(c.c, c.d).Length() * 0.5f + Edge;
                (x0, y0, x1, y1) = (c.a - r, c.b - r, c.a + r, c.b + r);
                break;
            }
            case Op.Target: (x0, y0, x1, y1) = (c.a - c.c * 0.5f - Edge, c.b - c.d * 0.5f - Edge, c.a + c.c * 0.5f + Edge, c.b + c.d * 0.5f + Edge); break;
            case Op.Text:
            {
                var size = MeasureText((string)c.obj, c.c, c.flag);
                float pad = c.c * 0.35f + Edge;
                (x0, y0, x1, y1) = (c.a - pad, c.b - pad, c.a + size.X + pad, c.b + size.Y + pad);
                break;
            }
            default: return default;
        }
        x0 = MathF.Floor(x0 + screenOrigin.X); y0 = MathF.Floor(y0 + screenOrigin.Y);
        x1 = MathF.Ceiling(x1 + screenOrigin.X); y1 = MathF.Ceiling(y1 + screenOrigin.Y);
        if (!(x1 > x0 && y1 > y0)) return default;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(x0, y0, 0, 0);
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.x, b.x), y0 = MathF.Min(a.y, b.y), x1 = MathF.Max(a.xMax, b.xMax), y1 = MathF.Max(a.yMax, b.yMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static bool Overlap(Rect a, Rect b) => a.width > 0 && a.height > 0 && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    // Whether the back buffer holds the last frame shown ---------------------------------------------

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern nuint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern void glXQueryDrawable(IntPtr display, nuint drawable, int attribute, out uint value);
    [DllImport("libGL.so.1")] static extern void glXCopySubBufferMESA(IntPtr display, nuint drawable, int x, int y, int width, int height);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
    const int GlxBackBufferAge = 0x20F4;
    // 0 not asked yet; otherwise what the GL library offers.
    int asked;
    bool lastAgeOne;
    bool bufferAge, copySubBuffer;
    long wholeShownAt;
    IntPtr display;
    nuint drawable;

    /// <summary>
    /// True when the back buffer is known to hold the frame shown last: its age is one, or the
    /// renderer is Mesa's software one, whose swap copies the back buffer out and keeps it, and
    /// which shows a part of it on its own (so the parts drawn are all that is sent to the X server).
    /// </summary>
    bool BackBufferHoldsLastFrame()
    {
        if (asked < 0) return false;
        try
        {
            display = glXGetCurrentDisplay();
            drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == 0) return false;
            if (asked == 0)
            {
                // Asking a drawable for an attribute its library lacks is an X error that ends the process.
                var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)))?.Split(' ') ?? Array.Empty<string>();
                bufferAge = ext.Contains("GLX_EXT_buffer_age");
                copySubBuffer = ext.Contains("GLX_MESA_copy_sub_buffer") && limits is { isSoftware: true } && limits.renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);
                asked = bufferAge || copySubBuffer ? 1 : -1;
                if (asked < 0) return false;
            }
            if (copySubBuffer) return true;
            glXQueryDrawable(display, drawable, GlxBackBufferAge, out uint age);
            return lastAgeOne = age == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { asked = -1; return false; }
    }

    byte[] partPicture = Array.Empty<byte>(), wholePicture = Array.Empty<byte>();

    /// <summary>Draws the frame again whole over the parts just drawn and compares the two; the whole one stays.</summary>
    void CheckAgainstWhole()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        ReadScreen(ref partPicture, w, h);
        var parts = string.Join(" ", damage.Select(r => r.ToString()));
        Raylib.EndScissorMode();
        Replay();
        ReadScreen(ref wholePicture, w, h);
        int differ = 0;
        for (int i = 0; i < w * h * 4; i += 4)
            if (partPicture[i] != wholePicture[i] || partPicture[i + 1] != wholePicture[i + 1] || partPicture[i + 2] != wholePicture[i + 2]) differ++;
        if (differ == 0) return;
        partialMismatches++;
        mismatch?.Invoke(differ, parts);
    }

    void ReadScreen(ref byte[] into, int w, int h)
    {
        if (into.Length != w * h * 4) into = new byte[w * h * 4];
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = into) glReadPixels(0, 0, w, h, GlRgba, GlUnsignedByte, p);
    }

    /// <summary>Shows the parts drawn; false when the whole back buffer is to be swapped in as usual.</summary>
    bool PresentDamaged()
    {
        if (!copySubBuffer || checkDamage) return false;
        // The whole back buffer (which holds the whole picture) is shown now and then all the
        // same: a window uncovered without a compositor needs its every pixel again.
        long now = Environment.TickCount64;
        if (now - wholeShownAt >= RefreshMs) { wholeShownAt = now; return false; }
        Rlgl.DrawRenderBatchActive();
        int h = Raylib.GetScreenHeight();
        // Window rows count from the bottom.
        foreach (var r in damage) glXCopySubBufferMESA(display, drawable, (int)r.x, h - (int)r.yMax, (int)r.width, (int)r.height);
        Raylib.PollInputEvents();
        return true;
    }
}
