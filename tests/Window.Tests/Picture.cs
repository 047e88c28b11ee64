/*
 * Holds an image as packed RGB bytes so that tests can crop it, count its colours and compare it
 * with another. FromPng and FromPpm both decode to one layout, rows in order without padding, with
 * pixel (x, y) at byte (y * width + x) * 3. The other methods index by that rule and leave the
 * bytes unchanged; Crop copies its part into a new picture.
 */
using System.Text;
using TapTrials.Engine;

namespace TapTrials.Window.Tests;

/// <summary>RGB pixels of a capture or of the X screen, and the questions the tests ask of them.</summary>
public sealed class Picture
{
    public readonly int width, height;
    readonly byte[] rgb;

    /// <summary>
    /// Keeps the array without copying it or checking its length, so a caller must hand over a
    /// fresh one of exactly w * h * 3 bytes.
    /// </summary>
    Picture(int w, int h, byte[] rgb) { width = w; height = h; this.rgb = rgb; }

    public static Picture FromPng(string path)
    {
        var rgba = PngCodec.Decode(File.ReadAllBytes(path), out var w, out var h);
        var rgb = new byte[w * h * 3];
        // Alpha is dropped, not blended: pixel 2 goes from bytes 8 to 10 of the RGBA data to bytes
        // 6 to 8 here.
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4) { rgb[i] = rgba[j]; rgb[i + 1] = rgba[j + 1]; rgb[i + 2] = rgba[j + 2]; }
        return new Picture(w, h, rgb);
    }

    /// <summary>A binary PPM (P6, 8 bits), which is what "import … ppm:FILE" writes.</summary>
    public static Picture FromPpm(string path)
    {
        var b = File.ReadAllBytes(path);
        int pos = 0;
        // Skips whitespace and # comments, then reads one header word, leaving pos on the
        // whitespace that ended it. At the end of the data it returns an empty string, which the
        // checks or int.Parse below reject.
        string Token()
        {
            while (true)
            {
                while (pos < b.Length && char.IsWhiteSpace((char)b[pos])) pos++;
                if (pos < b.Length && b[pos] == '#') { while (pos < b.Length && b[pos] != '\n') pos++; continue; }
                break;
            }
            var sb = new StringBuilder();
            while (pos < b.Length && !char.IsWhiteSpace((char)b[pos])) sb.Append((char)b[pos++]);
            return sb.ToString();
        }
        if (Token() != "P6") throw new InvalidDataException($"{path} is not a binary PPM.");
        int w = int.Parse(Token()), h = int.Parse(Token()), max = int.Parse(Token());
        if (max != 255) throw new InvalidDataException($"{path}: {max + 1} levels a channel, expected 256.");
        pos++; // the one whitespace byte before the pixels
        if (b.Length - pos < w * h * 3) throw new InvalidDataException($"{path} is cut short.");
        return new Picture(w, h, b.AsSpan(pos, w * h * 3).ToArray());
    }

    public Picture Crop(int x, int y, int w, int h)
    {
        // The corner is clamped first so that the width and height left over cannot be negative:
        // in a picture 100 wide, x 90 with w 30 gives 10 columns.
        x = Math.Clamp(x, 0, width); y = Math.Clamp(y, 0, height);
        w = Math.Min(w, width - x); h = Math.Min(h, height - y);
        var o = new byte[w * h * 3];
        for (int r = 0; r < h; r++) Array.Copy(rgb, ((y + r) * width + x) * 3, o, r * w * 3, w * 3);
        return new Picture(w, h, o);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3) set.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels within a few levels of a colour (window edges are smoothed; flat fills are exact).</summary>
    public int Count(string hex, int tolerance = 3) => CountIn(hex, 0, 0, width, height, tolerance);

    /// <summary>
    /// A part of the rectangle outside the picture is not counted: x0 -10 with w 30 covers columns
    /// 0 to 19.
    /// </summary>
    public int CountIn(string hex, int x0, int y0, int w, int h, int tolerance = 3)
    {
        var c = Convert.FromHexString(hex.TrimStart('#'));
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
            {
                int i = (y * width + x) * 3;
                if (Math.Abs(rgb[i] - c[0]) <= tolerance && Math.Abs(rgb[i + 1] - c[1]) <= tolerance && Math.Abs(rgb[i + 2] - c[2]) <= tolerance) n++;
            }
        return n;
    }

    /// <summary>Pixels of the same place that differ from another picture of the same size.</summary>
    public int Differs(Picture other)
    {
        // Another size counts as wholly different, so a test expecting 0 fails instead of reading
        // out of step.
        if (other.width != width || other.height != height) return pixels;
        int n = 0;
        // The three channel differences are summed: 4 + 4 + 4 = 12 still passes as equal, 5 + 4 +
        // 4 = 13 counts.
        for (int i = 0; i < rgb.Length; i += 3)
            if (Math.Abs(rgb[i] - other.rgb[i]) + Math.Abs(rgb[i + 1] - other.rgb[i + 1]) + Math.Abs(rgb[i + 2] - other.rgb[i + 2]) > 12) n++;
        return n;
    }

    public int pixels => width * height;
}
