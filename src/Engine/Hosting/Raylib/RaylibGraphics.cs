using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace TapTrials.Engine;

/// <summary>Drawing through Raylib into the window (inside the letterbox) or into render targets.</summary>
public sealed unsafe class RaylibGraphics : IGraphics
{
    Font regular, bold;
    bool fontsLoaded;
    Vector2 origin;
    Vector2 screenOrigin;
    readonly Stack<Rect> clips = new();
    readonly List<Texture> uploaded = new();
    Vector2[] scratch = new Vector2[128];

    public bool isHeadless => false;

    const int FontSize = 80, GlyphPadding = 4;

    /// <summary>A font's glyphs, rasterised into an atlas image off the main thread.</summary>
    sealed class FontAtlas
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public RImage atlas;
    }

    /// <summary>
    /// Starts rasterising the UI fonts on workers, so the work overlaps opening the window; only
    /// the texture upload is left for <see cref="LoadFonts"/>.
    /// </summary>
    public static Task<(object regular, object bold)> PrepareFonts(string regularPath, string boldPath) =>
        Task.Run(() =>
        {
            var r = Task.Run(() => Rasterise(regularPath));
            var b = Task.Run(() => Rasterise(boldPath));
            return ((object)r.Result, (object)b.Result);
        });

    static FontAtlas Rasterise(string path)
    {
        if (path == null || !File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        var f = new FontAtlas { count = 95 };
        fixed (byte* d = data)
        {
            f.glyphs = Raylib.LoadFontData(d, data.Length, FontSize, null, f.count, FontType.Default);
            if (f.glyphs == null) return null;
            Rectangle* recs = null;
            f.atlas = Raylib.GenImageFontAtlas(f.glyphs, &recs, f.count, FontSize, GlyphPadding, 0);
            f.recs = recs;
        }
        return f;
    }

    /// <summary>Loads the UI fonts; missing files fall back to Raylib's own font with a warning.</summary>
    public void LoadFonts(Task<(object regular, object bold)> prepared, Action<string> warn)
    {
        var (r, b) = prepared.GetAwaiter().GetResult();
        regular = Upload(r as FontAtlas, warn);
        bold = b != null ? Upload(b as FontAtlas, warn) : regular;
        fontsLoaded = true;
    }

    static Font Upload(FontAtlas a, Action<string> warn)
    {
        if (a == null) { warn?.Invoke("A UI font is missing; using the built-in font."); return Raylib.GetFontDefault(); }
        var font = new Font { BaseSize = FontSize, GlyphCount = a.count, GlyphPadding = GlyphPadding, Glyphs = a.glyphs, Recs = a.recs };
        font.Texture = Raylib.LoadTextureFromImage(a.atlas);
        Raylib.UnloadImage(a.atlas);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Where the game screen starts inside the window (the letterbox offset).</summary>
    public void SetScreenOrigin(Vector2 o) => screenOrigin = o;

    static RColor C(Color c) => new(c.r, c.g, c.b, c.a);

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(0x1B, 0x1D, 0x2E, 255));
        origin = screenOrigin;
        var screen = new Rect((int)origin.X, (int)origin.Y, Raylib.GetScreenWidth() - 2 * (int)origin.X, Raylib.GetScreenHeight() - 2 * (int)origin.Y);
        Raylib.DrawRectangle((int)screen.x, (int)screen.y, (int)screen.width, (int)screen.height, C(clear));
        // Art past the sides of the 9:16 screen stays out of the letterbox bars.
        screenClip = screen;
        Scissor(screen);
    }

    public void EndFrame()
    {
        Raylib.EndScissorMode();
        screenClip = null;
        Raylib.EndDrawing();
    }

    /// <summary>The game screen inside the window while a frame is drawn; null between frames.</summary>
    Rect? screenClip;

    static void Scissor(Rect r) => Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        // Smooth when a picture is shown at another size than it was drawn.
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return new RenderTarget(width, height, rt);
    }

    public void BeginTarget(RenderTarget target, Color clear)
    {
        if (screenClip != null) Raylib.EndScissorMode();
        Raylib.BeginTextureMode((RenderTexture2D)target.handle);
        Raylib.ClearBackground(C(clear));
        origin = Vector2.Zero;
    }

    public void EndTarget()
    {
        Raylib.EndTextureMode();
        origin = screenOrigin;
        if (screenClip is Rect screen) Scissor(screen);
    }

    public byte[] ReadPixels(RenderTarget target)
    {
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

    public void DestroyRenderTarget(RenderTarget target)
    {
        if (target.isDestroyed) return;
        Raylib.UnloadRenderTexture((RenderTexture2D)target.handle);
        target.isDestroyed = true;
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        int n = points.Length;
        if (n < 3) return;
        if (scratch.Length < n + 1) scratch = new Vector2[n * 2];
        for (int i = 0; i < n; i++) scratch[i] = points[i] + origin;
        fixed (Vector2* p = scratch) Raylib.DrawTriangleFan(p, n, C(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color) => Raylib.DrawCircleV(center + origin, radius, C(color));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0) return;
        var rec = new Rectangle(x + origin.X, y + origin.Y, w, h);
        float m = MathF.Min(w, h);
        if (radius <= 0.5f) { Raylib.DrawRectangleRec(rec, C(color)); return; }
        Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / m), 12, C(color));
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        var c = C(color);
        int n = points.Length;
        if (n < 2) return;
        // One mitred strip rather than a quad a segment and a disc a corner: a long smooth line
        // (a rope wound round a wheel) is then a few hundred triangles, not thousands.
        int m = closed && n > 2 ? n + 1 : n;
        if (strip.Length < 2 * m) strip = new Vector2[4 * m];
        float hw = width * 0.5f;
        bool round = width > 2.5f;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Vector2 prev = i > 0 ? points[i - 1] : closed && n > 2 ? points[n - 1] : p;
            Vector2 next = i < n - 1 ? points[i + 1] : closed && n > 2 ? points[0] : p;
            var d0 = Unit(p - prev); var d1 = Unit(next - p);
            if (d0 == Vector2.Zero) d0 = d1;
            if (d1 == Vector2.Zero) d1 = d0;
            var n0 = new Vector2(-d0.Y, d0.X); var n1 = new Vector2(-d1.Y, d1.X);
            var miter = Unit(n0 + n1);
            if (miter == Vector2.Zero) miter = n1;
            float cos = Vector2.Dot(miter, n1);
            float len = hw / MathF.Max(cos, 0.5f);
            // A sharp corner is mitred short and rounded off with a disc.
            if (round && cos < 0.5f) Raylib.DrawCircleV(p + origin, hw, c);
            strip[2 * i] = p + miter * len + origin;
            strip[2 * i + 1] = p - miter * len + origin;
        }
        if (m > n) { strip[2 * n] = strip[0]; strip[2 * n + 1] = strip[1]; }
        fixed (Vector2* ps = strip) Raylib.DrawTriangleStrip(ps, 2 * m, c);
        if (round && !(closed && n > 2))
        {
            Raylib.DrawCircleV(points[0] + origin, hw, c);
            Raylib.DrawCircleV(points[n - 1] + origin, hw, c);
        }
    }

    Vector2[] strip = new Vector2[64];

    static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-6f ? Vector2.Zero : v / l;
    }

    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        var t = Upload(texture);
        var src = new Rectangle(0, 0, t.Width, t.Height);
        var dst = new Rectangle(center.X + origin.X, center.Y + origin.Y, size.X, size.Y);
        Raylib.DrawTexturePro(t, src, dst, size * 0.5f, rotationDegrees, C(tint));
    }

    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint)
    {
        if (target.isDestroyed) return;
        var t = ((RenderTexture2D)target.handle).Texture;
        // GPU targets are stored bottom row first: read the source upside down.
        var src = new Rectangle(0, 0, t.Width, -t.Height);
        var dst = new Rectangle(center.X - size.X * 0.5f + origin.X, center.Y - size.Y * 0.5f + origin.Y, size.X, size.Y);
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
        if (texture.gpu is Texture2D old) Raylib.UnloadTexture(old);
        fixed (byte* px = texture.pixels)
        {
            var img = new RImage { Data = px, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            texture.gpu = t;
        }
        texture.gpuVersion = texture.version;
        if (!uploaded.Contains(texture)) uploaded.Add(texture);
        return (Texture2D)texture.gpu;
    }

    Font FontFor(bool b) => fontsLoaded ? (b ? bold : regular) : Raylib.GetFontDefault();

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool b) =>
        Raylib.DrawTextEx(FontFor(b), text, topLeft + origin, size, size * 0.02f, C(color));

    public Vector2 MeasureText(string text, float size, bool b) => Raylib.MeasureTextEx(FontFor(b), text, size, size * 0.02f);

    public void PushClip(float x, float y, float w, float h)
    {
        clips.Push(new Rect(x + origin.X, y + origin.Y, w, h));
        var r = clips.Peek();
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.Count > 0) { var r = clips.Peek(); Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)r.width, (int)r.height); }
        else if (screenClip is Rect screen) Scissor(screen);
    }

    public void Dispose()
    {
        foreach (var t in uploaded) if (t.gpu is Texture2D g) { Raylib.UnloadTexture(g); t.gpu = null; }
        uploaded.Clear();
    }
}
