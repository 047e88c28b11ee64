namespace TapTrials.Engine;

/// <summary>An off-screen image that a camera can draw into.</summary>
public sealed class RenderTarget
{
    public readonly int width;
    public readonly int height;
    /// <summary>Owned by the graphics backend (GPU texture, or CPU pixels when headless).</summary>
    internal object handle;
    public bool isDestroyed { get; internal set; }

    internal RenderTarget(int width, int height, object handle) { this.width = width; this.height = height; this.handle = handle; }
}
