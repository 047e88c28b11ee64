using System.Globalization;
using System.Text;
using System.Text.Json;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Health;

/// <summary>
/// How a simulated player plays one level: the level's shipped winning script turned into input at
/// fixed times from the level's start, as the bot sweep does (each wait and value-wait before an
/// input becomes a plain wait), so a human's timing error can move an input either way. A level
/// whose fixed-time play does not win (one that steers by drags, or draws at random) is played by
/// the script's own steps instead, each input a reaction late.
/// </summary>
public sealed class BotPlan
{
    public sealed record Input(string kind, string json, double at, double length);

    public int level;
    public string file;
    public readonly List<Input> inputs = new();
    /// <summary>The script's own steps, less its panel waits and dumps (the reactive play).</summary>
    public readonly List<(string kind, string json)> steps = new();
    public bool fixedTimes;
    public bool race => inputs.Count > 12 && inputs.All(i => i.kind == "tap");

    static readonly string[] InputKinds = { "tap", "press", "release", "drag" };
    static readonly string[] Dropped = { "waitPanel", "dump" };
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The folder of the shipped winning scripts: beside the game, else in the repository above it.</summary>
    public static string ScriptsFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "scripts");
                if (Directory.Exists(f) && Directory.EnumerateFiles(f, "win-*.json").Any()) return f;
            }
        return null;
    }

    /// <summary>Every roster level's plan that could be made (by index), measured at step <paramref name="dt"/>.</summary>
    public static Dictionary<int, BotPlan> ForRoster(string scripts, float dt, string scratch, Func<int, bool> only = null)
    {
        var plans = new Dictionary<int, BotPlan>();
        foreach (var f in Directory.GetFiles(scripts, "win-*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            if (only != null)
            {
                try { if (!only(LevelOf(JsonDocument.Parse(File.ReadAllBytes(f)).RootElement))) continue; }
                catch (Exception ex) when (ex is IOException or JsonException) { continue; }
            }
            var p = Make(f, dt, scratch);
            if (p != null && !plans.ContainsKey(p.level)) plans[p.level] = p;
        }
        return plans;
    }

    static int LevelOf(JsonElement root)
    {
        if (!root.TryGetProperty("start", out var start) || !start.TryGetProperty("scene", out var scene) || scene.GetString() != "GamePlay" || !start.TryGetProperty("level", out var lv)) return -1;
        return lv.ValueKind == JsonValueKind.Number ? lv.GetInt32() : PlayOrder.IndexOf(lv.GetString());
    }

    public static BotPlan Make(string file, float dt, string scratch)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement; }
        catch (Exception ex) when (ex is IOException or JsonException) { return null; }
        var plan = new BotPlan { file = file, level = LevelOf(root) };
        if (plan.level < 0 || !root.TryGetProperty("steps", out var stepsJson)) return null;
        // A script that sets up the world (ads, settings) is not a plain play of its level.
        if (root.EnumerateObject().Any(p => p.Name is not ("start" or "steps" or "seed"))) return null;
        int seed = root.TryGetProperty("seed", out var s) && s.TryGetInt32(out var si) ? si : 7;
        var steps = stepsJson.EnumerateArray().ToList();
        var times = new Dictionary<int, double>();
        if (Play(Script(plan.level, steps.Select(s => s.GetRawText())), dt, 40, scratch, seed, line =>
            {
                if (!line.Contains("\"script_step\"", StringComparison.Ordinal)) return;
                var e = JsonDocument.Parse(line).RootElement;
                times[e.GetProperty("step").GetInt32()] = e.GetProperty("time").GetDouble();
            }) != "win" || !times.TryGetValue(1, out var origin)) return null;
        for (int i = 0; i < steps.Count; i++)
        {
            string kind = steps[i].EnumerateObject().First().Name;
            if (Array.IndexOf(Dropped, kind) < 0) plan.steps.Add((kind, steps[i].GetRawText()));
            if (Array.IndexOf(InputKinds, kind) < 0 || !times.TryGetValue(i + 1, out var at)) continue;
            double end = times.TryGetValue(i + 2, out var next) ? next : at + 2 * dt;
            plan.inputs.Add(new Input(kind, steps[i].GetRawText(), at - origin, end - at));
        }
        // Fixed times only where they win whatever the level draws: two seeds of its random numbers.
        var timed = Script(plan.level, plan.Timed(plan.inputs.Select(i => i.at).ToArray()));
        plan.fixedTimes = plan.inputs.Count > 0 && Play(timed, dt, 40, scratch, seed) == "win" && Play(timed, dt, 40, scratch, seed + 7919) == "win";
        return plan;
    }

    static string Script(int level, IEnumerable<string> steps) =>
        "{\"start\":{\"scene\":\"GamePlay\",\"level\":" + level + "},\"steps\":[" + string.Join(",", steps) + "]}";

    public static string Wait(double s) => "{\"wait\":" + Math.Max(0, s).ToString("0.######", Inv) + "}";

    /// <summary>The inputs as steps at these times from the level's start, each after the one before has ended.</summary>
    public List<string> Timed(double[] at) => Steps(inputs.Select((i, k) => (at[k], i.json, i.length)));

    static List<string> Steps(IEnumerable<(double at, string json, double length)> timed)
    {
        var list = new List<string>();
        double free = 0;
        foreach (var (at, json, length) in timed)
        {
            double t = Math.Max(at, free);
            // A hair short: a wait a hair long ends a frame late.
            list.Add(Wait(t - free - 1e-4));
            list.Add(json);
            free = t + length;
        }
        return list;
    }

    /// <summary>
    /// One try of the level by <paramref name="human"/>: the steps to play from its start.
    /// <paramref name="first"/>, when given, is a tap the player makes first, a reaction after the
    /// start (folding a banner that covers the field).
    /// </summary>
    public List<string> Attempt(HumanModel human, string first = null)
    {
        double firstAt = first == null ? 0 : human.Reaction();
        if (!fixedTimes)
        {
            // Reactive: the script watches the level; the player acts a little after what it sees.
            var list = new List<string>();
            if (first != null) { list.Add(Wait(firstAt)); list.Add(first); }
            foreach (var (kind, json) in steps)
            {
                if (Array.IndexOf(InputKinds, kind) >= 0) list.Add(Wait(Math.Abs(human.TimingError())));
                list.Add(json);
            }
            return list;
        }
        var at = new double[inputs.Count];
        if (race)
        {
            at[0] = inputs[0].at + human.Reaction();
            for (int k = 1; k < at.Length; k++) at[k] = at[k - 1] + Math.Max(inputs[k].at - inputs[k - 1].at, human.TapGap());
        }
        else
            for (int k = 0; k < at.Length; k++) at[k] = Math.Max(0, inputs[k].at + human.TimingError());
        var timed = inputs.Select((i, k) => (at[k], i.json, i.length)).ToList();
        // The level's inputs keep their order (a release never before its press); the fold goes in where its time falls.
        if (first != null)
        {
            int before = timed.FindIndex(x => x.Item1 > firstAt);
            timed.Insert(before < 0 ? timed.Count : before, (firstAt, first, 0.07));
        }
        return Steps(timed);
    }

    /// <summary>Plays a script from a fresh game until a panel shows: "win", "lose" or "none".</summary>
    static string Play(string json, float dt, double seconds, string dataDir, int seed, Action<string> trace = null)
    {
        using var app = new GameApp(new EngineOptions { headless = true, dataDir = dataDir, seed = seed });
        var engine = app.engine;
        engine.log.writer = null;
        if (trace != null) engine.trace.AddSink(trace);
        var script = PlayScript.Parse(Encoding.UTF8.GetBytes(json), "plan", engine.scenes, app);
        ScriptRunner.ApplySetup(engine, script, app);
        app.Boot(script.startScene ?? "GamePlay");
        var runner = new ScriptRunner(engine, script, app);
        long frames = (long)Math.Ceiling(seconds / dt);
        try
        {
            for (long f = 0; f < frames; f++)
            {
                runner.BeforeFrame(engine.StepsDue(dt));
                engine.Advance(dt);
                if (app.IsPanelShown("win")) return "win";
                if (app.IsPanelShown("lose")) return "lose";
            }
        }
        catch (PlayScriptException) { return "none"; }
        return "none";
    }

    // Kept between processes: the plans are measured once for a whole crowd.
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("level", level);
        w.WriteString("file", Path.GetFileName(file));
        w.WriteBoolean("fixedTimes", fixedTimes);
        w.WriteStartArray("inputs");
        foreach (var i in inputs)
        {
            w.WriteStartObject();
            w.WriteString("kind", i.kind); w.WriteString("json", i.json); w.WriteNumber("at", i.at); w.WriteNumber("length", i.length);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("steps");
        foreach (var (kind, json) in steps) { w.WriteStartArray(); w.WriteStringValue(kind); w.WriteStringValue(json); w.WriteEndArray(); }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static BotPlan Read(JsonElement e)
    {
        var p = new BotPlan { level = e.GetProperty("level").GetInt32(), file = e.GetProperty("file").GetString(), fixedTimes = e.GetProperty("fixedTimes").GetBoolean() };
        foreach (var i in e.GetProperty("inputs").EnumerateArray())
            p.inputs.Add(new Input(i.GetProperty("kind").GetString(), i.GetProperty("json").GetString(), i.GetProperty("at").GetDouble(), i.GetProperty("length").GetDouble()));
        foreach (var s in e.GetProperty("steps").EnumerateArray()) p.steps.Add((s[0].GetString(), s[1].GetString()));
        return p;
    }
}
