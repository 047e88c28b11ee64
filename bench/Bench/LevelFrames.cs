using System.Diagnostics;
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Bench;

/// <summary>
/// Headless cost of whole frames of each level, beside an empty engine frame. A tap goes in every
/// quarter second; one-tap levels end after their tap, so when a panel shows the timed run pauses,
/// the level restarts (untimed) and warms up again before timing goes on. Taps wait for a losing
/// moment: a win takes a photo, and a headless capture waits for its PNG on purpose (repeatable
/// runs), which says nothing about the game's frame cost; the window part times captures.
/// </summary>
public static class LevelFrames
{
    const float Dt = 1f / 120f;
    const int WarmFrames = 240;   // 2 s of game time before timing
    const int TimedFrames = 360;  // 3 s of game time timed per repetition
    const int TapEvery = 30;      // a tap each 0.25 s
    const int FirstTapAt = 30;

    internal sealed class Sample
    {
        public long ticks;
        public int frames;
        public long longest;
        public int taps, restarts, wins, losses;
        public long restartTicks;
        public int reloads;
        public int captureFrames;
    }

    static bool Capturing() => ScreenshotHandler.Exists() && ScreenshotHandler.Instance.processing;

    public static void Run(Report report, int reps)
    {
        var dataDir = Harness.TempDir("levels");
        try
        {
            var floor = Harness.Run(() => EmptyFrameUs(dataDir), warmups: 3, reps: reps);
            var levels = new List<int> { 0, 1, 2 };
            foreach (var name in Extra) { int i = PlayOrder.IndexOf(name); if (i >= 0) levels.Add(i); }
            foreach (int lv in levels)
            {
                var (st, agg, cold) = Measure(lv, dataDir, reps, 1500);
                var name = PlayOrder.Roster[lv].script;
                double wall30 = st.median * 3600 / 1000; // 30 s at 120 frames a second, in ms
                report.Add(new Row("1", $"Headless frame, level {lv} {name} ({TimedFrames} frames at 1/120 s after {WarmFrames} warm-up frames, taps every 0.25 s)",
                    $"{Report.F(st.median, 2)} µs/frame (min {Report.F(st.min, 2)}); 30 s level ≈ {Report.F(wall30, 1)} ms wall",
                    $"empty engine frame {Report.F(floor.median, 3)} µs (min {Report.F(floor.min, 3)})",
                    Report.Ratio(st.median, floor.median), "< 20 µs/frame", Report.Met(st.median < 20)));
                string restarts = agg.restarts == 0 ? "no restarts for a lost level"
                    : $"{agg.restarts} restarts after a lost level (untimed)";
                report.Note($"Level {lv} {name}: over all repetitions {agg.taps} taps, {agg.wins} wins / {agg.losses} losses, {restarts}; " +
                    $"scene reload ≈ {Report.F(Harness.Ms(agg.restartTicks) / Math.Max(1, agg.reloads + agg.restarts), 2)} ms (untimed); " +
                    $"longest single timed frame {Report.F(Harness.Us(agg.longest), 1)} µs; first repetition in a fresh process (cold JIT) {Report.F(cold, 2)} µs/frame.");
            }
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>One level's frames over <paramref name="reps"/> repetitions, in a game of its own.</summary>
    internal static (Stats st, Sample agg, double cold) Measure(int lv, string dataDir, int reps, double warmMs)
    {
        var agg = new Sample();
        double cold = double.NaN;
        using var app = new GameApp(new EngineOptions { dataDir = dataDir, seed = 7 });
        app.engine.log.writer = null;
        LevelMenuManager.currentLevel = lv;
        app.Boot("GamePlay");
        // Long warm-up: each level restart compiles a little, which holds back the tiered
        // JIT's promotions; a game that has run a few seconds runs optimised code.
        var st = Harness.Run(() =>
        {
            var s = Play(app);
            double us = Harness.Us(s.ticks) / s.frames;
            if (double.IsNaN(cold)) cold = us;
            agg.taps += s.taps; agg.restarts += s.restarts; agg.wins += s.wins; agg.losses += s.losses;
            agg.restartTicks += s.restartTicks; agg.reloads++;
            agg.longest = Math.Max(agg.longest, s.longest);
            agg.captureFrames += s.captureFrames;
            return us;
        }, warmups: 5, reps: reps, warmMs: warmMs);
        return (st, agg, cold);
    }

    /// <summary>Busier levels timed beside the first three: seven cars on their paths, a spawner dropping items.</summary>
    static readonly string[] Extra = { "MoveCarTrajectory", "CatchObject" };

    /// <summary>An engine with no scene objects at all: what any frame costs at least.</summary>
    internal static double EmptyFrameUs(string dataDir)
    {
        using var engine = new GameEngine(new EngineOptions { dataDir = dataDir, seed = 7 });
        engine.log.writer = null;
        for (int i = 0; i < WarmFrames; i++) engine.Advance(Dt);
        const int n = 20_000; // long enough to be far above the clock's resolution
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) engine.Advance(Dt);
        return Harness.Us(Stopwatch.GetTimestamp() - t0) / n;
    }

    /// <summary>One repetition: the level starts over (untimed), warms up, then is timed.</summary>
    static Sample Play(GameApp app)
    {
        var s = new Sample();
        var e = app.engine;
        e.scenes.LoadScene(e.scenes.activeScene.buildIndex);
        long l0 = Stopwatch.GetTimestamp();
        e.Advance(Dt);
        s.restartTicks += Stopwatch.GetTimestamp() - l0;
        var centre = new Vector2(e.screenWidth / 2f, e.screenHeight / 2f);
        var end = GameObject.FindObjectOfType<EndLevel>();
        for (int i = 0; i < WarmFrames; i++) e.Advance(Dt);
        Begin(app);
        var safe = LosingMoment(app);
        Harness.Settle();
        int segFrame = 0, nextTap = FirstTapAt;
        while (s.frames < TimedFrames)
        {
            if (segFrame >= nextTap && safe())
            {
                // Press now, release next frame: the input takes one edge a frame.
                e.input.QueuePress(centre);
                e.input.QueueRelease(centre);
                s.taps++;
                nextTap = segFrame + TapEvery;
            }
            bool capturing = Capturing();
            long t0 = Stopwatch.GetTimestamp();
            e.Advance(Dt);
            long dt = Stopwatch.GetTimestamp() - t0;
            segFrame++;
            // A headless capture waits for its PNG; the window part times captures.
            if (capturing || Capturing()) s.captureFrames++;
            else
            {
                s.ticks += dt;
                s.frames++;
                if (dt > s.longest) s.longest = dt;
            }
            bool won = end.winPanel.activeInHierarchy, lost = end.loseLevel.activeInHierarchy;
            if (!won && !lost) continue;
            if (won) s.wins++; else s.losses++;
            if (s.frames >= TimedFrames) break;
            // The level is over: retry it as the panel's button would, off the clock.
            s.restarts++;
            e.scenes.LoadScene(e.scenes.activeScene.buildIndex);
            long r0 = Stopwatch.GetTimestamp();
            e.Advance(Dt);
            s.restartTicks += Stopwatch.GetTimestamp() - r0;
            end = GameObject.FindObjectOfType<EndLevel>();
            for (int i = 0; i < WarmFrames; i++) e.Advance(Dt);
            Begin(app);
            safe = LosingMoment(app);
            Harness.Settle();
            segFrame = 0;
            nextTap = FirstTapAt;
        }
        return s;
    }

    /// <summary>Sets a level going where taps alone would leave it still: all seven cars drive at once.</summary>
    static void Begin(GameApp app)
    {
        if (app.PathRoot() is MoveCarTrajectory m)
            foreach (var car in new CarPath[] { m.object1Follower, m.object2Follower, m.object3Follower, m.object4Follower, m.object5Follower, m.object6Follower, m.object7Follower })
                car.StartMoving();
    }

    /// <summary>True while a tap would lose the level (or can't end it at all).</summary>
    static Func<bool> LosingMoment(GameApp app) => app.PathRoot() switch
    {
        CheckPosition c => () => MathF.Abs(c.knight.transform.position.X) > 0.6f,
        CheckMutilPosition m => () => Outside(m.handLeft) || Outside(m.handRight),
        _ => () => true,
    };

    static bool Outside(GameObject hand)
    {
        float y = hand.transform.position.Y;
        return y < 1.4f || y > 2.6f;
    }
}
