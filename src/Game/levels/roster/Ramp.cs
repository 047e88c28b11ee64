namespace TapTrials.Game.Levels.Roster;

/// <summary>
/// How hard each level is, as a window in ms (narrower is harder), and how well the play order
/// ramps by it. A level timed by its input (a tap, a hold, a sequence of taps, a race's beat, the
/// egg's drags) counts the narrowest winning window it needs at 120 frames a second, as the input
/// sweep (bench/Sweep) finds it: for a race, the slowest even beat that still wins; for the egg
/// levels, how late the player may start carrying the spoon and still win. A catch level is
/// steered, with no window: it counts the window of a single tap that a median player hits as
/// often as the human-like catching bot wins the level (<see cref="CatchWindow"/>).
/// </summary>
public static class Ramp
{
    /// <summary>
    /// The figures of the last sweep (bench/results.md), by level. Kept beside the order so a test
    /// can see the order still ramps without timing anything; the sweep prints them afresh.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> Figures = new Dictionary<string, int>
    {
        ["CheckPosition"] = 158,
        ["GamePlay"] = 1017,
        ["CheckMutilPosition"] = 165,
        ["CheckPosition-hoop"] = 150,
        ["GamePlay-cucumber"] = 367,
        ["CheckMutilPosition-fish"] = 143,
        ["SliceMeet"] = 175,
        ["SliceObject"] = 208,
        ["CutWaterlemon"] = 1007,
        ["SliceMeet-ham"] = 158,
        ["SliceObject-loaf"] = 160,
        ["CutWaterlemon-orange"] = 491,
        ["HammerController"] = 333,
        ["PanController"] = 507,
        ["EggController"] = 3500,
        ["PanController-balloon"] = 333,
        ["EggController-hen"] = 1203,
        ["RotateClockwise"] = 165,
        ["RotateObject"] = 648,
        ["MoveCarAroundCircle"] = 230,
        ["RotateClockwise-cuckoo"] = 150,
        ["MoveCarAroundCircle-boat"] = 175,
        ["Knife"] = 276,
        ["Knife1"] = 275,
        ["Knife-balloons"] = 175,
        ["Knife1-cheese"] = 215,
        ["MoveTrajectory"] = 315,
        ["MoveTrajectory-sushi"] = 295,
        ["MoveObjectTrajectory"] = 598,
        ["MoveObjectStraight"] = 280,
        ["MoveObjectStraight-space"] = 499,
        ["MoveCakeTrajectory"] = 800,
        ["MoveCakeTrajectory-party"] = 800,
        ["MoveCarTrajectory"] = 800,
        ["DrawTallLine"] = 150,
        ["DrawWaterLine"] = 150,
        ["DrawLine"] = 150,
        ["DrawTallLine-rocket"] = 225,
        ["DrawLine-cartwheel"] = 210,
        ["TapToHoldScale"] = 165,
        ["CheckScale"] = 125,
        ["TapToHoldScale-eclipse"] = 150,
        ["CheckScale-heart"] = 150,
        ["CatchObject"] = 144,
        ["PlayerController"] = 209,
        ["CatchObject-fries"] = 121,
        ["TapToMoveObject"] = 176,
        ["TapToMoveObject-river"] = 259,
    };

    /// <summary>The median player's timing spread (the simulated crowd's, in seconds).</summary>
    public const double MedianSpread = 0.045;

    /// <summary>
    /// The catch levels onto the windows' scale: the width in ms of a window centred on the aim
    /// that a player whose timing errors are normal with the median spread hits with chance
    /// <paramref name="share"/>, w = 2·√2·σ·erfinv(share). A share of 1 counts as half a seed short
    /// of it: a win on every one of <paramref name="seeds"/> seeds says no more than that.
    /// </summary>
    public static double CatchWindow(double share, int seeds)
    {
        share = Math.Clamp(share, 0, 1 - 0.5 / seeds);
        // erf rises steadily: halve for its inverse.
        double lo = 0, hi = 6;
        for (int i = 0; i < 60; i++)
        {
            double mid = (lo + hi) / 2;
            if (Erf(mid) < share) lo = mid; else hi = mid;
        }
        return 2 * Math.Sqrt(2) * MedianSpread * (lo + hi) / 2 * 1000;
    }

    /// <summary>The error function, to 1.5e-7 (Abramowitz and Stegun 7.1.26).</summary>
    static double Erf(double x)
    {
        double t = 1 / (1 + 0.3275911 * Math.Abs(x));
        double y = 1 - ((((1.061405429 * t - 1.453152027) * t + 1.421413741) * t - 0.284496736) * t + 0.254829592) * t * Math.Exp(-x * x);
        return Math.Sign(x) * y;
    }

    /// <summary>
    /// Spearman's rank correlation of two series (ties share their mean rank): -1 when every
    /// level's window is narrower than the one before it in the order, 0 when place says nothing.
    /// </summary>
    public static double Rho(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        return cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(y => (y - mb) * (y - mb)));
    }

    static double[] Ranks(IReadOnlyList<double> v) =>
        v.Select(x => v.Count(y => y < x) + (v.Count(y => y == x) + 1) / 2.0).ToArray();

    /// <summary>Rho of place in the play order and the figure, over every level with one.</summary>
    public static double OfOrder(IReadOnlyList<string> names, IReadOnlyDictionary<string, int> figures)
    {
        var placed = names.Select((n, i) => (i, n)).Where(x => figures.ContainsKey(x.n)).ToList();
        return Rho(placed.Select(x => (double)x.i).ToList(), placed.Select(x => (double)figures[x.n]).ToList());
    }
}
