namespace TapTrials.Engine;

/// <summary>The engine log: plain lines to standard error and, as "log" events, to the trace.</summary>
public sealed class Log
{
    readonly GameEngine engine;

    /// <summary>Where lines go besides the trace; standard error by default, null for nowhere.</summary>
    public Action<string, string> writer = static (level, message) => Console.Error.WriteLine(level == "info" ? message : $"[{level}] {message}");

    internal Log(GameEngine engine) => this.engine = engine;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);
    public void Error(string message) => Write("error", message);

    readonly HashSet<string> warnedOnce = new();

    /// <summary>A warning given once a run for <paramref name="key"/>: a lasting fault is news the first time only.</summary>
    public void WarningOnce(string key, string message)
    {
        lock (warnedOnce) if (!warnedOnce.Add(key)) return;
        Warning(message);
    }

    void Write(string level, string message)
    {
        // A line from a service's own thread joins the run's order on the main thread.
        if (!engine.isMainThread) { engine.RunOnMainThread(() => Write(level, message)); return; }
        writer?.Invoke(level, message);
        engine.trace.Emit("log", w => { w.WriteString("level", level); w.WriteString("message", message); });
    }
}
