using System.Collections.Generic;
using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// The thread of a desktop service, as a platform SDK has its own: jobs run on it, in the order
/// they fall due, against the engine's unscaled clock (the engine tells it the time each frame).
/// A job hands its answer to the game with <see cref="GameEngine.RunOnMainThread"/>. When the
/// engine settles its services (headless runs), every job due by a frame's time has run before
/// that frame's callbacks are delivered, so a run answers on the same frames every time.
/// </summary>
public sealed class ServiceThread : IBackgroundService
{
    readonly object gate = new();
    readonly List<(double due, long seq, Action job)> jobs = new();
    readonly Thread thread;
    readonly Action<string>? onError;
    double clock;
    long seq;
    bool busy, stopping;

    public readonly string name;

    /// <summary>The longest a settling frame waits for a job before it gives up on it (a stuck job).</summary>
    public TimeSpan settleLimit = TimeSpan.FromSeconds(10);

    public ServiceThread(string name, Action<string>? onError = null)
    {
        this.name = name;
        this.onError = onError;
        thread = new Thread(Loop) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>The time the engine last told, seconds.</summary>
    public double now { get { lock (gate) return clock; } }

    /// <summary>True on the service's own thread.</summary>
    public bool isCurrent => Thread.CurrentThread == thread;

    public void Post(Action job) => PostAfter(0, job);

    /// <summary>Runs the job once <paramref name="seconds"/> have passed on the engine's clock.</summary>
    public void PostAfter(double seconds, Action job)
    {
        if (job == null) throw new ArgumentNullException(nameof(job));
        if (!(seconds >= 0)) seconds = 0;
        lock (gate)
        {
            if (stopping) return;
            var item = (clock + seconds, seq++, job);
            int i = jobs.Count;
            while (i > 0 && (jobs[i - 1].due > item.Item1)) i--;
            jobs.Insert(i, item);
            Monitor.PulseAll(gate);
        }
    }

    bool HasDue() => jobs.Count > 0 && jobs[0].due <= clock + 1e-9;

    public void Advance(double time, bool settle)
    {
        lock (gate)
        {
            if (time > clock) clock = time;
            // Only a job falling due is worth waking the thread for: a wake every frame per
            // service costs the main thread more than the frame's own work.
            if (HasDue()) Monitor.PulseAll(gate);
            if (!settle) return;
            var deadline = DateTime.UtcNow + settleLimit;
            while (!stopping && (busy || HasDue()))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    onError?.Invoke($"{name}: a job took longer than {settleLimit.TotalSeconds:0} s; the frame goes on without it.");
                    return;
                }
                Monitor.Wait(gate, left);
            }
        }
    }

    void Loop()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                while (!stopping && !HasDue()) Monitor.Wait(gate);
                if (stopping) return;
                job = jobs[0].job;
                jobs.RemoveAt(0);
                busy = true;
            }
            try { job(); }
            catch (Exception ex) { onError?.Invoke($"{name}: {ex.GetType().Name}: {ex.Message}"); }
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            jobs.Clear();
            Monitor.PulseAll(gate);
        }
        if (!isCurrent) thread.Join(TimeSpan.FromSeconds(2));
    }

    public override string ToString() => name;
}
