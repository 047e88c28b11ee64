namespace TapTrials.Engine;

/// <summary>An RGBA image in memory; the graphics backend uploads it on first draw and after changes.</summary>
public sealed class Texture
{
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>RGBA, rows top to bottom.</summary>
    public byte[] pixels { get; private set; }
    internal int version;
    internal object gpu;
    internal int gpuVersion = -1;

    public Texture(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
    }

    /// <summary>Replaces the image (the size may change).</summary>
    public void SetPixels(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        width = w; height = h; pixels = rgba; version++;
    }

    /// <summary>Loads a PNG file's contents into a new texture.</summary>
    public static Texture FromPng(ReadOnlySpan<byte> png)
    {
        var rgba = PngCodec.Decode(png, out var w, out var h);
        return new Texture(w, h, rgba);
    }
}
