/*
 * Lets the engine run without a window: drawing calls are empty, while a target's bytes pass from
 * CreateRenderTarget through BeginTarget's clear to ReadPixels, until DestroyRenderTarget drops
 * them. CopyScreen keeps the interface's default, false.
 */
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Draws nothing; render targets are CPU buffers filled with their clear colour.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    public bool isHeadless => true;
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }

    /// <summary>
    /// Four bytes per pixel, so 10 × 5 takes 200; they stay zero until BeginTarget fills them.
    /// </summary>
    public RenderTarget CreateRenderTarget(int width, int height) => new(width, height, new byte[width * height * 4]);

    public void BeginTarget(RenderTarget target, Color clear)
    {
        var px = (byte[])target.handle;
        for (int i = 0; i < px.Length; i += 4) { px[i] = clear.r; px[i + 1] = clear.g; px[i + 2] = clear.b; px[i + 3] = clear.a; }
    }

    public void EndTarget() { }
    /// <summary>
    /// A copy, so a later BeginTarget cannot change pixels a caller still holds. The default
    /// ReadPixelRows comes through here, copying the whole buffer for each part.
    /// </summary>
    public byte[] ReadPixels(RenderTarget target) => (byte[])((byte[])target.handle).Clone();
    // A destroyed target is not drawn into or read again: its pixels go now.
    public void DestroyRenderTarget(RenderTarget target) { target.isDestroyed = true; target.handle = null!; }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { }
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }
    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) { }
    /// <summary>
    /// Estimated from length alone, bold ignored: 10 characters at size 20 give 110 × 20, and null
    /// gives width 0.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold) => new((text?.Length ?? 0) * size * 0.55f, size);
    public void PushClip(float x, float y, float w, float h) { }
    public void PopClip() { }
    public void Dispose() { }
}
