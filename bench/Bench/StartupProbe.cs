using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Bench;

/// <summary>
/// Where the game's start-up goes: the game itself marks each stage's end when asked
/// (TAPTRIALS_STARTUP_STAGES=1, one line on standard error as it exits), on a first start and on
/// a second one, so a start-up figure that misses its aim can be read stage by stage.
/// </summary>
public static class StartupProbe
{
    // The main thread's stages in the order they end; the rest are other threads' ends.
    static readonly string[] MainStages =
    {
        "main", "log", "jit-profile", "host-begin", "display-probe", "init-window", "gl-query", "start-thread-joined",
        "shown", "fonts-uploaded", "audio-device", "game-app", "services", "boot", "first-frame", "frames-done", "disposed",
    };
    static readonly string[] OtherThreads = { "place-read", "icons", "font-atlases", "sounds-made", "jit-profile-written" };

    /// <summary>The game's stages, in ms from the process's start; null if the run failed.</summary>
    static Dictionary<string, double> Stages(string gameDll, string dataDir)
    {
        var psi = new ProcessStartInfo(Processes.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { gameDll, "--max-frames", "1", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        psi.Environment[StartupStages.Variable] = "1";
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); return null; }
        _ = so.Result;
        var line = se.Result.Split('\n').LastOrDefault(l => l.StartsWith(StartupStages.LinePrefix, StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null) return null;
        // A stage marked twice keeps its first end.
        var d = new Dictionary<string, double>();
        using var doc = JsonDocument.Parse(line[StartupStages.LinePrefix.Length..]);
        foreach (var prop in doc.RootElement.EnumerateObject()) d.TryAdd(prop.Name, prop.Value.GetDouble());
        return d;
    }

    /// <summary>Median stages of a few first starts (an empty data folder each) and second starts, as one note.</summary>
    public static string Note(Paths paths, string dataDir, int runs)
    {
        var first = new List<Dictionary<string, double>>();
        var second = new List<Dictionary<string, double>>();
        var warm = Path.Combine(dataDir, "stages-warm");
        Stages(paths.gameDll, warm);
        for (int i = 0; i < runs; i++)
        {
            var fresh = Path.Combine(dataDir, $"stages-first-{i}");
            if (Stages(paths.gameDll, fresh) is { } f) first.Add(f);
            Harness.TryDelete(fresh);
            if (Stages(paths.gameDll, warm) is { } s) second.Add(s);
        }
        if (first.Count == 0 || second.Count == 0) return "Start-up: the stage probe failed (the game printed no stages).";
        return "Start-up stages of the game, marked by the game itself (median of " + first.Count.ToString(CultureInfo.InvariantCulture) +
            " runs, ms; each main-thread stage's own time, then when other threads finished, from the process's start, 10 ms clock): first start: " +
            Describe(first) + ". Second start: " + Describe(second) + ". The bare window does only its InitWindow, a frame and the close.";
    }

    static string Describe(List<Dictionary<string, double>> runs)
    {
        string M(Func<Dictionary<string, double>, double?> f)
        {
            var v = runs.Select(f).Where(x => x != null).Select(x => x.Value).ToList();
            return v.Count == 0 ? "–" : Stats.Of(v).median.ToString("F0", CultureInfo.InvariantCulture);
        }
        var parts = new List<string>();
        for (int i = 0; i < MainStages.Length; i++)
        {
            var (stage, prev) = (MainStages[i], i == 0 ? null : MainStages[i - 1]);
            parts.Add($"{stage} {M(d => d.TryGetValue(stage, out var end) ? end - (prev == null ? 0 : d.GetValueOrDefault(prev)) : null)}");
        }
        var others = OtherThreads.Select(s => $"{s} at {M(d => d.TryGetValue(s, out var at) ? at : null)}");
        return string.Join(", ", parts) + " (others: " + string.Join(", ", others) + ")";
    }
}
