/*
 * Measures the album and the replay in a real window and reports each phase's frame rate beside
 * that of a bare window. Run first plays a winning script with its replays, because the photos
 * those wins leave are what Gallery fills the album with before the album runs. Probe starts the
 * bench again as a child process in ProbeMain, which plays one script, sorts its frames into
 * phases and prints the result as one JSON line for Probe to read back. PhaseRow and the stall row
 * then sum up the runs' phase dictionaries, in which a phase that was not seen has no entry.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TapTrials.Engine;
using TapTrials.Game.Album;
using TapTrials.Game.Capture;
using TapTrials.Game.Host;

namespace TapTrials.Bench;

/// <summary>
/// The album and the replay in the real window. A helper process of ours runs the same window
/// host and game as the game's runner, times every frame, and sorts the frames by what the game
/// was doing: the attempt, its replay and slow replay; the album's thumbnails loading, the grid
/// scrolling, a photo open large. Each phase's rate, mean work and longest frame stand beside the
/// bare window of the same run.
/// </summary>
public static class BeyondWindowRuns
{
    const double Aim = 114; // 95 % of the 120 fps target
    /// <summary>
    /// About 8.33 ms. It is held against a frame's work, not against the time between frames, which
    /// also includes the wait for the next slot.
    /// </summary>
    const double Budget = 1000.0 / 120;
    /// <summary>
    /// Gallery deals its source photos out in turn until it has this many: one from the replay runs
    /// and two from MorePhotos make four copies of each.
    /// </summary>
    const int Photos = 12;
    const string WinScript = "win-knife.json";
    // More photos for the album, from levels that look unlike the knife's.
    static readonly string[] MorePhotos = { "win-check-position.json", "win-rotateclockwise.json" };

    public static void Run(Report report, Paths paths, int runs)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("7", "Window frame rate of the album and the replay", "skipped: no display (DISPLAY unset)", "", "", "", "n/a"));
            return;
        }
        // Scripts, data folders and the build snapshot all go under this folder, and the finally
        // block deletes it even when a probe throws.
        var dir = Harness.TempDir("beyond");
        try
        {
            report.Note($"Album and replay in the window: load average {LoadAverage()} at the start (1, 5, 15 min; {Environment.ProcessorCount} logical CPUs).");
            // From here on the paths are those of the snapshot, so later launches and script
            // look-ups go through it and not through the caller's paths.
            paths = paths.Snapshot(Path.Combine(dir, "build"));
            var replayScript = ReplayScript(paths, dir);
            var album = Path.Combine(paths.benchDir, "scripts", "album-grid.json");
            // The bare window is read here, between the two groups of runs and after them. The
            // floor is the median, so with readings of 119, 90 and 120 it is 119 and one disturbed
            // reading does not set it.
            var bare = new List<double> { WindowRuns.BareFps(paths).fps };
            var replays = new List<Dictionary<string, Phase>>();
            var albums = new List<Dictionary<string, Phase>>();
            var pngs = new List<(string png, int level)>();
            for (int r = 0; r < runs; r++)
            {
                var data = Path.Combine(dir, "replay-" + r);
                replays.Add(Probe(report, replayScript, data, paths));
                // The runs play the same script, so the first one's photo is enough for the album.
                if (r == 0) pngs.Add((Photo(data), LevelOf(paths, WinScript, dir)));
            }
            foreach (var name in MorePhotos)
            {
                var data = Directory.CreateDirectory(Path.Combine(dir, "photo-" + Path.GetFileNameWithoutExtension(name))).FullName;
                WindowRuns.Retrying(report, () => WindowRuns.GameRun(paths, Path.Combine(paths.root, "scripts", name), data, 0));
                // GameRun's data lies in a "game" folder below the one it is given, while a probe
                // uses its folder directly, hence the extra step in this path.
                pngs.Add((Photo(Path.Combine(data, "game")), LevelOf(paths, name, dir)));
            }
            bare.Add(WindowRuns.BareFps(paths).fps);
            for (int r = 0; r < runs; r++)
            {
                var data = Path.Combine(dir, "album-" + r);
                Gallery(data, pngs);
                albums.Add(Probe(report, album, data, paths));
            }
            bare.Add(WindowRuns.BareFps(paths).fps);
            double floor = Stats.Of(bare).median;
            string bareText = $"bare window {Report.F(floor, 1)} fps (median of {bare.Count}: before, between, after)";
            string of = runs > 1 ? $" (median of {runs} runs)" : "";

            PhaseRow(report, replays, "attempt", $"Window, a level played to its win by scripts/{WinScript}{of}", bareText, floor, Aim);
            // A replay is paced at the attempt's own rate, and slow motion at half of it: the attempt bounds both.
            double attempt = Stats.Of(replays.Select(r => r.TryGetValue("attempt", out var a) ? a.fps : double.NaN).Where(f => !double.IsNaN(f)).ToList()).median;
            string paced = $"; the attempt {Report.F(attempt, 1)} fps, which paces it";
            PhaseRow(report, replays, "replay", "Window, its Replay, the same frames again" + of, bareText + paced, floor, Aim);
            // The slow replay takes twice as long over the same frames, so floor and aim are both
            // halved: 114 fps becomes 57.
            PhaseRow(report, replays, "slow", "Window, its Slow replay, the same frames at half the rate" + of, $"half the bare window {Report.F(floor / 2, 1)} fps" + paced + " at half", floor / 2, Aim / 2);
            PhaseRow(report, albums, "loading", $"Window, album opened at home, while its {Photos} thumbnails load, 540 × 960 PNGs decoded off the main thread" + of, bareText, floor, Aim);
            PhaseRow(report, albums, "scrolling", "Window, album grid scrolled by drags and arrow keys" + of, bareText, floor, Aim);
            PhaseRow(report, albums, "large", "Window, one photo open large, the whole photo decoded off the main thread" + of, bareText, floor, Aim);

            // A stall is a frame over the 120 fps budget: the loading frames' longest beside the idle grid's.
            var loads = albums.Select(a => a.TryGetValue("loading", out var l) ? l : null).Where(l => l != null).ToList();
            // Max throws on an empty list, so without any loading frames the row is left out.
            if (loads.Count > 0)
            {
                // The worst run counts here, where PhaseRow judges by medians: a stall in one run
                // of three would vanish from a median.
                double loadLongest = loads.Max(l => l.longestMs);
                double idle = Stats.Of(albums.Select(a => a.TryGetValue("grid", out var g) ? g.p99Ms : double.NaN).ToList()).median;
                report.Add(new Row("7", $"Longest frame while the thumbnails load, worst of {runs} runs ({loads.Sum(l => l.frames)} frames, {Photos} textures made 2 a frame)",
                    $"{Report.F(loadLongest, 2)} ms work", $"the open grid at rest, same runs: 99th pct {Report.F(idle, 2)} ms; 120 fps budget 8.33 ms",
                    Report.Ratio(loadLongest, Budget) + " of budget", "no frame over 8.33 ms", Report.Met(loadLongest <= Budget)));
            }
            report.Note("Album and replay, bare window read " + string.Join(", ", bare.Select(b => Report.F(b, 1))) + $" fps; load average {LoadAverage()} at the end.");
        }
        finally { Harness.TryDelete(dir); }
    }

    /// <summary>
    /// Takes the median over the runs that saw the phase; a phase no run saw gives a note in place
    /// of a row. The floor serves only the ratio, while the aim decides whether the row is met:
    /// runs at 118, 113 and 119 fps give 118, which meets 114.
    /// </summary>
    static void PhaseRow(Report report, List<Dictionary<string, Phase>> runs, string phase, string figure, string floorText, double floor, double aim)
    {
        var got = runs.Select(r => r.TryGetValue(phase, out var p) ? p : null).Where(p => p is { frames: > 0 }).ToList();
        if (got.Count == 0) { report.Note($"{figure}: no frames of that phase were seen."); return; }
        double fps = Stats.Of(got.Select(p => p.fps).ToList()).median;
        double mean = Stats.Of(got.Select(p => p.meanMs).ToList()).median;
        double longest = Stats.Of(got.Select(p => p.longestMs).ToList()).median;
        // The frame count shown is that of the first run that saw the phase, not a sum over the
        // runs.
        report.Add(new Row("7", $"{figure}, {got[0].frames} frames",
            $"{Report.F(fps, 1)} fps; frame work mean {Report.F(mean, 2)} ms, longest {Report.F(longest, 1)} ms (worst run {Report.F(got.Max(p => p.longestMs), 1)} ms)",
            floorText, Report.Ratio(fps, floor), $"≥ {Report.F(aim, 0)} fps", Report.Met(fps >= aim)));
    }

    /// <summary>The shipped winning script, then the panel's Replay, then its Slow.</summary>
    static string ReplayScript(Paths paths, string dir)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(paths.root, "scripts", WinScript)))!.AsObject();
        // This array is a node inside root, so the steps added to it come out when root is
        // written. The shipped script on disk stays as it is.
        var steps = root["steps"]!.AsArray();
        foreach (var button in new[] { "ReplayButton", "SlowReplayButton" })
        {
            // With two dollar signs a hole takes double braces and a single brace is plain JSON.
            // The closing braces at the end need the space between them, since two together would
            // not compile here.
            steps.Add(JsonNode.Parse($$"""{ "waitUi": { "ui": "{{button}}", "timeout": 5 } }"""));
            steps.Add(JsonNode.Parse("""{ "wait": 0.5 }"""));
            steps.Add(JsonNode.Parse($$"""{ "tap": { "ui": "{{button}}" } }"""));
            // The panel stays up until the replay's first frame puts it away.
            steps.Add(JsonNode.Parse("""{ "wait": 0.2 }"""));
            // Without the short wait before it, this step could find the panel still up from
            // before the tap and pass at once, and the script would go on while the replay was
            // still running.
            steps.Add(JsonNode.Parse("""{ "waitPanel": { "panel": "win", "timeout": 60 } }"""));
        }
        steps.Add(JsonNode.Parse("""{ "wait": 0.3 }"""));
        var file = Path.Combine(dir, "replay-" + WinScript);
        File.WriteAllText(file, root.ToJsonString());
        return file;
    }

    static string Photo(string dataDir)
    {
        var png = Path.Combine(dataDir, "cache", ScreenshotHandler.FileName);
        // Stops the benchmark here with the path in the message, before Gallery would fail on
        // copying a file that is not there.
        if (!File.Exists(png)) throw new InvalidOperationException("the win left no photo at " + png);
        return png;
    }

    /// <summary>
    /// Finds the level's index by playing the script headless and reading the first
    /// "level_activated" event from the trace on stdout. A failed run or a trace without that event
    /// gives -1, which makes Gallery leave the photo out of the index.
    /// </summary>
    static int LevelOf(Paths paths, string script, string dir)
    {
        var (code, stdout, _) = Processes.Run(Processes.DotnetHost, new[] { paths.gameDll, "--headless", "--script", Path.Combine(paths.root, "scripts", script), "--trace", "-", "--data-dir", Path.Combine(dir, "level") }, 60);
        var line = stdout.Split('\n').FirstOrDefault(l => l.Contains("\"level_activated\"", StringComparison.Ordinal));
        if (code != 0 || line == null) return -1;
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("index").GetInt32();
    }

    /// <summary>A data folder whose album holds the photos, as the gallery and the win panel would have left them.</summary>
    static void Gallery(string dataDir, List<(string png, int level)> pngs)
    {
        var folder = Path.Combine(dataDir, "Pictures", AlbumLoader.Folder);
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        var index = new JsonObject();
        var t = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < Photos; i++)
        {
            // The list must not be empty, or the remainder divides by zero. With three sources,
            // photos 0, 3, 6 and 9 are the first one.
            var (png, level) = pngs[i % pngs.Count];
            string name = i == 0 ? "screenshot.png" : $"screenshot {i + 1}.png";
            var to = Path.Combine(folder, name);
            File.Copy(png, to, true);
            // Gives the copies distinct times a minute apart, all in the past: the first is an
            // hour old, the twelfth 49 minutes. Copies made in one burst could otherwise share a
            // time.
            File.SetLastWriteTimeUtc(to, t.AddMinutes(i));
            if (level >= 0) index[name] = new JsonObject { ["level"] = level };
        }
        File.WriteAllText(Path.Combine(dataDir, "config", AlbumIndex.FileName), index.ToJsonString());
    }

    static string LoadAverage()
    {
        // Keeps the first three fields of the line. A system without /proc raises a kind of
        // IOException and reads as "n/a".
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "n/a"; }
    }

    /// <summary>One phase's frames: their rate, mean and longest work, and the 99th percentile.</summary>
    sealed record Phase(int frames, double fps, double meanMs, double longestMs, double p99Ms);

    /// <summary>
    /// The launch, the checks and the parsing all sit inside the delegate, so a bad exit or missing
    /// result is thrown to Retrying as a failure of the whole attempt.
    /// </summary>
    static Dictionary<string, Phase> Probe(Report report, string script, string dataDir, Paths paths) => WindowRuns.Retrying(report, () =>
    {
        // After the flag, the order must match how ProbeMain unpacks argv: script, data folder,
        // game folder.
        var (code, stdout, err) = Processes.Run(Processes.DotnetHost,
            new[] { Processes.BenchDll, "--beyond-probe", script, dataDir, Path.GetDirectoryName(paths.gameDll) }, 180);
        // ProbeMain prints its result last, so taking the last line that opens with a brace passes
        // over other output before it.
        var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("{", StringComparison.Ordinal));
        if (code != 0 || line == null) throw new InvalidOperationException($"the probe exited with {code} on {Path.GetFileName(script)}: {(err.Length > 600 ? err[^600..] : err)}");
        var result = JsonSerializer.Deserialize<ProbeResult>(line);
        foreach (var m in result.problems) report.Note($"{Path.GetFileName(script)}: the game logged: {m}");
        return result.phases;
    });

    /// <summary>
    /// Written by the child and read by the parent through this same type, so its names and those
    /// of Phase are the JSON names at both ends.
    /// </summary>
    sealed record ProbeResult(Dictionary<string, Phase> phases, List<string> problems);

    /// <summary>
    /// Helper mode: the window as the game's runner opens it, every frame's work and
    /// present-to-present time noted under the phase the game was in.
    /// </summary>
    public static int ProbeMain(string[] argv)
    {
        var (script, dataDir, gameDir) = (argv[0], argv[1], argv[2]);
        // The reason goes to stderr, and Probe puts the end of that text into its exception with
        // the exit code.
        if (!DisplayProbe.CanOpenWindow(out var reason)) { Console.Error.WriteLine(reason); return 3; }
        var fonts = Path.Combine(gameDir, "assets", "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            fontRegular = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            fontBold = Path.Combine(fonts, "Quicksand-Bold.ttf"),
        });
        host.slowFrameMs = -1; // every frame's work comes out as a "slow_frame" event
        var (graphics, audio, note) = host.Open();
        using var app = new GameApp(new EngineOptions { headless = false, dataDir = dataDir }, graphics, audio);
        JitProfile.WarmUp(); // as the game's runner does
        var e = app.engine;
        e.log.writer = null;
        // This and the next two lines are state shared by the trace sink, which sets it while a
        // frame runs, and the frame loop, which reads it. NaN means no work time has been reported
        // for the frame.
        double work = double.NaN;
        // Null while no replay runs, otherwise the name of the phase its frames belong to.
        string replay = null;
        // The attempt lasts from the first level activation to the first panel shown. Once
        // attempted is set, later activations do not start another.
        bool attempting = false, attempted = false;
        var problems = new List<string>();
        // The sink is added before the setup and the boot, so that events raised there, such as a
        // level's activation, are not missed.
        e.trace.AddSink(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var ev = doc.RootElement;
            switch (ev.GetProperty("type").GetString())
            {
                case "slow_frame": work = ev.GetProperty("ms").GetDouble(); break;
                case "level_activated": if (replay == null && !attempted) attempting = true; break;
                case "panel_shown": if (attempting) { attempting = false; attempted = true; } break;
                case "replay":
                    var action = ev.GetProperty("action").GetString();
                    if (action == "start") replay = ev.GetProperty("slow").GetBoolean() ? "slow" : "replay";
                    else
                    {
                        replay = null;
                        // Anything but an "end" whose "same" is true is passed on as a problem,
                        // which the parent turns into a note in the report.
                        if (action != "end" || !ev.GetProperty("same").GetBoolean()) problems.Add("the replay did not end as the attempt did: " + line);
                    }
                    break;
                case "log":
                    if (ev.GetProperty("level").GetString() != "info") problems.Add(ev.GetProperty("message").GetString());
                    break;
            }
        });
        var ps = PlayScript.Load(script, e.scenes, app);
        ScriptRunner.ApplySetup(e, ps, app);
        if (ps.seed is int seed) e.Reseed(seed);
        // A scene name takes precedence over an index, and a script with neither starts at index
        // 0.
        if (ps.startScene != null) app.Boot(ps.startScene); else app.Boot(ps.startIndex ?? 0);
        var runner = new ScriptRunner(e, ps, app);
        var frames = new Dictionary<string, List<(double work, double gap)>>();
        long prev = 0;
        while (runner.BeforeFrame(e.StepsDue(host.PlanFrame())))
        {
            var album = GameObject.FindObjectOfType<AlbumView>();
            // The album's state is read before the frame runs, so a frame is classed by what it
            // began with. The pattern is also false when no album exists.
            bool albumOpen = album is { isOpen: true }, large = albumOpen && album.isLarge, loading = albumOpen && !album.isLoaded;
            float y = albumOpen ? album.scroll.content.anchoredPosition.Y : 0;
            bool held = e.input.pointerHeld;
            string before = replay ?? (attempting ? "attempt" : null);
            // Cleared so that a frame that reports no time is dropped below and does not inherit
            // the previous frame's.
            work = double.NaN;
            host.RunOne(e);
            // RunOne ends by waiting for the next frame's slot: about when this frame was shown.
            long now = Stopwatch.GetTimestamp();
            // A pointer held still counts as scrolling, as does content that moved during the
            // frame. Outside the album the state from before the frame wins, so the frame that
            // shows the win panel still belongs to the attempt; the state after it serves for the
            // frame on which an attempt or replay begins.
            string phase = albumOpen
                ? large ? "large" : loading ? "loading" : held || album.scroll.content.anchoredPosition.Y != y ? "scrolling" : "grid"
                : before ?? replay ?? (attempting ? "attempt" : "other");
            // The first frame has no earlier one to measure a gap from, so it only sets prev.
            if (prev != 0 && !double.IsNaN(work))
            {
                if (!frames.TryGetValue(phase, out var list)) frames[phase] = list = new();
                list.Add((work, Harness.Ms(now - prev)));
            }
            prev = now;
            if (host.closed) break;
        }
        var phases = frames.ToDictionary(p => p.Key, p =>
        {
            // Sorted ascending, so the last entry is the longest. A list is created only when a
            // frame is about to be added, so none is empty here.
            var ws = p.Value.Select(f => f.work).OrderBy(x => x).ToArray();
            double time = p.Value.Sum(f => f.gap);
            // The rate comes from the gaps, not the work: 240 frames over 2,000 ms give 120 fps.
            // For the 99th percentile, 150 frames give index 148, the second longest, and 50 give
            // index 49, the longest itself.
            return new Phase(ws.Length, ws.Length / Math.Max(1e-9, time / 1000), ws.Average(), ws[^1], ws[Math.Min(ws.Length - 1, (int)(0.99 * ws.Length))]);
        });
        Console.WriteLine(JsonSerializer.Serialize(new ProbeResult(phases, problems)));
        GC.KeepAlive(note);
        return 0;
    }
}
