using System.Buffers.Binary;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace TapTrials.Engine;

/// <summary>
/// A UI font's glyphs and its atlas image with every mipmap level, made off the main thread and
/// kept in the cache folder. The mipmaps are made here rather than by the GL driver: on a software
/// renderer the driver's first mipmap pass costs over 100 ms of the main thread at start-up.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public GlyphInfo* glyphs;
    public Rectangle* recs;
    public int count;
    public RImage atlas;
    /// <summary>What was wrong with a stored atlas that could not be used, as a sentence; null when none was.</summary>
    public string? cacheProblem;
    // A stored atlas's pixels lie inside the block its file was read into: that block is what is freed.
    byte* block;

    // Raise it with any change to how an atlas is made or stored.
    const int Version = 1;
    const int BytesPerPixel = 2;

    /// <summary>Where the build puts a font's atlas: beside the font, for the glyphs and size it ships with.</summary>
    public static string ShippedPath(string fontPath) => Path.ChangeExtension(fontPath, ".atlas");

    static string KeyOf(byte[] font, int size, int padding, int[] codepoints) =>
        CacheFile.Key("font", Version, size, padding, string.Join(",", codepoints), font);

    /// <summary>
    /// The font's atlas: the one the build made beside the font, else the cache folder's, when
    /// either was made from the same file and settings; else rasterised here and kept in the cache.
    /// </summary>
    public static FontAtlas? Make(string? path, int size, int padding, int[] codepoints, string? cacheDir)
    {
        if (path == null || !File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        var key = KeyOf(data, size, padding, codepoints);
        var shipped = Load(ShippedPath(path), key, codepoints.Length, out var shippedProblem);
        if (shipped != null) return shipped;
        var file = cacheDir == null ? null : Path.Combine(cacheDir, "fonts", Path.GetFileNameWithoutExtension(path) + ".atlas");
        var cached = Load(file, key, codepoints.Length, out var problem);
        string? Said(string? cacheProblem) => string.Join(" ", new[]
        {
            shippedProblem == null ? null : $"The font atlas {shippedProblem}; it was not used.",
            cacheProblem == null ? null : $"The font cache {cacheProblem}; the fonts were made afresh.",
        }.Where(p => p != null)) is { Length: > 0 } said ? said : null;
        if (cached != null)
        {
            cached.cacheProblem = Said(null);
            return cached;
        }
        var made = Rasterise(data, size, padding, codepoints);
        if (made == null) return null;
        made.cacheProblem = Said(problem);
        var bytes = made.Encode();
        if (bytes.Length > 0) CacheFile.Write(file, key, bytes);
        return made;
    }

    /// <summary>Writes the atlas the build ships beside the font (see <see cref="ShippedPath"/>); false if it cannot be made.</summary>
    public static bool WriteShipped(string path, int size, int padding, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        var made = Rasterise(data, size, padding, codepoints);
        var bytes = made?.Encode();
        made?.FreePixels();
        return bytes is { Length: > 0 } && CacheFile.Write(ShippedPath(path), KeyOf(data, size, padding, codepoints), bytes);
    }

    /// <summary>A stored atlas, read straight into native memory; null if absent, stale or unusable (problem says why).</summary>
    static FontAtlas? Load(string? file, string key, int count, out string? problem)
    {
        byte* read = null;
        int length = 0;
        bool ok = CacheFile.ReadInto(file, key, n =>
        {
            length = n;
            read = (byte*)Raylib.MemAlloc((uint)Math.Max(1, n));
            return new Span<byte>(read, n);
        }, out problem);
        var atlas = ok ? Decode(read, length, count) : null;
        if (atlas == null)
        {
            if (read != null) Raylib.MemFree(read);
            if (ok) problem = $"'{file}' holds no usable atlas";
        }
        return atlas;
    }

    /// <summary>Frees the atlas image's pixels (once uploaded, or when not wanted); the glyphs stay.</summary>
    public void FreePixels()
    {
        if (block != null) { Raylib.MemFree(block); block = null; }
        else if (atlas.Data != null) Raylib.UnloadImage(atlas);
        atlas.Data = null;
    }

    static FontAtlas? Rasterise(byte[] data, int size, int padding, int[] codepoints)
    {
        int count = codepoints.Length;
        var f = new FontAtlas { count = count };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            f.glyphs = Raylib.LoadFontData(d, data.Length, size, cp, count, FontType.Default);
            if (f.glyphs == null) return null;
            Rectangle* recs = null;
            f.atlas = Raylib.GenImageFontAtlas(f.glyphs, &recs, count, size, padding, 0);
            f.recs = recs;
        }
        if (f.atlas.Format != PixelFormat.UncompressedGrayAlpha) return f; // not ours to halve: the driver makes its mipmaps
        var levels = Levels(f.atlas.Width, f.atlas.Height, out int total);
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        int level0 = f.atlas.Width * f.atlas.Height * BytesPerPixel;
        Buffer.MemoryCopy(f.atlas.Data, chain, total, level0);
        Raylib.MemFree(f.atlas.Data);
        int at = 0;
        for (int i = 1; i < levels.Length; i++)
        {
            var (pw, ph) = levels[i - 1];
            var (w, h) = levels[i];
            int next = at + pw * ph * BytesPerPixel;
            Halve(chain + at, pw, ph, chain + next, w, h);
            at = next;
        }
        f.atlas.Data = chain;
        f.atlas.Mipmaps = levels.Length;
        return f;
    }

    /// <summary>Each level's size down to 1 × 1, and the bytes of them all.</summary>
    static (int w, int h)[] Levels(int w, int h, out int total)
    {
        var list = new List<(int, int)>();
        total = 0;
        while (true)
        {
            list.Add((w, h));
            total += w * h * BytesPerPixel;
            if (w == 1 && h == 1) break;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return list.ToArray();
    }

    /// <summary>A box filter over 2 × 2 source pixels (the last row or column repeats where the size is odd).</summary>
    static void Halve(byte* src, int sw, int sh, byte* dst, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                for (int c = 0; c < BytesPerPixel; c++)
                {
                    int sum = src[(y0 * sw + x0) * BytesPerPixel + c] + src[(y0 * sw + x1) * BytesPerPixel + c]
                            + src[(y1 * sw + x0) * BytesPerPixel + c] + src[(y1 * sw + x1) * BytesPerPixel + c];
                    dst[(y * w + x) * BytesPerPixel + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }

    const int GlyphBytes = 4 * 4 + 4 * 4;

    byte[] Encode()
    {
        var levels = Levels(atlas.Width, atlas.Height, out int dataLen);
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != levels.Length) return Array.Empty<byte>();
        var buf = new byte[4 + count * GlyphBytes + 4 * 4 + dataLen];
        var s = buf.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, count);
        int at = 4;
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            foreach (int v in new[] { g.Value, g.OffsetX, g.OffsetY, g.AdvanceX }) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], v); at += 4; }
            foreach (float v in new[] { r.X, r.Y, r.Width, r.Height }) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], v); at += 4; }
        }
        foreach (int v in new[] { atlas.Width, atlas.Height, atlas.Mipmaps, dataLen }) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], v); at += 4; }
        new ReadOnlySpan<byte>(atlas.Data, dataLen).CopyTo(s[at..]);
        return buf;
    }

    static int I32(ReadOnlySpan<byte> s, int k) => BinaryPrimitives.ReadInt32LittleEndian(s[(4 * k)..]);
    static float F32(ReadOnlySpan<byte> s, int k) => BinaryPrimitives.ReadSingleLittleEndian(s[(4 * k)..]);

    /// <summary>The atlas stored by <see cref="Encode"/>, or null if the bytes do not make one; its pixels stay in <paramref name="buf"/>.</summary>
    static FontAtlas? Decode(byte* buf, int length, int count)
    {
        var s = new ReadOnlySpan<byte>(buf, length);
        int head = 4 + count * GlyphBytes + 4 * 4;
        if (s.Length < head || BinaryPrimitives.ReadInt32LittleEndian(s) != count) return null;
        int at = 4 + count * GlyphBytes;
        int w = BinaryPrimitives.ReadInt32LittleEndian(s[at..]), h = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
        int mips = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 8)..]), dataLen = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 12)..]);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384) return null;
        var levels = Levels(w, h, out int total);
        if (mips != levels.Length || dataLen != total || s.Length != head + dataLen) return null;

        var f = new FontAtlas { count = count, block = buf };
        f.glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        f.recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        at = 4;
        for (int i = 0; i < count; i++)
        {
            var g = s.Slice(at, GlyphBytes);
            // Drawing needs only the atlas; the glyphs' own images stay empty.
            f.glyphs[i] = new GlyphInfo { Value = I32(g, 0), OffsetX = I32(g, 1), OffsetY = I32(g, 2), AdvanceX = I32(g, 3) };
            f.recs[i] = new Rectangle(F32(g, 4), F32(g, 5), F32(g, 6), F32(g, 7));
            at += GlyphBytes;
        }
        f.atlas = new RImage { Data = buf + head, Width = w, Height = h, Mipmaps = mips, Format = PixelFormat.UncompressedGrayAlpha };
        return f;
    }
}
