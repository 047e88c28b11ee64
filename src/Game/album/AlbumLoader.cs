using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TapTrials.Game.Album;

/// <summary>
/// Reads the album off the main thread: lists "MyGallery" newest first, and decodes a photo when
/// the album asks for it, scaled there to the size it is drawn; the main thread only turns pixels
/// into textures. Only regular files are read (a link to one is followed; a link to a device, a
/// pipe or anything else is left out), at most <see cref="MaxFileBytes"/> of them, and only once
/// their first bytes are a PNG's. A file that cannot be read is left out with one warning.
/// <para>
/// Jobs of an opening that was closed are dropped. A read that hangs (a file system that stopped
/// answering) is left behind on its thread after <see cref="stallLimit"/>, with one warning,
/// and the album goes on with a fresh thread; so does the next opening at once.
/// </para>
/// </summary>
public sealed class AlbumLoader : IBackgroundService
{
    public const string Folder = "MyGallery";
    /// <summary>Bytes a photo file may have: a capture of the largest window is a few MB.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>Pixels a photo may have: it is decoded whole before it is scaled.</summary>
    public const long MaxPixels = 4096L * 4096;
    /// <summary>Bytes read when listing: the signature and the header with the picture's size.</summary>
    const int HeaderBytes = 33;

    static readonly ConditionalWeakTable<GameEngine, AlbumLoader> perEngine = new();

    readonly GameEngine engine;
    readonly object gate = new();
    readonly LinkedList<Job> queue = new();
    Worker worker;
    bool disposed;

    /// <summary>How long one file may take before the album goes on without it.</summary>
    public TimeSpan stallLimit = TimeSpan.FromSeconds(5);

    /// <summary>PNG bytes to RGBA; a seam for tests that watch which thread decodes.</summary>
    public Func<byte[], (byte[] rgba, int width, int height)> decode = png =>
    {
        var rgba = PngCodec.Decode(png, out int w, out int h);
        return (rgba, w, h);
    };

    /// <summary>The first bytes of a file, at most that many (a seam for tests of a read that hangs).</summary>
    public Func<string, int, byte[]> read = ReadAtMost;

    /// <summary>A piece of work for one opening of the album; it answers the main thread once at most.</summary>
    public sealed class Job
    {
        internal readonly int opening;
        internal readonly string file;
        internal readonly Action<Job> work;
        /// <summary>The answer when the job is left behind stuck; null to run it again (without the file it stuck on).</summary>
        internal readonly Action leftBehind;
        internal LinkedListNode<Job> node;
        int answered;

        internal Job(int opening, string file, Action<Job> work, Action leftBehind)
        {
            this.opening = opening; this.file = file; this.work = work; this.leftBehind = leftBehind;
        }

        internal void Answer(GameEngine engine, Action answer)
        {
            if (Interlocked.Exchange(ref answered, 1) == 0) engine.RunOnMainThread(answer);
        }
    }

    sealed class Worker
    {
        public Thread thread;
        public Job running;
        public DateTime started;
        /// <summary>The file being read now, if any.</summary>
        public string reading;
        public bool abandoned;
    }

    [ThreadStatic] static Worker current;
    // Files a read hung on: left out for the rest of the run.
    readonly HashSet<string> stuck = new();

    AlbumLoader(GameEngine engine)
    {
        this.engine = engine;
        engine.AddService(this);
    }

    public static AlbumLoader Of(GameEngine engine) => perEngine.GetValue(engine, e => new AlbumLoader(e));

    public string folder => Path.Combine(engine.paths.PicturesDir, Folder);

    /// <summary>Jobs waiting or running, for tests and the album's loading state.</summary>
    public bool idle
    {
        get { lock (gate) return queue.Count == 0 && worker?.running == null; }
    }

    // The album's calls (main thread) ----------------------------------------------------------------

    /// <summary>
    /// A new opening: what an earlier one still had to do is dropped, and a file it is stuck on
    /// is not waited for.
    /// </summary>
    public void Close(int opening)
    {
        lock (gate)
        {
            for (var n = queue.First; n != null;)
            {
                var next = n.Next;
                if (n.Value.opening <= opening) { queue.Remove(n); n.Value.node = null; }
                n = next;
            }
            if (worker?.running is { } job && job.opening <= opening) Abandon(warn: false);
        }
    }

    /// <summary>Lists the album; <paramref name="listed"/> gets the photos that may be shown, newest first, on the main thread.</summary>
    public void List(int opening, Action<List<AlbumPhoto>> listed)
    {
        var dir = folder;
        var index = engine.store.album;
        Post(new Job(opening, dir, job =>
        {
            var photos = List(dir, index);
            job.Answer(engine, () => listed(photos));
        }, leftBehind: null));
    }

    /// <summary>
    /// Decodes one photo and scales it to <paramref name="width"/> × <paramref name="height"/>
    /// (0 × 0: whole); <paramref name="done"/> gets it, or null after a warning, on the main thread.
    /// </summary>
    public Job Decode(int opening, AlbumPhoto photo, int width, int height, Action<AlbumPicture> done)
    {
        var job = new Job(opening, photo.path, j =>
        {
            var picture = Decode(photo, width, height);
            j.Answer(engine, () => done(picture));
        }, leftBehind: () => done(null));
        Post(job);
        return job;
    }

    /// <summary>A job not needed any more: dropped if it has not started.</summary>
    public void Cancel(Job job)
    {
        if (job == null) return;
        lock (gate)
        {
            if (job.node == null) return;
            queue.Remove(job.node);
            job.node = null;
        }
    }

    void Post(Job job)
    {
        lock (gate)
        {
            if (disposed) return;
            job.node = queue.AddLast(job);
            StartWorkerLocked();
            Monitor.PulseAll(gate);
        }
    }

    void StartWorkerLocked()
    {
        if (worker != null) return;
        var w = new Worker();
        w.thread = new Thread(() => Loop(w)) { IsBackground = true, Name = "album" };
        worker = w;
        w.thread.Start();
    }

    // The thread ------------------------------------------------------------------------------------

    void Loop(Worker w)
    {
        current = w;
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (!disposed && !w.abandoned && queue.Count == 0) Monitor.Wait(gate);
                if (disposed || w.abandoned) return;
                job = queue.First.Value;
                queue.RemoveFirst();
                job.node = null;
                w.running = job;
                w.started = DateTime.UtcNow;
            }
            try { job.work(job); }
            catch (Exception ex) { engine.log.Error($"Album: {ex.GetType().Name}: {ex.Message}"); }
            lock (gate)
            {
                // Left behind while stuck: a fresh thread has the queue now.
                if (w.abandoned) return;
                w.running = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Under the gate: leaves the current thread to its job; the next job starts a fresh one.</summary>
    void Abandon(bool warn)
    {
        var w = worker;
        var job = w.running;
        w.abandoned = true;
        worker = null;
        Monitor.PulseAll(gate);
        if (warn)
        {
            var file = w.reading ?? job.file;
            stuck.Add(file);
            Skip(file, $"reading it took longer than {stallLimit.TotalSeconds:0.#} s");
            // A listing starts over without the file; a photo goes without its picture.
            if (job.leftBehind == null) job.node = queue.AddFirst(job);
            else job.Answer(engine, job.leftBehind);
        }
        // The jobs behind the stuck one go on at once.
        if (queue.Count > 0) StartWorkerLocked();
    }

    /// <summary>Settling (headless) waits for the jobs due, but never longer than the stall limit for one of them.</summary>
    public void Advance(double now, bool settle)
    {
        lock (gate)
        {
            while (!disposed)
            {
                var w = worker;
                if (w?.running != null && DateTime.UtcNow - w.started >= stallLimit) { Abandon(warn: true); continue; }
                if (!settle || (queue.Count == 0 && w?.running == null)) return;
                var left = w?.running != null ? w.started + stallLimit - DateTime.UtcNow : stallLimit;
                Monitor.Wait(gate, left > TimeSpan.FromMilliseconds(1) ? left : TimeSpan.FromMilliseconds(1));
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }
    }

    // Reading -------------------------------------------------------------------------------------

    List<AlbumPhoto> List(string dir, JsonFile indexFile)
    {
        var photos = new List<AlbumPhoto>();
        if (!Directory.Exists(dir)) return photos;
        var index = AlbumIndex.Read(indexFile, engine.log.Warning);
        try
        {
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*.png"))
            {
                // A save under way (or one a crash cut short) is no photo yet.
                if (f.Name.StartsWith('.')) continue;
                if (Check(f.FullName) is { } why) { Skip(f.FullName, why); continue; }
                photos.Add(new AlbumPhoto(f.FullName, f.LastWriteTimeUtc, index.TryGetValue(f.Name, out int level) ? level : -1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.log.WarningOnce("album-folder", $"The album folder {dir} cannot be read ({e.Message}).");
        }
        // Newest first; of two saved in the same instant, the later name ("screenshot 3" after "screenshot 2").
        photos.Sort((a, b) =>
        {
            int c = b.savedUtc.CompareTo(a.savedUtc);
            return c != 0 ? c : CopyNumber(b.path).CompareTo(CopyNumber(a.path));
        });
        return photos;
    }

    /// <summary>Why the file is no photo to read, or null: what it is, how large, and its first bytes.</summary>
    string Check(string path)
    {
        lock (gate) if (stuck.Contains(path)) return "reading it did not end";
        var (kind, size) = FileKind.Of(path);
        if (kind != FileKind.Regular) return kind == FileKind.Missing ? "it is gone" : $"it is {kind}, not a file";
        if (size > MaxFileBytes) return $"it has {size} bytes, more than {MaxFileBytes >> 20} MB";
        var head = Read(path, HeaderBytes);
        if (!PngCodec.TryReadSize(head, out int w, out int h)) return "it is no PNG";
        if ((long)w * h > MaxPixels) return $"it is {w} × {h} pixels, more than {MaxPixels / 1_000_000} million";
        return null;
    }

    void Skip(string path, string why) =>
        engine.log.WarningOnce("album-skip:" + path, $"Album: {Path.GetFileName(path)} is skipped, {why}.");

    static int CopyNumber(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        int space = stem.LastIndexOf(' ');
        return space >= 0 && int.TryParse(stem.AsSpan(space + 1), out int n) ? n : 1;
    }

    AlbumPicture Decode(AlbumPhoto p, int width, int height)
    {
        try
        {
            // Checked again: the file may have changed since the album was listed.
            if (Check(p.path) is { } why) { Skip(p.path, why); return null; }
            var (rgba, w, h) = decode(Read(p.path, (int)MaxFileBytes));
            if (width > 0 && height > 0 && (w != width || h != height))
            {
                rgba = Scale(rgba, w, h, width, height);
                w = width; h = height;
            }
            return new AlbumPicture(p, rgba, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Skip(p.path, $"it cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>Reads through the seam, the worker noting which file it is in (the one to blame if it hangs).</summary>
    byte[] Read(string path, int max)
    {
        var w = current;
        if (w != null) lock (gate) w.reading = path;
        try { return read(path, max); }
        finally { if (w != null) lock (gate) w.reading = null; }
    }

    /// <summary>At most <paramref name="max"/> bytes from the start of the file, however large it is or has become.</summary>
    static byte[] ReadAtMost(string path, int max)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Min(max, Math.Max(0, f.Length))];
        int n = 0;
        while (n < buffer.Length)
        {
            int got = f.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        return n == buffer.Length ? buffer : buffer[..n];
    }

    /// <summary>Area-averaged rescale of RGBA pixels to any size: each target pixel is the mean of the source pixels under it.</summary>
    public static byte[] Scale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = (int)((long)y * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int x0 = (int)((long)x * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                int r = 0, g = 0, b = 0, a = 0, n = (x1 - x0) * (y1 - y0);
                for (int yy = y0; yy < y1; yy++)
                {
                    int i = (yy * sw + x0) * 4;
                    for (int xx = x0; xx < x1; xx++, i += 4) { r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; }
                }
                int o = (y * dw + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return dst;
    }
}

/// <summary>What a path is, links followed: only a regular file is worth opening (a pipe would block the reader for good, a device never ends).</summary>
static class FileKind
{
    public const string Regular = "a file", Missing = "missing";

    public static (string kind, long size) Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return Statx(path); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        // Without statx: a link to something that is not a file, or a file of no size (as pipes and devices are), is not read.
        var info = new FileInfo(path);
        try
        {
            if (info.LinkTarget != null && info.ResolveLinkTarget(true) is not FileInfo { Exists: true } target) return ("a link to something else", 0);
            info.Refresh();
            if (!info.Exists) return (Missing, 0);
            return info.Length > 0 ? (Regular, info.Length) : ("empty", 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (Missing, 0); }
    }

    const int AtFdCwd = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>The kernel's own answer; the layout of its record is the same on every architecture.</summary>
    static (string, long) Statx(string path)
    {
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0) return (Missing, 0);
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        long size = BitConverter.ToInt64(buffer, 40);
        return mode switch
        {
            0x8000 => (Regular, size),
            0x1000 => ("a pipe", 0),
            0x2000 => ("a character device", 0),
            0x6000 => ("a block device", 0),
            0xC000 => ("a socket", 0),
            0x4000 => ("a folder", 0),
            _ => ("not a file", 0),
        };
    }
}
