using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using TapTrials.Engine;
using TapTrials.Services.Ads;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// The pictures of a native ad, on the network's thread: cut from a house-ad creative, turned into
/// the bytes a download would bring (good or bad as the settings say) and read back as the SDK
/// reads what it downloaded, so a bad picture takes the path a real one would.
/// </summary>
internal static class NativeAdPictures
{
    /// <summary>The most pixels a side the SDK will decode: a picture claiming more is refused before anything is allocated.</summary>
    public const int MaxSide = 4096;
    /// <summary>What a "huge" picture claims.</summary>
    public const int HugeSide = 20000;

    internal sealed class Picture
    {
        public int width, height;
        public required byte[] rgba;
    }

    /// <summary>
    /// The icon and the large image of an ad made from <paramref name="creative"/>, each null when it
    /// could not be read; <paramref name="problem"/> says why, or is null. A creative without a
    /// picture gives an ad without pictures, which is no problem.
    /// </summary>
    public static (Picture? icon, Picture? image) Prepare(AdCreative? creative, NativePicture kind, out string? problem)
    {
        problem = null;
        if (creative?.rgba == null || creative.width <= 0 || creative.height <= 0 || creative.rgba.Length != creative.width * creative.height * 4)
            return (null, null);
        var icon = Read(Download(creative, DirectAdNetwork.IconSize, DirectAdNetwork.IconSize, kind), out var iconProblem);
        var image = Read(Download(creative, DirectAdNetwork.ImageWidth, DirectAdNetwork.ImageHeight, kind), out var imageProblem);
        if (iconProblem != null || imageProblem != null)
            problem = iconProblem == imageProblem ? iconProblem
                : string.Join("; ", new[] { iconProblem == null ? null : "icon: " + iconProblem, imageProblem == null ? null : "image: " + imageProblem }.Where(p => p != null));
        return (icon, image);
    }

    static byte[] Download(AdCreative creative, int width, int height, NativePicture kind) => kind switch
    {
        NativePicture.Empty => Array.Empty<byte>(),
        // What a picture address answers when the ad server is having a bad day.
        NativePicture.NotImage => Encoding.ASCII.GetBytes("<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1></body></html>\n"),
        NativePicture.Huge => HugePng(),
        // Prepare has checked the pixels are there.
        _ => PngCodec.Encode(Cover(creative.rgba!, creative.width, creative.height, width, height), width, height, 4),
    };

    static Picture? Read(byte[] bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length == 0) { problem = "no bytes"; return null; }
        if (!PngCodec.TryReadSize(bytes, out int w, out int h)) { problem = $"{bytes.Length} bytes that are no PNG"; return null; }
        if (w > MaxSide || h > MaxSide) { problem = $"it claims {w} × {h} pixels, more than {MaxSide} a side"; return null; }
        try
        {
            var rgba = PngCodec.Decode(bytes, out w, out h);
            return new Picture { width = w, height = h, rgba = rgba };
        }
        catch (InvalidDataException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// The pixels of <paramref name="src"/> scaled to cover a picture of the size asked, cut
    /// around its centre; bilinear, which is plenty for a picture made to be looked at small.
    /// </summary>
    internal static byte[] Cover(byte[] src, int sw, int sh, int dw, int dh)
    {
        float scale = MathF.Max((float)dw / sw, (float)dh / sh);
        float x0 = (sw - dw / scale) * 0.5f, y0 = (sh - dh / scale) * 0.5f;
        var xs = new (int a, int b, float f)[dw];
        for (int x = 0; x < dw; x++) xs[x] = Tap(x0 + (x + 0.5f) / scale - 0.5f, sw);
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            var (ya, yb, fy) = Tap(y0 + (y + 0.5f) / scale - 0.5f, sh);
            int rowA = ya * sw * 4, rowB = yb * sw * 4, o = y * dw * 4;
            for (int x = 0; x < dw; x++, o += 4)
            {
                var (xa, xb, fx) = xs[x];
                for (int c = 0; c < 4; c++)
                {
                    float top = src[rowA + xa * 4 + c] + (src[rowA + xb * 4 + c] - src[rowA + xa * 4 + c]) * fx;
                    float bottom = src[rowB + xa * 4 + c] + (src[rowB + xb * 4 + c] - src[rowB + xa * 4 + c]) * fx;
                    dst[o + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
        return dst;
    }

    static (int a, int b, float f) Tap(float at, int size)
    {
        at = Math.Clamp(at, 0, size - 1);
        int a = (int)at;
        return (a, Math.Min(a + 1, size - 1), at - a);
    }

    /// <summary>
    /// A well-formed PNG that claims 20000 × 20000 pixels and holds one row of them: a reader that
    /// trusts its header asks for 1.6 GB before it finds the rest missing.
    /// </summary>
    static byte[] HugePng()
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, HugeSide);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), HugeSide);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA; deflate, adaptive filtering, no interlace
        var row = new MemoryStream();
        using (var z = new ZLibStream(row, CompressionLevel.Fastest, leaveOpen: true)) z.Write(new byte[1 + HugeSide * 4]);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", row.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        s.Write(word);
    }
}
