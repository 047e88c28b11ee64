/*
 * Turns the bytes of a JSON play script into checked fields and a list of steps, stopping at the
 * first mistake. Load reads the file under a size cap and passes the bytes to Parse. Parse goes
 * over them twice: LineMap notes the line of each key and array element under its JSON pointer,
 * then JsonDocument supplies the values, and an error looks its pointer up in that map. ParseStep
 * handles one step and lends its error builder to Target, KeyOf and Inputs, so their mistakes
 * carry the step's number too. The scene manager and the game are asked for names, counts and the
 * reading of the game's own keys; SetStartLevel and ApplyScriptKey are not called here.
 */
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
    /// <summary>
    /// At most one of startScene and startIndex is set, by whether "scene" was a string or a
    /// number. Both stay null when the script names no scene.
    /// </summary>
    public string? startScene;
    public int? startIndex;
    public int? level;
    public int? seed;
    /// <summary>
    /// Set together or not at all: a "screen" object that lacks either side is refused.
    /// </summary>
    public int? width, height;
    /// <summary>
    /// Null both when the key is absent and when it says "system"; the two cannot be told apart
    /// here.
    /// </summary>
    public bool? network;
    public readonly Dictionary<string, int> settings = new();
    public readonly List<ScriptStep> steps = new();
    /// <summary>A recorded run's frame times, frame by frame: a headless replay steps by them, then by its own step.</summary>
    public float[]? frameTimes;
    /// <summary>The game's own keys, as the game read them, in the order of the file.</summary>
    public readonly List<KeyValuePair<string, object?>> extras = new();

    /// <summary>
    /// Parse skips these names in its check for unknown keys, so a name added here needs its own
    /// block in Parse or it is accepted and ignored.
    /// </summary>
    static readonly string[] TopKeys = { "start", "seed", "screen", "settings", "network", "frameTimes", "steps" };
    /// <summary>
    /// ParseStep checks a step's name against this list before its switch, so the list and the
    /// cases there must change together.
    /// </summary>
    public static readonly string[] StepKinds = { "wait", "tap", "press", "release", "drag", "waitPanel", "waitUntil", "waitUi", "focus", "hidden", "pad", "network", "dump", "key", "keyDown", "keyUp", "waitFrame", "input" };
    /// <summary>
    /// Target reads "world" and "screen" as points. Any other name listed here falls into its
    /// default branch and is read as a non-blank string.
    /// </summary>
    static readonly string[] TargetKinds = { "world", "screen", "ui", "object" };
    /// <summary>Past this a file is refused unread: a script is a few kilobytes, and a stray path to a huge file must not eat the memory.</summary>
    public const long MaxBytes = 64L << 20;
    /// <summary>Bound of a world or screen coordinate; far beyond any scene, and well inside float precision.</summary>
    public const double MaxCoordinate = 1e6;

    /// <summary>
    /// Read failures become a PlayScriptException that names the path alone, since there is no line
    /// to give yet. Parsing stays outside the try, so an exception from the game's own key reader
    /// is not reported as an unreadable file.
    /// </summary>
    public static PlayScript Load(string path, SceneManager scenes, IScriptGame game)
    {
        byte[] bytes;
        try
        {
            using var f = File.OpenRead(path);
            bytes = ReadAtMost(f, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new PlayScriptException($"{path}: cannot read the play script ({ex.Message})."); }
        return Parse(bytes, path, scenes, game);
    }

    /// <summary>
    /// Returns the whole stream, or throws once it proves longer than MaxBytes; exactly MaxBytes is
    /// still accepted.
    /// </summary>
    static byte[] ReadAtMost(Stream f, string path)
    {
        // Used to round the size up in the message: one byte over the cap reads as 65 MB, where
        // plain division would say 64 MB and seem to be within the limit.
        const int MiB = 1 << 20;
        if (f.CanSeek && f.Length > MaxBytes)
            throw new PlayScriptException($"{path}: the play script is {(f.Length + MiB - 1) / MiB} MB; at most {MaxBytes / MiB} MB are read.");
        // A pipe or a device tells no length: it is read up to the cap and no further.
        var into = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = f.Read(buffer, 0, buffer.Length)) > 0)
        {
            // The length is checked after each block, so the content held goes past the cap by at
            // most one buffer. This also stops a seekable file that grows after its length was
            // checked.
            into.Write(buffer, 0, n);
            if (into.Length > MaxBytes) throw new PlayScriptException($"{path}: the play script is over {MaxBytes / MiB} MB; at most {MaxBytes / MiB} MB are read.");
        }
        return into.ToArray();
    }

    /// <summary>
    /// The order of checks decides which mistake is reported when a script has several: bad text,
    /// JSON syntax, unknown and game keys, then start, seed, screen, settings, frameTimes, network
    /// and steps.
    /// </summary>
    public static PlayScript Parse(byte[] json, string file, SceneManager scenes, IScriptGame game)
    {
        // Must come before JsonDocument.Parse: it refuses undecodable strings with their line, so
        // the GetString calls and name lookups below do not run into them.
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
            // TryGetProperty finds only the names it is asked for, so misspelt keys are caught by
            // this separate pass.
            foreach (var p in root.EnumerateObject())
            {
                // Built-in names win: a game key with the same name as one of them is never handed
                // to the game.
                if (Array.IndexOf(TopKeys, p.Name) >= 0) continue;
                if (gameKeys.Contains(p.Name))
                {
                    var key = p.Name;
                    // The game gives pointers relative to its key: "/price" under the key "shop"
                    // becomes "/shop/price", and null means the key itself. The element belongs to
                    // the document disposed at the end of Parse, so a game that keeps it must
                    // clone it. A key written twice is parsed and added twice.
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
                    // The kind is tested before TryGetInt32 here and below because that call
                    // throws on anything but a number. For a number like 1.5 it returns false,
                    // which leads to the error.
                    if (sc.ValueKind == JsonValueKind.String)
                    {
                        s.startScene = sc.GetString()!;
                        if (scenes.IndexOf(s.startScene) < 0) throw Err("/start/scene", $"unknown scene \"{s.startScene}\" (known: {string.Join(", ", SceneNames(scenes))}).");
                    }
                    else if (sc.ValueKind == JsonValueKind.Number && sc.TryGetInt32(out var idx))
                    {
                        // With 3 scenes in the build, 0 to 2 pass and 3 is refused.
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
                        var byName = game.LevelIndex(lv.GetString()!);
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
                // Called only after the check that "screen" is an object, since TryGetProperty
                // throws on other kinds. The error points at "screen" because the side itself may
                // be missing and have no line.
                int Dim(string name)
                {
                    if (!screen.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < 16 || n > 8192)
                        throw Err("/screen", $"\"screen\" needs \"{name}\" as a whole number of pixels from 16 to 8192.");
                    return n;
                }
                if (screen.ValueKind != JsonValueKind.Object) throw Err("/screen", "\"screen\" must be an object like {\"width\": 540, \"height\": 960}.");
                foreach (var p in screen.EnumerateObject())
                    if (p.Name != "width" && p.Name != "height") throw Err("/screen/" + p.Name, $"unknown key \"{p.Name}\" in \"screen\" (known: width, height).");
                s.width = Dim("width"); s.height = Dim("height");
            }
            if (root.TryGetProperty("settings", out var set))
            {
                if (set.ValueKind != JsonValueKind.Object) throw Err("/settings", "\"settings\" must be an object of integer values.");
                // Null means the game does not restrict names, and then only the integer check
                // applies. A setting written twice keeps its last value.
                var known = game.settingNames;
                foreach (var p in set.EnumerateObject())
                {
                    // A misspelt name would otherwise be stored and read by nobody.
                    if (known != null && !known.Contains(p.Name))
                        throw Err("/settings/" + p.Name, $"unknown setting \"{p.Name}\" (known: {string.Join(", ", known)}).");
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) throw Err("/settings/" + p.Name, $"setting \"{p.Name}\" must be an integer.");
                    s.settings[p.Name] = v;
                }
            }
            // An empty array gives an empty frameTimes, not null, so a reader of the field can
            // tell it from an absent key.
            if (root.TryGetProperty("frameTimes", out var times))
            {
                if (times.ValueKind != JsonValueKind.Array) throw Err("/frameTimes", "\"frameTimes\" must be an array of seconds.");
                var list = new List<float>(times.GetArrayLength());
                foreach (var t in times.EnumerateArray())
                {
                    // list.Count is the index of the element under test, because earlier ones have
                    // all been added: a bad third entry is reported at "/frameTimes/2". Both 0 and
                    // 1 are accepted.
                    if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 1)
                        throw Err($"/frameTimes/{list.Count}", "a frame time must be a number of seconds from 0 to 1.");
                    list.Add((float)d);
                }
                s.frameTimes = list.ToArray();
            }
            if (root.TryGetProperty("network", out var net)) s.network = ParseNetwork(net, () => Err("/network", "\"network\" must be \"online\", \"offline\" or \"system\"."));
            if (root.TryGetProperty("steps", out var steps))
            {
                if (steps.ValueKind != JsonValueKind.Array) throw Err("/steps", "\"steps\" must be an array.");
                int i = 0;
                foreach (var st in steps.EnumerateArray())
                {
                    // This pointer has to match the form LineMap gives array elements, "/steps/0"
                    // for the first, or the step's line is lost.
                    s.steps.Add(ParseStep(st, i, $"/steps/{i}", lines, file, game));
                    i++;
                }
            }
            return s;
        }
    }

    /// <summary>
    /// Null is a valid result, meaning "system"; a wrong value is signalled only by the exception
    /// that bad builds. Matching is exact, so "Online" is refused.
    /// </summary>
    static bool? ParseNetwork(JsonElement v, Func<Exception> bad)
    {
        if (v.ValueKind != JsonValueKind.String) throw bad();
        return v.GetString() switch { "online" => true, "offline" => false, "system" => null, _ => throw bad() };
    }

    /// <summary>
    /// Reads one step into a ScriptStep, filling only the fields its kind uses; the rest keep that
    /// class's own defaults. Messages number steps from 1, while step.index counts from 0.
    /// </summary>
    static ScriptStep ParseStep(JsonElement st, int index, string ptr, Dictionary<string, int> lines, string file, IScriptGame game)
    {
        int line = lines.TryGetValue(ptr, out var sl) ? sl : 1;
        // A mistake inside the step names the line of the key it is about, the step's own line otherwise.
        PlayScriptException Err(string msg, string? at = null) =>
            new($"{file}:{(at != null && lines.TryGetValue(ptr + at, out var l) ? l : line)}: step {index + 1}: {msg}");
        if (st.ValueKind != JsonValueKind.Object) throw Err("a step is an object with one key, like {\"wait\": 1}.");
        // prop ends up as the last property seen, which is the right one only when count is 1. A
        // repeated key counts twice, so {"wait": 1, "wait": 2} is refused.
        int count = 0;
        JsonProperty prop = default;
        foreach (var p in st.EnumerateObject()) { prop = p; count++; }
        if (count != 1) throw Err("a step has exactly one key, the step's name.");
        var kind = prop.Name;
        var v = prop.Value;
        // Pointers given to Err are relative to the step. In the third step, "/drag/seconds" is
        // looked up as "/steps/2/drag/seconds"; if that is not in the map, the step's own line is
        // used.
        var at = "/" + kind;
        if (Array.IndexOf(StepKinds, kind) < 0) throw Err($"unknown step \"{kind}\" (known: {string.Join(", ", StepKinds)}).");
        var step = new ScriptStep { kind = kind, index = index, line = line };
        // Both limits are included. The value is checked as a double and then narrowed to float,
        // so 0.1 comes back as about 0.1000000015.
        float Num(JsonElement e, string what, float lo, float hi, string where)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Err($"{what} must be a number.", where);
            // A number too big for a double (1e999) does not read; it is out of range like any other.
            if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || d < lo || d > hi) throw Err($"{what} must be from {lo} to {hi}.", where);
            return (float)d;
        }
        // Needs an object, as TryGetProperty throws on anything else; callers check that first. A
        // missing timeout gives 10 seconds, and 0 is allowed.
        float Timeout(JsonElement e) => e.TryGetProperty("timeout", out var t) ? Num(t, "\"timeout\"", 0, 3600, at + "/timeout") : 10f;
        // Refuses extra keys but does not ask for missing ones; each case checks its required keys
        // itself.
        void Known(JsonElement e, params string[] known)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) throw Err($"unknown key \"{p.Name}\" in \"{kind}\" (known: {string.Join(", ", known)}).", at + "/" + p.Name);
        }
        // There is no default case: a name added to StepKinds without a case here would load as a
        // step with none of its own fields set.
        switch (kind)
        {
            case "wait":
                step.seconds = Num(v, "\"wait\" (seconds)", 0, 3600, at);
                break;
            case "tap":
            case "press":
            case "release":
                step.target = Target(v, at, Err);
                break;
            case "drag":
                if (v.ValueKind != JsonValueKind.Object) throw Err("\"drag\" needs \"from\" and \"to\" targets and may give \"seconds\".");
                Known(v, "from", "to", "seconds");
                if (!v.TryGetProperty("from", out var from) || !v.TryGetProperty("to", out var to))
                    throw Err("\"drag\" needs \"from\" and \"to\" targets and may give \"seconds\".");
                step.target = Target(from, at + "/from", Err);
                step.to = Target(to, at + "/to", Err);
                // Without "seconds" a drag takes 0.3 seconds; 0 is accepted.
                step.seconds = v.TryGetProperty("seconds", out var ds) ? Num(ds, "\"seconds\"", 0, 60, at + "/seconds") : 0.3f;
                break;
            case "waitPanel":
                // The short form leaves step.timeout at the default of ScriptStep; only the object
                // form goes through Timeout and its 10 seconds.
                if (v.ValueKind == JsonValueKind.String) step.text = v.GetString();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("panel", out var pn) && pn.ValueKind == JsonValueKind.String)
                {
                    Known(v, "panel", "timeout");
                    step.text = pn.GetString(); step.timeout = Timeout(v);
                }
                else throw Err("\"waitPanel\" needs a panel name, like {\"panel\": \"win\", \"timeout\": 5}.");
                // Both forms meet here, so a misspelt panel is refused at load with its line.
                if (!game.panelNames.Contains(step.text)) throw Err($"unknown panel \"{step.text}\" (known: {string.Join(", ", game.panelNames)}).");
                break;
            case "waitUntil":
                const string untilHelp = "\"waitUntil\" needs \"value\" (a path), \"min\" and/or \"max\", and may give \"timeout\".";
                if (v.ValueKind != JsonValueKind.Object) throw Err(untilHelp);
                Known(v, "value", "min", "max", "timeout");
                if (!v.TryGetProperty("value", out var path) || path.ValueKind != JsonValueKind.String) throw Err(untilHelp);
                // The path is only required to be a string; it is not resolved while loading.
                step.text = path.GetString();
                bool hasMin = v.TryGetProperty("min", out var mn), hasMax = v.TryGetProperty("max", out var mx);
                // Without a bound the wait would end at once, which is never what was meant.
                if (!hasMin && !hasMax) throw Err(untilHelp);
                // A missing bound becomes an infinity, so one comparison against both limits works
                // in every case: "min" 3 alone gives the range from 3 upwards. Equal bounds pass
                // the check below and ask for one exact value.
                step.min = hasMin ? Num(mn, "\"min\"", -1e9f, 1e9f, at + "/min") : double.NegativeInfinity;
                step.max = hasMax ? Num(mx, "\"max\"", -1e9f, 1e9f, at + "/max") : double.PositiveInfinity;
                if (step.min > step.max) throw Err("\"min\" is above \"max\".");
                step.timeout = Timeout(v);
                break;
            case "waitUi":
                if (v.ValueKind == JsonValueKind.String) step.text = v.GetString();
                else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ui", out var un) && un.ValueKind == JsonValueKind.String)
                {
                    Known(v, "ui", "timeout");
                    step.text = un.GetString(); step.timeout = Timeout(v);
                }
                else throw Err("\"waitUi\" needs a UI element's name, like {\"ui\": \"AdCloseButton\", \"timeout\": 5}.");
                // Unlike a panel, a UI name is not checked against a list here; only a blank one
                // is refused, in either form.
                if (string.IsNullOrWhiteSpace(step.text)) throw Err("\"waitUi\" needs a UI element's name.");
                break;
            case "focus":
            case "hidden":
            case "pad":
                if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Err($"\"{kind}\" must be true or false.");
                step.flag = v.GetBoolean();
                break;
            case "network":
                var n = ParseNetwork(v, () => Err("\"network\" must be \"online\", \"offline\" or \"system\"."));
                // ParseNetwork serves as the check, and its three results are turned back into
                // words so that "system" is stored as plain text and not as null.
                step.text = n switch { true => "online", false => "offline", null => "system" };
                break;
            case "key":
            case "keyDown":
            case "keyUp":
                step.key = KeyOf(v, Err);
                break;
            case "waitFrame":
                // TryGetInt64 fails on fractions and on numbers too large for a long, so those get
                // the same error as a negative count.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var frame) || frame < 0) throw Err("\"waitFrame\" must be a frame count, a whole number from 0.");
                step.frame = frame;
                break;
            case "input":
                step.inputs = Inputs(v, Err);
                break;
            case "dump":
                // A single path becomes an array of one, so step.paths has one shape for both
                // forms. An empty list is accepted and gives an empty array.
                if (v.ValueKind == JsonValueKind.String) step.paths = new[] { v.GetString()! };
                else if (v.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<string>();
                    foreach (var e in v.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.String) throw Err("\"dump\" lists value paths as strings.");
                        list.Add(e.GetString()!);
                    }
                    step.paths = list.ToArray();
                }
                else throw Err("\"dump\" needs a value path or a list of them.");
                break;
        }
        return step;
    }

    /// <summary>
    /// Passes no pointer to err, so a wrong key is reported at the line where the step begins, also
    /// when it sits deep in an "input" list.
    /// </summary>
    static Key KeyOf(JsonElement v, Func<string, string?, PlayScriptException> err)
    {
        if (v.ValueKind != JsonValueKind.String || !KeyNames.TryParse(v.GetString()!, out var key))
            throw err($"a key is one of {string.Join(", ", KeyNames.All)}.", null);
        return key;
    }

    /// <summary>A recorded frame's inputs: ["press", x, y], ["release", x, y], ["move", x, y], ["keyDown", "space"], ["keyUp", "space"], ["focus", false], ["hidden", true], ["pad", true], ["wheel", notches], ["screen", w, h].</summary>
    static ScriptInput[] Inputs(JsonElement v, Func<string, string?, PlayScriptException> err)
    {
        const string help = "\"input\" lists inputs like [\"press\", x, y], [\"keyDown\", \"space\"], [\"focus\", false] or [\"screen\", w, h].";
        if (v.ValueKind != JsonValueKind.Array) throw err(help, null);
        // Keeps the order of the script. An empty "input" list is valid and gives an empty array.
        var list = new List<ScriptInput>();
        foreach (var e in v.EnumerateArray())
        {
            // The length is tested before e[0], because indexing an empty JSON array throws.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0 || e[0].ValueKind != JsonValueKind.String) throw err(help, null);
            var kind = e[0].GetString();
            int n = e.GetArrayLength();
            // Reads element i of the current entry. Each case checks n first, so i is always
            // inside the array.
            float Coordinate(int i)
            {
                if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxCoordinate) throw err(help, null);
                return (float)d;
            }
            switch (kind)
            {
                case "press":
                case "release":
                case "move":
                case "screen":
                    if (n != 3) throw err(help, null);
                    var p = new Vector2(Coordinate(1), Coordinate(2));
                    // Coordinate has already applied the wide bound; a screen must also fit the
                    // narrower range, so ["screen", 10, 960] is refused with its own message.
                    if (kind == "screen" && (p.X < 16 || p.Y < 16 || p.X > 8192 || p.Y > 8192)) throw err("a screen is from 16 to 8192 pixels a side.", null);
                    list.Add(new ScriptInput(kind, p, default, false));
                    break;
                case "keyDown":
                case "keyUp":
                    if (n != 2) throw err(help, null);
                    list.Add(new ScriptInput(kind, default, KeyOf(e[1], err), false));
                    break;
                case "wheel":
                    if (n != 2) throw err(help, null);
                    // The notches travel in X with Y at 0, since ScriptInput is given no separate
                    // number for them. Negative values pass.
                    list.Add(new ScriptInput(kind, new Vector2(Coordinate(1), 0), default, false));
                    break;
                case "focus":
                case "hidden":
                case "pad":
                    if (n != 2 || (e[1].ValueKind != JsonValueKind.True && e[1].ValueKind != JsonValueKind.False)) throw err(help, null);
                    list.Add(new ScriptInput(kind, default, default, e[1].GetBoolean()));
                    break;
                default: throw err(help, null);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Reads the one-key object that says where an input goes. The parameter at is the target's
    /// pointer within the step, such as "/drag/from".
    /// </summary>
    static ScriptTarget Target(JsonElement v, string at, Func<string, string?, PlayScriptException> err)
    {
        const string help = "a target is {\"world\": [x, y]}, {\"screen\": [x, y]}, {\"ui\": \"Name\"} or {\"object\": \"path\"}.";
        if (v.ValueKind != JsonValueKind.Object) throw err(help, at);
        int count = 0;
        JsonProperty p = default;
        // An unknown name is refused inside the loop, before the count is judged, so a typo beside
        // a valid key is named at its own line.
        foreach (var q in v.EnumerateObject())
        {
            if (Array.IndexOf(TargetKinds, q.Name) < 0) throw err($"unknown target \"{q.Name}\"; " + help, at + "/" + q.Name);
            p = q; count++;
        }
        if (count != 1) throw err("a target has exactly one key; " + help, at);
        // From here errors point at the kind's key, such as "/drag/from/world", and Coordinate
        // below sees the extended pointer too.
        at += "/" + p.Name;
        switch (p.Name)
        {
            case "world":
            case "screen":
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) throw err($"\"{p.Name}\" must be [x, y].", at);
                double Coordinate(JsonElement c)
                {
                    // Past the bound a point is a typo or an overflow (1e999); it would reach the input as NaN or infinity.
                    if (c.ValueKind != JsonValueKind.Number) throw err($"\"{p.Name}\" must be [x, y] numbers.", at);
                    if (!c.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxCoordinate)
                        throw err($"\"{p.Name}\" coordinates must be from {-MaxCoordinate} to {MaxCoordinate}.", at);
                    return d;
                }
                var x = Coordinate(p.Value[0]); var y = Coordinate(p.Value[1]);
                // A point target carries a null name, and a named target carries a default vector;
                // the kind tells which of the two to read.
                return new ScriptTarget(p.Name, new Vector2((float)x, (float)y), null);
            default:
                if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString())) throw err($"\"{p.Name}\" must be a name.", at);
                return new ScriptTarget(p.Name, default, p.Value.GetString());
        }
    }

    static IEnumerable<string> SceneNames(SceneManager scenes)
    {
        foreach (var d in scenes.Definitions) yield return d.name;
    }

    /// <summary>
    /// System.Text.Json ends its messages with a second sentence giving a line counted from 0,
    /// which would disagree with the line Parse prints. Cutting at the first ". " drops it, and the
    /// last dot goes because the text is put in brackets.
    /// </summary>
    static string FirstSentence(string m)
    {
        var i = m.IndexOf(". ", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.');
    }

    /// <summary>
    /// Line of every property and array element, keyed by JSON pointer. Every key and string is
    /// decoded here once, so text that is not UTF-8 is refused with its line and nothing later
    /// meets it.
    /// </summary>
    static Dictionary<string, int> LineMap(byte[] json, string file)
    {
        // A repeated key overwrites its earlier line, which agrees with TryGetProperty, as that
        // returns the last duplicate.
        var map = new Dictionary<string, int>();
        // path holds the segments of the open containers, and counters holds the next element
        // index for each. Both are pushed and popped together, one entry per container.
        var path = new List<string>();
        var counters = new Stack<int>();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string? pendingName = null;
        // Tokens come in the order of the file, so the count goes on from the last one asked.
        long counted = 0;
        int countedLine = 1;
        int LineAt(long offset)
        {
            for (var end = Math.Min(offset, json.Length); counted < end; counted++) if (json[counted] == (byte)'\n') countedLine++;
            return countedLine;
        }
        PlayScriptException NotText(long offset) =>
            new($"{file}:{LineAt(offset)}: not valid text (a key or string holds bytes that are not UTF-8, or half of a surrogate pair).");
        // Names go in unescaped, and the pointers built in Parse and ParseStep do the same, so the
        // two match as plain text.
        string Ptr(string last) => "/" + string.Join("/", path) + (path.Count > 0 ? "/" : "") + last;
        try
        {
            // Malformed JSON ends this loop with a JsonException that is swallowed below. Parse
            // then meets the same mistake in JsonDocument.Parse and reports it there, so a partial
            // map does no harm.
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        // A property's name is never null.
                        try { pendingName = reader.GetString()!; }
                        catch (InvalidOperationException) { throw NotText(reader.TokenStartIndex); }
                        // The root's empty segment makes Ptr return "//start/scene", which becomes
                        // "/start/scene". The line is that of the name, even if its value starts
                        // further down.
                        map[Ptr(pendingName).Replace("//", "/")] = LineAt(reader.TokenStartIndex);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // A container after a property name takes that name as its segment; inside
                        // an array it takes the next index. In "steps", the first object takes
                        // "0", is mapped as "/steps/0" and leaves the counter at 1. Only the root
                        // has neither, and gets the empty segment.
                        string? seg = pendingName;
                        if (seg == null && counters.Count > 0) { var c = counters.Pop(); seg = c.ToString(); counters.Push(c + 1); map[Ptr(seg).Replace("//", "/")] = LineAt(reader.TokenStartIndex); }
                        if (seg != null) path.Add(seg);
                        else path.Add("");
                        counters.Push(0);
                        // The name is used up. If it stayed, the first element of an array would
                        // be taken for the property's value and get no index.
                        pendingName = null;
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        counters.Pop();
                        if (path.Count > 0) path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        if (reader.TokenType == JsonTokenType.String)
                        {
                            try { reader.GetString(); }
                            catch (InvalidOperationException) { throw NotText(reader.TokenStartIndex); }
                        }
                        // A plain value gets an entry of its own only as an array element; as a
                        // property's value it is covered by the line of its name.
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
