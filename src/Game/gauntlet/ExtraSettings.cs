namespace TapTrials.Game.Gauntlet;

/// <summary>
/// What the game keeps beside the three switches of settings.json, in a file of its own so that
/// a bad write or a corrupt file here never costs the player those: the gauntlet's best score and
/// the two assists. A file that cannot be read gives the defaults and one warning.
/// </summary>
public sealed class ExtraSettings
{
    public const string FileName = PlayerStore.ExtrasName;
    const string BestKey = "GauntletBest", MotionKey = "ReducedMotion", ColourKey = "ColourSafe";

    // One per engine: a test's run, or the game's one run.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, ExtraSettings> perEngine = new();
    readonly SettingsStore store;

    public int best { get; private set; }
    public bool reducedMotion { get; private set; }
    public bool colourSafe { get; private set; }

    ExtraSettings(GameEngine engine)
    {
        store = engine.store.extras;
        store.SetRange(BestKey, 0, 1_000_000);
        store.SetRange(MotionKey, 0, 1);
        store.SetRange(ColourKey, 0, 1);
        best = store.GetInt(BestKey, 0);
        reducedMotion = store.GetInt(MotionKey, 0) == 1;
        colourSafe = store.GetInt(ColourKey, 0) == 1;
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
    public static bool ColourSafe => Current?.colourSafe ?? false;

    /// <summary>Keeps <paramref name="score"/> if it beats the best; true when it did.</summary>
    public bool OfferBest(int score)
    {
        if (score <= best) return false;
        // Another instance on the same folder may have kept a better run meanwhile: the higher stays.
        best = store.Merge(BestKey, onDisk => Math.Max(onDisk ?? 0, score));
        return true;
    }

    public void SetReducedMotion(bool on)
    {
        reducedMotion = on;
        store.SetInt(MotionKey, on ? 1 : 0);
    }

    public void SetColourSafe(bool on)
    {
        colourSafe = on;
        store.SetInt(ColourKey, on ? 1 : 0);
    }
}
