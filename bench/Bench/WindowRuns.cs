using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Capture;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Lines;

namespace TapTrials.Bench;

/// <summary>
/// Frame rate in the real window: the game plays a script to a win with --trace, and the rate it
/// held is read from the trace's closing frame figures. Beside it, the bare window held at the
/// same target. A second run, in a helper process of ours that drives the same window host and
/// game, times every frame, so the longest frame while a capture is under way is known exactly.
/// </summary>
public static class WindowRuns
{
    /// <summary>
    /// Target frames per second. Being a double, it makes 1000 / Target the unrounded budget of
    /// about 8.33 ms.
    /// </summary>
    const double Target = 120;
    const double SlowTraceMs = 25; // the host's own threshold for a "slow_frame" event

    public static void Run(Report report, Paths paths, int runs)
    {
        if (!Processes.HasDisplay)
        {
            // A skip is still reported as a row, because the parent process treats a part without
            // rows as failed.
            report.Add(new Row("5", "Window frame rate", "skipped: no display (DISPLAY unset)", "", "", "", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("window");
        try
        {
            paths = paths.Snapshot(Path.Combine(dataDir, "build"));
            // Measured once and reused as the floor for each script. It is not retried: an
            // exception here leaves Run and ends the part.
            var bare = BareFps(paths);
            var scripts = new[]
            {
                ("cut race (level 1, 30 taps to a win)", Path.Combine(paths.benchDir, "scripts", "win-cut-race.json")),
                ("knight (level 0, scripts/win-check-position.json)", Path.Combine(paths.root, "scripts", "win-check-position.json")),
                ("wheel wound with a full arc (DrawLine, scripts/win-drawline.json)", Path.Combine(paths.root, "scripts", "win-drawline.json")),
            };
            foreach (var (name, script) in scripts)
            {
                var fps = new List<double>(); var mean = new List<double>(); var longest = new List<double>();
                var capSlow = new List<double>();
                for (int i = 0; i < runs; i++)
                {
                    // The index gives each run its own trace file; a retry of the same run uses
                    // the same name again.
                    var t = Retrying(report, () => GameRun(paths, script, dataDir, i));
                    fps.Add(t.fps); mean.Add(t.meanMs); longest.Add(t.longestMs);
                    capSlow.Add(t.captureSlowMs);
                }
                var (f, m, l) = (Stats.Of(fps), Stats.Of(mean), Stats.Of(longest));
                // The ratio compares with the bare window, but the aim is judged against the fixed
                // target: the median must reach 0.95 × 120 = 114 fps.
                report.Add(new Row("5", $"Window frame rate, {name}, game exe with --script --trace (median of {runs})",
                    $"{Report.F(f.median, 1)} fps (min {Report.F(f.min, 1)}); frame work mean {Report.F(m.median, 2)} ms, longest {Report.F(l.median, 1)} ms",
                    $"bare window at the same 120 target: {Report.F(bare.fps, 1)} fps (longest {Report.F(bare.longestMs, 1)} ms)",
                    Report.Ratio(f.median, bare.fps), "hold 120 fps (≥ 114)", Report.Met(f.median >= Target * 0.95)));
                // Zero stands for no slow frame near the capture, as GameRun returns it. Max needs
                // at least one run, since it throws on an empty list.
                double cs = capSlow.Max();
                report.Note($"Window, {name}: trace frames during the capture slower than {SlowTraceMs} ms: " +
                    (cs > 0 ? $"longest {Report.F(cs, 1)} ms (worst of {runs} runs)" : "none") + ".");
            }
            // Every frame timed, in a process of ours running the same host and game.
            foreach (var (name, script) in scripts)
            {
                var p = Probe(paths, script, dataDir);
                // A failed probe costs its own row only; the remaining scripts are still measured.
                if (p == null) { report.Note($"Frame probe for {name} failed; see stderr."); continue; }
                report.Add(new Row("5", $"Longest frame while the capture is under way, {name} (every frame timed; {p.captureFrames} frames from request to saved photo)",
                    $"{Report.F(p.captureMaxWorkMs, 2)} ms work; longest present-to-present gap {Report.F(p.captureMaxGapMs, 1)} ms",
                    $"same run, all frames: median work {Report.F(p.workP50, 2)} ms, 99th pct {Report.F(p.workP99, 2)} ms; 120 fps budget 8.33 ms",
                    Report.Ratio(p.captureMaxWorkMs, 1000 / Target) + " of budget", "— (none set)", p.captureMaxWorkMs <= 1000 / Target ? "within budget" : "over budget"));
            }
            AdFrames(report, paths, dataDir);
            CameraFrames(report, paths, dataDir);
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>The house ads in the window: a frame with one on screen, and the frame its picture arrives in.</summary>
    static void AdFrames(Report report, Paths paths, string dataDir)
    {
        var script = Path.Combine(paths.root, "scripts", "ads-lose-retry-win-interstitial.json");
        var p = Probe(paths, script, dataDir);
        if (p == null || p.adFrames == 0) { report.Note("Frame probe for the house ads failed or showed none; see stderr."); return; }
        const double budget = 1000 / Target;
        report.Add(new Row("5", $"Frame with a full-screen house ad on screen (rewarded, interstitial; {p.adFrames} frames timed)",
            $"median work {Report.F(p.adWorkP50, 2)} ms, longest {Report.F(p.adMaxWorkMs, 2)} ms",
            $"same run, all frames: median {Report.F(p.workP50, 2)} ms; 120 fps budget 8.33 ms",
            Report.Ratio(p.adWorkP50, budget) + " of budget", "inside the 120 fps budget", Report.Met(p.adWorkP50 <= budget)));
        report.Add(new Row("5", $"Frame in which an ad's picture arrives (made off the main thread, texture made and first drawn here; {p.adArrivals} ads)",
            $"longest {Report.F(p.adArrivalMaxWorkMs, 2)} ms work" + (p.adArrivalWithSceneLoad?.Any(x => x) == true ? " (a frame that also loads a scene is left out: see the note)" : ""),
            $"same run: median frame {Report.F(p.workP50, 2)} ms, 99th pct {Report.F(p.workP99, 2)} ms",
            Report.Ratio(p.adArrivalMaxWorkMs, budget) + " of budget", "inside the 120 fps budget", Report.Met(p.adArrivalMaxWorkMs <= budget)));
        if (p.adArrivalMs != null)
            report.Note("House ads, work of each frame an ad's picture arrived in: " + string.Join(", ", p.adArrivalMs.Select((ms, i) =>
                Report.F(ms, 2) + " ms" + (p.adArrivalWithSceneLoad[i] ? " (the same frame reloads the gameplay scene: the retry bought by the rewarded ad)" : ""))) + ".");
    }

    /// <summary>The live camera background: the test source's 1280 × 720 frames, about 30 a second, behind the first level.</summary>
    static void CameraFrames(Report report, Paths paths, string dataDir)
    {
        var on = Probe(paths, Path.Combine(paths.benchDir, "scripts", "camera-feed.json"), dataDir);
        var off = Probe(paths, Path.Combine(paths.benchDir, "scripts", "camera-off.json"), dataDir);
        // The row compares the two runs, so it is given up if either is missing.
        if (on == null || off == null) { report.Note("Frame probe for the camera background failed; see stderr."); return; }
        const double budget = 1000 / Target;
        report.Add(new Row("5", "Frame with the live camera feed behind level 1 (test source 1280 × 720 at 30 fps; converted off the main thread, copied into the texture on it)",
            $"median work {Report.F(on.workP50, 2)} ms, 99th pct {Report.F(on.workP99, 2)} ms ({Report.F(on.fps, 1)} fps)",
            $"the same level without the feed: median {Report.F(off.workP50, 2)} ms; 120 fps budget 8.33 ms",
            Report.Ratio(on.workP50, budget) + " of budget", "inside the 120 fps budget", Report.Met(on.workP50 <= budget)));
    }

    /// <summary>
    /// The first three figures are NaN if the trace holds no frame_stats event; captureSlowMs is 0
    /// if no slow frame fell near the capture.
    /// </summary>
    internal sealed record GameTrace(double fps, double meanMs, double longestMs, double captureSlowMs);

    internal static GameTrace GameRun(Paths paths, string script, string dataDir, int i)
    {
        var trace = Path.Combine(dataDir, $"trace-{Path.GetFileNameWithoutExtension(script)}-{i}.jsonl");
        if (size?.Split('x') is [var sw, var sh])
        {
            // The window opens where and as large as it was left: at the top left, at the size asked for.
            var config = Path.Combine(dataDir, "game", "config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, WindowPlace.FileName), $"{{\"x\": 0, \"y\": 0, \"width\": {sw}, \"height\": {sh}}}");
        }
        var (code, _, err) = Processes.Run(Processes.DotnetHost,
            new[] { paths.gameDll, "--script", script, "--quit-after-script", "--trace", trace, "--data-dir", Path.Combine(dataDir, "game") }, 90);
        if (code != 0) throw new InvalidOperationException($"the game exited with {code} on {script}: {Tail(err)}");
        double fps = double.NaN, mean = double.NaN, longest = double.NaN, capTime = double.NaN;
        var slow = new List<(double time, double ms)>();
        bool won = false;
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            switch (e.GetProperty("type").GetString())
            {
                case "frame_stats":
                    fps = e.GetProperty("fps").GetDouble();
                    mean = e.GetProperty("meanMs").GetDouble();
                    longest = e.GetProperty("longestMs").GetDouble();
                    break;
                case "slow_frame": slow.Add((e.GetProperty("time").GetDouble(), e.GetProperty("ms").GetDouble())); break;
                case "capture": capTime = e.GetProperty("time").GetDouble(); break;
                case "panel_shown": won |= e.GetProperty("panel").GetString() == "win"; break;
            }
        }
        if (!won) throw new InvalidOperationException($"{script} did not reach the win panel");
        // The trace does not mark the start of a capture; its reading and encoding fit well in the
        // quarter second before the "capture" event that closes it.
        double cap = 0;
        foreach (var (t, ms) in slow) if (t <= capTime + 1e-9 && t >= capTime - 0.25) cap = Math.Max(cap, ms);
        return new GameTrace(fps, mean, longest, cap);
    }

    /// <summary>A run that fails is said in a note and tried again, twice at most.</summary>
    internal static T Retrying<T>(Report report, Func<T> run)
    {
        // The loop has no end condition because it leaves by return or by exception. The first two
        // failures are noted and repeated; on the third the filter is false, so the exception
        // reaches the caller.
        for (int attempt = 1; ; attempt++)
        {
            try { return run(); }
            catch (InvalidOperationException ex) when (attempt < 3)
            {
                report.Note($"Window: a run failed ({ex.Message}); it was run again.");
            }
        }
    }

    /// <summary>The window's size for the window parts ("WxH"), or null for the game's own 540 × 960.</summary>
    public static string size;

    internal static (double fps, double longestMs) BareFps(Paths paths)
    {
        var args = new List<string> { paths.bareDll, "--frames", "361" };
        if (size != null) { args.Add("--size"); args.Add(size); }
        var (code, stdout, err) = Processes.Run(Processes.DotnetHost, args, 60);
        if (code != 0) throw new InvalidOperationException($"the bare window exited with {code}: {Tail(err)}");
        var f = stdout.Trim().Split(' ');
        return (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Keeps the end of the text, where the last message printed before the exit stands.
    /// </summary>
    static string Tail(string s) => s.Length > 600 ? s[^600..] : s;

    // The frame probe -----------------------------------------------------------------------------

    // A probe with no ad frames has no ad figures: NaN, which plain JSON cannot carry.
    static readonly JsonSerializerOptions NaNs = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    internal sealed record ProbeResult(int frames, double fps, double workP50, double workP99, double workMax, int captureFrames, double captureMaxWorkMs, double captureMaxGapMs,
        int adFrames = 0, double adWorkP50 = double.NaN, double adMaxWorkMs = double.NaN, int adArrivals = 0, double adArrivalMaxWorkMs = double.NaN, double[] adArrivalMs = null, bool[] adArrivalWithSceneLoad = null,
        double aroundCaptureMaxWorkMs = double.NaN, int aroundCaptureAt = 0,
        int overBudget = 0, int batches = 0, int sendFrames = 0, double sendMaxWorkMs = double.NaN, int sendOverBudget = 0, int sendFrom = -1, int sendTo = -1, string overFrames = null, double[] every = null);

    internal static ProbeResult Probe(Paths paths, string script, string dataDir, string collector = null)
    {
        var args = new List<string> { Processes.BenchDll, "--window-probe", script, Path.Combine(dataDir, "probe"), Path.GetDirectoryName(paths.gameDll) };
        if (collector != null) { args.Add("--collector"); args.Add(collector); }
        if (size != null) { args.Add("--size"); args.Add(size); }
        var (code, stdout, err) = Processes.Run(Processes.DotnetHost, args.ToArray(), 90);
        if (code != 0) { Console.Error.WriteLine($"probe exited with {code}: {Tail(err)}"); return null; }
        var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("{", StringComparison.Ordinal));
        return line == null ? null : JsonSerializer.Deserialize<ProbeResult>(line, NaNs);
    }

    /// <summary>
    /// Helper mode: runs the game's window the way the game's runner does (same host, options,
    /// script runner), but asks the host to report every frame's work, not only slow ones, and
    /// notes which frames fall while the screenshot handler is busy.
    /// </summary>
    public static int ProbeMain(string[] argv)
    {
        var (script, dataDir, gameDir) = (argv[0], argv[1], argv[2]);
        // A fourth word "msaa-on" or "msaa-off" overrides the host's own choice (to see what multisampling costs).
        var msaa = argv.Length > 3 && !argv[3].StartsWith("--", StringComparison.Ordinal) ? argv[3] switch { "msaa-on" => Multisampling.On, "msaa-off" or "no-msaa" => Multisampling.Off, _ => Multisampling.Auto } : Multisampling.Auto;
        if (!DisplayProbe.CanOpenWindow(out var reason)) { Console.Error.WriteLine(reason); return 3; }
        JitProfile.Start(new AppPaths(dataDir, new EngineOptions().appName).CacheDir); // as the game's Main does
        var fonts = Path.Combine(gameDir, "assets", "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            fontRegular = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            fontBold = Path.Combine(fonts, "Quicksand-Bold.ttf"),
            msaa = msaa,
            // "--size WxH": the window at that size, at the top left (the whole display when it is that size).
            place = Array.IndexOf(argv, "--size") is int sizeAt && sizeAt > 0 && sizeAt + 1 < argv.Length && argv[sizeAt + 1].Split('x') is [var w, var h]
                ? new WindowPlace(0, 0, int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture)) : null,
        });
        host.slowFrameMs = -1; // every frame is "slow": its work time comes out as an event
        var (graphics, audio, note) = host.Open();
        using var app = new GameApp(new EngineOptions { headless = false, dataDir = dataDir }, graphics, audio);
        // As the game's --collector sets it.
        int collectorAt = Array.IndexOf(argv, "--collector");
        if (collectorAt > 0 && collectorAt + 1 < argv.Length) app.collector = new Uri(argv[collectorAt + 1]);
        JitProfile.WarmUp(); // as the game's runner does
        var e = app.engine;
        e.log.writer = null;
        double lastWork = double.NaN, lastCpu = double.NaN;
        // The main thread's processor time over the same work: with LP_NUM_THREADS=0 the software
        // renderer draws on it too, so this is the frame's whole work, whatever else the machine runs.
        long cpuAt = 0;
        long frameAt = 0, frameAtUtc = 0;
        var frameStarts = new List<DateTime>();
        host.beforeFrame = _ => { cpuAt = ThreadCpuNs(); frameAt = Stopwatch.GetTimestamp(); frameAtUtc = DateTime.UtcNow.Ticks; };
        e.trace.AddSink(line =>
        {
            if (!line.Contains("\"slow_frame\"", StringComparison.Ordinal)) return;
            lastCpu = (ThreadCpuNs() - cpuAt) / 1e6;
            using var doc = JsonDocument.Parse(line);
            lastWork = doc.RootElement.GetProperty("ms").GetDouble();
        });
        using var jits = Environment.GetEnvironmentVariable("TAPTRIALS_PROBE_JIT") == "1" ? new JitNames() : null;
        var ps = PlayScript.Load(script, e.scenes, app);
        ScriptRunner.ApplySetup(e, ps, app);
        if (ps.seed is int seed) e.Reseed(seed);
        if (ps.startScene != null) app.Boot(ps.startScene); else app.Boot(ps.startIndex ?? 0);
        var runner = new ScriptRunner(e, ps, app);
        var work = new List<double>();
        var gaps = new List<double>();
        int capFrames = 0;
        double capWork = 0, capGap = 0;
        // Frames with a full-screen house ad up, and the frames in which an ad's picture arrives
        // (the display is handed the session and its texture is first drawn).
        var adWork = new List<double>();
        var arrivalMs = new List<double>();
        var arrivalLoad = new List<bool>();
        bool adWasUp = false;
        int loads = 0;
        e.trace.AddSink(line => { if (line.Contains("\"scene_loaded\"", StringComparison.Ordinal)) loads++; });
        long prev = 0, first = 0, last = 0;
        bool prevCapturing = false;
        var every = new List<double>();
        var cpu = new List<double>();
        // TAPTRIALS_FRAME_STAGES=1: each frame's stages, collections and methods compiled, to tell JIT and GC from work.
        var stages = new List<string>();
        int[] gcAt = new int[3];
        long jitAt = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTimeAt = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        int request = -1, saved = -1, decided = -1;
        // The frames from the first batch sent to the last one a collector accepted.
        int batches = 0, sendFrom = -1, sendTo = -1;
        e.trace.AddSink(line =>
        {
            if (!line.Contains("\"telemetry\"", StringComparison.Ordinal)) return;
            if (line.Contains("\"batch_sent\"", StringComparison.Ordinal)) { Interlocked.Increment(ref batches); if (sendFrom < 0) sendFrom = every.Count; }
            if (line.Contains("\"accepted\"", StringComparison.Ordinal)) sendTo = every.Count;
        });
        e.trace.AddSink(line => { if (decided < 0 && line.Contains("\"level_feel\"", StringComparison.Ordinal) && line.Contains("\"win\"", StringComparison.Ordinal)) decided = every.Count; });
        while (runner.BeforeFrame(e.StepsDue(host.PlanFrame())))
        {
            bool before = Capturing();
            int loadsBefore = loads;
            lastWork = double.NaN;
            host.RunOne(e);
            // RunOne ends by waiting for the next frame's slot, so this is about when the frame was shown.
            long now = Stopwatch.GetTimestamp();
            bool during = before || Capturing();
            every.Add(lastWork);
            cpu.Add(lastCpu);
            frameStarts.Add(new DateTime(frameAtUtc, DateTimeKind.Utc));
            if (FrameStages.on) stages.Add(StageLine(gcAt, ref jitAt, ref jitTimeAt) + $" t={frameAt * 1.0 / Stopwatch.Frequency:F6}");
            if (request < 0 && !before && Capturing()) request = every.Count - 1;
            if (request >= 0 && saved < 0 && before && !Capturing()) saved = every.Count - 1;
            if (first == 0) first = now;
            else
            {
                double gap = Harness.Ms(now - prev);
                gaps.Add(gap);
                if (during || prevCapturing) capGap = Math.Max(capGap, gap);
            }
            prev = last = now;
            if (!double.IsNaN(lastWork)) work.Add(lastWork);
            if (during) { capFrames++; if (!double.IsNaN(lastWork)) capWork = Math.Max(capWork, lastWork); }
            prevCapturing = during;
            bool adUp = AdUp();
            if (adUp && !double.IsNaN(lastWork))
            {
                adWork.Add(lastWork);
                if (!adWasUp)
                {
                    arrivalMs.Add(lastWork); arrivalLoad.Add(loads != loadsBefore);
                    if (FrameStages.on) Console.Error.WriteLine($"ad arrives {lastWork:F1}/{lastCpu:F1} ms [{stages[^1]}]");
                }
            }
            adWasUp = adUp;
            if (host.closed) break;
        }
        var ws = work.OrderBy(x => x).ToArray();
        double P(double q) => ws.Length == 0 ? double.NaN : ws[Math.Min(ws.Length - 1, (int)Math.Floor(q * ws.Length))];
        var ad = adWork.OrderBy(x => x).ToArray();
        var r = new ProbeResult(work.Count, (gaps.Count) / Math.Max(1e-9, Harness.Ms(last - first) / 1000), P(0.5), P(0.99), ws.LastOrDefault(), capFrames, capWork, capGap,
            ad.Length, ad.Length == 0 ? double.NaN : ad[ad.Length / 2], ad.Length == 0 ? double.NaN : ad[^1], arrivalMs.Count,
            arrivalMs.Where((_, i) => !arrivalLoad[i]).DefaultIfEmpty(double.NaN).Max(), arrivalMs.ToArray(), arrivalLoad.ToArray());
        if (request >= 0) r = r with { aroundCaptureMaxWorkMs = CaptureFrames.Around(every, decided, request, saved, out int at), aroundCaptureAt = at };
        const double budget = 1000 / Target;
        r = r with
        {
            overBudget = work.Count(w => w > budget),
            batches = batches,
            sendFrom = sendFrom,
            sendTo = sendTo,
            every = every.ToArray(),
            overFrames = string.Join(", ", every.Select((w, i) => (w, i)).Where(x => x.w > budget).Select(x => $"#{x.i} {x.w.ToString("F1", CultureInfo.InvariantCulture)}")),
        };
        if (sendFrom >= 0 && sendTo >= sendFrom)
        {
            var sending = every.Skip(sendFrom).Take(sendTo - sendFrom + 1).Where(w => !double.IsNaN(w)).ToArray();
            r = r with { sendFrames = sending.Length, sendMaxWorkMs = sending.DefaultIfEmpty(double.NaN).Max(), sendOverBudget = sending.Count(w => w > budget) };
        }
        var cs = cpu.Where(c => !double.IsNaN(c)).OrderBy(c => c).ToArray();
        if (cs.Length > 0) Console.Error.WriteLine($"cpu p50 {cs[cs.Length / 2]:F2} p90 {cs[cs.Length * 9 / 10]:F2} max {cs[^1]:F2} ms" +
            (request >= 0 ? $"; around the photo {CaptureFrames.Around(cpu, decided, request, saved, out int cat):F2} ms at {cat}" : ""));
        // TAPTRIALS_PROBE_FRAMES=1: every frame's work from the win's decision on, to standard error
        // (numbered from the photo's request; from the decision when no photo was taken).
        int anchor = request >= 0 ? request : decided;
        if (Environment.GetEnvironmentVariable("TAPTRIALS_PROBE_FRAMES") == "1" && anchor >= 0)
        {
            int from = Math.Min(decided < 0 ? anchor : decided, anchor) - 2, to = saved >= 0 ? saved + 3 : anchor + 12;
            Console.Error.WriteLine($"decided {decided} request {request} saved {saved}: " + string.Join(" ", every.Select((ms, i) => (i, ms))
                .Where(f => f.i >= from && f.i <= to)
                .Select(f => $"{f.i - anchor}:{f.ms:F1}/{cpu[f.i]:F1}" + (FrameStages.on ? $" [{stages[f.i]}]\n" : ""))));
        }
        if (jits != null && anchor >= 0)
            foreach (var (at, name) in jits.Between(frameStarts[Math.Max(0, anchor - 2)], frameStarts[Math.Min(frameStarts.Count - 1, (saved >= 0 ? saved : anchor) + 3)]))
                Console.Error.WriteLine($"jit {frameStarts.FindLastIndex(f => f <= at) - anchor}: {name}");
        Console.WriteLine(JsonSerializer.Serialize(r, NaNs));
        GC.KeepAlive(note);
        return 0;
    }

    static string StageLine(int[] gcAt, ref long jitAt, ref TimeSpan jitTimeAt)
    {
        var ms = FrameStages.Read();
        var sb = new System.Text.StringBuilder();
        string[] names = { "svc", "phys", "upd", "build", "replay", "swap", "rest", "eof", "defer" };
        for (int i = 0; i < names.Length; i++) sb.Append(names[i]).Append(' ').Append(ms[i].ToString("F1", CultureInfo.InvariantCulture)).Append(' ');
        for (int g = 0; g < 3; g++)
        {
            int c = GC.CollectionCount(g);
            if (c != gcAt[g]) sb.Append($"gc{g}+{c - gcAt[g]} ");
            gcAt[g] = c;
        }
        // Compiled on the main thread in this frame (tiering's background compiles are not the frame's).
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (jit != jitAt) sb.Append($"jit+{jit - jitAt} {(jitTime - jitTimeAt).TotalMilliseconds:F1}ms");
        (jitAt, jitTimeAt) = (jit, jitTime);
        return sb.ToString().TrimEnd();
    }

    [System.Runtime.InteropServices.DllImport("libc")] static extern int gettid();

    /// <summary>The methods the runtime compiles, with when and on which thread (TAPTRIALS_PROBE_JIT=1).</summary>
    sealed class JitNames : System.Diagnostics.Tracing.EventListener
    {
        readonly List<(DateTime at, long tid, string name)> seen = new();
        readonly int main = gettid();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
            string ns = e.PayloadNames.IndexOf("MethodNamespace") is int i and >= 0 ? e.Payload[i]?.ToString() : "";
            string n = e.PayloadNames.IndexOf("MethodName") is int j and >= 0 ? e.Payload[j]?.ToString() : "";
            lock (seen) seen.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, ns + "::" + n));
        }

        public List<(DateTime, string)> Between(DateTime from, DateTime to)
        {
            Thread.Sleep(500);
            lock (seen) return seen.Where(x => x.tid == main && x.at >= from && x.at <= to).Select(x => (x.at, x.name)).ToList();
        }
    }

    struct TimeSpec { public long sec, nsec; }
    [System.Runtime.InteropServices.DllImport("libc")] static extern int clock_gettime(int clock, out TimeSpec t);

    static long ThreadCpuNs() { clock_gettime(3, out var t); return t.sec * 1_000_000_000 + t.nsec; } // CLOCK_THREAD_CPUTIME_ID

    /// <summary>
    /// Exists is asked first, so Instance is read only when there is a handler.
    /// </summary>
    static bool Capturing() => ScreenshotHandler.Exists() && ScreenshotHandler.Instance.processing;

    static bool AdUp() => GameObject.FindObjectOfType<HouseAdDisplay>() is { fullScreenShown: true };
}
