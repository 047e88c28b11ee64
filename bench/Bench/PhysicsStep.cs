/*
 * Measures what the engine's physics wrapper costs over bare Aether by simulating one pile of
 * falling bodies on both sides and comparing the median time per step. Run pairs EngineSide, and
 * then EngineFrameSide, with AetherSide and reports a row for each pair. Both scene builders place
 * body i at Spot(i) and shape it by IsBox(i), so the timings cover the same work and end positions
 * can be compared index by index. MaxDiff turns those positions into a note that shows whether the
 * two scenes matched, so a change to one builder must be mirrored in the other.
 */
using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using TapTrials.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace TapTrials.Bench;

/// <summary>
/// The physics wrapper beside Aether alone: 200 boxes and circles fall onto a static ground, the
/// same bodies in the same order with the same settings, stepped at 1/120 s the same number of
/// times. The first step is left out on both sides (the engine builds its bodies in it).
/// </summary>
public static class PhysicsStep
{
    const int Bodies = 200, Columns = 20;
    const int Steps = 360; // 3 s: the fall, the landing and the pile settling
    const float Step = 1f / 120f;
    /// <summary>
    /// Box is a full side and Radius is half of it, so both shapes are 0.4 wide. The engine's
    /// collider takes the full side, while Aether's CreateRectangle takes half extents and gets Box
    /// / 2.
    /// </summary>
    const float Box = 0.4f, Radius = 0.2f;
    const float Friction = 0.4f, AngularDamping = 0.05f;
    /// <summary>
    /// Only the plain Aether world is handed this gravity and the friction above. The engine side
    /// runs on its own settings for them, so a mismatch appears as a position difference in the
    /// note.
    /// </summary>
    static readonly AVec Gravity = new(0, -9.81f);

    /// <summary>
    /// Body 0 starts at (-5.7, 1), body 19 at (5.7, 1), body 20 opens the next row at (-5.4, 1.6)
    /// and body 199 sits at (6, 6.4). That keeps the pile above the ground, whose top is y = 0 and
    /// which spans x from -10 to 10.
    /// </summary>
    static System.Numerics.Vector2 Spot(int i)
    {
        int col = i % Columns, row = i / Columns;
        // Odd rows sit half a gap over, so the pile topples instead of stacking in columns.
        return new System.Numerics.Vector2(-5.7f + col * 0.6f + (row & 1) * 0.3f, 1f + row * 0.6f);
    }

    /// <summary>
    /// Columns is even, so i has the parity of its column: boxes and circles alternate along a row
    /// and each column holds one shape.
    /// </summary>
    static bool IsBox(int i) => (i & 1) == 0;

    public static void Run(Report report, int reps)
    {
        var dataDir = Harness.TempDir("physics");
        try
        {
            double maxDiff = 0;
            // The end positions of one plain run, whose time is dropped, are what each paired
            // engine run is held against; maxDiff keeps the worst gap of them all.
            var reference = AetherSide().pos;
            var (wrap, raw) = Harness.RunPair(
                () => { var (us, pos) = EngineSide(dataDir); maxDiff = Math.Max(maxDiff, MaxDiff(pos, reference)); return us; },
                () => AetherSide().us,
                warmups: 2, reps: reps);
            // The same again through whole engine frames, with its own interleaved Aether runs.
            var (viaFrame, raw2) = Harness.RunPair(() => EngineFrameSide(dataDir), () => AetherSide().us, warmups: 2, reps: Math.Max(3, reps / 2));
            report.Add(new Row("3", $"Physics step, {Bodies} dynamic boxes/circles onto a static ground, internal PhysicsWorld.Step ({Steps} steps of 1/120 s)",
                $"{Report.F(wrap.median, 1)} µs/step (min {Report.F(wrap.min, 1)})",
                $"Aether World.Step alone {Report.F(raw.median, 1)} µs/step (min {Report.F(raw.min, 1)})",
                Report.Ratio(wrap.median, raw.median), "≤ 1.2×", Report.Met(wrap.median <= raw.median * 1.2)));
            report.Add(new Row("3", "… same scene driven by engine.Frame(1/120), one step a frame (only physics objects in the scene)",
                $"{Report.F(viaFrame.median, 1)} µs/frame (min {Report.F(viaFrame.min, 1)})",
                $"Aether World.Step alone {Report.F(raw2.median, 1)} µs/step (min {Report.F(raw2.min, 1)})",
                Report.Ratio(viaFrame.median, raw2.median), "(≤ 1.2×)", Report.Met(viaFrame.median <= raw2.median * 1.2)));
            report.Note($"Physics: both sides end with the same body positions to within {maxDiff:G3} world units (0 means the wrapper feeds Aether exactly what the plain world gets).");
        }
        finally { Harness.TryDelete(dataDir); }
    }

    /// <summary>
    /// Largest gap on either axis, not a distance. Both arrays must follow body order, and a NaN
    /// position carries through Math.Max into the result.
    /// </summary>
    static double MaxDiff(AVec[] a, AVec[] b)
    {
        double d = 0;
        for (int i = 0; i < a.Length; i++) d = Math.Max(d, Math.Max(Math.Abs(a[i].X - b[i].X), Math.Abs(a[i].Y - b[i].Y)));
        return d;
    }

    // The engine side ---------------------------------------------------------------------------

    static GameEngine BuildEngine(string dataDir, List<Rigidbody2D> bodies)
    {
        // The fixed step equals the time passed to Frame in EngineFrameSide, which is what makes
        // one frame there amount to one physics step.
        var engine = new GameEngine(new EngineOptions { dataDir = dataDir, seed = 7, fixedStep = Step });
        engine.log.writer = null;
        engine.scenes.Register(new SceneDefinition("Pile", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider2D>().size = new System.Numerics.Vector2(20, 1);
            for (int i = 0; i < Bodies; i++)
            {
                var go = new GameObject("b" + i);
                var p = Spot(i);
                go.transform.position = new Vector3(p.X, p.Y, 0);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.angularDamping = AngularDamping;
                if (IsBox(i)) go.AddComponent<BoxCollider2D>().size = new System.Numerics.Vector2(Box, Box);
                else go.AddComponent<CircleCollider2D>().radius = Radius;
                // The list is filled when the scene is built, in index order, so bodies[i] lines
                // up with the plain world's body i.
                bodies.Add(rb);
            }
        }));
        engine.Boot(0);
        return engine;
    }

    static (double us, AVec[] pos) EngineSide(string dataDir)
    {
        var bodies = new List<Rigidbody2D>();
        using var engine = BuildEngine(dataDir, bodies);
        var physics = engine.physics;
        physics.Step(Step); // builds the bodies
        Harness.Settle();
        // The count is compared after the loop: a wrapper that skipped or doubled a step would
        // make the time per step meaningless, so the run throws instead.
        int before = physics.stepCount;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) physics.Step(Step);
        long ticks = Stopwatch.GetTimestamp() - t0;
        if (physics.stepCount - before != Steps) throw new InvalidOperationException($"PhysicsWorld.Step took {physics.stepCount - before} steps for {Steps} calls.");
        return (Harness.Us(ticks) / Steps, bodies.Select(b => b.body.Position).ToArray());
    }

    /// <summary>
    /// Returns a time only; the position check rests on EngineSide. The first frame goes by before
    /// the clock starts, like the first step on the other sides.
    /// </summary>
    static double EngineFrameSide(string dataDir)
    {
        var bodies = new List<Rigidbody2D>();
        using var engine = BuildEngine(dataDir, bodies);
        engine.Frame(Step);
        Harness.Settle();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) engine.Frame(Step);
        return Harness.Us(Stopwatch.GetTimestamp() - t0) / Steps;
    }

    // Aether alone ------------------------------------------------------------------------------

    static (double us, AVec[] pos) AetherSide()
    {
        var world = new World(Gravity);
        // Centred at y = -0.5 with half extents 10 and 0.5, this is the same 20 by 1 slab as the
        // engine's ground.
        var ground = world.CreateBody(new AVec(0, -0.5f), 0f, BodyType.Static);
        Configure(ground.CreatePolygon(PolygonTools.CreateRectangle(10f, 0.5f, AVec.Zero, 0f), 1f));
        var bodies = new Body[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var p = Spot(i);
            var b = world.CreateBody(new AVec(p.X, p.Y), 0f, BodyType.Dynamic);
            if (IsBox(i)) Configure(b.CreatePolygon(PolygonTools.CreateRectangle(Box / 2, Box / 2, AVec.Zero, 0f), 1f));
            else Configure(b.CreateCircle(Radius, 1f, AVec.Zero));
            b.AngularDamping = AngularDamping;
            bodies[i] = b;
        }
        // Untimed, but it must stay: each side takes 1 + 360 steps in all, and end positions are
        // only comparable after equal counts.
        world.Step(Step);
        Harness.Settle();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) world.Step(Step);
        long ticks = Stopwatch.GetTimestamp() - t0;
        return (Harness.Us(ticks) / Steps, bodies.Select(b => b.Position).ToArray());
    }

    static void Configure(Fixture f) { f.Friction = Friction; f.Restitution = 0f; }
}
