using System.Numerics;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// The same input at the same times gives the same game at 30, 60 and 120 frames a second: the
/// same panels on the same step, with the same read-out. The inputs come from every shipped play
/// script (as it played at 120) and from random attempts at every level; at the lower rates the
/// host hands them in with their times, as the window does, several to a frame.
/// </summary>
public class FrameRateTests
{
    const float Step = 1f / 120f;
    static readonly int[] Rates = { 60, 30 };

    /// <summary>An input and the step (counted from 1) it reached the game at.</summary>
    sealed class Taken : IInputObserver
    {
        public readonly List<(long step, ScriptInput input)> inputs = new();
        readonly GameEngine engine;
        public Taken(GameEngine engine) => this.engine = engine;
        void Add(ScriptInput i) => inputs.Add((engine.frameCount + 1, i));
        public void Pointer(bool? down, Vector2 at) => Add(new(down switch { true => "press", false => "release", null => "move" }, at, default, false));
        public void KeyEdge(Key key, bool down) => Add(new(down ? "keyDown" : "keyUp", default, key, false));
        public void Focus(bool focused) => Add(new("focus", default, default, focused));
        public void Hidden(bool hidden) => Add(new("hidden", default, default, hidden));
        public void Wheel(float notches) => Add(new("wheel", new Vector2(notches, 0), default, false));
    }

    /// <summary>What a run ended on: each panel with its step and read-out, in order.</summary>
    sealed record Outcome(List<(string panel, long step, string readout)> panels)
    {
        public override string ToString() => string.Join("; ", panels.Select(p => $"{p.panel}@{p.step} \"{p.readout}\""));
    }

    sealed class Play : IDisposable
    {
        public readonly GameApp app;
        public readonly string dir;
        public readonly List<(string panel, long step, string readout)> panels = new();
        public GameEngine engine => app.engine;

        public Play(string dir)
        {
            this.dir = dir;
            app = new GameApp(new EngineOptions { headless = true, dataDir = dir, seed = 7 });
            engine.log.writer = null;
            engine.trace.AddSink(line =>
            {
                if (!line.Contains("\"type\":\"panel_shown\"", StringComparison.Ordinal)) return;
                using var doc = JsonDocument.Parse(line);
                using var readout = JsonDocument.Parse(GoldenTraceTests.Readout(app));
                panels.Add((doc.RootElement.GetProperty("panel").GetString(), engine.frameCount, readout.RootElement.GetProperty("text").GetString()));
            });
        }

        public void Dispose() => app.Dispose();
    }

    static string Fresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-rates-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Hands each input in with its time in the frame that takes it, as the window host does, and runs the frames.</summary>
    static void Feed(GameEngine e, float dt, long until, IReadOnlyList<(double at, ScriptInput input)> inputs, Func<bool> done = null)
    {
        int next = 0;
        double start = 0;
        while (e.frameCount < until && !(done?.Invoke() ?? false))
        {
            for (; next < inputs.Count && inputs[next].at <= start + dt + 1e-9; next++)
                e.input.QueueAt(inputs[next].at - start, inputs[next].input);
            e.Advance(dt);
            start += dt;
        }
    }

    // Shipped scripts ------------------------------------------------------------------------------

    public static IEnumerable<object[]> Scripts() =>
        GoldenTraceTests.Runs().Select(r => (string)r[0]).Distinct().Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_s_inputs_at_their_times_end_the_same_at_every_rate(string script)
    {
        var root = GameRun.RepoRoot();
        var dir = Fresh();
        try
        {
            // The settings kept are checked after the run that sets them, in the same folder.
            if (script == "settings-kept.json") GoldenTraceTests.Play("settings-toggle.json", 120, dir, null);
            PlayScript s;
            List<(long step, ScriptInput input)> taken;
            Outcome first;
            long steps;
            using (var p = new Play(dir))
            {
                s = PlayScript.Load(Path.Combine(root, "scripts", script), p.engine.scenes, p.app);
                var seen = new Taken(p.engine);
                // Before the scene wakes: a replay's director hands its own inputs past it.
                p.engine.input.observer = seen;
                Boot(p, s);
                var runner = new ScriptRunner(p.engine, s, p.app);
                for (int n = 0; runner.BeforeFrame() && n < 120 * 300; n++) p.engine.Advance(Step);
                taken = seen.inputs;
                first = new Outcome(p.panels);
                steps = p.engine.frameCount;
            }
            foreach (var fps in Rates)
            {
                var again = Fresh();
                try
                {
                    if (script == "settings-kept.json") GoldenTraceTests.Play("settings-toggle.json", 120, again, null);
                    using var p = new Play(again);
                    Boot(p, PlayScript.Load(Path.Combine(root, "scripts", script), p.engine.scenes, p.app));
                    // An input taken before step k is handed in halfway through the step before it.
                    Feed(p.engine, 1f / fps, steps, taken.Select(t => ((t.step - 0.5) * Step, t.input)).ToList());
                    AssertSame(first, new Outcome(p.panels), $"{script} at {fps} fps");
                }
                finally { Delete(again); }
            }
        }
        finally { Delete(dir); }
    }

    static void Boot(Play p, PlayScript s)
    {
        ScriptRunner.ApplySetup(p.engine, s, p.app);
        if (s.seed is int seed) p.engine.Reseed(seed);
        if (s.startScene != null) p.app.Boot(s.startScene);
        else p.app.Boot(s.startIndex ?? 0);
    }

    static void AssertSame(Outcome expected, Outcome actual, string what)
    {
        bool same = expected.panels.Count == actual.panels.Count;
        for (int i = 0; same && i < expected.panels.Count; i++)
        {
            var (a, b) = (expected.panels[i], actual.panels[i]);
            same = a.panel == b.panel && Math.Abs(a.step - b.step) <= 1 && a.readout == b.readout;
        }
        Assert.True(same, $"{what}: {actual}; at 120 fps: {expected}");
    }

    static void Delete(string dir) { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Random attempts --------------------------------------------------------------------------------

    /// <summary>Taps, holds and drags at random times over the first eight seconds of a level.</summary>
    static List<(double at, ScriptInput input)> Attempt(int level, int seed)
    {
        var rng = new Random(seed * 7919 + level);
        var list = new List<(double, ScriptInput)>();
        Vector2 Field() => new(rng.Next(20, 520), rng.Next(170, 880));
        static ScriptInput P(string kind, Vector2 p) => new(kind, p, default, false);
        double t = 0.2 + rng.NextDouble() * 0.8;
        while (t < 8)
        {
            var p = Field();
            switch (rng.Next(3))
            {
                case 0:
                    list.Add((t, P("press", p)));
                    list.Add((t += 0.02 + rng.NextDouble() * 0.06, P("release", p)));
                    break;
                case 1:
                    list.Add((t, P("press", p)));
                    list.Add((t += 0.1 + rng.NextDouble() * 1.4, P("release", p)));
                    break;
                default:
                    var to = Field();
                    list.Add((t, P("press", p)));
                    int n = rng.Next(4, 30);
                    for (int k = 1; k <= n; k++) list.Add((t += 0.015 + rng.NextDouble() * 0.03, P("move", Vector2.Lerp(p, to, k / (float)n))));
                    list.Add((t += 0.01, P("release", to)));
                    break;
            }
            t += 0.05 + rng.NextDouble() * 0.7;
        }
        return list;
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, PlayOrder.Roster.Count).Select(i => new object[] { PlayOrder.Roster[i].name });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_attempts_end_the_same_at_every_rate(string level)
    {
        int index = PlayOrder.IndexOf(level);
        for (int seed = 1; seed <= 3; seed++)
        {
            var inputs = Attempt(index, seed);
            Outcome first = null;
            foreach (var fps in new[] { 120, 60, 30 })
            {
                var dir = Fresh();
                try
                {
                    using var p = new Play(dir);
                    LevelMenuManager.currentLevel = index;
                    p.app.Boot("GamePlay");
                    // Until the first panel, or 40 s (every level's countdown has run out by then).
                    Feed(p.engine, 1f / fps, 40 * 120, inputs, () => p.panels.Count > 0);
                    var o = new Outcome(p.panels);
                    Assert.NotEmpty(o.panels);
                    if (first == null) first = o;
                    else AssertSame(first, o, $"{level} seed {seed} at {fps} fps");
                }
                finally { Delete(dir); }
            }
        }
    }
}
