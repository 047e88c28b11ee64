namespace TapTrials.Engine;

/// <summary>
/// Where the window was and how big, kept between runs in a small file of its own beside the
/// settings (not one of them). A file that cannot be read gives the defaults and one warning.
/// </summary>
public readonly record struct WindowPlace(int x, int y, int width, int height)
{
    public const string FileName = "window.json";
    const int Largest = 16384;

    static readonly (string key, int min)[] Fields = { ("x", -Largest), ("y", -Largest), ("width", 180), ("height", 320) };

    // The settings' own kind of file: whole-file writes, a corrupt or out-of-range file told once and read as nothing.
    static SettingsStore Ranged(SettingsStore store)
    {
        foreach (var (key, min) in Fields) store.SetRange(key, min, Largest);
        return store;
    }

    /// <summary>The place kept in the file, or null (no file, or one that is no place: then <paramref name="warn"/> hears why).</summary>
    public static WindowPlace? Load(string file, Action<string> warn) =>
        File.Exists(file) ? Load(new SettingsStore(file, warn)) : null;

    /// <summary>The place the player store's <see cref="PlayerStore.window"/> holds, or null.</summary>
    public static WindowPlace? Load(SettingsStore store)
    {
        Ranged(store);
        if (!Fields.All(f => store.HasKey(f.key))) return null;
        return new WindowPlace(store.GetInt("x"), store.GetInt("y"), store.GetInt("width"), store.GetInt("height"));
    }

    /// <summary>Written whole under a temporary name and renamed, so a crash never leaves half a file.</summary>
    public void Save(string file, Action<string> warn) => Save(new SettingsStore(file, warn));

    /// <summary>All four in one write.</summary>
    public void Save(SettingsStore store)
    {
        Ranged(store);
        int[] values = { x, y, width, height };
        store.SetInts(Fields.Select((f, i) => (f.key, Math.Clamp(values[i], f.min, Largest))).ToArray());
    }
}
