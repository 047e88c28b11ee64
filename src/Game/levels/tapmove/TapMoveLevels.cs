using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.TapMove;

/// <summary>The tap-to-move level: send the tap car across between the laps of the looping car: their art, and their scripts wired to it.</summary>
public static class TapMoveLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("TapToMoveObject", "Tap to cross the road 10 times; mind the red car", CrossingLevel),
        new("TapToMoveObject", "Tap to ferry across 12 times; mind the speedboat", RiverLevel, "TapToMoveObject-river"),
    };

    static readonly Color Asphalt = Color.Hex("#5C6275");
    static readonly Color Glass = Color.Hex("#BDE3F2");

    // The lanes run close to the kerbs and the tap car waits with its nose at the kerb: the first
    // frame of any crossing already puts it in a lane, so a burst of taps, which only ever shows it
    // near either kerb, meets a passing car there as a crossing does. A car coming up its lane
    // drifts up to 0.05 towards the kerb (it turns within 0.1 of the corner), so the waiting car
    // stands clear of that.
    const float LaneY = -0.3f, RoadHalf = 1.05f, LaneX = 0.78f, KerbX = 1.48f;
    /// <summary>Where the road goes under the bridges; the bottom one reaches down to the screen's foot with the hint on it.</summary>
    const float BridgeTop = 2.75f, BridgeBottom = -3.4f;

    /// <summary>A car seen from above, nose up, drawn on its own child so the body can be turned.</summary>
    static void CarArt(LevelKit k, GameObject car, Color paint, float turn)
    {
        var art = k.Art("Sprite", car);
        art.transform.localRotation = turn;
        foreach (var (x, y) in new[] { (-0.22f, -0.2f), (0.22f, -0.2f), (-0.22f, 0.2f), (0.22f, 0.2f) })
            LevelKit.Shape(art, ShapeKind.Rectangle, V(0.1f, 0.18f), Palette.Ink, V(x, y), 0.03f, 0, 9);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.44f, 0.74f), paint, radius: 0.14f, outline: 0.045f, order: 10);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.34f, 0.16f), Glass, V(0, 0.13f), 0.05f, 0.03f, 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.34f, 0.22f), paint.Shade(0.85f), V(0, -0.08f), 0.06f, 0.03f, 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.3f, 0.1f), Glass, V(0, -0.26f), 0.04f, 0.03f, 11);
        LevelKit.Shape(art, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Yellow, V(-0.13f, 0.33f), outline: 0.02f, order: 12);
        LevelKit.Shape(art, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Yellow, V(0.13f, 0.33f), outline: 0.02f, order: 12);
    }

    static void Street(LevelKit k)
    {
        var ground = k.Art("Ground");
        ground.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(7f, 11f), Palette.Green.Shade(0.85f), outline: 0, order: -12);
        foreach (var side in new[] { -1f, 1f })
        {
            LevelKit.Shape(ground, ShapeKind.Rectangle, V(0.5f, 11f), Palette.Crumb, V(side * (RoadHalf + 0.25f), 0), outline: 0, order: -11);
            // The bays the tap car waits in, either side of the crossing.
            LevelKit.Shape(ground, ShapeKind.Rectangle, V(1.1f, 0.75f), Palette.Crumb, V(side * 1.62f, LaneY), 0.12f, 0.03f, -10);
            foreach (var (y, r) in new[] { (2.3f, 0.9f), (-2.6f, 1.0f), (0.9f, 0.6f) })
            {
                LevelKit.Shape(ground, ShapeKind.Circle, V(r, r), Palette.Green.Shade(0.65f), V(side * 2.35f, y * side), outline: 0.04f, order: -9);
                LevelKit.Shape(ground, ShapeKind.Circle, V(r * 0.5f, r * 0.5f), Palette.Green.Shade(0.75f), V(side * 2.3f - 0.06f, y * side + 0.08f), outline: 0, order: -8);
            }
        }

        var road = k.Art("Road");
        road.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(road, ShapeKind.Rectangle, V(2 * RoadHalf, 11f), Asphalt, outline: 0.04f, order: -7);
        for (float y = -4.6f; y < 4.6f; y += 0.8f)
            if (MathF.Abs(y - LaneY) > 0.6f)
                LevelKit.Shape(road, ShapeKind.Rectangle, V(0.06f, 0.4f), Color.White.WithAlpha(0.8f), V(0, y), 0.03f, 0, -6);
        // One way: both lanes run up.
        foreach (var x in new[] { -LaneX, LaneX })
            foreach (var y in new[] { -2.2f, 1.8f })
            {
                LevelKit.Shape(road, ShapeKind.Rectangle, V(0.08f, 0.4f), Color.White.WithAlpha(0.55f), V(x, y - 0.15f), outline: 0, order: -6);
                LevelKit.Poly(road, Color.White.WithAlpha(0.55f), -6, 0, V(x - 0.17f, y + 0.05f), V(x + 0.17f, y + 0.05f), V(x, y + 0.3f));
            }
        for (float x = -RoadHalf + 0.16f; x < RoadHalf - 0.1f; x += 0.27f)
            LevelKit.Shape(road, ShapeKind.Rectangle, V(0.15f, 0.62f), Color.White.WithAlpha(0.85f), V(x, LaneY), outline: 0, order: -6);

        // Bridges over the road under the clock and the hint keep those readable; the car goes
        // under one and comes out from under the other.
        foreach (var (name, y, h) in new[] { ("BridgeTop", BridgeTop + 0.65f, 1.3f), ("BridgeBottom", BridgeBottom - 0.8f, 1.6f) })
        {
            var bridge = k.Art(name);
            bridge.transform.position = new Vector3(0, y, -1);
            LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, h), Palette.Cream, outline: 0, order: 30);
            foreach (var edge in new[] { -1f, 1f })
            {
                LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, 0.08f), Palette.Steel, V(0, edge * (h / 2 - 0.04f)), outline: 0.03f, order: 31);
                LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, 0.06f), Palette.Ink.WithAlpha(0.25f), V(0, edge * (h / 2 + 0.03f)), outline: 0, order: 29);
            }
        }
    }

    public static GameObject CrossingLevel(LevelKit k)
    {
        Street(k);
        // Eight cars round the loop: both lanes pass the crossing together every 0.76 s and leave
        // it clear for 0.59 s, which a crossing's 0.37 s in the lanes fits with 0.22 s to choose
        // from, and ten taps at 12 a second (0.75 s) do not.
        return Crossing(k, "Car", car => CarArt(k, car, Palette.Red, 0), "TapCar", tapCar => CarArt(k, tapCar, Palette.Blue, -90f), moveSpeed: 7f, cars: 8);
    }

    /// <summary>
    /// What the crossing levels share: the looping route, the one that loops (tagged "Ball") with the
    /// traffic behind it, the one each tap sends across, and the script. All are the size of a car,
    /// whatever they are drawn as.
    /// </summary>
    static GameObject Crossing(LevelKit k, string looperName, Action<GameObject> looperArt, string crosserName, Action<GameObject> crosserArt, float moveSpeed, int cars, int countTap = 10)
    {
        // Up the left lane, round out of sight, up the right lane, round again: the car takes the
        // lanes in turn and always drives up where it can be seen, so it never shows reversing.
        const float top = BridgeTop + 0.65f, bottom = BridgeBottom - 0.6f, wide = 3.3f;
        var path = new[] { V(-LaneX, top), V(wide, top), V(wide, bottom), V(LaneX, bottom), V(LaneX, top), V(-wide, top), V(-wide, bottom), V(-LaneX, bottom) };
        var waypoints = new GameObject[path.Length];
        var route = k.Art("Route");
        for (int i = 0; i < path.Length; i++)
        {
            waypoints[i] = k.Art("Waypoint" + i, route);
            waypoints[i].transform.position = new Vector3(path[i].X, path[i].Y, 0);
        }

        // The cars stand evenly round the loop, the first just past the crossing, so the level
        // opens on a gap; an even number puts one in each lane at each pass, the lanes' halves of
        // the loop being the same length.
        float loop = 0;
        for (int i = 0; i < path.Length; i++) loop += Vector2.Distance(path[i], path[(i + 1) % path.Length]);
        float first = loop - (top - (LaneY + FirstClear));
        GameObject Looper(string name, int n)
        {
            var c = k.Art(name);
            c.tag = "Ball";
            // The traffic starts a step ahead: it moves a step after the car the level drives.
            var (at, heading) = OnLoop(path, first - n * loop / cars + (n > 0 ? moveSpeed / 120f : 0));
            c.transform.position = new Vector3(at.X, at.Y, 0);
            looperArt(c);
            c.AddComponent<BoxCollider2D>().size = V(0.44f, 0.74f);
            c.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            if (n > 0) { var t = c.AddComponent<Traffic>(); t.waypoints = waypoints; t.waypointIndex = heading; }
            return c;
        }
        var car = Looper(looperName, 0);
        var traffic = Enumerable.Range(1, cars - 1).Select(n => Looper(looperName + n, n)).ToArray();

        var tapCar = k.Art(crosserName);
        tapCar.transform.position = new Vector3(-KerbX, LaneY, 0);
        crosserArt(tapCar);
        tapCar.AddComponent<BoxCollider2D>().size = V(0.74f, 0.44f);
        var body = tapCar.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // Both cars are moved by code; without this neither would hear of the other.
        body.useFullKinematicContacts = true;

        var script = k.root.AddComponent<TapToMoveObject>();
        script.TapCarScript = tapCar.AddComponent<TapCar>();
        script.Car = car;
        script.TapCar = tapCar;
        script.waypoints = waypoints;
        script.startPosX = -KerbX;
        script.endPosX = KerbX;
        script.moveSpeed = moveSpeed;
        script.countTap = countTap;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        foreach (var t in traffic) t.GetComponent<Traffic>().level = script;
        return k.root;
    }

    /// <summary>How far past the crossing's far edge the first car stands at the start.</summary>
    const float FirstClear = 0.7f;

    /// <summary>The point <paramref name="s"/> along the closed path from its first waypoint, and the waypoint it heads for there.</summary>
    static (Vector2 at, int heading) OnLoop(Vector2[] path, float s)
    {
        float loop = 0;
        for (int i = 0; i < path.Length; i++) loop += Vector2.Distance(path[i], path[(i + 1) % path.Length]);
        s = ((s % loop) + loop) % loop;
        for (int i = 0; ; i = (i + 1) % path.Length)
        {
            var (a, b) = (path[i], path[(i + 1) % path.Length]);
            float len = Vector2.Distance(a, b);
            if (s <= len) return (Vector2.Lerp(a, b, s / len), (i + 1) % path.Length);
            s -= len;
        }
    }

    // River and ferry ------------------------------------------------------------------------------

    static readonly Color River = Color.Hex("#4FB3D9");
    static readonly Color Stone = Color.Hex("#E6DAC3");

    /// <summary>A speedboat seen from above, bow up, on its own child like the cars.</summary>
    static void BoatArt(LevelKit k, GameObject boat)
    {
        var art = k.Art("Sprite", boat);
        LevelKit.Poly(art, Color.White.WithAlpha(0.55f), 9, 0, V(-0.2f, -0.36f), V(0.2f, -0.36f), V(0.34f, -0.62f), V(-0.34f, -0.62f));
        LevelKit.Poly(art, Color.White, 10, 0.045f, V(-0.22f, -0.37f), V(0.22f, -0.37f), V(0.22f, 0.1f), V(0.12f, 0.3f), V(0, 0.37f), V(-0.12f, 0.3f), V(-0.22f, 0.1f));
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.06f, 0.55f), Palette.Red, V(0, -0.05f), 0.03f, 0, 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.32f, 0.1f), Glass, V(0, 0.08f), 0.04f, 0.03f, 12);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.3f, 0.18f), Palette.Red, V(0, -0.12f), 0.05f, 0.03f, 12);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.16f, 0.08f), Palette.Steel, V(0, -0.4f), 0.02f, 0.03f, 11);
    }

    /// <summary>A flat ferry seen from above, its long side along the crossing once turned.</summary>
    static void FerryArt(LevelKit k, GameObject ferry)
    {
        var art = k.Art("Sprite", ferry);
        art.transform.localRotation = -90f;
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.44f, 0.74f), Palette.Wood, radius: 0.06f, outline: 0.045f, order: 10);
        for (int i = -2; i <= 2; i++)
            LevelKit.Shape(art, ShapeKind.Rectangle, V(0.4f, 0.025f), Palette.Wood.Shade(0.75f), V(0, i * 0.13f), outline: 0, order: 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.26f, 0.24f), Palette.Yellow, V(0, 0.05f), 0.04f, 0.03f, 12);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.3f, 0.06f), Palette.Red, V(0, 0.19f), 0.02f, 0.025f, 13);
        foreach (var y in new[] { -0.26f, 0.3f })
            LevelKit.Shape(art, ShapeKind.Circle, V(0.1f, 0.1f), Palette.Red, V(0.14f, y), outline: 0.02f, order: 12);
    }

    static void Riverside(LevelKit k)
    {
        var ground = k.Art("Banks");
        ground.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(7f, 11f), Color.Hex("#8CC084"), outline: 0, order: -12);
        foreach (var side in new[] { -1f, 1f })
        {
            LevelKit.Shape(ground, ShapeKind.Rectangle, V(0.4f, 11f), Palette.Crumb, V(side * (RoadHalf + 0.2f), 0), outline: 0, order: -11);
            // The landing stages the ferry waits at, either side of the crossing.
            LevelKit.Shape(ground, ShapeKind.Rectangle, V(1.1f, 0.8f), Palette.Wood.Shade(0.9f), V(side * 1.62f, LaneY), 0.04f, 0.04f, -10);
            for (int i = 0; i < 4; i++)
                LevelKit.Shape(ground, ShapeKind.Rectangle, V(0.025f, 0.76f), Palette.Wood.Shade(0.7f), V(side * (1.22f + i * 0.27f), LaneY), outline: 0, order: -9);
            foreach (var (y, n) in new[] { (2.0f, 3), (-1.6f, 4), (1.0f, 2), (-2.9f, 3) })
                for (int i = 0; i < n; i++)
                {
                    // Reeds, and the brown heads of the bulrushes.
                    float x = side * (1.75f + i * 0.18f), h = 0.5f + (i % 2) * 0.2f;
                    LevelKit.Shape(ground, ShapeKind.Rectangle, V(0.04f, h), Palette.Green.Shade(0.55f), V(x, y + h / 2), 0.02f, 0, -8).angle = (i - n / 2f) * 6f;
                    LevelKit.Shape(ground, ShapeKind.Ellipse, V(0.08f, 0.2f), Palette.Wood.Shade(0.6f), V(x, y + h), outline: 0.02f, order: -7);
                }
            LevelKit.Shape(ground, ShapeKind.Ellipse, V(0.55f, 0.4f), Palette.Steel, V(side * 2.4f, -0.9f * side - 0.4f), outline: 0.04f, order: -8);
        }

        var water = k.Art("River");
        water.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(water, ShapeKind.Rectangle, V(2 * RoadHalf, 11f), River, outline: 0.04f, order: -7);
        foreach (var (x, y) in new[] { (-0.75f, 2.1f), (0.1f, 1.3f), (0.8f, 2.4f), (-0.2f, -1.4f), (0.7f, -2.1f), (-0.8f, -2.8f), (0.05f, 0.55f), (-0.6f, -0.95f) })
        {
            LevelKit.Shape(water, ShapeKind.Rectangle, V(0.32f, 0.05f), Color.White.WithAlpha(0.6f), V(x, y), 0.025f, 0, -6);
            LevelKit.Shape(water, ShapeKind.Rectangle, V(0.18f, 0.05f), Color.White.WithAlpha(0.6f), V(x + 0.12f, y - 0.12f), 0.025f, 0, -6);
        }
        foreach (var (x, y) in new[] { (-0.92f, 1.5f), (0.93f, -1.9f), (0.9f, 1.1f) })
        {
            LevelKit.Shape(water, ShapeKind.Circle, V(0.22f, 0.22f), Palette.Green.Shade(0.7f), V(x, y), outline: 0.03f, order: -5);
            LevelKit.Shape(water, ShapeKind.Circle, V(0.08f, 0.08f), Palette.Red.Shade(1.1f), V(x + 0.04f, y + 0.03f), outline: 0, order: -4);
        }
        // The cable the ferry runs along.
        LevelKit.Shape(water, ShapeKind.Rectangle, V(2 * RoadHalf + 0.8f, 0.035f), Palette.Ink.WithAlpha(0.6f), V(0, LaneY), outline: 0, order: -5);

        // Stone bridges under the clock and the hint keep those readable; the boat goes under one
        // and comes out from under the other.
        foreach (var (name, y, h) in new[] { ("BridgeTop", BridgeTop + 0.65f, 1.3f), ("BridgeBottom", BridgeBottom - 0.8f, 1.6f) })
        {
            var bridge = k.Art(name);
            bridge.transform.position = new Vector3(0, y, -1);
            LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, h), Stone, outline: 0, order: 30);
            foreach (var edge in new[] { -1f, 1f })
            {
                LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, 0.1f), Stone.Shade(0.8f), V(0, edge * (h / 2 - 0.05f)), outline: 0.03f, order: 31);
                for (float x = -3.2f; x < 3.3f; x += 0.5f)
                    LevelKit.Shape(bridge, ShapeKind.Rectangle, V(0.03f, 0.1f), Stone.Shade(0.6f), V(x, edge * (h / 2 - 0.05f)), outline: 0, order: 32);
                LevelKit.Shape(bridge, ShapeKind.Rectangle, V(7f, 0.06f), Palette.Ink.WithAlpha(0.25f), V(0, edge * (h / 2 + 0.03f)), outline: 0, order: 29);
            }
        }
    }

    public static GameObject RiverLevel(LevelKit k)
    {
        Riverside(k);
        // Faster than the cars and fewer: both lanes pass together every 0.79 s and leave the
        // cable clear for 0.66 s, a crossing's 0.37 s with 0.29 s to choose from, where twelve taps
        // at 12 a second take 0.92 s.
        return Crossing(k, "Speedboat", boat => BoatArt(k, boat), "Ferry", ferry => FerryArt(k, ferry), moveSpeed: 9f, cars: 6, countTap: 12);
    }
}
