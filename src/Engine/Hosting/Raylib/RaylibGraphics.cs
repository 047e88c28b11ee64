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

    /// <summary>Loads the UI fonts; missing files fall back to Raylib's own font with a warning.</summary>
    public void LoadFonts(string regularPath, string boldPath, Action<string> warn)
    {
        regular = Load(regularPath, warn);
        bold = boldPath != null ? Load(boldPath, warn) : regular;
        fontsLoaded = true;
    }

    static Font Load(string path, Action<string> warn)
    {
        if (path == null || !File.Exists(path)) { warn?.Invoke($"Font '{path}' not found; using the built-in font."); return Raylib.GetFontDefault(); }
        var f = Raylib.LoadFontEx(path, 80, null, 0);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>Where the game screen starts inside the window (the letterbox offset).</summary>
    public void SetScreenOrigin(Vector2 o) => screenOrigin = o;

    static RColor C(Color c) => new(c.r, c.g, c.b, c.a);

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(0x1B, 0x1D, 0x2E, 255));
        origin = screenOrigin;
        Raylib.DrawRectangle((int)origin.X, (int)origin.Y, Raylib.GetScreenWidth() - 2 * (int)origin.X, Raylib.GetScreenHeight() - 2 * (int)origin.Y, C(clear));
    }

    public void EndFrame() => Raylib.EndDrawing();

    public RenderTarget CreateRenderTarget(int width, int height) => new(width, height, Raylib.LoadRenderTexture(width, height));

    public void BeginTarget(RenderTarget target, Color clear)
    {
        Raylib.BeginTextureMode((RenderTexture2D)target.handle);
        Raylib.ClearBackground(C(clear));
        origin = Vector2.Zero;
    }

    public void EndTarget()
    {
        Raylib.EndTextureMode();
        origin = screenOrigin;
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
        for (int i = 0; i < n - 1; i++) Raylib.DrawLineEx(points[i] + origin, points[i + 1] + origin, width, c);
        if (closed && n > 2) Raylib.DrawLineEx(points[n - 1] + origin, points[0] + origin, width, c);
        if (width > 2.5f) for (int i = 0; i < n; i++) Raylib.DrawCircleV(points[i] + origin, width * 0.5f, c);
    }

    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        var t = Upload(texture);
        var src = new Rectangle(0, 0, t.Width, t.Height);
        var dst = new Rectangle(center.X + origin.X, center.Y + origin.Y, size.X, size.Y);
        Raylib.DrawTexturePro(t, src, dst, size * 0.5f, rotationDegrees, C(tint));
    }

    Texture2D Upload(Texture texture)
    {
        if (texture.gpu is Texture2D existing && texture.gpuVersion == texture.version) return existing;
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
    }

    public void Dispose()
    {
        foreach (var t in uploaded) if (t.gpu is Texture2D g) { Raylib.UnloadTexture(g); t.gpu = null; }
        uploaded.Clear();
    }
}
