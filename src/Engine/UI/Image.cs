/*
 * Draws an outline as a larger rounded rectangle behind, then the texture or the filled bar over
 * it. A set texture takes its own branch, which ignores fillAmount; without one, the outline keeps
 * the full width while the bar shrinks.
 */
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>A filled, optionally rounded and outlined rectangle, or a texture.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    /// <summary>Layout units.</summary>
    public float cornerRadius;
    public float outlineWidth;
    public Color outlineColor = Color.Hex("#2B2D42");
    /// <summary>Share of the width drawn, from the left (a progress bar).</summary>
    public float fillAmount = 1f;
    /// <summary>Fit the texture inside the rectangle without stretching it.</summary>
    public bool preserveAspect = true;

    public override float overhang => outlineWidth;

    public override void Draw(IGraphics g, Rect r, float k)
    {
        float ow = outlineWidth * k, rad = cornerRadius * k;
        if (texture != null)
        {
            var box = r;
            if (preserveAspect && texture.height > 0)
            {
                float ta = texture.width / (float)texture.height, ra = r.width / Math.Max(1e-6f, r.height);
                // The texture fills the tighter side and is centred on the other: 200 by 100 in a
                // 100 by 100 rectangle becomes 100 by 50, starting 25 below the top.
                box = ta > ra
                    ? new Rect(r.x, r.center.Y - r.width / ta * 0.5f, r.width, r.width / ta)
                    : new Rect(r.center.X - r.height * ta * 0.5f, r.y, r.height * ta, r.height);
            }
            if (ow > 0) g.FillRoundedRect(box.x - ow, box.y - ow, box.width + 2 * ow, box.height + 2 * ow, rad + ow, outlineColor);
            g.DrawTexture(texture, box.center, box.size, 0, color);
            return;
        }
        float fill = Math.Clamp(fillAmount, 0, 1);
        if (ow > 0 && outlineColor.a > 0)
            g.FillRoundedRect(r.x - ow, r.y - ow, r.width + 2 * ow, r.height + 2 * ow, rad + ow, outlineColor);
        if (fill <= 0 || color.a == 0) return;
        float w = r.width * fill;
        // The radius is capped at half the drawn width: a 200 pixel bar at 0.1 is 20 wide, so it
        // rounds by at most 10.
        g.FillRoundedRect(r.x, r.y, w, r.height, Math.Min(rad, w * 0.5f), color);
    }
}
