using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The hold-and-scale levels: grow an object, or stop a pulse, at the right size: their art, and their scripts wired to it.</summary>
public static class ScaleLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("TapToHoldScale", "Hold to blow the bubble, let go when it fits the ring", BubbleLevel),
        new("CheckScale", "Tap when the ball's edge is on the green ring", BallLevel),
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
        var stick = LevelKit.Shape(wand, ShapeKind.Rectangle, V(0.12f, 2.2f), Palette.Red, V(0.55f, -1.05f), 0.06f, 0.04f, 3);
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

        var script = k.root.AddComponent<TapToHoldScale>();
        script.aroundObject = bubble;
        script.mainObject = ring;
        script.timerText = k.timerText;
        script.percent = k.counterText;
        script.endLevelScript = k.endLevel;
        // 0.3 a second: the 95 % to 100 % that fit go by in about a sixth of a second.
        script.scaleDuration = 6f;
        return k.root;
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

        var script = k.root.AddComponent<CheckScale>();
        script.insideObejct = ball;
        // A little past the band, so the edge crosses it on the way out and again on the way back.
        script.endScale = 1.1f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        ball.transform.localScale = new Vector3(script.startScale);
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }
}
