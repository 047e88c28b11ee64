using TapTrials.Game.Ads;
using TapTrials.Game.Core;
using TapTrials.Services;
using TapTrials.Services.Ads;
using TapTrials.Services.Attribution;
using TapTrials.Services.Consent;
using TapTrials.Services.DirectAds;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Scenes;

/// <summary>What the scenes are built with: the engine and the platform services of this run.</summary>
public sealed class GameContext
{
    public readonly GameEngine engine;
    public readonly IHaptics haptics;
    public readonly IGallery gallery;
    public readonly IAnalytics analytics;
    /// <summary>The monetisation services; null where this run has none (no usable deployment).</summary>
    public IMediationSdk mediation;
    public IAttribution attribution;
    public IRemoteConfig remoteConfig;
    public Deployment deployment;
    public IAdCreativeSource creatives;
    public IDirectAdsSdk directAds;
    public IConsentSdk consent;
    /// <summary>Fetch the remote configuration when the first scene wakes, whichever it is (a play script that starts mid-game).</summary>
    public bool fetchOnAnyStart;
    /// <summary>Switch ads off before anything starts, as a purchase restored at start would.</summary>
    public bool noAdsAtStart;
    /// <summary>The levels' feedback effects (ripples, bursts, shakes); off only where a run is compared with and without them.</summary>
    public bool feel = true;
    /// <summary>What this run of play holds between scenes: the level being played, the gauntlet.</summary>
    public PlaySession session => PlaySession.Of(engine);
    /// <summary>The ad orchestrator of the run, once built.</summary>
    public AdsIntegration ads;
    internal bool servicesBuilt;
    internal bool loaderBuilt;

    public GameContext(GameEngine engine, IHaptics haptics, IGallery gallery, IAnalytics analytics = null)
    {
        this.engine = engine; this.haptics = haptics; this.gallery = gallery; this.analytics = analytics;
    }
}
