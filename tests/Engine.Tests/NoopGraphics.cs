/*
 * Fulfils the graphics interface without a device: calls that draw have empty bodies, and calls
 * with a result return something the caller can go on with. The class keeps no state, so begin and
 * end calls are not checked for pairing or order.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>Draws nothing; a test graphics overrides just the calls it wants to watch.</summary>
public abstract class NoopGraphics : IGraphics
{
    public virtual bool isHeadless => true;
    public virtual void BeginFrame(Color clear) { }
    public virtual void EndFrame() { }
    /// <summary>
    /// A HeadlessGraphics made for this one call builds the target, so no backend has to be kept or
    /// disposed here.
    /// </summary>
    public virtual RenderTarget CreateRenderTarget(int width, int height) => new HeadlessGraphics().CreateRenderTarget(width, height);
    public virtual void BeginTarget(RenderTarget target, Color clear) { }
    public virtual void EndTarget() { }
    /// <summary>
    /// Four zero bytes a pixel in a new array: a 2 by 3 target gives 24 bytes.
    /// </summary>
    public virtual byte[] ReadPixels(RenderTarget target) => new byte[target.width * target.height * 4];
    public virtual void DestroyRenderTarget(RenderTarget target) { }
    public virtual void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public virtual void FillRing(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color) { }
    public virtual void FillCircle(Vector2 center, float radius, Color color) { }
    public virtual void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { }
    public virtual void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
    public virtual void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint) { }
    public virtual void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) { }
    public virtual void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) { }
    /// <summary>
    /// Text has no size whatever its length, so a layout test that depends on text width must
    /// override this.
    /// </summary>
    public virtual Vector2 MeasureText(string text, float size, bool bold) => Vector2.Zero;
    public virtual void PushClip(float x, float y, float w, float h) { }
    public virtual void PopClip() { }
    public virtual void Dispose() { }
}
