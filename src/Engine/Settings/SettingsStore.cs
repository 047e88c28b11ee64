using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// Integer settings kept in a small flat JSON object. Every change is written straight away
/// through a temp file + rename, so a crash mid-write never leaves a half-written file behind.
/// </summary>
public sealed class SettingsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly Action<string> warn;
    readonly object gate = new();

    // True while the file on disk does not match memory (corrupt on load, or a failed save),
    // so an unchanged SetInt still gets a chance to repair it.
    bool dirty;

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

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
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
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
                {
                    Corrupt($"invalid: \"{prop.Name}\" is not a 32-bit integer");
                    return;
                }
                loaded[prop.Name] = v;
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

            tmp = FilePath + ".tmp-" + Guid.NewGuid().ToString("N")[..12];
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
            warn($"Could not save settings file {FilePath} ({e.Message}); changes are kept for this session only.");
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
