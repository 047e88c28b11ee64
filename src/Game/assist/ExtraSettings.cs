using System.Runtime.CompilerServices;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Assist;

/// <summary>
/// What the game keeps beside the three switches of settings.json, in a file of its own so that
/// a bad write or a corrupt file here never costs the player those: the gauntlet's best score,
/// the two assists and the two volumes (the switches stay the mutes). A file that cannot be read
/// gives the defaults and one warning.
/// </summary>
public sealed class ExtraSettings
{
    public const string FileName = PlayerStore.ExtrasName;
    const string BestKey = "GauntletBest", MotionKey = "ReducedMotion";
    const string EffectsKey = "EffectsVolume", MusicKey = "MusicVolume";

    // One per engine: a test's run, or the game's one run.
    static readonly ConditionalWeakTable<GameEngine, ExtraSettings> perEngine = new();
    readonly SettingsStore store;
    readonly GameEngine engine;

    public int best { get; private set; }
    public bool reducedMotion { get; private set; }
    public bool colourSafe => SafeColours.In(engine);
    /// <summary>Percent, 0 to 100: how loud effects and music play while not muted.</summary>
    public int effectsVolume { get; private set; } = 100;
    public int musicVolume { get; private set; } = 100;

    ExtraSettings(GameEngine engine)
    {
        this.engine = engine;
        store = engine.store.extras;
        store.SetRange(BestKey, 0, 1_000_000);
        store.SetRange(MotionKey, 0, 1);
        best = store.GetInt(BestKey, 0);
        reducedMotion = store.GetInt(MotionKey, 0) == 1;
        store.SetRange(EffectsKey, 0, 100);
        store.SetRange(MusicKey, 0, 100);
        effectsVolume = store.GetInt(EffectsKey, 100);
        musicVolume = store.GetInt(MusicKey, 100);
    }

    /// <summary>The running engine's, read once; null without an engine.</summary>
    public static ExtraSettings Current
    {
        get
        {
            var e = GameEngine.Current;
            return e == null ? null : perEngine.GetValue(e, static engine => new ExtraSettings(engine));
        }
    }

    public static bool ReducedMotion => Current?.reducedMotion ?? false;
    public static bool ColourSafe => SafeColours.On;

    /// <summary>Keeps <paramref name="score"/> if it beats the best; true when it did.</summary>
    public bool OfferBest(int score)
    {
        if (score <= best) return false;
        // Another instance on the same folder may have kept a better run meanwhile: the higher stays.
        best = store.Merge(BestKey, onDisk => Math.Max(onDisk ?? 0, score));
        return true;
    }

    /// <summary>A reset of progress: the best run goes with the stars, whatever another instance kept.</summary>
    public void ForgetBest()
    {
        best = 0;
        store.SetInt(BestKey, 0);
    }

    public void SetEffectsVolume(int percent)
    {
        effectsVolume = Math.Clamp(percent, 0, 100);
        store.SetInt(EffectsKey, effectsVolume);
    }

    public void SetMusicVolume(int percent)
    {
        musicVolume = Math.Clamp(percent, 0, 100);
        store.SetInt(MusicKey, musicVolume);
    }

    public void SetReducedMotion(bool on)
    {
        reducedMotion = on;
        store.SetInt(MotionKey, on ? 1 : 0);
    }

    public void SetColourSafe(bool on)
    {
        SafeColours.Set(engine, on);
    }
}
