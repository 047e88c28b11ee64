/*
 * Checks that work handed to the engine from other threads, or for later, runs on the thread that
 * runs the frames and at the right time. Callbacks wait in a queue until a frame drains it, so the
 * tests queue something, run frames, and look at what ran, where and in which order. Log and trace
 * lines take the same kind of route. The last test covers delayed calls, which count game time and
 * stand still during a pause.
 */
namespace TapTrials.Engine.Tests;

public sealed class MainThreadDeliveryTests
{
    /// <summary>
    /// An empty component that, inside this class, hides the logging Probe the other tests use.
    /// </summary>
    sealed class Probe : Component { }

    [Fact]
    public void CallbacksFromManyThreads_RunOnTheMainThreadInArrivalOrder_NoneLost()
    {
        using var h = Harness.With(_ => { });
        var engine = h.engine;
        // The test's own thread runs the frames, so it is the main thread here.
        int mainThread = Environment.CurrentManagedThreadId;
        const int threads = 8, each = 2000;
        var gate = new object();
        int stamp = 0;
        var ran = new List<(int stamp, int thread, int seq, int on)>();
        // Holds the workers until all eight are ready, so that their queueing really overlaps.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                // The loop variable is shared by all closures of the loop, and the callbacks run
                // later; without this copy they could read a later value of i.
                int seq = i;
                // The stamp and the queueing happen together, so the stamp order is the arrival order.
                lock (gate)
                {
                    int s = ++stamp;
                    engine.RunOnMainThread(() => ran.Add((s, t, seq, Environment.CurrentManagedThreadId)));
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the workers are still queueing.
        while (workers.Any(w => w.IsAlive)) h.Frame();
        // Catches callbacks queued after the last frame of the loop had drained the queue.
        h.Frame();

        Assert.Equal(threads * each, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.on));
        // Stamps 1 to 16000 in unbroken order show that nothing was lost, doubled or swapped.
        Assert.Equal(Enumerable.Range(1, threads * each), ran.Select(r => r.stamp));
        foreach (var byThread in ran.GroupBy(r => r.thread))
            Assert.Equal(Enumerable.Range(0, each), byThread.Select(r => r.seq));
    }

    [Fact]
    public void CallbackQueuedDuringTheDrain_WaitsForTheNextFrame()
    {
        using var h = Harness.With(_ => { });
        var frames = new List<long>();
        h.engine.RunOnMainThread(() =>
        {
            frames.Add(h.engine.frameCount);
            // Queued from inside a running callback in frame 1, so it must run in frame 2.
            // Draining until the queue is empty would let a callback that queues itself hold up
            // the frame forever.
            h.engine.RunOnMainThread(() => frames.Add(h.engine.frameCount));
        });
        h.Frames(2);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void ComponentCallback_AfterItsObjectWasDestroyed_DoesNothing()
    {
        Probe probe = null;
        using var h = Harness.With(_ => probe = new GameObject("probe").AddComponent<Probe>());
        h.Frame();
        int calls = 0;
        GameObject.Destroy(probe.gameObject);
        h.Frame();
        // The C# reference outlives the destroyed object, so the call itself is valid; its
        // callback has to be dropped without an error.
        probe.RunOnMainThread(() => calls++);
        h.Frames(2);
        Assert.Equal(0, calls);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void LogAndTraceFromAnotherThread_ArriveOnTheMainThread()
    {
        using var h = Harness.With(_ => { });
        var lines = new List<(string line, int thread)>();
        h.engine.trace.AddSink(l => lines.Add((l, Environment.CurrentManagedThreadId)));
        var t = new Thread(() => { h.engine.log.Info("from a worker"); h.engine.trace.Emit("probe"); });
        t.Start(); t.Join();
        // Join has returned, so both calls are complete, yet the sink must see nothing before a
        // frame runs.
        Assert.Empty(lines);
        h.Frame();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(Environment.CurrentManagedThreadId, l.thread));
        Assert.Contains("from a worker", lines[0].line);
        Assert.Contains("\"probe\"", lines[1].line);
    }

    [Fact]
    public void Invoke_CallsAfterGameSeconds_AndNotWhilePaused()
    {
        Probe probe = null;
        using var h = Harness.With(_ => probe = new GameObject("probe").AddComponent<Probe>());
        h.Frame();
        double at = -1;
        probe.Invoke(() => at = h.engine.timeNow, 2f);
        h.Frames(120);
        // One second has run by now. The 600 paused frames last five seconds, which would set off
        // the call if they counted; the 122 frames after the pause complete the two seconds.
        h.engine.input.SetFocus(false);
        h.Frames(600);
        Assert.Equal(-1, at);
        h.engine.input.SetFocus(true);
        h.Frames(122);
        Assert.InRange(at, 2.0 - 1e-6, 2.0 + Harness.Dt + 1e-6);
    }
}
