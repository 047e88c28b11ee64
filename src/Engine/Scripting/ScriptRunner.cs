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
    ScriptStep? current;
    double until;
    double startedAt;
    Vector2 dragFrom, dragTo;
    bool releaseNext;

    public ScriptRunner(GameEngine engine, PlayScript script, IScriptGame game)
    {
        // Each is first used a frame later, in BeforeFrame.
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(game);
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
    public bool BeforeFrame() => BeforeFrame(1);

    // Where the script stands inside the coming frame: the step it acts at (from 0), of how many.
    int at, steps;
    double frameStart, perStep;
    long framesBefore;

    /// <summary>
    /// Runs the script up to its next wait, knowing the coming frame will run <paramref name="stepsInFrame"/>
    /// steps: what only needs time (waits, taps, presses, keys, drags, waitFrame) is put at the
    /// step its time falls in, so a frame of several steps plays the inputs a frame a step long
    /// would; what reads the game (waitUntil, waitPanel, waitUi, dumps, recorded input) acts only
    /// at the start of a frame, as a player sees only the frames drawn. False once every step is done.
    /// </summary>
    public bool BeforeFrame(int stepsInFrame)
    {
        if (finished) return false;
        // The first frame starts the scene's components; steps act on what it shows.
        if (engine.frameCount == 0) return true;
        // Steps count every frame's time, paused ones too: a script waiting behind a full-screen
        // ad or an unfocused window still ends. They count at the game's speed, so a script plays
        // a slowed level as it plays it at full speed.
        frameStart = engine.stepTimeNow;
        perStep = engine.step * engine.timeScale;
        framesBefore = engine.frameCount;
        steps = Math.Max(1, stepsInFrame);
        at = 0;
        while (true)
        {
            if (current != null && !Continue(current, Now)) return true;
            current = null;
            if (next >= script.steps.Count) { finished = true; engine.trace.Emit("script_done"); return false; }
            // What reads the game waits for the next frame's start.
            if (at > 0 && ReadsGame(script.steps[next])) return true;
            current = script.steps[next++];
            var s = current;
            engine.trace.Emit("script_step", w => { w.WriteNumber("step", s.index + 1); w.WriteString("kind", s.kind); });
            startedAt = Now;
            Begin(current, Now);
        }
    }

    double Now => frameStart + at * perStep;

    // A tap at a point of the screen or the world needs no look at the game; one at a piece or a button does.
    // The parser gives every step what its kind needs: here and below, a step's own fields are there.
    static bool ReadsGame(ScriptStep s) => s.kind switch
    {
        "waitPanel" or "waitUi" or "waitUntil" or "dump" or "input" or "network" => true,
        "tap" or "press" or "release" => s.target!.kind is not ("screen" or "world"),
        "drag" => s.target!.kind is not ("screen" or "world") || s.to!.kind is not ("screen" or "world"),
        _ => false,
    };

    /// <summary>The script's place as a step number of the whole run.</summary>
    long Abs => framesBefore + at;

    /// <summary>Done once the script has got to step <paramref name="step"/> of the run; false when that is a later frame's.</summary>
    bool ReachStep(long step)
    {
        long k = step - framesBefore;
        if (k >= steps) return false;
        if (k > at) at = (int)k;
        return true;
    }

    void Queue(ScriptInput i)
    {
        if (at == 0) engine.input.HandInAny(i);
        else engine.input.QueueAtStep(at, i);
    }

    long queuedAt;

    static ScriptInput Pointer(string kind, Vector2 p) => new(kind, p, default, false);

    void Begin(ScriptStep s, double now)
    {
        queuedAt = Abs;
        switch (s.kind)
        {
            case "wait": until = now + s.seconds; break;
            case "tap": { var p = Screen(s, s.target!); Queue(Pointer("press", p)); Queue(Pointer("release", p)); break; }
            case "press": Queue(Pointer("press", Screen(s, s.target!))); break;
            case "release": Queue(Pointer("release", Screen(s, s.target!))); break;
            case "drag":
                dragFrom = Screen(s, s.target!); dragTo = Screen(s, s.to!);
                Queue(Pointer("press", dragFrom));
                until = now + s.seconds;
                releaseNext = false;
                break;
            case "waitPanel":
            case "waitUntil":
            case "waitUi": until = now + s.timeout; break;
            case "focus": Queue(new ScriptInput("focus", default, default, s.flag)); break;
            case "hidden": Queue(new ScriptInput("hidden", default, default, s.flag)); break;
            case "pad": Queue(new ScriptInput("pad", default, default, s.flag)); break;
            case "network": engine.network.forced = s.text switch { "online" => true, "offline" => false, _ => null }; break;
            case "dump": Dump(s); break;
            case "key": Queue(new ScriptInput("keyDown", default, s.key, false)); Queue(new ScriptInput("keyUp", default, s.key, false)); break;
            case "keyDown": Queue(new ScriptInput("keyDown", default, s.key, false)); break;
            case "keyUp": Queue(new ScriptInput("keyUp", default, s.key, false)); break;
            case "input": Apply(s.inputs!); break;
        }
    }

    /// <summary>True when the step is done.</summary>
    bool Continue(ScriptStep s, double now)
    {
        switch (s.kind)
        {
            case "wait":
                if (now >= until - 1e-9) return true;
                // The first step of this frame at which the wait is over.
                return ReachStep(Abs + (long)Math.Ceiling((until - 1e-9 - now) / perStep - 1e-9));
            // One pointer edge a step, and one of each key: a tap's press reaches the game at the
            // step it was queued at and its release at the next, then the next step may act.
            case "tap":
            case "key":
                return ReachStep(queuedAt + 2);
            case "press":
            case "release":
                return ReachStep(queuedAt + 1);
            case "drag":
                while (true)
                {
                    if (releaseNext) return ReachStep(queuedAt + 1);
                    double t = s.seconds <= 0 ? 1 : Math.Clamp((Now - startedAt) / s.seconds, 0, 1);
                    var p = Vector2.Lerp(dragFrom, dragTo, (float)t);
                    Queue(Pointer("move", p));
                    if (t >= 1) { Queue(Pointer("release", dragTo)); releaseNext = true; queuedAt = Abs; continue; }
                    if (!ReachStep(Abs + 1)) return false;
                }
            case "keyDown":
            case "keyUp":
                return ReachStep(queuedAt + 1);
            case "waitFrame": return ReachStep(Math.Max(Abs, s.frame));
            case "waitPanel":
                if (at > 0) return false;
                if (game.IsPanelShown(s.text!)) return true;
                if (now >= until) throw Fail(s, $"no \"{s.text}\" panel within {s.timeout} s.");
                return false;
            case "waitUi":
                if (at > 0) return false;
                if (FindUi(s.text!) != null) return true;
                if (now >= until) throw Fail(s, $"no UI element \"{s.text}\" shown within {s.timeout} s.");
                return false;
            case "waitUntil":
            {
                if (at > 0) return false;
                double v;
                try { v = ValuePath.AsNumber(ValuePath.Resolve(game.PathRoot(), s.text!, engine), s.text); }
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
        var paths = s.paths!;
        var values = new object?[paths.Length];
        for (int i = 0; i < values.Length; i++)
        {
            try { values[i] = ValuePath.Resolve(game.PathRoot(), paths[i], engine); }
            catch (ArgumentException ex) { throw Fail(s, ex.Message + "."); }
        }
        engine.trace.Emit("dump", w =>
        {
            w.WriteStartObject("values");
            for (int i = 0; i < values.Length; i++) { w.WritePropertyName(paths[i]); ValuePath.Write(w, values[i]); }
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
                var go = FindUi(t.name!) ?? throw Fail(s, $"unknown UI element \"{t.name}\" (none shown by that name).");
                // FindUi finds only objects with a rect.
                return go.GetComponent<UIRect>()!.GetScreenRect().center;
            }
            default:
            {
                object? v;
                try { v = ValuePath.Resolve(game.PathRoot(), t.name!, engine); }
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
    GameObject? FindUi(string name)
    {
        GameObject? first = null;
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
