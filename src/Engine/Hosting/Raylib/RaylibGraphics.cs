using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace TapTrials.Engine;

/// <summary>Drawing through Raylib into the window (inside the letterbox) or into render targets.</summary>
public sealed unsafe partial class RaylibGraphics : IGraphics, IGpuTextures
{
    Font regular, bold;
    bool fontsLoaded;
    Vector2 origin;
    Vector2 screenOrigin;
    readonly Stack<Rect> clips = new();
    // Every GPU copy made, by the texture it copies, held weakly: a texture disposed frees its copy
    // at once; one only dropped frees it at the next sweep.
    readonly Dictionary<int, (WeakReference<Texture> texture, Texture2D gpu)> uploaded = new();
    readonly List<int> gone = new();
    int nextSlot, uploadsSinceSweep;
    long framesSinceSweep;

    /// <summary>GPU copies of textures held now.</summary>
    public int uploadedCount => uploaded.Count;

    public bool isHeadless => false;

    const int FontSize = 80, GlyphPadding = 4;

    /// <summary>
    /// Starts making the UI fonts' atlases on workers (from the cache folder when it holds them),
    /// so the work overlaps opening the window; only the texture upload is left for <see cref="LoadFonts"/>.
    /// </summary>
    public static Task<(object? regular, object? bold)> PrepareFonts(string? regularPath, string? boldPath, string? cacheDir = null) =>
        Task.Run(() =>
        {
            var r = Task.Run(() => FontAtlas.Make(regularPath, FontSize, GlyphPadding, Codepoints, cacheDir));
            var b = Task.Run(() => FontAtlas.Make(boldPath, FontSize, GlyphPadding, Codepoints, cacheDir));
            var made = ((object?)r.Result, (object?)b.Result);
            StartupStages.Mark("font-atlases");
            return made;
        });

    // Printable ASCII, Latin-1 and Latin Extended-A (what European languages' texts need), dashes,
    // the quotes and ellipsis German and English texts use. A sign the font lacks draws its blank box.
    internal static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2026 }).ToArray();

    /// <summary>Why a cached font atlas could not be used (it was made afresh), or null.</summary>
    public string? fontCacheProblem { get; private set; }

    /// <summary>Loads the UI fonts; missing files fall back to Raylib's own font with a warning.</summary>
    public void LoadFonts(Task<(object? regular, object? bold)> prepared, Action<string>? warn)
    {
        var (r, b) = prepared.GetAwaiter().GetResult();
        var problems = new[] { (r as FontAtlas)?.cacheProblem, (b as FontAtlas)?.cacheProblem }.Where(p => p != null).Distinct().ToArray();
        if (problems.Length > 0) fontCacheProblem = string.Join(" ", problems);
        regular = Upload(r as FontAtlas, warn);
        bold = b != null ? Upload(b as FontAtlas, warn) : regular;
        fontsLoaded = true;
    }

    static Font Upload(FontAtlas? a, Action<string>? warn)
    {
        if (a == null) { warn?.Invoke("A UI font is missing; using the built-in font."); return Raylib.GetFontDefault(); }
        var font = new Font { BaseSize = FontSize, GlyphCount = a.count, GlyphPadding = GlyphPadding, Glyphs = a.glyphs, Recs = a.recs };
        // The atlas brings its mipmap levels, so the driver has none to make.
        font.Texture = Raylib.LoadTextureFromImage(a.atlas);
        bool hasMips = a.atlas.Mipmaps > 1;
        // The driver keeps its own copy.
        a.FreePixels();
        if (!hasMips) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The atlases the build ships beside the two UI fonts, so that no start has to rasterise them; false if one could not be written.</summary>
    public static bool WriteShippedFonts(string regularPath, string boldPath) =>
        FontAtlas.WriteShipped(regularPath, FontSize, GlyphPadding, Codepoints) & FontAtlas.WriteShipped(boldPath, FontSize, GlyphPadding, Codepoints);

    /// <summary>
    /// Text sizes as the window measures them, from the fonts' glyphs alone: no window or GPU is
    /// needed, so a headless check can tell what fits on the screen. Null when a font cannot be read.
    /// </summary>
    public static Func<string, float, bool, Vector2>? WindowlessMeasure(string? regularPath, string? boldPath)
    {
        var r = FontAtlas.Make(regularPath, FontSize, GlyphPadding, Codepoints, null);
        var b = FontAtlas.Make(boldPath, FontSize, GlyphPadding, Codepoints, null);
        if (r == null || b == null) return null;
        Font Glyphs(FontAtlas a)
        {
            a.FreePixels();
            return new Font { BaseSize = FontSize, GlyphCount = a.count, GlyphPadding = GlyphPadding, Glyphs = a.glyphs, Recs = a.recs };
        }
        var (fr, fb) = (Glyphs(r), Glyphs(b));
        return (text, size, bold) => Raylib.MeasureTextEx(bold ? fb : fr, text, size, size * 0.02f);
    }

    /// <summary>Where the game screen starts inside the window (the letterbox offset).</summary>
    public void SetScreenOrigin(Vector2 o) => screenOrigin = o;

    /// <summary>The game screen's place and size inside the window; the rest is letterbox.</summary>
    public void SetScreenArea(Vector2 o, Vector2 size) { screenOrigin = o; screenSize = size; }

    Vector2 screenSize = new(-1, -1);

    static RColor C(Color c) => new(c.r, c.g, c.b, c.a);

    static readonly RColor Letterbox = new(0x1B, 0x1D, 0x2E, 255);

    public void BeginFrame(Color clear)
    {
        frameClear = clear;
        inFrame = true;
        recording = skipUnchanged;
        if (!recording) { BeginFrameNow(clear); return; }
        cmds.Clear();
        pointCount = 0;
        targetsDrawn = false;
        hash = new HashCode();
        hash.Add(Packed(clear)); hash.Add(screenOrigin); hash.Add(screenSize); hash.Add(fontsLoaded);
        hash.Add(Raylib.GetScreenWidth()); hash.Add(Raylib.GetScreenHeight());
    }

    void BeginFrameNow(Color clear)
    {
        Raylib.BeginDrawing();
        origin = screenOrigin;
        int ox = (int)origin.X, oy = (int)origin.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int right = screenSize.X < 0 ? w - ox : ox + (int)screenSize.X, bottom = screenSize.Y < 0 ? h - oy : oy + (int)screenSize.Y;
        var screen = new Rect(ox, oy, right - ox, bottom - oy);
        // Letterbox bars are a clear of the window, the screen a clear inside its scissor: clears
        // are plain fills, where the bars drawn as quads were blended pixel by pixel.
        bool bars = ox > 0 || oy > 0 || right < w || bottom < h;
        if (bars) Raylib.ClearBackground(Letterbox);
        // Art past the sides of the 9:16 screen stays out of the letterbox bars.
        screenClip = screen;
        Scissor(screen);
        Raylib.ClearBackground(C(clear));
    }

    public void EndFrame()
    {
        inFrame = false;
        bool partial = false;
        if (recording)
        {
            recording = false;
            int h = hash.ToHashCode();
            long now = Environment.TickCount64;
            if (!mustPresent && presentedBefore && h == presentedHash && now - presentedAt < RefreshMs)
            {
                // The same picture as the one on screen: nothing to draw. The frame's end still
                // polls the window's events, as raylib's own end of drawing does.
                skippedFrames++;
                lastFrameSkipped = true;
                Raylib.PollInputEvents();
                LibraryScreenshotKey.AfterPoll();
                if (++framesSinceSweep >= 600) Sweep();
                return;
            }
            presentedHash = h;
            presentedAt = now;
            presentedBefore = true;
            partial = !mustPresent && !targetsDrawn && Damage();
            if (partial) ReplayDamaged(); else Replay();
            KeepAsShown(partial);
            FrameStages.End(FrameStages.Stage.Replay);
        }
        else { presentedBefore = false; shownValid = false; }
        mustPresent = false;
        lastFrameSkipped = false;
        presentedFrames++;
        Raylib.EndScissorMode();
        screenClip = null;
        if (!(partial && PresentDamaged())) Raylib.EndDrawing();
        FrameStages.End(FrameStages.Stage.Swap);
        LibraryScreenshotKey.AfterPoll();
        if (++framesSinceSweep >= 600 || uploadsSinceSweep >= 64) Sweep();
    }

    /// <summary>Frees the GPU copies of textures that went with the garbage.</summary>
    public void Sweep()
    {
        framesSinceSweep = 0;
        uploadsSinceSweep = 0;
        foreach (var (slot, (texture, gpu)) in uploaded)
            if (!texture.TryGetTarget(out _)) { Raylib.UnloadTexture(gpu); gone.Add(slot); }
        foreach (var slot in gone) uploaded.Remove(slot);
        gone.Clear();
    }

    void IGpuTextures.Release(Texture texture)
    {
        if (texture.gpu is not Texture2D g) return;
        Raylib.UnloadTexture(g);
        uploaded.Remove(texture.gpuSlot);
        texture.gpu = null;
    }

    /// <summary>The game screen inside the window while a frame is drawn; null between frames.</summary>
    Rect? screenClip;

    static void Scissor(Rect r) => Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);

    /// <summary>What the GPU can do (asked on first need when not given); render targets are fitted inside it.</summary>
    public GpuLimits? limits;

    /// <summary>A target of the size asked for, or shrunk to the largest the GPU allows, keeping its shape.</summary>
    public RenderTarget CreateRenderTarget(int width, int height)
    {
        limits ??= GlQuery.Read();
        (width, height) = limits.FitTarget(width, height);
        var rt = Raylib.LoadRenderTexture(width, height);
        // Smooth when a picture is shown at another size than it was drawn.
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return new RenderTarget(width, height, rt);
    }

    public void BeginTarget(RenderTarget target, Color clear)
    {
        if (recording) { Record(new Cmd { op = Op.BeginTarget, obj = target, color = clear }); hash.Add(RuntimeHelpers.GetHashCode(target)); targetsDrawn = true; return; }
        // Drawn between frames: a frame that shows this target must be drawn, whatever else it holds.
        if (!inFrame) mustPresent = true;
        BeginTargetNow(target, clear);
    }

    void BeginTargetNow(RenderTarget target, Color clear)
    {
        inTarget = true;
        if (screenClip != null) Raylib.EndScissorMode();
        Raylib.BeginTextureMode((RenderTexture2D)target.handle);
        Raylib.ClearBackground(C(clear));
        // Colours blend as on the screen, but coverage adds up to opaque: what is drawn over an
        // opaque clear stays opaque, so the picture shows the same when drawn again.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        origin = Vector2.Zero;
    }

    public void EndTarget()
    {
        if (recording) { Record(new Cmd { op = Op.EndTarget }); return; }
        inTarget = false;
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        origin = screenOrigin;
        if (screenClip is Rect screen) Scissor(screen);
    }

    public byte[] ReadPixels(RenderTarget target)
    {
        Flush();
        var rt = (RenderTexture2D)target.handle;
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            int w = img.Width, h = img.Height, row = w * 4;
            var result = new byte[row * h];
            var src = new ReadOnlySpan<byte>(img.Data, row * h);
            // GPU textures are stored bottom row first.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * row, row).CopyTo(result.AsSpan(y * row, row));
            return result;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [DllImport("libGL.so.1")] static extern void glBindFramebuffer(uint target, uint framebuffer);
    [DllImport("libGL.so.1")] static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlNearest = 0x2600;
    bool noBlit, inTarget;

    /// <summary>Copies a target onto the screen at a whole pixel; false where the GL library offers no blit.</summary>
    bool Blit(RenderTexture2D rt, int x, int y)
    {
        if (noBlit) return false;
        int w = rt.Texture.Width, h = rt.Texture.Height, sh = Raylib.GetScreenHeight();
        // While only damaged parts are drawn, only the part inside the one being drawn is copied.
        int x0 = x, y0 = y, x1 = x + w, y1 = y + h;
        if (damageClip is Rect d)
        {
            x0 = Math.Max(x0, (int)d.x); y0 = Math.Max(y0, (int)d.y); x1 = Math.Min(x1, (int)d.xMax); y1 = Math.Min(y1, (int)d.yMax);
            if (x1 <= x0 || y1 <= y0) return true;
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            glBindFramebuffer(GlReadFramebuffer, rt.Id);
            // Window rows count from the bottom, as the target's do: no flip.
            glBlitFramebuffer(x0 - x, y + h - y1, x1 - x, y + h - y0, x0, sh - y1, x1, sh - y0, GlColorBufferBit, GlNearest);
            glBindFramebuffer(GlFramebuffer, 0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { noBlit = true; return false; }
    }

    /// <summary>
    /// Takes the driver once through each kind of draw the game makes, between the start's first
    /// frames: a software GL compiles each new kind (what is drawn, how it is blended and filtered,
    /// into what) the first time it meets it, 10–35 ms each, and that first time would otherwise
    /// fall in play, often at the win, when the still picture first goes into the static layer
    /// and the photo is drawn. Drawn small at the corner of the back buffer, which the next frame clears.
    /// </summary>
    public void WarmUp()
    {
        if (warmedUp) return;
        warmedUp = true;
        // What it leaves in the back buffer goes with the next frame, drawn whole.
        mustPresent = true;
        shownValid = false;
        // Sizes that are not powers of two, as the screen's targets and most pictures are: the
        // driver compiles those apart from the others.
        var into = CreateRenderTarget(9, 9);
        var shown = CreateRenderTarget(9, 9);
        var texture = new Texture(9, 9);
        try
        {
            BeginTarget(shown, Color.White);
            EndTarget();
            // Into a target, as the static layer and the photo draw.
            BeginTarget(into, Color.White);
            WarmUpDraws(shown, texture);
            // A target copied pixel for pixel into another (the static layer under the photo).
            DrawOpaqueTarget(shown, new Vector2(4.5f, 4.5f), new Vector2(9, 9));
            EndTarget();
            // Onto the screen, as a frame draws, and the static layer's copy onto it.
            WarmUpDraws(shown, texture);
            DrawOpaqueTarget(into, new Vector2(4.5f, 4.5f), new Vector2(9, 9));
            // And back: the win photo is copied from the screen, and read back a band at a time.
            if (feather) BlitFromScreen((RenderTexture2D)into.handle, 0, 0, 9, 9);
            Rlgl.DrawRenderBatchActive();
            ReadPixelRows(into, 0, 1, new byte[9 * 9 * 4]);
        }
        finally
        {
            texture.Dispose();
            DestroyRenderTarget(into);
            DestroyRenderTarget(shown);
        }
    }

    void WarmUpDraws(RenderTarget shown, Texture texture)
    {
        Span<Vector2> tri = stackalloc Vector2[] { new(0, 0), new(8, 0), new(0, 8) };
        FillPolygon(tri, Color.Black);
        DrawTexture(texture, new Vector2(4, 4), new Vector2(8, 8), 0, Color.White);
        DrawText("W", Vector2.Zero, 8, Color.Black, false);
        DrawTarget(shown, new Vector2(4, 4), new Vector2(7, 7), Color.White);
    }

    bool warmedUp;

    public bool CopyScreen(RenderTarget into)
    {
        // A multisampled screen would be resolved by the copy; it is left to the caller's own drawing.
        if (noBlit || !feather || into.isDestroyed) return false;
        var t = ((RenderTexture2D)into.handle).Texture;
        if (t.Width != into.width || t.Height != into.height) return false;
        if (recording)
        {
            Record(new Cmd { op = Op.CopyScreen, obj = into });
            hash.Add(RuntimeHelpers.GetHashCode(into));
            // Not left out as the picture already on screen: the copy is wanted.
            mustPresent = true;
            return true;
        }
        return CopyScreenNow(into);
    }

    bool CopyScreenNow(RenderTarget into)
    {
        int x = (int)screenOrigin.X, y = (int)screenOrigin.Y, sh = Raylib.GetScreenHeight();
        // Window rows count from the bottom, as the target's do: no flip.
        return BlitFromScreen((RenderTexture2D)into.handle, x, sh - y - into.height, into.width, into.height);
    }

    bool BlitFromScreen(RenderTexture2D rt, int x, int y, int w, int h)
    {
        if (noBlit) return false;
        try
        {
            // The scissor clips a copy too, and the screen's is not the target's.
            Raylib.EndScissorMode();
            glBindFramebuffer(GlReadFramebuffer, 0);
            glBindFramebuffer(GlDrawFramebuffer, rt.Id);
            glBlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, GlColorBufferBit, GlNearest);
            glBindFramebuffer(GlFramebuffer, 0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { noBlit = true; return false; }
        finally
        {
            if (clips.Count > 0) { var r = clips.Peek(); Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height); }
            else if (screenClip is Rect screen) Scissor(screen);
        }
    }

    [DllImport("libGL.so.1")] static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    bool noGlReadPixels;
    byte[] rowsRead = Array.Empty<byte>();

    public void ReadPixelRows(RenderTarget target, int top, int rows, byte[] into)
    {
        Flush();
        var rt = (RenderTexture2D)target.handle;
        int w = rt.Texture.Width, h = rt.Texture.Height, row = w * 4;
        if (noGlReadPixels || w != target.width || h != target.height || top < 0 || rows <= 0 || top + rows > h)
        {
            Array.Copy(ReadPixels(target), top * row, into, top * row, rows * row);
            return;
        }
        if (rowsRead.Length < rows * row) rowsRead = new byte[rows * row];
        try
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(rt.Id);
            // GPU rows count from the bottom.
            fixed (byte* p = rowsRead) glReadPixels(0, h - top - rows, w, rows, GlRgba, GlUnsignedByte, p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            noGlReadPixels = true;
            Rlgl.DisableFramebuffer();
            Array.Copy(ReadPixels(target), top * row, into, top * row, rows * row);
            return;
        }
        Rlgl.DisableFramebuffer();
        for (int y = 0; y < rows; y++) rowsRead.AsSpan((rows - 1 - y) * row, row).CopyTo(into.AsSpan((top + y) * row, row));
    }

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.isDestroyed) return;
        Flush();
        Raylib.UnloadRenderTexture((RenderTexture2D)target.handle);
        target.isDestroyed = true;
    }

    /// <summary>
    /// Feathered edges in place of multisampling (a software renderer, where 4x samples cost
    /// more than the whole frame's drawing).
    /// </summary>
    public bool feather;
    readonly EdgeMesh mesh = new();

    /// <summary>The mesh's triangles in one colour, each vertex's alpha scaled by its coverage.</summary>
    void Submit(Color color, bool oneShape = true)
    {
        int n = mesh.count;
        if (n == 0) return;
        var pos = mesh.positions; var cov = mesh.coverage;
        if (oneShape && color.a == 255 && Large(pos, n) && damageClip is not { width: < 128, height: < 128 })
        {
            // A large opaque shape's inside is written without blending (the same pixels: an
            // opaque colour blended is that colour), which the software renderer does faster and
            // which lets it drop what lay under it in the tiles it covers; its feathered edge,
            // which never overlaps the inside, is blended after it. A line's mesh is not one
            // shape (its round corners overlap it), so it keeps its order.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Triangles(color, pos, cov, n, Part.Inside);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Triangles(color, pos, cov, n, Part.Edge);
        }
        else Triangles(color, pos, cov, n, Part.All);
        mesh.Clear();
    }

    // Below this box, in pixels, a shape is cheaper blended in the batch than drawn on its own.
    const float LargeArea = 128 * 128;

    enum Part { All, Inside, Edge }

    static bool Large(Vector2[] pos, int n)
    {
        var lo = pos[0]; var hi = pos[0];
        for (int i = 1; i < n; i++) { lo = Vector2.Min(lo, pos[i]); hi = Vector2.Max(hi, pos[i]); }
        var size = hi - lo;
        return size.X * size.Y >= LargeArea;
    }

    void Triangles(Color color, Vector2[] pos, float[] cov, int n, Part part)
    {
        // Whole triangles within a batch: raylib flushes between them when it must.
        if (n < 4096) Rlgl.CheckRenderBatchLimit(n);
        Rlgl.Begin(DrawMode.Triangles);
        byte last = 0; bool any = false;
        for (int t = 0; t + 2 < n; t += 3)
        {
            if (part != Part.All && (cov[t] >= 1 && cov[t + 1] >= 1 && cov[t + 2] >= 1) != (part == Part.Inside)) continue;
            for (int i = t; i < t + 3; i++)
            {
                byte a = (byte)(color.a * cov[i] + 0.5f);
                if (!any || a != last) { Rlgl.Color4ub(color.r, color.g, color.b, a); last = a; any = true; }
                Rlgl.Vertex2f(pos[i].X + origin.X, pos[i].Y + origin.Y);
            }
        }
        Rlgl.End();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.a == 0) return;
        if (recording) { Record(new Cmd { op = Op.Polygon, at = Keep(points), n = points.Length, color = color }); return; }
        mesh.AddConvex(points, feather);
        Submit(color);
    }

    public void FillRing(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color)
    {
        if (color.a == 0) return;
        if (recording) { int at = Keep(inner); Keep(outer); Record(new Cmd { op = Op.Ring, at = at, n = inner.Length, m = outer.Length, color = color }); return; }
        mesh.AddRing(inner, outer, feather);
        Submit(color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.a == 0) return;
        if (recording) { Record(new Cmd { op = Op.Circle, a = center.X, b = center.Y, c = radius, color = color }); return; }
        mesh.AddCircle(center, radius, feather);
        Submit(color);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0 || color.a == 0) return;
        if (recording) { Record(new Cmd { op = Op.RoundedRect, a = x, b = y, c = w, d = h, e = radius, color = color }); return; }
        float r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (r <= 0.5f)
        {
            Span<Vector2> box = stackalloc Vector2[] { new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h) };
            mesh.AddConvex(box, feather);
        }
        else
        {
            int seg = Math.Clamp((EdgeMesh.CircleSegments(r) + 3) / 4, 2, 16);
            Span<Vector2> pts = stackalloc Vector2[4 * (seg + 1)];
            Span<Vector2> centers = stackalloc Vector2[] { new(x + w - r, y + h - r), new(x + r, y + h - r), new(x + r, y + r), new(x + w - r, y + r) };
            int k = 0;
            for (int q = 0; q < 4; q++)
                for (int i = 0; i <= seg; i++)
                {
                    float a = (q + i / (float)seg) * MathF.PI * 0.5f;
                    pts[k++] = centers[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
            mesh.AddConvex(pts, feather);
        }
        Submit(color);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        int n = points.Length;
        if (n < 2 || color.a == 0) return;
        if (recording) { Record(new Cmd { op = Op.Polyline, at = Keep(points), n = n, a = width, color = color, flag = closed }); return; }
        // One mitred strip rather than a quad a segment and a disc a corner: a long smooth line
        // (a rope wound round a wheel) is then a few hundred triangles, not thousands.
        mesh.AddStrip(points, width, closed, feather);
        float hw = width * 0.5f;
        if (width > 2.5f)
        {
            bool loop = closed && n > 2;
            // A sharp corner is mitred short and rounded off with a disc, and so are open ends.
            for (int i = 0; i < n; i++)
                if ((!loop && (i == 0 || i == n - 1)) || SharpCorner(points, i, loop)) mesh.AddCircle(points[i], hw, feather);
        }
        Submit(color, oneShape: false);
    }

    static bool SharpCorner(ReadOnlySpan<Vector2> p, int i, bool loop)
    {
        int n = p.Length;
        if (!loop && (i == 0 || i == n - 1)) return false;
        var d0 = Unit(p[i] - p[(i - 1 + n) % n]); var d1 = Unit(p[(i + 1) % n] - p[i]);
        if (d0 == Vector2.Zero || d1 == Vector2.Zero) return false;
        var miter = Unit(new Vector2(-d0.Y, d0.X) + new Vector2(-d1.Y, d1.X));
        return miter == Vector2.Zero || Vector2.Dot(miter, new Vector2(-d1.Y, d1.X)) < 0.5f;
    }

    static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-6f ? Vector2.Zero : v / l;
    }

    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        if (texture == null || texture.isDisposed) return;
        if (recording)
        {
            Record(new Cmd { op = Op.Texture, obj = texture, a = center.X, b = center.Y, c = size.X, d = size.Y, e = rotationDegrees, color = tint, version = texture.version });
            hash.Add(RuntimeHelpers.GetHashCode(texture)); hash.Add(texture.version);
            return;
        }
        var t = Upload(texture);
        var src = new Rectangle(0, 0, t.Width, t.Height);
        var dst = new Rectangle(center.X + origin.X, center.Y + origin.Y, size.X, size.Y);
        Raylib.DrawTexturePro(t, src, dst, size * 0.5f, rotationDegrees, C(tint));
    }

    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) => DrawTarget(target, center, size, tint, false);

    public void DrawOpaqueTarget(RenderTarget target, Vector2 center, Vector2 size) => DrawTarget(target, center, size, Color.White, true);

    void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint, bool opaque)
    {
        if (target.isDestroyed) return;
        if (recording)
        {
            Record(new Cmd { op = Op.Target, obj = target, a = center.X, b = center.Y, c = size.X, d = size.Y, color = tint, flag = opaque });
            hash.Add(RuntimeHelpers.GetHashCode(target));
            return;
        }
        var t = ((RenderTexture2D)target.handle).Texture;
        // GPU targets are stored bottom row first: read the source upside down.
        var src = new Rectangle(0, 0, t.Width, -t.Height);
        var dst = new Rectangle(center.X - size.X * 0.5f + origin.X, center.Y - size.Y * 0.5f + origin.Y, size.X, size.Y);
        if (opaque && size.X == t.Width && size.Y == t.Height && dst.X == MathF.Floor(dst.X) && dst.Y == MathF.Floor(dst.Y))
        {
            // Pixel for pixel and opaque: a plain copy, neither blended nor filtered, which a
            // software renderer does several times faster, and the same pixels. Onto the screen
            // it is a copy of the target's memory, faster again.
            if (!inTarget && Blit((RenderTexture2D)target.handle, (int)dst.X, (int)dst.Y)) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.SetTextureFilter(t, TextureFilter.Point);
            Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, C(tint));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return;
        }
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, C(tint));
    }

    Texture2D Upload(Texture texture)
    {
        if (texture.gpu is Texture2D existing && texture.gpuVersion == texture.version) return existing;
        if (texture.gpu is Texture2D same && same.Width == texture.width && same.Height == texture.height)
        {
            // New pixels of the same size go into the texture that is there: no new GPU object.
            fixed (byte* px = texture.pixels) Raylib.UpdateTexture(same, px);
            texture.gpuVersion = texture.version;
            return same;
        }
        if (texture.gpu is Texture2D old) { Raylib.UnloadTexture(old); uploaded.Remove(texture.gpuSlot); }
        Texture2D t;
        fixed (byte* px = texture.pixels)
        {
            var img = new RImage { Data = px, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        texture.gpu = t;
        texture.gpuVersion = texture.version;
        texture.gpuOwner = this;
        texture.gpuSlot = ++nextSlot;
        uploaded[texture.gpuSlot] = (new WeakReference<Texture>(texture), t);
        uploadsSinceSweep++;
        return t;
    }

    Font FontFor(bool b) => fontsLoaded ? (b ? bold : regular) : Raylib.GetFontDefault();

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool b)
    {
        if (recording) { Record(new Cmd { op = Op.Text, obj = text, a = topLeft.X, b = topLeft.Y, c = size, color = color, flag = b }); hash.Add(text); return; }
        DrawTextNow(text, topLeft, size, color, b);
    }

    void DrawTextNow(string text, Vector2 topLeft, float size, Color color, bool b) =>
        Raylib.DrawTextEx(FontFor(b), text, topLeft + origin, size, size * 0.02f, C(color));

    public Vector2 MeasureText(string text, float size, bool b) => Raylib.MeasureTextEx(FontFor(b), text, size, size * 0.02f);

    public void PushClip(float x, float y, float w, float h)
    {
        if (recording) { Record(new Cmd { op = Op.PushClip, a = x, b = y, c = w, d = h }); return; }
        var clip = new Rect(x + origin.X, y + origin.Y, w, h);
        clips.Push(damageClip is Rect d ? Intersect(clip, d) : clip);
        var r = clips.Peek();
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    public void PopClip()
    {
        if (recording) { Record(new Cmd { op = Op.PopClip }); return; }
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0) { var r = clips.Peek(); Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height); }
        else if (screenClip is Rect screen) Scissor(screen);
    }

    // The frame recorded ---------------------------------------------------------------------------
    // A frame is recorded while it is built and drawn at its end, unless it is the very picture
    // already on screen: a screen at rest then costs its update and no drawing at all.

    /// <summary>Frames that show the picture already on screen are not drawn again.</summary>
    public bool skipUnchanged = true;
    /// <summary>Frames drawn and frames left out as unchanged, so far.</summary>
    public long presentedFrames, skippedFrames;
    /// <summary>True when the last frame showed the picture already on screen and drew nothing.</summary>
    public bool lastFrameSkipped { get; private set; }
    // A picture at rest is still drawn again now and then: a window uncovered without a compositor shows it.
    const long RefreshMs = 500;

    enum Op : byte { Polygon, Ring, Circle, RoundedRect, Polyline, Texture, Target, Text, PushClip, PopClip, BeginTarget, EndTarget, CopyScreen }

    struct Cmd
    {
        public Op op;
        public bool flag;
        public int at, n, m;
        public float a, b, c, d, e;
        public Color color;
        public object obj;
        public int version;
    }

    List<Cmd> cmds = new(512);
    Vector2[] points = new Vector2[4096];
    int pointCount;
    HashCode hash;
    bool inFrame, recording, mustPresent, presentedBefore;
    int presentedHash;
    long presentedAt;
    Color frameClear;

    static uint Packed(Color c) => (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);

    void Record(in Cmd c)
    {
        cmds.Add(c);
        hash.Add((byte)c.op); hash.Add(c.flag); hash.Add(c.a); hash.Add(c.b); hash.Add(c.c); hash.Add(c.d); hash.Add(c.e); hash.Add(Packed(c.color));
    }

    int Keep(ReadOnlySpan<Vector2> p)
    {
        if (pointCount + p.Length > points.Length) Array.Resize(ref points, Math.Max(points.Length * 2, pointCount + p.Length));
        int at = pointCount;
        p.CopyTo(points.AsSpan(at));
        pointCount += p.Length;
        foreach (var v in p) { hash.Add(v.X); hash.Add(v.Y); }
        return at;
    }

    /// <summary>Draws what was recorded so far and the rest of the frame as it comes: a read-back or a freed target needs the GPU to have it now.</summary>
    void Flush()
    {
        if (!recording) return;
        recording = false;
        mustPresent = true;
        Replay();
        shownValid = false;
    }

    void Replay()
    {
        BeginFrameNow(frameClear);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(cmds)) Run(c, points);
    }

    void Run(in Cmd c, Vector2[] p)
    {
        switch (c.op)
        {
            case Op.Polygon: FillPolygon(p.AsSpan(c.at, c.n), c.color); break;
            case Op.Ring: FillRing(p.AsSpan(c.at, c.n), p.AsSpan(c.at + c.n, c.m), c.color); break;
            case Op.Circle: FillCircle(new Vector2(c.a, c.b), c.c, c.color); break;
            case Op.RoundedRect: FillRoundedRect(c.a, c.b, c.c, c.d, c.e, c.color); break;
            case Op.Polyline: Polyline(p.AsSpan(c.at, c.n), c.a, c.color, c.flag); break;
            case Op.Texture: DrawTexture((Texture)c.obj, new Vector2(c.a, c.b), new Vector2(c.c, c.d), c.e, c.color); break;
            case Op.Target: DrawTarget((RenderTarget)c.obj, new Vector2(c.a, c.b), new Vector2(c.c, c.d), c.color, c.flag); break;
            case Op.Text: DrawTextNow((string)c.obj, new Vector2(c.a, c.b), c.c, c.color, c.flag); break;
            case Op.PushClip: PushClip(c.a, c.b, c.c, c.d); break;
            case Op.PopClip: PopClip(); break;
            case Op.BeginTarget: BeginTargetNow((RenderTarget)c.obj, c.color); break;
            case Op.EndTarget: EndTarget(); break;
            case Op.CopyScreen: CopyScreenNow((RenderTarget)c.obj); break;
        }
    }

    public void Dispose()
    {
        foreach (var (_, (texture, gpu)) in uploaded)
        {
            Raylib.UnloadTexture(gpu);
            if (texture.TryGetTarget(out var t)) { t.gpu = null; t.gpuOwner = null; }
        }
        uploaded.Clear();
    }
}
