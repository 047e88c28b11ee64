/*
 * Turns parsed options into an exit code: a report reads the event files into a HealthReport, adds
 * the sweep's results if there are some and writes the HTML page, while a simulation is handed to
 * Simulation whole.
 */
using System.Diagnostics;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Health;

/// <summary>The command line's report and simulate.</summary>
public static class HealthCommands
{
    /// <summary>
    /// Order matters: a name's position here is the level index that HealthReport looks up for each
    /// event's level.
    /// </summary>
    public static IReadOnlyList<string> RosterNames => PlayOrder.Roster.Select(e => e.name).ToList();

    public static int Report(CommandLine cl)
    {
        if (cl.help) { Console.WriteLine(CommandLine.Usage); return 0; }
        var clock = Stopwatch.StartNew();
        var report = HealthReport.FromFiles(cl.inputs, RosterNames);
        // A sweep named in the options wins over what Find returns; "none" goes without one.
        var sweep = cl.sweep ?? SweepWindows.Find();
        if (sweep != null && sweep != "none")
        {
            try { SweepWindows.Apply(report, SweepWindows.Read(sweep, RosterNames)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TapTrials: the sweep's results '{sweep}' could not be read ({ex.Message}); the report goes without them.");
            }
        }
        try { File.WriteAllText(cl.outPath, ReportPage.Html(report)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TapTrials: cannot write the report to '{cl.outPath}': {ex.Message}");
            return 2;
        }
        Console.WriteLine($"{report.events} events, {report.sessions.Count} sessions, {report.installCount} installs; {report.badLines} lines not used; written to {cl.outPath} in {clock.Elapsed.TotalSeconds:0.0} s.");
        // EventLog notes an unreadable input and reads on, so such files are only listed here and
        // the exit code stays 0; a failed write of the page gives 2.
        foreach (var f in report.log.files.Where(f => f.unreadable != null)) Console.Error.WriteLine($"TapTrials: {f.path} could not be read: {f.unreadable}");
        return 0;
    }

    public static int Simulate(CommandLine cl)
    {
        if (cl.help) { Console.WriteLine(CommandLine.Usage); return 0; }
        return Simulation.Run(cl);
    }
}
