using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// The thread that puts the player's files on disk for the window, so a save's flushes to the
/// disk (a millisecond here, far more on a slow disk) never fall in a frame. Writes run one at a
/// time in the order given, each the same safe write as before (temp, flush, rename, under the
/// folder's lock, merged with what is on disk); <see cref="Flush"/> waits for all given so far,
/// and a read of the files does so first, so it sees the latest write. Disposing flushes.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    readonly Queue<Action> queue = new();
    readonly object gate = new();
    readonly Thread thread;
    bool busy, stopping;

    public StoreWriter()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="write"/> on the writer's thread after the writes given before it.</summary>
    public void Post(Action write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (gate)
        {
            if (!stopping)
            {
                queue.Enqueue(write);
                Monitor.PulseAll(gate);
                return;
            }
        }
        // After disposal (the engine gone) the write is still made, here, once the writes queued
        // before it are on disk, and outside the lock, so a slow disk holds up no one else.
        if (Thread.CurrentThread != thread) thread.Join();
        try { write(); }
        catch (Exception ex) { failed?.Invoke(ex); }
    }

    /// <summary>Waits until every write given so far is on disk (at once when called from a write).</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == thread) return;
        lock (gate)
            while (queue.Count > 0 || busy) Monitor.Wait(gate);
    }

    void Run()
    {
        while (true)
        {
            Action write;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) return;
                write = queue.Dequeue();
                busy = true;
            }
            // Each write reports its own disk faults; one that throws anything else must not stop the rest.
            try { write(); }
            catch (Exception ex) { failed?.Invoke(ex); }
            finally
            {
                lock (gate) { busy = false; Monitor.PulseAll(gate); }
            }
        }
    }

    /// <summary>Told of a write that threw (from the writer's thread).</summary>
    public Action<Exception>? failed;

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            Monitor.PulseAll(gate);
        }
        // What was given before the end is written before the end.
        thread.Join();
    }
}
