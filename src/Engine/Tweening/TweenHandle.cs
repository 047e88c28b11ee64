namespace TapTrials.Engine;

/// <summary>A running tween; chain settings right after making it.</summary>
public sealed class TweenHandle
{
    // No target: the tween ends only when it is done or killed.
    internal GameObject? target;
    // Both given by the Tween call that makes the handle.
    internal Action<float> apply = null!;
    internal Action finalValue = null!;
    internal float duration, elapsed, delay;
    internal Ease ease;
    internal Action? onComplete;
    internal int loopsLeft;
    internal bool yoyo, forward = true;
    internal bool killed, done;

    public bool isActive => !killed && !done;

    public TweenHandle OnComplete(Action a) { onComplete = a; return this; }
    public TweenHandle SetEase(Ease e) { ease = e; return this; }
    public TweenHandle SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    /// <summary>Repeats <paramref name="loops"/> more times (-1 forever), back and forth when <paramref name="pingPong"/>.</summary>
    public TweenHandle SetLoops(int loops, bool pingPong = false) { loopsLeft = loops; yoyo = pingPong; return this; }
    /// <summary>Stops where it is, without the completion callback (unless <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        killed = true;
        if (complete) { finalValue?.Invoke(); onComplete?.Invoke(); }
    }
}
