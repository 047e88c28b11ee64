using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace TapTrials.Engine;

/// <summary>
/// PNG files for screenshots, textures and ad pictures. Reading is stb_image's (every colour type,
/// bit depth and interlace), behind a walk over the chunks that checks their CRCs, since stb_image
/// checks none and a cut or damaged file must fail with a message that says so. Writing deflates
/// with the runtime's zlib: stb_image_write's own deflate took 6 to 20 times as long on a capture.
/// </summary>
public static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    const uint TypeIHDR = 0x49484452; // "IHDR"
    const uint TypeIDAT = 0x49444154; // "IDAT"
    const uint TypeIEND = 0x49454E44; // "IEND"

    /// <summary>An 8-bit RGB (3 channels) or RGBA (4) PNG of the first width × height × channels bytes.</summary>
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
        // The fastest deflate on Up-filtered rows lands well under half the raw size for a capture.
        var output = new MemoryStream((int)Math.Min(needed / 2 + 1024, Array.MaxLength));
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                               // bit depth
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);   // colour type
        WriteChunk(output, TypeIHDR, ihdr);        // deflate, adaptive filtering, no interlace: zeros

        // One IDAT: its header goes first, the rows stream in, then the length is patched.
        long idatStart = output.Position;
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], TypeIDAT);
        output.Write(header);

        var line = new byte[rowBytes + 1];
        line[0] = 2; // Up, on every row: the first row's "previous row" is zeros.
        using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var cur = pixels.Slice(y * rowBytes, rowBytes);
                if (y == 0) cur.CopyTo(line.AsSpan(1));
                else SubtractBytes(cur, pixels.Slice((y - 1) * rowBytes, rowBytes), line.AsSpan(1));
                z.Write(line);
            }
        }

        long dataLength = output.Position - idatStart - 8;
        if (dataLength > int.MaxValue)
            throw new ArgumentException($"Image {width}x{height} compresses to more than one PNG chunk can hold.");
        var buf = output.GetBuffer();
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan((int)idatStart), (uint)dataLength);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(buf.AsSpan((int)idatStart + 4, (int)dataLength + 4)));
        output.Write(crc);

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
        var crc = new Crc32();
        crc.Append(head[4..]);
        crc.Append(data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }

    /// <summary>The size a PNG's header states, from its first 33 bytes; false for anything that is no PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature))
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || BinaryPrimitives.ReadUInt32BigEndian(png[12..]) != TypeIHDR)
            return false;
        if (Crc32.HashToUInt32(png.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(png[29..]))
            return false;
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        if (w <= 0 || h <= 0)
            return false;
        width = w;
        height = h;
        return true;
    }

    /// <summary>The pixels of a PNG as 8-bit RGBA; throws <see cref="InvalidDataException"/> for a cut, damaged or unreadable file.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        CheckChunks(png, out int w, out int h);
        if ((long)w * h * 4 > Array.MaxLength)
            throw new InvalidDataException($"PNG image {w}x{h} is too large to decode.");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            // stb_image's reasons are short words ("bad filter", "not enough pixels").
            throw new InvalidDataException($"PNG corrupt: {e.Message.TrimEnd('\0', ' ')}.", e);
        }
        width = image.Width;
        height = image.Height;
        return image.Data;
    }

    /// <summary>Signature, IHDR first, every chunk whole with its CRC right, image data, IEND.</summary>
    static void CheckChunks(ReadOnlySpan<byte> png, out int w, out int h)
    {
        w = h = 0;
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("Not a PNG file: bad signature.");
        bool haveHeader = false, haveData = false;
        int pos = 8;
        while (true)
        {
            if (pos == png.Length)
                throw new InvalidDataException(haveHeader ? "PNG truncated: missing IEND chunk." : "PNG truncated: no IHDR chunk.");
            if (png.Length - pos < 12)
                throw new InvalidDataException($"PNG truncated: incomplete chunk header at offset {pos}.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 4)..]);
            if (length > int.MaxValue || png.Length - pos - 12 < length)
                throw new InvalidDataException($"PNG truncated: chunk '{TypeName(type)}' at offset {pos} claims {length} bytes.");
            if (Crc32.HashToUInt32(png.Slice(pos + 4, (int)length + 4)) != BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]))
                throw new InvalidDataException($"PNG corrupt: CRC mismatch in chunk '{TypeName(type)}' at offset {pos}.");
            if (!haveHeader)
            {
                if (type != TypeIHDR || length != 13)
                    throw new InvalidDataException("PNG corrupt: the first chunk is no IHDR.");
                w = BinaryPrimitives.ReadInt32BigEndian(png[(pos + 8)..]);
                h = BinaryPrimitives.ReadInt32BigEndian(png[(pos + 12)..]);
                if (w <= 0 || h <= 0)
                    throw new InvalidDataException($"PNG corrupt: invalid size {(uint)w}x{(uint)h}.");
                haveHeader = true;
            }
            else if (type == TypeIDAT)
                haveData |= length > 0;
            else if (type == TypeIEND)
                break;
            pos += 12 + (int)length;
        }
        if (!haveData)
            throw new InvalidDataException("PNG corrupt: no IDAT data.");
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
