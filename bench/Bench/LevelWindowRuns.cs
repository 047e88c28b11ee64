using System.Globalization;
using System.Text.Json;

namespace TapTrials.Bench;

/// <summary>
/// Frame rate in the real window of every level, each played to its win by its shipped script
/// (scripts/win-*.json), read from the trace's closing frame figures. The bare window is run
/// before, halfway and after the levels, and each level is set beside the nearer of those, so a
/// change in the machine's load during the long run is seen on both sides.
/// </summary>
public static class LevelWindowRuns
{
    const double Aim = 114; // 95 % of the 120 fps target

    /// <summary>Only the scripts whose name holds one of these words (all when null).</summary>
    public static string[] only;

    public static void Run(Report report, Paths paths, int runs)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("6", "Window frame rate of every level", "skipped: no display (DISPLAY unset)", "", "", "", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("levels");
        try
        {
            paths = paths.Snapshot(Path.Combine(dataDir, "build"));
            var levels = Scripts(paths);
            if (levels.Count == 0) { report.Note("Window, every level: no win script matched."); return; }
            var bare = new List<(int at, double fps)> { (0, WindowRuns.BareFps(paths).fps) };
            var results = new List<(Level level, double fps, double meanMs, double longestMs)>();
            for (int i = 0; i < levels.Count; i++)
            {
                if (i == levels.Count / 2 && i > 0) bare.Add((i, WindowRuns.BareFps(paths).fps));
                var l = levels[i];
                var fps = new List<double>(); var mean = new List<double>(); var longest = new List<double>();
                for (int r = 0; r < runs; r++)
                {
                    var t = WindowRuns.Retrying(report, () => WindowRuns.GameRun(paths, l.script, dataDir, r));
                    fps.Add(t.fps); mean.Add(t.meanMs); longest.Add(t.longestMs);
                }
                results.Add((l, Stats.Of(fps).median, Stats.Of(mean).median, Stats.Of(longest).median));
            }
            bare.Add((levels.Count, WindowRuns.BareFps(paths).fps));
            int met = 0;
            for (int i = 0; i < results.Count; i++)
            {
                var (l, fps, mean, longest) = results[i];
                var floor = bare.OrderBy(b => Math.Abs(b.at - i)).First().fps;
                if (fps >= Aim) met++;
                string at = WindowRuns.size != null ? $" at {WindowRuns.size.Replace("x", " × ")}" : "";
                report.Add(new Row("6", $"Window frame rate{at}, level {l.index + 1} {l.name} ({Path.GetFileName(l.script)}" + (runs > 1 ? $", median of {runs})" : ")"),
                    $"{Report.F(fps, 1)} fps; frame work mean {Report.F(mean, 2)} ms, longest {Report.F(longest, 1)} ms",
                    $"bare window {Report.F(floor, 1)} fps", Report.Ratio(fps, floor), "≥ 114 fps", Report.Met(fps >= Aim)));
            }
            var slowest = results.OrderBy(r => r.fps).First();
            report.Note($"Window, every level: {met} of {results.Count} held 114 fps or more; the slowest, level {slowest.level.index + 1} {slowest.level.name}, " +
                $"{Report.F(slowest.fps, 1)} fps; the bare window read {string.Join(", ", bare.Select(b => Report.F(b.fps, 1)))} fps (before, halfway, after).");
        }
        finally { Harness.TryDelete(dataDir); }
    }

    public sealed record Level(int index, string name, string script);

    /// <summary>The win scripts in the order the levels are played.</summary>
    static List<Level> Scripts(Paths paths)
    {
        var (code, stdout, err) = Processes.Run(Processes.DotnetHost, new[] { paths.gameDll, "--list-levels" }, 60);
        if (code != 0) throw new InvalidOperationException($"--list-levels exited with {code}: {err}");
        var index = new Dictionary<string, int>();
        using (var doc = JsonDocument.Parse(stdout))
            foreach (var e in doc.RootElement.EnumerateArray()) index[e.GetProperty("name").GetString()] = e.GetProperty("index").GetInt32();
        var list = new List<Level>();
        foreach (var file in Directory.GetFiles(Path.Combine(paths.root, "scripts"), "win-*.json"))
        {
            if (only != null && !only.Any(w => Path.GetFileName(file).Contains(w, StringComparison.OrdinalIgnoreCase))) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Only scripts that play one level from its start (not the journeys through the menus).
            if (!doc.RootElement.TryGetProperty("start", out var start) || !start.TryGetProperty("level", out var lv)) continue;
            var name = lv.ValueKind == JsonValueKind.String ? lv.GetString() : null;
            int i = name != null && index.TryGetValue(name, out var k) ? k : lv.ValueKind == JsonValueKind.Number ? lv.GetInt32() : -1;
            if (i < 0) continue;
            list.Add(new Level(i, name ?? i.ToString(CultureInfo.InvariantCulture), file));
        }
        return list.OrderBy(l => l.index).ThenBy(l => l.script, StringComparer.Ordinal).ToList();
    }
}
