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

    public static void Run(Report report, int reps)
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
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        long bytes = 0;
        int requests = 0;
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
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
        var data = Harness.TempDir("telemetry-frames");
        try
        {
            using var engine = new GameEngine(new EngineOptions { headless = true, dataDir = data });
            engine.log.writer = null;
            // As in the window: a frame does not wait for the services (headless runs do, to repeat exactly).
            engine.settleServices = false;
            var client = new TelemetryClient(engine, new TelemetryIdentity(Guid.NewGuid().ToString("D"), "bench", "linux"), Path.Combine(data, "queue.db"), null);
            var analytics = new DesktopAnalytics(engine, Path.Combine(data, "a.jsonl"), client);
            client.StartUploads(new TelemetryOptions { endpoint = new Uri($"http://127.0.0.1:{port}/"), flushInterval = TimeSpan.FromMilliseconds(20) }, null);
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
