namespace TapTrials.Game.Ui;

/// <summary>
/// The pictures of the settings switches, drawn once into textures: a pill with a knob, green
/// with the knob on the right when on, grey with the knob on the left when off. The knob's side
/// tells the two apart without the colours.
/// </summary>
public static class SwitchArt
{
    public const int Width = 220, Height = 120;
    const float Outline = 8f;

    static Texture on, off;

    public static Texture On => on ??= Draw(true);
    public static Texture Off => off ??= Draw(false);

    static Texture Draw(bool isOn)
    {
        var px = new byte[Width * Height * 4];
        float r = Height * 0.5f - 2f;
        float cy = Height * 0.5f;
        float left = r + 2f, right = Width - r - 2f;
        float knobR = r - Outline - 8f;
        float knobX = isOn ? right : left;
        var pill = isOn ? Palette.Green : Palette.Steel;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // Distance to the pill: a segment between the two end centres, thickened by r.
                float sx = Math.Clamp(fx, left, right);
                float dPill = MathF.Sqrt((fx - sx) * (fx - sx) + (fy - cy) * (fy - cy)) - r;
                float dKnob = MathF.Sqrt((fx - knobX) * (fx - knobX) + (fy - cy) * (fy - cy)) - knobR;
                var c = Vector4.Zero;
                c = Over(c, Palette.Ink, Cover(dPill));
                c = Over(c, pill, Cover(dPill + Outline));
                c = Over(c, Palette.Ink, Cover(dKnob - Outline * 0.75f));
                c = Over(c, Color.White, Cover(dKnob));
                int i = (y * Width + x) * 4;
                // Stored unpremultiplied, so the soft edge keeps its colour as it fades out.
                float a = c.W;
                px[i] = (byte)MathF.Round(a > 0 ? c.X / a * 255 : 0);
                px[i + 1] = (byte)MathF.Round(a > 0 ? c.Y / a * 255 : 0);
                px[i + 2] = (byte)MathF.Round(a > 0 ? c.Z / a * 255 : 0);
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new Texture(Width, Height, px);
    }

    // Share of a pixel inside a shape, from its signed distance: a one-pixel soft edge.
    static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    // Paints an opaque colour over what is there at coverage k (premultiplied RGBA).
    static Vector4 Over(Vector4 under, Color c, float k) =>
        new Vector4(c.r / 255f * k, c.g / 255f * k, c.b / 255f * k, k) + under * (1 - k);
}
