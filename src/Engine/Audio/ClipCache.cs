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
    readonly string dir;
    readonly Action<string> warn;
    int warned;

    /// <param name="dir">The folder for the clips, or null to keep nothing.</param>
    /// <param name="warn">Told once, the first time a cached clip cannot be used; may be called from any thread.</param>
    public ClipCache(string dir, Action<string> warn)
    {
        this.dir = dir;
        this.warn = warn;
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
        var path = dir == null ? null : Path.Combine(dir, FileName(name));
        var bytes = CacheFile.Read(path, key, out var problem);
        if (bytes != null && bytes.Length % sizeof(float) == 0) return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
        if (bytes != null) problem = $"'{path}' has a partial sample";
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
