using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Tools;

/// <summary>The tool levels: hammer, fan, egg on a spoon: their art, and their scripts wired to it.</summary>
public static class ToolLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("HammerController", "Tap fast: 60 blows drive the screw into the plank", HammerLevel),
        new("PanController", "Tap to fan the fire: 60 flaps in 30 seconds", FanLevel),
        new("EggController", "Drag the spoon gently: keep the egg off the floor", EggLevel),
        new("PanController", "Pump fast: 45 strokes in 15 seconds blow up the balloon", BalloonLevel, "PanController-balloon"),
        new("EggController", "Catch the egg on the spoon, then keep it off the floor", HenLevel, "EggController-hen"),
    };

    static readonly Color Flame = Color.Hex("#FF8C42");
    static readonly Color Stone = Color.Hex("#8D99AE");

    static void Floor(LevelKit k, float top, Color color)
    {
        var g = k.Art("Floor");
        g.transform.position = new Vector3(0, top - 2.5f, 1);
        LevelKit.Shape(g, ShapeKind.Rectangle, V(7f, 5f), color, outline: 0.05f, order: -10);
    }

    // Hammer ----------------------------------------------------------------------------------------

    public static GameObject HammerLevel(LevelKit k)
    {
        const float plankTop = -1.0f, screwX = -0.6f;
        Floor(k, -3.0f, Palette.Green.Shade(0.9f));

        var plank = k.Art("Plank");
        plank.transform.position = new Vector3(0, plankTop - 1.0f, 0.5f);
        // Above the screw, so the shaft disappears into the wood as it is driven.
        LevelKit.Shape(plank, ShapeKind.Rectangle, V(4.8f, 2.0f), Palette.Wood, radius: 0.1f, outline: 0.05f, order: 20);
        LevelKit.Shape(plank, ShapeKind.Rectangle, V(4.4f, 0.05f), Palette.Wood.Shade(0.8f), V(0, 0.3f), outline: 0, order: 21);
        LevelKit.Shape(plank, ShapeKind.Rectangle, V(3.6f, 0.05f), Palette.Wood.Shade(0.8f), V(0.3f, -0.25f), outline: 0, order: 21);
        LevelKit.Shape(plank, ShapeKind.Ellipse, V(0.36f, 0.2f), Palette.Wood.Shade(0.75f), V(1.5f, 0.0f), outline: 0.03f, order: 21);

        // Pivot under the head; the screw stands 1.5 proud and ends flush after the last blow.
        var screw = k.Art("Screw");
        screw.transform.position = new Vector3(screwX, plankTop + 1.5f, 0);
        LevelKit.Shape(screw, ShapeKind.Rectangle, V(0.18f, 1.6f), Palette.Steel, V(0, -0.8f), 0.02f, 0.04f, 5);
        for (int i = 0; i < 9; i++)
        {
            var thread = LevelKit.Shape(screw, ShapeKind.Rectangle, V(0.2f, 0.035f), Palette.Steel.Shade(0.7f), V(0, -0.2f - i * 0.16f), outline: 0, order: 6);
            thread.angle = 18f;
        }
        LevelKit.Poly(screw, Palette.Steel, 5, 0.04f, V(-0.09f, -1.58f), V(0.09f, -1.58f), V(0, -1.85f));
        LevelKit.Shape(screw, ShapeKind.Rectangle, V(0.56f, 0.14f), Palette.Steel.Shade(1.08f), V(0, 0.07f), 0.05f, 0.045f, 7);
        LevelKit.Shape(screw, ShapeKind.Rectangle, V(0.08f, 0.1f), Palette.Ink, V(0, 0.09f), outline: 0, order: 8);

        // Pivot at the grip. The art leans 15° so the head lies flat on the screw at the -15° strike.
        const float reach = 1.7f, face = 0.42f;
        var hammer = k.Art("Hammer");
        hammer.transform.position = new Vector3(screwX + reach, plankTop + 1.5f + 0.14f + face, -0.1f);
        hammer.transform.rotation = -45f;
        var art = k.Art("HammerArt", hammer);
        art.transform.localRotation = 15f;
        LevelKit.Shape(art, ShapeKind.Rectangle, V(1.8f, 0.16f), Palette.Wood, V(-0.85f, 0), 0.07f, 0.045f, 10);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.6f, 0.24f), Palette.Red, V(-0.15f, 0), 0.1f, 0.045f, 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.38f, 0.82f), Palette.Steel, V(-reach, -face + 0.41f), 0.06f, 0.05f, 12);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.4f, 0.12f), Palette.Steel.Shade(0.75f), V(-reach, -face + 0.06f), 0.03f, 0.04f, 13);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.34f, 0.18f), Palette.DeepBlue, V(-reach, 0), 0.04f, 0.04f, 13);
        LevelKit.Shape(art, ShapeKind.Circle, V(0.36f, 0.36f), Palette.Skin, V(-0.2f, 0.05f), outline: 0.045f, order: 14);

        var script = k.root.AddComponent<HammerController>();
        script.hammer = hammer;
        script.screw = screw;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return k.root;
    }

    // Fan and fire ----------------------------------------------------------------------------------

    /// <summary>A flame tongue: the hull of a round base and a tip above it, so it stays convex.</summary>
    static Vector2[] Tongue(float r, float h)
    {
        // The tip's tangents touch the base circle (centre (0, r)) at ±beta from straight up.
        float beta = MathF.Acos(r / (h - r));
        var pts = new List<Vector2> { V(0, h) };
        for (int i = 0; i <= 12; i++)
        {
            float t = MathF.PI / 2 + beta + (2 * MathF.PI - 2 * beta) * i / 12;
            pts.Add(V(r * MathF.Cos(t), r + r * MathF.Sin(t)));
        }
        return pts.ToArray();
    }

    /// <summary>A folding fan opened about its rivet, pointing along the picture's x axis.</summary>
    static GameObject FanPicture(LevelKit k, GameObject fan, string name, float tilt, bool gust)
    {
        const int pleats = 8;
        const float spread = 100f, reach = 1.35f;
        var pic = k.Art(name, fan);
        pic.transform.localRotation = tilt;
        for (int i = 0; i < pleats; i++)
        {
            float a0 = (-spread / 2 + spread * i / pleats) * Angles.Deg2Rad, a1 = (-spread / 2 + spread * (i + 1) / pleats) * Angles.Deg2Rad;
            var colour = i % 2 == 0 ? Palette.Red : Palette.Cream;
            LevelKit.Poly(pic, colour, 10, 0.035f, V(0, 0), V(reach * MathF.Cos(a0), reach * MathF.Sin(a0)), V(reach * MathF.Cos(a1), reach * MathF.Sin(a1)));
        }
        // The guard sticks at both edges, and the hand on the rivet.
        foreach (var edge in new[] { -spread / 2, spread / 2 })
        {
            var stick = LevelKit.Shape(pic, ShapeKind.Rectangle, V(reach + 0.05f, 0.08f), Palette.Wood, V(0, 0), 0.04f, 0.035f, 11);
            stick.angle = edge;
            float e = edge * Angles.Deg2Rad;
            stick.offset = V((reach + 0.05f) / 2 * MathF.Cos(e), (reach + 0.05f) / 2 * MathF.Sin(e));
        }
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.5f, 0.34f), Palette.Skin, V(-0.12f, 0), 0.15f, 0.045f, 12);
        LevelKit.Shape(pic, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Yellow, V(0, 0), outline: 0.03f, order: 13);
        if (gust)
            for (int i = 0; i < 3; i++)
                LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.55f - i * 0.1f, 0.07f), Palette.Blue.WithAlpha(0.5f), V(1.75f + i * 0.08f, 0.35f - i * 0.35f), 0.035f, 0, 9);
        return pic;
    }

    public static GameObject FanLevel(LevelKit k)
    {
        const float fireX = 0.7f, baseY = -1.2f;
        Floor(k, baseY - 0.25f, Palette.Green.Shade(0.9f));

        var pit = k.Art("FirePit");
        pit.transform.position = new Vector3(fireX, baseY, 0.5f);
        for (int i = 0; i < 5; i++)
            LevelKit.Shape(pit, ShapeKind.Ellipse, V(0.46f, 0.28f), Stone, V(-0.92f + i * 0.46f, -0.14f), outline: 0.04f, order: 3);
        var log1 = LevelKit.Shape(pit, ShapeKind.Rectangle, V(1.6f, 0.2f), Palette.Wood, V(0, 0.02f), 0.1f, 0.045f, 1);
        log1.angle = 14f;
        var log2 = LevelKit.Shape(pit, ShapeKind.Rectangle, V(1.6f, 0.2f), Palette.Wood.Shade(0.85f), V(0, 0.02f), 0.1f, 0.045f, 2);
        log2.angle = -14f;

        // Pivot at the base of the flames, so they grow upward out of the logs.
        var fire = k.Art("Fire");
        fire.transform.position = new Vector3(fireX, baseY, 0.4f);
        fire.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        foreach (var side in new[] { -1f, 1f })
        {
            var tongue = LevelKit.Poly(fire, Palette.Red, 4, 0.045f, Tongue(0.28f, 0.9f));
            tongue.offset = V(side * 0.3f, 0);
            tongue.angle = -side * 20f;
        }
        LevelKit.Poly(fire, Palette.Red, 5, 0.045f, Tongue(0.5f, 1.45f));
        LevelKit.Poly(fire, Flame, 6, 0.03f, Tongue(0.36f, 1.05f));
        LevelKit.Poly(fire, Palette.Yellow, 7, 0, Tongue(0.2f, 0.62f));

        var fan = k.Art("Fan");
        fan.transform.position = new Vector3(-2.0f, -0.2f, 0);
        var up = FanPicture(k, fan, "FanUp", 40f, false);
        var down = FanPicture(k, fan, "FanDown", -8f, true);
        down.SetActive(false);

        return Flaps(k, fan, fire, up, down, 60, 30f);
    }

    /// <summary>Wires a flapping level: each of <paramref name="taps"/> taps flips the tool's two pictures and grows the thing it feeds.</summary>
    static GameObject Flaps(LevelKit k, GameObject tool, GameObject grows, GameObject first, GameObject second, int taps, float seconds)
    {
        var script = k.root.AddComponent<PanController>();
        script.fanObject = tool;
        script.fireObject = grows;
        script.state = first;
        script.state1 = second;
        script.countTap = taps;
        script.timeRemaining = seconds;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return k.root;
    }

    // Pump and balloon ------------------------------------------------------------------------------

    /// <summary>The pump's handle, pulled up or pushed down; the stroke down puffs air into the hose.</summary>
    static GameObject PumpHandle(LevelKit k, GameObject pump, string name, float lift, bool puff)
    {
        var pic = k.Art(name, pump);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.09f, 0.2f + lift), Palette.Steel, V(0, 1.6f + (0.2f + lift) / 2), 0.03f, 0.035f, 4);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.95f, 0.16f), Palette.DeepBlue, V(0, 1.7f + lift + 0.08f), 0.08f, 0.045f, 6);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.24f, 0.2f), Palette.Ink, V(-0.36f, 1.78f + lift), 0.06f, 0, 7);
        LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.24f, 0.2f), Palette.Ink, V(0.36f, 1.78f + lift), 0.06f, 0, 7);
        if (puff)
            for (int i = 0; i < 3; i++)
            {
                var line = LevelKit.Shape(pic, ShapeKind.Rectangle, V(0.3f, 0.06f), Palette.Blue.WithAlpha(0.55f), V(0.7f + 0.08f * i, 0.45f - 0.2f * i), 0.03f, 0, 3);
                line.angle = 20f - 20f * i;
            }
        return pic;
    }

    public static GameObject BalloonLevel(LevelKit k)
    {
        const float floorTop = -1.75f;
        Floor(k, floorTop, Palette.Wood);
        var boards = k.Art("Boards");
        boards.transform.position = new Vector3(0, floorTop - 1.2f, 0.9f);
        // The seams stop above the hint, which reads on the plain boards below them.
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(boards, ShapeKind.Rectangle, V(0.05f, 1.75f), Palette.Wood.Shade(0.8f), V(-2.5f + i * 1f, 0.325f), outline: 0, order: -9);

        // Party bunting across the top.
        var bunting = k.Art("Bunting");
        bunting.transform.position = new Vector3(0, 2.55f, 1);
        LevelKit.Shape(bunting, ShapeKind.Rectangle, V(6f, 0.04f), Palette.Ink, outline: 0, order: -8);
        var flags = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green };
        for (int i = 0; i < 9; i++)
        {
            float x = -2.6f + i * 0.65f;
            LevelKit.Poly(bunting, flags[i % flags.Length], -7, 0.035f, V(x - 0.22f, 0), V(x + 0.22f, 0), V(x, -0.4f));
        }

        // The pump: its pivot on the floor, the body standing up from it.
        var pump = k.Art("Pump");
        pump.transform.position = new Vector3(-1.5f, floorTop, 0);
        LevelKit.Shape(pump, ShapeKind.Rectangle, V(1.1f, 0.16f), Palette.DeepBlue, V(0, 0.08f), 0.06f, 0.045f, 5);
        LevelKit.Shape(pump, ShapeKind.Rectangle, V(0.5f, 1.5f), Palette.Red, V(0, 0.9f), 0.12f, 0.045f, 5);
        LevelKit.Shape(pump, ShapeKind.Rectangle, V(0.1f, 1.2f), Color.White.WithAlpha(0.45f), V(-0.12f, 0.9f), 0.05f, 0, 6);
        LevelKit.Shape(pump, ShapeKind.Circle, V(0.32f, 0.32f), Palette.Cream, V(0, 0.6f), outline: 0.035f, order: 7);
        LevelKit.Shape(pump, ShapeKind.Rectangle, V(0.03f, 0.13f), Palette.Red, V(0.03f, 0.64f), outline: 0, order: 8).angle = -35f;
        var up = PumpHandle(k, pump, "HandleUp", 0.55f, false);
        var down = PumpHandle(k, pump, "HandleDown", 0f, true);
        down.SetActive(false);

        // The hose runs along the floor from the pump's foot to the balloon's nozzle.
        const float balloonX = 1.0f;
        var hose = k.Art("Hose");
        hose.transform.position = new Vector3(0, floorTop, 0.3f);
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f, x = -1.2f + (balloonX + 1.2f) * t, y = 0.2f + 0.12f * MathF.Sin(t * MathF.PI);
            LevelKit.Shape(hose, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Ink, V(x, y), outline: 0, order: 2);
        }
        LevelKit.Shape(hose, ShapeKind.Rectangle, V(0.22f, 0.3f), Palette.Steel, V(balloonX, 0.22f), 0.05f, 0.04f, 3);

        // Pivot at the knot, so the balloon swells upward off the nozzle.
        var balloon = k.Art("Balloon");
        balloon.transform.position = new Vector3(balloonX, floorTop + 0.36f, 0);
        balloon.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        LevelKit.Poly(balloon, Palette.Blue.Shade(0.85f), 4, 0.04f, V(-0.12f, 0), V(0.12f, 0), V(0, 0.16f));
        LevelKit.Shape(balloon, ShapeKind.Ellipse, V(1.2f, 1.4f), Palette.Blue, V(0, 0.84f), outline: 0.045f, order: 5);
        LevelKit.Shape(balloon, ShapeKind.Ellipse, V(0.22f, 0.4f), Color.White.WithAlpha(0.7f), V(-0.3f, 1.1f), outline: 0, order: 6).angle = 25f;

        // Three strokes a second: the fan's pace and a half.
        return Flaps(k, pump, balloon, up, down, 45, 15f);
    }

    // Egg on a spoon --------------------------------------------------------------------------------

    const float EggFloorTop = -3.0f, EggRadius = 0.25f, SpoonSurface = 0.12f, LipHeight = 0.2f, SpoonSink = 0.5f;

    /// <summary>The wooden floor the egg must not touch, and the walls and lid that keep a flung egg in view.</summary>
    static void EggRoom(LevelKit k)
    {
        var floor = k.Art("Floor");
        floor.tag = "ground";
        floor.transform.position = new Vector3(0, EggFloorTop - 1.0f, 1);
        LevelKit.Shape(floor, ShapeKind.Rectangle, V(7f, 2f), Palette.Wood, outline: 0.05f, order: -10);
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(floor, ShapeKind.Rectangle, V(0.05f, 2f), Palette.Wood.Shade(0.8f), V(-2.5f + i * 1f, 0), outline: 0, order: -9);
        floor.AddComponent<BoxCollider2D>().size = V(8f, 2f);
        // Walls and a lid just out of sight keep a flung egg in play: it drops to the floor in view.
        foreach (var (x, y, w, h) in new[] { (-3.25f, 0.5f, 1f, 9f), (3.25f, 0.5f, 1f, 9f), (0f, 4.6f, 8f, 1f) })
        {
            var wall = k.Art("Wall");
            wall.transform.position = new Vector3(x, y, 1);
            var box = wall.AddComponent<BoxCollider2D>();
            box.size = V(w, h);
            box.friction = 0.2f;
        }
    }

    /// <summary>The spoon, its bowl's middle at <paramref name="at"/> and its handle to the right.</summary>
    static GameObject Spoon(LevelKit k, string name, Vector3 at)
    {
        var spoon = k.Art(name);
        spoon.transform.position = at;
        // The bowl's front is drawn over the egg so the egg sits in it.
        var bowlArt = new Vector2[15];
        for (int i = 0; i < bowlArt.Length; i++)
        {
            float t = MathF.PI + MathF.PI * i / (bowlArt.Length - 1);
            bowlArt[i] = V(0.78f * MathF.Cos(t), SpoonSurface + LipHeight + 0.44f * MathF.Sin(t));
        }
        LevelKit.Poly(spoon, Palette.Steel, 12, 0.045f, bowlArt);
        LevelKit.Shape(spoon, ShapeKind.Ellipse, V(0.9f, 0.08f), Color.White.WithAlpha(0.75f), V(-0.05f, 0.1f), outline: 0, order: 13);
        // A short handle: the bowl can go well to the right before the handle's end leaves the screen.
        LevelKit.Poly(spoon, Palette.Steel, 11, 0.045f, V(0.68f, 0.4f), V(0.74f, 0.28f), V(1.62f, 0.4f), V(1.62f, 0.54f));
        LevelKit.Shape(spoon, ShapeKind.Circle, V(0.26f, 0.26f), Palette.Steel, V(1.63f, 0.47f), outline: 0.045f, order: 11);
        LevelKit.Shape(spoon, ShapeKind.Rectangle, V(0.75f, 0.03f), Color.White.WithAlpha(0.6f), V(1.15f, 0.41f), 0.015f, 0, 12).angle = 7f;
        var body = spoon.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var bowl = spoon.AddComponent<BoxCollider2D>();
        bowl.size = V(1.3f, 0.2f);
        bowl.offset = V(0, SpoonSurface - 0.1f);
        bowl.friction = 0.7f;
        // Lips up to the egg's waist hold it through the jolts of a pointer; a toss lifts it out.
        foreach (var side in new[] { -1f, 1f })
        {
            var lip = spoon.AddComponent<BoxCollider2D>();
            lip.size = V(0.1f, 0.2f + LipHeight);
            lip.offset = V(side * 0.7f, SpoonSurface - 0.2f + (0.2f + LipHeight) / 2);
            lip.friction = 0.7f;
        }
        // The handle only takes the grab; it does not hold the egg.
        var handle = spoon.AddComponent<BoxCollider2D>();
        handle.size = V(1.15f, 0.45f);
        handle.offset = V(1.2f, 0.42f);
        handle.isTrigger = true;
        spoon.AddComponent<SpoonController>();
        return spoon;
    }

    static GameObject Egg(LevelKit k, Vector3 at)
    {
        var egg = k.Art("egg");
        egg.transform.position = at;
        LevelKit.Shape(egg, ShapeKind.Ellipse, V(0.52f, 0.66f), Color.Hex("#FFFBF2"), V(0, 0.08f), outline: 0.045f, order: 8);
        LevelKit.Shape(egg, ShapeKind.Ellipse, V(0.12f, 0.18f), Color.White, V(-0.1f, 0.2f), outline: 0, order: 9);
        var rb = egg.AddComponent<Rigidbody2D>();
        // A puck that slides rather than a wheel that rolls on forever.
        rb.freezeRotation = true;
        var shell = egg.AddComponent<CircleCollider2D>();
        shell.radius = EggRadius;
        shell.friction = 0.7f;
        return egg;
    }

    static GameObject HoldEgg(LevelKit k, GameObject egg, float seconds)
    {
        var script = k.root.AddComponent<EggController>();
        script.egg = egg;
        script.timeDrag = seconds;
        script.timerText = k.timerText;
        script.notifi = k.counterText;
        script.endLevelScript = k.endLevel;
        egg.AddComponent<ContactRelay>().collision = script.EggTouched;
        return k.root;
    }

    public static GameObject EggLevel(LevelKit k)
    {
        EggRoom(k);
        var spoonStart = new Vector3(-0.6f, -0.7f, 0);
        // From a second in, the hand tires and the spoon sinks, held or not: left alone, the egg
        // reaches the floor some five seconds later; the player keeps lifting it.
        var spoon = Spoon(k, "spoon", spoonStart).GetComponent<SpoonController>();
        spoon.drift = V(0, -SpoonSink);
        spoon.driftAfter = 1f;
        var egg = Egg(k, spoonStart + new Vector3(0, SpoonSurface + EggRadius + 0.005f, -0.1f));
        return HoldEgg(k, egg, 10f);
    }

    // The hen's egg ---------------------------------------------------------------------------------

    /// <summary>A hen brooding on her nest, facing left; the pivot is the middle of the nest.</summary>
    static void Hen(LevelKit k, Vector3 at)
    {
        var hen = k.Art("Hen");
        hen.transform.position = at;
        LevelKit.Poly(hen, Color.White, 3, 0.045f, V(0.3f, 0.2f), V(0.62f, 0.62f), V(0.7f, 0.3f), V(0.45f, 0.1f));
        LevelKit.Shape(hen, ShapeKind.Ellipse, V(1.0f, 0.72f), Color.White, V(0.05f, 0.32f), outline: 0.045f, order: 4);
        LevelKit.Shape(hen, ShapeKind.Ellipse, V(0.5f, 0.3f), Palette.Cream.Shade(0.93f), V(0.12f, 0.3f), outline: 0.035f, order: 5).angle = -12f;
        LevelKit.Shape(hen, ShapeKind.Circle, V(0.46f, 0.46f), Color.White, V(-0.38f, 0.72f), outline: 0.045f, order: 6);
        foreach (var (x, y) in new[] { (-0.46f, 0.97f), (-0.36f, 1.0f), (-0.26f, 0.96f) })
            LevelKit.Shape(hen, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Red, V(x, y), outline: 0.03f, order: 5);
        LevelKit.Poly(hen, Palette.Yellow, 7, 0.03f, V(-0.58f, 0.78f), V(-0.78f, 0.7f), V(-0.58f, 0.64f));
        LevelKit.Shape(hen, ShapeKind.Ellipse, V(0.09f, 0.15f), Palette.Red, V(-0.58f, 0.56f), outline: 0.025f, order: 7);
        LevelKit.Shape(hen, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Ink, V(-0.44f, 0.76f), outline: 0, order: 8);
        LevelKit.Shape(hen, ShapeKind.Ellipse, V(1.2f, 0.34f), Palette.Crust, V(0, 0.06f), outline: 0.045f, order: 9);
        for (int i = 0; i < 5; i++)
        {
            var straw = LevelKit.Shape(hen, ShapeKind.Rectangle, V(0.36f, 0.035f), Palette.Yellow, V(-0.42f + i * 0.21f, 0.07f + 0.04f * (i % 2)), 0.017f, 0, 10);
            straw.angle = i % 2 == 0 ? 18f : -14f;
        }
    }

    /// <summary>A plank whose top runs from <paramref name="from"/> to <paramref name="to"/>; it holds, but is not the ground.</summary>
    static void Plank(LevelKit k, string name, Vector2 from, Vector2 to, float friction)
    {
        const float thick = 0.14f;
        var along = to - from;
        float length = along.Length(), angle = MathF.Atan2(along.Y, along.X) * Angles.Rad2Deg;
        var down = new Vector2(along.Y, -along.X) / length * (thick / 2);
        var mid = (from + to) / 2 + down;
        var plank = k.Art(name);
        plank.transform.position = new Vector3(mid.X, mid.Y, 0.5f);
        plank.transform.rotation = angle;
        LevelKit.Shape(plank, ShapeKind.Rectangle, V(length, thick), Palette.Wood, radius: 0.05f, outline: 0.045f, order: 1);
        var box = plank.AddComponent<BoxCollider2D>();
        box.size = V(length, thick);
        box.friction = friction;
    }

    public static GameObject HenLevel(LevelKit k)
    {
        EggRoom(k);
        // The hen's shelf at the top right, and a slide down from it that ends in mid-air.
        var shelfTop = V(2.9f, 1.6f);
        var slideTop = V(1.0f, 1.6f);
        var slideEnd = V(-0.4f, 0.95f);
        Plank(k, "Shelf", slideTop, shelfTop, 0.7f);
        Plank(k, "Slide", slideEnd, slideTop, 0.15f);
        Hen(k, new Vector3(1.95f, 1.6f, 0.2f));
        // Where the spoon waits: low and away from where the egg will fall. Its name is its own,
        // so a play script's grab finds this spoon and not the other egg level's.
        Spoon(k, "henSpoon", new Vector3(0.3f, -1.9f, 0));

        // Just laid, at the top of the slide: it slides for about a second and a half, then drops,
        // and reaches the spoon's height some 1.9 s in; uncaught, it lands on the floor at 2.2 s.
        var slope = Vector2.Normalize(slideTop - slideEnd);
        var start = slideTop - slope * 0.3f + new Vector2(-slope.Y, slope.X) * (EggRadius + 0.005f);
        var egg = Egg(k, new Vector3(start.X, start.Y, -0.1f));
        return HoldEgg(k, egg, 12f);
    }
}
