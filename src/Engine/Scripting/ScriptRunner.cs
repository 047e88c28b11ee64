using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Plays a script's steps into an engine, one call of <see cref="BeforeFrame"/> before each frame.
/// Instant steps (taps, focus, network, dumps) run back to back; waits hold the script for frames.
/// A failed step throws a <see cref="PlayScriptException"/> naming the step and its line.
/// </summary>
public sealed class ScriptRunner
{
    readonly GameEngine engine;
    readonly PlayScript script;
    readonly IScriptGame game;
    int next;
    ScriptStep current;
    double until;
    double startedAt;
    Vector2 dragFrom, dragTo;
    bool releaseNext;

    public ScriptRunner(GameEngine engine, PlayScript script, IScriptGame game)
    {
        this.engine = engine; this.script = script; this.game = game;
    }

    public bool finished { get; private set; }

    /// <summary>Steps not yet done, the one under way included.</summary>
    public int stepsLeft => finished ? 0 : script.steps.Count - next + (current != null ? 1 : 0);

    /// <summary>Applies what the script says about the world before the first scene loads.</summary>
    public static void ApplySetup(GameEngine engine, PlayScript script, IScriptGame game)
    {
        foreach (var (k, v) in script.settings) engine.settings.SetInt(k, v);
        if (script.width is int w && script.height is int h) engine.SetScreenSize(w, h);
        if (script.network.HasValue) engine.network.forced = script.network;
        if (script.level is int l) game.SetStartLevel(l);
        foreach (var (k, v) in script.extras) game.ApplyScriptKey(k, v);
    }

    PlayScriptException Fail(ScriptStep s, string msg) => new($"{script.file}:{s.line}: step {s.index + 1} ({s.kind}): {msg}");

    /// <summary>Runs the script up to its next wait; false once every step is done.</summary>
    public bool BeforeFrame()
    {
        if (finished) return false;
        // The first frame starts the scene's components; steps act on what it shows.
        if (engine.frameCount == 0) return true;
        // Steps count every frame's time, paused ones too: a script waiting behind a full-screen
        // ad or an unfocused window still ends. They count at the game's speed, so a script plays
        // a slowed level as it plays it at full speed.
        var now = engine.stepTimeNow;
        while (true)
        {
            if (current != null && !Continue(current, now)) return true;
            current = null;
            if (next >= script.steps.Count) { finished = true; engine.trace.Emit("script_done"); return false; }
            current = script.steps[next++];
            var s = current;
            engine.trace.Emit("script_step", w => { w.WriteNumber("step", s.index + 1); w.WriteString("kind", s.kind); });
            startedAt = now;
            Begin(current, now);
        }
    }

    void Begin(ScriptStep s, double now)
    {
        var input = engine.input;
        switch (s.kind)
        {
            case "wait": until = now + s.seconds; break;
            case "tap": { var p = Screen(s, s.target); input.QueuePress(p); input.QueueRelease(p); break; }
            case "press": input.QueuePress(Screen(s, s.target)); break;
            case "release": input.QueueRelease(Screen(s, s.target)); break;
            case "drag":
                dragFrom = Screen(s, s.target); dragTo = Screen(s, s.to);
                input.QueuePress(dragFrom);
                until = now + s.seconds;
                releaseNext = false;
                break;
            case "waitPanel":
            case "waitUntil":
            case "waitUi": until = now + s.timeout; break;
            case "focus": input.SetFocus(s.flag); break;
            case "hidden": input.SetHidden(s.flag); break;
            case "pad": input.SetPad(s.flag); break;
            case "network": engine.network.forced = s.text switch { "online" => true, "offline" => false, _ => null }; break;
            case "dump": Dump(s); break;
            case "key": input.QueueKey(s.key); break;
            case "keyDown": input.QueueKeyDown(s.key); break;
            case "keyUp": input.QueueKeyUp(s.key); break;
            case "input": Apply(s.inputs); break;
        }
    }

    /// <summary>True when the step is done.</summary>
    bool Continue(ScriptStep s, double now)
    {
        switch (s.kind)
        {
            case "wait": return now >= until - 1e-9;
            case "tap":
            case "press":
            case "release":
                // Let the queued edges reach the game before the next step.
                return engine.input.pendingEdges == 0;
            case "drag":
            {
                if (releaseNext) return engine.input.pendingEdges == 0;
                double t = s.seconds <= 0 ? 1 : Math.Clamp((now - startedAt) / s.seconds, 0, 1);
                var p = Vector2.Lerp(dragFrom, dragTo, (float)t);
                engine.input.MovePointer(p);
                if (t >= 1) { engine.input.QueueRelease(dragTo); releaseNext = true; }
                return false;
            }
            case "key":
            case "keyDown":
            case "keyUp":
                return engine.input.pendingKeys == 0;
            case "waitFrame": return engine.frameCount >= s.frame;
            case "waitPanel":
                if (game.IsPanelShown(s.text)) return true;
                if (now >= until) throw Fail(s, $"no \"{s.text}\" panel within {s.timeout} s.");
                return false;
            case "waitUi":
                if (FindUi(s.text) != null) return true;
                if (now >= until) throw Fail(s, $"no UI element \"{s.text}\" shown within {s.timeout} s.");
                return false;
            case "waitUntil":
            {
                double v;
                try { v = ValuePath.AsNumber(ValuePath.Resolve(game.PathRoot(), s.text, engine), s.text); }
                catch (ArgumentException ex)
                {
                    // The value may appear later (a level that is still loading); give up at the timeout.
                    if (now >= until) throw Fail(s, ex.Message + ".");
                    return false;
                }
                if (v >= s.min && v <= s.max) return true;
                if (now >= until) throw Fail(s, $"\"{s.text}\" stayed outside [{s.min}, {s.max}] for {s.timeout} s (last {v}).");
                return false;
            }
            default: return true;
        }
    }

    /// <summary>A recorded frame's inputs, all at once, as the host handed them in.</summary>
    void Apply(ScriptInput[] inputs)
    {
        var input = engine.input;
        foreach (var i in inputs)
        {
            if (input.HandIn(i)) continue;
            switch (i.kind)
            {
                case "focus": input.SetFocus(i.flag); break;
                case "hidden": input.SetHidden(i.flag); break;
                case "screen": engine.SetScreenSize((int)i.point.X, (int)i.point.Y); break;
            }
        }
    }

    void Dump(ScriptStep s)
    {
        var values = new object[s.paths.Length];
        for (int i = 0; i < values.Length; i++)
        {
            try { values[i] = ValuePath.Resolve(game.PathRoot(), s.paths[i], engine); }
            catch (ArgumentException ex) { throw Fail(s, ex.Message + "."); }
        }
        engine.trace.Emit("dump", w =>
        {
            w.WriteStartObject("values");
            for (int i = 0; i < values.Length; i++) { w.WritePropertyName(s.paths[i]); ValuePath.Write(w, values[i]); }
            w.WriteEndObject();
        });
    }

    Vector2 Screen(ScriptStep s, ScriptTarget t)
    {
        switch (t.kind)
        {
            case "screen": return t.point;
            case "world":
            {
                var cam = Camera.main ?? throw Fail(s, "no camera to aim a world point with.");
                return cam.WorldToScreenPoint(new Vector3(t.point, 0));
            }
            case "ui":
            {
                var go = FindUi(t.name) ?? throw Fail(s, $"unknown UI element \"{t.name}\" (none shown by that name).");
                return go.GetComponent<UIRect>().GetScreenRect().center;
            }
            default:
            {
                object v;
                try { v = ValuePath.Resolve(game.PathRoot(), t.name, engine); }
                catch (ArgumentException ex) { throw Fail(s, ex.Message + "."); }
                Vector3 p;
                try { p = ValuePath.PositionOf(v, t.name); }
                catch (ArgumentException ex) { throw Fail(s, ex.Message + "."); }
                var cam = Camera.main ?? throw Fail(s, "no camera to aim at a scene object with.");
                return cam.WorldToScreenPoint(p);
            }
        }
    }

    /// <summary>
    /// The element shown by that name; where several share it (copies in a scrolling strip), the
    /// first one a tap at its centre would reach, so a hidden or clipped copy is passed over.
    /// </summary>
    GameObject FindUi(string name)
    {
        GameObject first = null;
        foreach (var o in engine.AllObjects())
        {
            if (o.name != name || !o.activeInHierarchy || o.isDestroyed || o.GetComponent<UIRect>() is not { } rt) continue;
            first ??= o;
            var hit = Canvas.HitTest(engine, rt.GetScreenRect().center);
            if (hit != null && hit.transform.IsChildOf(o.transform)) return o;
        }
        return first;
    }
}
