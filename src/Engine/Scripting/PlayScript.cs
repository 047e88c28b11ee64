using System.Collections.Generic;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// A play script: where to start, the stored settings, the network, the screen, and the steps a
/// player takes. Read with <see cref="Parse"/>; every mistake is one line naming its place.
/// </summary>
public sealed class PlayScript
{
    public string file = "script";
    public string startScene;
    public int? startIndex;
    public int? level;
    public int? seed;
    public int? width, height;
    public bool? network;
    public readonly Dictionary<string, int> settings = new();
    public readonly List<ScriptStep> steps = new();
    /// <summary>The game's own keys, as the game read them, in the order of the file.</summary>
    public readonly List<KeyValuePair<string, object>> extras = new();

    static readonly string[] TopKeys = { "start", "seed", "screen", "settings", "network", "steps" };
    public static readonly string[] StepKinds = { "wait", "tap", "press", "release", "drag", "waitPanel", "waitUntil", "waitUi", "focus", "network", "dump" };

    public static PlayScript Load(string path, SceneManager scenes, IScriptGame game)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new PlayScriptException($"{path}: cannot read the play script ({ex.Message})."); }
        return Parse(bytes, path, scenes, game);
    }

    public static PlayScript Parse(byte[] json, string file, SceneManager scenes, IScriptGame game)
    {
        var lines = LineMap(json, file);
        int L(string ptr) => lines.TryGetValue(ptr, out var l) ? l : 1;
        PlayScriptException Err(string ptr, string msg) => new($"{file}:{L(ptr)}: {msg}");

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new PlayScriptException($"{file}:{(ex.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)})."); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Err("", "a play script is a JSON object.");
            var s = new PlayScript { file = file };
            var gameKeys = game.scriptKeys;
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(TopKeys, p.Name) >= 0) continue;
                if (gameKeys.Contains(p.Name))
                {
                    var key = p.Name;
                    s.extras.Add(new(key, game.ParseScriptKey(key, p.Value, (ptr, msg) => Err("/" + key + (ptr ?? ""), msg))));
                    continue;
                }
                throw Err("/" + p.Name, $"unknown key \"{p.Name}\" (known: {string.Join(", ", TopKeys.Concat(gameKeys))}).");
            }

            if (root.TryGetProperty("start", out var start))
            {
                if (start.ValueKind != JsonValueKind.Object) throw Err("/start", "\"start\" must be an object like {\"scene\": \"GamePlay\", \"level\": 0}.");
                foreach (var p in start.EnumerateObject())
                    if (p.Name != "scene" && p.Name != "level") throw Err("/start/" + p.Name, $"unknown key \"{p.Name}\" in \"start\" (known: scene, level).");
                if (start.TryGetProperty("scene", out var sc))
                {
                    if (sc.ValueKind == JsonValueKind.String)
                    {
                        s.startScene = sc.GetString();
                        if (scenes.IndexOf(s.startScene) < 0) throw Err("/start/scene", $"unknown scene \"{s.startScene}\" (known: {string.Join(", ", SceneNames(scenes))}).");
                    }
                    else if (sc.ValueKind == JsonValueKind.Number && sc.TryGetInt32(out var idx))
                    {
                        if (idx < 0 || idx >= scenes.sceneCountInBuild) throw Err("/start/scene", $"no scene at build index {idx} (0 to {scenes.sceneCountInBuild - 1}).");
                        s.startIndex = idx;
                    }
                    else throw Err("/start/scene", "\"scene\" must be a scene name or a build index.");
                }
                if (start.TryGetProperty("level", out var lv))
                {
                    // A level by index, or by the name of its script (which keeps working when levels are added).
                    if (lv.ValueKind == JsonValueKind.String)
                    {
                        var byName = game.LevelIndex(lv.GetString());
                        if (byName < 0) throw Err("/start/level", $"no level is run by a script named \"{lv.GetString()}\".");
                        s.level = byName;
                    }
                    else
                    {
                        if (lv.ValueKind != JsonValueKind.Number || !lv.TryGetInt32(out var li)) throw Err("/start/level", "\"level\" must be a level index or a script name.");
                        if (li < 0 || li >= game.levelCount) throw Err("/start/level", $"unknown level {li} (0 to {game.levelCount - 1}).");
                        s.level = li;
                    }
                }
            }
            if (root.TryGetProperty("seed", out var seed))
            {
                if (seed.ValueKind != JsonValueKind.Number || !seed.TryGetInt32(out var sv)) throw Err("/seed", "\"seed\" must be an integer.");
                s.seed = sv;
            }
            if (root.TryGetProperty("screen", out var screen))
            {
                int Dim(string name)
                {
                    if (!screen.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 16 || n > 8192)
                        throw Err("/screen", $"\"screen\" needs \"{name}\" as a whole number of pixels from 16 to 8192.");
                    return n;
                }
                if (screen.ValueKind != JsonValueKind.Object) throw Err("/screen", "\"screen\" must be an object like {\"width\": 540, \"height\": 960}.");
                s.width = Dim("width"); s.height = Dim("height");
            }
            if (root.TryGetProperty("settings", out var set))
            {
                if (set.ValueKind != JsonValueKind.Object) throw Err("/settings", "\"settings\" must be an object of integer values.");
                foreach (var p in set.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) throw Err("/settings/" + p.Name, $"setting \"{p.Name}\" must be an integer.");
                    s.settings[p.Name] = v;
                }
            }
            if (root.TryGetProperty("network", out var net)) s.network = ParseNetwork(net, () => Err("/network", "\"network\" must be \"online\", \"offline\" or \"system\"."));
            if (root.TryGetProperty("steps", out var steps))
            {
                if (steps.ValueKind != JsonValueKind.Array) throw Err("/steps", "\"steps\" must be an array.");
                int i = 0;
                foreach (var st in steps.EnumerateArray())
                {
                    s.steps.Add(ParseStep(st, i, L($"/steps/{i}"), file, game));
                    i++;
                }
            }
            return s;
        }
    }

    static bool? ParseNetwork(JsonElement v, Func<Exception> bad)
    {
        if (v.ValueKind != JsonValueKind.String) throw bad();
        return v.GetString() switch { "online" => true, "offline" => false, "system" => null, _ => throw bad() };
    }

    static ScriptStep ParseStep(JsonElement st, int index, int line, string file, IScriptGame game)
    {
        PlayScriptException Err(string msg) => new($"{file}:{line}: step {index + 1}: {msg}");
        if (st.ValueKind != JsonValueKind.Object) throw Err("a step is an object with one key, like {\"wait\": 1}.");
        int count = 0;
        JsonProperty prop = default;
        foreach (var p in st.EnumerateObject()) { prop = p; count++; }
        if (count != 1) throw Err("a step has exactly one key, the step's name.");
        var kind = prop.Name;
        var v = prop.Value;
        if (Array.IndexOf(StepKinds, kind) < 0) throw Err($"unknown step \"{kind}\" (known: {string.Join(", ", StepKinds)}).");
        var step = new ScriptStep { kind = kind, index = index, line = line };
        float Num(JsonElement e, string what, float lo = 0, float hi = 3600)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Err($"{what} must be a number.");
            var d = e.GetDouble();
            if (d < lo || d > hi || double.IsNaN(d)) throw Err($"{what} must be from {lo} to {hi}.");
            return (float)d;
        }
        float Timeout(JsonElement e) => e.TryGetProperty("timeout", out var t) ? Num(t, "\"timeout\"", 0, 3600) : 10f;
        switch (kind)
        {
            case "wait":
                step.seconds = Num(v, "\"wait\" (seconds)");
                break;
            case "tap":
            case "press":
            case "release":
                step.target = Target(v, Err);
                break;
            case "drag":
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("from", out var from) || !v.TryGetProperty("to", out var to))
                    throw Err("\"drag\" needs \"from\" and \"to\" targets and may give \"seconds\".");
                step.target = Target(from, Err);
                step.to = Target(to, Err);
                step.seconds = v.TryGetProperty("seconds", out var ds) ? Num(ds, "\"seconds\"", 0, 60) : 0.3f;
                break;
            case "waitPanel":
                if (v.ValueKind == JsonValueKind.String) step.text = v.GetString();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("panel", out var pn) && pn.ValueKind == JsonValueKind.String) { step.text = pn.GetString(); step.timeout = Timeout(v); }
                else throw Err("\"waitPanel\" needs a panel name, like {\"panel\": \"win\", \"timeout\": 5}.");
                if (!game.panelNames.Contains(step.text)) throw Err($"unknown panel \"{step.text}\" (known: {string.Join(", ", game.panelNames)}).");
                break;
            case "waitUntil":
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("value", out var path) || path.ValueKind != JsonValueKind.String)
                    throw Err("\"waitUntil\" needs \"value\" (a path), \"min\" and/or \"max\", and may give \"timeout\".");
                step.text = path.GetString();
                step.min = v.TryGetProperty("min", out var mn) ? Num(mn, "\"min\"", -1e9f, 1e9f) : double.NegativeInfinity;
                step.max = v.TryGetProperty("max", out var mx) ? Num(mx, "\"max\"", -1e9f, 1e9f) : double.PositiveInfinity;
                if (step.min > step.max) throw Err("\"min\" is above \"max\".");
                step.timeout = Timeout(v);
                break;
            case "waitUi":
                if (v.ValueKind == JsonValueKind.String) step.text = v.GetString();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ui", out var un) && un.ValueKind == JsonValueKind.String) { step.text = un.GetString(); step.timeout = Timeout(v); }
                else throw Err("\"waitUi\" needs a UI element's name, like {\"ui\": \"AdCloseButton\", \"timeout\": 5}.");
                if (string.IsNullOrWhiteSpace(step.text)) throw Err("\"waitUi\" needs a UI element's name.");
                break;
            case "focus":
                if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Err("\"focus\" must be true or false.");
                step.flag = v.GetBoolean();
                break;
            case "network":
                var n = ParseNetwork(v, () => Err("\"network\" must be \"online\", \"offline\" or \"system\"."));
                step.text = n switch { true => "online", false => "offline", null => "system" };
                break;
            case "dump":
                if (v.ValueKind == JsonValueKind.String) step.paths = new[] { v.GetString() };
                else if (v.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<string>();
                    foreach (var e in v.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.String) throw Err("\"dump\" lists value paths as strings.");
                        list.Add(e.GetString());
                    }
                    step.paths = list.ToArray();
                }
                else throw Err("\"dump\" needs a value path or a list of them.");
                break;
        }
        return step;
    }

    static ScriptTarget Target(JsonElement v, Func<string, PlayScriptException> err)
    {
        const string help = "a target is {\"world\": [x, y]}, {\"screen\": [x, y]}, {\"ui\": \"Name\"} or {\"object\": \"path\"}.";
        if (v.ValueKind != JsonValueKind.Object) throw err(help);
        int count = 0;
        JsonProperty p = default;
        foreach (var q in v.EnumerateObject()) { p = q; count++; }
        if (count != 1) throw err(help);
        switch (p.Name)
        {
            case "world":
            case "screen":
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) throw err($"\"{p.Name}\" must be [x, y].");
                var a = p.Value[0]; var b = p.Value[1];
                if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number) throw err($"\"{p.Name}\" must be [x, y] numbers.");
                return new ScriptTarget(p.Name, new Vector2((float)a.GetDouble(), (float)b.GetDouble()), null);
            case "ui":
            case "object":
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString())) throw err($"\"{p.Name}\" must be a name.");
                return new ScriptTarget(p.Name, default, p.Value.GetString());
            default:
                throw err($"unknown target \"{p.Name}\"; " + help);
        }
    }

    static IEnumerable<string> SceneNames(SceneManager scenes)
    {
        foreach (var d in scenes.Definitions) yield return d.name;
    }

    static string FirstSentence(string m)
    {
        var i = m.IndexOf(". ", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.');
    }

    /// <summary>Line of every property and array element, keyed by JSON pointer.</summary>
    static Dictionary<string, int> LineMap(byte[] json, string file)
    {
        var map = new Dictionary<string, int>();
        var path = new List<string>();
        var counters = new Stack<int>();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string pendingName = null;
        int LineAt(long offset)
        {
            int line = 1;
            for (long i = 0; i < offset && i < json.Length; i++) if (json[i] == (byte)'\n') line++;
            return line;
        }
        string Ptr(string last) => "/" + string.Join("/", path) + (path.Count > 0 ? "/" : "") + last;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        pendingName = reader.GetString();
                        map[Ptr(pendingName).Replace("//", "/")] = LineAt(reader.TokenStartIndex);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        string seg = pendingName;
                        if (seg == null && counters.Count > 0) { var c = counters.Pop(); seg = c.ToString(); counters.Push(c + 1); map[Ptr(seg).Replace("//", "/")] = LineAt(reader.TokenStartIndex); }
                        if (seg != null) path.Add(seg);
                        else path.Add("");
                        counters.Push(0);
                        pendingName = null;
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        counters.Pop();
                        if (path.Count > 0) path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        if (pendingName == null && counters.Count > 0) { var c = counters.Pop(); map[Ptr(c.ToString()).Replace("//", "/")] = LineAt(reader.TokenStartIndex); counters.Push(c + 1); }
                        pendingName = null;
                        break;
                }
            }
        }
        catch (JsonException) { }
        // The root container has an empty segment; drop it from the keys.
        var clean = new Dictionary<string, int>();
        foreach (var (k, v) in map) clean[k.StartsWith("//", StringComparison.Ordinal) ? k[1..] : k] = v;
        return clean;
    }
}
