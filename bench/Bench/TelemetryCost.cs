using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TapTrials.Engine;
using TapTrials.Services;
using TapTrials.Services.Telemetry;

namespace TapTrials.Bench;

/// <summary>
/// What analytics costs the main thread: one event as the game used to log it (its line written
/// to the file there and then) beside one handed to the telemetry thread; and the headless frames
/// of an idle engine while 10,000 events are committed, batched, gzip'd and sent to a receiver on
/// loopback, beside the same frames with nothing to send (frames that do not wait for the
/// services, as the window's do not).
/// </summary>
public static class TelemetryCost
{
    const int Events = 200, Burst = 10_000, Frames = 2000;

    public static void Run(Report report, Paths paths, int reps)
    {
        var dir = Harness.TempDir("telemetry");
        try
        {
            using var engine = new GameEngine(new EngineOptions { headless = true, dataDir = dir });
            engine.log.writer = null;
            var p = new[] { AnalyticsParameter.Text("LevelComplete", "4") };
            var file = new JsonLinesFile(engine, Path.Combine(dir, "before.jsonl"), "Analytics", "events");
            var client = new TelemetryClient(engine, new TelemetryIdentity(Guid.NewGuid().ToString("D"), "bench", "linux"), Path.Combine(dir, "queue.db"), null);
            var analytics = new DesktopAnalytics(engine, Path.Combine(dir, "after.jsonl"), client);
            client.StartUploads(new TelemetryOptions(), null);
            var (before, after) = Harness.RunPair(
                () => Time(() => file.Append(w => { w.WriteString("type", "event"); w.WriteString("name", "TrackingEndlevel"); })),
                () => { var us = Time(() => analytics.LogEvent("TrackingEndlevel", p)); analytics.Flush(); return us; },
                warmups: 3, reps: reps);
            report.Add(new Row("10", "Main thread's cost of logging one analytics event, stamped and handed to the telemetry thread (queue commit and file line there)",
                $"{Report.F(after.median, 2)} µs/event (min {Report.F(after.min, 2)})",
                $"its line written on the main thread, as before {Report.F(before.median, 1)} µs/event (min {Report.F(before.min, 1)})",
                Report.Ratio(after.median, before.median), "under the line's own cost", Report.Met(after.median < before.median)));

            var (idle, sending, sent) = Uploading(dir);
            report.Add(new Row("10", $"Longest of {Frames} headless idle frames while {Burst:N0} events go to an OTLP receiver on loopback (committed, batched by 500, gzip'd, sent)",
                $"{Report.F(sending.max, 1)} µs (median {Report.F(sending.median, 2)}; {sent:N0} events arrived)",
                $"the same frames with nothing to send: longest {Report.F(idle.max, 1)} µs (median {Report.F(idle.median, 2)})",
                Report.Ratio(sending.median, idle.median), "no frame over 1 ms", Report.Met(sending.max < 1000)));
        }
        finally { Harness.TryDelete(dir); }
        WindowFrames(report, paths);
    }

    /// <summary>
    /// The game in its window at home with a burst of events queued at start, once pointed at a
    /// receiver on loopback (--collector) and once with no collector: every frame's work, and the
    /// frames from the first batch sent to the last one accepted.
    /// </summary>
    static void WindowFrames(Report report, Paths paths)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("10", "Window frames while a batch is sent", "skipped: no display (DISPLAY unset)", "", "", "", "n/a"));
            return;
        }
        var dir = Harness.TempDir("telemetry-window");
        try
        {
            paths = paths.Snapshot(Path.Combine(dir, "build"));
            var script = Path.Combine(dir, "burst.json");
            File.WriteAllText(script, $"{{\"start\": {{\"scene\": \"Home\"}}, \"telemetry\": {{\"testEvents\": {Burst}}}, \"steps\": [{{\"wait\": 5}}]}}");
            using var receiver = new Receiver();
            // Each run starts with an empty queue, so the collector's run sends only its own burst.
            WindowRuns.ProbeResult Run(string name, string collector)
            {
                var data = Path.Combine(dir, name);
                Harness.TryDelete(data);
                return WindowRuns.Probe(paths, script, data, collector);
            }
            var floor = Run("floor", null);
            var sent = Run("sent", receiver.url);
            if (floor == null || sent == null || sent.batches == 0) { report.Note("Window, telemetry: a probe failed or sent no batch; see stderr."); return; }
            const double budget = 1000 / 120.0;
            // The first frames are the start's in both runs (first scene, the burst logged); past them, the same frames of each run.
            const int startFrames = 3;
            (double max, int over) Span(WindowRuns.ProbeResult p)
            {
                var w = p.every.Skip(startFrames).Take(Math.Max(0, sent.sendTo - startFrames + 1)).Where(x => !double.IsNaN(x)).ToArray();
                return (w.DefaultIfEmpty(double.NaN).Max(), w.Count(x => x > budget));
            }
            var (sentMax, sentOver) = Span(sent);
            var (floorMax, floorOver) = Span(floor);
            report.Add(new Row("10", $"Window frames while {Burst:N0} queued events go to an OTLP receiver on loopback (--collector; {sent.batches} batches, {sent.sendFrames} frames from the first sent to the last accepted)",
                $"longest {Report.F(sent.sendMaxWorkMs, 2)} ms work, {sent.sendOverBudget} over 8.33 ms (whole run: longest {Report.F(sent.workMax, 2)} ms, {sent.overBudget} of {sent.frames} over; {receiver.events:N0} events arrived)",
                $"the same run with no collector: longest {Report.F(floor.workMax, 2)} ms, {floor.overBudget} of {floor.frames} over; median {Report.F(floor.workP50, 2)} ms (with: {Report.F(sent.workP50, 2)} ms)",
                Report.Ratio(sent.sendMaxWorkMs, budget) + " of budget", "no frame over 8.33 ms while batches go", Report.Met(sent.sendOverBudget == 0)));
            report.Add(new Row("10", $"Window frames #{startFrames}–#{sent.sendTo} while batches go to the receiver (past the start's frames, which the floor has too)",
                $"longest {Report.F(sentMax, 2)} ms work, {sentOver} over 8.33 ms",
                $"the same frames with no collector: longest {Report.F(floorMax, 2)} ms, {floorOver} over",
                Report.Ratio(sentMax, budget) + " of budget", "no frame over 8.33 ms while batches go", Report.Met(sentOver == 0)));
            report.Note($"Window, telemetry: frames over 8.33 ms (number, ms): with the collector {sent.overFrames} (the first batch went in frame #{sent.sendFrom}); " +
                $"with none {floor.overFrames}. The {Burst:N0} events are logged on the main thread in one frame at start in both runs.");
        }
        finally { Harness.TryDelete(dir); }
    }

    /// <summary>A receiver on loopback that takes every request with 200 and counts the log records it holds.</summary>
    sealed class Receiver : IDisposable
    {
        readonly HttpListener listener = new();
        public readonly string url;
        public long bytes;
        public int requests, events;

        public Receiver()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(url);
            listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    HttpListenerContext ctx;
                    try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
                    var ms = new MemoryStream();
                    await ctx.Request.InputStream.CopyToAsync(ms);
                    Interlocked.Add(ref bytes, ms.Length);
                    Interlocked.Increment(ref requests);
                    Interlocked.Add(ref events, Records(ms.ToArray(), ctx.Request.Headers["Content-Encoding"]));
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            });
        }

        static int Records(byte[] body, string encoding)
        {
            try
            {
                Stream s = new MemoryStream(body);
                if (encoding == "gzip") s = new System.IO.Compression.GZipStream(s, System.IO.Compression.CompressionMode.Decompress);
                using var doc = System.Text.Json.JsonDocument.Parse(s);
                int n = 0;
                foreach (var rl in doc.RootElement.GetProperty("resourceLogs").EnumerateArray())
                    foreach (var sl in rl.GetProperty("scopeLogs").EnumerateArray())
                        n += sl.GetProperty("logRecords").GetArrayLength();
                return n;
            }
            catch (Exception) { return 0; }
        }

        public void Dispose() => listener.Close();
    }

    static double Time(Action one)
    {
        Harness.Settle();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Events; i++) one();
        return Harness.Us(sw.ElapsedTicks) / Events;
    }

    static (Stats idle, Stats sending, int arrived) Uploading(string dir)
    {
        using var receiver = new Receiver();
        var data = Harness.TempDir("telemetry-frames");
        try
        {
            using var engine = new GameEngine(new EngineOptions { headless = true, dataDir = data });
            engine.log.writer = null;
            // As in the window: a frame does not wait for the services (headless runs do, to repeat exactly).
            engine.settleServices = false;
            var client = new TelemetryClient(engine, new TelemetryIdentity(Guid.NewGuid().ToString("D"), "bench", "linux"), Path.Combine(data, "queue.db"), null);
            var analytics = new DesktopAnalytics(engine, Path.Combine(data, "a.jsonl"), client);
            client.StartUploads(new TelemetryOptions { endpoint = new Uri(receiver.url), flushInterval = TimeSpan.FromMilliseconds(20) }, null);
            var p = new[] { AnalyticsParameter.Number("i", 1) };
            for (int i = 0; i < 300; i++) engine.Frame(1f / 120);
            var idle = FrameTimes(engine);
            for (int i = 0; i < Burst; i++) analytics.LogEvent("burst", p);
            // The burst itself is the caller's; the frames after it carry only what runs beside them.
            var sending = FrameTimes(engine, () => client.QueuedCount().Result > 0);
            var clock = Stopwatch.StartNew();
            while (client.QueuedCount().Result > 0 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            return (idle, sending, Burst - client.QueuedCount().Result);
        }
        finally { Harness.TryDelete(data); }
    }

    static Stats FrameTimes(GameEngine engine, Func<bool> busy = null)
    {
        var samples = new List<double>(Frames);
        for (int i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            engine.Frame(1f / 120);
            samples.Add(Harness.Us(Stopwatch.GetTimestamp() - t));
            // Real time passes between frames, as in the window.
            Thread.SpinWait(2000);
        }
        return Stats.Of(samples);
    }
}
