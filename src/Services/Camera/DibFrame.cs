using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace TapTrials.Services.Camera;

/// <summary>
/// Reads the device-independent bitmaps a capture library hands over (with or without the file
/// header; 24 or 32 bits a pixel, rows bottom first or top first) into RGBA, rows top first.
/// Anything else (a compressed picture, a palette) is not read: the caller stops the feed.
/// </summary>
internal static class DibFrame
{
    const int FileHeader = 14;
    const uint Rgb = 0, BitFields = 3;

    /// <summary>The picture's size, or false when it is not a bitmap this reader takes.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> dib, out int width, out int height, [NotNullWhen(false)] out string? problem) =>
        TryParse(dib, out width, out height, out _, out _, out _, out problem);

    /// <summary>Converts into <paramref name="rgba"/>, which holds exactly width × height × 4 bytes.</summary>
    public static bool TryConvert(ReadOnlySpan<byte> dib, Span<byte> rgba, [NotNullWhen(false)] out string? problem)
    {
        if (!TryParse(dib, out int w, out int h, out bool bottomUp, out int bytesPerPixel, out int offset, out problem)) return false;
        if (rgba.Length != w * h * 4) { problem = "the picture's size changed under the reader"; return false; }
        int stride = (w * bytesPerPixel + 3) & ~3;
        for (int y = 0; y < h; y++)
        {
            var src = dib.Slice(offset + (bottomUp ? h - 1 - y : y) * stride, w * bytesPerPixel);
            var dst = rgba.Slice(y * w * 4, w * 4);
            if (bytesPerPixel == 3)
            {
                for (int x = 0, i = 0, o = 0; x < w; x++, i += 3, o += 4)
                {
                    dst[o] = src[i + 2]; dst[o + 1] = src[i + 1]; dst[o + 2] = src[i]; dst[o + 3] = 255;
                }
            }
            else
            {
                // Little-endian BGRA words to RGBA words. The fourth byte of a camera's 32-bit
                // picture is padding as often as alpha: opaque it is.
                var from = MemoryMarshal.Cast<byte, uint>(src);
                var to = MemoryMarshal.Cast<byte, uint>(dst);
                for (int x = 0; x < from.Length; x++)
                {
                    uint v = from[x];
                    to[x] = ((v >> 16) & 0xFF) | (v & 0xFF00) | ((v & 0xFF) << 16) | 0xFF000000u;
                }
            }
        }
        return true;
    }

    static bool TryParse(ReadOnlySpan<byte> dib, out int width, out int height, out bool bottomUp, out int bytesPerPixel, out int offset, [NotNullWhen(false)] out string? problem)
    {
        width = height = bytesPerPixel = offset = 0; bottomUp = false;
        int info = dib.Length >= 2 && dib[0] == (byte)'B' && dib[1] == (byte)'M' ? FileHeader : 0;
        if (dib.Length < info + 40) { problem = PictureKind(dib); return false; }
        uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(dib[info..]);
        if (headerSize < 40 || headerSize > 1024) { problem = PictureKind(dib); return false; }
        int w = BinaryPrimitives.ReadInt32LittleEndian(dib[(info + 4)..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(dib[(info + 8)..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(dib[(info + 14)..]);
        uint compression = BinaryPrimitives.ReadUInt32LittleEndian(dib[(info + 16)..]);
        if (w <= 0 || h == 0 || h == int.MinValue || w > 16384 || Math.Abs(h) > 16384) { problem = $"a bitmap of {w} × {h} pixels"; return false; }
        if (!(bits == 24 && compression == Rgb) && !(bits == 32 && (compression == Rgb || (compression == BitFields && StandardMasks(dib, info, headerSize)))))
        {
            problem = $"a {bits}-bit bitmap (compression {compression})";
            return false;
        }
        int bpp = bits / 8;
        int pixels = info == FileHeader
            ? (int)BinaryPrimitives.ReadUInt32LittleEndian(dib[10..])
            : (int)headerSize + (compression == BitFields && headerSize == 40 ? 12 : 0);
        long need = (long)pixels + (long)((w * bpp + 3) & ~3) * Math.Abs(h);
        if (pixels < info + headerSize || need > dib.Length) { problem = "a bitmap shorter than its size says"; return false; }
        width = w; height = Math.Abs(h); bottomUp = h > 0; bytesPerPixel = bpp; offset = pixels;
        problem = null;
        return true;
    }

    // Blue in the low byte, then green, then red: anything else would need a mask per pixel.
    static bool StandardMasks(ReadOnlySpan<byte> dib, int info, uint headerSize)
    {
        int at = info + 40;
        if (dib.Length < at + 12) return false;
        return BinaryPrimitives.ReadUInt32LittleEndian(dib[at..]) == 0x00FF0000
            && BinaryPrimitives.ReadUInt32LittleEndian(dib[(at + 4)..]) == 0x0000FF00
            && BinaryPrimitives.ReadUInt32LittleEndian(dib[(at + 8)..]) == 0x000000FF;
    }

    static string PictureKind(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) return "a JPEG picture";
        if (data.Length >= 4 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G') return "a PNG picture";
        return $"{data.Length} bytes that are not a bitmap";
    }
}
