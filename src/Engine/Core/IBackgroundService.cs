namespace TapTrials.Engine;

/// <summary>
/// A service with a thread of its own (a stand-in for a platform SDK). The engine tells it the
/// time at the start of every frame, before the main-thread queue is run; the service hands its
/// callbacks back through <see cref="GameEngine.RunOnMainThread"/>.
/// </summary>
public interface IBackgroundService : IDisposable
{
    /// <summary>
    /// Called on the main thread with the engine's unscaled time. With <paramref name="settle"/>
    /// the call returns only once the service has done all it had due by <paramref name="now"/>.
    /// </summary>
    void Advance(double now, bool settle);
}
