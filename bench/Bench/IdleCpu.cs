using System.Diagnostics;
using System.Globalization;

namespace TapTrials.Bench;

/// <summary>
/// The processor a screen at rest takes: the game left on the home screen, on the level list and
/// on a win panel (ads off, so no banner comes and goes), its user and system time over a few
/// seconds once it has settled, beside the bare window drawing at the same 120 a second. Each run
/// measures the bare window and then each screen, one after the other.
/// </summary>
public static class IdleCpu
{
    const double Aim = 1.5;
    const int SettleMs = 6000, WindowMs = 8000;
    static readonly double Tick = 1.0 / 100; // USER_HZ

    public static void Run(Report report, Paths paths, int runs)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("13", "Processor of a screen at rest", "skipped: no display (DISPLAY unset)", "", "", $"≤ {Aim}× bare window", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("idle");
        try
        {
            paths = paths.Snapshot(Path.Combine(dataDir, "build"));
            var screens = new[] { ("home screen", "idle-home.json"), ("level list, between its steps", "idle-list.json"), ("win panel (level 47, the ball)", "idle-panel.json") };
            var bare = new List<double>();
            var game = screens.ToDictionary(s => s.Item2, _ => new List<double>());
            for (int r = 0; r < runs; r++)
            {
                bare.Add(Cores(Processes.DotnetHost, new[] { paths.bareDll, "--frames", "100000" }));
                foreach (var (_, script) in screens)
                    game[script].Add(Cores(Processes.DotnetHost, new[] { paths.gameDll, "--script", Path.Combine(paths.benchDir, "scripts", script), "--quit-after-script",
                        "--no-ads", "--data-dir", Path.Combine(dataDir, "game") }));
            }
            var b = Stats.Of(bare);
            foreach (var (name, script) in screens)
            {
                var g = Stats.Of(game[script]);
                report.Add(new Row("13", $"Processor of the game at rest, {name} (all threads, {WindowMs / 1000} s after {SettleMs / 1000} s; median of {runs})",
                    $"{Report.F(g.median * 100, 1)} % of a core (min {Report.F(g.min * 100, 1)})",
                    $"bare window drawing at 120 fps: {Report.F(b.median * 100, 1)} % (min {Report.F(b.min * 100, 1)})",
                    Report.Ratio(g.median, b.median), $"≤ {Aim}×", Report.Met(g.median <= b.median * Aim)));
            }
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>Cores the process used, on average, from a settled moment on; then it is stopped.</summary>
    static double Cores(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(SettleMs);
            var (t0, c0) = (Stopwatch.GetTimestamp(), CpuTicks(p.Id));
            Thread.Sleep(WindowMs);
            var (t1, c1) = (Stopwatch.GetTimestamp(), CpuTicks(p.Id));
            if (p.HasExited) throw new InvalidOperationException($"{Path.GetFileName(args[0])} ended before it was measured");
            return (c1 - c0) * Tick / ((t1 - t0) / (double)Stopwatch.Frequency);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>User and system time of all the process's threads, in clock ticks.</summary>
    static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: fields count from its end.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }
}
