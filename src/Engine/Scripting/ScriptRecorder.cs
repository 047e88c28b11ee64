using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// Writes what a player does in the window as a play script that replays the run exactly on
/// the headless engine: its frames are the game's steps, every step's time ("frameTimes"), and
/// every input as it reached the game, at the step count it arrived after ("waitFrame", then
/// "input"). The engine does the same thing with the same steps and the same inputs, so the
/// replay ends on the same panel; the recorded panels are checked on the step they showed
/// ("waitPanel" with no timeout).
/// </summary>
public sealed class ScriptRecorder : IInputObserver
{
    readonly GameEngine engine;
    readonly List<float> frameTimes = new();
    readonly List<(long frame, string kind, object value)> steps = new();
    readonly List<(long frame, ScriptInput input)> pending = new();
    (int w, int h) screen;

    public ScriptRecorder(GameEngine engine) => this.engine = engine;

    public string? startScene;
    public int? startLevel;
    public int seed;
    public bool online;
    public readonly Dictionary<string, int> settings = new();

    // Inputs before the first frame reach a replay after it: a script acts once the scene has started.
    long Now => Math.Max(1, engine.frameCount);

    public void Pointer(bool? down, Vector2 at)
    {
        var kind = down switch { true => "press", false => "release", null => "move" };
        // Only the last of a run of moves matters: the next frame reads where the pointer is.
        if (kind == "move" && pending.Count > 0 && pending[^1].frame == Now && pending[^1].input.kind == "move") pending.RemoveAt(pending.Count - 1);
        pending.Add((Now, new ScriptInput(kind, at, default, false)));
    }

    public void KeyEdge(Key key, bool down) => pending.Add((Now, new ScriptInput(down ? "keyDown" : "keyUp", default, key, false)));

    public void Wheel(float notches) => pending.Add((Now, new ScriptInput("wheel", new Vector2(notches, 0), default, false)));

    public void Focus(bool focused) => pending.Add((Now, new ScriptInput("focus", default, default, focused)));

    public void Hidden(bool hidden) => pending.Add((Now, new ScriptInput("hidden", default, default, hidden)));

    public void Pad(bool connected) => pending.Add((Now, new ScriptInput("pad", default, default, connected)));

    /// <summary>Right before each step, with its time and the screen it draws on.</summary>
    public void BeforeFrame(float dt)
    {
        var size = (engine.screenWidth, engine.screenHeight);
        if (frameTimes.Count == 0) screen = size;
        else if (size != screen) { screen = size; pending.Add((Now, new ScriptInput("screen", new Vector2(size.Item1, size.Item2), default, false))); }
        Flush();
        frameTimes.Add(dt);
    }

    /// <summary>A panel showed in the frame now running: the replay must show it on the same frame.</summary>
    public void Panel(string name)
    {
        Flush();
        steps.Add((engine.frameCount, "waitPanel", name));
    }

    void Flush()
    {
        int i = 0;
        while (i < pending.Count)
        {
            long f = pending[i].frame;
            var batch = new List<ScriptInput>();
            for (; i < pending.Count && pending[i].frame == f; i++) batch.Add(pending[i].input);
            steps.Add((f, "input", batch));
        }
        pending.Clear();
    }

    public void Write(string file)
    {
        Flush();
        using var stream = File.Create(file);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartObject("start");
        if (startScene != null) w.WriteString("scene", startScene);
        if (startLevel is int level) w.WriteNumber("level", level);
        w.WriteEndObject();
        w.WriteNumber("seed", seed);
        w.WriteStartObject("screen");
        w.WriteNumber("width", screen.w);
        w.WriteNumber("height", screen.h);
        w.WriteEndObject();
        w.WriteString("network", online ? "online" : "offline");
        if (settings.Count > 0)
        {
            w.WriteStartObject("settings");
            foreach (var (k, v) in settings) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        w.WriteStartArray("frameTimes");
        foreach (var t in frameTimes) w.WriteNumberValue(t);
        w.WriteEndArray();
        w.WriteStartArray("steps");
        long at = -1;
        foreach (var (frame, kind, value) in steps)
        {
            if (frame != at) { at = frame; w.WriteStartObject(); w.WriteNumber("waitFrame", frame); w.WriteEndObject(); }
            w.WriteStartObject();
            if (kind == "waitPanel")
            {
                w.WriteStartObject("waitPanel");
                w.WriteString("panel", (string)value);
                w.WriteNumber("timeout", 0);
                w.WriteEndObject();
            }
            else
            {
                w.WriteStartArray("input");
                foreach (var i in (List<ScriptInput>)value) WriteInput(w, i);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteInput(Utf8JsonWriter w, ScriptInput i)
    {
        w.WriteStartArray();
        w.WriteStringValue(i.kind);
        switch (i.kind)
        {
            case "keyDown": case "keyUp": w.WriteStringValue(KeyNames.Name(i.key)); break;
            case "focus": case "hidden": case "pad": w.WriteBooleanValue(i.flag); break;
            case "wheel": w.WriteNumberValue(i.point.X); break;
            default: w.WriteNumberValue(i.point.X); w.WriteNumberValue(i.point.Y); break;
        }
        w.WriteEndArray();
    }
}
