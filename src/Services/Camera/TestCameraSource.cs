using TapTrials.Engine;

namespace TapTrials.Services.Camera;

/// <summary>
/// Cameras made up by the game, for machines without one and for tests: each feed paints about
/// 30 pictures a second on the source's own thread, against the engine's clock (so a headless run
/// gets the same pictures on the same frames every time). A picture is a diagonal colour sweep that
/// drifts with time, a clock hand turning once every 4 s, a white block in its top-left corner and
/// one dot per camera number beside it, so a screenshot shows that it is live, which camera it is
/// and which way up it is shown. The second camera is front-facing and has other colours.
/// </summary>
public sealed class TestCameraSource : ICameraSource
{
    public const double FramesPerSecond = 30;
    public const string ThreadName = "TestCamera";

    readonly GameEngine engine;
    // Each camera keeps its own number (and so its colours and dots) when another is unplugged.
    readonly List<(CameraDeviceInfo info, int number)> devices = new();
    readonly HashSet<string> unplugged = new();
    readonly object gate = new();
    ServiceThread? thread;
    int opened;

    public readonly int width, height, rotation;
    public readonly bool mirrored;

    /// <summary>Raised on the source's thread after each picture is ready: the feed and the picture's number.</summary>
    public event Action<ICameraFeed, long>? painted;

    /// <param name="cameras">How many cameras the device has: 0 for none.</param>
    /// <param name="rotation">What the feeds report as their rotation (0, 90, 180 or 270 degrees).</param>
    /// <param name="mirrored">Whether the feeds report their pictures as upside down (and paint them so).</param>
    public TestCameraSource(GameEngine engine, int width = 1280, int height = 720, int rotation = 0, bool mirrored = false, int cameras = 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture size must be positive.");
        if (rotation % 90 != 0) throw new ArgumentOutOfRangeException(nameof(rotation), "The rotation is a multiple of 90 degrees.");
        if (cameras < 0) throw new ArgumentOutOfRangeException(nameof(cameras));
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.width = width; this.height = height; this.rotation = (rotation % 360 + 360) % 360; this.mirrored = mirrored;
        for (int i = 0; i < cameras; i++)
            devices.Add((new CameraDeviceInfo(i == 0 ? "Test camera (back)" : i == 1 ? "Test camera (front)" : $"Test camera {i + 1}", i == 1), i));
    }

    /// <summary>Feeds opened so far.</summary>
    public int openCount { get { lock (gate) return opened; } }

    public IReadOnlyList<CameraDeviceInfo> GetDevices()
    {
        lock (gate) return devices.Select(d => d.info).ToArray();
    }

    public ICameraFeed Open(int deviceIndex, int requestedWidth, int requestedHeight)
    {
        lock (gate)
        {
            opened++;
            bool there = deviceIndex >= 0 && deviceIndex < devices.Count;
            var info = there ? devices[deviceIndex].info : new CameraDeviceInfo($"camera {deviceIndex + 1}", false);
            var feed = new Feed(this, info, there ? devices[deviceIndex].number : -1);
            if (!there) feed.Fail($"there is no camera number {deviceIndex + 1}");
            return feed;
        }
    }

    /// <summary>
    /// The camera is unplugged: it leaves the list, and a feed running on it fails at its next
    /// picture, on the source's thread, as a real one would.
    /// </summary>
    public void Unplug(int deviceIndex)
    {
        lock (gate)
        {
            if (deviceIndex < 0 || deviceIndex >= devices.Count) throw new ArgumentOutOfRangeException(nameof(deviceIndex));
            unplugged.Add(devices[deviceIndex].info.name);
            devices.RemoveAt(deviceIndex);
        }
    }

    bool IsUnplugged(CameraDeviceInfo info) { lock (gate) return unplugged.Contains(info.name); }

    ServiceThread Thread()
    {
        lock (gate) return thread ??= ServiceCore.NewThread(engine, ThreadName);
    }

    sealed class Feed : ICameraFeed
    {
        readonly TestCameraSource source;
        readonly FrameExchange exchange = new();
        readonly object stateGate = new();
        readonly int number;
        volatile CameraFeedState current = CameraFeedState.Idle;
        volatile string? reason;
        double firstDue;
        long paintedCount;
        // The sweep of one picture: a row as wide as the picture and as long again as it is high,
        // of which each row of the picture is a window.
        byte[]? sweep;

        // Made once: a picture a job, and no delegate made per picture.
        readonly Action paint;

        public Feed(TestCameraSource source, CameraDeviceInfo device, int number)
        {
            this.source = source; this.device = device; this.number = number;
            paint = Paint;
        }

        public CameraDeviceInfo device { get; }
        public CameraFeedState state => current;
        public string? failure => reason;
        public bool isPlaying => current is CameraFeedState.Starting or CameraFeedState.Running;
        public int width => number >= 0 ? source.width : 0;
        public int height => number >= 0 ? source.height : 0;
        public int videoRotationAngle => source.rotation;
        public bool videoVerticallyMirrored => source.mirrored;
        public long frameCount => exchange.count;

        public void Start()
        {
            lock (stateGate)
            {
                if (current != CameraFeedState.Idle) return;
                current = CameraFeedState.Starting;
            }
            var t = source.Thread();
            // The first picture is due just after now, so it is painted while the next frame
            // settles, never part-way through this one.
            firstDue = t.now + 1e-6;
            t.PostAfter(1e-6, paint);
        }

        public void Stop()
        {
            lock (stateGate)
                if (current != CameraFeedState.Failed) current = CameraFeedState.Stopped;
        }

        internal void Fail(string why)
        {
            lock (stateGate)
            {
                if (current is CameraFeedState.Stopped or CameraFeedState.Failed) return;
                reason = why;
                current = CameraFeedState.Failed;
            }
        }

        public bool TryCopyLatestFrame(ref long seen, ref byte[] rgba, out int w, out int h, bool rowsBottomFirst = false) =>
            exchange.TryCopy(ref seen, ref rgba, out w, out h, rowsBottomFirst);

        void Paint()
        {
            if (!isPlaying) return;
            if (source.IsUnplugged(device)) { Fail("the camera was unplugged"); return; }
            int w = source.width, h = source.height;
            long n = paintedCount + 1;
            double t = (n - 1) / FramesPerSecond;
            var px = exchange.BeginWrite(w, h);
            Draw(px, w, h, t, number);
            exchange.Publish(w, h);
            paintedCount = n;
            lock (stateGate)
                if (current == CameraFeedState.Starting) current = CameraFeedState.Running;
            source.painted?.Invoke(this, n);
            var thread = source.Thread();
            double next = firstDue + n / FramesPerSecond;
            thread.PostAfter(Math.Max(1e-6, next - thread.now), paint);
        }

        void Draw(byte[] px, int w, int h, double t, int camera)
        {
            int row = w * 4;
            int span = w + h;
            if (sweep == null || sweep.Length != span * 4) sweep = new byte[span * 4];
            float drift = (float)(t * 0.15);
            float hueBase = camera == 1 ? 0.5f : 0f;
            for (int i = 0; i < span; i++)
            {
                float hue = hueBase + 0.35f * i / span - drift;
                Hsv(hue - MathF.Floor(hue), camera == 1 ? 0.45f : 0.6f, 0.95f, out sweep[i * 4], out sweep[i * 4 + 1], out sweep[i * 4 + 2]);
                sweep[i * 4 + 3] = 255;
            }
            for (int y = 0; y < h; y++) Buffer.BlockCopy(sweep, y * 4, px, y * row, row);

            // The marks are placed on the picture as it stands upright; the camera sends it turned
            // back by its rotation (and upside down when it says so).
            bool quarter = source.rotation is 90 or 270;
            int uw = quarter ? h : w, uh = quarter ? w : h;
            int m = Math.Min(w, h);
            int block = Math.Max(2, m / 8);
            Mark(px, w, h, 0, 0, block, block);
            int dot = Math.Max(2, m / 24);
            for (int k = 0; k <= Math.Max(0, camera); k++) Mark(px, w, h, block + dot + k * dot * 2, dot, dot, dot);

            // The hand, clockwise from twelve o'clock, one turn every 4 s.
            double a = t * Math.PI * 2 / 4;
            float cx = uw * 0.5f, cy = uh * 0.5f, len = m * 0.4f;
            int thick = Math.Max(2, m / 60);
            float dx = (float)Math.Sin(a), dy = -(float)Math.Cos(a);
            for (float s = 0; s < len; s += thick * 0.5f)
                Mark(px, w, h, (int)(cx + dx * s) - thick / 2, (int)(cy + dy * s) - thick / 2, thick, thick);
            Mark(px, w, h, (int)cx - thick * 2, (int)cy - thick * 2, thick * 4, thick * 4);
        }

        /// <summary>A white block at (u, v) of the upright picture, put where the camera's turn and mirror take it.</summary>
        void Mark(byte[] px, int w, int h, int u, int v, int bw, int bh)
        {
            int u1 = u + bw, v1 = v + bh;
            bool quarter = source.rotation is 90 or 270;
            int uw = quarter ? h : w, uh = quarter ? w : h;
            var (x0, x1, y0, y1) = source.rotation switch
            {
                90 => (v, v1, uw - u1, uw - u),
                180 => (uw - u1, uw - u, uh - v1, uh - v),
                270 => (uh - v1, uh - v, u, u1),
                _ => (u, u1, v, v1),
            };
            if (source.mirrored) (y0, y1) = (h - y1, h - y0);
            x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(w, x1); y1 = Math.Min(h, y1);
            if (x1 <= x0) return;
            for (int y = y0; y < y1; y++) px.AsSpan((y * w + x0) * 4, (x1 - x0) * 4).Fill(255);
        }

        static void Hsv(float hue, float sat, float val, out byte r, out byte g, out byte b)
        {
            float h6 = hue * 6f;
            int sector = Math.Min(5, (int)h6);
            float f = h6 - sector;
            float p = val * (1 - sat), q = val * (1 - sat * f), u = val * (1 - sat * (1 - f));
            (float rr, float gg, float bb) = sector switch
            {
                0 => (val, u, p),
                1 => (q, val, p),
                2 => (p, val, u),
                3 => (p, q, val),
                4 => (u, p, val),
                _ => (val, p, q),
            };
            r = (byte)(rr * 255); g = (byte)(gg * 255); b = (byte)(bb * 255);
        }
    }
}
