/*
 * Times two jobs and adds their rows to the report passed in. Run first has Write make one event
 * file per size, then times a full report page over each file against a bare read of it, with Time
 * as the stopwatch for both sides. After that it runs the game's simulate command as a separate
 * process and works its rates out of the summary file that run leaves. The event files and the
 * simulation output share one temporary folder, deleted at the end even when a step throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TapTrials.Game.Health;

namespace TapTrials.Bench;

/// <summary>
/// The level-health tools: the report's time over 125,000 to 1,000,000 events (one file of
/// analytics lines as the game writes them, from 4,000 installs), beside reading the same lines
/// without looking into them; and simulated player-sessions a second, the game's own simulate
/// run as a process on every core.
/// </summary>
public static class HealthCost
{
    /// <summary>
    /// Keep these ascending: the linearity verdict compares the last size with the first.
    /// </summary>
    static readonly int[] Sizes = { 125_000, 250_000, 500_000, 1_000_000 };
    const int Players = 45;

    public static void Run(Report report, Paths paths, int reps)
    {
        var dir = Harness.TempDir("health");
        try
        {
            var roster = HealthCommands.RosterNames;
            // Files are written before any timing starts, so generation stays out of the figures.
            // The roster's count bounds the level numbers written.
            var files = Sizes.Select(n => Write(Path.Combine(dir, $"events-{n}.jsonl"), n, roster.Count)).ToArray();
            // Integer division, with a floor of three: 10 becomes 3, 30 becomes 10.
            reps = Math.Max(3, reps / 3);
            var perEvent = new List<double>();
            for (int k = 0; k < Sizes.Length; k++)
            {
                var f = files[k];
                // With warmMs at 0, only the two warm-up rounds run before samples are kept. The
                // second side reads the file too, so its time includes the cost the first side
                // measures.
                var (read, parse) = Harness.RunPair(
                    () => Time(() => { long n = 0; foreach (var _ in File.ReadLines(f)) n++; }),
                    () => Time(() => ReportPage.Html(HealthReport.FromFiles(new[] { f }, roster))),
                    warmups: 2, reps: reps, warmMs: 0);
                // Milliseconds to µs per event: 2,000 ms over 1,000,000 events gives 2 µs.
                perEvent.Add(parse.median * 1e3 / Sizes[k]);
                // The verdict needs both ends of the range, so only the last row carries it: 2 µs
                // at the first size allows up to 3 µs here.
                bool last = k == Sizes.Length - 1;
                report.Add(new Row("12", $"`report` over {Sizes[k]:N0} events ({new FileInfo(f).Length / 1e6:0} MB): read, counted, page with its charts written",
                    $"{Report.F(parse.median, 0)} ms (min {Report.F(parse.min, 0)}); {Report.F(perEvent[k], 2)} µs/event",
                    $"the same lines only read {Report.F(read.median, 0)} ms",
                    Report.Ratio(parse.median, read.median),
                    last ? "linear: µs/event at 1M within 1.5× of at 125k" : "",
                    last ? Report.Met(perEvent[k] <= 1.5 * perEvent[0]) : ""));
            }

            var sim = Path.Combine(dir, "crowd");
            var (code, stdout, stderr) = Processes.Run(Processes.DotnetHost,
                new[] { paths.gameDll, "simulate", "--players", Players.ToString(CultureInfo.InvariantCulture), "--days", "2", "--seed", "1", "--out", sim }, 900);
            // Stops before the summary is read, passing on just the first line of the error
            // output.
            if (code != 0) throw new InvalidOperationException("simulate failed: " + stderr.Split('\n')[0]);
            using var summary = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(sim, Simulation.SummaryFile)));
            var s = summary.RootElement;
            double wall = s.GetProperty("wallSeconds").GetDouble(), hours = s.GetProperty("gameHours").GetDouble();
            int sessions = s.GetProperty("sessions").GetInt32(), workers = s.GetProperty("workers").GetInt32();
            // Each worker plays one session at a time, frame after frame at 1/30 s.
            double usPerFrame = wall * workers / (hours * 3600 / SimulatedSession.Dt) * 1e6;
            // For example, 10 s of wall time with 8 workers and 2 h of play is 720× real time; at
            // 30 frames a second that is 216,000 frames, so about 370 µs each.
            report.Add(new Row("12", $"`simulate --players {Players} --days 2`: player-sessions a second, {workers} worker processes (loading screen, ads, levels, panels; {sessions} sessions, {hours:0.0} h of play)",
                $"{Report.F(sessions / wall, 1)} sessions/s ({Report.F(hours * 3600 / wall, 0)}× real time)",
                $"{Report.F(usPerFrame, 0)} µs of a worker's wall time per game frame; part 8 has a bare level's headless frame", "", "", "n/a"));
        }
        finally { Harness.TryDelete(dir); }
    }

    static double Time(Action a)
    {
        // Collects the previous repetition's garbage before the clock starts; collections that the
        // action itself triggers still count.
        Harness.Settle();
        var sw = Stopwatch.StartNew();
        a();
        return Harness.Ms(sw.ElapsedTicks);
    }

    /// <summary>A file of <paramref name="n"/> lines in the game's own format: starts, verdicts, impressions, from 4,000 installs.</summary>
    static string Write(string path, int n, int levels)
    {
        // The fixed seed repeats the choice of installs, wins and time gaps from run to run, and a
        // shorter file follows the same draws as the start of a longer one. The GUIDs differ each
        // time.
        var rng = new Random(11);
        // Disposed on return, which flushes the buffer before the caller reads the file.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        var t = new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        var installs = Enumerable.Range(0, 4000).Select(_ => Guid.NewGuid().ToString("D")).ToArray();
        var sessions = installs.Select(_ => Guid.NewGuid().ToString("D")).ToArray();
        var level = new int[installs.Length];
        for (long i = 0; i < n; i++)
        {
            int who = rng.Next(installs.Length);
            // About one line in 200 opens a new session for its install, and that line already
            // carries the new id.
            if (rng.Next(200) == 0) sessions[who] = Guid.NewGuid().ToString("D");
            string name, p;
            // Each five lines hold two starts, two verdicts and one impression. The install is
            // drawn anew for every line, so a verdict need not follow a start of the same install.
            switch (i % 5)
            {
                case 0: case 2: name = "level_start"; p = $"{{\"level\":\"{level[who]}\",\"restart\":\"False\",\"passed\":\"False\"}}"; break;
                case 1:
                case 3:
                    bool win = rng.Next(3) > 0;
                    name = "TrackingEndlevel"; p = win ? $"{{\"LevelComplete\":\"{level[who]}\"}}" : $"{{\"LevelFail\":\"{level[who]}\"}}";
                    // Advances only after the parameters are built, so the verdict names the level
                    // just won; past the last level it wraps to 0.
                    if (win) level[who] = (level[who] + 1) % levels;
                    break;
                default: name = "ad_impression"; p = "{\"ad_source\":\"HouseAds\",\"ad_format\":\"house-inter-portrait-01\",\"ad_placement\":\"\",\"currency\":\"USD\",\"value\":0.004}"; break;
            }
            // Steps of 50 to 2,999 ms keep the times rising through the file; a million events
            // span roughly 17.6 days.
            t = t.AddMilliseconds(rng.Next(50, 3000));
            w.Write($"{{\"time\":\"{t:O}\",\"id\":\"{Guid.NewGuid():D}\",\"seq\":{i + 1},\"install\":\"{installs[who]}\",\"session\":\"{sessions[who]}\",\"version\":\"1.0.0\",\"platform\":\"linux\",\"type\":\"event\",\"name\":\"{name}\",\"params\":{p}}}\n");
        }
        return path;
    }
}
