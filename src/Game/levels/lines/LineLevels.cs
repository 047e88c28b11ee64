/*
 * Builds the line levels out of simple shapes and wires a script to each. An entry in the table
 * points to a builder, which paints the scenery, makes the objects the script reads or moves, adds
 * the script to `k.root` and returns that root. The two tall-line builders finish in `TallLine`
 * and the two wheel builders in `WindOnce`, while the glass builder does its own wiring. In the
 * tall and glass levels the held line grows one unit a second, so a target size set here is also
 * the time the player must hold.
 */
using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Lines;

/// <summary>The line drawing levels: hold to draw a line of the right length: their art, and their scripts wired to it.</summary>
public static class LineLevels
{
    /// <summary>
    /// Two script names come up twice with different builders, so the name alone does not tell the
    /// entries apart; the second use of each passes a further string that does. Each builder must
    /// match the prompt beside it, since the prompt names the thing that builder paints.
    /// </summary>
    public static readonly LevelEntry[] Entries =
    {
        new("DrawTallLine", "Hold to draw a line as tall as the lighthouse", LighthouseLevel),
        new("DrawWaterLine", "Hold to draw how high the water should rise", GlassLevel),
        new("DrawLine", "Hold to draw a rope that winds once round the wheel", WheelLevel),
        new("DrawTallLine", "Hold to draw a line as tall as the rocket", RocketLevel, "DrawTallLine-rocket"),
        new("DrawLine", "Hold to draw a rope that winds once round the cart wheel", CartWheelLevel, "DrawLine-cartwheel"),
    };

    /// <summary>The player's line in every level of the family.</summary>
    const float LineWidth = 0.1f;
    static Color Rope => Palette.Red;
    static readonly Color Sea = Color.Hex("#5FC4E3");
    static readonly Color Rock = Color.Hex("#8D99AE");
    static readonly Color Glass = Color.Hex("#D8F1FA");

    /// <summary>
    /// Sets only the look and gives the line no points. For the player's line in the tall and glass
    /// levels, `HeldLine.Step` sets two points at the press and moves the second while the button
    /// is held.
    /// </summary>
    static LineRenderer Line(GameObject go, Color color, float width, int order)
    {
        var line = go.AddComponent<LineRenderer>();
        line.color = color;
        line.width = width;
        line.sortingOrder = order;
        return line;
    }

    /// <summary>
    /// Marks where a line starts. The object's position matters as well as its look: the tall and
    /// glass scripts pass it to `HeldLine.Step` as the foot, so moving the dot moves the line.
    /// Order 22 puts it over the rope at 21 and hides the line's blunt end.
    /// </summary>
    static GameObject Dot(LevelKit k, string name, Vector3 at)
    {
        var go = k.Art(name);
        go.transform.position = at;
        LevelKit.Shape(go, ShapeKind.Circle, V(0.22f, 0.22f), Rope, outline: 0.04f, order: 22);
        return go;
    }

    /// <summary>
    /// The shapes are laid out around the cloud's own origin and scaled together by `s`, so 0.7
    /// turns the 1.3 wide body into 0.91.
    /// </summary>
    static void Cloud(LevelKit k, float x, float y, float s)
    {
        var cloud = k.Art("Cloud");
        cloud.transform.position = new Vector3(x, y, 2);
        cloud.transform.localScale = new Vector3(s, s, 1);
        LevelKit.Shape(cloud, ShapeKind.Ellipse, V(1.3f, 0.5f), Color.White, V(0, 0), outline: 0.04f, order: -18);
        LevelKit.Shape(cloud, ShapeKind.Circle, V(0.6f, 0.6f), Color.White, V(-0.2f, 0.2f), outline: 0.04f, order: -19);
        LevelKit.Shape(cloud, ShapeKind.Circle, V(0.46f, 0.46f), Color.White, V(0.25f, 0.15f), outline: 0.04f, order: -19);
        // A slightly smaller body without an outline, one order above the rest, paints over the
        // lines where the puffs meet the body, so the three shapes read as one cloud.
        LevelKit.Shape(cloud, ShapeKind.Ellipse, V(1.22f, 0.42f), Color.White, V(0, 0.02f), outline: 0, order: -17);
    }

    // Lighthouse ------------------------------------------------------------------------------------

    public static GameObject LighthouseLevel(LevelKit k)
    {
        // `height` both shapes the tower and becomes the script's target, so picture and rule stay
        // together. The tower stands from y -2 to y 1, and at one unit a second the winning
        // release falls between 2.85 s and 3 s.
        const float groundY = -2.0f, towerX = 0.9f, footX = -0.9f, height = 3f;

        LevelKit.Shape(k.Art("Sun"), ShapeKind.Circle, V(0.9f, 0.9f), Palette.Yellow, V(-1.9f, 2.35f), outline: 0.045f, order: -20);
        Cloud(k, 1.4f, 2.5f, 1f);
        Cloud(k, -0.6f, 1.7f, 0.7f);

        var sea = k.Art("Sea");
        sea.transform.position = new Vector3(0, groundY - 0.55f, 1);
        // Centred 2.5 below its object and 5 high, so the object's own y is the water's surface,
        // at -2.55. The island reaches down to -2.7 and is drawn over the sea, which leaves no gap
        // between them.
        LevelKit.Shape(sea, ShapeKind.Rectangle, V(7f, 5f), Sea, V(0, -2.5f), outline: 0.05f, order: -12);
        // Odd waves move 0.3 to the right and 0.5 down, which breaks the row in two: wave 0 lies
        // at (-2.3, -0.4) and wave 1 at (-0.85, -0.9).
        for (int i = 0; i < 5; i++)
            LevelKit.Shape(sea, ShapeKind.Rectangle, V(0.5f, 0.06f), Color.White.WithAlpha(0.7f), V(-2.3f + i * 1.15f + (i % 2) * 0.3f, -0.4f - (i % 2) * 0.5f), 0.03f, 0, -11);

        // The island: the line's foot and the tower's stand on the same ground.
        var island = k.Art("Island");
        island.transform.position = new Vector3(0, groundY, 0.5f);
        LevelKit.Poly(island, Rock, -8, 0.05f, V(-2.3f, 0), V(2.1f, 0), V(2.45f, -0.7f), V(-2.6f, -0.7f));
        LevelKit.Shape(island, ShapeKind.Rectangle, V(4.5f, 0.16f), Palette.Green, V(-0.1f, -0.05f), 0.08f, 0.045f, -7);
        LevelKit.Shape(island, ShapeKind.Ellipse, V(0.5f, 0.22f), Rock.Shade(0.85f), V(-1.9f, -0.45f), outline: 0, order: -7);
        LevelKit.Shape(island, ShapeKind.Ellipse, V(0.36f, 0.16f), Rock.Shade(0.85f), V(1.7f, -0.5f), outline: 0, order: -7);

        // Exactly `height` from the grass to the tip of the roof, outline included.
        var tower = k.Art("Lighthouse");
        tower.transform.position = new Vector3(towerX, groundY, 0);
        // Half the tower's width at height `y`, tapering evenly from 0.5 at the ground to 0.34 at
        // 2.2, the top of the last band. The roof's base uses the same 0.34.
        float Half(float y) => 0.5f - 0.16f * y / 2.2f;
        for (int i = 0; i < 4; i++)
        {
            // Four bands of 0.55 make up the 2.2 of wall. Each band's top width is the next one's
            // bottom width, 0.46 at y 0.55 for example, so the sides run straight through the
            // colours.
            float y0 = i * 0.55f, y1 = y0 + 0.55f;
            LevelKit.Poly(tower, i % 2 == 0 ? Color.White : Palette.Red, 2, 0.045f, V(-Half(y0), y0), V(Half(y0), y0), V(Half(y1), y1), V(-Half(y1), y1));
        }
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.22f, 0.36f), Palette.DeepBlue, V(0, 0.2f), 0.1f, 0.04f, 3);
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.16f, 0.2f), Palette.Yellow, V(0, 1.4f), 0.06f, 0.04f, 3);
        // From here up the parts stack edge to edge: the gallery fills 2.2 to 2.3, the lantern 2.3
        // to 2.68, and the roof starts at 2.68. Moving one means moving those above it, and the
        // roof must still end at `height`.
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.9f, 0.1f), Palette.DeepBlue, V(0, 2.25f), 0.03f, 0.045f, 4);
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.5f, 0.38f), Palette.Yellow, V(0, 2.49f), 0.02f, 0.045f, 3);
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.05f, 0.38f), Palette.Ink, V(0, 2.49f), outline: 0, order: 4);
        LevelKit.Poly(tower, Palette.Red, 5, 0.045f, V(-0.34f, 2.68f), V(0.34f, 2.68f), V(0.06f, height - 0.07f), V(-0.06f, height - 0.07f));
        // The light beams, one to each side. Order 1 keeps them behind the tower's walls and
        // lantern, so they seem to come out from inside.
        foreach (var side in new[] { -1f, 1f })
            LevelKit.Poly(tower, Palette.Yellow.WithAlpha(0.35f), 1, 0, V(side * 0.25f, 2.49f), V(side * 1.25f, 2.75f), V(side * 1.25f, 2.25f));

        return TallLine(k, new Vector3(footX, groundY, 0), height, Palette.DeepBlue);
    }

    /// <summary>What the tall-line levels share: the line's foot, a marker for the height drawn, and the script.</summary>
    static GameObject TallLine(LevelKit k, Vector3 footAt, float height, Color markerColor)
    {
        // The dot serves as art and as the script's start point. Its y must be the ground the
        // target stands on, because the script measures from the foot and compares that length
        // with the target's full height.
        var foot = Dot(k, "LineFoot", footAt);

        // A dashed rule across line and target at the height drawn.
        var marker = k.Art("HeightMarker");
        // Eleven dashes from x -1.8 to 1.8, each 0.22 long with a gap of 0.14, and an arrowhead at
        // either end pointing inwards. They are drawn around the marker's own y 0 because the
        // script moves the whole object to the height reached, with x set to 0.
        for (int i = 0; i < 11; i++)
            LevelKit.Shape(marker, ShapeKind.Rectangle, V(0.22f, 0.05f), markerColor, V(-1.8f + i * 0.36f, 0), 0.025f, 0, 24);
        LevelKit.Poly(marker, markerColor, 24, 0, V(-2.05f, 0.12f), V(-2.05f, -0.12f), V(-1.85f, 0));
        LevelKit.Poly(marker, markerColor, 24, 0, V(2.05f, 0.12f), V(2.05f, -0.12f), V(1.85f, 0));
        // `DrawSupLength` turns the marker on after the release, once it has placed it; shown
        // earlier, it would lie across the scene at its starting position.
        marker.SetActive(false);

        // The script uses its line, foot and percentage text without a null check, so all three
        // must be set before it first plays. Only the marker may be left out.
        var script = k.root.AddComponent<DrawTallLine>();
        script.lineRenderer = Line(k.Art("Line"), Rope, LineWidth, 21);
        script.percent = k.counterText;
        script.timerText = k.timerText;
        script.startPointObject = foot;
        script.supLength = marker;
        // Replaces the script's default of 3. The win test takes 95 % to 100 % of this value, both
        // ends included: 4.275 to 4.5 for the rocket.
        script.correctLength = height;
        script.endLevelScript = k.endLevel;
        return k.root;
    }

    // Rocket on its pad -----------------------------------------------------------------------------

    public static GameObject RocketLevel(LevelKit k)
    {
        // Half as tall again as the lighthouse: a longer hold, and 0.225 s between 95 % and 100 %.
        const float groundY = -3.0f, rocketX = 0.95f, footX = -1.1f, height = 4.5f;
        var night = Color.Hex("#1B2A4A");

        // The level's texts in cream: the clock, the percentage and the hint are read on the night.
        foreach (var text in new[] { k.timerText, k.counterText, k.hintText }) text.color = Palette.Cream;

        var sky = k.Art("NightSky");
        sky.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(sky, ShapeKind.Rectangle, V(7f, 11f), night, outline: 0, order: -30);
        foreach (var (x, y, r) in new[] { (-2.3f, 2.9f, 0.07f), (-1.4f, 1.6f, 0.05f), (-0.4f, 2.6f, 0.06f), (0.3f, 0.9f, 0.04f), (1.9f, 2.2f, 0.07f), (2.4f, 0.6f, 0.05f), (-2.1f, 0.2f, 0.06f), (-0.9f, -0.6f, 0.04f), (2.2f, -1.3f, 0.05f), (-2.5f, -1.7f, 0.04f), (1.3f, 3.0f, 0.05f), (-1.7f, 3.3f, 0.04f) })
            LevelKit.Shape(sky, ShapeKind.Circle, V(2 * r, 2 * r), Palette.Cream, V(x, y), outline: 0, order: -29);
        LevelKit.Shape(sky, ShapeKind.Circle, V(0.8f, 0.8f), Palette.Cream, V(-1.9f, 2.3f), outline: 0.04f, order: -28);
        // A second disc in the sky's own colour, moved up and to the right, covers part of the
        // moon and leaves a crescent. It must stay the same colour as the sky or it shows as a
        // disc.
        LevelKit.Shape(sky, ShapeKind.Circle, V(0.8f, 0.8f), night, V(-1.72f, 2.42f), outline: 0, order: -27);

        var ground = k.Art("LaunchGround");
        ground.transform.position = new Vector3(0, groundY, 1);
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(7f, 3f), Color.Hex("#3A4A3F"), V(0, -1.5f), outline: 0.05f, order: -12);
        // The pad's top edge lies at `groundY`, level with the ground, and the pad runs from x
        // -2.3 to 2.3. The line's foot and the rocket both stand on it, so they share one zero
        // height.
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(4.6f, 0.22f), Rock, V(0, -0.11f), 0.05f, 0.045f, -8);
        foreach (var x in new[] { -1.6f, 0f, 1.6f })
            LevelKit.Shape(ground, ShapeKind.Rectangle, V(0.7f, 0.06f), Palette.Yellow, V(x, -0.11f), 0.03f, 0, -7);

        // A service tower beside the rocket, well short of its nose so it is not the height to match.
        var tower = k.Art("ServiceTower");
        tower.transform.position = new Vector3(2.05f, groundY, 0.5f);
        foreach (var side in new[] { -0.2f, 0.2f })
            LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.07f, 2.8f), Palette.Red, V(side, 1.4f), outline: 0.03f, order: -5);
        // Six braces, 0.46 apart, tilted 40 degrees one way and then the other, make the lattice
        // between the two uprights.
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.52f, 0.05f), Palette.Red.Shade(0.8f), V(0, 0.2f + i * 0.46f), outline: 0, order: -6).angle = i % 2 == 0 ? 40f : -40f;
        // The arm reaches left to x 1.275, just past the hull's side at 1.31, and its lower order
        // tucks the end behind the rocket.
        LevelKit.Shape(tower, ShapeKind.Rectangle, V(0.75f, 0.1f), Palette.Steel, V(-0.4f, 2.55f), 0.03f, 0.035f, -4);

        // Exactly `height` from the pad to the tip of the nose, outline included.
        var rocket = k.Art("Rocket");
        rocket.transform.position = new Vector3(rocketX, groundY, 0);
        // The rocket is layered by order: the nozzle at 1, fins at 2 and hull at 3, so the hull
        // hides the inner edges of the fins. The hull spans 0.3 to 3.4 and the nose starts at
        // 3.36, a small overlap that closes the joint.
        LevelKit.Poly(rocket, Palette.Steel, 1, 0.045f, V(-0.18f, 0.3f), V(0.18f, 0.3f), V(0.26f, 0.02f), V(-0.26f, 0.02f));
        foreach (var side in new[] { -1f, 1f })
            LevelKit.Poly(rocket, Palette.Red, 2, 0.045f, V(side * 0.3f, 1.3f), V(side * 0.62f, 0.5f), V(side * 0.62f, 0.08f), V(side * 0.3f, 0.4f));
        LevelKit.Shape(rocket, ShapeKind.Rectangle, V(0.72f, 3.1f), Color.White, V(0, 1.85f), 0.1f, 0.045f, 3);
        LevelKit.Shape(rocket, ShapeKind.Rectangle, V(0.72f, 0.18f), Palette.Red, V(0, 0.75f), outline: 0, order: 4);
        LevelKit.Shape(rocket, ShapeKind.Rectangle, V(0.72f, 0.12f), Palette.Blue, V(0, 3.1f), outline: 0, order: 4);
        LevelKit.Shape(rocket, ShapeKind.Circle, V(0.38f, 0.38f), Palette.Steel, V(0, 2.45f), outline: 0.04f, order: 4);
        LevelKit.Shape(rocket, ShapeKind.Circle, V(0.26f, 0.26f), Palette.Blue, V(0, 2.45f), outline: 0.02f, order: 5);
        LevelKit.Shape(rocket, ShapeKind.Rectangle, V(0.08f, 1.3f), Palette.Steel.WithAlpha(0.45f), V(-0.22f, 1.5f), 0.04f, 0, 5);
        // The outline runs up the right side and back down the left as a mirror image, so a change
        // to one point needs the same change to its partner. The top edge sits 0.045, the width of
        // the outline, below `height`.
        LevelKit.Poly(rocket, Palette.Red, 6, 0.045f,
            V(-0.36f, 3.36f), V(0.36f, 3.36f), V(0.34f, 3.66f), V(0.28f, 3.94f), V(0.18f, 4.2f), V(0.04f, height - 0.045f), V(-0.04f, height - 0.045f), V(-0.18f, 4.2f), V(-0.28f, 3.94f), V(-0.34f, 3.66f));

        var level = TallLine(k, new Vector3(footX, groundY, 0), height, Palette.Yellow);
        // Set after `TallLine` because the script does not exist before then. Without it the
        // read-out would name the script's default, the lighthouse.
        level.GetComponent<DrawTallLine>().targetName = "noun.rocket";
        return level;
    }

    // Glass of water --------------------------------------------------------------------------------

    public static GameObject GlassLevel(LevelKit k)
    {
        const float tableTop = -2.9f, glassX = 1.75f, inner = 0.9f, wall = 0.1f, floor = 0.22f, rim = 3.0f;
        // The water must reach the band and stay in it.
        const float bandLow = 2.45f, bandHigh = 2.6f;
        // The inside floor of the glass, at y -2.68. The glass, the column's foot and the line's
        // foot all use it, so heights within the glass are counted from zero here.
        float bottom = tableTop + floor;

        var table = k.Art("Table");
        table.transform.position = new Vector3(0, tableTop, 1);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(7f, 0.3f), Palette.Wood, V(0, -0.15f), outline: 0.05f, order: -10);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(7f, 0.05f), Palette.Wood.Shade(0.8f), V(0, -0.2f), outline: 0, order: -9);
        foreach (var x in new[] { -2.2f, 2.2f })
            LevelKit.Shape(table, ShapeKind.Rectangle, V(0.26f, 2.4f), Palette.Wood.Shade(0.85f), V(x, -1.5f), outline: 0.05f, order: -11);

        var window = k.Art("Window");
        window.transform.position = new Vector3(-1.2f, 1.3f, 2);
        LevelKit.Shape(window, ShapeKind.Rectangle, V(1.9f, 1.7f), Palette.Wood, outline: 0.05f, order: -20);
        LevelKit.Shape(window, ShapeKind.Rectangle, V(1.62f, 1.42f), Sea, outline: 0.04f, order: -19);
        LevelKit.Shape(window, ShapeKind.Ellipse, V(0.8f, 0.3f), Color.White, V(-0.3f, 0.3f), outline: 0, order: -18);
        LevelKit.Shape(window, ShapeKind.Rectangle, V(0.1f, 1.42f), Palette.Wood, outline: 0, order: -17);
        LevelKit.Shape(window, ShapeKind.Rectangle, V(1.62f, 0.1f), Palette.Wood, outline: 0, order: -17);
        LevelKit.Shape(window, ShapeKind.Rectangle, V(2.1f, 0.16f), Palette.Wood.Shade(0.85f), V(0, -0.9f), 0.05f, 0.045f, -16);

        // The tap that fills the glass, on the wall above it.
        var tap = k.Art("Tap");
        // `rim` is a height above the glass floor, so `rim + bottom` is the rim in the world, y
        // 0.32. The spout ends at 0.62, which leaves 0.3 of air above the glass.
        tap.transform.position = new Vector3(glassX, rim + bottom + 0.55f, 0.5f);
        LevelKit.Shape(tap, ShapeKind.Rectangle, V(1.6f, 0.2f), Palette.Steel, V(0.65f, 0.1f), 0.08f, 0.045f, 5);
        LevelKit.Shape(tap, ShapeKind.Rectangle, V(0.22f, 0.34f), Palette.Steel, V(0, -0.08f), 0.06f, 0.045f, 6);
        LevelKit.Shape(tap, ShapeKind.Circle, V(0.3f, 0.3f), Palette.Red, V(0.5f, 0.35f), outline: 0.04f, order: 6);

        // The glass: the pale inside, then the water, then walls and marks over it.
        var glass = k.Art("Glass");
        // With the object on the inside floor, local y equals water height. The side walls run
        // from -0.22, the table top, up to the rim at 3, and their inner faces stand at 0.45
        // either side, exactly the edges of the water.
        glass.transform.position = new Vector3(glassX, bottom, 0);
        LevelKit.Shape(glass, ShapeKind.Rectangle, V(inner, rim), Glass, V(0, rim / 2), outline: 0, order: 0);
        foreach (var side in new[] { -1f, 1f })
            LevelKit.Shape(glass, ShapeKind.Rectangle, V(wall, rim + floor), Glass.Shade(0.92f), V(side * (inner + wall) / 2, (rim - floor) / 2), 0.04f, 0.045f, 4);
        LevelKit.Shape(glass, ShapeKind.Rectangle, V(inner + 2 * wall, floor), Glass.Shade(0.92f), V(0, -floor / 2), 0.05f, 0.045f, 4);
        // The painted band spans 2.45 to 2.6 above the floor. `DrawWaterLine` holds the same two
        // numbers in its own win test and does not read these, so both places must change together
        // or the picture and the verdict part ways.
        LevelKit.Shape(glass, ShapeKind.Rectangle, V(inner, bandHigh - bandLow), Palette.Green.WithAlpha(0.45f), V(0, (bandLow + bandHigh) / 2), outline: 0, order: 5);
        foreach (var y in new[] { bandLow, bandHigh })
            LevelKit.Shape(glass, ShapeKind.Rectangle, V(inner + 2 * wall + 0.2f, 0.035f), Palette.Green.Shade(0.6f), V(0, y), 0.017f, 0, 6);
        LevelKit.Shape(glass, ShapeKind.Rectangle, V(0.07f, rim * 0.7f), Color.White.WithAlpha(0.7f), V(-inner / 2 + 0.12f, rim * 0.45f), 0.035f, 0, 6);

        // One line renderer links two components: the script writes its points as the water rises,
        // and `WaterColumn` reads them to paint the band. Turning the renderer off hides only the
        // line itself; the points still carry the level.
        var column = k.Art("WaterColumn");
        var columnLine = Line(column, Palette.Blue, inner, 2);
        // Drawn by the water below, not as a line.
        columnLine.enabled = false;
        var water = column.AddComponent<WaterColumn>();
        water.column = columnLine;
        water.width = inner;
        // Caps what is painted, not what is judged: a hold of 4 s fills the glass to 3 and stops
        // there, while the verdict is given on 4.
        water.maxHeight = rim;
        water.color = Palette.Blue.WithAlpha(0.85f);
        water.sortingOrder = 2;

        var foot = Dot(k, "LineFoot", new Vector3(-2.4f, bottom, 0));
        // Has no shape, since only its position is used. It lies at the middle of the glass
        // because `WaterColumn` spreads half its width to each side of the column's first point.
        var columnFoot = k.Art("ColumnFoot");
        columnFoot.transform.position = new Vector3(glassX, bottom, 0);

        var script = k.root.AddComponent<DrawWaterLine>();
        script.lineRenderer = Line(k.Art("Line"), Rope, LineWidth, 21);
        script.lineRenderer1 = columnLine;
        script.percent = k.counterText;
        // `DrawWaterLine` does not write to this text, so the words set here stay up through the
        // level instead of a percentage.
        script.percent.text = Palette.Words(Strings.T("level.fillGlass"));
        script.timerText = k.timerText;
        script.startPointObject = foot;
        script.startPointObject1 = columnFoot;
        script.endLevelScript = k.endLevel;
        return k.root;
    }

    // Wheel and rope --------------------------------------------------------------------------------

    /// <summary>How a wheel of the family looks; the rope is wound at <paramref name="radius"/>, on both wheels of a level.</summary>
    record WheelLook(float radius, Color rim, Color face, Color spokes, int spokeBars);

    /// <summary>
    /// At radius 0.5 one turn is 2π × 0.5, about 3.14 units of rope.
    /// </summary>
    static readonly WheelLook Workshop = new(0.5f, Palette.Wood.Shade(0.8f), Palette.Wood, Palette.Wood.Shade(0.8f), 3);

    /// <summary>A wheel whose rim carries the rope, with a circle collider of the rope's radius.</summary>
    static GameObject Wheel(LevelKit k, string name, Vector3 at, WheelLook look)
    {
        var wheel = k.Art(name);
        wheel.transform.position = at;
        float d = 2 * look.radius;
        // The rim is painted half a rope's width beyond `radius`, to 0.55 for a radius of 0.5.
        // Rope centred on the radius covers 0.45 to 0.55 and so lies flush with the wheel's edge.
        LevelKit.Shape(wheel, ShapeKind.Circle, V(d + LineWidth, d + LineWidth), look.rim, outline: 0.045f, order: 10);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(d - 0.16f, d - 0.16f), look.face, outline: 0.03f, order: 11);
        // Spokes, so the roll shows.
        for (int i = 0; i < look.spokeBars; i++)
            LevelKit.Shape(wheel, ShapeKind.Rectangle, V(d - 0.22f, 0.08f), look.spokes, radius: 0.04f, outline: 0, order: 12).angle = i * 180f / look.spokeBars;
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.26f, 0.26f), Palette.Steel, outline: 0.04f, order: 13);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.09f, 0.09f), Palette.DeepBlue, outline: 0, order: 14);
        // Takes the rope's radius and not the painted one, so it is 0.05 smaller than the wheel
        // looks. `LineWidth` must not be added here.
        wheel.AddComponent<CircleCollider2D>().radius = look.radius;
        return wheel;
    }

    /// <summary>
    /// Paints the workshop and hangs the wheel on its bracket, then leaves the twin, the ropes and
    /// the script to `WindOnce`. The wheel must exist first, because the script is handed it.
    /// </summary>
    public static GameObject WheelLevel(LevelKit k)
    {
        const float floorTop = -3.0f;
        var hub = new Vector3(1.35f, -0.6f, 0);

        // A workshop: a boarded wall and a wooden floor.
        var wall = k.Art("Wall");
        wall.transform.position = new Vector3(0, floorTop, 2);
        // Starts at 1 because a board line at 0 would fall on the floor's edge; the eleven lines
        // run from 0.6 to 6.6 above the floor.
        for (int i = 1; i < 12; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.03f), Palette.Wood.WithAlpha(0.25f), V(0, i * 0.6f), outline: 0, order: -20);
        var floor = k.Art("Floor");
        floor.transform.position = new Vector3(0, floorTop, 1);
        LevelKit.Shape(floor, ShapeKind.Rectangle, V(7f, 3f), Palette.Wood, V(0, -1.5f), outline: 0.05f, order: -10);
        for (int i = 0; i < 4; i++)
            LevelKit.Shape(floor, ShapeKind.Rectangle, V(0.04f, 3f), Palette.Wood.Shade(0.8f), V(-2.1f + i * 1.4f, -1.5f), outline: 0, order: -9);

        // The wheel to wind, on a bracket from the wall at the right.
        var bracket = k.Art("Bracket");
        bracket.transform.position = hub;
        LevelKit.Shape(bracket, ShapeKind.Rectangle, V(0.3f, 2.2f), Palette.DeepBlue, V(1.3f, 0), 0.06f, 0.045f, 2);
        LevelKit.Shape(bracket, ShapeKind.Rectangle, V(1.3f, 0.18f), Palette.Steel, V(0.65f, 0), 0.06f, 0.045f, 3);
        var wheel = Wheel(k, "Wheel", hub, Workshop);

        // The twin's centre is raised by the radius plus half the rope, to y -2.45, so its painted
        // edge rests on the floor instead of sinking into it.
        return WindOnce(k, wheel, new Vector3(-2.2f, floorTop + Workshop.radius + LineWidth / 2, 0), Workshop, "TwinRope");
    }

    /// <summary>
    /// What the wheel levels share: the wheel's twin standing on the floor with the rope wound once,
    /// which each press rolls a turn to lay the rope out, and the script that winds the drawn rope.
    /// </summary>
    static GameObject WindOnce(LevelKit k, GameObject wheel, Vector3 twinAt, WheelLook look, string twinRope)
    {
        // Built from the same look as the wheel to wind. The twin's rope shows the player how long
        // one turn is, which holds only while both radii are equal.
        var twin = Wheel(k, "TwinWheel", twinAt, look);
        var ruler = k.Art(twinRope);
        var unroll = ruler.AddComponent<DragToCheckLength>();
        // Order 20 puts the twin's rope just under the player's at 21, so the drawn rope stays on
        // top where they cross.
        unroll.lineRenderer = Line(ruler, Rope, LineWidth, 20);
        unroll.Circle = twin;

        var script = k.root.AddComponent<DrawLine>();
        // The script gets two line renderers, alike in colour, width and order, so that what they
        // draw looks like one rope.
        script.lineRenderer = Line(k.Art("Line"), Rope, LineWidth, 21);
        script.lineRenderer1 = Line(k.Art("Arc"), Rope, LineWidth, 21);
        script.Circle = wheel;
        script.percent = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        return k.root;
    }

    // Cart wheel in a farmyard ----------------------------------------------------------------------

    /// <summary>An iron-tyred cart wheel, 30 % bigger: a rim of 4.08, and 0.2 s between 95 % and 100 % of it.</summary>
    static readonly WheelLook Cart = new(0.65f, Palette.DeepBlue, Palette.Yellow, Palette.Red.Shade(0.85f), 4);

    /// <summary>
    /// The wheel level again with the larger `Cart` look. Radius, hub height and ground height
    /// depend on one another here: the hanging wheel's painted edge ends at y -1.6 and the twin's
    /// top is at -1.85, which leaves 0.25 for the twin to pass beneath.
    /// </summary>
    public static GameObject CartWheelLevel(LevelKit k)
    {
        const float groundTop = -3.25f;
        // The rope's full turn ends at y 3.18, clear of the clock; the twin rolls under the wheel.
        var hub = new Vector3(1.45f, -0.9f, 0);
        var sky = Color.Hex("#BDE3F2");

        var backdrop = k.Art("Sky");
        backdrop.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(backdrop, ShapeKind.Rectangle, V(7f, 11f), sky, outline: 0, order: -30);
        LevelKit.Shape(backdrop, ShapeKind.Circle, V(0.8f, 0.8f), Palette.Yellow, V(-1.95f, 2.55f), outline: 0.045f, order: -24);
        Cloud(k, -0.6f, 2.2f, 0.8f);
        Cloud(k, 2.0f, 1.3f, 0.6f);

        var hills = k.Art("Hills");
        hills.transform.position = new Vector3(0, groundTop, 2);
        // Both hills are whole ellipses that reach below the ground line; the yard, with its
        // higher order, hides their lower parts.
        LevelKit.Shape(hills, ShapeKind.Ellipse, V(5f, 3.2f), Palette.Green.Shade(0.8f), V(-1.9f, 0.9f), outline: 0.045f, order: -22);
        LevelKit.Shape(hills, ShapeKind.Ellipse, V(5.5f, 2.6f), Palette.Green.Shade(0.9f), V(2.1f, 0.6f), outline: 0.045f, order: -21);

        // A red barn at the back, left of the rope's way up and clear of where the twin stands.
        var barn = k.Art("Barn");
        barn.transform.position = new Vector3(-0.45f, groundTop, 1.5f);
        LevelKit.Shape(barn, ShapeKind.Rectangle, V(1.6f, 1.5f), Palette.Red, V(0, 0.75f), outline: 0.045f, order: -16);
        LevelKit.Poly(barn, Palette.Red.Shade(0.75f), -15, 0.045f, V(-0.95f, 1.45f), V(0.95f, 1.45f), V(0, 2.15f));
        LevelKit.Shape(barn, ShapeKind.Rectangle, V(0.7f, 0.95f), Palette.Cream, V(0, 0.48f), outline: 0.035f, order: -14);
        // Two crossed planks on the barn door. 54 degrees is close to the diagonal of a door 0.7
        // wide and 0.95 high, so a new door size needs a new angle.
        foreach (var a in new[] { 54f, -54f })
            LevelKit.Shape(barn, ShapeKind.Rectangle, V(1.1f, 0.07f), Palette.Red.Shade(0.75f), V(0, 0.48f), outline: 0, order: -13).angle = a;
        LevelKit.Shape(barn, ShapeKind.Circle, V(0.36f, 0.36f), Palette.Cream, V(0, 1.7f), outline: 0.035f, order: -14);

        var fence = k.Art("Fence");
        fence.transform.position = new Vector3(0, groundTop, 1.2f);
        // Six pickets from x 0.65 to 3.15, with rails from 0.5 to 3.3 drawn over them. The fence
        // begins to the right of the barn's wall, which ends at 0.35.
        for (int i = 0; i < 6; i++)
            LevelKit.Shape(fence, ShapeKind.Rectangle, V(0.1f, 0.6f), Color.White, V(0.65f + i * 0.5f, 0.3f), 0.03f, 0.03f, -12);
        foreach (var y in new[] { 0.2f, 0.45f })
            LevelKit.Shape(fence, ShapeKind.Rectangle, V(2.8f, 0.07f), Color.White, V(1.9f, y), 0, 0.03f, -11);

        var ground = k.Art("Yard");
        ground.transform.position = new Vector3(0, groundTop, 1);
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(7f, 3f), Palette.Green.Shade(0.7f), V(0, -1.5f), outline: 0.05f, order: -10);
        LevelKit.Shape(ground, ShapeKind.Rectangle, V(7f, 0.3f), Palette.Crumb, V(0, -0.15f), outline: 0.03f, order: -9);

        // The wheel to wind, on its axle at the top of a post; its twin rolls by in front.
        var post = k.Art("Post");
        post.transform.position = hub;
        // Size and centre are worked out from the hub so that the post always meets the ground: it
        // is 2.35 + 0.3 = 2.65 high and centred at -1.025, which puts its foot at -2.35, the
        // ground, and its top 0.3 above the axle.
        LevelKit.Shape(post, ShapeKind.Rectangle, V(0.3f, hub.Y - groundTop + 0.3f), Palette.Wood, V(0, (groundTop - hub.Y + 0.3f) / 2), 0.05f, 0.045f, 2);
        var wheel = Wheel(k, "CartWheel", hub, Cart);

        var level = WindOnce(k, wheel, new Vector3(-2.05f, groundTop + Cart.radius + LineWidth / 2, 0), Cart, "CartRope");
        // The script is added inside `WindOnce`, on the root it returns, so the name can be set
        // only afterwards.
        level.GetComponent<DrawLine>().wheelName = "noun.cartWheel";
        return level;
    }
}
