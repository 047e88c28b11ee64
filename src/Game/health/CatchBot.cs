using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Health;

/// <summary>
/// A player of the catch levels, through the finger as a person plays: it holds the catcher and
/// slides it, at most <see cref="speed"/> world units a second, under the good item that lands
/// first among those it can still reach without meeting a bad one on the way, and out of the way
/// of bad ones when there is none. With a <see cref="reaction"/> it goes where it would have chosen
/// that long before: a player acts on what they saw a moment ago. The tests and the sweep both play it.
/// </summary>
public sealed class CatchBot
{
    readonly GameEngine engine;
    readonly Transform catcher, spawn;
    readonly float halfWidth, top, bottom, xMin, xMax;
    public float speed = 8f;
    /// <summary>Seconds from seeing the items to the finger acting on it; 0 acts at once.</summary>
    public float reaction;
    float finger, clock;
    bool holding;
    readonly List<(float at, float to)> seen = new();

    /// <summary>The human-like player: a reaction of 0.3 s (about the crowd's mean) and a finger of 4.5 units a second, the catcher's whole range in two thirds of a second.</summary>
    public static CatchBot Human(GameEngine engine, CatchLevel level) => new(engine, level) { reaction = 0.3f, speed = 4.5f };

    /// <summary>
    /// One play of the catch level at roster index <paramref name="level"/> in <paramref name="app"/>, from the
    /// gameplay scene booted afresh, at the level's own countdown or at the shortest a gauntlet round
    /// gives it (<paramref name="floor"/>); true for a win.
    /// </summary>
    public static bool Wins(GameApp app, int level, int seed, bool floor, bool human, float dt)
    {
        app.engine.Reseed(seed);
        LevelMenuManager.currentLevel = level;
        app.Boot("GamePlay");
        app.engine.Advance(dt);
        var c = (CatchLevel)app.PathRoot();
        if (floor) GauntletRun.Shorten(c.gameObject, round: 1000);
        var bot = human ? Human(app.engine, c) : new CatchBot(app.engine, c);
        for (int i = 0; i < 40 / dt && c.readout == null; i++)
        {
            bot.Step(dt);
            app.engine.Advance(dt);
        }
        return c.readout != null && c.objectCatched >= c.objectTarget;
    }

    public CatchBot(GameEngine engine, CatchLevel level) : this(engine, level.catcher, level.itemSpawn, level.xMin, level.xMax) { }

    public CatchBot(GameEngine engine, GameObject catcher, GameObject spawn, float xMin, float xMax)
    {
        this.engine = engine;
        this.catcher = catcher.transform;
        this.spawn = spawn.transform;
        var box = catcher.GetComponent<BoxCollider2D>();
        halfWidth = box.size.X / 2;
        top = box.offset.Y + box.size.Y / 2;
        bottom = box.offset.Y - box.size.Y / 2;
        (this.xMin, this.xMax) = (xMin, xMax);
    }

    readonly record struct Falling(float x, float halfWidth, float landsIn, float leavesIn, bool good);

    List<Falling> Items()
    {
        var list = new List<Falling>();
        float cy = catcher.position.Y;
        foreach (var t in spawn.Children)
        {
            var f = t.gameObject.GetComponent<FallingItem>();
            if (f == null || !t.gameObject.activeInHierarchy) continue;
            float hw, hh;
            if (t.gameObject.GetComponent<BoxCollider2D>() is { } b) { hw = b.size.X / 2; hh = b.size.Y / 2; }
            else { var c = t.gameObject.GetComponent<CircleCollider2D>(); hw = hh = c.radius; }
            var p = t.position;
            float landsIn = (p.Y - hh - (cy + top)) / f.speed, leavesIn = (p.Y + hh - (cy + bottom)) / f.speed;
            if (leavesIn < 0) continue;
            list.Add(new Falling(p.X, hw, landsIn, leavesIn, t.gameObject.CompareTag("Item")));
        }
        return list;
    }

    /// <summary>Where the catcher stands <paramref name="t"/> s on, going straight for <paramref name="to"/>.</summary>
    float At(float from, float to, float t) => from + Math.Clamp(to - from, -speed * t, speed * t);

    bool Safe(float from, float to, List<Falling> items, float horizon)
    {
        foreach (var i in items)
        {
            if (i.good || i.landsIn > horizon) continue;
            for (float t = Math.Max(0, i.landsIn); t <= i.leavesIn; t += 0.01f)
                if (MathF.Abs(At(from, to, t) - i.x) < halfWidth + i.halfWidth + 0.1f) return false;
        }
        return true;
    }

    float Choose()
    {
        float x = catcher.position.X;
        var items = Items();
        foreach (var g in items.Where(i => i.good && i.landsIn >= 0).OrderBy(i => i.landsIn))
        {
            // Under it, as little off the middle as it needs.
            float reach = halfWidth + g.halfWidth - 0.08f;
            float to = Math.Clamp(Math.Clamp(x, g.x - reach, g.x + reach), xMin, xMax);
            if (MathF.Abs(to - g.x) > reach || MathF.Abs(to - x) > speed * g.landsIn) continue;
            if (Safe(x, to, items, g.landsIn + 0.6f)) return to;
        }
        // Nothing to catch safely: the nearest place clear of what falls in the next second.
        float best = x, bestDistance = float.MaxValue;
        for (float to = xMin; to <= xMax + 1e-4f; to += 0.05f)
            if (MathF.Abs(to - x) < bestDistance && Safe(x, to, items, 1f)) (best, bestDistance) = (to, MathF.Abs(to - x));
        return best;
    }

    /// <summary>Before each step: holds the catcher, then slides the finger a step towards where it wants the catcher.</summary>
    public void Step(float dt)
    {
        var cam = Camera.main;
        float cy = catcher.position.Y;
        if (!holding)
        {
            finger = catcher.position.X;
            var s = cam.WorldToScreenPoint(new Vector3(finger, cy, 0));
            engine.input.QueuePress(new Vector2(s.X, s.Y));
            holding = true;
            return;
        }
        float x = catcher.position.X, to = Choose();
        clock += dt;
        if (reaction > 0)
        {
            // What it chose a reaction ago, from what it saw then.
            seen.Add((clock, to));
            float then = clock - reaction + dt / 2;
            int drop = 0;
            while (drop + 1 < seen.Count && seen[drop + 1].at <= then) drop++;
            seen.RemoveRange(0, drop);
            // Before its first reaction has passed it stays where it is.
            to = seen[0].at <= then ? seen[0].to : x;
        }
        finger += Math.Clamp(to - x, -speed * dt, speed * dt);
        var p = cam.WorldToScreenPoint(new Vector3(finger, cy, 0));
        engine.input.MovePointer(new Vector2(p.X, p.Y));
    }
}
