/*
 * Builds three rotation levels: a meter with a needle, three sticks, and a car on a ring road.
 * Each builder makes its art under k.root, adds the level's script there, passes it the parts it
 * works on, switches off the tap counter and returns the root. Dir and Wedge place things by
 * compass angle, clockwise from up, while a shape's own angle runs the other way, so art laid out
 * at angle a is turned by -a. Measures used by both art and script, such as the road's radius,
 * must stay equal.
 */
using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The rotation levels: their art, and their scripts wired to it.</summary>
public static class RotationLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("RotateClockwise", "Tap when the needle is in the green to light the bulb", MeterLevel),
        new("RotateObject", "Spin each stick when the one above stands upright", SticksLevel),
        new("MoveCarAroundCircle", "Tap to stop the car on the start line", RoundaboutLevel),
    };

    /// <summary>Point at a compass angle (0 up, clockwise positive) and distance from the origin.</summary>
    static Vector2 Dir(float clockwiseFromUp, float r)
    {
        // Turns the compass angle into the mathematical one, which starts at the right and runs
        // counter-clockwise: 0 becomes 90°, straight up, and 90 becomes 0°, giving (r, 0).
        float a = (90f - clockwiseFromUp) * Angles.Deg2Rad;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>A convex slice of a disc between two compass angles, with its tip at the origin.</summary>
    static Vector2[] Wedge(float from, float to, float r, int steps)
    {
        // One point for the tip and steps + 1 for the rim, both ends included: 15 to 30 in 6 steps
        // gives 8 points, the rim ones 2.5° apart. Steps must be at least 1, since 0 would divide
        // by zero, and the span at most 180° for the slice to stay convex.
        var pts = new Vector2[steps + 2];
        pts[0] = Vector2.Zero;
        for (int i = 0; i <= steps; i++) pts[i + 1] = Dir(from + (to - from) * i / steps, r);
        return pts;
    }

    // The meter --------------------------------------------------------------------------------

    static GameObject Bulb(LevelKit k, GameObject board, string name, bool lit)
    {
        var pic = k.Art(name, board);
        if (lit)
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight rays fan over the glass from -90 (left) to -90 + 7 * 25.7 = 89.9 (right).
                // The added (0, 0.15) moves the fan's centre from the board's pivot to the middle
                // of the glass.
                var ray = LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.1f, 0.36f), Palette.Yellow, Dir(-90 + i * 25.7f, 0.95f) + V(0, 0.15f), 0.05f, 0.04f, 1);
                ray.angle = 90 - i * 25.7f;
            }
            LevelKit.Shape(pic, ShapeKind.Circle, V(1.55f, 1.55f), Palette.Yellow.WithAlpha(0.35f), V(0, 0.15f), outline: 0, order: 2);
        }
        LevelKit.Shape(pic, ShapeKind.Circle, V(1.1f, 1.1f), lit ? Palette.Yellow : Color.Hex("#DDE2E8"), V(0, 0.15f), outline: 0.05f, order: 3);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.42f, 0.3f), lit ? Palette.Yellow : Color.Hex("#DDE2E8"), V(0, -0.38f), 0.06f, 0, 4);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.06f, 0.4f), lit ? Palette.Red : Palette.Ink.WithAlpha(0.5f), V(-0.1f, -0.05f), 0.03f, 0, 5);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.06f, 0.4f), lit ? Palette.Red : Palette.Ink.WithAlpha(0.5f), V(0.1f, -0.05f), 0.03f, 0, 5);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.26f, 0.06f), lit ? Palette.Red : Palette.Ink.WithAlpha(0.5f), V(0, 0.15f), 0.03f, 0, 5);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.5f, 0.34f), Palette.Steel, V(0, -0.62f), 0.06f, 0.045f, 6);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.5f, 0.05f), Palette.Ink.WithAlpha(0.5f), V(0, -0.6f), outline: 0, order: 7);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.24f, 0.12f), Palette.DeepBlue, V(0, -0.84f), 0.05f, 0.04f, 5);
        return pic;
    }

    public static GameObject MeterLevel(LevelKit k)
    {
        // One pivot for dial, green slice and needle: their angles are measured from the same
        // point, so they line up only while all three stand here.
        const float pivotY = -1.7f;

        var cord = k.Art("Cord");
        cord.transform.position = new Vector3(0, 1.05f, 1);
        LevelKit.Shape(cord, ShapeKind.Rectangle, V(0.09f, 0.9f), Palette.Ink, outline: 0, order: -6);

        var board = k.Art("Board");
        board.transform.position = new Vector3(0, 2.35f, 0.5f);
        Bulb(k, board, "BulbOff", false);
        var lit = Bulb(k, board, "BulbOn", true);
        lit.SetActive(false);

        var dial = k.Art("Dial");
        dial.transform.position = new Vector3(0, pivotY, 1);
        LevelKit.Shape(dial, ShapeKind.Rectangle, V(5.1f, 0.5f), Palette.DeepBlue, V(0, -0.1f), 0.12f, 0.05f, -5);
        LevelKit.Poly(dial, Palette.DeepBlue, -4, 0.05f, Wedge(-90, 90, 2.45f, 36));
        LevelKit.Poly(dial, Palette.Cream, -3, 0, Wedge(-86, 86, 2.25f, 36));
        for (int a = -75; a <= 75; a += 15)
        {
            // Long ticks fall on -45, 0 and 45. Their centres sit further in, so both kinds end on
            // the same circle: 1.98 + 0.17 and 2.05 + 0.1 are both 2.15.
            bool major = a % 45 == 0;
            var tick = LevelKit.Shape(dial, ShapeKind.Rectangle, V(0.06f, major ? 0.34f : 0.2f), Palette.Ink, Dir(a, major ? 1.98f : 2.05f), 0.03f, 0, -1);
            tick.angle = -a;
        }

        var hint = k.Art("LineHint");
        hint.transform.position = new Vector3(0, pivotY, 0.8f);
        // Drawn over the dial's face (-3) but under the ticks (-1). The slice's angles are not
        // passed to the script, so check RotateClockwise before moving it.
        LevelKit.Poly(hint, Palette.Green, -2, 0.04f, Wedge(15, 30, 2.2f, 6));

        var hand = k.Art("ClockWise");
        hand.transform.position = new Vector3(0, pivotY, 0);
        // The broad end lies on the object's origin, so turning the object swings the needle about
        // its hub. The tip at 2.0 reaches well into the slice, whose radius is 2.2.
        LevelKit.Poly(hand, Palette.Red, 10, 0.045f, V(-0.1f, 0), V(0.1f, 0), V(0.035f, 2.0f), V(-0.035f, 2.0f));
        LevelKit.Shape(hand, ShapeKind.Circle, V(0.46f, 0.46f), Palette.DeepBlue, outline: 0.045f, order: 11);
        LevelKit.Shape(hand, ShapeKind.Circle, V(0.16f, 0.16f), Palette.Steel, outline: 0, order: 12);

        var script = k.root.AddComponent<RotateClockwise>();
        script.ClockWise = hand;
        script.Board = board;
        script.LineHint = hint;
        script.newSprite = lit;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        // A narrower swing than the class default: the green slice is 15° wide, so the needle
        // has to pass it slowly enough to be caught.
        script.minAngle = -45f;
        script.maxAngle = 45f;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // The sticks -------------------------------------------------------------------------------

    static GameObject Stick(LevelKit k, string name, float y, Color color)
    {
        // The faint disc, 1.75 across, marks the circle that the 1.7 long stick sweeps. It is an
        // object of its own, so it does not turn with the stick.
        var reach = k.Art(name + "Reach");
        reach.transform.position = new Vector3(0, y, 1);
        LevelKit.Shape(reach, ShapeKind.Circle, V(1.75f, 1.75f), Palette.Ink.WithAlpha(0.07f), outline: 0, order: -4);

        var stick = k.Art(name);
        stick.transform.position = new Vector3(0, y, 0);
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(1.7f, 0.2f), color, radius: 0.1f, outline: 0.045f, order: 5);
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(1.4f, 0.05f), Color.White.WithAlpha(0.45f), V(0, 0.04f), 0.025f, 0, 6);
        LevelKit.Shape(stick, ShapeKind.Circle, V(0.2f, 0.2f), Palette.Steel, outline: 0.04f, order: 7);
        // The collider repeats the size of the drawn stick, so hits happen where the picture shows
        // them; change both together.
        stick.AddComponent<BoxCollider2D>().size = V(1.7f, 0.2f);
        var rb = stick.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        // By default two kinematic bodies report no contact with each other. This switches such
        // contacts on, which stick against stick needs.
        rb.useFullKinematicContacts = true;
        stick.AddComponent<StickController>();
        return stick;
    }

    public static GameObject SticksLevel(LevelKit k)
    {
        var back = k.Art("Backboard");
        back.transform.position = new Vector3(0, 0.5f, 2);
        LevelKit.Shape(back, ShapeKind.Rectangle, V(2.5f, 5.2f), Palette.Crumb, radius: 0.3f, outline: 0.05f, order: -6);
        // Centred on 0.5 and 3.0 long, the groove runs from the top stick's pivot at 2.0 to the
        // bottom one's at -1.0.
        LevelKit.Shape(back, ShapeKind.Rectangle, V(0.08f, 3.0f), Palette.Wood.WithAlpha(0.6f), outline: 0, order: -5);

        // 1.5 apart and 1.7 long: sticks turning the same way hit each other unless they are
        // within some 17° of crosswise, about 0.4 s either side of the upright moment.
        var top = Stick(k, "Stick", 2.0f, Palette.Red);
        var middle = Stick(k, "Stick1", 0.5f, Palette.Yellow);
        var bottom = Stick(k, "Stick2", -1.0f, Palette.Blue);

        var script = k.root.AddComponent<RotateObject>();
        script.rotateObject = top;
        script.rotateObject1 = middle;
        script.rotateObject2 = bottom;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // The roundabout ---------------------------------------------------------------------------

    static GameObject Car(LevelKit k)
    {
        // Top view; the nose is local -y, the way the car drives when its up axis trails behind.
        var car = k.Art("Car");
        // The wheels are centred on the body's sides (0.44 / 2 = 0.22) and drawn beneath it, so
        // the outer half of each shows.
        foreach (var (x, y) in new[] { (-0.22f, -0.2f), (0.22f, -0.2f), (-0.22f, 0.2f), (0.22f, 0.2f) })
            LevelKit.Shape(car, ShapeKind.Rectangle, V(0.1f, 0.18f), Palette.Ink, V(x, y), 0.03f, 0, 9);
        LevelKit.Shape(car, ShapeKind.Rectangle, V(0.44f, 0.74f), Palette.Red, radius: 0.14f, outline: 0.045f, order: 10);
        LevelKit.Shape(car, ShapeKind.Rectangle, V(0.34f, 0.16f), Color.Hex("#BDE3F2"), V(0, -0.13f), 0.05f, 0.03f, 11);
        LevelKit.Shape(car, ShapeKind.Rectangle, V(0.34f, 0.22f), Palette.Red.Shade(0.85f), V(0, 0.08f), 0.06f, 0.03f, 11);
        LevelKit.Shape(car, ShapeKind.Rectangle, V(0.3f, 0.1f), Color.Hex("#BDE3F2"), V(0, 0.26f), 0.04f, 0.03f, 11);
        LevelKit.Shape(car, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Yellow, V(-0.13f, -0.33f), outline: 0.02f, order: 12);
        LevelKit.Shape(car, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Yellow, V(0.13f, -0.33f), outline: 0.02f, order: 12);
        return car;
    }

    public static GameObject RoundaboutLevel(LevelKit k)
    {
        // Shared by the lane dashes, the car's starting point and the script, so that the car
        // keeps to the dashes.
        const float radius = 1.8f;
        var centre = new Vector3(0, 0.3f, 0);

        var road = k.Art("Road");
        road.transform.position = centre + new Vector3(0, 0, 2);
        LevelKit.Shape(road, ShapeKind.Circle, V(4.6f, 4.6f), Color.Hex("#5C6275"), outline: 0.05f, order: -8);
        // The stretch of road a stop still counts on: 8° either side of the start.
        LevelKit.Poly(road, Palette.Green.WithAlpha(0.75f), -7, 0, Wedge(82, 98, 2.27f, 4));
        // Starts at 1 to leave out the dash at compass 90, where the start line goes; the other 23
        // follow at 15° intervals.
        for (int i = 1; i < 24; i++)
        {
            float a = 90 + i * 15f;
            var dash = LevelKit.Shape(road, ShapeKind.Rectangle, V(0.2f, 0.05f), Color.White.WithAlpha(0.8f), Dir(a, radius), 0.02f, 0, -6);
            // Lays the dash's long side along the lane: at compass 180, the lowest point, it is
            // turned by -180 and lies flat.
            dash.angle = -a;
        }
        // The start line, six squares by two. Their centres run from 1.425 to 2.175, so the line
        // covers 1.35, the island's edge, to 2.25, just inside the road's edge at 2.3.
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 2; j++)
                LevelKit.Shape(road, ShapeKind.Rectangle, V(0.15f, 0.09f), (i + j) % 2 == 0 ? Color.White : Palette.Ink,
                    V(1.425f + i * 0.15f, (j - 0.5f) * 0.09f), outline: 0, order: -5);

        var island = k.Art("Island");
        island.transform.position = centre;
        LevelKit.Shape(island, ShapeKind.Circle, V(2.7f, 2.7f), Palette.Crumb, outline: 0.05f, order: -4);
        LevelKit.Shape(island, ShapeKind.Circle, V(2.3f, 2.3f), Palette.Crust.WithAlpha(0.35f), outline: 0, order: -3);
        LevelKit.Shape(island, ShapeKind.Circle, V(1.3f, 1.3f), Palette.Green.Shade(0.7f), V(0.05f, -0.05f), outline: 0.045f, order: -2);
        LevelKit.Shape(island, ShapeKind.Circle, V(0.8f, 0.8f), Palette.Green.Shade(0.85f), V(-0.12f, 0.12f), outline: 0, order: -1);
        LevelKit.Shape(island, ShapeKind.Circle, V(0.3f, 0.3f), Palette.Green, V(-0.2f, 0.22f), outline: 0, order: 0);

        var car = Car(k);
        // The rightmost point of the lane, on the start line. Unrotated, the car's nose points
        // down, which is clockwise here.
        car.transform.position = centre + new Vector3(radius, 0, 0);

        var script = k.root.AddComponent<MoveCarAroundCircle>();
        script.car = car;
        script.centerObject = island;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        script.radius = radius;
        // Slower than the class default: at 1.2 rad/s the 16° of road that win pass in about a quarter second.
        script.rotationSpeed = 1.2f;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }
}
