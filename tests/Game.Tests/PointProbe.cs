using System.Numerics;
using TapTrials.Engine;

namespace TapTrials.Game.Tests;

/// <summary>
/// Draws nothing, but keeps the colour that lands on one pixel of the screen, each fill blended
/// over the last as the window blends them: what a player sees at that point, read headless.
/// Pictures drawn into render targets (the level list's, the win photo) are left out, and so are
/// texts, lines and textures; a probe is put where a flat fill is meant to show.
/// </summary>
sealed class PointProbe : IGraphics
{
    /// <summary>The pixel looked at, from the top left of the screen.</summary>
    public Vector2 pixel;
    public Color colour { get; private set; }
    int inTarget;
    readonly HeadlessGraphics targets = new();

    public bool isHeadless => false;
    public void BeginFrame(Color clear) { colour = clear; inTarget = 0; }
    public void EndFrame() { }

    public RenderTarget CreateRenderTarget(int width, int height) => targets.CreateRenderTarget(width, height);
    public void BeginTarget(RenderTarget target, Color clear) { targets.BeginTarget(target, clear); inTarget++; }
    public void EndTarget() => inTarget = Math.Max(0, inTarget - 1);
    public byte[] ReadPixels(RenderTarget target) => targets.ReadPixels(target);
    public void DestroyRenderTarget(RenderTarget target) => targets.DestroyRenderTarget(target);

    Vector2 P => pixel + new Vector2(0.5f);

    void Over(Color c)
    {
        if (inTarget > 0) return;
        float a = c.a / 255f;
        byte Mix(byte under, byte over) => (byte)Math.Clamp(MathF.Round(under + (over - under) * a), 0, 255);
        colour = new Color(Mix(colour.r, c.r), Mix(colour.g, c.g), Mix(colour.b, c.b));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Convex, either winding: inside when every edge has the point on the same side.
        var p = P;
        int sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            int s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return;
        }
        if (points.Length >= 3) Over(color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (Vector2.Distance(P, center) <= radius) Over(color);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        var p = P;
        if (p.X < x || p.X > x + w || p.Y < y || p.Y > y + h) return;
        float r = Math.Min(radius, Math.Min(w, h) / 2);
        float cx = Math.Clamp(p.X, x + r, x + w - r), cy = Math.Clamp(p.Y, y + r, y + h - r);
        if (Vector2.Distance(p, new Vector2(cx, cy)) <= r + 1e-3f) Over(color);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }
    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) { }
    public Vector2 MeasureText(string text, float size, bool bold) => targets.MeasureText(text, size, bold);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
    public void Dispose() { }
}
