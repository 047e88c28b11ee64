using System.Globalization;
using System.Text.Json;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Bench;

/// <summary>
/// The longest frame around each level's win photo, in the window under a display: every level's
/// winning script played by the window part's frame probe, which times every frame's work; the
/// frames looked at run from the win's decision (its burst, sound, routines; some levels wait
/// before their photo) to the frame after the photo is on the panel. Beside it, the same run's median frame
/// and the bare window's longest frame, so a loaded machine shows in the ratio.
/// </summary>
public static class CaptureFrames
{
    // A 120 fps frame: the frame the player wins on is not a dropped one.
    const double Aim = 1000.0 / 120;
    const int LeadIn = 2;

    public static void Run(Report report, Paths paths)
    {
        if (!Processes.HasDisplay)
        {
            report.Add(new Row("9", "Longest frame around the win photo", "skipped: no display (DISPLAY unset)", "", "", $"≤ {Report.F(Aim, 2)} ms", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("capture");
        try
        {
            paths = paths.Snapshot(Path.Combine(dataDir, "build"));
            var (code, stdout, _) = Processes.Run(Processes.DotnetHost, new[] { paths.bareDll, "--frames", "361" }, 60);
            double bareLongest = code == 0 ? double.Parse(stdout.Trim().Split(' ')[3], CultureInfo.InvariantCulture) : double.NaN;
            var ratios = new List<double>();
            int over = 0;
            foreach (var (level, script) in WinScripts(paths.root))
            {
                // One data folder for all: each run starts with the compile record the one before left, as a player's second start does.
                var p = WindowRuns.Probe(paths, script, dataDir);
                if (p == null || double.IsNaN(p.aroundCaptureMaxWorkMs)) { report.Note($"Capture probe for {level} failed or took no photo; see stderr."); continue; }
                if (p.aroundCaptureMaxWorkMs > Aim) over++;
                ratios.Add(p.aroundCaptureMaxWorkMs / p.workP50);
                string at = p.aroundCaptureAt < 0 ? $"{-p.aroundCaptureAt} frames before the request" : p.aroundCaptureAt == 0 ? "the request's frame" : $"{p.aroundCaptureAt} frames after the request";
                report.Add(new Row("9", $"Longest frame around the win photo, level {PlayOrder.IndexOf(level)} {level} (at {at})",
                    $"{Report.F(p.aroundCaptureMaxWorkMs, 1)} ms work",
                    $"same run: median frame {Report.F(p.workP50, 2)} ms; bare window's longest {Report.F(bareLongest, 1)} ms",
                    Report.Ratio(p.aroundCaptureMaxWorkMs, p.workP50) + " of median", $"≤ {Report.F(Aim, 2)} ms", Report.Met(p.aroundCaptureMaxWorkMs <= Aim)));
            }
            var r = Stats.Of(ratios);
            report.Note($"Win photo: {over} of {ratios.Count} levels had a frame over {Report.F(Aim, 2)} ms around the capture; " +
                $"the longest frame there is {Report.F(r.median, 2)}× the run's median frame (median over levels; {Report.F(r.min, 2)}–{Report.F(r.max, 2)}×).");
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>
    /// The longest frame from the win's decision (its burst and sound; a few frames before it when
    /// the level shows none) to the frame after the photo arrived; where it was, relative to the request.
    /// </summary>
    internal static double Around(List<double> frames, int decided, int request, int saved, out int at)
    {
        int from = Math.Max(0, (decided >= 0 && decided <= request ? decided : request) - LeadIn);
        int to = saved < 0 ? frames.Count - 1 : Math.Min(frames.Count - 1, saved + 1);
        double max = double.NaN;
        at = 0;
        for (int i = from; i <= to; i++)
            if (!double.IsNaN(frames[i]) && !(frames[i] <= max)) { max = frames[i]; at = i - request; }
        return max;
    }

    /// <summary>Each level's winning script, found by the level its start names.</summary>
    static IEnumerable<(string level, string script)> WinScripts(string root)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(root, "scripts"), "win-*.json").Order(StringComparer.Ordinal))
        {
            if (LevelWindowRuns.only != null && !LevelWindowRuns.only.Any(w => Path.GetFileName(f).Contains(w, StringComparison.OrdinalIgnoreCase))) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            if (doc.RootElement.TryGetProperty("start", out var s) && s.ValueKind == JsonValueKind.Object
                && s.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.String && PlayOrder.IndexOf(l.GetString()) >= 0)
                yield return (l.GetString(), f);
        }
    }
}
