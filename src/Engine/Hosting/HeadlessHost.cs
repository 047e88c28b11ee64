namespace TapTrials.Engine;

/// <summary>Runs an engine without a window at a fixed step, as fast as the CPU allows.</summary>
public sealed class HeadlessHost
{
    public readonly GameEngine engine;
    public readonly float dt;

    public HeadlessHost(GameEngine engine, float dt = 1f / 120f)
    {
        if (!(dt > 0) || dt > 1f) throw new ArgumentOutOfRangeException(nameof(dt), "The step must be in (0, 1] seconds.");
        this.engine = engine; this.dt = dt;
    }

    public void Step() => engine.Frame(dt);

    public void Run(int frames) { for (int i = 0; i < frames; i++) engine.Frame(dt); }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        Run(frames);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the timeout passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        int frames = (int)Math.Ceiling(timeoutSeconds / dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            engine.Frame(dt);
        }
        return condition();
    }
}
