using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Drawing primitives in pixels of the current target (origin top left, y down). The window
/// host draws through Raylib; the headless host draws nothing and keeps render targets on the CPU.
/// </summary>
public interface IGraphics : IDisposable
{
    bool isHeadless { get; }
    /// <summary>
    /// True when each frame is drawn only where it differs from the one on screen: a still picture
    /// kept in a target then saves nothing, and redrawing it would redraw the whole screen.
    /// </summary>
    bool drawsChangesOnly => false;

    void BeginFrame(Color clear);
    void EndFrame();

    RenderTarget CreateRenderTarget(int width, int height);
    void BeginTarget(RenderTarget target, Color clear);
    void EndTarget();
    /// <summary>RGBA pixels of the target, rows top to bottom.</summary>
    byte[] ReadPixels(RenderTarget target);
    /// <summary>
    /// Rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="rows"/> of the target into the
    /// same rows of <paramref name="into"/> (RGBA, top to bottom, the target's size): a large read-back in parts.
    /// </summary>
    void ReadPixelRows(RenderTarget target, int top, int rows, byte[] into)
    {
        int row = target.width * 4;
        Array.Copy(ReadPixels(target), top * row, into, top * row, rows * row);
    }
    void DestroyRenderTarget(RenderTarget target);
    /// <summary>
    /// Copies what this frame has drawn so far on the game screen into <paramref name="into"/>, of
    /// the screen's size; false where that cannot be done (the caller then draws the picture itself).
    /// </summary>
    bool CopyScreen(RenderTarget into) => false;

    /// <summary>Fills a convex polygon given in order (either winding).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);
    /// <summary>
    /// Fills the band between two closed convex loops of matching points (an outline round its
    /// shape), so the shape's inside is not filled twice.
    /// </summary>
    void FillRing(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color)
    {
        int n = Math.Min(inner.Length, outer.Length);
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = inner[i]; quad[1] = outer[i]; quad[2] = outer[j]; quad[3] = inner[j];
            FillPolygon(quad, color);
        }
    }
    void FillCircle(Vector2 center, float radius, Color color);
    void FillRoundedRect(float x, float y, float w, float h, float radius, Color color);
    void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false);
    void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint);
    /// <summary>Draws what a render target holds, upright, stretched over the box.</summary>
    void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint);
    /// <summary>A target whose every pixel is opaque, shown as it is: it replaces what lies under it.</summary>
    void DrawOpaqueTarget(RenderTarget target, Vector2 center, Vector2 size) => DrawTarget(target, center, size, Color.White);
    void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold);
    Vector2 MeasureText(string text, float size, bool bold);
    void PushClip(float x, float y, float w, float h);
    void PopClip();
}
