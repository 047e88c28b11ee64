namespace TapTrials.Engine;

/// <summary>
/// What the GL context says it can do: the largest texture, render buffer and viewport, and
/// which renderer it is. Sizes the game asks for (render targets, captures, the window) are
/// fitted inside them; asking for more fails inside the driver or the X library.
/// </summary>
public sealed class GpuLimits
{
    public string renderer = "";
    public int maxTextureSize = 16384;
    public int maxRenderbufferSize = 16384;
    public int maxViewportWidth = 16384, maxViewportHeight = 16384;

    /// <summary>Nothing known: sizes a GL 3.3 context always allows.</summary>
    public static GpuLimits Unknown => new() { maxTextureSize = 1024, maxRenderbufferSize = 1024, maxViewportWidth = 1024, maxViewportHeight = 1024 };

    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swiftshader", "swrast", "software rasterizer" };

    /// <summary>True for a renderer that draws on the CPU, where multisampling costs more than it gives.</summary>
    public bool isSoftware => IsSoftware(renderer);

    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var s in SoftwareNames)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The largest side a render target may have: a texture with a depth buffer beside it.</summary>
    public int maxTargetSide => Math.Max(1, Math.Min(maxTextureSize, maxRenderbufferSize));

    /// <summary>A render target's size shrunk, keeping its shape, to fit the GPU; never below 1 × 1.</summary>
    public (int width, int height) FitTarget(int width, int height) => Fit(width, height, maxTargetSide, maxTargetSide);

    /// <summary>The largest window the GPU can draw all of, keeping the asked shape.</summary>
    public (int width, int height) FitWindow(int width, int height) =>
        Fit(width, height, Math.Max(1, Math.Min(maxViewportWidth, maxRenderbufferSize)), Math.Max(1, Math.Min(maxViewportHeight, maxRenderbufferSize)));

    static (int, int) Fit(int width, int height, int maxW, int maxH)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width <= maxW && height <= maxH) return (width, height);
        double k = Math.Min((double)maxW / width, (double)maxH / height);
        return (Math.Clamp((int)(width * k), 1, maxW), Math.Clamp((int)(height * k), 1, maxH));
    }
}
