using System.Runtime.CompilerServices;

namespace TapTrials.Engine;

/// <summary>
/// An RGBA image in memory; the graphics backend uploads it on first draw and after changes.
/// Whoever makes a texture owns it and disposes it when done (on the main thread): its pixels
/// and its GPU copy go at once. One that is only dropped goes with the garbage, its GPU copy
/// with the backend's next sweep.
/// </summary>
public sealed class Texture : IDisposable
{
    // Every texture not yet disposed, held weakly: what the game still keeps is what is alive here.
    static readonly ConditionalWeakTable<Texture, object?> live = new();

    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>RGBA, rows top to bottom; empty once disposed.</summary>
    public byte[] pixels { get; private set; }
    public bool isDisposed { get; private set; }
    internal int version;
    internal object? gpu;
    internal int gpuVersion = -1;
    /// <summary>The backend holding the GPU copy, told when the texture is disposed.</summary>
    internal IGpuTextures? gpuOwner;
    internal int gpuSlot;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        live.Add(this, null);
    }

    /// <summary>Replaces the image (the size may change).</summary>
    public void SetPixels(int w, int h, byte[] rgba)
    {
        if (isDisposed) throw new ObjectDisposedException(nameof(Texture));
        if (rgba.Length != w * h * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        width = w; height = h; pixels = rgba; version++;
    }

    /// <summary>Loads a PNG file's contents into a new texture.</summary>
    public static Texture FromPng(ReadOnlySpan<byte> png)
    {
        var rgba = PngCodec.Decode(png, out var w, out var h);
        return new Texture(w, h, rgba);
    }

    /// <summary>Lets the pixels and the GPU copy go; drawing it afterwards draws nothing. A second call does nothing.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        pixels = Array.Empty<byte>();
        var owner = gpuOwner;
        gpuOwner = null;
        owner?.Release(this);
        gpu = null;
        live.Remove(this);
    }

    /// <summary>Textures made and not disposed that are still reachable. Collect the garbage first to count only what is kept.</summary>
    public static int CountLive()
    {
        int n = 0;
        foreach (var _ in live) n++;
        return n;
    }
}

/// <summary>A backend that keeps GPU copies of textures.</summary>
internal interface IGpuTextures
{
    /// <summary>On the main thread: frees the GPU copy of a texture being disposed.</summary>
    void Release(Texture texture);
}
