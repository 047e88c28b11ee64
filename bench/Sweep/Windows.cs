namespace TapTrials.Sweep;

/// <summary>Finds where moving one input keeps the win: a coarse walk, then each edge halved down to the fine step.</summary>
public sealed class Windows
{
    readonly Timeline line;
    readonly float dt;
    readonly double coarse, fine, seconds;
    /// <summary>The first input moves the whole script with it: how late the player may start.</summary>
    public bool moveAll;

    public Windows(Timeline line, float dt, double coarse, double fine, double seconds)
    {
        this.line = line; this.dt = dt; this.coarse = coarse; this.fine = fine; this.seconds = seconds;
    }

    /// <summary>True, false, or null where input <paramref name="k"/> cannot go to <paramref name="at"/> without passing another.</summary>
    public bool? Wins(int k, double at)
    {
        if (at < 0) return null;
        var times = line.Times();
        if (k == 0 && moveAll) for (int j = times.Length - 1; j >= 0; j--) times[j] += at - times[0];
        else times[k] = at;
        var script = line.Script(times);
        if (script == null) return null;
        return Trial.Run(script, dt, at + seconds) == "win";
    }

    /// <summary>The edge between a win at <paramref name="win"/> and a loss at <paramref name="loss"/>, to the fine step.</summary>
    double Edge(int k, double win, double loss)
    {
        while (Math.Abs(loss - win) > fine)
        {
            double mid = (win + loss) / 2;
            if (Wins(k, mid) == true) win = mid; else loss = mid;
        }
        return (win + loss) / 2;
    }

    /// <summary>The span of times around the script's own that still win for input k, in seconds.</summary>
    public (double from, double to) Around(int k, double reach)
    {
        double t0 = line.inputs[k].at;
        double lo = Walk(k, t0, -1, reach), hi = Walk(k, t0, +1, reach);
        return (lo, hi);
    }

    double Walk(int k, double t0, int dir, double reach)
    {
        double last = t0;
        for (double t = t0 + dir * coarse; Math.Abs(t - t0) <= reach; t += dir * coarse)
        {
            var w = Wins(k, t);
            if (w == null) return last;
            if (w == false) return Edge(k, last, t);
            last = t;
        }
        return last;
    }

    /// <summary>Every window of the first input from the start up to <paramref name="until"/>, in seconds.</summary>
    public List<(double from, double to)> Scan(int k, double from, double until)
    {
        var found = new List<(double, double)>();
        bool? prev = null;
        double start = 0, lastT = from;
        for (double t = from; t <= until + 1e-9; t += coarse)
        {
            bool w = Wins(k, t) == true;
            if (w && prev != true) start = prev == null ? t : Edge(k, t, lastT);
            if (!w && prev == true) found.Add((start, Edge(k, lastT, t)));
            prev = w; lastT = t;
        }
        if (prev == true) found.Add((start, lastT));
        return found;
    }
}
