using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Scenes;

namespace TapTrials.Sweep;

/// <summary>What the sweep measures of one level at one frame rate.</summary>
public static class Measure
{
    public const double Fine = 0.005, Coarse = 0.02;

    static string Ms(double s) => (s * 1000).ToString("0");

    /// <summary>The inputs, the windows found, and the tightest of them in seconds (NaN: none to time).</summary>
    public static (string input, string row, double tightest) Level(int level, float dt, string script)
    {
        var line = script == null ? null : Timeline.Read(script, dt);
        if (line == null) return ("", "no winning script that replays at this frame rate", double.NaN);
        // The catch levels are steered throughout: the catching bot measures them (Catching). The
        // egg levels' drags carry the spoon somewhere in time, and are timed as taps are.
        if (line.steered && Catching.Levels.Contains(PlayOrder.Roster[level].name)) return ("drag", "steered (drags): no timing window", double.NaN);
        if (line.race)
        {
            var (row, beat) = Race(line, dt);
            return ($"{line.inputs.Count} taps", row, beat);
        }
        var (r, t) = Timing(line, dt);
        return (string.Join(" ", line.inputs.Select(i => i.kind)), r, t);
    }

    static (string, double) Timing(Timeline line, float dt)
    {
        var w = new Windows(line, dt, Coarse, Fine, 16);
        var parts = new List<string>();
        double tightest = double.MaxValue;
        // The first input over everything from the start to just past its own time: a win before
        // the piece could have come round shows here.
        // A drag (the egg levels' spoon) may come seconds late and still answer: the script is
        // started later as a whole, over a longer span, to find how late the player may start.
        bool carry = line.inputs[0].kind == "drag";
        w.moveAll = carry;
        var first = w.Scan(0, 0, line.inputs[0].at + (carry ? 6 : 0.3));
        w.moveAll = false;
        parts.Add("1st: " + (first.Count == 0 ? "none" : string.Join(", ", first.Select(x => $"{Ms(x.to - x.from)} @{x.from:0.00}"))));
        // The player may wait for the widest of them; one that opens at the start shows with its @0.00.
        if (first.Count > 0) tightest = first.Max(x => x.to - x.from);
        for (int k = 1; k < line.inputs.Count; k++)
        {
            var (from, to) = w.Around(k, 3);
            tightest = Math.Min(tightest, to - from);
            parts.Add($"{k + 1}: {Ms(to - from)}");
        }
        return (string.Join("; ", parts), tightest == double.MaxValue ? double.NaN : tightest);
    }

    static (string, double) Race(Timeline line, float dt)
    {
        double start = line.inputs[0].at;
        bool Wins(double beat)
        {
            var times = Enumerable.Range(0, line.inputs.Count).Select(j => start + j * beat).ToArray();
            var script = line.Script(times);
            return script != null && Trial.Run(script, dt, start + line.inputs.Count * beat + 5) == "win";
        }
        // From the script's own pace, which wins, up to the slowest that still does.
        var inputs = line.inputs;
        double win = Math.Max(2.5 * dt, (inputs[^1].at - inputs[0].at) / (inputs.Count - 1)), loss = 2.0;
        if (!Wins(win)) return ($"an even beat of {Ms(win)} ms does not win", double.NaN);
        while (loss - win > 0.002)
        {
            double mid = (win + loss) / 2;
            if (Wins(mid)) win = mid; else loss = mid;
        }
        return ($"race: slowest even beat {Ms(win)} ms ({1 / win:0.0} taps/s)", win);
    }
}
