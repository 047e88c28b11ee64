using System.Runtime.CompilerServices;

namespace TapTrials.Game.Assist;

/// <summary>
/// The game-speed assist: every level's clock and motion at 100 %, 75 % or 50 %, for players who
/// need more time. Kept in a file of its own beside the settings, so the three stored switches
/// stay exactly as they are; a file that cannot be read gives 100 % and one warning.
/// </summary>
public static class GameSpeed
{
    public const string FileName = PlayerStore.SpeedName;
    public const string Key = "GameSpeed";
    public static readonly int[] Steps = { 100, 75, 50 };

    static readonly ConditionalWeakTable<GameEngine, SettingsStore> stores = new();

    static SettingsStore Store(GameEngine e) => stores.GetValue(e, static e =>
    {
        var store = e.store.speed;
        // Any other number on disk is not a speed the game offers.
        int v = store.GetInt(Key, 100);
        if (store.HasKey(Key) && Array.IndexOf(Steps, v) < 0)
        {
            e.log.Warning($"Game speed file {store.FilePath} holds {v} for \"{Key}\", not one of 100, 75, 50; using 100.");
            store.DeleteKey(Key);
        }
        return store;
    });

    /// <summary>The stored speed in percent.</summary>
    public static int Percent(GameEngine e) => Store(e).GetInt(Key, 100);

    public static void Set(GameEngine e, int percent)
    {
        if (Array.IndexOf(Steps, percent) < 0) throw new ArgumentOutOfRangeException(nameof(percent), percent, "100, 75 or 50");
        Store(e).SetInt(Key, percent);
    }

    /// <summary>The next step down, wrapping from 50 % back to 100 %.</summary>
    public static int Next(int percent) => Steps[(Array.IndexOf(Steps, percent) + 1) % Steps.Length];

    public static float Scale(GameEngine e) => Percent(e) / 100f;
}
