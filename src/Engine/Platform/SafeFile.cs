using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// The one way the game puts a file on disk: written whole under a temporary name of its own
/// (this process's id and a serial, so two instances on one folder never share one), flushed to
/// the disk, renamed over the target, and the folder flushed too, so a crash or a power cut leaves
/// the old file or the new one and never half of either. A write that fails (a full disk) removes
/// its temporary file. <see cref="Update"/> re-reads the file under a lock on its folder, so a
/// second instance's change made in the meantime is merged rather than written over.
/// </summary>
public static class SafeFile
{
    const string TempEnd = ".tmp";
    static long serial;
    static readonly ConcurrentDictionary<string, object> gates = new(StringComparer.Ordinal);

    /// <summary>A temp left by a process that is gone is swept once it is this old (a write in flight takes milliseconds).</summary>
    static readonly TimeSpan DeadGrace = TimeSpan.FromSeconds(30);
    /// <summary>Any temp of ours this old is left over, whoever wrote it (a pid reused, or another pid namespace).</summary>
    static readonly TimeSpan Abandoned = TimeSpan.FromHours(1);
    /// <summary>How long a write waits for another instance to let go of the folder before it goes ahead anyway.</summary>
    static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    /// <summary>Test seam, by full folder path: wraps the stream of every temp written there (a full disk, a cut-off write).</summary>
    public static readonly ConcurrentDictionary<string, Func<Stream, Stream>> faults = new(StringComparer.Ordinal);

    /// <summary>Where a write of <paramref name="path"/> goes first: hidden, beside it, unique to this process and this write.</summary>
    public static string TempFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        long n = Interlocked.Increment(ref serial);
        return Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}-{n}{TempEnd}");
    }

    /// <summary>
    /// Writes <paramref name="path"/> whole. Throws what the disk throws (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>), with no temporary file left behind.
    /// <paramref name="durable"/> false skips the flushes, for files that are only a cache.
    /// </summary>
    public static void Write(string path, Action<Stream> body, bool durable = true, Action<string>? beforeRename = null)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = WriteTemp(path, body, durable);
        try
        {
            beforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            tmp = null;
            if (durable) SyncFolder(dir);
        }
        finally { if (tmp != null) TryDelete(tmp); }
    }

    public static void Write(string path, ReadOnlyMemory<byte> bytes, bool durable = true) =>
        Write(path, s => s.Write(bytes.Span), durable);

    /// <summary>
    /// Writes a new file under the first of <paramref name="names"/> that is free in
    /// <paramref name="dir"/>, never replacing one (another instance may take a name meanwhile:
    /// the next is tried). Returns the path it got.
    /// </summary>
    public static string WriteNew(string dir, IEnumerable<string> names, Action<Stream> body)
    {
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        string? tmp = null;
        try
        {
            foreach (var name in names)
            {
                var target = Path.Combine(dir, name);
                tmp ??= WriteTemp(target, body, durable: true);
                if (File.Exists(target)) continue;
                // Without overwrite the move fails if another process took the name meanwhile.
                try { File.Move(tmp, target, overwrite: false); }
                catch (IOException) when (File.Exists(target)) { continue; }
                tmp = null;
                SyncFolder(dir);
                return target;
            }
            throw new IOException($"No free file name left in {dir}.");
        }
        finally { if (tmp != null) TryDelete(tmp); }
    }

    /// <summary>
    /// Read-modify-write under the folder's lock: <paramref name="next"/> gets the file's bytes as
    /// they are now on disk (null when there is none or it cannot be read) and returns what to
    /// write, or null to leave it.
    /// </summary>
    public static void Update(string path, Func<byte[]?, Action<Stream>?> next, Action<string>? beforeRename = null)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        using (Lock(dir))
        {
            var body = next(ReadOrNull(path));
            if (body != null) Write(path, body, durable: true, beforeRename);
        }
    }

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public static byte[]? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string WriteTemp(string target, Action<Stream> body, bool durable)
    {
        var tmp = TempFor(target);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384))
            {
                var dir = Path.GetDirectoryName(tmp)!;
                var s = faults.TryGetValue(dir, out var wrap) ? wrap(fs) : fs;
                body(s);
                s.Flush();
                // On disk before the rename, or a power cut could leave an empty file under the real name.
                fs.Flush(flushToDisk: durable);
            }
            var done = tmp;
            tmp = null;
            return done;
        }
        finally { if (tmp != null) TryDelete(tmp); }
    }

    // ---------------------------------------------------------------------------------------------
    // Leftovers

    /// <summary>
    /// Removes the temps a crash left in <paramref name="dir"/> (of <paramref name="name"/> only, or
    /// of any file when null): those of a process that is gone, and any that is long abandoned.
    /// Another live instance's write in flight is never touched.
    /// </summary>
    public static void SweepStale(string? dir, string? name = null)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var now = DateTime.UtcNow;
        try
        {
            foreach (var path in Directory.EnumerateFiles(dir, "." + (name ?? "") + "*" + TempEnd))
            {
                if (ParseTemp(Path.GetFileName(path), name) is not int pid) continue;
                try
                {
                    var age = now - File.GetLastWriteTimeUtc(path);
                    bool stale = age > Abandoned || (age > DeadGrace && pid != Environment.ProcessId && !ProcessAlive(pid));
                    if (stale) File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The temps older builds left beside <paramref name="path"/> (NAME.part, NAME.tmp- and 12 hex
    /// digits): removed once no write of one can be in flight.
    /// </summary>
    public static void SweepLegacy(string path)
    {
        var dir = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*"))
            {
                var tail = Path.GetFileName(f).AsSpan(name.Length);
                bool old = tail.SequenceEqual(".part") || (tail.Length == 17 && tail.StartsWith(".tmp-") && tail[5..].ContainsAnyExcept("0123456789abcdef") == false);
                if (!old) continue;
                try { if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > DeadGrace) File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The writer's process id of one of our temp names (".NAME.PID-N.tmp"), or null.</summary>
    internal static int? ParseTemp(string file, string? name)
    {
        if (!file.StartsWith('.') || !file.EndsWith(TempEnd, StringComparison.Ordinal)) return null;
        var core = file.AsSpan(1, file.Length - 1 - TempEnd.Length);
        int dot = core.LastIndexOf('.');
        if (dot <= 0) return null;
        if (name != null && !core[..dot].SequenceEqual(name)) return null;
        var id = core[(dot + 1)..];
        int dash = id.IndexOf('-');
        if (dash <= 0 || !AllDigits(id[..dash]) || !AllDigits(id[(dash + 1)..])) return null;
        return int.TryParse(id[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    static bool AllDigits(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty) return false;
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    static bool ProcessAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---------------------------------------------------------------------------------------------
    // The folder: its lock and its flush (POSIX only; elsewhere the lock is this process's alone)

    /// <summary>
    /// Holds <paramref name="dir"/> against every other writer, in this process (a monitor) and in
    /// others (flock on the folder itself, so no lock file lies among the player's files). A folder
    /// that cannot be locked, or another instance that holds it for longer than a write could take,
    /// is not worth stopping the game for: the write then goes ahead.
    /// </summary>
    public static IDisposable Lock(string dir)
    {
        dir = Path.GetFullPath(dir);
        var gate = gates.GetOrAdd(dir, _ => new object());
        // Already ours on this thread: a second flock of our own would only wait for ourselves.
        bool nested = Monitor.IsEntered(gate);
        Monitor.Enter(gate);
        int fd = -1;
        if (nested) return new Held(gate, fd);
        try
        {
            if (Posix)
            {
                fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
                if (fd >= 0)
                {
                    var until = DateTime.UtcNow + LockPatience;
                    while (Native.flock(fd, Native.LOCK_EX | Native.LOCK_NB) != 0 && DateTime.UtcNow < until)
                        Thread.Sleep(2);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { posixMissing = true; }
        return new Held(gate, fd);
    }

    sealed class Held(object gate, int fd) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            // Closing the folder's descriptor lets go of its flock.
            if (fd >= 0) Native.close(fd);
            Monitor.Exit(gate);
        }
    }

    /// <summary>Puts a rename on the disk: without it a power cut may bring back the old name's file.</summary>
    static void SyncFolder(string dir)
    {
        if (!Posix) return;
        try
        {
            int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { posixMissing = true; }
    }

    static bool posixMissing;
    static bool Posix => !posixMissing && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    static class Native
    {
        public const int O_RDONLY = 0;
        public static readonly int O_CLOEXEC = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        [DllImport("libc", SetLastError = true)] public static extern int open(string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
