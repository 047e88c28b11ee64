using System.Runtime.CompilerServices;

namespace TapTrials.Game.Ui;

/// <summary>
/// The colour-safe switch that every colour of the palette reads, one per engine, kept in the
/// extras file with the other assists.
/// </summary>
public static class SafeColours
{
    public const string Key = "ColourSafe";

    sealed class Switch { public bool on; }

    static readonly ConditionalWeakTable<GameEngine, Switch> perEngine = new();

    static Switch Of(GameEngine engine) => perEngine.GetValue(engine, static e =>
    {
        e.store.extras.SetRange(Key, 0, 1);
        return new Switch { on = e.store.extras.GetInt(Key, 0) == 1 };
    });

    /// <summary>The running engine's; off without an engine.</summary>
    public static bool On => GameEngine.Current is { } e && Of(e).on;

    public static bool In(GameEngine engine) => Of(engine).on;

    public static void Set(GameEngine engine, bool on)
    {
        Of(engine).on = on;
        engine.store.extras.SetInt(Key, on ? 1 : 0);
    }
}
