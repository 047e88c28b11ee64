using System.Diagnostics;

namespace TapTrials.Bench;

/// <summary>Median and minimum of repeated samples of one figure.</summary>
public readonly record struct Stats(double median, double min, double max, int count)
{
    public static Stats Of(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return new Stats(double.NaN, double.NaN, double.NaN, 0);
        var s = samples.OrderBy(x => x).ToArray();
        double med = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Stats(med, s[0], s[^1], s.Length);
    }
}

public static class Harness
{
    public static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
    public static double Ms(long ticks) => ticks * 1e3 / Stopwatch.Frequency;

    /// <summary>
    /// Runs each repetition (which returns one sample) until warm: at least <paramref name="warmups"/>
    /// of them and at least <paramref name="warmMs"/> of wall time, so the tiered JIT has moved the
    /// hot code to its final tier. Then keeps <paramref name="reps"/> samples.
    /// </summary>
    public static Stats Run(Func<double> rep, int warmups, int reps, double warmMs = 300)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < warmups || sw.Elapsed.TotalMilliseconds < warmMs; i++) rep();
        var samples = new List<double>(reps);
        for (int i = 0; i < reps; i++) samples.Add(rep());
        return Stats.Of(samples);
    }

    /// <summary>
    /// Like <see cref="Run"/> for two sides measured against each other: their repetitions
    /// alternate, so drift in the machine's load falls on both alike.
    /// </summary>
    public static (Stats a, Stats b) RunPair(Func<double> a, Func<double> b, int warmups, int reps, double warmMs = 300)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < warmups || sw.Elapsed.TotalMilliseconds < warmMs; i++) { a(); b(); }
        var sa = new List<double>(reps);
        var sb = new List<double>(reps);
        for (int i = 0; i < reps; i++)
        {
            // Swap who goes first each time: the second of a pair may find warmer caches.
            if ((i & 1) == 0) { sa.Add(a()); sb.Add(b()); }
            else { sb.Add(b()); sa.Add(a()); }
        }
        return (Stats.Of(sa), Stats.Of(sb));
    }

    /// <summary>Leaves garbage of the set-up out of the timed part.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"taptrials-bench-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
