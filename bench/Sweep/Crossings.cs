using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Sweep;

/// <summary>
/// What the crossings reward: a burst of taps at a person's pace from any moment of the traffic
/// (it should lose), a player who taps only when the lanes are clear (it should win from every
/// moment), and the first window a single crossing has from the level's start.
/// </summary>
public static class Crossings
{
    public static readonly string[] Levels = { "TapToMoveObject", "TapToMoveObject-river" };
    public static readonly double[] Rates = { 6, 8, 12 };
    public const string Title = "#### Crossings: bursts of taps, a player who waits for a gap, and the first windows";
    /// <summary>Start moments tried, over this many seconds, this far apart.</summary>
    const double Span = 6.4, Every = 0.025;

    sealed class Game : IDisposable
    {
        public readonly GameApp app;
        public readonly TapToMoveObject level;
        public GameEngine engine => app.engine;
        double clock;
        readonly float dt;
        static readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-crossings-" + Environment.ProcessId);

        public Game(string name, float dt)
        {
            this.dt = dt;
            Directory.CreateDirectory(dir);
            app = new GameApp(new EngineOptions { headless = true, dataDir = dir, seed = 7 });
            engine.log.writer = null;
            LevelMenuManager.currentLevel = PlayOrder.IndexOf(name);
            app.Boot("GamePlay");
            Frame();
            level = (TapToMoveObject)app.PathRoot();
        }

        public double now => clock;
        public bool won => app.IsPanelShown("win") || level.tapCount >= level.countTap;
        public bool hit => level.TapCarScript.hasCollided;

        readonly List<(double at, ScriptInput input)> seen = new();

        /// <summary>A tap seen <paramref name="at"/> s from the level's start (a press, the release 20 ms on).</summary>
        public void TapAt(double at)
        {
            var p = new Vector2(270, 700);
            seen.Add((Math.Max(at, clock), new ScriptInput("press", p, default, false)));
            seen.Add((Math.Max(at, clock) + 0.02, new ScriptInput("release", p, default, false)));
            seen.Sort((a, b) => a.at.CompareTo(b.at));
        }

        /// <summary>One frame, handed what was seen within it with its time, as the window host does.</summary>
        public void Frame()
        {
            int n = 0;
            for (; n < seen.Count && seen[n].at <= clock + dt + 1e-9; n++) engine.input.QueueAt(seen[n].at - clock, seen[n].input);
            seen.RemoveRange(0, n);
            engine.Advance(dt);
            clock += dt;
        }

        public void RunTo(double t) { while (clock < t - 1e-9 && !hit) Frame(); }

        /// <summary>True when no car is in the crossing's band now, nor comes into it within <paramref name="ahead"/> s.</summary>
        public bool Clear(double ahead)
        {
            float lane = level.TapCar.transform.position.Y, v = level.moveSpeed, reach = 0.59f + 0.05f;
            foreach (var o in engine.AllObjects())
            {
                if (o.tag != "Ball" || !o.activeInHierarchy) continue;
                var c = o.transform.position;
                // The cars drive up their lanes, coming into them along the foot of the screen
                // under the bridge, where a player who has watched a lap knows they are.
                float toLane = MathF.Abs(c.X) <= 1.1f ? 0 : c.Y < -3.9f ? MathF.Abs(c.X) - 0.78f : float.NaN;
                if (float.IsNaN(toLane) || c.Y > lane + reach) continue;
                if (toLane == 0 && c.Y > lane - reach) return false;
                if ((toLane + lane - reach - c.Y) / v < ahead) return false;
            }
            return true;
        }

        public void Dispose() { app.Dispose(); }
    }

    static string Outcome(Game g, double until)
    {
        g.RunTo(until);
        return g.won ? "win" : "lose";
    }

    /// <summary>Taps at an even beat from a moment: the share of moments it wins from.</summary>
    static double Mash(string level, float dt, double rate)
    {
        int won = 0, tried = 0;
        for (double s = 0; s < Span; s += Every)
        {
            using var g = new Game(level, dt);
            int n = g.level.countTap;
            for (int i = 0; i < n; i++) g.TapAt(s + i / rate);
            // The taps go in as their frames come.
            tried++;
            if (Outcome(g, s + n / rate + 0.5) == "win") won++;
        }
        return (double)won / tried;
    }

    /// <summary>A player who starts at a moment and taps whenever the lanes are clear for a whole crossing.</summary>
    static double Watcher(string level, float dt)
    {
        int won = 0, tried = 0;
        for (double s = 0; s < Span; s += Every)
        {
            using var g = new Game(level, dt);
            g.RunTo(s);
            double last = -1;
            while (!g.hit && !g.won && g.now < s + 25)
            {
                if (g.now - last >= 0.42 && g.Clear(0.42)) { g.TapAt(g.now); last = g.now; }
                g.Frame();
            }
            g.RunTo(g.now + 0.5);
            tried++;
            if (g.won && !g.hit) won++;
        }
        return (double)won / tried;
    }

    /// <summary>The moments from the level's start at which one crossing gets over unhit, as windows (start, length).</summary>
    static List<(double from, double length)> Windows(string level, float dt, double upTo)
    {
        var safe = new List<(double t, bool ok)>();
        for (double t = 0; t < upTo; t += 0.005)
        {
            using var g = new Game(level, dt);
            g.TapAt(t);
            g.RunTo(t + 0.5);
            safe.Add((t, !g.hit));
        }
        var list = new List<(double, double)>();
        for (int i = 0; i < safe.Count; i++)
        {
            if (!safe[i].ok) continue;
            int j = i;
            while (j + 1 < safe.Count && safe[j + 1].ok) j++;
            // Open at the end of the sweep: not a whole window.
            if (j + 1 < safe.Count) list.Add((safe[i].t, safe[j].t - safe[i].t + 0.005));
            i = j;
        }
        return list;
    }

    /// <summary>The table, a row a crossing and frame rate.</summary>
    public static string Table(IEnumerable<int> fpsList)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(Title).AppendLine();
        sb.AppendLine("| level | fps | " + string.Join(" | ", Rates.Select(r => $"a burst at {r:0} taps/s wins")) + " | tapping when the lanes are clear wins | one crossing's windows in the first 3 s (ms `@` s) |");
        sb.AppendLine("|---|---|" + string.Concat(Rates.Select(_ => "---|")) + "---|---|");
        foreach (var level in Levels)
            foreach (var fps in fpsList)
            {
                float dt = 1f / fps;
                var mash = Rates.Select(r => $"{100 * Mash(level, dt, r):0} %");
                var windows = Windows(level, dt, 3);
                var w = string.Join(", ", windows.Select(x => $"{x.length * 1000:0} @{x.from:0.00}"));
                sb.AppendLine($"| {level} | {fps} | {string.Join(" | ", mash)} | {100 * Watcher(level, dt):0} % | {w} |");
            }
        sb.AppendLine().AppendLine($"Start moments every {Every * 1000:0} ms over {Span} s; a burst is the level's count of taps at an even beat. " +
            "The waiting player taps at a frame when no car is in the crossing's band nor reaches it within 0.42 s.");
        return sb.ToString();
    }
}
