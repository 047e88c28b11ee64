using System.Collections.Generic;
using Microsoft.Data.Sqlite;

namespace TapTrials.Services.Telemetry;

/// <summary>One event waiting for a collector: its place in the install's order, its id and its line.</summary>
public readonly record struct QueuedEvent(long seq, string id, string stream, byte[] line);

/// <summary>
/// The events on disk until a collector has taken them: an SQLite database in write-ahead mode, each
/// add one transaction, so whatever an add has returned from is still there after the process is
/// killed. Past its cap the oldest events go, and how many went is kept until it has been sent.
/// Used from one thread only.
/// </summary>
public sealed class EventQueue : IDisposable
{
    readonly SqliteConnection db;
    readonly SqliteCommand insert, setMeta;
    readonly SqliteParameter pSeq, pId, pStream, pLine, pKey, pValue;

    public readonly string path;
    /// <summary>The highest sequence number ever queued here (the install's counter).</summary>
    public long lastSeq { get; private set; }
    public int count { get; private set; }
    public long bytes { get; private set; }
    /// <summary>Events the cap dropped that no collector has been told of yet.</summary>
    public long droppedUnsent { get; private set; }

    public EventQueue(string path)
    {
        this.path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        db.Open();
        // WAL with NORMAL sync: a commit is in the operating system's hands when it returns, so a
        // killed process loses nothing; only a power cut may take the last commits.
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        Exec("""
            CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY, id TEXT NOT NULL, stream TEXT NOT NULL, line BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value INTEGER NOT NULL);
            """);
        Exec("PRAGMA quick_check;");
        using (var c = Command("SELECT COUNT(*), COALESCE(SUM(length(line)), 0), COALESCE(MAX(seq), 0) FROM events"))
        using (var r = c.ExecuteReader())
        {
            r.Read();
            count = r.GetInt32(0);
            bytes = r.GetInt64(1);
            lastSeq = Math.Max(r.GetInt64(2), Meta("last_seq"));
        }
        droppedUnsent = Meta("dropped");

        insert = Command("INSERT OR IGNORE INTO events (seq, id, stream, line) VALUES ($seq, $id, $stream, $line)");
        pSeq = insert.Parameters.Add("$seq", SqliteType.Integer);
        pId = insert.Parameters.Add("$id", SqliteType.Text);
        pStream = insert.Parameters.Add("$stream", SqliteType.Text);
        pLine = insert.Parameters.Add("$line", SqliteType.Blob);
        setMeta = Command("INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        pKey = setMeta.Parameters.Add("$key", SqliteType.Text);
        pValue = setMeta.Parameters.Add("$value", SqliteType.Integer);
    }

    SqliteCommand Command(string sql)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    void Exec(string sql)
    {
        using var c = Command(sql);
        c.ExecuteNonQuery();
    }

    long Meta(string key)
    {
        using var c = Command("SELECT value FROM meta WHERE key = $key");
        c.Parameters.AddWithValue("$key", key);
        return c.ExecuteScalar() is long v ? v : 0;
    }

    void SetMeta(string key, long value)
    {
        pKey.Value = key;
        pValue.Value = value;
        setMeta.ExecuteNonQuery();
    }

    /// <summary>Adds the events in one transaction and trims the oldest past the cap; returns how many the cap dropped.</summary>
    public int Add(IReadOnlyList<QueuedEvent> events, int maxEvents, long maxBytes)
    {
        if (events.Count == 0) return 0;
        using var tx = db.BeginTransaction();
        insert.Transaction = tx;
        setMeta.Transaction = tx;
        long top = lastSeq;
        int added = 0;
        long addedBytes = 0;
        foreach (var e in events)
        {
            pSeq.Value = e.seq;
            pId.Value = e.id;
            pStream.Value = e.stream;
            pLine.Value = e.line;
            if (insert.ExecuteNonQuery() == 1) { added++; addedBytes += e.line.Length; }
            top = Math.Max(top, e.seq);
        }
        SetMeta("last_seq", top);
        int newCount = count + added;
        long newBytes = bytes + addedBytes;
        int dropped = 0;
        if (newCount > maxEvents || newBytes > maxBytes)
        {
            // Oldest first, until both limits hold.
            long cut = long.MinValue, freed = 0;
            using (var c = Command("SELECT seq, length(line) FROM events ORDER BY seq"))
            {
                c.Transaction = tx;
                using var r = c.ExecuteReader();
                while ((newCount - dropped > maxEvents || newBytes - freed > maxBytes) && r.Read())
                {
                    cut = r.GetInt64(0);
                    freed += r.GetInt64(1);
                    dropped++;
                }
            }
            using (var d = Command("DELETE FROM events WHERE seq <= $cut"))
            {
                d.Transaction = tx;
                d.Parameters.AddWithValue("$cut", cut);
                d.ExecuteNonQuery();
            }
            SetMeta("dropped", droppedUnsent + dropped);
            newCount -= dropped;
            newBytes -= freed;
        }
        tx.Commit();
        lastSeq = top;
        count = newCount;
        bytes = newBytes;
        droppedUnsent += dropped;
        return dropped;
    }

    /// <summary>Numbers were given to events that were not queued (upload off): the next run numbers on after them.</summary>
    public void NoteSeq(long seq)
    {
        if (seq <= lastSeq) return;
        setMeta.Transaction = null;
        SetMeta("last_seq", seq);
        lastSeq = seq;
    }

    /// <summary>The oldest events, at most <paramref name="max"/>, in sequence order.</summary>
    public List<QueuedEvent> Peek(int max)
    {
        var list = new List<QueuedEvent>(Math.Min(max, count));
        using var c = Command("SELECT seq, id, stream, line FROM events ORDER BY seq LIMIT $n");
        c.Parameters.AddWithValue("$n", max);
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new QueuedEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), (byte[])r.GetValue(3)));
        return list;
    }

    /// <summary>A collector has taken these events (and the report of <paramref name="dropsReported"/> drops): they go.</summary>
    public void Remove(IReadOnlyList<QueuedEvent> events, long dropsReported)
    {
        using var tx = db.BeginTransaction();
        long removedBytes = 0;
        int removed = 0;
        using (var d = Command("DELETE FROM events WHERE seq = $seq RETURNING length(line)"))
        {
            d.Transaction = tx;
            var p = d.Parameters.Add("$seq", SqliteType.Integer);
            foreach (var e in events)
            {
                p.Value = e.seq;
                if (d.ExecuteScalar() is long n) { removed++; removedBytes += n; }
            }
        }
        long left = Math.Max(0, droppedUnsent - dropsReported);
        if (left != droppedUnsent)
        {
            setMeta.Transaction = tx;
            SetMeta("dropped", left);
        }
        tx.Commit();
        count -= removed;
        bytes -= removedBytes;
        droppedUnsent = left;
    }

    /// <summary>Everything waiting goes, and the count of drops with it (the player turned the upload off).</summary>
    public int Clear()
    {
        using var tx = db.BeginTransaction();
        using (var d = Command("DELETE FROM events")) { d.Transaction = tx; d.ExecuteNonQuery(); }
        setMeta.Transaction = tx;
        SetMeta("dropped", 0);
        tx.Commit();
        int was = count;
        count = 0;
        bytes = 0;
        droppedUnsent = 0;
        return was;
    }

    public void Dispose()
    {
        insert?.Dispose();
        setMeta?.Dispose();
        db.Dispose();
    }
}
