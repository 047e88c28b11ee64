/*
 * Builds tweens as pairs of closures over a start and an end value, and registers each with the
 * current engine's TweenRunner, which drives them from its Tick. The start is read once, when the
 * tween is made, so a delay or a loop still begins from that value. The returned handle is already
 * registered, and its chained settings apply from the next Tick.
 */
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Move and scale over a duration with an easing curve and a completion callback.</summary>
public static class Tween
{
    /// <summary>
    /// The runner calls apply with eased progress each frame; final runs only from Kill(complete:
    /// true), since a normal finish ends through apply.
    /// </summary>
    static TweenHandle Make(GameObject? target, float duration, Ease ease, Action<float> apply, Action final)
    {
        var h = new TweenHandle { target = target, duration = duration, ease = ease, apply = apply, finalValue = final };
        return GameEngine.Require().tweens.Add(h);
    }

    public static TweenHandle Move(Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        var from = t.position;
        // Lerp does not clamp, so a curve that overshoots carries the position past the end value
        // and back.
        return Make(t.gameObject, duration, ease, p => t.position = Vector3.Lerp(from, to, p), () => t.position = to);
    }

    public static TweenHandle MoveLocal(Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        var from = t.localPosition;
        return Make(t.gameObject, duration, ease, p => t.localPosition = Vector3.Lerp(from, to, p), () => t.localPosition = to);
    }

    public static TweenHandle Scale(Transform t, Vector3 to, float duration, Ease ease = Ease.OutBack)
    {
        var from = t.localScale;
        return Make(t.gameObject, duration, ease, p => t.localScale = Vector3.Lerp(from, to, p), () => t.localScale = to);
    }

    /// <summary>Moves a UI element's anchored position.</summary>
    public static TweenHandle MoveAnchored(UIRect r, Vector2 to, float duration, Ease ease = Ease.OutQuad)
    {
        var from = r.anchoredPosition;
        return Make(r.gameObject, duration, ease, p => r.anchoredPosition = Vector2.Lerp(from, to, p), () => r.anchoredPosition = to);
    }

    /// <summary>Any float, handed to <paramref name="set"/> every frame.</summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float duration, Action<float> set, Ease ease = Ease.Linear) =>
        Make(owner, duration, ease, p => set(from + (to - from) * p), () => set(to));
}
