using System.Diagnostics;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace TapTrials.Bench;

/// <summary>
/// The sticks level made to drop 10, 100, 300 and 1,000 items in one frame, as its spawner drops them (random x in
/// the band, at the drop height, a template by weight), timed as whole engine frames. Beside it,
/// Aether alone with the same bodies (same shapes, densities, friction, fixed rotation, no
/// gravity), moved down by the same amount each step as the items' scripts move them, and
/// removed below the screen as they are. The catcher is moved aside so no contact ends the level.
/// </summary>
public static class CatchDrop
{
    static readonly int[] Counts = { 10, 100, 300, 1000 };
    const int Frames = 240; // 2 s: the items fall 10 units, from the drop height to just above the floor
    const float Step = 1f / 120f;
    const float Floor = -5.5f;

    sealed record Drop(Vector3 pos, Collider2D collider, float speed);

    public static void Run(Report report, int reps)
    {
        int level = PlayOrder.IndexOf("CatchObject");
        if (level < 0)
        {
            report.Add(new Row("3", "Catch level, items dropped at once", "skipped: no catch level in the roster", "", "", "", "n/a"));
            return;
        }
        var dataDir = Harness.TempDir("catch");
        try
        {
            var perItem = new List<(int n, double us)>();
            foreach (int items in Counts)
            {
                List<Drop> drops = null;
                var whole = new List<double>();
                // What the items add: the same level's frame with none dropped is taken off, each time,
                // so the level's own work (its spawner, its clock, its UI) is not laid at the physics' door.
                var (game, raw) = Harness.RunPair(
                    () =>
                    {
                        var (us, s) = EngineSide(dataDir, level, items);
                        drops ??= s;
                        whole.Add(us);
                        return us - EngineSide(dataDir, level, 0).us;
                    },
                    () => AetherSide(drops ?? EngineSide(dataDir, level, items).drops),
                    warmups: 2, reps: Math.Max(3, items >= 1000 ? reps / 3 : reps));
                perItem.Add((items, game.median / items));
                report.Add(new Row("3", $"Catch level (sticks) made to drop {items:N0} items in one frame: what they add to its whole engine.Frame(1/120) × {Frames}, over the same level with none",
                    $"{Report.F(game.median, 1)} µs/frame (min {Report.F(game.min, 1)}); whole frame {Report.F(Stats.Of(whole).median, 1)} µs",
                    $"Aether World.Step alone on the same bodies, moved the same way {Report.F(raw.median, 1)} µs/step (min {Report.F(raw.min, 1)})",
                    Report.Ratio(game.median, raw.median), "≤ 1.2×", Report.Met(game.median <= raw.median * 1.2)));
            }
            // Linear in N: the cost per item at the most items is no more than twice that at 100.
            double at100 = perItem.First(p => p.n == 100).us, atMost = perItem[^1].us;
            report.Note($"Catch level, cost per item and frame: {string.Join(", ", perItem.Select(p => $"{p.n:N0} items {Report.F(p.us, 2)} µs"))}; " +
                $"at {perItem[^1].n:N0} items {Report.F(atMost / at100, 2)}× the cost per item at 100 (linear in N: ≤ 2×, {(atMost <= 2 * at100 ? "met" : "not met")}).");
        }
        finally { Harness.TryDelete(dataDir); }
    }

    static (double us, List<Drop> drops) EngineSide(string dataDir, int level, int items)
    {
        using var app = new GameApp(new EngineOptions { dataDir = dataDir, seed = 7, fixedStep = Step });
        app.engine.log.writer = null;
        LevelMenuManager.currentLevel = level;
        app.Boot("GamePlay");
        app.engine.Frame(Step);
        var script = (CatchObject)app.PathRoot();
        script.enabled = false;
        var catcher = script.catcher.transform;
        catcher.position = new Vector3(50, catcher.position.Y, 0);
        var spawner = script.itemSpawn.GetComponent<ItemSpawner>();
        spawner.canSpawnItems = false;
        var drops = new List<Drop>();
        for (int i = 0; i < items; i++)
        {
            var x = Rand.Range(-1.5f, 1.5f);
            var go = GameObject.Instantiate(spawner.GetWeightedRandomPrefab(), new Vector3(x, 5.5f, 0), 0f, spawner.transform);
            drops.Add(new Drop(go.transform.position, go.GetComponent<Collider2D>(), go.GetComponent<FallingItem>().speed));
        }
        app.engine.Frame(Step); // the bodies are built in this frame's step
        Harness.Settle();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) app.engine.Frame(Step);
        long ticks = Stopwatch.GetTimestamp() - t0;
        return (Harness.Us(ticks) / Frames, drops);
    }

    static double AetherSide(List<Drop> drops)
    {
        var world = new World(new AVec(0, -9.81f));
        var bodies = new List<(Body body, float speed)>();
        foreach (var s in drops)
        {
            var b = world.CreateBody(new AVec(s.pos.X, s.pos.Y), 0f, BodyType.Dynamic);
            Fixture f = s.collider switch
            {
                BoxCollider2D box => b.CreatePolygon(PolygonTools.CreateRectangle(box.size.X / 2, box.size.Y / 2, new AVec(box.offset.X, box.offset.Y), 0f), box.density),
                CircleCollider2D c => b.CreateCircle(c.radius, c.density, new AVec(c.offset.X, c.offset.Y)),
                _ => throw new InvalidOperationException("an item without a box or circle"),
            };
            f.Friction = s.collider.friction;
            f.CollisionCategories = (Category)s.collider.collisionCategories;
            f.CollidesWith = (Category)s.collider.collidesWith;
            f.Restitution = s.collider.bounciness;
            b.IgnoreGravity = true;
            b.FixedRotation = true;
            bodies.Add((b, s.speed));
        }
        world.Step(Step);
        Harness.Settle();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            for (int k = bodies.Count - 1; k >= 0; k--)
            {
                var (b, speed) = bodies[k];
                var p = b.Position;
                p.Y -= speed * Step;
                if (p.Y < Floor) { world.Remove(b); bodies.RemoveAt(k); continue; }
                b.SetTransform(p, 0f);
            }
            world.Step(Step);
        }
        return Harness.Us(Stopwatch.GetTimestamp() - t0) / Frames;
    }
}
