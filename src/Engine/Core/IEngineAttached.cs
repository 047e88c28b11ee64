namespace TapTrials.Engine;

/// <summary>Components that a subsystem keeps a list of (renderers, colliders, cameras…).</summary>
internal interface IEngineAttached
{
    void Attach(GameEngine engine);
    void Detach(GameEngine engine);
}
