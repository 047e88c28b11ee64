/*
 * Keeps the list of live tweens and steps each one per Tick: delay, elapsed time, easing, apply,
 * then loop or completion. Killing only sets a flag, and the list is compacted at the end of Tick,
 * so callbacks may add or kill tweens during the pass.
 */
using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>Advances tweens once a frame, after the updates; a tween ends with its target object.</summary>
public sealed class TweenRunner
{
    readonly GameEngine engine;
    readonly List<TweenHandle> running = new();

    internal TweenRunner(GameEngine engine) => this.engine = engine;

    public int Count => running.Count;

    internal TweenHandle Add(TweenHandle h) { running.Add(h); return h; }

    /// <summary>
    /// Leaves values where they are and runs no completion callbacks.
    /// </summary>
    public void KillAll(GameObject? target)
    {
        foreach (var h in running) if (h.target == target) h.killed = true;
    }

    internal void Tick(float dt)
    {
        if (running.Count == 0) return;
        // Tweens added by callbacks during this pass wait for the next Tick.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var h = running[i];
            if (!h.isActive) continue;
            if (h.target != null && h.target.isDestroyed) { h.killed = true; continue; }
            float step = dt; // per tween: the rest of a delay must not shorten the frame for the others
            // With 0.01 s of delay left and a 0.016 s frame, the tween advances 0.006 s.
            if (h.delay > 0) { h.delay -= step; if (h.delay > 0) continue; step = -h.delay; h.delay = 0; }
            h.elapsed += step;
            float t = h.duration <= 0 ? 1 : Math.Min(1, h.elapsed / h.duration);
            float p = Easing.Evaluate(h.ease, h.forward ? t : 1 - t);
            try { h.apply(p); }
            catch (Exception ex) { engine.log.Error($"Tween failed: {ex.Message}"); h.killed = true; continue; }
            if (t < 1) continue;
            if (h.loopsLeft != 0)
            {
                // A negative count is never decremented, so it loops forever.
                if (h.loopsLeft > 0) h.loopsLeft--;
                h.elapsed = 0;
                if (h.yoyo) h.forward = !h.forward;
                continue;
            }
            // Set before the callback, so a Kill from inside it does nothing.
            h.done = true;
            try { h.onComplete?.Invoke(); }
            catch (Exception ex) { engine.log.Error($"Tween callback failed: {ex}"); }
        }
        running.RemoveAll(static h => !h.isActive);
    }
}
