/*
 * Checks PngCodec from both sides: pictures it encodes are decoded again or taken apart by hand,
 * and files built here byte by byte are given to its decoder. The helpers form a small second PNG
 * writer: FilterRows turns pixels into filtered rows, Zlib packs them, Ihdr and Chunk frame the
 * pieces and BuildPng joins them behind the signature. ToRgba gives the pixels a decode should
 * return. Failure tests damage a good file or build a bad one, then look for a word in the
 * exception message, so those words are part of what the codec must keep.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace TapTrials.Engine.Tests;

public class PngCodecTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    // Expands packed source pixels to RGBA the way the decoder should.
    static byte[] ToRgba(byte[] src, int pixelCount, int colorType)
    {
        // Output is four bytes a pixel whatever the source: grey is copied into three channels,
        // and the types without alpha (0 and 2) get 255.
        var o = new byte[pixelCount * 4];
        for (int p = 0; p < pixelCount; p++)
        {
            switch (colorType)
            {
                case 0: o[p * 4] = o[p * 4 + 1] = o[p * 4 + 2] = src[p]; o[p * 4 + 3] = 255; break;
                case 4: o[p * 4] = o[p * 4 + 1] = o[p * 4 + 2] = src[p * 2]; o[p * 4 + 3] = src[p * 2 + 1]; break;
                case 2: Array.Copy(src, p * 3, o, p * 4, 3); o[p * 4 + 3] = 255; break;
                case 6: Array.Copy(src, p * 4, o, p * 4, 4); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Walks the file from byte 8, just past the signature. A chunk is 4 bytes of length, 4 of
    /// type, the data and 4 of CRC, hence the step of 12 + len. The stored CRC is returned
    /// unchecked, for the caller to compare.
    /// </summary>
    static List<(string Type, byte[] Data, uint Crc)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[], uint)>();
        int pos = 8;
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            chunks.Add((type, png.AsSpan(pos + 8, len).ToArray(), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len))));
            pos += 12 + len;
        }
        return chunks;
    }

    /// <summary>
    /// The CRC covers the type and the data but not the length, so the hash starts at byte 4 and
    /// spans 4 + data.Length bytes. It has to be computed after both have been written.
    /// </summary>
    static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, c, 4);
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc32.HashToUInt32(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    /// <summary>
    /// Takes any numbers, including zero and negative sizes, so that tests can build headers a
    /// decoder must refuse. Bytes 10 and 11, the compression and filter methods, stay 0, the one
    /// value PNG defines for each.
    /// </summary>
    static byte[] Ihdr(int w, int h, byte bitDepth, byte colorType, byte interlace = 0)
    {
        var d = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(d, w);
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(4), h);
        d[8] = bitDepth; d[9] = colorType; d[12] = interlace;
        return d;
    }

    static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream has to be closed before ToArray, because closing it writes the last deflate
        // block and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal))
            z.Write(raw);
        return ms.ToArray();
    }

    static readonly byte[] Sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Gives each chunk a correct CRC, so a decode that fails does so over the content and not over
    /// the framing. The tEXt chunk makes the decoder step over a chunk it doesn't need for the
    /// pixels.
    /// </summary>
    static byte[] BuildPng(byte[] ihdr, byte[] idat, int idatPieces = 1, bool withEnd = true)
    {
        var ms = new MemoryStream();
        ms.Write(Sig);
        ms.Write(Chunk("IHDR", ihdr));
        ms.Write(Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0ignored")));
        // Rounds up so that no bytes are left over: 10 bytes in 3 pieces gives a step of 4 and
        // chunks of 4, 4 and 2. Rounding can also give fewer chunks than asked for: 10 bytes in 6
        // pieces makes five chunks of 2.
        int step = (idat.Length + idatPieces - 1) / idatPieces;
        for (int i = 0; i < idat.Length; i += step)
            ms.Write(Chunk("IDAT", idat[i..Math.Min(idat.Length, i + step)]));
        if (withEnd)
            ms.Write(Chunk("IEND", []));
        return ms.ToArray();
    }

    // Forward filters written independently of the decoder, straight from the PNG definitions.
    static byte[] FilterRows(byte[] pixels, int w, int h, int bpp, Func<int, int> filterForRow)
    {
        // Each output row is one byte longer than its pixels, because the filter number goes in
        // front.
        int stride = w * bpp;
        var raw = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
        {
            int f = filterForRow(y);
            raw[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // The neighbours are a to the left, b above and c above left, taken a whole pixel
                // (bpp bytes) away so that like channels are compared. Outside the picture they
                // count as 0. They are read from the unfiltered pixels, which is what a decoder
                // has rebuilt by the time it reaches this byte.
                int a = i >= bpp ? pixels[y * stride + i - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[(y - 1) * stride + i - bpp] : 0;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => PaethRef(a, b, c),
                };
                // The cast keeps the difference modulo 256: 10 - 20 is stored as 246, and a
                // decoder adding 20 gets 266, which wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
        }
        return raw;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, and on a tie prefers a, then b, then c. With a =
    /// 0, b = 15, c = 10 the estimate is 5 and the distances are 5, 10 and 5, so the result is 0
    /// and not 10. Another tie order would give pixels that other PNG programs read differently.
    /// </summary>
    static int PaethRef(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(1, 1, 4)]
    [InlineData(3, 2, 3)]
    [InlineData(7, 5, 4)]
    [InlineData(33, 17, 3)]
    [InlineData(64, 1, 4)]
    [InlineData(1, 40, 3)]
    public void EncodeThenDecode_ReturnsSamePixels(int w, int h, int channels)
    {
        // The seed is built from the case's own numbers, so the cases don't share a pixel pattern:
        // 7 by 5 with 4 channels uses 7054.
        var src = RandomBytes(w * h * channels, w * 1000 + h * 10 + channels);
        var png = PngCodec.Encode(src, w, h, channels);

        var rgba = PngCodec.Decode(png, out int dw, out int dh);

        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(ToRgba(src, w * h, channels == 4 ? 6 : 2), rgba);
    }

    [Fact]
    public void Encode_IgnoresBytesPastTheImage()
    {
        // A 2 by 2 picture with 4 channels needs 16 bytes. The buffer has 23, and the last 7 must
        // neither raise an error nor reach the output.
        var src = RandomBytes(2 * 2 * 4 + 7, 5);
        var rgba = PngCodec.Decode(PngCodec.Encode(src, 2, 2, 4), out _, out _);
        Assert.Equal(src[..16], rgba);
    }

    [Theory]
    [InlineData(5, 3, 3)]
    [InlineData(2, 9, 4)]
    public void Encode_ProducesWellFormedFile(int w, int h, int channels)
    {
        var src = RandomBytes(w * h * channels, 99);
        var png = PngCodec.Encode(src, w, h, channels);

        Assert.Equal(Sig, png[..8]);
        var chunks = ReadChunks(png);
        // Fixes the exact chunk list, so an encoder that splits its data over several IDAT chunks
        // or adds another chunk fails here.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        foreach (var (type, data, crc) in chunks)
            Assert.Equal(Crc32.HashToUInt32([.. Encoding.ASCII.GetBytes(type), .. data]), crc);

        Assert.Equal(Ihdr(w, h, 8, (byte)(channels == 4 ? 6 : 2)), chunks[0].Data);
        Assert.Empty(chunks[2].Data);

        // Inflate by hand: every row must start with a legal filter byte and the size must be exact.
        var raw = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
            z.CopyTo(raw);
        int stride = w * channels + 1;
        Assert.Equal(h * stride, raw.Length);
        // GetBuffer can be longer than the data written, which is why the length is checked first.
        // For 5 by 3 with 3 channels a row is 16 bytes, so the filter bytes are at 0, 16 and 32 of
        // 48.
        for (int y = 0; y < h; y++)
            Assert.InRange(raw.GetBuffer()[y * stride], 0, 4);
    }

    [Fact]
    public void Encode_CompressesSmoothImagesWell()
    {
        int w = 256, h = 128;
        var src = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                // Neighbouring pixels differ by a constant modulo 256, even where x + y wraps, so
                // good row filters leave long runs of equal bytes. The limit is 98304 / 10, or
                // 9830 bytes.
                src[i] = (byte)x; src[i + 1] = (byte)(x + y); src[i + 2] = (byte)y;
            }
        var png = PngCodec.Encode(src, w, h, 3);
        Assert.True(png.Length < src.Length / 10, $"gradient encoded to {png.Length} bytes");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void Decode_GivesRgbaForEachColorTypeAndFilter(int colorType)
    {
        // Five rows, one for each filter.
        int w = 5, h = 5, bpp = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        var src = RandomBytes(w * h * bpp, colorType);
        // The row number serves as the filter number, so rows 0 to 4 use filters 0 to 4.
        var idat = Zlib(FilterRows(src, w, h, bpp, y => y));

        var rgba = PngCodec.Decode(BuildPng(Ihdr(w, h, 8, (byte)colorType), idat), out int dw, out int dh);

        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(ToRgba(src, w * h, colorType), rgba);
    }

    [Fact]
    public void Decode_ReadsPaletteAndSixteenBitPictures()
    {
        // What a picture from elsewhere may be: a palette of three colours, and 16 bits a channel.
        byte[] plte = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        // The first 0 of each row is its filter byte, and the rest are palette indices: 0, 1, 2, 0
        // gives red, green, blue, red.
        byte[] indices = [0, 0, 1, 2, 0, /* next row */ 0, 2, 1, 0, 0];
        byte[] palette = [.. Sig, .. Chunk("IHDR", Ihdr(4, 2, 8, 3)), .. Chunk("PLTE", plte), .. Chunk("IDAT", Zlib(indices)), .. Chunk("IEND", [])];
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255 },
            PngCodec.Decode(palette, out _, out _));

        // After the filter byte come three big-endian samples. The decoder keeps the high byte of
        // each, so 0x1234 becomes 0x12, and adds an alpha of 255.
        byte[] wide = [0, 0x12, 0x34, 0xAB, 0xCD, 0xFF, 0xFF];
        Assert.Equal(new byte[] { 0x12, 0xAB, 0xFF, 255 }, PngCodec.Decode(BuildPng(Ihdr(1, 1, 16, 2), Zlib(wide)), out _, out _));
    }

    [Fact]
    public void Decode_GivesTheSamePixelsOnManyThreadsAtOnce()
    {
        // A capture's worker and the ad network's thread read pictures at the same time.
        var pngs = Enumerable.Range(0, 16).Select(i => PngCodec.Encode(RandomBytes(37 * 23 * 4, i), 37, 23, 4)).ToArray();
        // Decoded one after another first, as the reference for the 128 decodes that then run on
        // up to 8 threads, 8 for each picture.
        var alone = pngs.Select(p => PngCodec.Decode(p, out _, out _)).ToArray();
        var together = new byte[pngs.Length][];
        Parallel.For(0, pngs.Length * 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => together[i % pngs.Length] = PngCodec.Decode(pngs[i % pngs.Length], out _, out _));
        Assert.Equal(alone, together);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(1000)]
    public void Decode_MixedFiltersAcrossSplitIdatChunks(int pieces)
    {
        int w = 9, h = 11;
        var src = RandomBytes(w * h * 4, 7);
        // Rows 0 to 4 get filters 0, 3, 1, 4, 2 and then the order repeats, so filters follow each
        // other in another order than in the test above.
        var idat = Zlib(FilterRows(src, w, h, 4, y => (y * 3) % 5));

        // 1000 is capped to the data length, which puts each compressed byte in a chunk of its
        // own.
        var rgba = PngCodec.Decode(BuildPng(Ihdr(w, h, 8, 6), idat, Math.Min(pieces, idat.Length)), out _, out _);

        Assert.Equal(src, rgba);
    }

    static byte[] ValidPng() => PngCodec.Encode(RandomBytes(4 * 3 * 3, 1), 4, 3, 3);

    [Fact]
    public void Decode_EveryTruncationThrows()
    {
        var png = ValidPng();
        // Runs from the empty file up to one lacking just its last byte. One of the cuts falls
        // right before IEND, a case close to the missing IEND test below, so a change of wording
        // there has to suit both.
        for (int len = 0; len < png.Length; len++)
        {
            var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png.AsSpan(0, len), out _, out _));
            Assert.Contains(len < 8 ? "signature" : "truncated", ex.Message);
        }
    }

    [Theory]
    [InlineData(0)]   // signature
    [InlineData(3)]
    public void Decode_BadSignatureThrows(int index)
    {
        var png = ValidPng();
        png[index] ^= 0x20;
        var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
        Assert.Contains("signature", ex.Message);
    }

    /// <summary>
    /// The width starts at byte 16, after the signature, length and type, and the 13 header bytes
    /// put the CRC at 29. From the end, IEND takes 12 bytes, so -14 lands in the CRC that closes
    /// IDAT. Flipping byte 17 turns the width 4 into 65540, yet the error must still name the CRC.
    /// </summary>
    [Theory]
    [InlineData(17)]      // IHDR width
    [InlineData(29)]      // IHDR crc
    [InlineData(-14)]     // last IDAT byte
    [InlineData(-1)]      // IEND crc
    public void Decode_CorruptByteFailsCrc(int index)
    {
        var png = ValidPng();
        png[index < 0 ? png.Length + index : index] ^= 0x01;
        var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
        Assert.Contains("CRC", ex.Message);
    }

    public static TheoryData<byte[], string> BadHeaders() => new()
    {
        { Ihdr(2, 2, 5, 6), "PNG corrupt" },       // no such bit depth
        { Ihdr(2, 2, 8, 7), "PNG corrupt" },       // no such colour type
        { Ihdr(2, 2, 8, 3), "PNG corrupt" },       // a palette picture without its palette
        { Ihdr(0, 2, 8, 6), "size" },
        { Ihdr(2, -1, 8, 6), "size" },
        { Ihdr(50000, 50000, 8, 6), "too large" }, // refused before anything is allocated
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void Decode_InvalidHeaderThrows(byte[] ihdr, string expected)
    {
        // Chunk computes the CRC over the bad header, so the checksum matches and the header
        // values themselves must be refused.
        var png = BuildPng(ihdr, Zlib(new byte[64]));
        var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Decode_UnknownFilterTypeThrows()
    {
        var raw = FilterRows(new byte[2 * 2 * 3], 2, 2, 3, _ => 0);
        // A row is 1 + 2 * 3 = 7 bytes, so index 7 opens the second row. Filters end at 4, which
        // makes 5 the first number out of range.
        raw[7] = 5; // second row's filter byte
        var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(BuildPng(Ihdr(2, 2, 8, 2), Zlib(raw)), out _, out _));
        Assert.Contains("filter", ex.Message);
    }

    [Fact]
    public void Decode_TooLittleImageDataThrows()
    {
        var raw = FilterRows(new byte[3 * 3 * 4], 3, 3, 4, _ => 0);
        // Drops one of the 39 bytes before compressing, so the zlib stream is complete in itself
        // and just unpacks to too little.
        var png = BuildPng(Ihdr(3, 3, 8, 6), Zlib(raw[..^1]));
        var ex = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
        Assert.Contains("PNG corrupt", ex.Message);
    }

    [Fact]
    public void Decode_GarbageDeflateStreamThrows()
    {
        // The first two bytes are a valid zlib header, so the failure comes from the deflate data
        // behind it. Just the exception type is checked, not the message.
        var png = BuildPng(Ihdr(3, 3, 8, 6), [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x12]);
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
    }

    [Fact]
    public void Decode_MissingIdatOrIendThrows()
    {
        var idat = Zlib(new byte[2 * 4]);
        var noEnd = BuildPng(Ihdr(1, 2, 8, 6), idat, withEnd: false);
        Assert.Contains("IEND", Assert.Throws<InvalidDataException>(() => PngCodec.Decode(noEnd, out _, out _)).Message);

        byte[] noData = [.. Sig, .. Chunk("IHDR", Ihdr(1, 2, 8, 6)), .. Chunk("IEND", [])];
        Assert.Contains("IDAT", Assert.Throws<InvalidDataException>(() => PngCodec.Decode(noData, out _, out _)).Message);
    }

    [Fact]
    public void TryReadSize_ReadsHeaderOnly()
    {
        var png = PngCodec.Encode(RandomBytes(13 * 7 * 4, 3), 13, 7, 4);
        // The IHDR alone is enough.
        Assert.True(PngCodec.TryReadSize(png.AsSpan(0, 33), out int w, out int h));
        Assert.Equal((13, 7), (w, h));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    public void TryReadSize_RejectsShortInput(int length)
    {
        // 32 bytes stop one short of the end of the header's CRC. A failed read reports false with
        // both sizes 0 instead of throwing.
        Assert.False(PngCodec.TryReadSize(ValidPng().AsSpan(0, length), out int w, out int h));
        Assert.Equal((0, 0), (w, h));
    }

    /// <summary>
    /// Flipping byte 18 turns the width 4 into 1028, a believable size that just the CRC can
    /// expose.
    /// </summary>
    [Theory]
    [InlineData(1)]    // signature
    [InlineData(12)]   // chunk type
    [InlineData(18)]   // width, breaks the CRC
    public void TryReadSize_RejectsDamagedHeader(int index)
    {
        var png = ValidPng();
        png[index] ^= 0x04;
        Assert.False(PngCodec.TryReadSize(png, out _, out _));
    }

    /// <summary>
    /// The buffers for 2 and 5 channels have exactly the right size, so the channel count alone is
    /// at fault there. The last two cases have good dimensions but too few bytes: 15 of 16, and 0
    /// of 9.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, 0)]
    [InlineData(1, -1, 3, 0)]
    [InlineData(1, 1, 2, 2)]
    [InlineData(1, 1, 5, 5)]
    [InlineData(2, 2, 4, 15)]
    [InlineData(3, 1, 3, 0)]
    public void Encode_RejectsBadArguments(int w, int h, int channels, int bytes)
    {
        // Assert.Throws wants this exact type, so a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => PngCodec.Encode(new byte[bytes], w, h, channels));
    }
}
