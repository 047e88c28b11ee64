/*
 * Stores a colour as four bytes that cannot change once built, so the methods that alter a colour
 * return a new one. Channel arithmetic is done in float and cut down to a whole byte rather than
 * rounded. Equality, hash and text all use the four channels.
 */
using System.Globalization;

namespace TapTrials.Engine;

/// <summary>8-bit RGBA colour.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly byte r, g, b, a;

    public Color(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"Bad colour '{hex}'.");
        // Reads two hex digits from offset i: "#FF8000" gives 255, 128 and 0, with alpha 255 as
        // there are only six digits.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, (byte)Math.Clamp(alpha * 255f, 0, 255));

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // With t in [0, 1] the result stays between p and q, so it fits a byte: 200 to 100 at 0.25
        // gives 175.
        byte L(byte p, byte q) => (byte)(p + (q - p) * t);
        return new Color(L(x.r, y.r), L(x.g, y.g), L(x.b, y.b), L(x.a, y.a));
    }

    /// <summary>Scales the RGB channels (a darker or lighter shade).</summary>
    public Color Shade(float k) => new((byte)Math.Clamp(r * k, 0, 255), (byte)Math.Clamp(g * k, 0, 255), (byte)Math.Clamp(b * k, 0, 255), a);

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    /// <summary>
    /// Each channel has its own eight bits, so different colours never share a hash.
    /// </summary>
    public override int GetHashCode() => (r << 24) | (g << 16) | (b << 8) | a;
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"#{r:X2}{g:X2}{b:X2}{a:X2}";
}
