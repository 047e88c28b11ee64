using System.Text.Json;
using System.Text.Unicode;

namespace TapTrials.Engine;

/// <summary>
/// Integer settings kept in a small flat JSON object. Every change is written straight away
/// through a temp file + rename, so a crash mid-write never leaves a half-written file behind.
/// </summary>
public sealed class SettingsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int min, int max)> ranges = new(StringComparer.Ordinal);
    readonly Action<string> warn;
    readonly object gate = new();

    // True while the file on disk does not match memory (corrupt on load, or a failed save),
    // so an unchanged SetInt still gets a chance to repair it.
    bool dirty;
    // An unwritable folder stays unwritable: saying so at every toggle would bury the log.
    bool saveFailureWarned;

    /// <summary>Test seam: runs with the temp path right before it replaces the real file.</summary>
    internal Action<string> BeforeRename;

    public string FilePath { get; }

    public SettingsStore(string filePath, Action<string> warn)
    {
        if (string.IsNullOrWhiteSpace(filePath))
            throw new ArgumentException("Settings file path must not be empty.", nameof(filePath));
        // Resolve once so a later change of working directory can't redirect saves.
        FilePath = Path.GetFullPath(filePath);
        this.warn = warn ?? (_ => { });
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    /// <summary>
    /// Declares the values <paramref name="key"/> may hold. A stored value outside them is dropped
    /// with a warning, so it reads as the caller's default, and the next write takes it off the disk.
    /// </summary>
    public void SetRange(string key, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        lock (gate)
        {
            ranges[key] = (min, max);
            if (values.TryGetValue(key, out int v) && (v < min || v > max))
            {
                values.Remove(key);
                dirty = true;
                warn($"Settings file {FilePath} holds {v} for \"{key}\", outside {min}..{max}; using the default.");
            }
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (ranges.TryGetValue(key, out var r) && (value < r.min || value > r.max))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"\"{key}\" takes {r.min}..{r.max}.");
            // Sliders may call this every frame; skip the disk when nothing changed.
            if (!dirty && values.TryGetValue(key, out int old) && old == value)
                return;
            values[key] = value;
            SaveLocked();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.Remove(key) && !dirty)
                return;
            SaveLocked();
        }
    }

    public void Save()
    {
        lock (gate)
            SaveLocked();
    }

    void Load()
    {
        RemoveLeftoverTemps();
        if (!File.Exists(FilePath))
            return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Corrupt($"unreadable ({e.Message})");
            return;
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        if (json.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            Corrupt("empty");
            return;
        }
        // The parser leaves the bytes inside strings alone until a key is read, and then throws
        // InvalidOperationException rather than JsonException, so check them all up front.
        if (!Utf8.IsValid(json.Span))
        {
            Corrupt("not valid UTF-8");
            return;
        }

        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Corrupt($"not a JSON object (found {doc.RootElement.ValueKind})");
                return;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                // A lone surrogate escape ("\ud800") is valid JSON but no text; reading it throws.
                try { name = prop.Name; }
                catch (InvalidOperationException e)
                {
                    Corrupt($"invalid: a key is not valid text ({e.Message})");
                    return;
                }
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
                {
                    Corrupt($"invalid: \"{name}\" is not a 32-bit integer");
                    return;
                }
                loaded[name] = v;
            }
        }
        catch (JsonException e)
        {
            Corrupt($"not valid JSON ({e.Message})");
            return;
        }

        foreach (var kv in loaded)
            values[kv.Key] = kv.Value;
    }

    // A crash between writing a temp file and renaming it leaves the temp behind; sweep ours
    // (exactly the names TempPath makes) so they don't pile up over many kills.
    void RemoveLeftoverTemps()
    {
        string dir = Path.GetDirectoryName(FilePath);
        string name = Path.GetFileName(FilePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir, name + TempInfix + "*"))
            {
                if (!IsOurTemp(Path.GetFileName(path), name))
                    continue;
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Checked by hand: building a Regex here cost the start-up more than the whole file read.
    static bool IsOurTemp(string file, string name)
    {
        if (file.Length != name.Length + TempInfix.Length + TempIdLength || !file.StartsWith(name + TempInfix, StringComparison.Ordinal))
            return false;
        foreach (char c in file.AsSpan(name.Length + TempInfix.Length))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    const string TempInfix = ".tmp-";
    const int TempIdLength = 12;

    string TempPath() => FilePath + TempInfix + Guid.NewGuid().ToString("N")[..TempIdLength];

    void Corrupt(string problem)
    {
        dirty = true;
        warn($"Settings file {FilePath} is {problem}; using defaults.");
    }

    void SaveLocked()
    {
        string tmp = null;
        try
        {
            string dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);

            tmp = TempPath();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var key in values.Keys.Order(StringComparer.Ordinal))
                        writer.WriteNumber(key, values[key]);
                    writer.WriteEndObject();
                }
                fs.WriteByte((byte)'\n');
                // Data must be on disk before the rename, or a power cut could leave an empty file.
                fs.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            dirty = true;
            if (!saveFailureWarned)
                warn($"Could not save settings file {FilePath} ({e.Message}); changes are kept for this session only.");
            saveFailureWarned = true;
        }
        finally
        {
            if (tmp != null)
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
