using System.Buffers;
using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// A file of JSON lines that records are appended to, one whole line at a time, each beginning
/// with its "time". A file that cannot be written (a full disk, a folder without write permission)
/// costs the record, never the game: the first failure is logged once as a warning, later ones
/// pass silently. A line cut short by a failed write is taken back, so the lines before it read;
/// a half line left by a crash is closed before the first record of the run, so the new ones read.
/// <para>
/// The file is capped: once it holds <see cref="maxBytes"/> it is renamed to "NAME.1" (an older
/// "NAME.1" to "NAME.2", and so on up to <see cref="kept"/>; the oldest goes) and a new one begun,
/// so a player's disk never fills with records nobody reads. Not for two threads at once.
/// </para>
/// </summary>
public sealed class JsonLinesFile
{
    readonly GameEngine engine;
    readonly ArrayBufferWriter<byte> buffer = new(512);
    readonly string owner, records;
    bool warned, tailChecked;

    public readonly string path;
    /// <summary>The size at which the file is set aside for a new one.</summary>
    public long maxBytes = 4L << 20;
    /// <summary>How many set-aside files are kept ("NAME.1" the newest).</summary>
    public int kept = 2;

    /// <param name="owner">Who writes it, for the warning ("Analytics").</param>
    /// <param name="records">What a failure loses, for the warning ("events").</param>
    public JsonLinesFile(GameEngine engine, string path, string owner, string records)
    {
        // Without them the first write fails on the writer's thread, long after this call.
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(path);
        this.engine = engine;
        this.path = path;
        this.owner = owner;
        this.records = records;
    }

    public void Append(Action<Utf8JsonWriter> fields)
    {
        JsonNumbers.WriteRecord(buffer, w => w.WriteString("time", DateTime.UtcNow.ToString("O")), fields);
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        AppendLines(buffer.WrittenSpan);
    }

    /// <summary>Whole lines, each ending in a newline, written at once.</summary>
    public void AppendLines(ReadOnlySpan<byte> lines)
    {
        if (lines.IsEmpty) return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rotate(lines.Length);
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
            long end = file.Seek(0, SeekOrigin.End);
            try
            {
                // Our own lines are always whole (a failed one is taken back), so only what an
                // earlier run left needs looking at.
                if (!tailChecked && end > 0)
                {
                    file.Seek(-1, SeekOrigin.End);
                    if (file.ReadByte() != '\n')
                        file.WriteByte((byte)'\n');
                    else
                        file.Seek(0, SeekOrigin.End);
                }
                file.Write(lines);
                file.Flush();
                tailChecked = true;
            }
            catch (IOException)
            {
                try { file.SetLength(end); } catch (IOException) { }
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (warned) return;
            warned = true;
            engine.log.Warning($"{owner}: cannot write {path} ({ex.Message}); {records} are dropped.");
        }
    }

    void Rotate(int adding)
    {
        long size;
        try { size = new FileInfo(path).Length; }
        catch (FileNotFoundException) { return; }
        if (size == 0 || size + adding <= maxBytes) return;
        if (kept <= 0) { File.Delete(path); return; }
        File.Delete($"{path}.{kept}");
        for (int i = kept - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
        // The new file starts whole.
        tailChecked = true;
    }
}
