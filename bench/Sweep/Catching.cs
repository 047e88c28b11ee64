using TapTrials.Engine;
using TapTrials.Game.Health;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;

namespace TapTrials.Sweep;

/// <summary>
/// The catch levels, steered by drags, have no timing window: they are measured by how often the
/// catching bot wins over a run of seeds, the quick bot (the tests' own) at the level's countdown
/// and at the gauntlet's floor, and the human-like one (a reaction late, a slower finger) at the
/// level's countdown, whose share places the level.
/// </summary>
public static class Catching
{
    public const int Seeds = 100;
    public static readonly string[] Kinds = { "bot", "bot floor", "human" };

    public static IEnumerable<string> Levels => CatchLevels.Entries.Select(e => e.name);

    /// <summary>Seeds 1 to <see cref="Seeds"/> played in this process, one fresh game each: how many were won.</summary>
    public static int Wins(string level, string kind, float dt)
    {
        string dir = Path.Combine(Path.GetTempPath(), "taptrials-catching-" + Environment.ProcessId);
        int won = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            Trial.runs++;
            Directory.CreateDirectory(dir);
            using var app = new GameApp(new EngineOptions { headless = true, dataDir = dir, seed = 7 });
            app.engine.log.writer = null;
            app.engine.trace.AddSink(line => { if (line.Contains("\"type\":\"log\"") && line.Contains("\"level\":\"error\"")) Trial.errors++; });
            if (CatchBot.Wins(app, PlayOrder.IndexOf(level), seed, floor: kind == "bot floor", human: kind == "human", dt)) won++;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return won;
    }
}
