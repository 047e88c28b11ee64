using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Game.Tests;

/// <summary>
/// A desktop service on a bare headless engine of its own: calls made between frames as the game
/// makes them, the trace kept, and an error logged anywhere in the run fails the test at the end.
/// A test class derives from it and disposes its services before the engine goes.
/// </summary>
public abstract class ServiceFixture : IDisposable
{
    public const float Dt = 1f / 120;

    public readonly string tmp;
    public readonly GameEngine e;
    public readonly List<string> trace = new();
    public readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>True inside <see cref="Call"/>: a handler that sees it was raised inside the call.</summary>
    public bool insideCall { get; private set; }

    protected ServiceFixture(string name, int seed)
    {
        tmp = Path.Combine(Path.GetTempPath(), "taptrials-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        e = new GameEngine(new EngineOptions { headless = true, dataDir = tmp, seed = seed });
        e.log.writer = null;
        e.trace.AddSink(trace.Add);
    }

    /// <summary>A call as the game makes it.</summary>
    public void Call(Action call)
    {
        insideCall = true;
        try { call(); }
        finally { insideCall = false; }
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) e.Frame(Dt); }

    public void Until(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++) e.Frame(Dt);
        Assert.True(condition(), $"not within {frames} frames");
    }

    public List<JsonElement> Events(string type) =>
        trace.Select(l => JsonDocument.Parse(l).RootElement).Where(x => x.GetProperty("type").GetString() == type).ToList();

    public List<string> Logs(string level) =>
        Events("log").Where(x => x.GetProperty("level").GetString() == level).Select(x => x.GetProperty("message").GetString()).ToList();

    /// <summary>What a settings parser is given to throw: the pointer kept apart from the message.</summary>
    public sealed class SettingsError(string pointer, string message) : Exception(message)
    {
        public readonly string pointer = pointer;
    }

    /// <summary>The engine and its folder; a derived fixture disposes its services first.</summary>
    public virtual void Dispose()
    {
        e.Dispose();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Assert.Empty(Logs("error"));
    }
}
