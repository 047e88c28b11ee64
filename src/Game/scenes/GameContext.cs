using TapTrials.Services;

namespace TapTrials.Game.Scenes;

/// <summary>What the scenes are built with: the engine and the platform services of this run.</summary>
public sealed class GameContext
{
    public readonly GameEngine engine;
    public readonly IHaptics haptics;
    public readonly IGallery gallery;
    public readonly IAnalytics analytics;
    internal bool servicesBuilt;

    public GameContext(GameEngine engine, IHaptics haptics, IGallery gallery, IAnalytics analytics = null)
    {
        this.engine = engine; this.haptics = haptics; this.gallery = gallery; this.analytics = analytics;
    }
}
