using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// One small JSON file of the player's: read whole, written whole through <see cref="SafeFile"/>.
/// A change is a merge: <see cref="Update"/> hands over the file as it is on disk at that moment,
/// under the folder's lock, so what another instance wrote meanwhile is not written over.
/// </summary>
public sealed class JsonFile
{
    public readonly string path;
    int swept;
    /// <summary>The store's writer thread, when it has one: see <see cref="TryUpdateSoon"/>.</summary>
    internal StoreWriter? writer;

    public JsonFile(string path) => this.path = Path.GetFullPath(path);

    /// <summary>The file's bytes; null when it is missing, or when it cannot be read (then <paramref name="problem"/> says why).</summary>
    public byte[]? ReadBytes(out string? problem)
    {
        problem = null;
        // A write given to the writer thread is on disk before the file is read.
        writer?.Flush();
        Sweep();
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The file's root, or null when it is missing; a file that cannot be read or parsed warns once and reads as null.</summary>
    public JsonElement? Read(string what, Action<string> warn)
    {
        var bytes = ReadBytes(out var problem);
        if (bytes == null)
        {
            if (problem != null) warn($"{what} file {path} cannot be read ({problem}); starting from none.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            warn($"{what} file {path} cannot be read ({e.Message}); starting from none.");
            return null;
        }
    }

    /// <summary>
    /// Writes what <paramref name="body"/> makes of the file as it is now (its root, or null when it
    /// is missing or no JSON). Throws what the disk throws, leaving no temporary file.
    /// </summary>
    public void Update(Func<JsonElement?, Action<Utf8JsonWriter>?> body)
    {
        SafeFile.Update(path, disk =>
        {
            var write = body(Parse(disk));
            if (write == null) return null;
            return s =>
            {
                using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
                    write(w);
                s.WriteByte((byte)'\n');
            };
        });
    }

    /// <summary>As <see cref="Update"/>; false with one warning when the file cannot be written (the game goes on from memory).</summary>
    public bool TryUpdate(Func<JsonElement?, Action<Utf8JsonWriter>> body, Action<string> warn)
    {
        try
        {
            Update(body);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            warn($"{path} cannot be written ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// As <see cref="TryUpdate"/>, on the store's writer thread when it has one (the window), so the
    /// disk's flushes are not the caller's; <paramref name="body"/> and <paramref name="warn"/> then
    /// run on that thread. Without one it is done here and now.
    /// </summary>
    public void TryUpdateSoon(Func<JsonElement?, Action<Utf8JsonWriter>> body, Action<string> warn)
    {
        if (writer == null) TryUpdate(body, warn);
        else writer.Post(() => TryUpdate(body, warn));
    }

    static JsonElement? Parse(byte[]? bytes)
    {
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.Clone();
        }
        catch (JsonException) { return null; }
    }

    void Sweep()
    {
        if (Interlocked.Exchange(ref swept, 1) != 0) return;
        SafeFile.SweepStale(Path.GetDirectoryName(path), Path.GetFileName(path));
        SafeFile.SweepLegacy(path);
    }
}
