/*
 * Builds the first three levels out of plain shapes. PlayOrder gathers the Entries, and each one's
 * builder takes a LevelKit, hangs its scenery under k.root, adds one script to that root, hands it
 * the moving parts, clock and presenter, and returns the root. Art and script get their numbers
 * separately, so heights used by both must agree. Within the art, a shape with a higher order is
 * drawn over a lower one.
 */
using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>Builds the level objects: their art, and their script wired to it.</summary>
public static class LevelArt
{
    /// <summary>
    /// The builders are stored as method references, so nothing is built until an entry's build is
    /// called with a kit. Spell the names as in PlayOrder.Names, which places levels by name.
    /// </summary>
    public static readonly LevelEntry[] Entries =
    {
        new("CheckPosition", "Tap to lift the knight when it is on the green mark", CheckPositionLevel),
        new("GamePlay", "Tap fast: 30 slices before the time runs out", CutRaceLevel),
        new("CheckMutilPosition", "Tap when both hands are in the green band", HandsLevel),
    };

    /// <summary>
    /// Takes y as the surface of the ground, not its middle: the 5-high block is centred 2.5 below,
    /// so y = -1 fills -6 to -1.
    /// </summary>
    static void Ground(LevelKit k, float y)
    {
        var g = k.Art("Ground");
        g.transform.position = new Vector3(0, y - 2.5f, 1);
        LevelKit.Shape(g, ShapeKind.Rectangle, V(7f, 5f), Palette.Green.Shade(0.9f), outline: 0.05f, order: -10);
    }

    /// <summary>A chess knight standing on its base; the pivot is the middle of the piece.</summary>
    static GameObject ChessKnight(LevelKit k, GameObject parent)
    {
        // The order values stack the piece from the mane (9) through base, body, head and ear to
        // the eye (15). Its lowest edge is -0.36 - 0.09 = -0.45 from the pivot, a distance
        // CheckPositionLevel relies on.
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
        // With its foot 0.45 under the pivot, the knight stands at -0.9, just inside the track,
        // whose top is at -0.95 + 0.07 = -0.88. If the track moves, this height must follow.
        knight.transform.position = new Vector3(-1.5f, -0.45f, 0);
        var script = k.root.AddComponent<CheckPosition>();
        script.knight = knight;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        // The knight rests on the track; the lift takes it into the ring above the mark.
        script.jumpHeight = 2f;
        script.timeX = 1.6f;
        // No taps are counted here, so the HUD's counter is switched off; CutRaceLevel passes it
        // to its script instead.
        k.counterText.gameObject.SetActive(false);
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

        // Handed to the script as spawnKnight, and made without k.Art, so it is not put under the
        // root here. The line runs from 0.03 above its pivot to 0.59 below, so it is placed by its
        // upper end.
        var slice = GameObject.CreateTemplate("Slice");
        LevelKit.Shape(slice, ShapeKind.Rectangle, V(0.05f, 0.62f), Palette.Ink.WithAlpha(0.75f), V(0, -0.28f), 0.02f, 0, 3);

        var cutter = k.Art("Cutter");
        cutter.transform.position = new Vector3(-1.5f, 0.8f, 0);
        // The blade spans 0.02 to 0.82 above the pivot, so the cutter's height is in effect that
        // of its cutting edge.
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.62f, 0.8f), Palette.Steel, V(0, 0.42f), 0.06f, 0.045f, 10);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.62f, 0.06f), Color.White, V(0, 0.06f), 0.02f, 0, 11);
        LevelKit.Shape(cutter, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Cream, V(0.16f, 0.66f), outline: 0.03f, order: 11);
        LevelKit.Shape(cutter, ShapeKind.Rectangle, V(0.2f, 0.7f), Palette.Wood, V(0, 1.15f), 0.08f, 0.045f, 9);

        var script = k.root.AddComponent<GamePlay>();
        script.knight = cutter;
        script.board = boardGo;
        script.spawnKnight = slice;
        script.tapCountText = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        // Lower than the class default so the cutter hangs clear of the counter.
        script.posY = 0.8f;
        // The middle of the loaf: the board's -1.3 plus the crust's offset of 0.05. The crust
        // reaches from -1.6 to -0.9.
        script.targetY = -1.25f;
        return k.root;
    }

    /// <summary>
    /// Facing is 1 to point right and -1 to point left. Flipping the x offsets is enough to mirror
    /// the hand, because its parts are symmetric rectangles.
    /// </summary>
    static GameObject Hand(LevelKit k, string name, float facing)
    {
        var hand = k.Art(name);
        // Pointing inward; the pivot is the line of the pointing finger.
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.34f, 0.5f), Palette.Blue, V(-0.72f * facing, -0.05f), 0.08f, 0.045f, 9);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.5f, 0.5f), Palette.Skin, V(-0.34f * facing, -0.05f), 0.16f, 0.045f, 10);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.56f, 0.14f), Palette.Skin, V(0.12f * facing, 0f), 0.07f, 0.045f, 11);
        LevelKit.Shape(hand, ShapeKind.Rectangle, V(0.18f, 0.3f), Palette.Skin, V(-0.2f * facing, 0.18f), 0.08f, 0.045f, 12);
        return hand;
    }

    public static GameObject HandsLevel(LevelKit k)
    {
        var band = k.Art("TargetBand");
        band.transform.position = new Vector3(0, 2f, 1f);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.4f), Color.Hex("#9BEBD3"), outline: 0, order: -5);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, 0.2f), outline: 0, order: -4);
        LevelKit.Shape(band, ShapeKind.Rectangle, V(5.8f, 0.025f), Palette.Green.Shade(0.7f), V(0, -0.2f), outline: 0, order: -4);
        var left = Hand(k, "HandLeft", 1);
        // The start heights 0.2 and 3.8 lie equally far from the band's centre at 2, so hands
        // closing in at one speed are in the band (1.8 to 2.2) together. startPosY and endPosY
        // repeat these heights and must change with them.
        left.transform.position = new Vector3(-1.1f, 0.2f, 0);
        var right = Hand(k, "HandRight", -1);
        right.transform.position = new Vector3(1.1f, 3.8f, 0);

        var hint = k.Art("Hint");
        hint.transform.position = new Vector3(0, -2.3f, 0);
        var label = hint.AddComponent<TextRenderer>();
        label.text = "TAP!";
        label.size = 0.6f;
        label.color = Palette.Red;
        label.sortingOrder = 20;
        LevelKit.Shape(hint, ShapeKind.Circle, V(1.5f, 1.5f), Palette.Yellow, outline: 0.05f, order: 19);

        var script = k.root.AddComponent<CheckMutilPosition>();
        script.handLeft = left;
        script.handRight = right;
        script.hint = hint;
        script.startPosY = 0.2f;
        script.endPosY = 3.8f;
        script.timeY = 1.5f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }
}
