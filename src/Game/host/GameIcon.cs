using System.Numerics;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Host;

/// <summary>
/// The game's icon, drawn by code so every size is sharp and no picture file has to be kept in
/// step with the palette: a blue tile with a cream target and a yellow tap at its heart.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks for: the window's, the menus', the launcher's.</summary>
    public static readonly int[] Sizes = { 32, 64, 128, 256 };

    /// <summary>Straight (not premultiplied) RGBA, rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        var pixels = new byte[size * size * 4];
        const int Samples = 4;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                // Averaged over a few points inside the pixel: smooth edges at 16 pixels as at 256.
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var c = At(new Vector2((px + (sx + 0.5f) / Samples) / size, (py + (sy + 0.5f) / Samples) / size));
                        float a = c.a / 255f;
                        sum += new Vector4(c.r * a, c.g * a, c.b * a, a);
                    }
                sum /= Samples * Samples;
                int i = (py * size + px) * 4;
                if (sum.W <= 0) continue;
                pixels[i + 0] = (byte)MathF.Round(sum.X / sum.W);
                pixels[i + 1] = (byte)MathF.Round(sum.Y / sum.W);
                pixels[i + 2] = (byte)MathF.Round(sum.Z / sum.W);
                pixels[i + 3] = (byte)MathF.Round(sum.W * 255f);
            }
        return pixels;
    }

    /// <summary>The icon as a PNG, for the desktop entry.</summary>
    public static byte[] Png(int size) => PngCodec.Encode(Rgba(size), size, size, 4);

    /// <summary>The colour at a point of the unit square (y down); the clear outside the tile.</summary>
    static Color At(Vector2 p)
    {
        const float Edge = 0.045f;
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.44f), 0.2f);
        if (tile > 0) return Color.Clear;
        if (tile > -Edge) return Palette.Ink;
        var centre = new Vector2(0.5f, 0.5f);
        float r = Vector2.Distance(p, centre);
        if (r < 0.1f) return Palette.Yellow;
        if (r < 0.1f + Edge * 0.8f) return Palette.Ink;
        if (r > 0.19f && r < 0.19f + Edge * 0.8f) return Palette.Ink;
        if (r < 0.3f) return Palette.Cream;
        if (r < 0.3f + Edge) return Palette.Ink;
        return Palette.Blue;
    }

    /// <summary>Signed distance to a box of half-size <paramref name="half"/> with rounded corners of radius <paramref name="round"/>.</summary>
    static float RoundedBox(Vector2 p, Vector2 half, float round)
    {
        var q = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }
}
