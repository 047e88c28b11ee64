using System.Text;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Sweep;

/// <summary>
/// One headless play of a generated script, from a fresh game, until a panel shows: "win", "lose",
/// or "none" when nothing was decided in time. A fresh game each time, so no run leaks into the next.
/// </summary>
public static class Trial
{
    static readonly string dataDir = Path.Combine(Path.GetTempPath(), "taptrials-sweep-" + Environment.ProcessId);

    /// <summary>Removes what the runs wrote.</summary>
    public static void CleanUp()
    {
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    public static int runs;
    /// <summary>Seconds from the start of the last run to its panel (or to its end, when none showed).</summary>
    public static double decidedAt;
    public static int errors;

    public static string ScriptJson(int level, int? seed, IEnumerable<string> steps) =>
        "{\"start\":{\"scene\":\"GamePlay\",\"level\":" + level + "}," + (seed is int s ? "\"seed\":" + s + "," : "") +
        "\"steps\":[" + string.Join(",", steps) + "]}";

    /// <summary>Plays <paramref name="json"/>; <paramref name="trace"/> hears every trace line when given.</summary>
    public static string Run(string json, float dt, double seconds, Action<string> trace = null)
    {
        runs++;
        Directory.CreateDirectory(dataDir);
        using var app = new GameApp(new EngineOptions { headless = true, dataDir = dataDir, seed = 7 });
        var engine = app.engine;
        engine.log.writer = null;
        engine.trace.AddSink(line =>
        {
            trace?.Invoke(line);
            if (line.Contains("\"type\":\"log\"") && line.Contains("\"level\":\"error\"")) errors++;
        });
        var script = PlayScript.Parse(Encoding.UTF8.GetBytes(json), "sweep", engine.scenes, app);
        ScriptRunner.ApplySetup(engine, script, app);
        if (script.seed is int seed) engine.Reseed(seed);
        app.Boot(script.startScene ?? "GamePlay");
        var runner = new ScriptRunner(engine, script, app);
        long frames = (long)Math.Ceiling(seconds / dt);
        for (long f = 0; f < frames; f++)
        {
            runner.BeforeFrame(engine.StepsDue(dt));
            engine.Advance(dt);
            decidedAt = (f + 1) * (double)dt;
            if (app.IsPanelShown("win")) return "win";
            if (app.IsPanelShown("lose")) return "lose";
        }
        return "none";
    }

    public static string Wait(double seconds) => "{\"wait\":" + Math.Max(0, seconds).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture) + "}";

    /// <summary>The "step" and "time" of a trace line of type script_step, else null.</summary>
    public static (int step, double time)? StepOf(string line)
    {
        if (!line.Contains("\"script_step\"")) return null;
        var e = JsonDocument.Parse(line).RootElement;
        return (e.GetProperty("step").GetInt32(), e.GetProperty("time").GetDouble());
    }
}
