using System.Text;
using System.Text.Json;
using TapTrials.Services;

namespace TapTrials.Game.Health;

/// <summary>One line of an analytics or attribution file, as far as the report reads it.</summary>
public struct EventRecord
{
    public string type, name, install, session, version;
    public DateTime time;
    public bool hasTime;
    public long seq;
    // The parameters the report uses; the others are skipped.
    public string level, levelComplete, levelFail, adFormat, placement, round, cleared;
    public double value;
    public bool hasValue;
    // Attribution's ad revenue.
    public string source;
    public double revenue;
}

/// <summary>What was wrong with a line that the report could not use.</summary>
public enum LineProblem { None, Damaged, OtherKind, NoIds }

/// <summary>
/// Reads analytics files line by line, never more than one line in memory: each line becomes an
/// <see cref="EventRecord"/> or is counted, by file, as damaged (a cut-off or garbled line), of
/// another kind (JSON that is not one of our records) or from an older version (no install or
/// session id). A file that cannot be read is counted too; nothing stops the reading.
/// </summary>
public sealed class EventLog
{
    public sealed class FileCount
    {
        public string path;
        public long lines, used, damaged, otherKind, noIds;
        public string unreadable;
        /// <summary>The first few line numbers of each problem, to look at.</summary>
        public readonly Dictionary<LineProblem, List<long>> examples = new();
        public long bad => damaged + otherKind + noIds;
    }

    public readonly List<FileCount> files = new();
    public const int Examples = 3;

    /// <summary>The files to read under <paramref name="paths"/>: a file as it is, a folder's analytics and attribution files, oldest first.</summary>
    public static List<string> Expand(IEnumerable<string> paths)
    {
        var list = new List<string>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p))
            {
                var found = Directory.EnumerateFiles(p, "*.jsonl*", SearchOption.AllDirectories)
                    .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
                    .OrderBy(f => Path.GetDirectoryName(f), StringComparer.Ordinal)
                    .ThenBy(f => BaseName(f), StringComparer.Ordinal)
                    .ThenByDescending(Rotation);
                list.AddRange(found);
            }
            else list.Add(p);
        }
        return list;
    }

    static string BaseName(string f)
    {
        var n = Path.GetFileName(f);
        int at = n.IndexOf(".jsonl", StringComparison.Ordinal);
        return at < 0 ? n : n[..(at + 6)];
    }

    // A rotated file (.1, .2) is older than the one it was rotated from: the highest number first.
    static int Rotation(string f)
    {
        var n = Path.GetFileName(f);
        int at = n.LastIndexOf(".jsonl.", StringComparison.Ordinal);
        return at >= 0 && int.TryParse(n[(at + 7)..], out var k) ? k : 0;
    }

    /// <summary>Hands every usable record of <paramref name="path"/> to <paramref name="use"/>.</summary>
    public void Read(string path, Action<EventRecord> use)
    {
        var count = new FileCount { path = path };
        files.Add(count);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            using var reader = new StreamReader(stream, Encoding.UTF8, false, 1 << 16);
            byte[] buffer = new byte[4096];
            string line;
            while ((line = reader.ReadLine()) != null)
            {
                count.lines++;
                if (line.Length == 0) { count.lines--; continue; }
                int max = Encoding.UTF8.GetMaxByteCount(line.Length);
                if (buffer.Length < max) buffer = new byte[Math.Max(max, buffer.Length * 2)];
                int n = Encoding.UTF8.GetBytes(line, buffer);
                var problem = Parse(buffer.AsSpan(0, n), out var record);
                if (problem == LineProblem.None) { count.used++; use(record); continue; }
                switch (problem)
                {
                    case LineProblem.Damaged: count.damaged++; break;
                    case LineProblem.OtherKind: count.otherKind++; break;
                    case LineProblem.NoIds: count.noIds++; break;
                }
                if (!count.examples.TryGetValue(problem, out var at)) count.examples[problem] = at = new List<long>();
                if (at.Count < Examples) at.Add(count.lines);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            count.unreadable = LogText.OneLine(ex.Message);
        }
    }

    static readonly string[] Kinds = { "event", "user_property", "start", "ad_revenue" };

    /// <summary>Reads one line: a record, or what was wrong with it.</summary>
    public static LineProblem Parse(ReadOnlySpan<byte> line, out EventRecord r)
    {
        r = default;
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { MaxDepth = 16 });
            if (!reader.Read()) return LineProblem.Damaged;
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                // Valid JSON but not a record of ours; anything else is a damaged line.
                reader.Skip();
                return reader.Read() ? LineProblem.Damaged : LineProblem.OtherKind;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("params"))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.StartObject) ReadParams(ref reader, ref r);
                    else reader.Skip();
                    continue;
                }
                string key = reader.GetString();
                reader.Read();
                switch (key)
                {
                    case "type": r.type = Text(ref reader); break;
                    case "name": r.name = Text(ref reader); break;
                    case "install": r.install = Text(ref reader); break;
                    case "session": r.session = Text(ref reader); break;
                    case "version": r.version = Text(ref reader); break;
                    case "source": r.source = Text(ref reader); break;
                    case "seq": if (reader.TokenType == JsonTokenType.Number) reader.TryGetInt64(out r.seq); break;
                    case "revenue": if (reader.TokenType == JsonTokenType.Number) r.revenue = reader.GetDouble(); break;
                    case "time":
                        r.hasTime = reader.TokenType == JsonTokenType.String && reader.TryGetDateTime(out r.time);
                        if (r.hasTime) r.time = r.time.ToUniversalTime();
                        break;
                    default: reader.Skip(); break;
                }
            }
            // The object must close the line: anything after it is a damaged line.
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0 || reader.Read()) return LineProblem.Damaged;
        }
        catch (JsonException) { return LineProblem.Damaged; }
        catch (InvalidOperationException) { return LineProblem.Damaged; }
        if (r.type == null || Array.IndexOf(Kinds, r.type) < 0) return LineProblem.OtherKind;
        if (r.type == "event" && r.name == null) return LineProblem.OtherKind;
        if (string.IsNullOrEmpty(r.install) || string.IsNullOrEmpty(r.session) || !r.hasTime) return LineProblem.NoIds;
        return LineProblem.None;
    }

    static string Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String) return reader.GetString();
        reader.Skip();
        return null;
    }

    static void ReadParams(ref Utf8JsonReader reader, ref EventRecord r)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString();
            reader.Read();
            switch (key)
            {
                case "level": r.level = Text(ref reader); break;
                case "LevelComplete": r.levelComplete = Text(ref reader); break;
                case "LevelFail": r.levelFail = Text(ref reader); break;
                case "ad_format": r.adFormat = Text(ref reader); break;
                case "placement": r.placement = Text(ref reader); break;
                case "round": r.round = Text(ref reader); break;
                case "cleared": r.cleared = Text(ref reader); break;
                case "value":
                    if (reader.TokenType == JsonTokenType.Number) { r.value = reader.GetDouble(); r.hasValue = true; }
                    else reader.Skip();
                    break;
                default: reader.Skip(); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("params not closed");
    }
}
