using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// What every desktop stand-in for a phone SDK runs on: its own thread, settled by the engine,
/// answers that never come inside the call that asked for them, handlers that cannot hurt the
/// service, and a stop after which nothing more answers.
/// </summary>
internal sealed class ServiceCore : IDisposable
{
    const double MinDelay = 1e-6;

    readonly GameEngine engine;
    readonly ServiceThread thread;
    readonly string logName;
    volatile bool disposed;

    /// <summary><paramref name="logName"/> starts the service's lines in the log ("Ad network").</summary>
    public ServiceCore(GameEngine engine, string threadName, string logName)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.logName = logName;
        thread = NewThread(engine, threadName);
    }

    /// <summary>A service thread the engine settles, a job that throws on it logged as an error.</summary>
    public static ServiceThread NewThread(GameEngine engine, string name)
    {
        var thread = new ServiceThread(name, m => engine.log.Error(m));
        engine.AddService(thread);
        return thread;
    }

    public bool isDisposed => disposed;

    /// <summary>
    /// Every answer waits for the engine's next tick at least: a job due at once would run while the
    /// caller is still inside its call, racing it; this way it runs where the engine settles services.
    /// </summary>
    public void Later(double seconds, Action job)
    {
        if (!disposed) thread.PostAfter(Math.Max(seconds, MinDelay), job);
    }

    /// <summary>A subscriber that throws costs its own callback, not the rest of the answer.</summary>
    public void Raise(string what, Action raise)
    {
        try { raise(); }
        catch (Exception ex) { engine.log.Error($"{logName}: a handler of {what} failed: {ex}"); }
    }

    /// <summary>Stops the thread; anything still due is dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        thread.Dispose();
    }
}
