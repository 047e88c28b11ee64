using System.Text.Json;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;

namespace TapTrials.Sweep;

/// <summary>
/// A shipped winning script turned into input at fixed times: the waits and value-waits before
/// each tap, press, release or drag become plain waits, so any one input can be moved on its own.
/// </summary>
public sealed class Timeline
{
    public sealed record Input(string kind, string json, double at, double length);

    public string file;
    public int level;
    public int? seed;
    /// <summary>When the script's first step began: the zero every input time counts from.</summary>
    public double origin;
    public readonly List<Input> inputs = new();

    public static readonly string[] InputKinds = { "tap", "press", "release", "drag" };

    /// <summary>The level a script starts in the gameplay scene, or -1; read without playing it.</summary>
    public static int LevelOf(string file)
    {
        var root = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement;
        if (!root.TryGetProperty("start", out var start) || !start.TryGetProperty("scene", out var scene) || scene.GetString() != "GamePlay" || !start.TryGetProperty("level", out var lv)) return -1;
        return lv.ValueKind == JsonValueKind.Number ? lv.GetInt32() : PlayOrder.IndexOf(lv.GetString());
    }

    public static Timeline Read(string file, float dt)
    {
        var root = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement;
        var t = new Timeline { file = file, level = LevelOf(file) };
        if (t.level < 0) return null;
        if (root.TryGetProperty("seed", out var seed)) t.seed = seed.GetInt32();
        var steps = root.GetProperty("steps").EnumerateArray().ToList();
        var times = new Dictionary<int, double>();
        string verdict = Trial.Run(Trial.ScriptJson(t.level, t.seed, steps.Select(s => s.GetRawText())), dt, 40,
            line => { if (Trial.StepOf(line) is { } st) times[st.step] = st.time; });
        if (verdict != "win" || !times.ContainsKey(1)) return null;
        t.origin = times[1];
        for (int i = 0; i < steps.Count; i++)
        {
            string kind = steps[i].EnumerateObject().First().Name;
            if (Array.IndexOf(InputKinds, kind) < 0 || !times.TryGetValue(i + 1, out var at)) continue;
            double end = times.TryGetValue(i + 2, out var next) ? next : at + 2 * dt;
            t.inputs.Add(new Input(kind, steps[i].GetRawText(), at - t.origin, end - at));
        }
        return t;
    }

    public double[] Times() => inputs.Select(i => i.at).ToArray();

    /// <summary>The script with the inputs at these times (from the origin); null where two would overlap.</summary>
    public string Script(double[] at, IReadOnlyList<Input> with = null)
    {
        with ??= inputs;
        var steps = new List<string>();
        double free = 0;
        for (int k = 0; k < with.Count; k++)
        {
            if (at[k] < free - 1e-6) return null;
            // A hair short: the trace's times are rounded, and a wait a hair long ends a frame late.
            steps.Add(Trial.Wait(at[k] - free - 1e-4));
            steps.Add(with[k].json);
            free = at[k] + with[k].length;
        }
        return Trial.ScriptJson(level, seed, steps);
    }

    public bool steered => inputs.Any(i => i.kind == "drag");
    public bool race => inputs.Count > 12 && inputs.All(i => i.kind == "tap");
}
