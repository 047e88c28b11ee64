/*
 * Runs the chosen benchmark parts and gathers their rows and notes into one markdown report. Main
 * has two roles: the parent starts this same program once per part with --part-child, and that
 * child runs the part through RunPart and prints its results as tagged lines. The parent takes
 * those in with Report.Absorb, adds a failure row if a child gave no row or exited with an error,
 * and writes the table at the end. Options reach a child only through its command line, so a new
 * option that affects a part must also be added to the arguments built in the parent's loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TapTrials.Bench;

/// <summary>
/// The benchmark: every figure beside the floor it is measured against, measured in the same run,
/// as a markdown table on standard output and in bench/results.md.
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: TapTrials.Bench [options]

          --parts LIST   which parts to run, e.g. 1,2,3 (default 1 to 13; 4, 5, 6, 7, 9 and 13 need a display)
          --reps N       timed repetitions of parts 1-3 (default 15)
          --runs N       process runs of parts 4 to 7 (default 7 for 4, 5 for 5, 1 for 6, 3 for 7)
          --levels LIST  parts 6 and 9: only the win scripts whose name holds one of these words, e.g. party,town
          --size WxH     part 6: the game's window and the bare window at this size (e.g. 1080x1920;
                         1920x1080 on a display of that size is the fullscreen window)
          --out FILE     where to write the table (default bench/results.md; '-' for none)
          --game DLL     the built game (default src/Game/bin/Release/net10.0/TapTrials.dll)
          --bare DLL     the bare window (default bench/BareWindow/bin/Release/net10.0/TapTrials.BareWindow.dll)
        """;

    /// <summary>
    /// Returns 2 for arguments it can't use and 0 otherwise. A failed part shows as a row in the
    /// table, not in the exit code.
    /// </summary>
    public static int Main(string[] args)
    {
        // Helper modes, started by the bench itself as child processes.
        if (args.Length > 0 && args[0] == "--child-run") return Processes.ChildRun(args[1..]);
        // With a wrong number of arguments a probe call falls through to the option parser, which
        // rejects it as an unknown option.
        if (args.Length is >= 4 and <= 9 && args[0] == "--window-probe") return WindowRuns.ProbeMain(args[1..]);
        if (args.Length == 4 && args[0] == "--beyond-probe") return BeyondWindowRuns.ProbeMain(args[1..]);

        var parts = new HashSet<int> { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 };
        int reps = 15;
        // Null lets each part use its own default in RunPart; a given value replaces the default
        // of every part that takes runs.
        int? runs = null;
        string outFile = null, game = null, bare = null;
        bool partChild = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the value after the current option and moves i onto it, so the loop's own
                // i++ then steps past it: for "--reps 5" at i = 0 it returns "5" and the loop goes
                // on at 2. When nothing follows, i has not moved and the message names the option.
                string V() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
                switch (args[i])
                {
                    // The set drops repeats, and the parts later run in rising order whatever
                    // order was typed: "3,1,1" runs 1, then 3.
                    case "--parts": parts = V().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet(); break;
                    case "--reps": reps = int.Parse(V(), CultureInfo.InvariantCulture); break;
                    case "--runs": runs = int.Parse(V(), CultureInfo.InvariantCulture); break;
                    case "--levels": LevelWindowRuns.only = V().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                    case "--size": WindowRuns.size = V(); break;
                    case "--out": outFile = V(); break;
                    // Made absolute here, so a relative path is resolved against the folder the
                    // bench was started from.
                    case "--game": game = Path.GetFullPath(V()); break;
                    case "--bare": bare = Path.GetFullPath(V()); break;
                    // Internal switch that the parent passes to its children; it is left out of
                    // the usage text.
                    case "--part-child": partChild = true; break;
                    case "--help": case "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option '{args[i]}'.");
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            Console.Error.WriteLine("TapTrials.Bench: " + ex.Message);
            return 2;
        }

        var paths = Paths.Find(game, bare);
        outFile ??= Path.Combine(paths.benchDir, "results.md");
        var report = new Report { root = paths.root };
        var clock = Stopwatch.StartNew();

        if (partChild)
        {
            // One part in a process of its own: no JIT, heap or threads left over from another part.
            report.toParent = true;
            // A child takes exactly one part; Single throws on none or several.
            int n = parts.Single();
            // An exception becomes an ordinary row and the child still exits with 0, so the parent
            // absorbs that row and adds no second failure row. The stack trace goes to standard
            // error, which the parent passes through.
            try { RunPart(n, report, paths, reps, runs); }
            catch (Exception ex)
            {
                report.Add(new Row(n.ToString(CultureInfo.InvariantCulture), PartNames[n], "failed: " + ex.Message.ReplaceLineEndings(" "), "", "", "", "n/a"));
                Console.Error.WriteLine(ex);
            }
            return 0;
        }

        if (IsDebugBuild()) report.Note("WARNING: the engine was built in Debug; these figures mean little.");
        foreach (var n in parts.Order())
        {
            // Unknown part numbers are skipped without a message: "3,99" runs part 3 only.
            if (!PartNames.ContainsKey(n)) continue;
            Console.Error.WriteLine($"Part {n}: {PartNames[n]} …");
            var t = Stopwatch.StartNew();
            // The resolved paths are handed on, so the child times the same builds. It gets no
            // --out, since only the parent writes the file.
            var args2 = new List<string> { Processes.BenchDll, "--part-child", "--parts", n.ToString(CultureInfo.InvariantCulture), "--reps", reps.ToString(CultureInfo.InvariantCulture),
                "--game", paths.gameDll, "--bare", paths.bareDll };
            if (runs is int r) { args2.Add("--runs"); args2.Add(r.ToString(CultureInfo.InvariantCulture)); }
            // Joined with the same comma that the option parser splits on, so the child ends up
            // with the same list.
            if (LevelWindowRuns.only != null) { args2.Add("--levels"); args2.Add(string.Join(',', LevelWindowRuns.only)); }
            if (WindowRuns.size != null) { args2.Add("--size"); args2.Add(WindowRuns.size); }
            // Every level in the window takes a while.
            var (code, stdout) = Processes.RunShowingErrors(Processes.DotnetHost, args2, n == 6 ? 3600 : 600);
            // Absorb must stand first: with || it then runs whatever the exit code, and rows
            // printed before a crash or a timeout (code -1) are kept beside the failure row.
            if (!report.Absorb(stdout) || code != 0)
                report.Add(new Row(n.ToString(CultureInfo.InvariantCulture), PartNames[n], $"failed: its process exited with {code}", "", "", "", "n/a"));
            Console.Error.WriteLine($"Part {n} took {t.Elapsed.TotalSeconds:F1} s");
        }

        var header = string.Join(Environment.NewLine,
            "# Tap Trials benchmark",
            "",
            $"Run {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {clock.Elapsed.TotalSeconds:F0} s; {Environment.ProcessorCount} logical CPUs, " +
            $"{RuntimeInformation.OSDescription.Trim()}, .NET {Environment.Version}, Release build. " +
            "Medians of repetitions (min beside them); floors are measured in the same run.");
        var md = report.Markdown(header);
        Console.WriteLine(md);
        if (outFile != "-")
        {
            // The input sweep (bench/Sweep) keeps its own section at the end of the same file.
            string sweep = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
            // The match begins at the line break before the heading, so the kept section brings
            // that break along; with the "\n" added after the trimmed table, one blank line
            // separates them. The old text has to be read before the write replaces the file, and
            // without the heading the whole file is replaced.
            int at = sweep.IndexOf("\n## Winning windows", StringComparison.Ordinal);
            File.WriteAllText(outFile, at < 0 ? md : md.TrimEnd() + "\n" + sweep[at..]);
        }
        return 0;
    }

    /// <summary>
    /// Doubles as the list of valid part numbers in the parent's loop. A new part needs an entry
    /// here, a case in RunPart and a place in Main's default set.
    /// </summary>
    static readonly Dictionary<int, string> PartNames = new()
    {
        [1] = "headless level frames",
        [2] = "engine overhead",
        [3] = "physics wrapper",
        [4] = "start-up and memory",
        [5] = "window frame rate",
        [6] = "window frame rate of every level",
        [7] = "window frame rate of the album and the replay",
        [8] = "headless frame of every level",
        [9] = "longest frame around the win photo",
        [10] = "telemetry on the main thread",
        [11] = "memory of a long session and of a large album",
        [12] = "level-health report and simulated players",
        [13] = "processor of a screen at rest",
    };

    static void RunPart(int n, Report report, Paths paths, int reps, int? runs)
    {
        switch (n)
        {
            case 1: LevelFrames.Run(report, reps); break;
            case 2: EngineOverhead.Run(report, reps); break;
            // Two thirds of the repetitions, at least 4: the default 15 gives 10, and 3 gives 4.
            // Both benchmarks run one after the other in the same child process.
            case 3: PhysicsStep.Run(report, Math.Max(4, reps * 2 / 3)); CatchDrop.Run(report, Math.Max(4, reps * 2 / 3)); break;
            case 4: Startup.Run(report, paths, runs ?? 7); break;
            case 5: WindowRuns.Run(report, paths, runs ?? 5); break;
            case 6: LevelWindowRuns.Run(report, paths, runs ?? 1); break;
            case 7: BeyondWindowRuns.Run(report, paths, runs ?? 3); break;
            case 8: EveryLevelFrame.Run(report, reps); break;
            case 9: CaptureFrames.Run(report, paths); break;
            case 10: TelemetryCost.Run(report, paths, reps); break;
            // Takes neither reps nor runs; its length is fixed by its own constants.
            case 11: LongSession.Run(report); break;
            case 12: HealthCost.Run(report, paths, reps); break;
            case 13: IdleCpu.Run(report, paths, runs ?? 3); break;
        }
    }

    /// <summary>
    /// Looks at the engine's assembly, not the bench's. A missing attribute counts as an optimized
    /// build.
    /// </summary>
    static bool IsDebugBuild()
    {
        var a = typeof(TapTrials.Engine.GameEngine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return a.Length > 0 && ((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
    }
}
