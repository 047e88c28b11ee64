using System.Diagnostics;

namespace TapTrials.Engine;

/// <summary>
/// Where a drawn frame's time goes, stage by stage, for the benchmark's frame probe: off unless
/// <c>TAPTRIALS_FRAME_STAGES=1</c> (or <see cref="on"/> set), and then only a clock read a stage.
/// </summary>
public static class FrameStages
{
    public enum Stage { Services, Physics, Update, Build, Replay, Swap, Present, EndOfFrame, Deferred, Count }

    public static bool on = Environment.GetEnvironmentVariable("TAPTRIALS_FRAME_STAGES") == "1";

    static readonly long[] ticks = new long[(int)Stage.Count];
    static long mark;

    /// <summary>Starts a frame's count: what comes before the first stage is the host's.</summary>
    public static void Begin()
    {
        if (!on) return;
        Array.Clear(ticks);
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>What has passed since the last mark goes to <paramref name="s"/>.</summary>
    public static void End(Stage s)
    {
        if (!on) return;
        long now = Stopwatch.GetTimestamp();
        ticks[(int)s] += now - mark;
        mark = now;
    }

    /// <summary>The frame's stages so far, in milliseconds, in <see cref="Stage"/> order.</summary>
    public static double[] Read()
    {
        var ms = new double[ticks.Length];
        for (int i = 0; i < ms.Length; i++) ms[i] = ticks[i] * 1000.0 / Stopwatch.Frequency;
        return ms;
    }
}
