using System.Numerics;
using System.Runtime.CompilerServices;
using TapTrials.Engine;

namespace TapTrials.Game.Tests;

/// <summary>
/// Draws the flat fills on the CPU, blended as the window blends them: render targets (a level's
/// picture, the screen's steady layer) in full, and of the screen only the one pixel a test looks
/// at (<see cref="probe"/>), so a frame costs next to nothing. Texts, lines and textures are left
/// out: what a test reads is where flat fills are meant to show.
/// </summary>
sealed class SoftGraphics : IGraphics
{
    /// <summary>The screen pixel looked at, from the top left.</summary>
    public Vector2 probe;
    /// <summary>What the last frame showed at <see cref="probe"/>.</summary>
    public Color colour { get; private set; }

    readonly HeadlessGraphics made = new();
    readonly ConditionalWeakTable<RenderTarget, byte[]> pixels = new();
    byte[] into;
    int width;
    Color screen;

    public bool isHeadless => false;
    public void BeginFrame(Color clear) { screen = clear; into = null; }
    public void EndFrame() => colour = screen;

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        var t = made.CreateRenderTarget(width, height);
        pixels.Add(t, new byte[width * height * 4]);
        return t;
    }

    public void BeginTarget(RenderTarget target, Color clear)
    {
        into = pixels.TryGetValue(target, out var px) ? px : null;
        width = target.width;
        if (into == null) return;
        for (int i = 0; i < into.Length; i += 4) { into[i] = clear.r; into[i + 1] = clear.g; into[i + 2] = clear.b; into[i + 3] = clear.a; }
    }

    public void EndTarget() => into = null;
    public byte[] ReadPixels(RenderTarget target) => pixels.TryGetValue(target, out var px) ? (byte[])px.Clone() : new byte[target.width * target.height * 4];
    public void DestroyRenderTarget(RenderTarget target) { made.DestroyRenderTarget(target); pixels.Remove(target); }

    static Color Over(Color under, Color c)
    {
        float a = c.a / 255f;
        byte Mix(byte u, byte o) => (byte)Math.Clamp(MathF.Round(u + (o - u) * a), 0, 255);
        return new Color(Mix(under.r, c.r), Mix(under.g, c.g), Mix(under.b, c.b), (byte)Math.Clamp(MathF.Round(under.a + (255 - under.a) * a), 0, 255));
    }

    /// <summary>Blends <paramref name="c"/> over every pixel of the box whose centre <paramref name="inside"/> takes.</summary>
    void Fill(float x0, float y0, float x1, float y1, Func<Vector2, bool> inside, Color c)
    {
        if (into == null)
        {
            var p = probe + new Vector2(0.5f);
            if (p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1 && inside(p)) screen = Over(screen, c);
            return;
        }
        int height = into.Length / 4 / width;
        int ax = Math.Max(0, (int)MathF.Floor(x0)), bx = Math.Min(width - 1, (int)MathF.Ceiling(x1));
        int ay = Math.Max(0, (int)MathF.Floor(y0)), by = Math.Min(height - 1, (int)MathF.Ceiling(y1));
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                if (!inside(new Vector2(x + 0.5f, y + 0.5f))) continue;
                int i = (y * width + x) * 4;
                var o = Over(new Color(into[i], into[i + 1], into[i + 2], into[i + 3]), c);
                into[i] = o.r; into[i + 1] = o.g; into[i + 2] = o.b; into[i + 3] = o.a;
            }
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        // Convex, either winding: inside when no edge has the point on the other side.
        Fill(x0, y0, x1, y1, p =>
        {
            int sign = 0;
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                if (MathF.Abs(cross) < 1e-6f) continue;
                int s = Math.Sign(cross);
                if (sign == 0) sign = s;
                else if (s != sign) return false;
            }
            return true;
        }, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Fill(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius, p => Vector2.Distance(p, center) <= radius, color);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        Fill(x, y, x + w, y + h, p =>
        {
            float cx = Math.Clamp(p.X, x + r, x + w - r), cy = Math.Clamp(p.Y, y + r, y + h - r);
            return Vector2.Distance(p, new Vector2(cx, cy)) <= r + 1e-3f;
        }, color);
    }

    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint)
    {
        // Only the screen's steady layer comes back to the screen: one target the screen's size.
        if (into != null || !pixels.TryGetValue(target, out var px)) return;
        var p = probe + new Vector2(0.5f) - (center - size / 2);
        int x = (int)(p.X * target.width / size.X), y = (int)(p.Y * target.height / size.Y);
        if (x < 0 || y < 0 || x >= target.width || y >= target.height) return;
        int i = (y * target.width + x) * 4;
        screen = Over(screen, new Color(px[i], px[i + 1], px[i + 2], px[i + 3]));
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) { }
    public Vector2 MeasureText(string text, float size, bool bold) => made.MeasureText(text, size, bold);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
    public void Dispose() { }
}
