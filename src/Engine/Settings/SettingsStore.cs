using System.Text.Json;
using System.Text.Unicode;

namespace TapTrials.Engine;

/// <summary>
/// Integer settings kept in a small flat JSON object. Every change is written straight away
/// through <see cref="SafeFile.Update"/>: the file as it is on disk now, with this change over it,
/// so a second instance's change to another key is kept, and a crash mid-write leaves no half file.
/// </summary>
public sealed class SettingsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // The changes not on disk yet (null: a key taken out); only these go over what another instance wrote.
    readonly Dictionary<string, int?> pending = new(StringComparer.Ordinal);
    // What each pending key held here before the change (absent: the default it was read with, if
    // any), to tell whether another instance has changed it since.
    readonly Dictionary<string, (int? value, bool absent)> pendingBase = new(StringComparer.Ordinal);
    // The default each absent key was read with: what this instance took it to hold.
    readonly Dictionary<string, int> readDefaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, (int min, int max)> ranges = new(StringComparer.Ordinal);
    readonly Action<string> warn;
    readonly object gate = new();

    // True while the file on disk does not match memory (corrupt on load, or a failed save),
    // so an unchanged SetInt still gets a chance to repair it.
    bool dirty;
    // An unwritable folder stays unwritable: saying so at every toggle would bury the log.
    bool saveFailureWarned;

    /// <summary>Test seam: runs with the temp path right before it replaces the real file.</summary>
    internal Action<string>? BeforeRename;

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
        {
            if (values.TryGetValue(key, out int v)) return v;
            readDefaults[key] = defaultValue;
            return defaultValue;
        }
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
            Pend(key, value);
            values[key] = value;
            SaveLocked();
        }
    }

    /// <summary>Several keys in one write (a window's place is one change, not four).</summary>
    public void SetInts(params (string key, int value)[] pairs)
    {
        lock (gate)
        {
            bool changed = dirty;
            foreach (var (key, value) in pairs)
            {
                ArgumentNullException.ThrowIfNull(key);
                if (ranges.TryGetValue(key, out var r) && (value < r.min || value > r.max))
                    throw new ArgumentOutOfRangeException(nameof(pairs), value, $"\"{key}\" takes {r.min}..{r.max}.");
            }
            foreach (var (key, value) in pairs)
            {
                if (values.TryGetValue(key, out int old) && old == value && !pending.ContainsKey(key)) continue;
                Pend(key, value);
                values[key] = value;
                changed = true;
            }
            if (changed) SaveLocked();
        }
    }

    /// <summary>
    /// Sets <paramref name="key"/> to what <paramref name="merge"/> makes of the value on disk at
    /// the moment of writing (or of ours, when the file has none), such as the higher of two bests.
    /// Returns the value kept.
    /// </summary>
    public int Merge(string key, Func<int?, int> merge)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            mergers[key] = merge;
            try
            {
                int mine = merge(values.TryGetValue(key, out int v) ? v : null);
                Pend(key, mine);
                values[key] = mine;
                SaveLocked();
                return values.TryGetValue(key, out int kept) ? kept : mine;
            }
            finally { mergers.Remove(key); }
        }
    }

    readonly Dictionary<string, Func<int?, int>> mergers = new(StringComparer.Ordinal);

    void Pend(string key, int? value)
    {
        if (!pending.ContainsKey(key))
            pendingBase[key] = values.TryGetValue(key, out int b) ? (b, false) : (readDefaults.TryGetValue(key, out int d) ? d : null, true);
        pending[key] = value;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.ContainsKey(key) && !dirty)
                return;
            Pend(key, null);
            values.Remove(key);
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
        var loaded = Parse(bytes, out var problem);
        if (loaded == null)
        {
            Corrupt(problem);
            return;
        }
        foreach (var kv in loaded)
            values[kv.Key] = kv.Value;
    }

    /// <summary>The file's keys, or null with the problem in a few words (empty when there is none).</summary>
    static Dictionary<string, int>? Parse(byte[] bytes, out string problem)
    {
        problem = "";
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            json = json[3..];
        if (json.Span.Trim((ReadOnlySpan<byte>)[(byte)' ', (byte)'\t', (byte)'\r', (byte)'\n']).IsEmpty)
        {
            problem = "empty";
            return null;
        }
        // The parser leaves the bytes inside strings alone until a key is read, and then throws
        // InvalidOperationException rather than JsonException, so check them all up front.
        if (!Utf8.IsValid(json.Span))
        {
            problem = "not valid UTF-8";
            return null;
        }

        var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"not a JSON object (found {doc.RootElement.ValueKind})";
                return null;
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                string name;
                // A lone surrogate escape ("\ud800") is valid JSON but no text; reading it throws.
                try { name = prop.Name; }
                catch (InvalidOperationException e)
                {
                    problem = $"invalid: a key is not valid text ({e.Message})";
                    return null;
                }
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
                {
                    problem = $"invalid: \"{name}\" is not a 32-bit integer";
                    return null;
                }
                loaded[name] = v;
            }
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            return null;
        }
        return loaded;
    }

    // A crash between writing a temp file and renaming it leaves the temp behind; sweep those of
    // processes that are gone, and the older builds' names, so they don't pile up over many kills.
    void RemoveLeftoverTemps()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        string name = Path.GetFileName(FilePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return;
        SafeFile.SweepStale(dir, name);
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

    // An older build's temp ("settings.json.tmp-" and 12 hex digits): no build writes one any more.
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

    void Corrupt(string problem)
    {
        dirty = true;
        warn($"Settings file {FilePath} is {problem}; using defaults.");
    }

    void SaveLocked()
    {
        Dictionary<string, int>? merged = null;
        try
        {
            SafeFile.Update(FilePath, disk =>
            {
                // Another instance may have written since: its keys stay, and ours go over them.
                // A file that cannot be read (told about once, at load) is replaced by what we hold.
                var onDisk = disk == null ? new Dictionary<string, int>(StringComparer.Ordinal) : Parse(disk, out _);
                merged = onDisk ?? new Dictionary<string, int>(values, StringComparer.Ordinal);
                if (onDisk != null)
                    foreach (var (key, v) in pending)
                        Apply(merged, key, v);
                foreach (var (key, (min, max)) in ranges)
                    if (merged.TryGetValue(key, out int v) && (v < min || v > max)) merged.Remove(key);
                return s => WriteJson(s, merged);
            }, BeforeRename);
            values.Clear();
            // The update runs its body before it returns.
            foreach (var kv in merged!) values[kv.Key] = kv.Value;
            pending.Clear();
            pendingBase.Clear();
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            dirty = true;
            if (!saveFailureWarned)
                warn($"Could not save settings file {FilePath} ({e.Message}); changes are kept for this session only.");
            saveFailureWarned = true;
        }
    }

    /// <summary>
    /// One pending change over the file as it is now. Where another instance has changed the key
    /// since this one read it, a change of ours still wins (it came later), but not a write-back of
    /// what this instance took the key to hold (the audio writes its settings back as it wakes)
    /// nor a removal.
    /// </summary>
    void Apply(Dictionary<string, int> merged, string key, int? value)
    {
        int? now = merged.TryGetValue(key, out int d) ? d : null;
        var (before, absent) = pendingBase[key];
        if (mergers.TryGetValue(key, out var merge)) { merged[key] = merge(now ?? value); return; }
        // Still absent is still the default this instance read.
        bool theirs = now != before && !(now == null && absent);
        if (theirs && (value == before || value == null)) return;
        if (value is int v) merged[key] = v;
        else merged.Remove(key);
    }

    static void WriteJson(Stream s, Dictionary<string, int> map)
    {
        using (var writer = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in map.Keys.Order(StringComparer.Ordinal))
                writer.WriteNumber(key, map[key]);
            writer.WriteEndObject();
        }
        s.WriteByte((byte)'\n');
    }
}
