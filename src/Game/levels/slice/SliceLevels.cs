using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Slice;

/// <summary>The slice and cut levels: their art, and their scripts wired to it.</summary>
public static class SliceLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("SliceMeet", "Tap to cut the salami when the knife is in the green band", SliceMeetLevel),
        new("SliceObject", "Tap to cut the cake: 30% on the left, 70% on the right", SliceObjectLevel),
        new("CutWaterlemon", "Tap fast: 30 cuts before the melon has turned round", CutWaterlemonLevel),
        new("SliceMeet", "Tap to cut the ham when the knife is in the green band", HamLevel, "SliceMeet-ham"),
        new("SliceObject", "Tap to cut the loaf: 40% on the left, 60% on the right", LoafLevel, "SliceObject-loaf"),
        new("CutWaterlemon", "Tap fast: 36 cuts before the orange has turned round", OrangeLevel, "CutWaterlemon-orange"),
    };

    static readonly Color Salami = Color.Hex("#B8405E");
    static readonly Color Rind = Color.Hex("#2E9E5B");
    static readonly Color RindLight = Color.Hex("#A8E6A1");
    static readonly Color Pith = Color.Hex("#F4F9E9");
    static readonly Color Icing = Color.Hex("#FF9EBB");
    static readonly Color Ham = Color.Hex("#E8858A");
    static readonly Color Fat = Color.Hex("#FBE9E4");
    static readonly Color Peel = Color.Hex("#F28C28");
    static readonly Color Flesh = Color.Hex("#FFB347");

    /// <summary>A flat-sided piece with a half-round end: flat edge at <paramref name="flatY"/>, round end towards <paramref name="dir"/> (+1 up, -1 down).</summary>
    static Vector2[] Dome(float halfW, float flatY, float roundY, float dir)
    {
        const int seg = 14;
        var pts = new List<Vector2> { V(-halfW, flatY), V(halfW, flatY) };
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.PI / seg;
            pts.Add(V(MathF.Cos(a) * halfW, roundY + dir * MathF.Sin(a) * halfW));
        }
        if (dir < 0) pts.Reverse();
        return pts.ToArray();
    }

    static GameObject Table(LevelKit k, float top, Color? color = null)
    {
        var wood = color ?? Palette.Wood;
        var t = k.Art("Table");
        t.transform.position = new Vector3(0, top - 2.5f, 1);
        LevelKit.Shape(t, ShapeKind.Rectangle, V(7f, 5f), wood, outline: 0.05f, order: -10);
        LevelKit.Shape(t, ShapeKind.Rectangle, V(7f, 0.12f), wood.Shade(0.8f), V(0, 2.38f), outline: 0, order: -9);
        return t;
    }

    /// <summary>A knife lying flat, edge down, pointing right; the pivot is its tip.</summary>
    static GameObject SideKnife(LevelKit k, Color? handle = null)
    {
        var knife = k.Art("Knife");
        LevelKit.Poly(knife, Palette.Steel, 12, 0.045f, V(-1.3f, 0.13f), V(-0.22f, 0.13f), V(0f, 0f), V(-0.35f, -0.12f), V(-1.3f, -0.12f));
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.95f, 0.04f), Color.White, V(-0.8f, -0.07f), outline: 0, order: 13);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.12f, 0.34f), Palette.Steel.Shade(0.8f), V(-1.34f, 0f), 0.03f, 0.045f, 14);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.75f, 0.26f), handle ?? Palette.DeepBlue, V(-1.76f, 0f), 0.11f, 0.045f, 13);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(-1.58f, 0f), outline: 0, order: 15);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(-1.9f, 0f), outline: 0, order: 15);
        return knife;
    }

    /// <summary>A knife held upright, edge down; the pivot is its tip. Every shape sits on the one object.</summary>
    static GameObject UprightKnife(LevelKit k, float blade, Color? handle = null)
    {
        var knife = k.Art("Knife");
        LevelKit.Poly(knife, Palette.Steel, 12, 0.045f, V(0f, 0f), V(0.14f, 0.24f), V(0.14f, blade), V(-0.14f, blade), V(-0.14f, 0.36f));
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.04f, blade - 0.45f), Color.White, V(0.07f, 0.25f + blade * 0.5f), outline: 0, order: 13);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.36f, 0.1f), Palette.Steel.Shade(0.8f), V(0f, blade + 0.04f), 0.03f, 0.045f, 14);
        LevelKit.Shape(knife, ShapeKind.Rectangle, V(0.26f, 0.62f), handle ?? Palette.DeepBlue, V(0f, blade + 0.4f), 0.11f, 0.045f, 13);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(0f, blade + 0.26f), outline: 0, order: 15);
        LevelKit.Shape(knife, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Cream, V(0f, blade + 0.54f), outline: 0, order: 15);
        return knife;
    }

    static void FatSpots(GameObject piece, int order, params Vector2[] at)
    {
        for (int i = 0; i < at.Length; i++)
            LevelKit.Shape(piece, ShapeKind.Circle, V(0.09f + 0.03f * (i % 3), 0.09f + 0.03f * (i % 3)), Palette.Cream, at[i], outline: 0, order: order);
    }

    public static GameObject SliceMeetLevel(LevelKit k)
    {
        Table(k, -3.0f);
        TapLevels.TargetBand(k, 1.925f, 0.35f, Palette.Band);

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
        bottom.transform.position = new Vector3(0, 1.1f, 0.5f);
        LevelKit.Poly(bottom, Salami, 2, 0.05f, Dome(0.45f, 0.9f, -0.45f, -1));
        FatSpots(bottom, 3, V(-0.18f, 0.7f), V(0.2f, 0.45f), V(-0.05f, 0.15f), V(0.22f, -0.15f), V(-0.22f, -0.3f), V(0.05f, -0.55f), V(-0.25f, 0.35f), V(0.1f, 0.78f));
        Floating(bottom, V(0.9f, 1.8f), default);

        var weight = Scale(k, Palette.Blue, "250g");
        var hint = CutHereSign(k, 1.55f);

        var knife = SideKnife(k);
        knife.transform.position = new Vector3(-0.65f, 0.5f, 0);
        var script = Strike(k, knife, bottom, hint, weight);
        // The knife rides the whole salami; the band is 0.35 of a 2.8 travel, crossed in about 0.18 s.
        script.startPosY = 0.5f;
        script.endPosY = 3.3f;
        script.timeY = 1.4f;
        // The tip ends 0.3 past the far side of the salami.
        script.jumpHeight = 0.75f;
        return k.root;
    }

    /// <summary>A body that floats (no gravity) until the script lets it go.</summary>
    static void Floating(GameObject piece, Vector2 size, Vector2 offset)
    {
        var box = piece.AddComponent<BoxCollider2D>();
        box.size = size;
        box.offset = offset;
        var body = piece.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
    }

    /// <summary>A kitchen scale whose pan is the floor the cut piece lands on; returns the weight it shows, hidden.</summary>
    static GameObject Scale(LevelKit k, Color color, string grams)
    {
        var scale = k.Art("Scale");
        scale.transform.position = new Vector3(0, -2.65f, 0.6f);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(2.1f, 0.75f), color, radius: 0.18f, outline: 0.05f, order: 0);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(1.2f, 0.42f), Palette.DeepBlue, V(0, -0.04f), 0.08f, 0.04f, 1);
        LevelKit.Shape(scale, ShapeKind.Rectangle, V(0.3f, 0.12f), Palette.Steel.Shade(0.8f), V(0, 0.42f), outline: 0.04f, order: -1);
        var pan = k.Art("Pan");
        pan.transform.position = new Vector3(0, -2.2f, 0.6f);
        LevelKit.Shape(pan, ShapeKind.Rectangle, V(2.3f, 0.16f), Palette.Steel, radius: 0.08f, outline: 0.05f, order: 1);
        pan.AddComponent<BoxCollider2D>().size = V(2.3f, 0.16f);
        var weight = k.Art("NumberWeight");
        weight.transform.position = new Vector3(0, -2.69f, 0.4f);
        var digits = weight.AddComponent<TextRenderer>();
        digits.text = grams;
        digits.size = 0.3f;
        digits.color = Palette.Green;
        digits.sortingOrder = 2;
        weight.SetActive(false);
        return weight;
    }

    /// <summary>The sign pointing at the band, hidden when the strike ends.</summary>
    static GameObject CutHereSign(LevelKit k, float x)
    {
        var hint = k.Art("Hint");
        hint.transform.position = new Vector3(x, 1.925f, 0);
        LevelKit.Poly(hint, Palette.Yellow, 18, 0.045f, V(-0.75f, 0f), V(-0.55f, 0.14f), V(-0.55f, -0.14f));
        LevelKit.Shape(hint, ShapeKind.Rectangle, V(1.1f, 0.46f), Palette.Yellow, radius: 0.16f, outline: 0.045f, order: 19);
        var label = hint.AddComponent<TextRenderer>();
        label.text = Strings.T("level.cutHere");
        label.size = 0.22f;
        label.color = Palette.Ink;
        label.sortingOrder = 20;
        return hint;
    }

    static SliceMeet Strike(LevelKit k, GameObject knife, GameObject bottom, GameObject hint, GameObject weight)
    {
        var script = k.root.AddComponent<SliceMeet>();
        script.knight = knife;
        script.meatBottom = bottom;
        script.hint = hint;
        script.numberWeight = weight;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return script;
    }

    /// <summary>The points of an ellipse below the line y = <paramref name="top"/>, a convex piece with a flat top.</summary>
    static Vector2[] EllipseBelow(Vector2 centre, float rx, float ry, float top)
    {
        const int seg = 24;
        float dy = Math.Clamp((top - centre.Y) / ry, -1f, 1f);
        float a0 = MathF.Asin(dy), a1 = MathF.PI - a0;
        var pts = new List<Vector2>();
        // From the seam's left end round the bottom to its right end: counter-clockwise, as Dome's.
        for (int i = 0; i <= seg; i++)
        {
            float a = a1 + i * (2 * MathF.PI - (a1 - a0)) / seg;
            pts.Add(centre + V(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
        return pts.ToArray();
    }

    /// <summary>A leg of ham on a hook in a butcher's shop: a bigger piece, a shorter quicker run of the knife.</summary>
    public static GameObject HamLevel(LevelKit k)
    {
        var wall = TapLevels.Backdrop(k, Color.Hex("#F6F2EC"));
        for (int i = 0; i < 10; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.03f), Color.Hex("#E2DBD0"), V(0, -5f + i * 0.6f), outline: 0, order: -19);
        for (int i = 0; i < 9; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(0.03f, 11f), Color.Hex("#E2DBD0"), V(-2.8f + i * 0.7f, 0), outline: 0, order: -19);
        Table(k, -3.0f, Palette.Steel.Shade(0.85f));
        TapLevels.TargetBand(k, 1.925f, 0.35f, Palette.Band.WithAlpha(0.85f));

        // A steel rail with a hook; the ham hangs from it by the knuckle of the bone.
        var rail = k.Art("Rail");
        rail.transform.position = new Vector3(0, 3.12f, 0.8f);
        LevelKit.Shape(rail, ShapeKind.Rectangle, V(3.2f, 0.1f), Palette.Steel, V(1.3f, 0), 0.05f, 0.045f, -3);
        LevelKit.Shape(rail, ShapeKind.Rectangle, V(0.05f, 0.22f), Palette.Steel.Shade(0.7f), V(0, -0.1f), 0.02f, 0.03f, -2);

        var top = k.Art("MeatTop");
        top.transform.position = new Vector3(0, 2f, 0.5f);
        LevelKit.Poly(top, Ham, 2, 0.05f, V(-0.41f, 0f), V(0.41f, 0f), V(0.26f, 0.52f), V(0.1f, 0.74f), V(-0.1f, 0.74f), V(-0.26f, 0.52f));
        LevelKit.Shape(top, ShapeKind.Rectangle, V(0.14f, 0.16f), Fat, V(0, 0.78f), 0.04f, 0.04f, 3);
        LevelKit.Shape(top, ShapeKind.Circle, V(0.13f, 0.13f), Fat, V(-0.06f, 0.87f), outline: 0.04f, order: 3);
        LevelKit.Shape(top, ShapeKind.Circle, V(0.13f, 0.13f), Fat, V(0.06f, 0.87f), outline: 0.04f, order: 3);
        LevelKit.Shape(top, ShapeKind.Ellipse, V(0.08f, 0.32f), Color.White.WithAlpha(0.4f), V(-0.17f, 0.26f), outline: 0, order: 3).angle = -12f;

        // The lower piece: the round of the leg, its cut face level with the seam at y = 2.
        var bottom = k.Art("MeatBottom");
        bottom.transform.position = new Vector3(0, 1.25f, 0.5f);
        LevelKit.Poly(bottom, Ham, 2, 0.05f, EllipseBelow(V(0, -0.1f), 0.7f, 1.05f, 0.75f));
        LevelKit.Poly(bottom, Ham.Shade(0.9f), 3, 0, EllipseBelow(V(0.05f, -0.2f), 0.55f, 0.9f, 0.55f));
        LevelKit.Shape(bottom, ShapeKind.Ellipse, V(0.12f, 0.7f), Color.White.WithAlpha(0.4f), V(-0.38f, -0.05f), outline: 0, order: 4).angle = -8f;
        for (int i = 0; i < 3; i++)
            LevelKit.Shape(bottom, ShapeKind.Ellipse, V(0.5f - 0.1f * i, 0.06f), Fat, V(0.12f - 0.05f * i, 0.3f - 0.42f * i), outline: 0, order: 4).angle = 10f - 8f * i;
        Floating(bottom, V(1.3f, 1.9f), V(0, -0.2f));

        var weight = Scale(k, Palette.Yellow, "500g");
        var hint = CutHereSign(k, 1.6f);

        var knife = SideKnife(k, Palette.Wood.Shade(0.8f));
        knife.transform.position = new Vector3(-0.95f, 1.1f, 0);
        var script = Strike(k, knife, bottom, hint, weight);
        // 2.2 in 1.0 s: the band's 0.35 goes by in about 0.16 s, a little quicker than the salami's.
        script.startPosY = 1.1f;
        script.endPosY = 3.3f;
        script.timeY = 1.0f;
        // The tip ends 0.6 past the ham's seam.
        script.jumpHeight = 1.0f;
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
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.9f), Palette.Crumb, radius: 0.06f, outline: 0.05f, order: 0);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.12f), Icing.Shade(0.9f), V(0, -0.1f), outline: 0, order: 1);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.4f, 0.18f), Icing, V(0, 0.36f), 0.06f, 0, 1);
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(cake, ShapeKind.Circle, V(0.16f, 0.16f), Icing, V(-1.0f + i * 0.4f, 0.26f), outline: 0, order: 1);
        LevelKit.Shape(cake, ShapeKind.Rectangle, V(2.5f, 0.05f), Palette.Ink, V(0, 0.45f), outline: 0, order: 2);

        var mark = CutMark();
        var knife = UprightKnife(k, 1.0f);
        knife.transform.position = new Vector3(-1.2f, 0.95f, 0);

        var script = Ratio(k, knife, cake, mark);
        // Left piece 30, right piece 70: the right-hand share is the one judged.
        script.per = 0.3f;
        script.per1 = 0.7f;
        // The tip comes down to the cake board.
        script.targetY = -0.45f;
        return k.root;
    }

    /// <summary>The mark a cut leaves; it always sits on the object's middle line.</summary>
    static GameObject CutMark()
    {
        var mark = GameObject.CreateTemplate("CutMark");
        LevelKit.Shape(mark, ShapeKind.Rectangle, V(0.05f, 0.92f), Palette.Ink.WithAlpha(0.85f), radius: 0.02f, outline: 0, order: 5);
        return mark;
    }

    /// <summary>The ratio script with its task line and the two shares' labels.</summary>
    static SliceObject Ratio(LevelKit k, GameObject knife, GameObject board, GameObject mark)
    {
        var canvas = k.timerText.transform.parent.gameObject;
        var notifi = UiKit.Label("Notifi", canvas, "", 60, Palette.DeepBlue);
        notifi.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 360), new Vector2(980, 90));
        var left = UiKit.Label("Percent1", canvas, "", 64, Palette.Cream);
        left.gameObject.Rect().Place(UiKit.Top, new Vector2(-200, 1200), new Vector2(420, 90));
        var right = UiKit.Label("Percent", canvas, "", 64, Palette.Cream);
        right.gameObject.Rect().Place(UiKit.Top, new Vector2(200, 1200), new Vector2(420, 90));

        var script = k.root.AddComponent<SliceObject>();
        script.knight = knife;
        script.board = board;
        script.spawnKnight = mark;
        script.notifi = notifi;
        script.percent = right;
        script.percent1 = left;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return script;
    }

    /// <summary>A long loaf on a gingham cloth, cut 40/60 over a longer, quicker slide than the cake's.</summary>
    public static GameObject LoafLevel(LevelKit k)
    {
        var cloth = Table(k, -0.6f, Color.Hex("#6FAEDB"));
        for (int i = 0; i < 8; i++)
            LevelKit.Shape(cloth, ShapeKind.Rectangle, V(0.4f, 5f), Color.White.WithAlpha(0.3f), V(-2.8f + i * 0.8f, 0), outline: 0, order: -9);
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(cloth, ShapeKind.Rectangle, V(7f, 0.4f), Color.White.WithAlpha(0.3f), V(0, 2.1f - i * 0.8f), outline: 0, order: -9);
        var stand = k.Art("BreadBoard");
        stand.transform.position = new Vector3(0, -0.52f, 0.6f);
        LevelKit.Shape(stand, ShapeKind.Rectangle, V(3.5f, 0.16f), Palette.Wood, radius: 0.07f, outline: 0.05f, order: -2);
        LevelKit.Shape(stand, ShapeKind.Rectangle, V(0.5f, 0.12f), Palette.Wood, V(2.0f, 0), 0.06f, 0.05f, -2);

        // The loaf spans the slide exactly, so the shares of the slide are the shares of the loaf.
        var loaf = k.Art("Loaf");
        LevelKit.Shape(loaf, ShapeKind.Rectangle, V(3.0f, 0.9f), Palette.Crust, radius: 0.38f, outline: 0.05f, order: 0);
        LevelKit.Shape(loaf, ShapeKind.Rectangle, V(2.8f, 0.5f), Palette.Crust.Shade(1.1f), V(0, 0.12f), 0.25f, 0, 1);
        for (int i = 0; i < 5; i++)
            LevelKit.Shape(loaf, ShapeKind.Ellipse, V(0.42f, 0.09f), Palette.Crumb, V(-1.0f + i * 0.5f, 0.27f), outline: 0.03f, order: 2).angle = -25f;
        for (int i = 0; i < 9; i++)
            LevelKit.Shape(loaf, ShapeKind.Circle, V(0.05f, 0.05f), Palette.Cream, V(-1.2f + i * 0.3f, 0.36f - 0.05f * (i % 3)), outline: 0, order: 3);

        var mark = CutMark();
        var knife = UprightKnife(k, 1.0f, Palette.Wood.Shade(0.75f));
        knife.transform.position = new Vector3(-1.5f, 0.95f, 0);

        var script = Ratio(k, knife, loaf, mark);
        script.per = 0.4f;
        script.per1 = 0.6f;
        script.objectName = "noun.loaf";
        // 3.0 in 1.6 s; the right-hand 60% ± 5 is x from -0.45 to -0.15, crossed in 0.16 s.
        script.startPosX = -1.5f;
        script.endPosX = 1.5f;
        script.timeX = 1.6f;
        script.targetY = -0.45f;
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
                float a = (i + ring * 0.5f) * 360f / n;
                var at = V(MathF.Cos(a * Angles.Deg2Rad), MathF.Sin(a * Angles.Deg2Rad)) * rad;
                var seed = LevelKit.Shape(melon, ShapeKind.Ellipse, V(0.17f, 0.09f), Palette.Ink, at, outline: 0, order: 4);
                seed.angle = a;
            }
        }

        // Each cut runs from the middle to the rind and turns with the fruit.
        var slice = GameObject.CreateTemplate("Slice");
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.04f, 1.34f), Palette.Red.Shade(0.45f), V(0, 0.67f), 0.02f, 0, 6);

        var knife = UprightKnife(k, 1.15f);
        knife.transform.position = new Vector3(0, 0.95f, 0);

        var script = Turn(k, knife, melon, slice);
        // Rests just above the rind; each stroke takes the tip to the melon's middle.
        script.posY = 0.95f;
        script.targetY = -0.9f;
        return k.root;
    }

    static CutWaterlemon Turn(LevelKit k, GameObject knife, GameObject fruit, GameObject slice)
    {
        var script = k.root.AddComponent<CutWaterlemon>();
        script.knight = knife;
        script.board = fruit;
        script.spawnknight = slice;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return script;
    }

    /// <summary>An orange cut across on a plate: more cuts in a shorter turn than the melon's.</summary>
    public static GameObject OrangeLevel(LevelKit k)
    {
        Table(k, -2.3f, Color.Hex("#5FB49C"));
        var plate = k.Art("Plate");
        plate.transform.position = new Vector3(0, -2.3f, 0.6f);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(4.0f, 0.6f), Color.White, outline: 0.05f, order: -2);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(3.0f, 0.36f), Palette.Steel.Shade(1.1f), outline: 0, order: -1);

        // Seen face on; the pale lines between the segments show it turning.
        var orange = k.Art("Orange");
        orange.transform.position = new Vector3(0, -0.9f, 0.5f);
        LevelKit.Shape(orange, ShapeKind.Circle, V(2.8f, 2.8f), Peel, outline: 0.05f, order: 0);
        LevelKit.Shape(orange, ShapeKind.Circle, V(2.56f, 2.56f), Pith, outline: 0, order: 1);
        LevelKit.Shape(orange, ShapeKind.Circle, V(2.4f, 2.4f), Flesh, outline: 0, order: 2);
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f, pip = a + 18f;
            var dir = V(MathF.Cos(a * Angles.Deg2Rad), MathF.Sin(a * Angles.Deg2Rad));
            LevelKit.Shape(orange, ShapeKind.Rectangle, V(0.05f, 1.1f), Pith, dir * 0.6f, outline: 0, order: 3).angle = a - 90f;
            if (i % 3 == 0)
                LevelKit.Shape(orange, ShapeKind.Ellipse, V(0.16f, 0.08f), Pith, V(MathF.Cos(pip * Angles.Deg2Rad), MathF.Sin(pip * Angles.Deg2Rad)) * 0.72f, outline: 0.02f, order: 4).angle = pip;
        }
        LevelKit.Shape(orange, ShapeKind.Circle, V(0.3f, 0.3f), Pith, outline: 0, order: 4);

        var slice = GameObject.CreateTemplate("Slice");
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.04f, 1.18f), Peel.Shade(0.5f), V(0, 0.59f), 0.02f, 0, 6);

        var knife = UprightKnife(k, 1.05f, Palette.Green.Shade(0.6f));
        knife.transform.position = new Vector3(0, 0.7f, 0);

        var script = Turn(k, knife, orange, slice);
        script.posY = 0.7f;
        script.targetY = -0.9f;
        // 36 cuts while the orange turns once in 18 s: one every 0.5 s, one every 10 degrees.
        script.countTap = 36;
        script.movementDuration = 18f;
        script.timeRemaining = 18f;
        return k.root;
    }
}
