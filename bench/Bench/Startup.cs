namespace TapTrials.Bench;

/// <summary>
/// Start-up: process start to exit with one frame drawn, and peak resident memory, for the game
/// window beside a bare Raylib-cs program opening the same window. The game can't print when its
/// first frame is presented, so both do the same one-frame-and-quit work and are timed whole.
/// </summary>
public static class Startup
{
    public static void Run(Report report, Paths paths, int runs)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("4", "Start-up to exit / peak memory", "skipped: no display (DISPLAY unset)", "", "", "≤ 1.5×", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("startup");
        try
        {
            paths = paths.Snapshot(Path.Combine(dataDir, "build"));
            string[] game = { Processes.DotnetHost, paths.gameDll, "--max-frames", "1", "--data-dir", dataDir };
            string[] bare = { Processes.DotnetHost, paths.bareDll };
            // One of each first, untimed: the files are in the page cache from then on, as they are
            // for a player starting the game the second time.
            Check(report, "game", game);
            Check(report, "bare window", bare);
            var gt = new List<double>(); var gm = new List<double>();
            var bt = new List<double>(); var bm = new List<double>();
            var ct = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // A first start of all: a data folder of its own, with no cache and no compile record yet.
                var fresh = Path.Combine(dataDir, $"first-{i}");
                ct.Add(Check(report, "game", new[] { Processes.DotnetHost, paths.gameDll, "--max-frames", "1", "--data-dir", fresh }).ms);
                Harness.TryDelete(fresh);
                var g = Check(report, "game", game);
                var b = Check(report, "bare window", bare);
                gt.Add(g.ms); gm.Add(g.rssKb / 1024.0);
                bt.Add(b.ms); bm.Add(b.rssKb / 1024.0);
            }
            var (sgt, sbt, sgm, sbm) = (Stats.Of(gt), Stats.Of(bt), Stats.Of(gm), Stats.Of(bm));
            report.Add(new Row("4", $"Process start → exit, `TapTrials.dll --max-frames 1` under Xvfb (median of {runs}; whole run, not first present)",
                $"{Report.F(sgt.median, 0)} ms (min {Report.F(sgt.min, 0)})",
                $"bare Raylib-cs window, one frame then close: {Report.F(sbt.median, 0)} ms (min {Report.F(sbt.min, 0)})",
                Report.Ratio(sgt.median, sbt.median), "≤ 1.3×", Report.Met(sgt.median <= sbt.median * 1.3)));
            var sct = Stats.Of(ct);
            report.Add(new Row("4", $"… the first start of all: each run with an empty data folder (no font, sound or compile cache; median of {runs})",
                $"{Report.F(sct.median, 0)} ms (min {Report.F(sct.min, 0)})",
                $"bare window, the same runs: {Report.F(sbt.median, 0)} ms (min {Report.F(sbt.min, 0)})",
                Report.Ratio(sct.median, sbt.median), "≤ 1.6×", Report.Met(sct.median <= sbt.median * 1.6)));
            report.Add(new Row("4", $"Peak resident memory (max RSS of the child, getrusage) of the same runs",
                $"{Report.F(sgm.median, 1)} MiB (min {Report.F(sgm.min, 1)})",
                $"bare window {Report.F(sbm.median, 1)} MiB (min {Report.F(sbm.min, 1)})",
                Report.Ratio(sgm.median, sbm.median), "≤ 1.5×", Report.Met(sgm.median <= sbm.median * 1.5)));
            report.Note(StartupProbe.Note(paths, dataDir, 3));
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>One measured run; a run that fails is said in a note and tried again, twice at most.</summary>
    static (double ms, long rssKb, int exit) Check(Report report, string what, string[] command)
    {
        for (int attempt = 1; ; attempt++)
        {
            var r = Processes.Measured(command);
            if (r.exit == 0) return r;
            report.Note($"Start-up: a run of the {what} exited with code {r.exit}{(r.exit > 128 ? $" (signal {r.exit - 128})" : "")}; " +
                (attempt < 3 ? "it was run again." : "gave up."));
            if (attempt == 3) throw new InvalidOperationException($"the {what} exited with {r.exit} three times");
        }
    }
}
