using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// Synthesised clips kept in the cache folder, so a start reads them instead of making them
/// again. Each clip is stored under a key from its recipe and the synthesiser's version; a
/// changed recipe or version makes it afresh. A damaged file costs one warning (for the whole
/// cache), and a folder that cannot be used just means the clips are made in memory.
/// </summary>
public sealed class ClipCache
{
    readonly string? dir, shipped;
    readonly Action<string>? warn;
    int warned, shippedWarned;

    /// <param name="dir">The folder for the clips, or null to keep nothing.</param>
    /// <param name="warn">Told once, the first time a cached clip cannot be used; may be called from any thread.</param>
    /// <param name="shipped">Where the build put the clips it made (see <see cref="WriteShipped"/>), read before the cache; null for none.</param>
    public ClipCache(string? dir, Action<string>? warn, string? shipped = null)
    {
        this.dir = dir;
        this.warn = warn;
        this.shipped = shipped;
    }

    /// <summary>Stores a clip as the build ships it, for <paramref name="shippedDir"/>'s readers; false if it cannot be written.</summary>
    public static bool WriteShipped(string shippedDir, string name, string key, float[] samples) =>
        CacheFile.Write(Path.Combine(shippedDir, FileName(name)), key, MemoryMarshal.AsBytes(samples.AsSpan()));

    /// <summary>The samples stored under the key in that file; null when absent, stale or unusable (problem says why).</summary>
    static float[]? Read(string? path, string key, out string? problem)
    {
        float[]? samples = null;
        bool whole = true;
        if (CacheFile.ReadInto(path, key, n =>
            {
                whole = n % sizeof(float) == 0;
                // Straight into the clip's own array: a long track is not copied twice.
                samples = new float[(n + sizeof(float) - 1) / sizeof(float)];
                return MemoryMarshal.AsBytes(samples.AsSpan())[..n];
            }, out problem))
        {
            if (whole) return samples;
            problem = $"'{path}' has a partial sample";
        }
        return null;
    }

    /// <summary>
    /// The key of a recipe: the method that makes the samples, its code, and the synthesiser's
    /// version (which covers whatever that method calls).
    /// </summary>
    public static string KeyOf(Func<float[]> recipe, int version, int sampleRate)
    {
        var m = recipe.Method;
        return CacheFile.Key("clip", version, sampleRate, m.DeclaringType?.FullName, m.Name, m.GetMethodBody()?.GetILAsByteArray() ?? Array.Empty<byte>());
    }

    /// <summary>The samples of the clip called <paramref name="name"/>: from the cache when its key matches, else made and stored.</summary>
    public float[] Get(string name, string key, Func<float[]> make)
    {
        if (shipped != null)
        {
            var made = Read(Path.Combine(shipped, FileName(name)), key, out var shippedProblem);
            if (made != null) return made;
            if (shippedProblem != null && Interlocked.Exchange(ref shippedWarned, 1) == 0)
                warn?.Invoke($"The sound {shippedProblem}; it was not used.");
        }
        var path = dir == null ? null : Path.Combine(dir, FileName(name));
        var cached = Read(path, key, out var problem);
        if (cached != null) return cached;
        if (problem != null && Interlocked.Exchange(ref warned, 1) == 0) warn?.Invoke($"The sound cache {problem}; the sounds are made afresh.");
        var samples = make();
        CacheFile.Write(path, key, MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }

    static string FileName(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return new string(chars) + ".pcm";
    }
}
