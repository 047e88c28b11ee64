using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// Handle of a running routine. Stopping a handle whose routine has ended does nothing.
/// </summary>
public sealed class Routine
{
    // The scheduler makes a routine with its owner, body and itself.
    internal Component owner = null!;
    internal IEnumerator<Wait> body = null!;
    // The wait, kept field by field: a frame wait then stores no references (no write barriers).
    internal Wait.Kind waitKind;
    internal Func<bool>? until;
    internal Wait? asWait;
    internal double resumeAt;
    internal long waitFrame;
    internal bool finished;
    internal bool stepping;
    internal bool disposeAfterStep;
    internal List<Routine>? waiters;
    internal RoutineScheduler scheduler = null!;

    public bool isRunning => !finished;
    public Component Owner => owner;

    public void Stop() { if (!finished) scheduler?.Finish(this, disposeBody: true); }
}
