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
/// </summary>
public sealed class JsonLinesFile
{
    readonly GameEngine engine;
    readonly ArrayBufferWriter<byte> buffer = new(512);
    readonly string owner, records;
    bool warned, tailChecked;

    public readonly string path;

    /// <param name="owner">Who writes it, for the warning ("Analytics").</param>
    /// <param name="records">What a failure loses, for the warning ("events").</param>
    public JsonLinesFile(GameEngine engine, string path, string owner, string records)
    {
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
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
                file.Write(buffer.WrittenSpan);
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
}
