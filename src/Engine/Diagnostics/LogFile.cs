using System.Text;

namespace TapTrials.Engine;

/// <summary>
/// The log kept on disk, so a player can send what happened after the terminal is gone: lines
/// with their time, the file moved aside to <c>.1</c> (and older to <c>.2</c>, …) once it passes
/// its cap. The last lines are also held in memory for a crash report. A file that cannot be
/// written is said once on standard error; the game goes on with standard error alone.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "taptrials.log";
    public const long DefaultCap = 1 << 20;
    /// <summary>How many lines a crash report carries.</summary>
    public const int RecentLines = 60;

    public readonly string dir;
    public readonly string path;
    readonly long cap;
    readonly int keep;
    readonly Queue<string> recent = new();
    readonly object gate = new();
    StreamWriter? writer;
    bool broken;

    LogFile(string dir, long cap, int keep)
    {
        this.dir = dir;
        path = Path.Combine(dir, FileName);
        this.cap = cap;
        this.keep = Math.Max(1, keep);
    }

    /// <summary>Opens (appends to) the log in <paramref name="dir"/>, made if missing; rotated first when already past its cap.</summary>
    public static LogFile Open(string dir, long cap = DefaultCap, int keep = 3)
    {
        var log = new LogFile(dir, cap, keep);
        lock (log.gate) log.Reopen(force: false);
        return log;
    }

    /// <summary>One line of the engine log, as its writer hands it over.</summary>
    public void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{level}] {message}";
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentLines) recent.Dequeue();
            if (writer == null) return;
            try
            {
                // Moved aside before the line that would take it past its cap, so no file ends up empty.
                long length = writer.BaseStream.Length;
                if (length > 0 && length + Encoding.UTF8.GetByteCount(line) + 1 > cap) Reopen(force: true);
                writer?.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail(ex.Message);
            }
        }
    }

    /// <summary>The last lines written, oldest first.</summary>
    public string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    void Reopen(bool force)
    {
        try
        {
            writer?.Dispose();
            writer = null;
            Directory.CreateDirectory(dir);
            if (File.Exists(path) && (force || new FileInfo(path).Length > cap)) Rotate();
            // Shared, so a second copy of the game running on the same folder appends beside this one.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(ex.Message);
        }
    }

    void Rotate()
    {
        File.Delete($"{path}.{keep}");
        for (int i = keep - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
        // Another copy of the game may have moved it aside a moment ago.
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
    }

    void Fail(string why)
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
        if (broken) return;
        broken = true;
        Console.Error.WriteLine($"TapTrials: the log file '{path}' cannot be written ({why}); the log goes to standard error only.");
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); } catch (IOException) { }
            writer = null;
        }
    }
}
