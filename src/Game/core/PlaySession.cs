using System.Runtime.CompilerServices;
using TapTrials.Game.Levels.Tap;
using TapTrials.Services.Camera;

namespace TapTrials.Game.Core;

/// <summary>
/// What one run of play holds between scenes, one per engine: the level being played, the
/// gauntlet's run, the direct network's start, the gauntlet card on screen. A new run (the app's
/// start, a test's) is a new engine and so starts with a fresh one: nothing to reset by hand.
/// </summary>
public sealed class PlaySession
{
    /// <summary>0-based index of the level "GamePlay" shows; in memory only, every run starts at 0.</summary>
    public int level;

    /// <summary>The gauntlet under way, if any.</summary>
    public readonly GauntletState gauntlet = new();

    /// <summary>The direct network reported its start: its native slots may load.</summary>
    public bool directAdsStarted;

    /// <summary>The cameras this run sees, where the command line or a play script names them.</summary>
    public Func<GameEngine, ICameraSource> cameras;

    /// <summary>The gameplay scene's replay director while it lives.</summary>
    internal IReplayState replay;

    /// <summary>A replay is playing: no photo, no level event, no ad.</summary>
    public bool replaying => replay?.playing == true;

    /// <summary>The button of the gauntlet card on screen, which Enter presses.</summary>
    internal Button gauntletCard;

    static readonly ConditionalWeakTable<GameEngine, PlaySession> perEngine = new();

    public static PlaySession Of(GameEngine engine) => perEngine.GetValue(engine, _ => new PlaySession());

    /// <summary>The running engine's session.</summary>
    public static PlaySession Current => Of(GameEngine.Require());
}

/// <summary>What the layers under the replay ask of it.</summary>
public interface IReplayState
{
    bool playing { get; }
}

/// <summary>One gauntlet: its order, the round, the lives left and the rounds cleared.</summary>
public sealed class GauntletState
{
    public bool running;
    public int seed;
    public int[] order = Array.Empty<int>();
    public int round;
    public int lives;
    public int cleared;
    /// <summary>The round's panel has shown: its life is settled, and a retry would pay for it twice.</summary>
    public bool decided;

    /// <summary>Ends the run where it stands (the player left it); its score is not offered.</summary>
    public void Stop() => running = false;
}
