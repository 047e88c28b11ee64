using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The tap-to-move level: send the tap car across between the laps of the looping car: their art, and their scripts wired to it.</summary>
public static class TapMoveLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("TapToMoveObject", "Tap to cross the road 10 times; mind the red car", CrossingLevel),
    };

    static readonly Color Asphalt = Color.Hex("#5C6275");
    static readonly Color Glass = Color.Hex("#BDE3F2");

    const float LaneY = -0.3f, RoadHalf = 1.05f, LaneX = 0.55f;
    /// <summary>Where the road goes under the bridges.</summary>
    const float BridgeTop = 2.75f, BridgeBottom = -3.85f;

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
        foreach (var (name, y, h) in new[] { ("BridgeTop", BridgeTop + 0.65f, 1.3f), ("BridgeBottom", BridgeBottom - 0.6f, 1.2f) })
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

        var car = k.Art("Car");
        car.tag = "Ball";
        car.transform.position = new Vector3(-LaneX, bottom + 0.4f, 0);
        CarArt(k, car, Palette.Red, 0);
        car.AddComponent<BoxCollider2D>().size = V(0.44f, 0.74f);
        car.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;

        var tapCar = k.Art("TapCar");
        tapCar.transform.position = new Vector3(-1.5f, LaneY, 0);
        CarArt(k, tapCar, Palette.Blue, -90f);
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
        // A pass every 3.2 s, the lanes in turn, seen half a second before it reaches the crossing.
        script.moveSpeed = 7f;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return k.root;
    }
}
