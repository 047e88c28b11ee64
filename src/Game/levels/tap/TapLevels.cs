using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Tap;

/// <summary>Builds the level objects: their art, and their script wired to it.</summary>
public static class TapLevels
{
    static readonly Color Orange = Color.Hex("#F77F00");
    static readonly Color Cucumber = Color.Hex("#3E8E41");

    public static readonly LevelEntry[] Entries =
    {
        new("CheckPosition", "Tap to lift the knight when it is on the green mark", CheckPositionLevel),
        new("GamePlay", "Tap fast: 30 slices before the time runs out", CutRaceLevel),
        new("CheckMutilPosition", "Tap when both hands are in the green band", HandsLevel),
        new("CheckPosition", "Tap to jump the ball when it is on the green spot", HoopLevel, "CheckPosition-hoop"),
        new("GamePlay", "Tap fast: 40 slices of cucumber in 15 seconds", CucumberLevel, "GamePlay-cucumber"),
        new("CheckMutilPosition", "Tap when both fish are in the green band", FishLevel, "CheckMutilPosition-fish"),
    };

    static GameObject Ground(LevelKit k, float y, Color? color = null)
    {
        var g = k.Art("Ground");
        g.transform.position = new Vector3(0, y - 2.5f, 1);
        LevelKit.Shape(g, ShapeKind.Rectangle, V(7f, 5f), color ?? Palette.Green.Shade(0.9f), outline: 0.05f, order: -10);
        return g;
    }

    /// <summary>A wall behind the whole level, behind its ground or table too.</summary>
    internal static GameObject Backdrop(LevelKit k, Color color)
    {
        var b = k.Art("Backdrop");
        b.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(b, ShapeKind.Rectangle, V(7f, 11f), color, outline: 0, order: -20);
        return b;
    }

    /// <summary>A green band across the level showing the heights a tap is good at.</summary>
    internal static void TargetBand(LevelKit k, float y, float height, Color fill)
    {
        var band = k.Art("TargetBand");
        band.transform.position = new Vector3(0, y, 1f);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, height), fill, outline: 0, order: -5);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, height / 2), outline: 0, order: -4);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, -height / 2), outline: 0, order: -4);
    }

    /// <summary>The round "TAP!" sign the hands script hides at the tap.</summary>
    static GameObject TapSign(LevelKit k, float y, Color disc, Color text)
    {
        var hint = k.Art("Hint");
        hint.transform.position = new Vector3(0, y, 0);
        var label = hint.AddComponent<TextRenderer>();
        label.text = Strings.T("level.tap");
        label.size = 0.6f;
        label.color = text;
        label.sortingOrder = 20;
        LevelKit.Shape(hint, ShapeKind.Circle, V(1.5f, 1.5f), disc, outline: 0.05f, order: 19);
        return hint;
    }

    /// <summary>A chess knight standing on its base; the pivot is the middle of the piece.</summary>
    static GameObject ChessKnight(LevelKit k, GameObject parent)
    {
        var knight = k.Art("Knight", parent);
        LevelKit.Shape(knight, ShapeKind.Rectangle, V(0.8f, 0.18f), Palette.DeepBlue, V(0, -0.36f), 0.06f, 0.045f, 10);
        LevelKit.Shape(knight, ShapeKind.Rectangle, V(0.6f, 0.12f), Palette.Blue, V(0, -0.22f), 0.05f, 0.045f, 11);
        LevelKit.Poly(knight, Palette.Blue, 12, 0.045f, V(-0.26f, -0.17f), V(0.24f, -0.17f), V(0.2f, 0.18f), V(0.02f, 0.36f), V(-0.2f, 0.22f));
        LevelKit.Poly(knight, Palette.Blue, 13, 0.045f, V(-0.06f, 0.38f), V(0.12f, 0.5f), V(0.02f, 0.18f), V(-0.42f, 0.12f), V(-0.46f, 0.24f));
        LevelKit.Poly(knight, Palette.Blue, 14, 0.045f, V(0.0f, 0.44f), V(0.1f, 0.62f), V(0.14f, 0.42f));
        LevelKit.Shape(knight, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Ink, V(-0.06f, 0.33f), outline: 0, order: 15);
        LevelKit.Poly(knight, Palette.Red, 9, 0.04f, V(0.12f, 0.5f), V(0.34f, 0.28f), V(0.2f, 0.0f), V(0.14f, 0.3f));
        return knight;
    }

    public static GameObject CheckPositionLevel(LevelKit k)
    {
        Ground(k, -1.0f);
        var track = k.Art("Track");
        track.transform.position = new Vector3(0, -0.95f, 0.5f);
        LevelKit.Shape(track, ShapeKind.Rectangle, V(3.7f, 0.14f), Palette.Wood, radius: 0.07f, outline: 0.04f, order: 0);
        var mark = k.Art("CentreMark");
        mark.transform.position = new Vector3(0, -0.95f, 0.4f);
        LevelKit.Shape(mark, ShapeKind.Rectangle, V(0.3f, 0.24f), Palette.Green, radius: 0.05f, outline: 0.04f, order: 1);
        var flag = k.Art("Flag");
        flag.transform.position = new Vector3(0, 2.0f, 0.4f);
        LevelKit.Shape(flag, ShapeKind.Circle, V(0.95f, 0.95f), Palette.Yellow, outline: 0.04f, order: -2);
        LevelKit.Shape(flag, ShapeKind.Circle, V(0.55f, 0.55f), Palette.Cream, outline: 0.04f, order: -1);
        var guide = k.Art("Guide");
        guide.transform.position = new Vector3(0, 0.55f, 0.6f);
        LevelKit.Shape(guide, ShapeKind.Rectangle, V(0.04f, 2.4f), Palette.Ink.WithAlpha(0.25f), outline: 0, order: -3);

        var knight = ChessKnight(k, null);
        knight.transform.position = new Vector3(-1.5f, -0.45f, 0);
        var script = Slide(k, knight);
        // The knight rests on the track; the lift takes it into the ring above the mark.
        script.jumpHeight = 2f;
        script.timeX = 1.6f;
        return k.root;
    }

    static CheckPosition Slide(LevelKit k, GameObject piece)
    {
        var script = k.root.AddComponent<CheckPosition>();
        script.knight = piece;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return script;
    }

    /// <summary>A ball rolling on a gym floor; a jump from the spot drops it into the hoop above.</summary>
    public static GameObject HoopLevel(LevelKit k)
    {
        const float floor = -1.0f, r = 0.32f, hoop = 2.0f;
        Backdrop(k, Color.Hex("#D3EAF2"));
        var court = Ground(k, floor, Palette.Wood);
        for (int i = 0; i < 4; i++)
            LevelKit.Shape(court, ShapeKind.Rectangle, V(7f, 0.03f), Palette.Wood.Shade(0.82f), V(0, 2.1f - i * 0.75f), outline: 0, order: -9);
        LevelKit.Shape(court, ShapeKind.Rectangle, V(7f, 0.07f), Palette.Cream, V(0, 2.42f), outline: 0, order: -9);
        var spot = k.Art("CentreMark");
        spot.transform.position = new Vector3(0, floor - 0.06f, 0.4f);
        LevelKit.Shape(spot, ShapeKind.Ellipse, V(0.3f, 0.14f), Palette.Green, outline: 0.03f, order: 1);

        var board = k.Art("Hoop");
        board.transform.position = new Vector3(0, hoop, 0.4f);
        LevelKit.Shape(board, ShapeKind.Rectangle, V(1.5f, 1.0f), Color.White, V(0, 0.55f), 0.06f, 0.05f, -3);
        LevelKit.Shape(board, ShapeKind.Rectangle, V(0.62f, 0.46f), Palette.Red, V(0, 0.38f), 0.03f, 0, -2);
        LevelKit.Shape(board, ShapeKind.Rectangle, V(0.5f, 0.34f), Color.White, V(0, 0.38f), 0.02f, 0, -2);
        LevelKit.Shape(board, ShapeKind.Rectangle, V(0.14f, 0.3f), Palette.Steel.Shade(0.7f), V(0, -0.12f), outline: 0.03f, order: -2);
        // Rim and net in front of the ball, so a ball at the hoop's height sits in it.
        LevelKit.Poly(board, Color.White.WithAlpha(0.85f), 20, 0.03f, V(-0.42f, -0.3f), V(0.42f, -0.3f), V(0.28f, -0.78f), V(-0.28f, -0.78f));
        for (int i = -2; i <= 2; i++)
            LevelKit.Shape(board, ShapeKind.Rectangle, V(0.025f, 0.46f), Palette.Ink.WithAlpha(0.5f), V(i * 0.14f, -0.54f), outline: 0, order: 21);
        LevelKit.Shape(board, ShapeKind.Rectangle, V(0.98f, 0.09f), Orange, V(0, -0.28f), 0.04f, 0.04f, 22);
        // A dotted line from the spot to the hoop.
        var guide = k.Art("Guide");
        guide.transform.position = new Vector3(0, 0, 0.6f);
        for (float y = floor + 0.35f; y < hoop - 0.9f; y += 0.3f)
            LevelKit.Shape(guide, ShapeKind.Rectangle, V(0.04f, 0.14f), Palette.Ink.WithAlpha(0.25f), V(0, y), outline: 0, order: -3);

        var ball = k.Art("Ball");
        ball.transform.position = new Vector3(-2.1f, floor + r, 0);
        LevelKit.Shape(ball, ShapeKind.Circle, V(2 * r, 2 * r), Orange, outline: 0.045f, order: 10);
        LevelKit.Shape(ball, ShapeKind.Rectangle, V(0.035f, 2 * r), Palette.Ink, outline: 0, order: 11);
        LevelKit.Shape(ball, ShapeKind.Rectangle, V(2 * r, 0.035f), Palette.Ink, outline: 0, order: 11);
        LevelKit.Shape(ball, ShapeKind.Ellipse, V(0.22f, 0.1f), Color.White.WithAlpha(0.45f), V(-0.12f, 0.18f), outline: 0, order: 12).angle = 30f;
        ball.AddComponent<Roller>().radius = r;

        var script = Slide(k, ball);
        // The run is lopsided: the spot lies 2.1 from the left end and 0.9 from the right, so the
        // ball reaches it late on the way out and soon on the way back. At 3.0 in 1.5 s the
        // spot's 0.3 is crossed in 0.15 s.
        script.startPosX = -2.1f;
        script.endPosX = 0.9f;
        script.timeX = 1.5f;
        script.verb = "readout.verb.jumped";
        script.markName = "noun.spot";
        script.jumpHeight = hoop;
        return k.root;
    }

    public static GameObject CutRaceLevel(LevelKit k)
    {
        Ground(k, -1.8f);
        var boardGo = k.Art("Board");
        boardGo.transform.position = new Vector3(0, -1.3f, 0.5f);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(4.4f, 0.34f), Palette.Wood, V(0, -0.42f), 0.08f, 0.05f, 0);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(3.8f, 0.7f), Palette.Crust, V(0, 0.05f), 0.32f, 0.05f, 1);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(3.5f, 0.12f), Palette.Crumb, V(0, 0.26f), 0.06f, 0, 2);

        var slice = GameObject.CreateTemplate("Slice");
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.05f, 0.62f), Palette.Ink.WithAlpha(0.75f), V(0, -0.28f), 0.02f, 0, 3);

        var cutter = k.Art("Cutter");
        cutter.transform.position = new Vector3(-1.5f, 0.8f, 0);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.62f, 0.8f), Palette.Steel, V(0, 0.42f), 0.06f, 0.045f, 10);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.62f, 0.06f), Color.White, V(0, 0.06f), 0.02f, 0, 11);
        LevelKit.Shape(cutter, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Cream, V(0.16f, 0.66f), outline: 0.03f, order: 11);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.2f, 0.7f), Palette.Wood, V(0, 1.15f), 0.08f, 0.045f, 9);

        var script = CutRace(k, cutter, boardGo, slice);
        // Lower than the class default so the cutter hangs clear of the counter.
        script.posY = 0.8f;
        script.targetY = -1.25f;
        // Thirty taps as fast as a person taps (7 to 8 a second) take about 4 s, begun a moment in:
        // a 5 s sweep lays them along the whole loaf instead of piling them at one end.
        script.movementDuration = 5f;
        return k.root;
    }

    static GamePlay CutRace(LevelKit k, GameObject cutter, GameObject board, GameObject slice)
    {
        var script = k.root.AddComponent<GamePlay>();
        script.knight = cutter;
        script.board = board;
        script.spawnKnight = slice;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return script;
    }

    /// <summary>A cucumber on a tiled kitchen counter, chopped from right to left, faster than the bread.</summary>
    public static GameObject CucumberLevel(LevelKit k)
    {
        var wall = Backdrop(k, Color.Hex("#E4F4F1"));
        for (int i = 0; i < 8; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(0.03f, 11f), Color.Hex("#C5E3DE"), V(-2.8f + i * 0.8f, 0), outline: 0, order: -19);
        for (int i = 0; i < 14; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.03f), Color.Hex("#C5E3DE"), V(0, -5f + i * 0.8f), outline: 0, order: -19);
        var counter = Ground(k, -1.8f, Color.Hex("#E9ECEF"));
        LevelKit.Shape(counter, ShapeKind.Rectangle, V(7f, 0.16f), Palette.Steel, V(0, 2.42f), outline: 0, order: -9);

        var boardGo = k.Art("Board");
        boardGo.transform.position = new Vector3(0, -1.3f, 0.5f);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(4.6f, 0.22f), Palette.Green.Shade(0.85f), V(0, -0.42f), 0.1f, 0.05f, 0);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(3.6f, 0.62f), Cucumber, V(0, 0f), 0.31f, 0.05f, 1);
        for (int i = 0; i < 3; i++)
            LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(3.0f - i * 0.4f, 0.05f), Cucumber.Shade(1.25f), V(0, 0.17f - i * 0.16f), 0.025f, 0, 2);
        for (int i = 0; i < 9; i++)
            LevelKit.Shape(boardGo, ShapeKind.Circle, V(0.05f, 0.05f), Cucumber.Shade(0.6f), V(-1.5f + i * 0.37f, (i % 2 == 0 ? 0.2f : -0.18f)), outline: 0, order: 2);
        LevelKit.Shape(boardGo, ShapeKind.Rectangle, V(0.14f, 0.1f), Palette.Wood.Shade(0.7f), V(-1.83f, 0.02f), 0.04f, 0.03f, 0);

        // Each cut shows the pale flesh across the whole cucumber.
        var slice = GameObject.CreateTemplate("Slice");
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.05f, 0.56f), Color.Hex("#E6F7C9"), V(0, 0.2f), 0.02f, 0, 3);

        // A chef's knife held by its handle, edge down; the pivot is the middle of the edge.
        var cutter = k.Art("Cutter");
        LevelKit.Poly(cutter, Palette.Steel, 10, 0.045f, V(-0.5f, 0f), V(0.42f, 0f), V(0.42f, 0.5f), V(-0.3f, 0.5f), V(-0.5f, 0.2f));
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.86f, 0.05f), Color.White, V(-0.02f, 0.05f), 0.02f, 0, 11);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.08f, 0.22f), Palette.Steel.Shade(0.8f), V(0.46f, 0.4f), 0.02f, 0.04f, 11);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.72f, 0.2f), Palette.Green.Shade(0.6f), V(0.86f, 0.4f), 0.09f, 0.045f, 10);
        LevelKit.Shape(cutter, ShapeKind.Circle, V(0.06f, 0.06f), Palette.Cream, V(0.74f, 0.4f), outline: 0, order: 11);
        LevelKit.Shape(cutter, ShapeKind.Circle, V(0.06f, 0.06f), Palette.Cream, V(1.0f, 0.4f), outline: 0, order: 11);

        var script = CutRace(k, cutter, boardGo, slice);
        script.posY = 0.6f;
        script.targetY = -1.5f;
        // Right to left, over 12 s; 40 cuts in 15 s is one every 0.37 s.
        script.startPosX = 1.4f;
        script.endPosX = -1.4f;
        script.movementDuration = 12f;
        script.countTap = 40;
        script.timeRemaining = 15f;
        return k.root;
    }

    static GameObject Hand(LevelKit k, string name, float facing)
    {
        var hand = k.Art(name);
        // Pointing inward; the pivot is the line of the pointing finger.
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.22f, 0.5f), Palette.Blue, V(-0.66f * facing, -0.05f), 0.08f, 0.045f, 9);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.5f, 0.5f), Palette.Skin, V(-0.34f * facing, -0.05f), 0.16f, 0.045f, 10);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.56f, 0.14f), Palette.Skin, V(0.12f * facing, 0f), 0.07f, 0.045f, 11);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.18f, 0.3f), Palette.Skin, V(-0.2f * facing, 0.18f), 0.08f, 0.045f, 12);
        return hand;
    }

    public static GameObject HandsLevel(LevelKit k)
    {
        TargetBand(k, 2f, 0.4f, Palette.Band);
        // At the top of their run the hands are level with the Cam button, the clock and the Skip
        // button: small enough to pass between them.
        var left = Hand(k, "HandLeft", 1);
        left.transform.position = new Vector3(-0.78f, 0.2f, 0);
        var right = Hand(k, "HandRight", -1);
        right.transform.position = new Vector3(0.78f, 3.8f, 0);
        left.transform.localScale = right.transform.localScale = new Vector3(0.7f);
        var hint = TapSign(k, -2.3f, Palette.Yellow, Palette.Red);

        var script = Mirror(k, left, right, hint);
        script.startPosY = 0.2f;
        script.endPosY = 3.8f;
        script.timeY = 1.5f;
        return k.root;
    }

    static CheckMutilPosition Mirror(LevelKit k, GameObject left, GameObject right, GameObject hint)
    {
        var script = k.root.AddComponent<CheckMutilPosition>();
        script.handLeft = left;
        script.handRight = right;
        script.hint = hint;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return script;
    }

    /// <summary>A fish facing along <paramref name="facing"/>; the pivot is the middle of its body.</summary>
    static GameObject Fish(LevelKit k, string name, float facing, Color body)
    {
        var fish = k.Art(name);
        LevelKit.Poly(fish, body.Shade(0.85f), 9, 0.045f, V(-0.22f * facing, 0f), V(-0.52f * facing, 0.2f), V(-0.52f * facing, -0.2f));
        LevelKit.Shape(fish, ShapeKind.Ellipse, V(0.64f, 0.36f), body, V(0.02f * facing, 0), outline: 0.045f, order: 10);
        LevelKit.Poly(fish, body.Shade(0.85f), 11, 0.035f, V(-0.08f * facing, 0.12f), V(0.08f * facing, 0.12f), V(-0.12f * facing, 0.27f));
        LevelKit.Shape(fish, ShapeKind.Rectangle, V(0.04f, 0.22f), body.Shade(0.8f), V(0.13f * facing, 0), outline: 0, order: 11);
        LevelKit.Shape(fish, ShapeKind.Circle, V(0.09f, 0.09f), Color.White, V(0.21f * facing, 0.04f), outline: 0.03f, order: 12);
        LevelKit.Shape(fish, ShapeKind.Circle, V(0.04f, 0.04f), Palette.Ink, V(0.22f * facing, 0.04f), outline: 0, order: 13);
        return fish;
    }

    /// <summary>Two fish bobbing in mirror image in a tank, faster and over a shorter run than the hands.</summary>
    public static GameObject FishLevel(LevelKit k)
    {
        var tank = Backdrop(k, Color.Hex("#BFE6F4"));
        LevelKit.Shape(tank, ShapeKind.Rectangle, V(7f, 2.2f), Palette.Crumb, V(0, -4.4f), outline: 0.05f, order: -18);
        for (int i = 0; i < 7; i++)
            LevelKit.Shape(tank, ShapeKind.Circle, V(0.22f + 0.06f * (i % 3), 0.16f + 0.04f * (i % 2)), Palette.Steel.Shade(0.85f - 0.1f * (i % 2)), V(-2.4f + i * 0.8f, -3.3f - 0.1f * (i % 2)), outline: 0.03f, order: -17);
        for (int i = 0; i < 4; i++)
        {
            float x = i < 2 ? -2.3f + i * 0.35f : 1.95f + (i - 2) * 0.35f;
            LevelKit.Shape(tank, ShapeKind.Ellipse, V(0.24f, 1.6f + 0.4f * (i % 2)), Palette.Green.Shade(0.75f), V(x, -2.6f + 0.2f * (i % 2)), outline: 0.04f, order: -16);
        }
        TargetBand(k, 2f, 0.4f, Palette.Band.WithAlpha(0.8f));
        var left = Fish(k, "FishLeft", 1, Palette.Yellow);
        // Near enough the middle that a tail at the top of the run stays clear of the Skip button.
        left.transform.position = new Vector3(-0.8f, 0.6f, 0);
        var right = Fish(k, "FishRight", -1, Color.Hex("#FF8C61"));
        right.transform.position = new Vector3(0.8f, 3.4f, 0);
        var hint = TapSign(k, -1.7f, Color.White.WithAlpha(0.7f), Palette.Blue);
        LevelKit.Shape(hint, ShapeKind.Circle, V(0.34f, 0.34f), Color.White.WithAlpha(0.7f), V(0.82f, 0.7f), outline: 0.04f, order: 19);
        LevelKit.Shape(hint, ShapeKind.Circle, V(0.2f, 0.2f), Color.White.WithAlpha(0.7f), V(1.0f, 1.05f), outline: 0.035f, order: 19);

        var script = Mirror(k, left, right, hint);
        // 2.8 in 1.0 s: the fish cross the band's 0.4 in about 0.14 s.
        script.startPosY = 0.6f;
        script.endPosY = 3.4f;
        script.pieceName = "noun.fish";
        script.timeY = 1.0f;
        return k.root;
    }
}
