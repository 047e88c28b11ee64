using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Rotation;

/// <summary>The rotation levels: their art, and their scripts wired to it.</summary>
public static class RotationLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("RotateClockwise", "Tap when the needle is in the green to light the bulb", MeterLevel),
        new("RotateObject", "Spin each stick when the one above stands upright", SticksLevel),
        new("MoveCarAroundCircle", "Tap to stop the car on the finish line", RoundaboutLevel),
        new("RotateClockwise", "Tap when the pendulum is in the green to call the cuckoo", CuckooLevel, "RotateClockwise-cuckoo"),
        new("MoveCarAroundCircle", "Tap to stop the boat at the jetty", HarbourLevel, "MoveCarAroundCircle-boat"),
    };

    /// <summary>Point at a compass angle (0 up, clockwise positive) and distance from the origin.</summary>
    static Vector2 Dir(float clockwiseFromUp, float r)
    {
        float a = (90f - clockwiseFromUp) * Angles.Deg2Rad;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>A convex slice of a disc between two compass angles, with its tip at the origin.</summary>
    static Vector2[] Wedge(float from, float to, float r, int steps)
    {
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
        const float pivotY = -1.7f;

        var cord = k.Art("Cord");
        cord.transform.position = new Vector3(0, 1.05f, 1);
        LevelKit.Shape(cord, ShapeKind.Rectangle, V(0.09f, 0.9f), Palette.Ink, outline: 0, order: -6);

        var board = k.Art("Board");
        // Low enough that the lit bulb's rays stay under the clock.
        board.transform.position = new Vector3(0, 2.1f, 0.5f);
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
            bool major = a % 45 == 0;
            var tick = LevelKit.Shape(dial, ShapeKind.Rectangle, V(0.06f, major ? 0.34f : 0.2f), Palette.Ink, Dir(a, major ? 1.98f : 2.05f), 0.03f, 0, -1);
            tick.angle = -a;
        }

        var hint = k.Art("LineHint");
        hint.transform.position = new Vector3(0, pivotY, 0.8f);
        LevelKit.Poly(hint, Palette.Green, -2, 0.04f, Wedge(15, 30, 2.2f, 6));

        var hand = k.Art("ClockWise");
        hand.transform.position = new Vector3(0, pivotY, 0);
        LevelKit.Poly(hand, Palette.Red, 10, 0.045f, V(-0.1f, 0), V(0.1f, 0), V(0.035f, 2.0f), V(-0.035f, 2.0f));
        LevelKit.Shape(hand, ShapeKind.Circle, V(0.46f, 0.46f), Palette.DeepBlue, outline: 0.045f, order: 11);
        LevelKit.Shape(hand, ShapeKind.Circle, V(0.16f, 0.16f), Palette.Steel, outline: 0, order: 12);

        // A narrower swing than the class default: the green slice is 15° wide, so the needle
        // has to pass it slowly enough to be caught.
        return Swing(k, hand, board, hint, lit, 45f);
    }

    /// <summary>Wires the swing level: the hand sweeps ±<paramref name="halfSwing"/>°, 2 × halfSwing degrees a second.</summary>
    static GameObject Swing(LevelKit k, GameObject hand, GameObject board, GameObject hint, GameObject won, float halfSwing)
    {
        var script = k.root.AddComponent<RotateClockwise>();
        script.ClockWise = hand;
        script.Board = board;
        script.LineHint = hint;
        script.newSprite = won;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        script.minAngle = -halfSwing;
        script.maxAngle = halfSwing;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // The cuckoo clock ---------------------------------------------------------------------------

    static readonly Color Walnut = Color.Hex("#8A5A3B");
    static readonly Color Brass = Color.Hex("#E3B04B");

    /// <summary>The doors above the clock face: shut, or open with the cuckoo calling.</summary>
    static GameObject CuckooDoor(LevelKit k, GameObject board, string name, bool open)
    {
        var pic = k.Art(name, board);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.62f, 0.62f), Palette.DeepBlue, radius: 0.08f, outline: 0.04f, order: 3);
        if (!open)
        {
            LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.29f, 0.56f), Palette.Wood, V(-0.15f, 0), 0.05f, 0.03f, 4);
            LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.29f, 0.56f), Palette.Wood, V(0.15f, 0), 0.05f, 0.03f, 4);
            LevelKit.Shape(pic, ShapeKind.Circle, V(0.06f, 0.06f), Brass, V(-0.05f, 0), outline: 0, order: 5);
            LevelKit.Shape(pic, ShapeKind.Circle, V(0.06f, 0.06f), Brass, V(0.05f, 0), outline: 0, order: 5);
            return pic;
        }
        // The doors swing out to the sides and the bird leans out on its perch.
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.12f, 0.56f), Palette.Wood, V(-0.4f, 0), 0.04f, 0.03f, 4);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.12f, 0.56f), Palette.Wood, V(0.4f, 0), 0.04f, 0.03f, 4);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.5f, 0.06f), Brass, V(0.2f, -0.22f), 0.03f, 0.03f, 5);
        LevelKit.Shape(pic, ShapeKind.Ellipse, V(0.5f, 0.36f), Palette.Yellow, V(0.12f, -0.04f), outline: 0.04f, order: 6);
        LevelKit.Shape(pic, ShapeKind.Circle, V(0.3f, 0.3f), Palette.Yellow, V(0.34f, 0.14f), outline: 0.04f, order: 7);
        LevelKit.Poly(pic, Palette.Red, 8, 0.03f, V(0.46f, 0.2f), V(0.66f, 0.14f), V(0.46f, 0.08f));
        LevelKit.Shape(pic, ShapeKind.Circle, V(0.06f, 0.06f), Palette.Ink, V(0.38f, 0.2f), outline: 0, order: 8);
        LevelKit.Poly(pic, Palette.Yellow.Shade(0.85f), 7, 0.03f, V(-0.02f, 0.04f), V(0.2f, 0.02f), V(0.06f, -0.14f));
        for (int i = 0; i < 3; i++)
        {
            var note = LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.2f, 0.05f), Palette.Red, V(0.86f + 0.05f * i, 0.3f - 0.16f * i), 0.025f, 0, 8);
            note.angle = 25f - 25f * i;
        }
        return pic;
    }

    public static GameObject CuckooLevel(LevelKit k)
    {
        const float pivotY = 0.2f, rod = 2.3f;

        // The house of the clock: a roof, a body and the face; the pendulum swings below it.
        var house = k.Art("ClockHouse");
        house.transform.position = new Vector3(0, pivotY, 1);
        LevelKit.Poly(house, Walnut.Shade(0.8f), -6, 0.05f, V(-1.45f, 2.2f), V(0, 2.85f), V(1.45f, 2.2f));
        LevelKit.Shape(house, ShapeKind.Rectangle, V(2.2f, 2.3f), Walnut, V(0, 1.1f), 0.1f, 0.05f, -5);
        LevelKit.Shape(house, ShapeKind.Rectangle, V(2.0f, 0.08f), Walnut.Shade(0.8f), V(0, 2.1f), outline: 0, order: -4);
        var face = k.Art("ClockFace", house);
        face.transform.localPosition = new Vector3(0, 0.78f, 0);
        LevelKit.Shape(face, ShapeKind.Circle, V(1.3f, 1.3f), Palette.Cream, outline: 0.05f, order: -3);
        for (int h = 0; h < 12; h++)
        {
            var tick = LevelKit.Shape(face, ShapeKind.Rectangle, V(0.05f, h % 3 == 0 ? 0.16f : 0.09f), Palette.Ink, Dir(h * 30, 0.52f), 0.02f, 0, -2);
            tick.angle = -h * 30;
        }
        LevelKit.Shape(face, ShapeKind.Rectangle, V(0.07f, 0.36f), Palette.Ink, V(0, 0.15f), 0.03f, 0, -1);
        var minute = LevelKit.Shape(face, ShapeKind.Rectangle, V(0.05f, 0.5f), Palette.Ink, Dir(60, 0.22f), 0.025f, 0, -1);
        minute.angle = -60;
        LevelKit.Shape(face, ShapeKind.Circle, V(0.1f, 0.1f), Brass, outline: 0.02f, order: 0);

        var board = k.Art("Board");
        board.transform.position = new Vector3(0, pivotY + 1.78f, 0.5f);
        CuckooDoor(k, board, "DoorShut", false);
        var open = CuckooDoor(k, board, "CuckooOut", true);
        open.SetActive(false);

        // Weights on chains, behind the swing.
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            var weight = k.Art("Weight", house);
            weight.transform.localPosition = new Vector3(x, 0, 0.2f);
            LevelKit.Shape(weight, ShapeKind.Rectangle, V(0.04f, 1.1f), Palette.Ink.WithAlpha(0.6f), V(0, -0.55f), outline: 0, order: -9);
            LevelKit.Shape(weight, ShapeKind.Rectangle, V(0.26f, 0.5f), Walnut.Shade(0.7f), V(0, -1.3f), 0.12f, 0.04f, -8);
        }

        // Green where a stop counts: 15° to 30° clockwise of straight down, out to the left.
        var hint = k.Art("LineHint");
        hint.transform.position = new Vector3(0, pivotY, 0.8f);
        LevelKit.Poly(hint, Palette.Green.WithAlpha(0.85f), -7, 0.04f, Wedge(195, 210, rod + 0.45f, 6));

        var pendulum = k.Art("Pendulum");
        pendulum.transform.position = new Vector3(0, pivotY, 0);
        LevelKit.Shape(pendulum, ShapeKind.Rectangle, V(0.08f, rod), Brass.Shade(0.85f), V(0, -rod / 2), 0.04f, 0.04f, 10);
        LevelKit.Shape(pendulum, ShapeKind.Circle, V(0.7f, 0.7f), Brass, V(0, -rod), outline: 0.05f, order: 11);
        LevelKit.Shape(pendulum, ShapeKind.Circle, V(0.4f, 0.4f), Brass.Shade(1.12f), V(-0.06f, -rod + 0.06f), outline: 0, order: 12);
        LevelKit.Shape(pendulum, ShapeKind.Circle, V(0.2f, 0.2f), Walnut, outline: 0.04f, order: 13);

        // A wider swing than the meter's: 100° a second, so the 15° of green pass in 0.15 s.
        return Swing(k, pendulum, board, hint, open, 50f);
    }

    // The sticks -------------------------------------------------------------------------------

    static GameObject Stick(LevelKit k, string name, float y, Color color)
    {
        var reach = k.Art(name + "Reach");
        reach.transform.position = new Vector3(0, y, 1);
        LevelKit.Shape(reach, ShapeKind.Circle, V(1.75f, 1.75f), Palette.Ink.WithAlpha(0.07f), outline: 0, order: -4);

        var stick = k.Art(name);
        stick.transform.position = new Vector3(0, y, 0);
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(1.7f, 0.2f), color, radius: 0.1f, outline: 0.045f, order: 5);
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(1.4f, 0.05f), Color.White.WithAlpha(0.45f), V(0, 0.04f), 0.025f, 0, 6);
        LevelKit.Shape(stick, ShapeKind.Circle, V(0.2f, 0.2f), Palette.Steel, outline: 0.04f, order: 7);
        stick.AddComponent<BoxCollider2D>().size = V(1.7f, 0.2f);
        var rb = stick.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.useFullKinematicContacts = true;
        stick.AddComponent<StickController>();
        return stick;
    }

    public static GameObject SticksLevel(LevelKit k)
    {
        var back = k.Art("Backboard");
        back.transform.position = new Vector3(0, 0.5f, 2);
        LevelKit.Shape(back, ShapeKind.Rectangle, V(2.5f, 5.2f), Palette.Crumb, radius: 0.3f, outline: 0.05f, order: -6);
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
        const float radius = 1.8f;
        var centre = new Vector3(0, 0.3f, 0);

        var road = k.Art("Road");
        road.transform.position = centre + new Vector3(0, 0, 2);
        LevelKit.Shape(road, ShapeKind.Circle, V(4.6f, 4.6f), Color.Hex("#5C6275"), outline: 0.05f, order: -8);
        // The stretch of road a stop still counts on: 8° either side of the start.
        LevelKit.Poly(road, Palette.Green.WithAlpha(0.75f), -7, 0, Wedge(82, 98, 2.27f, 4));
        for (int i = 1; i < 24; i++)
        {
            float a = 90 + i * 15f;
            var dash = LevelKit.Shape(road, ShapeKind.Rectangle, V(0.2f, 0.05f), Color.White.WithAlpha(0.8f), Dir(a, radius), 0.02f, 0, -6);
            dash.angle = -a;
        }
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

        // Slower than the class default: at 1.2 rad/s the 16° of road that win pass in about a quarter second.
        return Circuit(k, car, island, radius, 1.2f);
    }

    /// <summary>
    /// Wires the circling level: the car goes round the centre at <paramref name="speed"/> radians a
    /// second. It sets off half a lap from the line that wins: a radius below zero puts it on the far
    /// side of the centre, turned about, so its angle only comes to 0 as it reaches the line. Starting
    /// on the line would give the level to a tap in the first tenth of a second.
    /// </summary>
    static GameObject Circuit(LevelKit k, GameObject car, GameObject centre, float radius, float speed)
    {
        car.transform.position = centre.transform.position - new Vector3(radius, 0, 0);
        car.transform.rotation = 180f;
        var script = k.root.AddComponent<MoveCarAroundCircle>();
        script.car = car;
        script.centerObject = centre;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        script.radius = -radius;
        script.rotationSpeed = speed;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // The harbour ------------------------------------------------------------------------------

    static readonly Color Water = Color.Hex("#7CC6E4");
    static readonly Color Sand = Color.Hex("#F4D58D");

    static GameObject Boat(LevelKit k)
    {
        // Top view, the bow at local -y like the car's nose; the wake trails behind.
        var boat = k.Art("Boat");
        LevelKit.Poly(boat, Color.White.WithAlpha(0.7f), 8, 0, V(-0.16f, 0.3f), V(0.16f, 0.3f), V(0.3f, 0.72f), V(-0.3f, 0.72f));
        LevelKit.Poly(boat, Palette.Cream, 10, 0.045f, V(0, -0.48f), V(0.2f, -0.22f), V(0.21f, 0.3f), V(0.16f, 0.36f), V(-0.16f, 0.36f), V(-0.21f, 0.3f), V(-0.2f, -0.22f));
        LevelKit.Poly(boat, Palette.Blue, 11, 0, V(0, -0.4f), V(0.14f, -0.2f), V(0.15f, 0.28f), V(-0.15f, 0.28f), V(-0.14f, -0.2f));
        LevelKit.Shape(boat, ShapeKind.Rectangle, V(0.22f, 0.2f), Palette.Cream, V(0, 0.02f), 0.04f, 0.03f, 12);
        LevelKit.Shape(boat, ShapeKind.Rectangle, V(0.18f, 0.05f), Color.Hex("#BDE3F2"), V(0, -0.07f), 0.02f, 0, 13);
        LevelKit.Shape(boat, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Red, V(0, 0.2f), outline: 0.025f, order: 13);
        return boat;
    }

    public static GameObject HarbourLevel(LevelKit k)
    {
        const float radius = 1.95f;
        var centre = new Vector3(0, 0.2f, 0);

        var lake = k.Art("Lake");
        lake.transform.position = centre + new Vector3(0, 0, 2);
        LevelKit.Shape(lake, ShapeKind.Rectangle, V(6.2f, 5.4f), Water, outline: 0.05f, order: -9);
        // Ripples along the course, so the way round reads on open water.
        for (int i = 1; i < 18; i++)
        {
            float a = 90 + i * 20f;
            var ripple = LevelKit.Shape(lake, ShapeKind.Rectangle, V(0.26f, 0.05f), Color.White.WithAlpha(0.55f), Dir(a, radius), 0.025f, 0, -8);
            ripple.angle = -a;
        }
        // The berth a stop still counts in: 8° either side of the start.
        LevelKit.Poly(lake, Palette.Green.WithAlpha(0.6f), -7, 0, Wedge(82, 98, radius + 0.35f, 4));
        LevelKit.Shape(lake, ShapeKind.Circle, V(2 * radius - 0.7f, 2 * radius - 0.7f), Water, outline: 0, order: -6);

        // The jetty runs in from the right bank to the edge of the berth.
        var jetty = k.Art("Jetty", lake);
        jetty.transform.localPosition = new Vector3(radius + 0.33f, 0, 0);
        LevelKit.Shape(jetty, ShapeKind.Rectangle, V(1.0f, 0.55f), Palette.Wood, V(0.5f, 0), 0.04f, 0.045f, -5);
        for (int i = 0; i < 5; i++)
            LevelKit.Shape(jetty, ShapeKind.Rectangle, V(0.03f, 0.55f), Palette.Wood.Shade(0.75f), V(0.1f + i * 0.2f, 0), outline: 0, order: -4);
        foreach (var y in new[] { -0.3f, 0.3f })
            LevelKit.Shape(jetty, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Wood.Shade(0.6f), V(0.05f, y), outline: 0.03f, order: -3);

        var island = k.Art("Island");
        island.transform.position = centre;
        LevelKit.Shape(island, ShapeKind.Circle, V(2.5f, 2.5f), Sand.Shade(0.92f), outline: 0.05f, order: -4);
        LevelKit.Shape(island, ShapeKind.Circle, V(2.2f, 2.2f), Sand, outline: 0, order: -3);
        // A palm: its trunk leans, its fronds fan out from the crown.
        LevelKit.Shape(island, ShapeKind.Rectangle, V(0.16f, 0.8f), Palette.Wood, V(0.12f, -0.25f), 0.07f, 0.04f, -2).angle = -15f;
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f + 15f;
            var frond = LevelKit.Shape(island, ShapeKind.Ellipse, V(0.75f, 0.22f), Palette.Green.Shade(0.8f + 0.04f * (i % 2)), Dir(a, 0.34f) + V(0.22f, 0.14f), outline: 0.035f, order: -1);
            frond.angle = 90 - a;
        }
        LevelKit.Shape(island, ShapeKind.Circle, V(0.18f, 0.18f), Palette.Wood.Shade(0.7f), V(0.22f, 0.14f), outline: 0.03f, order: 0);

        var boat = Boat(k);

        // Faster than the roundabout: at 1.6 rad/s the 16° of berth pass in 0.17 s.
        var level = Circuit(k, boat, island, radius, 1.6f);
        level.GetComponent<MoveCarAroundCircle>().lineName = "noun.jetty";
        return level;
    }
}
