using System.Diagnostics;
using FlashCap;
using TapTrials.Engine;

namespace TapTrials.Services.Camera;

/// <summary>
/// The machine's own cameras, through FlashCap. Opening and closing a camera happen on the
/// service's thread; pictures come on FlashCap's thread, where they are turned into RGBA, and
/// only the newest is kept for the game. A camera that is gone, refuses to open, sends nothing for
/// <see cref="SilenceLimit"/> or sends what cannot be read makes its feed fail; the game says so.
/// A machine without a camera lists none.
/// </summary>
public sealed class FlashCapCameras : ICameraSource, IBackgroundService
{
    public const string ThreadName = "Camera";

    /// <summary>How long a started camera may send nothing before it counts as gone (wall-clock time).</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(5);

    // What FlashCap hands over as a bitmap: its own conversion of the YUV formats, and plain RGB.
    static readonly PixelFormats[] Readable = { PixelFormats.YUYV, PixelFormats.UYVY, PixelFormats.NV12, PixelFormats.RGB24, PixelFormats.RGB32, PixelFormats.ARGB32 };

    readonly GameEngine engine;
    readonly object gate = new();
    readonly List<Feed> live = new();
    IReadOnlyList<CameraDeviceInfo> listed = Array.Empty<CameraDeviceInfo>();
    ServiceThread? thread;
    bool listingTold, disposed;

    public FlashCapCameras(GameEngine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        // Told nothing, but ended with the engine: a camera left open would stay lit.
        engine.AddService(this);
    }

    public IReadOnlyList<CameraDeviceInfo> GetDevices()
    {
        var found = new List<CameraDeviceInfo>();
        foreach (var d in Descriptors()) found.Add(new CameraDeviceInfo(d.Name, false));
        lock (gate) listed = found;
        return found;
    }

    public ICameraFeed Open(int deviceIndex, int requestedWidth, int requestedHeight)
    {
        IReadOnlyList<CameraDeviceInfo> known;
        lock (gate) known = listed;
        var info = deviceIndex >= 0 && deviceIndex < known.Count ? known[deviceIndex] : new CameraDeviceInfo($"camera {deviceIndex + 1}", false);
        return new Feed(this, info, deviceIndex, requestedWidth, requestedHeight);
    }

    List<CaptureDeviceDescriptor> Descriptors()
    {
        try
        {
            // A camera shows up as several device nodes on Linux; only those with picture formats are cameras.
            return new CaptureDevices().EnumerateDescriptors().Where(d => d.Characteristics.Length > 0).ToList();
        }
        catch (Exception ex)
        {
            bool tell;
            lock (gate) { tell = !listingTold; listingTold = true; }
            if (tell) engine.log.Warning($"The cameras could not be listed ({LogText.OneLine(ex.Message)}); the game sees none.");
            return new List<CaptureDeviceDescriptor>();
        }
    }

    /// <summary>Of the formats FlashCap can hand over as a bitmap, the first one nearest the asked size (either way up).</summary>
    internal static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> offered, int width, int height)
    {
        VideoCharacteristics? best = null;
        long bestScore = long.MaxValue;
        int askBig = Math.Max(width, height), askSmall = Math.Min(width, height);
        foreach (var c in offered)
        {
            if (Array.IndexOf(Readable, c.PixelFormat) < 0 || c.Width <= 0 || c.Height <= 0) continue;
            long score = askBig <= 0 ? 0 : Math.Abs((long)Math.Max(c.Width, c.Height) - askBig) + Math.Abs((long)Math.Min(c.Width, c.Height) - askSmall);
            if (score < bestScore) { best = c; bestScore = score; }
        }
        return best;
    }

    ServiceThread Thread()
    {
        lock (gate) return thread ??= ServiceCore.NewThread(engine, ThreadName);
    }

    void IBackgroundService.Advance(double now, bool settle) { }

    public void Dispose()
    {
        Feed[] open;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            open = live.ToArray();
            live.Clear();
        }
        foreach (var f in open) f.CloseAtExit();
    }

    public override string ToString() => "FlashCapCameras";

    sealed class Feed : ICameraFeed
    {
        readonly FlashCapCameras owner;
        readonly FrameExchange exchange = new();
        readonly object stateGate = new();
        readonly CameraDeviceInfo info;
        readonly int index, askWidth, askHeight;
        volatile CameraFeedState current = CameraFeedState.Idle;
        volatile string? reason;
        volatile int frameWidth, frameHeight;
        CaptureDevice? capture;
        Timer? watchdog;
        long lastPicture;

        public Feed(FlashCapCameras owner, CameraDeviceInfo info, int index, int askWidth, int askHeight)
        {
            this.owner = owner; this.info = info; this.index = index; this.askWidth = askWidth; this.askHeight = askHeight;
        }

        public CameraDeviceInfo device => info;
        public CameraFeedState state => current;
        public string? failure => reason;
        public bool isPlaying => current is CameraFeedState.Starting or CameraFeedState.Running;
        public int width => frameWidth;
        public int height => frameHeight;
        // A desktop camera's picture stands upright and its bitmaps are read rows top first.
        public int videoRotationAngle => 0;
        public bool videoVerticallyMirrored => false;
        public long frameCount => exchange.count;

        public void Start()
        {
            lock (stateGate)
            {
                if (current != CameraFeedState.Idle) return;
                current = CameraFeedState.Starting;
            }
            lock (owner.gate)
            {
                if (owner.disposed) { Fail("the game is closing"); return; }
                owner.live.Add(this);
            }
            owner.Thread().Post(OpenDevice);
        }

        public void Stop()
        {
            lock (stateGate)
            {
                if (current is CameraFeedState.Stopped or CameraFeedState.Failed) return;
                current = CameraFeedState.Stopped;
            }
            Release();
        }

        void Fail(string why)
        {
            lock (stateGate)
            {
                if (current is CameraFeedState.Stopped or CameraFeedState.Failed) return;
                reason = why;
                current = CameraFeedState.Failed;
            }
            Release();
        }

        // Closing may wait for FlashCap's thread, so it never happens on the game's main thread
        // nor on the thread delivering the picture.
        void Release()
        {
            watchdog?.Dispose();
            bool closing;
            lock (owner.gate) { owner.live.Remove(this); closing = owner.disposed; }
            if (closing) Task.Run(Close);
            else owner.Thread().Post(Close);
        }

        public bool TryCopyLatestFrame(ref long seen, ref byte[] rgba, out int w, out int h, bool rowsBottomFirst = false) =>
            exchange.TryCopy(ref seen, ref rgba, out w, out h, rowsBottomFirst);

        void OpenDevice()
        {
            if (!isPlaying) return;
            var all = owner.Descriptors();
            // The list may have changed since the game read it: the same camera by name, else it is gone.
            var d = index >= 0 && index < all.Count && all[index].Name == info.name ? all[index] : all.FirstOrDefault(x => x.Name == info.name);
            if (d == null) { Fail("it is no longer there"); return; }
            var chosen = Choose(d.Characteristics, askWidth, askHeight);
            if (chosen == null)
            {
                var formats = string.Join(", ", d.Characteristics.Select(c => c.PixelFormat.ToString()).Distinct());
                Fail($"it offers no picture format the game can show (it has {formats})");
                return;
            }
            CaptureDevice opened;
            try { opened = d.OpenAsync(chosen, TranscodeFormats.Auto, false, 1, OnPicture, CancellationToken.None).GetAwaiter().GetResult(); }
            catch (Exception ex) { Fail($"it would not open ({LogText.OneLine(ex.Message)})"); return; }
            lock (stateGate)
            {
                if (!isPlaying) { Shut(opened); return; }
                capture = opened;
            }
            frameWidth = chosen.Width; frameHeight = chosen.Height;
            Interlocked.Exchange(ref lastPicture, Stopwatch.GetTimestamp());
            try { opened.StartAsync(CancellationToken.None).GetAwaiter().GetResult(); }
            catch (Exception ex) { Fail($"it would not start ({LogText.OneLine(ex.Message)})"); return; }
            watchdog = new Timer(_ => Watch(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
            if (!isPlaying) watchdog.Dispose();
        }

        void Watch()
        {
            if (!isPlaying) return;
            var quiet = Stopwatch.GetElapsedTime(Interlocked.Read(ref lastPicture));
            if (quiet > SilenceLimit) Fail($"it sent no picture for {SilenceLimit.TotalSeconds:0} s (unplugged?)");
        }

        // FlashCap's thread: the picture is read here, never on the game's main thread.
        void OnPicture(PixelBufferScope scope)
        {
            if (!isPlaying) return;
            try
            {
                var image = scope.Buffer.ReferImage();
                var data = image.AsSpan();
                if (!DibFrame.TryReadSize(data, out int w, out int h, out var problem)
                    || !DibFrame.TryConvert(data, exchange.BeginWrite(w, h), out problem))
                {
                    Fail($"it sends {problem}, which the game cannot show");
                    return;
                }
                exchange.Publish(w, h);
                frameWidth = w; frameHeight = h;
                Interlocked.Exchange(ref lastPicture, Stopwatch.GetTimestamp());
                lock (stateGate)
                    if (current == CameraFeedState.Starting) current = CameraFeedState.Running;
            }
            catch (Exception ex)
            {
                Fail($"its picture could not be read ({LogText.OneLine(ex.Message)})");
            }
        }

        void Close()
        {
            CaptureDevice? d;
            lock (stateGate) { d = capture; capture = null; }
            if (d != null) Shut(d);
        }

        internal void CloseAtExit()
        {
            lock (stateGate)
                if (current is CameraFeedState.Starting or CameraFeedState.Running or CameraFeedState.Idle) current = CameraFeedState.Stopped;
            watchdog?.Dispose();
            // The service thread may already be gone: close here, but never hang the exit on it.
            Task.Run(Close).Wait(TimeSpan.FromSeconds(2));
        }

        static void Shut(CaptureDevice d)
        {
            try { d.StopAsync(CancellationToken.None).GetAwaiter().GetResult(); } catch (Exception) { }
            try { d.Dispose(); } catch (Exception) { }
        }
    }
}
