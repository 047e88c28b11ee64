using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// Drives routines: per frame, <see cref="Tick"/> resumes those whose wait is over, and
/// <see cref="TickEndOfFrame"/> those waiting for the end of the frame. A routine ends with its
/// object: deactivating or destroying the object stops it and disposes its iterator.
/// </summary>
public sealed class RoutineScheduler
{
    readonly GameEngine engine;
    readonly List<Routine> active = new(256);
    readonly List<Routine> endOfFrame = new(8);
    bool ticking;
    int finishedSinceCompact;

    internal RoutineScheduler(GameEngine engine) => this.engine = engine;

    public int Count => active.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        if (owner == null) throw new ArgumentNullException(nameof(owner));
        if (body == null) throw new ArgumentNullException(nameof(body));
        var r = new Routine { owner = owner, body = body, scheduler = this };
        if (!owner.gameObject.activeInHierarchy)
        {
            // Matches the rule that routines live only while their object is active.
            engine.log.Warning($"Routine not started: '{owner.gameObject.name}' is inactive.");
            r.finished = true;
            body.Dispose();
            return r;
        }
        active.Add(r);
        Step(r);
        return r;
    }

    /// <summary>Runs one step of the body and files the routine under its new wait.</summary>
    void Step(Routine r)
    {
        bool more;
        r.stepping = true;
        try { more = r.body.MoveNext(); }
        catch (Exception ex)
        {
            engine.log.Error($"Routine of {r.owner} failed: {ex}");
            more = false;
        }
        r.stepping = false; // the catch takes every failure, so no finally is needed
        if (r.finished)
        {
            // Stopped from inside its own step: its finally runs now, not in the middle of the step.
            if (r.disposeAfterStep) { r.disposeAfterStep = false; DisposeBody(r); }
            return;
        }
        if (!more) { Finish(r, disposeBody: true); return; }
        var wait = r.body.Current ?? Wait.NextFrame;
        r.waitKind = wait.kind;
        switch (wait.kind)
        {
            case Wait.Kind.NextFrame:
                r.waitFrame = engine.frameCount;
                break;
            case Wait.Kind.Seconds:
                r.resumeAt = engine.timeNow + wait.seconds;
                r.waitFrame = engine.frameCount;
                break;
            case Wait.Kind.EndOfFrame:
                endOfFrame.Add(r);
                break;
            case Wait.Kind.Until:
                r.until = wait.condition;
                break;
            case Wait.Kind.Routine:
                var target = wait.routine;
                if (target == null || target.finished) { Step(r); return; }
                (target.waiters ??= new List<Routine>(1)).Add(r);
                break;
        }
    }

    internal void Finish(Routine r, bool disposeBody)
    {
        if (r.finished) return;
        r.finished = true;
        finishedSinceCompact++;
        if (disposeBody)
        {
            if (r.stepping) r.disposeAfterStep = true;
            else DisposeBody(r);
        }
        if (!ticking) active.Remove(r);
        var w = r.waiters;
        r.waiters = null;
        if (w == null) return;
        // A parent waiting on this routine resumes at once, in the same pass.
        foreach (var parent in w)
            if (!parent.finished) Step(parent);
    }

    void DisposeBody(Routine r)
    {
        try { r.body.Dispose(); } catch (Exception ex) { engine.log.Error($"Routine cleanup failed: {ex.Message}"); }
    }

    /// <summary>The routine pass of the frame.</summary>
    internal void Tick()
    {
        ticking = true;
        var now = engine.timeNow;
        var frame = engine.frameCount;
        // Routines started during this pass run their first step at once and are left for next frame.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(active);
        // The span is this pass's routines; ones started during it are appended after it.
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (r.finished) continue;
            switch (r.waitKind)
            {
                case Wait.Kind.NextFrame:
                    if (frame > r.waitFrame) Step(r);
                    break;
                case Wait.Kind.Seconds:
                    if (frame > r.waitFrame && now >= r.resumeAt - 1e-9) Step(r);
                    break;
                case Wait.Kind.Until:
                    if (ConditionHolds(r)) Step(r);
                    break;
            }
        }
        ticking = false;
        Compact();
    }

    // Kept out of the pass so the loop itself has no exception handling to slow it.
    bool ConditionHolds(Routine r)
    {
        // An Until wait always brings its condition.
        try { return r.until!(); }
        catch (Exception ex)
        {
            engine.log.Error($"Routine wait of {r.owner} failed: {ex.Message}");
            Finish(r, true);
            return false;
        }
    }

    internal void TickEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        ticking = true;
        foreach (var r in batch)
            if (!r.finished) Step(r);
        ticking = false;
        Compact();
    }

    void Compact()
    {
        if (finishedSinceCompact == 0) return;
        finishedSinceCompact = 0;
        active.RemoveAll(static r => r.finished);
        endOfFrame.RemoveAll(static r => r.finished);
    }

    /// <summary>Stops the routines of components whose object is no longer active.</summary>
    internal void StopInactive(GameObject root)
    {
        bool was = ticking;
        ticking = true;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.finished) continue;
            var o = r.owner.gameObject;
            if ((!o.activeInHierarchy || r.owner.destroyed || o.isDestroyed) && o.transform.IsChildOf(root.transform))
                Finish(r, true);
        }
        ticking = was;
        if (!ticking) Compact();
    }

    internal void StopAllOf(Component owner)
    {
        bool was = ticking;
        ticking = true;
        for (int i = 0; i < active.Count; i++)
            if (active[i].owner == owner) Finish(active[i], true);
        ticking = was;
        if (!ticking) Compact();
    }

    internal void StopAll()
    {
        ticking = true;
        foreach (var r in active) Finish(r, true);
        ticking = false;
        active.Clear();
        endOfFrame.Clear();
    }
}
