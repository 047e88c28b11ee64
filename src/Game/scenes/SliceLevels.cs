/*
 * Builds the three cutting levels as complete object trees. An entry names a builder; the builder
 * draws its art through the LevelKit it is given, adds one script to k.root, hands that script the
 * objects, texts and numbers it works with, and returns k.root. Table, Dome, FatSpots and the two
 * knife makers are shared drawing steps that keep no state. Heights are plain numbers repeated
 * between art and script, such as a knife's resting place, so changing one means checking the
 * other.
 */
using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The slice and cut levels: their art, and their scripts wired to it.</summary>
public static class SliceLevels
{
    /// <summary>
    /// The builders are stored as delegates and run later, so the colour fields below are set by
    /// the time one needs them.
    /// </summary>
    public static readonly LevelEntry[] Entries =
    {
        new("SliceMeet", "Tap to cut the salami when the knife is in the green band", SliceMeetLevel),
        new("SliceObject", "Tap to cut the cake: 30% on the left, 70% on the right", SliceObjectLevel),
        new("CutWaterlemon", "Tap fast: 30 cuts before the melon has turned round", CutWaterlemonLevel),
    };

    static readonly Color Salami = Color.Hex("#B8405E");
    static readonly Color Rind = Color.Hex("#2E9E5B");
    static readonly Color RindLight = Color.Hex("#A8E6A1");
    static readonly Color Pith = Color.Hex("#F4F9E9");
    static readonly Color Icing = Color.Hex("#FF9EBB");

    /// <summary>A flat-sided piece with a half-round end: flat edge at <paramref name="flatY"/>, round end towards <paramref name="dir"/> (+1 up, -1 down).</summary>
    static Vector2[] Dome(float halfW, float flatY, float roundY, float dir)
    {
        const int seg = 14;
        // The flat edge goes left to right and the arc then comes back right to left, so the
        // outline closes without crossing itself.
        var pts = new List<Vector2> { V(-halfW, flatY), V(halfW, flatY) };
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.PI / seg;
            // The arc adds halfW beyond roundY: for the salami's top, 0.4 + 0.45 puts the tip at
            // 0.85, and for the lower piece -0.45 - 0.45 puts it at -0.9.
            pts.Add(V(MathF.Cos(a) * halfW, roundY + dir * MathF.Sin(a) * halfW));
        }
        // Pointing down turns the same walk clockwise; reversing it keeps both kinds
        // counterclockwise.
        if (dir < 0) pts.Reverse();
        return pts.ToArray();
    }

    /// <summary>
    /// The height given is the table's upper edge. The board is 5 tall, so its centre goes 2.5
    /// lower: -3 gives a centre of -5.5 and a span from -8 to -3.
    /// </summary>
    static void Table(LevelKit k, float top)
    {
        var t = k.Art("Table");
        t.transform.position = new Vector3(0, top - 2.5f, 1);
        LevelKit.Shape(t, ShapeKind.Rectangle, V(7f, 5f), Palette.Wood, outline: 0.05f, order: -10);
        LevelKit.Shape(t, ShapeKind.Rectangle, V(7f, 0.12f), Palette.Wood.Shade(0.8f), V(0, 2.38f), outline: 0, order: -9);
    }

    /// <summary>A knife lying flat, edge down, pointing right; the pivot is its tip.</summary>
    static GameObject SideKnife(LevelKit k)
    {
        var knife = k.Art("Knife");
        // Orders 12 to 15 stack the knife: the guard at 14 covers the joint where the blade ends
        // at -1.3 and the handle starts near -1.385.
        LevelKit.Poly(knife, Palette.Steel, 12, 0.045f, V(-1.3f, 0.13f), V(-0.22f, 0.13f), V(0f, 0f), V(-0.35f, -0.12f), V(-1.3f, -0.12f));
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.95f, 0.04f), Color.White, V(-0.8f, -0.07f), outline: 0, order: 13);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.12f, 0.34f), Palette.Steel.Shade(0.8f), V(-1.34f, 0f), 0.03f, 0.045f, 14);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.75f, 0.26f), Palette.DeepBlue, V(-1.76f, 0f), 0.11f, 0.045f, 13);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(-1.58f, 0f), outline: 0, order: 15);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(-1.9f, 0f), outline: 0, order: 15);
        return knife;
    }

    /// <summary>A knife held upright, edge down; the pivot is its tip. Every shape sits on the one object.</summary>
    static GameObject UprightKnife(LevelKit k, float blade)
    {
        var knife = k.Art("Knife");
        // Handle, guard and rivets are placed from the blade length, so it can change while the
        // tip stays at the origin. It must exceed 0.45, or the highlight below gets no height.
        LevelKit.Poly(knife, Palette.Steel, 12, 0.045f, V(0f, 0f), V(0.14f, 0.24f), V(0.14f, blade), V(-0.14f, blade), V(-0.14f, 0.36f));
        // The highlight starts 0.475 above the tip for any blade length and ends 0.025 above the
        // blade's top, under the guard: a blade of 1 gives 0.475 to 1.025.
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.04f, blade - 0.45f), Color.White, V(0.07f, 0.25f + blade * 0.5f), outline: 0, order: 13);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.36f, 0.1f), Palette.Steel.Shade(0.8f), V(0f, blade + 0.04f), 0.03f, 0.045f, 14);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.26f, 0.62f), Palette.DeepBlue, V(0f, blade + 0.4f), 0.11f, 0.045f, 13);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(0f, blade + 0.26f), outline: 0, order: 15);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(0f, blade + 0.54f), outline: 0, order: 15);
        return knife;
    }

    static void FatSpots(GameObject piece, int order, params Vector2[] at)
    {
        // Diameters repeat as 0.09, 0.12, 0.15 by index, so reordering the points changes which
        // spot is big.
        for (int i = 0; i < at.Length; i++)
            LevelKit.Shape(piece, ShapeKind.Circle, V(0.09f + 0.03f * (i % 3), 0.09f + 0.03f * (i % 3)), Palette.Cream, at[i], outline: 0, order: order);
    }

    public static GameObject SliceMeetLevel(LevelKit k)
    {
        Table(k, -3.0f);
        var band = k.Art("TargetBand");
        // The band covers 1.75 to 2.10, and the two halves of the salami meet at 2.0, inside it.
        band.transform.position = new Vector3(0, 1.925f, 1f);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.35f), Color.Hex("#9BEBD3"), outline: 0, order: -5);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, 0.175f), outline: 0, order: -4);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, -0.175f), outline: 0, order: -4);

        // Pole from the right wall, with the salami hung on a string.
        var pole = k.Art("Pole");
        pole.transform.position = new Vector3(0, 3.1f, 0.8f);
        LevelKit.Shape(pole, ShapeKind.Rectangle, V(3.3f, 0.14f), Palette.Wood, V(1.25f, 0), 0.07f, 0.045f, -3);
        LevelKit.Shape(pole, ShapeKind.Rectangle, V(0.035f, 0.3f), Palette.Ink, V(0, -0.15f), outline: 0, order: -2);
        LevelKit.Shape(pole, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Wood.Shade(0.8f), V(0, 0), outline: 0.035f, order: -1);

        var top = k.Art("MeatTop");
        top.transform.position = new Vector3(0, 2f, 0.5f);
        LevelKit.Poly(top, Salami, 2, 0.05f, Dome(0.45f, 0f, 0.4f, 1));
        FatSpots(top, 3, V(-0.2f, 0.25f), V(0.15f, 0.12f), V(0.05f, 0.55f), V(-0.1f, 0.02f), V(0.25f, 0.42f));
        LevelKit.Shape(top, ShapeKind.Rectangle, V(0.3f, 0.09f), Palette.Ink, V(0, 0.8f), 0.04f, 0, 4);

        // The lower piece floats on a body with no gravity until the good cut lets it go.
        var bottom = k.Art("MeatBottom");
        // The flat edge is 0.9 above the pivot, so 1.1 + 0.9 = 2.0 meets the upper piece's flat
        // edge; moving either piece alone opens a gap or an overlap.
        bottom.transform.position = new Vector3(0, 1.1f, 0.5f);
        LevelKit.Poly(bottom, Salami, 2, 0.05f, Dome(0.45f, 0.9f, -0.45f, -1));
        FatSpots(bottom, 3, V(-0.18f, 0.7f), V(0.2f, 0.45f), V(-0.05f, 0.15f), V(0.22f, -0.15f), V(-0.22f, -0.3f), V(0.05f, -0.55f), V(-0.25f, 0.35f), V(0.1f, 0.78f));
        var box = bottom.AddComponent<BoxCollider2D>();
        // The piece spans -0.9 to 0.9 about its pivot, so a centred box of 1.8 covers it from cut
        // to tip.
        box.size = V(0.9f, 1.8f);
        var body = bottom.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;

        // Kitchen scale; its pan is the floor the piece lands on.
        var scale = k.Art("Scale");
        scale.transform.position = new Vector3(0, -2.65f, 0.6f);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(2.1f, 0.75f), Palette.Blue, radius: 0.18f, outline: 0.05f, order: 0);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(1.2f, 0.42f), Palette.DeepBlue, V(0, -0.04f), 0.08f, 0.04f, 1);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(0.3f, 0.12f), Palette.Steel.Shade(0.8f), V(0, 0.42f), outline: 0.04f, order: -1);
        var pan = k.Art("Pan");
        pan.transform.position = new Vector3(0, -2.2f, 0.6f);
        LevelKit.Shape(pan, ShapeKind.Rectangle, V(2.3f, 0.16f), Palette.Steel, radius: 0.08f, outline: 0.05f, order: 1);
        // Box and drawing share one size, so the piece lands on the visible top at -2.2 + 0.08 =
        // -2.12.
        pan.AddComponent<BoxCollider2D>().size = V(2.3f, 0.16f);
        var weight = k.Art("NumberWeight");
        weight.transform.position = new Vector3(0, -2.69f, 0.4f);
        var digits = weight.AddComponent<TextRenderer>();
        digits.text = "250g";
        digits.size = 0.3f;
        digits.color = Palette.Green;
        digits.sortingOrder = 2;
        // Starts hidden; the script gets the object as numberWeight. The text is fixed, not worked
        // out from the cut.
        weight.SetActive(false);

        var hint = k.Art("Hint");
        // Shares the band's height of 1.925. The arrow's tip lands at 1.55 - 0.75 = 0.8, clear of
        // the salami's side at 0.45.
        hint.transform.position = new Vector3(1.55f, 1.925f, 0);
        LevelKit.Poly(hint, Palette.Yellow, 18, 0.045f, V(-0.75f, 0f), V(-0.55f, 0.14f), V(-0.55f, -0.14f));
        LevelKit.Shape(hint, ShapeKind.Rectangle, V(1.1f, 0.46f), Palette.Yellow, radius: 0.16f, outline: 0.045f, order: 19);
        var label = hint.AddComponent<TextRenderer>();
        label.text = "CUT HERE";
        label.size = 0.22f;
        label.color = Palette.Ink;
        label.sortingOrder = 20;

        var knife = SideKnife(k);
        // The tip waits 0.2 left of the salami's side at -0.45, and its height must match
        // startPosY below.
        knife.transform.position = new Vector3(-0.65f, 0.5f, 0);
        var script = k.root.AddComponent<SliceMeet>();
        script.knight = knife;
        script.meatBottom = bottom;
        script.hint = hint;
        script.numberWeight = weight;
        // The knife rides the whole salami; the band is 0.35 of a 2.8 travel, crossed in about 0.18 s.
        script.startPosY = 0.5f;
        // From 0.5 to 3.3 in 1.4 s is 2 a second at an even pace, so the tip meets the band at
        // 1.75 after about 0.63 s.
        script.endPosY = 3.3f;
        script.timeY = 1.4f;
        // The tip ends 0.3 past the far side of the salami.
        script.jumpHeight = 0.75f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    public static GameObject SliceObjectLevel(LevelKit k)
    {
        Table(k, -0.6f);
        var stand = k.Art("CakeBoard");
        stand.transform.position = new Vector3(0, -0.52f, 0.6f);
        LevelKit.Shape(stand, ShapeKind.Rectangle, V(3.0f, 0.14f), Palette.Steel, radius: 0.07f, outline: 0.05f, order: -2);

        // The cake spans the slide exactly, so the shares of the slide are the shares of the cake.
        var cake = k.Art("Cake");
        // The cake runs from -1.2 to 1.2 and the knife starts at x -1.2, so a 30% cut falls at
        // -1.2 + 0.3 * 2.4 = -0.48.
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.9f), Palette.Crumb, radius: 0.06f, outline: 0.05f, order: 0);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.12f), Icing.Shade(0.9f), V(0, -0.1f), outline: 0, order: 1);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.18f), Icing, V(0, 0.36f), 0.06f, 0, 1);
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(cake, ShapeKind.Circle, V(0.16f, 0.16f), Icing, V(-1.0f + i * 0.4f, 0.26f), outline: 0, order: 1);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.5f, 0.05f), Palette.Ink, V(0, 0.45f), outline: 0, order: 2);

        // A template handed to the script as spawnKnight, not art placed here. At 0.92 it is just
        // taller than the 0.9 cake.
        var mark = GameObject.CreateTemplate("CutMark");
        LevelKit.Shape(mark, ShapeKind.Rectangle, V(0.05f, 0.92f), Palette.Ink.WithAlpha(0.85f), radius: 0.02f, outline: 0, order: 5);

        var knife = UprightKnife(k, 1.0f);
        knife.transform.position = new Vector3(-1.2f, 0.95f, 0);

        // The labels go on the timer's canvas, so the timer text must already have a parent.
        var canvas = k.timerText.transform.parent.gameObject;
        var notifi = UiKit.Label("Notifi", canvas, "", 60, Palette.DeepBlue);
        notifi.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 360), new Vector2(980, 90));
        // The name ending in 1 is the left label and the plain one the right; the script's fields
        // below keep that pairing.
        var left = UiKit.Label("Percent1", canvas, "", 64, Palette.Cream);
        left.gameObject.Rect().Place(UiKit.Top, new Vector2(-200, 1200), new Vector2(420, 90));
        var right = UiKit.Label("Percent", canvas, "", 64, Palette.Cream);
        right.gameObject.Rect().Place(UiKit.Top, new Vector2(200, 1200), new Vector2(420, 90));

        var script = k.root.AddComponent<SliceObject>();
        script.knight = knife;
        script.board = cake;
        script.spawnKnight = mark;
        script.notifi = notifi;
        script.percent = right;
        script.percent1 = left;
        // Left piece 30, right piece 70: the right-hand share is the one judged.
        script.per = 0.3f;
        // The two shares add up to 1 and repeat the hint in Entries; change all three together.
        script.per1 = 0.7f;
        // The tip comes down to the cake board.
        script.targetY = -0.45f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    public static GameObject CutWaterlemonLevel(LevelKit k)
    {
        Table(k, -2.6f);
        var plate = k.Art("CuttingBoard");
        plate.transform.position = new Vector3(0, -2.58f, 0.6f);
        LevelKit.Shape(plate, ShapeKind.Rectangle, V(4.2f, 0.26f), Palette.Crust, radius: 0.1f, outline: 0.05f, order: -2);

        // A melon cut across, seen face on; the seeds show it turning.
        var melon = k.Art("Watermelon");
        melon.transform.position = new Vector3(0, -0.9f, 0.5f);
        // Each disc is smaller and one order higher than the last; out of step, a larger disc
        // would hide the ones inside.
        LevelKit.Shape(melon, ShapeKind.Circle, V(3.2f, 3.2f), Rind, outline: 0.05f, order: 0);
        LevelKit.Shape(melon, ShapeKind.Circle, V(2.94f, 2.94f), RindLight, outline: 0, order: 1);
        LevelKit.Shape(melon, ShapeKind.Circle, V(2.78f, 2.78f), Pith, outline: 0, order: 2);
        LevelKit.Shape(melon, ShapeKind.Circle, V(2.6f, 2.6f), Palette.Red, outline: 0, order: 3);
        for (int ring = 0; ring < 2; ring++)
        {
            int n = ring == 0 ? 10 : 6;
            float rad = ring == 0 ? 0.88f : 0.48f;
            for (int i = 0; i < n; i++)
            {
                // The outer ring has 10 seeds 36 degrees apart, the inner 6 at 60; the added half
                // step starts the inner ring at 30, so no two seeds share an angle.
                float a = (i + ring * 0.5f) * 360f / n;
                var at = V(MathF.Cos(a * Angles.Deg2Rad), MathF.Sin(a * Angles.Deg2Rad)) * rad;
                var seed = LevelKit.Shape(melon, ShapeKind.Ellipse, V(0.17f, 0.09f), Palette.Ink, at, outline: 0, order: 4);
                // The same angle in degrees points the seed's long side away from the centre; only
                // the sine and cosine need radians.
                seed.angle = a;
            }
        }

        // Each cut runs from the middle to the rind and turns with the fruit.
        var slice = GameObject.CreateTemplate("Slice");
        // The bar's centre is half its length up, so its inner end is the pivot and turning it
        // sweeps it round the melon's middle.
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.04f, 1.34f), Palette.Red.Shade(0.45f), V(0, 0.67f), 0.02f, 0, 6);

        var knife = UprightKnife(k, 1.15f);
        // Same height as posY below: 0.25 above the melon's top at -0.9 + 1.6 = 0.7.
        knife.transform.position = new Vector3(0, 0.95f, 0);

        var script = k.root.AddComponent<CutWaterlemon>();
        script.knight = knife;
        script.board = melon;
        script.spawnknight = slice;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        // Rests just above the rind; each stroke takes the tip to the melon's middle.
        script.posY = 0.95f;
        // Equals the melon's centre height; the two must move together.
        script.targetY = -0.9f;
        return k.root;
    }
}
