using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TapTrials.Engine;

/// <summary>
/// Where a start's time goes, stage by stage, on whichever thread: with TAPTRIALS_STARTUP_STAGES=1
/// the game prints one line on standard error as it exits, each stage's end in milliseconds from
/// the process's start. Off, a mark costs a test of one flag.
/// </summary>
public static class StartupStages
{
    public const string Variable = "TAPTRIALS_STARTUP_STAGES";
    public const string LinePrefix = "startup-stages ";

    static readonly bool on = Environment.GetEnvironmentVariable(Variable) == "1";
    static readonly List<(string stage, long at)> marks = new();
    // The process's start as the kernel knows it, on the same clock as the stopwatch (CLOCK_MONOTONIC).
    static readonly long startTicks = on ? ProcessStart() : 0;

    public static bool enabled => on;

    public static void Mark(string stage)
    {
        if (!on) return;
        long now = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((stage, now));
    }

    /// <summary>The stages so far as one line ("startup-stages {\"main\":41.2,...}"), or null when off.</summary>
    public static string? Line()
    {
        if (!on) return null;
        var sb = new StringBuilder(LinePrefix).Append('{');
        lock (marks)
        {
            for (int i = 0; i < marks.Count; i++)
            {
                double ms = (marks[i].at - startTicks) * 1000.0 / Stopwatch.Frequency;
                if (i > 0) sb.Append(',');
                sb.Append('"').Append(marks[i].stage).Append("\":").Append(ms.ToString("F1", CultureInfo.InvariantCulture));
            }
        }
        return sb.Append('}').ToString();
    }

    public static void Print()
    {
        if (Line() is { } line) Console.Error.WriteLine(line);
    }

    /// <summary>/proc/self/stat's start time (clock ticks since boot) on the stopwatch's clock; now, if unreadable.</summary>
    static long ProcessStart()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[19], CultureInfo.InvariantCulture); // field 22 counted from the pid
            double sinceBoot = ticks / 100.0; // USER_HZ
            // The stopwatch counts CLOCK_MONOTONIC, which runs from boot on Linux.
            return (long)(sinceBoot * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return Stopwatch.GetTimestamp();
        }
    }
}
