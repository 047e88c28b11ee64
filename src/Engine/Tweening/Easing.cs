/*
 * Turns a tween's linear time fraction into eased progress, using one closed formula per curve and
 * no state. TweenRunner calls it each frame and passes the result to the tween's apply callback.
 * Every curve gives 0 at t = 0 and 1 at t = 1, up to float rounding.
 */
namespace TapTrials.Engine;

/// <summary>The standard easing curves, t in [0, 1] to progress (which may overshoot for Back and Elastic).</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Overshoots before settling: t = 0.5 already gives about 1.088.
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBounce:
            {
                // Four parabolas that meet at 1: the first reaches it at t = 1/2.75, and the
                // second dips to 0.75 at t = 1.5/2.75.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.OutElastic:
            {
                if (t <= 0) return 0;
                // The formula alone would end near 1.0005, so the end is pinned to exactly 1.
                if (t >= 1) return 1;
                const float c4 = 2 * MathF.PI / 3;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            }
            default: return t;
        }
    }
}
