namespace TapTrials.Engine;

/// <summary>
/// Keeps the window's place as it changes, not only at a clean exit, so a game ended by the system
/// or killed still opens where it was. A change is written a moment after the window has come to
/// rest (a drag moves it every frame), on a pool thread, so a frame never waits for the disk.
/// </summary>
public sealed class PlaceSaver : IDisposable
{
    readonly SettingsStore store;
    readonly Timer timer;
    // The fields; held only for a moment, so the frame that reports a change never waits on a write.
    readonly object gate = new();
    readonly object writing = new();
    readonly TimeSpan rest;
    WindowPlace? due, kept;
    bool disposed;

    /// <summary>Test seam: how many writes reached the store.</summary>
    internal int writes;

    public PlaceSaver(SettingsStore store, WindowPlace? kept, TimeSpan? rest = null)
    {
        this.store = store;
        this.kept = kept;
        this.rest = rest ?? TimeSpan.FromMilliseconds(500);
        timer = new Timer(_ => Write(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>The window is here now; written once it has stayed put for a moment.</summary>
    public void Changed(WindowPlace place)
    {
        lock (gate)
        {
            if (disposed || place == (due ?? kept)) return;
            due = place;
            timer.Change(rest, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Writes <paramref name="final"/> now (the exit's place), or what is still due.</summary>
    public void Flush(WindowPlace? final = null)
    {
        lock (gate)
        {
            if (final is { } f && f != kept) due = f;
            timer.Change(Timeout.Infinite, Timeout.Infinite);
        }
        Write();
    }

    void Write()
    {
        // One write at a time, so the latest place is the last one written.
        lock (writing)
        {
            WindowPlace p;
            lock (gate)
            {
                if (due is not { } d) return;
                p = d;
                due = null;
            }
            p.Save(store);
            lock (gate)
            {
                kept = p;
                writes++;
            }
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        timer.Dispose();
    }
}
