using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Scale;

/// <summary>The hold-and-scale levels: grow an object, or stop a pulse, at the right size: their art, and their scripts wired to it.</summary>
public static class ScaleLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("TapToHoldScale", "Hold to blow the bubble, let go when it fits the ring", BubbleLevel),
        new("CheckScale", "Tap when the ball's edge is on the green ring", BallLevel),
        new("TapToHoldScale", "Hold to grow the moon, let go when it fits the sun", EclipseLevel, "TapToHoldScale-eclipse"),
        new("CheckScale", "Tap on the beat, when the heart fills its outline", HeartLevel, "CheckScale-heart"),
    };

    static readonly Color Hole = Color.Hex("#5C6275");

    // Bubble and ring --------------------------------------------------------------------------

    /// <summary>Inner radius of the ring, and the bubble's radius at its authored size.</summary>
    const float RingHole = 0.9f;

    public static GameObject BubbleLevel(LevelKit k)
    {
        var ringAt = new Vector3(0, 1.7f, 0);
        var wandAt = new Vector3(0, -2.0f, 0);

        // The ring hangs from two cords out of the top bar.
        var cords = k.Art("Cords");
        cords.transform.position = ringAt + new Vector3(0, 0, 1);
        foreach (var side in new[] { -1f, 1f })
        {
            var cord = LevelKit.Shape(cords, ShapeKind.Rectangle, V(0.05f, 2.6f), Palette.Wood.Shade(0.7f), V(side * 0.75f, 1.75f), outline: 0, order: -6);
            cord.angle = side * 8f;
        }

        var ring = k.Art("Ring");
        ring.transform.position = ringAt;
        LevelKit.Shape(ring, ShapeKind.Circle, V(2 * RingHole + 0.44f, 2 * RingHole + 0.44f), Palette.Yellow, outline: 0.05f, order: 0);
        LevelKit.Shape(ring, ShapeKind.Circle, V(2 * RingHole + 0.2f, 2 * RingHole + 0.2f), Palette.Yellow.Shade(0.9f), outline: 0, order: 1);
        LevelKit.Shape(ring, ShapeKind.Circle, V(2 * RingHole, 2 * RingHole), Palette.Cream, outline: 0.03f, order: 2);

        // The wand's loop sits in the bubble's middle, so the bubble grows round it.
        var wand = k.Art("Wand");
        wand.transform.position = wandAt + new Vector3(0, 0, 1);
        // Its handle ends above the hint.
        var stick = LevelKit.Shape(wand, ShapeKind.Rectangle, V(0.12f, 1.8f), Palette.Red, V(0.45f, -0.88f), 0.06f, 0.04f, 3);
        stick.angle = 30f;
        LevelKit.Shape(wand, ShapeKind.Circle, V(0.34f, 0.34f), Palette.Red, outline: 0.04f, order: 4);
        LevelKit.Shape(wand, ShapeKind.Circle, V(0.22f, 0.22f), Palette.Cream, outline: 0.02f, order: 5);

        // Drawn over the ring, so a bubble too big shows over the rim.
        var bubble = k.Art("Bubble");
        bubble.transform.position = wandAt;
        bubble.transform.localScale = new Vector3(0.2f);
        var skin = LevelKit.Shape(bubble, ShapeKind.Circle, V(2 * RingHole, 2 * RingHole), Color.Hex("#CBEBF8"), outline: 0.03f, order: 10);
        skin.outlineColor = Palette.Blue;
        var shine = LevelKit.Shape(bubble, ShapeKind.Ellipse, V(0.5f, 0.26f), Color.White.WithAlpha(0.8f), V(-0.4f, 0.48f), outline: 0, order: 11);
        shine.angle = 35f;
        LevelKit.Shape(bubble, ShapeKind.Circle, V(0.14f, 0.14f), Color.White.WithAlpha(0.8f), V(0.5f, -0.45f), outline: 0, order: 11);

        // 0.3 a second: the 95 % to 100 % that fit go by in about a sixth of a second.
        return HoldToGrow(k, bubble, ring, scaleDuration: 6f);
    }

    /// <summary>What the hold-to-grow levels share: the script, growing one object and gliding it onto the other.</summary>
    static GameObject HoldToGrow(LevelKit k, GameObject grows, GameObject target, float scaleDuration, float targetScale = 2f)
    {
        var script = k.root.AddComponent<TapToHoldScale>();
        script.aroundObject = grows;
        script.mainObject = target;
        script.timerText = k.timerText;
        script.percent = k.counterText;
        script.endLevelScript = k.endLevel;
        script.scaleDuration = scaleDuration;
        script.targetScale = targetScale;
        return k.root;
    }

    // Moon and sun -----------------------------------------------------------------------------

    /// <summary>The sun's radius, and the moon's at its authored size: a moon that fits leaves a ring of sun.</summary>
    const float SunRadius = 1.05f;

    public static GameObject EclipseLevel(LevelKit k)
    {
        var sunAt = new Vector3(0, 1.0f, 0);
        var moonAt = new Vector3(0, -2.3f, 0);
        var night = Color.Hex("#1B2A4A");

        // The level's texts in cream: the clock, the percentage and the hint are read on the night.
        foreach (var text in new[] { k.timerText, k.counterText, k.hintText }) text.color = Palette.Cream;

        var sky = k.Art("Sky");
        sky.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(sky, ShapeKind.Rectangle, V(7f, 11f), night, outline: 0, order: -30);
        // A dusk that warms towards the hills, in bands.
        foreach (var (top, tint) in new[] { (-0.9f, "#243461"), (-1.7f, "#323F71"), (-2.3f, "#4A4878"), (-2.75f, "#6B4E7A") })
            LevelKit.Shape(sky, ShapeKind.Rectangle, V(7f, 2f), Color.Hex(tint), V(0, top - 1f), outline: 0, order: -29);
        foreach (var (x, y, r) in new[] { (-2.3f, 2.9f, 0.06f), (-1.5f, 3.3f, 0.04f), (1.8f, 3.1f, 0.05f), (2.4f, 1.9f, 0.06f), (-2.4f, 1.2f, 0.04f), (2.2f, -0.4f, 0.05f), (-1.9f, -0.9f, 0.05f), (1.2f, -1.5f, 0.04f), (-0.9f, -1.3f, 0.04f) })
            LevelKit.Shape(sky, ShapeKind.Circle, V(2 * r, 2 * r), Palette.Cream, V(x, y), outline: 0, order: -27);

        // The sun, its glow and rays behind; its disc is the size the moon must match.
        var sun = k.Art("Sun");
        sun.transform.position = sunAt;
        for (int i = 0; i < 12; i++)
            LevelKit.Shape(sun, ShapeKind.Rectangle, V(0.09f, 3.3f * SunRadius), Palette.Yellow.WithAlpha(0.35f), radius: 0.045f, outline: 0, order: -8).angle = i * 15f;
        LevelKit.Shape(sun, ShapeKind.Circle, V(2.8f * SunRadius, 2.8f * SunRadius), Palette.Yellow.WithAlpha(0.18f), outline: 0, order: -7);
        LevelKit.Shape(sun, ShapeKind.Circle, V(2.4f * SunRadius, 2.4f * SunRadius), Palette.Yellow.WithAlpha(0.3f), outline: 0, order: -6);
        LevelKit.Shape(sun, ShapeKind.Circle, V(2 * SunRadius, 2 * SunRadius), Palette.Yellow, outline: 0.03f, order: -5);

        // Hills, and a watcher's telescope on the left one.
        var hills = k.Art("Hills");
        hills.transform.position = new Vector3(0, -3.4f, 2);
        var dark = Color.Hex("#141E33");
        LevelKit.Shape(hills, ShapeKind.Ellipse, V(4.2f, 1.6f), dark, V(-1.7f, 0.1f), outline: 0, order: -4);
        LevelKit.Shape(hills, ShapeKind.Ellipse, V(4.6f, 1.2f), dark.Shade(1.3f), V(1.8f, -0.1f), outline: 0, order: -4);
        LevelKit.Shape(hills, ShapeKind.Rectangle, V(7f, 2f), dark, V(0, -1.2f), outline: 0, order: -3);
        var scope = LevelKit.Shape(hills, ShapeKind.Rectangle, V(0.55f, 0.14f), dark, V(-2.05f, 1.28f), 0.04f, 0, -4);
        scope.angle = 35f;
        foreach (var a in new[] { -18f, 18f })
            LevelKit.Shape(hills, ShapeKind.Rectangle, V(0.05f, 0.45f), dark, V(-2.15f + a * 0.005f, 1.0f), outline: 0, order: -4).angle = a;

        // No outline: the moon's edge is the one measured. Drawn over everything, so a moon too big shows.
        var moon = k.Art("Moon");
        moon.transform.position = moonAt;
        moon.transform.localScale = new Vector3(0.15f);
        var grey = Color.Hex("#8A90A8");
        LevelKit.Shape(moon, ShapeKind.Circle, V(2 * SunRadius, 2 * SunRadius), grey, outline: 0, order: 10);
        foreach (var (x, y, r) in new[] { (-0.35f, 0.3f, 0.28f), (0.4f, 0.45f, 0.16f), (0.25f, -0.4f, 0.24f), (-0.45f, -0.45f, 0.12f), (0.6f, 0f, 0.1f) })
            LevelKit.Shape(moon, ShapeKind.Circle, V(2 * r, 2 * r), grey.Shade(0.85f), V(x, y), outline: 0, order: 11);

        // From 0.15 to 1.5 in 4 s, 0.34 a second: 95 % to 100 % go by in 0.15 s, 2.4 s into the hold.
        var level = HoldToGrow(k, moon, sun, scaleDuration: 4f, targetScale: 1.5f);
        level.GetComponent<TapToHoldScale>().ringName = "noun.sun";
        return level;
    }

    // Ball and hole ----------------------------------------------------------------------------

    /// <summary>The ball's radius at its authored size: the inner edge of the green ring.</summary>
    const float BallRadius = 1.5f;

    public static GameObject BallLevel(LevelKit k)
    {
        var at = new Vector3(0, 0.3f, 0);

        var sand = k.Art("Sand");
        sand.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(sand, ShapeKind.Rectangle, V(7f, 11f), Palette.Crumb, outline: 0, order: -10);
        foreach (var (x, y, w) in new[] { (-2.1f, 2.6f, 0.3f), (1.9f, -2.7f, 0.4f), (2.2f, 2.1f, 0.2f), (-1.8f, -2.4f, 0.25f) })
            LevelKit.Shape(sand, ShapeKind.Ellipse, V(w, w * 0.6f), Palette.Crust.WithAlpha(0.5f), V(x, y), outline: 0, order: -9);

        // The green band runs from the authored size to 5 % over it: a ball stopped with its
        // edge on the band fits the hole.
        var hole = k.Art("Hole");
        hole.transform.position = at + new Vector3(0, 0, 1);
        float band = 2 * BallRadius * 1.05f;
        var rim = LevelKit.Shape(hole, ShapeKind.Circle, V(band, band), Palette.Green, outline: 0.025f, order: -4);
        rim.outlineColor = Palette.Green.Shade(0.6f);
        LevelKit.Shape(hole, ShapeKind.Circle, V(2 * BallRadius, 2 * BallRadius), Hole, outline: 0, order: -3);
        LevelKit.Shape(hole, ShapeKind.Circle, V(2 * BallRadius - 0.5f, 2 * BallRadius - 0.5f), Hole.Shade(0.8f), outline: 0, order: -2);

        // No outline on the ball itself: its edge is the one the band measures.
        var ball = k.Art("Ball");
        ball.transform.position = at;
        float d = 2 * BallRadius;
        LevelKit.Shape(ball, ShapeKind.Circle, V(d, d), Palette.Red, outline: 0, order: 5);
        LevelKit.Shape(ball, ShapeKind.Ellipse, V(d * 0.53f, d * 0.99f), Color.White, outline: 0, order: 6);
        LevelKit.Shape(ball, ShapeKind.Ellipse, V(d * 0.18f, d * 0.99f), Palette.Blue, outline: 0, order: 7);
        LevelKit.Shape(ball, ShapeKind.Circle, V(d * 0.19f, d * 0.19f), Palette.Yellow, outline: 0.03f, order: 8);
        var shine = LevelKit.Shape(ball, ShapeKind.Ellipse, V(d * 0.22f, d * 0.1f), Color.White.WithAlpha(0.6f), V(-d * 0.28f, d * 0.3f), outline: 0, order: 9);
        shine.angle = 40f;

        // A little past the band, so the edge crosses it on the way out and again on the way back.
        return Pulse(k, ball, endScale: 1.1f);
    }

    /// <summary>What the pulse levels share: the script, the object starting at its small size, and no counter.</summary>
    static GameObject Pulse(LevelKit k, GameObject pulses, float endScale, float startScale = 0.3f, float timeScale = 2f)
    {
        var script = k.root.AddComponent<CheckScale>();
        script.insideObejct = pulses;
        script.startScale = startScale;
        script.endScale = endScale;
        script.timeScale = timeScale;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        pulses.transform.localScale = new Vector3(startScale);
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // Heart on a monitor -----------------------------------------------------------------------

    /// <summary>Side of the square the heart is built on; the heart is 1.7 of it wide and 1.56 tall.</summary>
    const float HeartSide = 1.9f;

    /// <summary>
    /// A heart of a square turned on its corner and two circles on its upper sides, centred on the
    /// pivot so that scaling it grows it evenly all round; <paramref name="grow"/> widens every part.
    /// </summary>
    static void Heart(GameObject go, Color color, int order, float grow = 0)
    {
        float a = HeartSide, lift = -0.0735f * a;
        float corner = (a + 2 * grow) / MathF.Sqrt(2);
        LevelKit.Poly(go, color, order, 0, V(0, lift - corner), V(corner, lift), V(0, lift + corner), V(-corner, lift));
        foreach (var side in new[] { -1f, 1f })
            LevelKit.Shape(go, ShapeKind.Circle, V(a + 2 * grow, a + 2 * grow), color, V(side * a / (2 * MathF.Sqrt(2)), lift + a / (2 * MathF.Sqrt(2))), outline: 0, order: order);
    }

    public static GameObject HeartLevel(LevelKit k)
    {
        var at = new Vector3(0, 0.45f, 0);
        var screen = Color.Hex("#0E2A2E");
        var trace = Palette.Green;

        foreach (var text in new[] { k.timerText, k.hintText }) text.color = Palette.Cream;

        // A heart monitor: its bezel, a gridded screen and a beat traced along the bottom.
        var monitor = k.Art("Monitor");
        monitor.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(monitor, ShapeKind.Rectangle, V(7f, 11f), Palette.Steel.Shade(0.7f), outline: 0, order: -30);
        LevelKit.Shape(monitor, ShapeKind.Rectangle, V(5.3f, 8.2f), screen, V(0, -0.2f), 0.3f, 0.06f, -29);
        for (int i = -4; i <= 4; i++)
            LevelKit.Shape(monitor, ShapeKind.Rectangle, V(0.02f, 7.9f), trace.WithAlpha(0.12f), V(i * 0.6f, -0.2f), outline: 0, order: -28);
        for (int i = -6; i <= 6; i++)
            LevelKit.Shape(monitor, ShapeKind.Rectangle, V(5.0f, 0.02f), trace.WithAlpha(0.12f), V(0, -0.2f + i * 0.6f), outline: 0, order: -28);
        var beat = k.Art("Beat");
        var line = beat.AddComponent<LineRenderer>();
        line.color = trace;
        line.width = 0.06f;
        line.sortingOrder = -27;
        var wave = new[] { V(-2.5f, 0), V(-1.5f, 0), V(-1.3f, 0.15f), V(-1.1f, 0), V(-0.9f, 0), V(-0.7f, -0.3f), V(-0.45f, 1.0f), V(-0.2f, -0.5f), V(0f, 0), V(0.4f, 0), V(0.7f, 0.25f), V(1.0f, 0), V(2.5f, 0) };
        line.positionCount = wave.Length;
        for (int i = 0; i < wave.Length; i++) line.SetPosition(i, new Vector3(wave[i].X, wave[i].Y - 2.75f, 0));

        // The green band runs from the authored size to 5 % over it, round a dark slot the heart fills.
        var slot = k.Art("HeartOutline");
        slot.transform.position = at + new Vector3(0, 0, 1);
        Heart(slot, Palette.Green.Shade(0.6f), -5, grow: 0.05f * HeartSide + 0.03f);
        Heart(slot, Palette.Green, -4, grow: 0.05f * HeartSide);
        Heart(slot, screen.Shade(1.6f), -3);

        var heart = k.Art("Heart");
        heart.transform.position = at;
        Heart(heart, Palette.Red, 5);
        var shine = LevelKit.Shape(heart, ShapeKind.Ellipse, V(0.55f, 0.28f), Color.White.WithAlpha(0.55f), V(-0.8f, 0.75f), outline: 0, order: 6);
        shine.angle = 35f;

        // A quick beat whose top, 1.04, lies inside the band: 0.55 a second, so the heart fills
        // its outline for 0.145 s round the top of every beat, one beat each 1.6 s.
        var level = Pulse(k, heart, endScale: 1.04f, startScale: 0.6f, timeScale: 0.8f);
        level.GetComponent<CheckScale>().outlineName = "noun.outline";
        return level;
    }
}
