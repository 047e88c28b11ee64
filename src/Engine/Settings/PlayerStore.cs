namespace TapTrials.Engine;

/// <summary>
/// The owner of the player's files in the config folder, each under its own name and format: the
/// three settings, the game speed, the extras (the gauntlet's best, the assists), the window's
/// place, the progress, the album index and the consent choice. Every one is written through
/// <see cref="SafeFile"/> as a merge with what is on disk, so two instances on one folder each
/// keep their changes; a file that cannot be read gives its defaults with one warning.
/// </summary>
public sealed class PlayerStore
{
    public const string SettingsName = "settings.json", SpeedName = "speed.json", ExtrasName = "extras.json",
        WindowName = "window.json", ProgressName = "progress.json", AlbumName = "album.json", ConsentName = "consent.json";

    public readonly string folder;
    readonly Action<string> warn;
    readonly object gate = new();
    // Each made on first use.
    SettingsStore? settingsFile, speedFile, extrasFile, windowFile;
    JsonFile? progressFile, albumFile, consentFile;

    public PlayerStore(string folder, Action<string> warn)
    {
        this.folder = Path.GetFullPath(folder);
        this.warn = warn ?? (_ => { });
    }

    public string PathOf(string name) => Path.Combine(folder, name);

    StoreWriter? writerThread;

    /// <summary>
    /// The thread the files' deferred writes go to (<see cref="JsonFile.TryUpdateSoon"/>); null (headless)
    /// writes them at once, so a run's frames stay repeatable. Whoever sets it disposes it, which flushes.
    /// </summary>
    public StoreWriter? writer
    {
        get => writerThread;
        set
        {
            lock (gate)
            {
                writerThread = value;
                foreach (var f in new[] { progressFile, albumFile, consentFile }) if (f != null) f.writer = value;
            }
        }
    }

    /// <summary>"MuteEffects", "MuteMusic", "HapticEnabled".</summary>
    public SettingsStore settings => Ints(ref settingsFile, SettingsName);
    /// <summary>"GameSpeed".</summary>
    public SettingsStore speed => Ints(ref speedFile, SpeedName);
    /// <summary>"GauntletBest", "ReducedMotion", "ColourSafe".</summary>
    public SettingsStore extras => Ints(ref extrasFile, ExtrasName);
    /// <summary>"x", "y", "width", "height" (see <see cref="WindowPlace"/>).</summary>
    public SettingsStore window => Ints(ref windowFile, WindowName);
    /// <summary>{"won": [levels]}.</summary>
    public JsonFile progress => Json(ref progressFile, ProgressName);
    /// <summary>{photo file name: {"level", "name"}}.</summary>
    public JsonFile album => Json(ref albumFile, AlbumName);
    /// <summary>{"status", "choice"}.</summary>
    public JsonFile consent => Json(ref consentFile, ConsentName);

    SettingsStore Ints(ref SettingsStore? slot, string name)
    {
        lock (gate) return slot ??= new SettingsStore(PathOf(name), warn);
    }

    JsonFile Json(ref JsonFile? slot, string name)
    {
        lock (gate) return slot ??= new JsonFile(PathOf(name)) { writer = writerThread };
    }
}
