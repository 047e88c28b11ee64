using System.Buffers.Binary;
using System.IO.Compression;

namespace TapTrials.Engine;

/// <summary>Minimal PNG reader/writer for screenshots and textures: 8-bit, non-interlaced.</summary>
public static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    const uint TypeIHDR = 0x49484452; // "IHDR"
    const uint TypeIDAT = 0x49444154; // "IDAT"
    const uint TypeIEND = 0x49454E44; // "IEND"

    // Slicing-by-8: eight lookup tables let the CRC eat 8 bytes per step; plain table-driven
    // CRC was a noticeable share of encoding a full-screen capture.
    static readonly uint[] CrcTables = BuildCrcTables();

    static uint[] BuildCrcTables()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        for (int n = 0; n < 256; n++)
            for (int k = 1; k < 8; k++)
                t[k * 256 + n] = (t[(k - 1) * 256 + n] >> 8) ^ t[t[(k - 1) * 256 + n] & 0xFF];
        return t;
    }

    /// <summary>CRC-32 as used by PNG chunks (computed over chunk type + data).</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data) => ~UpdateCrc(0xFFFFFFFFu, data);

    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        var t = CrcTables;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            uint lo = crc ^ BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            crc = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)]
                ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
                ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)]
                ^ t[1 * 256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < data.Length; i++)
            crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Image size must be positive, got {width}x{height}.");
        if (channels != 3 && channels != 4)
            throw new ArgumentException($"Only 3 (RGB) or 4 (RGBA) channels are supported, got {channels}.", nameof(channels));
        long stride = (long)width * channels;
        long needed = stride * height;
        if (stride + 1 > Array.MaxLength || needed > Array.MaxLength)
            throw new ArgumentException($"Image {width}x{height} is too large to encode.");
        if (pixels.Length < needed)
            throw new ArgumentException($"Pixel data has {pixels.Length} bytes, {needed} needed for {width}x{height}x{channels}.", nameof(pixels));

        int rowBytes = (int)stride;
        // Fastest deflate on Up-filtered rows typically lands well under half the raw size for photos.
        var output = new MemoryStream((int)Math.Min(needed / 2 + 1024, Array.MaxLength));
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                               // bit depth
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);   // color type
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;  // deflate, adaptive filtering, no interlace
        WriteChunk(output, TypeIHDR, ihdr);

        // One IDAT: reserve its header, stream the compressed rows in, then patch the length.
        long idatStart = output.Position;
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], TypeIDAT);
        output.Write(header);

        var line = new byte[rowBytes + 1];
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var cur = pixels.Slice(y * rowBytes, rowBytes);
                var dst = line.AsSpan(1);
                if (y == 0)
                {
                    // Up on the first row is just None; Sub still helps smooth gradients.
                    line[0] = 1;
                    cur[..channels].CopyTo(dst);
                    for (int i = channels; i < rowBytes; i++)
                        dst[i] = (byte)(cur[i] - cur[i - channels]);
                }
                else
                {
                    line[0] = 2;
                    var prev = pixels.Slice((y - 1) * rowBytes, rowBytes);
                    SubtractBytes(cur, prev, dst);
                }
                z.Write(line);
            }
        }

        long dataLength = output.Position - idatStart - 8;
        if (dataLength > int.MaxValue)
            throw new ArgumentException($"Image {width}x{height} compresses to more than one PNG chunk can hold.");
        var buf = output.GetBuffer();
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan((int)idatStart), (uint)dataLength);
        uint crc = Crc32(buf.AsSpan((int)idatStart + 4, (int)dataLength + 4));
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);

        WriteChunk(output, TypeIEND, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    static void SubtractBytes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> dst)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int w = System.Numerics.Vector<byte>.Count;
            for (; i + w <= a.Length; i += w)
                (new System.Numerics.Vector<byte>(a[i..]) - new System.Numerics.Vector<byte>(b[i..])).CopyTo(dst[i..]);
        }
        for (; i < a.Length; i++)
            dst[i] = (byte)(a[i] - b[i]);
    }

    static void WriteChunk(Stream s, uint type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], type);
        s.Write(head);
        s.Write(data);
        uint crc = ~UpdateCrc(UpdateCrc(0xFFFFFFFFu, head[4..]), data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || BinaryPrimitives.ReadUInt32BigEndian(png[12..]) != TypeIHDR)
            return false;
        if (Crc32(png.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(png[29..]))
            return false;
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w <= 0 || h <= 0)
            return false;
        width = w;
        height = h;
        return true;
    }

    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file: bad signature.");

        int pos = 8;
        bool haveHeader = false, sawEnd = false;
        int w = 0, h = 0, colorType = 0;
        var idat = new MemoryStream();

        while (pos < png.Length)
        {
            if (png.Length - pos < 12)
                throw new InvalidDataException($"PNG truncated: incomplete chunk header at offset {pos}.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 4)..]);
            if (length > int.MaxValue || png.Length - pos - 12 < length)
                throw new InvalidDataException($"PNG truncated: chunk '{TypeName(type)}' at offset {pos} claims {length} bytes.");
            var data = png.Slice(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32(png.Slice(pos + 4, (int)length + 4)) != storedCrc)
                throw new InvalidDataException($"PNG corrupt: CRC mismatch in chunk '{TypeName(type)}' at offset {pos}.");
            pos += 12 + (int)length;

            if (!haveHeader)
            {
                if (type != TypeIHDR)
                    throw new InvalidDataException("PNG corrupt: first chunk is not IHDR.");
                if (length != 13)
                    throw new InvalidDataException($"PNG corrupt: IHDR has length {length}, expected 13.");
                ReadHeader(data, out w, out h, out colorType);
                haveHeader = true;
            }
            else if (type == TypeIDAT)
                idat.Write(data);
            else if (type == TypeIEND)
            {
                sawEnd = true;
                break;
            }
            // Ancillary chunks (and PLTE, which is only a hint for truecolor) are ignored.
        }

        if (!haveHeader)
            throw new InvalidDataException("PNG truncated: no IHDR chunk.");
        if (!sawEnd)
            throw new InvalidDataException("PNG truncated: missing IEND chunk.");
        if (idat.Length == 0)
            throw new InvalidDataException("PNG corrupt: no IDAT data.");

        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        long stride = (long)w * channels;
        if ((long)w * h * 4 > Array.MaxLength || stride + 1 > Array.MaxLength)
            throw new InvalidDataException($"PNG image {w}x{h} is too large to decode.");

        var pixels = new byte[(long)w * h * 4];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int rowBytes = (int)stride;
            var prev = new byte[rowBytes];
            var cur = new byte[rowBytes];
            var line = new byte[rowBytes + 1];
            for (int y = 0; y < h; y++)
            {
                int got;
                try
                {
                    got = z.ReadAtLeast(line, line.Length, throwOnEndOfStream: false);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"PNG corrupt: bad compressed image data ({e.Message}).", e);
                }
                if (got < line.Length)
                    throw new InvalidDataException($"PNG truncated: image data ends at row {y} of {h}.");
                Unfilter(line[0], line.AsSpan(1), prev, cur, channels, y);
                ExpandToRgba(cur, pixels.AsSpan((int)((long)y * w * 4), w * 4), colorType);
                (prev, cur) = (cur, prev);
            }
        }

        width = w;
        height = h;
        return pixels;
    }

    static void ReadHeader(ReadOnlySpan<byte> d, out int w, out int h, out int colorType)
    {
        w = BinaryPrimitives.ReadInt32BigEndian(d);
        h = BinaryPrimitives.ReadInt32BigEndian(d[4..]);
        if (w <= 0 || h <= 0)
            throw new InvalidDataException($"PNG corrupt: invalid size {(uint)w}x{(uint)h}.");
        int bitDepth = d[8];
        colorType = d[9];
        if (colorType != 0 && colorType != 2 && colorType != 4 && colorType != 6)
            throw new InvalidDataException($"PNG color type {colorType} is not supported (only gray, gray+alpha, RGB, RGBA).");
        if (bitDepth != 8)
            throw new InvalidDataException($"PNG bit depth {bitDepth} is not supported (only 8).");
        if (d[10] != 0 || d[11] != 0)
            throw new InvalidDataException($"PNG compression method {d[10]} / filter method {d[11]} is not supported.");
        if (d[12] != 0)
            throw new InvalidDataException($"PNG interlace method {d[12]} is not supported (only non-interlaced).");
    }

    static void Unfilter(byte filter, ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> cur, int bpp, int y)
    {
        // prev is all zeros on the first row, which is exactly what the format expects there.
        int n = src.Length;
        switch (filter)
        {
            case 0:
                src.CopyTo(cur);
                break;
            case 1:
                for (int i = 0; i < n; i++)
                    cur[i] = (byte)(src[i] + (i >= bpp ? cur[i - bpp] : 0));
                break;
            case 2:
                for (int i = 0; i < n; i++)
                    cur[i] = (byte)(src[i] + prev[i]);
                break;
            case 3:
                for (int i = 0; i < n; i++)
                    cur[i] = (byte)(src[i] + (((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int b = prev[i];
                    int c = i >= bpp ? prev[i - bpp] : 0;
                    cur[i] = (byte)(src[i] + Paeth(a, b, c));
                }
                break;
            default:
                throw new InvalidDataException($"PNG corrupt: unknown filter type {filter} on row {y}.");
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    static void ExpandToRgba(ReadOnlySpan<byte> row, Span<byte> dst, int colorType)
    {
        switch (colorType)
        {
            case 6:
                row.CopyTo(dst);
                break;
            case 2:
                for (int i = 0, o = 0; o < dst.Length; i += 3, o += 4)
                {
                    dst[o] = row[i]; dst[o + 1] = row[i + 1]; dst[o + 2] = row[i + 2]; dst[o + 3] = 255;
                }
                break;
            case 0:
                for (int i = 0, o = 0; o < dst.Length; i++, o += 4)
                {
                    byte g = row[i];
                    dst[o] = g; dst[o + 1] = g; dst[o + 2] = g; dst[o + 3] = 255;
                }
                break;
            case 4:
                for (int i = 0, o = 0; o < dst.Length; i += 2, o += 4)
                {
                    byte g = row[i];
                    dst[o] = g; dst[o + 1] = g; dst[o + 2] = g; dst[o + 3] = row[i + 1];
                }
                break;
        }
    }

    static string TypeName(uint type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((type >> (24 - 8 * i)) & 0xFF);
            c[i] = ch >= 0x20 && ch < 0x7F ? ch : '?';
        }
        return new string(c);
    }
}
