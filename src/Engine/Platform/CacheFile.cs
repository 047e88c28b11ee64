using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace TapTrials.Engine;

/// <summary>
/// One file of the cache folder: a payload stored under a key that says what made it. A file
/// whose key differs is stale (read as absent); one that is cut short or altered is reported, so
/// the caller makes the data afresh. Writes are all-or-nothing, so a crash mid-write leaves no
/// half file; a folder that cannot be written is not an error, the data just stays in memory.
/// </summary>
public static class CacheFile
{
    static readonly byte[] Magic = "TTC1"u8.ToArray();
    const int HashSize = 32;

    /// <summary>A stable key from the parts that decide the data (a version, a recipe, a source file's bytes).</summary>
    public static string Key(params object?[] parts)
    {
        var text = string.Join("\n", parts.Select(p => p switch
        {
            byte[] b => Convert.ToHexString(SHA256.HashData(b)),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => p?.ToString() ?? "",
        }));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The payload stored under <paramref name="key"/>, or null: no file or a stale one (problem
    /// null), or a file that cannot be used (problem says why).
    /// </summary>
    public static byte[]? Read(string? path, string key, out string? problem)
    {
        problem = null;
        byte[] all;
        try
        {
            if (path == null || !File.Exists(path)) return null;
            all = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' could not be read ({ex.Message})";
            return null;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var s = all.AsSpan();
        if (s.Length < Magic.Length + 4 || !s[..Magic.Length].SequenceEqual(Magic)) { problem = $"'{path}' is not a cache file"; return null; }
        int keyLen = BinaryPrimitives.ReadInt32LittleEndian(s[Magic.Length..]);
        int at = Magic.Length + 4;
        if (keyLen < 0 || keyLen > s.Length - at) { problem = $"'{path}' is cut short"; return null; }
        // An older build's file: expected after an update, and simply made again.
        if (!s.Slice(at, keyLen).SequenceEqual(keyBytes)) return null;
        at += keyLen;
        if (s.Length - at < 4 + HashSize) { problem = $"'{path}' is cut short"; return null; }
        int len = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
        at += 4;
        if (len < 0 || len != s.Length - at - HashSize) { problem = $"'{path}' is cut short"; return null; }
        var payload = s.Slice(at, len);
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(s.Slice(at + len, HashSize))) { problem = $"'{path}' is damaged"; return null; }
        return payload.ToArray();
    }

    /// <summary>Memory for a payload of this many bytes, owned by the caller of <see cref="ReadInto"/>.</summary>
    public delegate Span<byte> Allocate(int length);

    /// <summary>
    /// As <see cref="Read"/>, but the payload goes straight into memory of the caller's (a large
    /// one need not pass through the managed heap). True when it was read and checked; false
    /// otherwise, with <paramref name="problem"/> as Read gives it. Memory handed out on a false
    /// return holds nothing usable, and is still the caller's to free.
    /// </summary>
    public static bool ReadInto(string? path, string key, Allocate allocate, out string? problem)
    {
        problem = null;
        if (path == null || !File.Exists(path)) return false;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long size = RandomAccess.GetLength(file);
            var keyBytes = Encoding.UTF8.GetBytes(key);
            int headLen = Magic.Length + 4 + keyBytes.Length + 4;
            var head = new byte[Math.Min(size, headLen)];
            if (ReadAt(file, head, 0) != head.Length) { problem = $"'{path}' is cut short"; return false; }
            var s = head.AsSpan();
            if (s.Length < Magic.Length + 4 || !s[..Magic.Length].SequenceEqual(Magic)) { problem = $"'{path}' is not a cache file"; return false; }
            int keyLen = BinaryPrimitives.ReadInt32LittleEndian(s[Magic.Length..]);
            if (keyLen < 0 || keyLen > size - Magic.Length - 4) { problem = $"'{path}' is cut short"; return false; }
            // Another build's file: read as absent.
            if (keyLen != keyBytes.Length || s.Length < headLen || !s.Slice(Magic.Length + 4, keyLen).SequenceEqual(keyBytes)) return false;
            long len = BinaryPrimitives.ReadInt32LittleEndian(s[(headLen - 4)..]);
            if (len < 0 || len != size - headLen - HashSize) { problem = $"'{path}' is cut short"; return false; }
            var payload = allocate((int)len);
            if (ReadAt(file, payload, headLen) != len) { problem = $"'{path}' is cut short"; return false; }
            Span<byte> hash = stackalloc byte[HashSize];
            if (ReadAt(file, hash, headLen + len) != HashSize) { problem = $"'{path}' is cut short"; return false; }
            Span<byte> actual = stackalloc byte[HashSize];
            SHA256.HashData(payload, actual);
            if (!actual.SequenceEqual(hash)) { problem = $"'{path}' is damaged"; return false; }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"'{path}' could not be read ({ex.Message})";
            return false;
        }
    }

    static int ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(file, into[done..], offset + done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    /// <summary>Stores the payload; false if the folder cannot take it (the caller goes on without a cache).</summary>
    public static bool Write(string? path, string key, ReadOnlySpan<byte> payload)
    {
        if (path == null) return false;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var buf = new byte[Magic.Length + 4 + keyBytes.Length + 4 + payload.Length + HashSize];
        var s = buf.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[Magic.Length..], keyBytes.Length);
        int at = Magic.Length + 4;
        keyBytes.CopyTo(s[at..]);
        at += keyBytes.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], payload.Length);
        at += 4;
        payload.CopyTo(s[at..]);
        SHA256.HashData(payload, s[(at + payload.Length)..]);
        // Two processes may start at once: each writes its own temporary file and the last rename wins
        // whole. Not flushed to the disk: a cache lost to a power cut is only made again.
        try
        {
            SafeFile.Write(path, buf, durable: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }
}
