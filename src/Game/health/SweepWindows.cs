using System.Globalization;

namespace TapTrials.Game.Health;

/// <summary>
/// The bot sweep's winning windows (bench/Sweep writes them as the last section of the bench's
/// results file): each level's tightest window at 120 frames a second, by roster index.
/// </summary>
public static class SweepWindows
{
    public const string Heading = "## Winning windows (input sweep)";
    public const string DefaultFile = "bench/results.md";

    /// <summary>Seconds by level index; a row whose name is not the roster's at that place is left out (the roster has moved since).</summary>
    public static Dictionary<int, double> Read(string file, IReadOnlyList<string> roster)
    {
        var found = new Dictionary<int, double>();
        bool inSection = false, inTable = false;
        foreach (var raw in File.ReadLines(file))
        {
            var line = raw.Trim();
            if (line.StartsWith("## ", StringComparison.Ordinal)) { inSection = line == Heading; continue; }
            if (!inSection) continue;
            if (line.StartsWith("#### ", StringComparison.Ordinal))
            {
                // The first rate's table only: 120 fps where it was swept.
                if (found.Count > 0) break;
                inTable = true;
                continue;
            }
            if (!inTable || !line.StartsWith('|')) continue;
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length < 5 || !int.TryParse(cells[0], NumberStyles.None, CultureInfo.InvariantCulture, out var i)) continue;
            if (i >= roster.Count || roster[i] != cells[1]) continue;
            if (double.TryParse(cells[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) found[i] = ms / 1000;
        }
        return found;
    }

    /// <summary>The results file above the current folder or the game's, if there is one.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, DefaultFile);
                if (File.Exists(f)) return f;
            }
        return null;
    }

    public static void Apply(HealthReport report, Dictionary<int, double> windows)
    {
        foreach (var (i, w) in windows) report.levels[i].sweepWindow = w;
    }
}
