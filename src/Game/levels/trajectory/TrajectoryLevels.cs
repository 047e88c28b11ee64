using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Trajectory;

/// <summary>The trajectory levels: pieces sent along paths that must never touch: their art, and their scripts wired to it.</summary>
public static class TrajectoryLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("MoveTrajectory", "Tap to send each wagon onto the ring; keep them apart", RingLevel),
        new("MoveTrajectory", "Tap briskly: all six plates out within one lap", SushiLevel, "MoveTrajectory-sushi"),
        new("MoveObjectTrajectory", "Tap to send the beetles out in turn: no two may meet", FlowerLevel),
        new("MoveObjectStraight", "Tap to send the boats out in turn: no two may meet", CanalLevel),
        new("MoveObjectStraight", "Tap a slow, steady beat: no two rockets may meet", SpaceLevel, "MoveObjectStraight-space"),
        new("MoveCakeTrajectory", "Tap a truck to deliver its cake; mind what stands in its way", CakeLevel),
        new("MoveCakeTrajectory", "Only one order gets every cake through: find it", PartyLevel, "MoveCakeTrajectory-party"),
        new("MoveCarTrajectory", "Tap a car to drive it to its bay; pick the right order", TownLevel),
    };

    static readonly Color Orange = Color.Hex("#FF8C42");
    static readonly Color Pink = Color.Hex("#F78FB3");
    static readonly Color Purple = Color.Hex("#9B5DE5");
    static readonly Color Glass = Color.Hex("#BDE3F2");
    static readonly Color Grass = Color.Hex("#9BD770");
    static readonly Color Water = Color.Hex("#6EC6E6");
    static readonly Color Asphalt = Color.Hex("#5C6275");

    // Shared pieces ----------------------------------------------------------------------------

    /// <summary>Empty objects whose positions are the path, kept under one parent.</summary>
    static GameObject[] Waypoints(LevelKit k, string name, IReadOnlyList<Vector2> points)
    {
        var path = k.Art(name);
        var result = new GameObject[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            result[i] = k.Art(name + "Point" + i, path);
            result[i].transform.position = new Vector3(points[i], 0);
        }
        return result;
    }

    /// <summary>
    /// A piece the physics world sees: a body that does not fall or spin, and stops soon after a
    /// bump, so a crash shows as a knock rather than a drift off the screen.
    /// </summary>
    static T Piece<T>(LevelKit k, GameObject art, Vector2 colliderSize, Vector2 at, float facing) where T : Component, new()
    {
        // Already where its path starts: pieces built on top of each other would collide at once.
        art.transform.position = new Vector3(at, 0);
        art.transform.rotation = facing;
        var body = art.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.freezeRotation = true;
        body.linearDamping = 6f;
        if (colliderSize.Y <= 0) art.AddComponent<CircleCollider2D>().radius = colliderSize.X;
        else art.AddComponent<BoxCollider2D>().size = colliderSize;
        return art.AddComponent<T>();
    }

    static float Heading(Vector2 from, Vector2 to) => MathF.Atan2(to.Y - from.Y, to.X - from.X) * Angles.Rad2Deg;

    static void Background(LevelKit k, Color color)
    {
        var g = k.Art("Background");
        g.transform.position = new Vector3(0, 0, 3);
        LevelKit.Shape(g, ShapeKind.Rectangle, V(7f, 12f), color, outline: 0, order: -20);
    }

    static void Label(LevelKit k, GameObject parent, string text, Vector2 at, float size, Color color, int order)
    {
        var go = k.Art("Label" + text, parent);
        go.transform.position = new Vector3(at, 0);
        var t = go.AddComponent<TextRenderer>();
        t.text = text;
        t.size = size;
        t.color = color;
        t.sortingOrder = order;
    }

    /// <summary>A numbered badge saying which tap sends a piece off.</summary>
    static void Badge(LevelKit k, GameObject parent, int number, Vector2 at, Color color)
    {
        var badge = k.Art("Badge" + number, parent);
        badge.transform.position = new Vector3(at, 0.5f);
        LevelKit.Shape(badge, ShapeKind.Circle, V(0.42f, 0.42f), Color.White, outline: 0.04f, order: 2);
        LevelKit.Shape(badge, ShapeKind.Circle, V(0.32f, 0.32f), color, outline: 0, order: 3);
        Label(k, badge, number.ToString(), at, 0.3f, Palette.Ink, 4);
    }

    /// <summary>A line of dots along a polyline: where a piece will go.</summary>
    static void Dots(LevelKit k, GameObject parent, IReadOnlyList<Vector2> points, Color color, float spacing, float size, int order)
    {
        float carry = spacing * 0.5f;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var d = points[i] - a;
            float len = d.Length();
            for (float s = carry; s < len; s += spacing)
                LevelKit.Shape(parent, ShapeKind.Circle, V(size, size), color, a + d * (s / len), outline: 0, order: order);
            carry = (carry - len) % spacing;
            if (carry < 0) carry += spacing;
        }
    }

    /// <summary>Rails with sleepers along a polyline (closed when <paramref name="loop"/>).</summary>
    static void Rails(LevelKit k, GameObject parent, IReadOnlyList<Vector2> points, bool loop, int order)
    {
        var pts = loop ? points.Append(points[0]).ToList() : points.ToList();
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var d = pts[i] - a;
            float len = d.Length();
            float angle = MathF.Atan2(d.Y, d.X) * Angles.Rad2Deg;
            var mid = a + d * 0.5f;
            var bed = LevelKit.Shape(parent, ShapeKind.Rectangle, V(len + 0.12f, 0.58f), Color.Hex("#CDBBA7"), mid, outline: 0, order: order);
            bed.angle = angle;
            for (float s = 0.12f; s < len; s += 0.24f)
            {
                var sleeper = LevelKit.Shape(parent, ShapeKind.Rectangle, V(0.08f, 0.5f), Palette.Wood.Shade(0.8f), a + d * (s / len), outline: 0, order: order + 1);
                sleeper.angle = angle;
            }
            var normal = new Vector2(-d.Y, d.X) / len;
            foreach (var side in new[] { -0.15f, 0.15f })
            {
                var rail = LevelKit.Shape(parent, ShapeKind.Rectangle, V(len + 0.05f, 0.05f), Palette.Steel.Shade(0.75f), mid + normal * side, outline: 0, order: order + 2);
                rail.angle = angle;
            }
        }
    }

    // The ring railway -------------------------------------------------------------------------

    /// <summary>A rounded rectangle, anticlockwise, starting in the middle of its bottom side.</summary>
    static List<Vector2> RoundedLoop(Vector2 centre, float halfWidth, float halfHeight, float radius, int perCorner)
    {
        var pts = new List<Vector2> { V(centre.X, centre.Y - halfHeight) };
        var corners = new[]
        {
            V(centre.X + halfWidth - radius, centre.Y - halfHeight + radius),
            V(centre.X + halfWidth - radius, centre.Y + halfHeight - radius),
            V(centre.X - halfWidth + radius, centre.Y + halfHeight - radius),
            V(centre.X - halfWidth + radius, centre.Y - halfHeight + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float from = -90f + 90f * c;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = (from + 90f * i / perCorner) * Angles.Deg2Rad;
                pts.Add(corners[c] + radius * V(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        return pts;
    }

    /// <summary>A toy train engine seen from above, nose along +x.</summary>
    static GameObject Engine(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.56f, 0.38f), color, radius: 0.1f, outline: 0.04f, order: 20);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.22f, 0.3f), color.Shade(0.8f), V(-0.13f, 0), 0.06f, 0.03f, 21);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.12f, 0.22f), Glass, V(-0.13f, 0), 0.03f, 0, 22);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.16f, 0.16f), Palette.Ink, V(0.14f, 0), outline: 0, order: 22);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.06f, 0.4f), Palette.Ink, V(0.29f, 0), 0.03f, 0, 21);
        return go;
    }

    public static GameObject RingLevel(LevelKit k)
    {
        const int wagons = 8;
        Background(k, Grass);
        // Between the counter and the ring: the station below the ring leaves it no room there.
        k.HintAt(470);
        var ring = RoundedLoop(V(0, -0.5f), 1.8f, 1.8f, 0.7f, 4);
        var depot = V(0, -3.45f);
        var path = new List<Vector2> { depot };
        path.AddRange(ring);

        var track = k.Art("Track");
        track.transform.position = new Vector3(0, 0, 2);
        Rails(k, track, new[] { depot, ring[0] }, false, -12);
        Rails(k, track, ring, true, -9);
        var pond = k.Art("Pond", track);
        pond.transform.position = new Vector3(0, -0.5f, 2);
        LevelKit.Shape(pond, ShapeKind.Ellipse, V(2.1f, 1.6f), Water, outline: 0.05f, order: -15);
        LevelKit.Shape(pond, ShapeKind.Ellipse, V(0.5f, 0.2f), Color.White.WithAlpha(0.6f), V(-0.4f, 0.35f), outline: 0, order: -14);
        // The station the wagons wait in, below the ring.
        var station = k.Art("Station", track);
        station.transform.position = new Vector3(0, depot.Y, 2);
        LevelKit.Shape(station, ShapeKind.Rectangle, V(1.5f, 0.75f), Palette.Red.Shade(0.9f), V(0, -0.05f), 0.08f, 0.05f, -13);
        LevelKit.Shape(station, ShapeKind.Rectangle, V(1.7f, 0.18f), Palette.DeepBlue, V(0, 0.34f), 0.05f, 0.04f, 24);

        var colours = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green, Orange, Purple, Pink, Palette.Steel };
        // Slower than the class default, so the gaps on the ring can be read.
        Convoy(k, "Ring", path, wagons, i => Engine(k, "Wagon" + (i + 1), colours[i]), V(0.52f, 0.34f), 90f, 3f);
        return k.root;
    }

    /// <summary>
    /// <paramref name="count"/> pieces queued on the first point of one shared loop, and the script
    /// that sends them off one a tap at <paramref name="speed"/>.
    /// </summary>
    static void Convoy(LevelKit k, string pathName, List<Vector2> path, int count, Func<int, GameObject> art, Vector2 colliderSize, float facing, float speed)
    {
        var players = new Player[count];
        // Built last to first: the next to leave is drawn on top of the queue.
        for (int i = count - 1; i >= 0; i--)
        {
            var piece = art(i);
            players[i] = Piece<Player>(k, piece, colliderSize, path[0], facing);
            // Waiting in the queue they touch nothing: the launch turns each one on.
            piece.GetComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            piece.GetComponent<Collider2D>().enabled = false;
        }

        var script = k.root.AddComponent<MoveTrajectory>();
        script.players = players;
        script.wayPoints = Waypoints(k, pathName, path);
        script.moveSpeed = speed;
        script.countTap = count;
        script.timerText = k.timerText;
        script.tapCountText = k.counterText;
        script.endLevelScript = k.endLevel;
    }

    // The sushi belt ---------------------------------------------------------------------------

    static readonly Color Rice = Color.Hex("#FBF8EF");
    static readonly Color Salmon = Color.Hex("#FA8C5C");
    static readonly Color Tuna = Color.Hex("#D64550");
    static readonly Color Seaweed = Color.Hex("#2F4538");
    static readonly Color Counter = Color.Hex("#E6C29A");

    /// <summary>A sushi plate seen from above: its rim in the price colour, a piece of sushi on it.</summary>
    static GameObject Plate(LevelKit k, string name, Color rim, int dish)
    {
        var go = k.Art(name);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.52f, 0.52f), Color.White, outline: 0.04f, order: 20);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.44f, 0.44f), rim, outline: 0, order: 21);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.34f, 0.34f), Color.White, outline: 0, order: 22);
        switch (dish % 3)
        {
            case 0:
                // Nigiri: a slice of fish over rice, the fish's stripes across it.
                LevelKit.Shape(go, ShapeKind.Rectangle, V(0.3f, 0.17f), Rice, radius: 0.07f, outline: 0.02f, order: 23);
                LevelKit.Shape(go, ShapeKind.Rectangle, V(0.32f, 0.13f), dish % 2 == 0 ? Salmon : Tuna, radius: 0.06f, outline: 0.02f, order: 24);
                foreach (var x in new[] { -0.06f, 0.04f })
                    LevelKit.Shape(go, ShapeKind.Rectangle, V(0.025f, 0.11f), Color.White.WithAlpha(0.6f), V(x, 0), outline: 0, order: 25);
                break;
            case 1:
                // Two maki rolls.
                foreach (var x in new[] { -0.075f, 0.075f })
                {
                    LevelKit.Shape(go, ShapeKind.Circle, V(0.15f, 0.15f), Seaweed, V(x, 0), outline: 0.02f, order: 23);
                    LevelKit.Shape(go, ShapeKind.Circle, V(0.1f, 0.1f), Rice, V(x, 0), outline: 0, order: 24);
                    LevelKit.Shape(go, ShapeKind.Circle, V(0.045f, 0.045f), dish % 2 == 0 ? Salmon : Palette.Green, V(x, 0), outline: 0, order: 25);
                }
                break;
            default:
                // Sweet egg tied on with a band of seaweed.
                LevelKit.Shape(go, ShapeKind.Rectangle, V(0.3f, 0.16f), Palette.Yellow, radius: 0.04f, outline: 0.02f, order: 23);
                LevelKit.Shape(go, ShapeKind.Rectangle, V(0.06f, 0.18f), Seaweed, outline: 0, order: 24);
                break;
        }
        return go;
    }

    public static GameObject SushiLevel(LevelKit k)
    {
        const int plates = 6;
        const float halfWidth = 1.6f, halfHeight = 2.0f, corner = 0.8f;
        var centre = V(-0.4f, -0.7f);
        Background(k, Counter);
        var bar = k.Art("SushiBar");
        bar.transform.position = new Vector3(0, 0, 2);
        for (float y = -4.6f; y < 5f; y += 0.9f)
            LevelKit.Shape(bar, ShapeKind.Rectangle, V(7f, 0.03f), Counter.Shade(0.85f), V(0, y), outline: 0, order: -19);

        // The belt starts halfway up its right side, where the kitchen hatch feeds it, and runs anticlockwise.
        var belt = RoundedLoop(Vector2.Zero, halfHeight, halfWidth, corner, 4).Select(p => centre + Turn(p, 90f)).ToList();
        var hatch = V(2.25f, centre.Y);
        var path = new List<Vector2> { hatch };
        path.AddRange(belt);

        LevelKit.Shape(bar, ShapeKind.Rectangle, V(hatch.X - belt[0].X + 0.3f, 0.6f), Palette.Steel.Shade(0.6f), V((hatch.X + belt[0].X) / 2 + 0.15f, centre.Y), outline: 0.04f, order: -14);
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(2 * halfWidth + 0.6f, 2 * halfHeight + 0.6f), Palette.Steel.Shade(0.6f), centre, corner + 0.3f, 0.05f, -13);
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(2 * halfWidth - 0.6f, 2 * halfHeight - 0.6f), Counter.Shade(0.95f), centre, corner - 0.3f, 0.05f, -12);
        Dots(k, bar, belt.Append(belt[0]).ToList(), Palette.Steel.Shade(0.75f), 0.2f, 0.05f, -11);

        // The chef's board in the middle of the island: soy sauce, wasabi and ginger.
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(1.3f, 2.0f), Palette.Wood, centre + V(0, 0.2f), 0.1f, 0.04f, -10);
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(1.1f, 0.04f), Palette.Wood.Shade(0.8f), centre + V(0, 0.75f), outline: 0, order: -9);
        LevelKit.Shape(bar, ShapeKind.Circle, V(0.5f, 0.5f), Color.White, centre + V(0, -0.45f), outline: 0.04f, order: -9);
        LevelKit.Shape(bar, ShapeKind.Circle, V(0.38f, 0.38f), Color.Hex("#4A2C2A"), centre + V(0, -0.45f), outline: 0, order: -8);
        LevelKit.Shape(bar, ShapeKind.Ellipse, V(0.26f, 0.18f), Palette.Green.Shade(0.8f), centre + V(-0.3f, 0.3f), outline: 0.03f, order: -9);
        LevelKit.Shape(bar, ShapeKind.Ellipse, V(0.3f, 0.2f), Pink, centre + V(0.25f, 0.35f), outline: 0.03f, order: -9);

        // The kitchen wall on the right, its hatch between two lanterns.
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(1.2f, 12f), Palette.Wood.Shade(0.55f), V(hatch.X + 0.9f, 0), outline: 0.05f, order: -16);
        LevelKit.Shape(bar, ShapeKind.Rectangle, V(0.7f, 0.9f), Palette.DeepBlue, hatch + V(0.4f, 0), 0.06f, 0.05f, -15);
        foreach (var side in new[] { -1f, 1f })
        {
            LevelKit.Shape(bar, ShapeKind.Ellipse, V(0.3f, 0.4f), Palette.Red, hatch + V(0.35f, side * 0.85f), outline: 0.04f, order: -14);
            LevelKit.Shape(bar, ShapeKind.Rectangle, V(0.3f, 0.05f), Palette.Ink, hatch + V(0.35f, side * 0.85f), outline: 0, order: -13);
        }
        // The diners' places along the counter: a cup of tea and chopsticks each.
        foreach (var at in new[] { V(-1.8f, -3.55f), V(-0.4f, -3.55f), V(1.0f, -3.55f), V(-1.8f, 2.15f), V(-0.4f, 2.15f), V(1.0f, 2.15f) })
        {
            LevelKit.Shape(bar, ShapeKind.Circle, V(0.34f, 0.34f), Color.White, at, outline: 0.04f, order: -10);
            LevelKit.Shape(bar, ShapeKind.Circle, V(0.24f, 0.24f), Palette.Green.Shade(0.75f), at, outline: 0, order: -9);
            foreach (var dx in new[] { 0.32f, 0.4f })
                LevelKit.Shape(bar, ShapeKind.Rectangle, V(0.035f, 0.5f), Palette.Wood.Shade(0.7f), at + V(dx, 0), outline: 0, order: -9);
        }

        var rims = new[] { Palette.Red, Palette.Yellow, Palette.Blue, Palette.Green, Orange, Purple };
        // At 6 units a second a lap takes about 2.2 s: a steady beat of 0.11 to 0.4 s between taps gets
        // all six out before the first comes round to the hatch.
        Convoy(k, "Belt", path, plates, i => Plate(k, "Plate" + (i + 1), rims[i], i), V(0.25f, 0), 180f, 6f);
        return k.root;
    }

    // The flower and its beetles ---------------------------------------------------------------

    static readonly Vector2 FlowerHeart = V(0, -0.6f);
    const float PetalLength = 2.0f, PetalWidth = 0.6f;

    static Vector2 Turn(Vector2 p, float degrees)
    {
        float a = degrees * Angles.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return V(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>A petal's loop, pointing along <paramref name="axis"/>: from its bay out to the tip, down one side, through the heart and up the other.</summary>
    static List<Vector2> PetalPath(float axis)
    {
        const float r = PetalLength, w = PetalWidth;
        var local = new[]
        {
            V(0.55f * r, 0), V(r, 0), V(0.85f * r, -0.85f * w), V(0.6f * r, -w), V(0.3f * r, -0.75f * w),
            V(0, 0), V(0.3f * r, 0.75f * w), V(0.6f * r, w), V(0.85f * r, 0.85f * w),
        };
        return local.Select(p => FlowerHeart + Turn(p, axis)).ToList();
    }

    /// <summary>A beetle seen from above, head along +x.</summary>
    static GameObject Beetle(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.2f, 0.2f), Palette.Ink, V(0.2f, 0), outline: 0, order: 19);
        foreach (var side in new[] { -1f, 1f })
        {
            var feeler = LevelKit.Shape(go, ShapeKind.Rectangle, V(0.16f, 0.03f), Palette.Ink, V(0.32f, side * 0.07f), outline: 0, order: 19);
            feeler.angle = side * 35f;
        }
        LevelKit.Shape(go, ShapeKind.Circle, V(0.44f, 0.44f), color, V(-0.03f, 0), outline: 0.04f, order: 20);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.42f, 0.025f), Palette.Ink, V(-0.04f, 0), outline: 0, order: 21);
        foreach (var (x, y) in new[] { (0.05f, 0.1f), (0.05f, -0.1f), (-0.13f, 0.12f), (-0.13f, -0.12f) })
            LevelKit.Shape(go, ShapeKind.Circle, V(0.08f, 0.08f), Palette.Ink, V(x, y), outline: 0, order: 21);
        LevelKit.Shape(go, ShapeKind.Ellipse, V(0.1f, 0.05f), Color.White.WithAlpha(0.7f), V(0.03f, 0.14f), outline: 0, order: 22);
        return go;
    }

    public static GameObject FlowerLevel(LevelKit k)
    {
        Background(k, Grass);
        var flower = k.Art("Flower");
        flower.transform.position = new Vector3(0, 0, 2);
        // Launch order round the flower: up, right, down, left.
        var kinds = new (string name, Color color, float axis, int tap)[]
        {
            ("BlueBeetle", Palette.Blue, 0f, 2), ("RedBeetle", Palette.Red, 180f, 4),
            ("GreenBeetle", Palette.Green, -90f, 3), ("YellowBeetle", Palette.Yellow, 90f, 1),
        };
        var paths = new List<Vector2>[4];
        for (int i = 0; i < 4; i++)
        {
            paths[i] = PetalPath(kinds[i].axis);
            var petal = paths[i].Skip(1).Select(p => FlowerHeart + (p - FlowerHeart) * 1.12f).ToArray();
            LevelKit.Poly(flower, Color.Lerp(Color.White, kinds[i].color, 0.25f), -12, 0.05f, petal);
            Dots(k, flower, paths[i].Skip(1).Append(paths[i][1]).ToList(), kinds[i].color.Shade(0.85f), 0.18f, 0.06f, -10);
            Badge(k, flower, kinds[i].tap, FlowerHeart + Turn(V(0.55f * PetalLength - 0.42f, 0), kinds[i].axis), kinds[i].color);
        }
        var heart = k.Art("Heart", flower);
        heart.transform.position = new Vector3(FlowerHeart, 2);
        LevelKit.Shape(heart, ShapeKind.Circle, V(0.75f, 0.75f), Palette.Yellow.Shade(0.95f), outline: 0.05f, order: -8);
        LevelKit.Shape(heart, ShapeKind.Circle, V(0.45f, 0.45f), Orange, outline: 0, order: -7);

        var beetles = new Component[4];
        for (int i = 0; i < 4; i++)
        {
            var art = Beetle(k, kinds[i].name, kinds[i].color);
            float facing = Heading(paths[i][0], paths[i][1]);
            beetles[i] = i switch
            {
                0 => Piece<BluePlayer>(k, art, V(0.22f, 0), paths[i][0], facing),
                1 => Piece<RedPlayer>(k, art, V(0.22f, 0), paths[i][0], facing),
                2 => Piece<GreenPlayer>(k, art, V(0.22f, 0), paths[i][0], facing),
                _ => Piece<YellowPlayer>(k, art, V(0.22f, 0), paths[i][0], facing),
            };
        }

        var script = k.root.AddComponent<MoveObjectTrajectory>();
        script.object1Follower = (BluePlayer)beetles[0];
        script.object2Follower = (RedPlayer)beetles[1];
        script.object3Follower = (GreenPlayer)beetles[2];
        script.object4Follower = (YellowPlayer)beetles[3];
        script.waypoints1 = Waypoints(k, "BluePath", paths[0]);
        script.waypoints2 = Waypoints(k, "RedPath", paths[1]);
        script.waypoints3 = Waypoints(k, "GreenPath", paths[2]);
        script.waypoints4 = Waypoints(k, "YellowPath", paths[3]);
        // At 2 units a second a petal takes about 2.5 s: four beetles fit through the heart with room to spare.
        script.moveSpeed = 2f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // The canals and their boats ---------------------------------------------------------------

    static readonly Vector2 Basin = V(0, -0.6f);
    const float CanalReach = 2.3f;

    /// <summary>A small boat seen from above, bow along +x.</summary>
    static GameObject Boat(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        LevelKit.Poly(go, color, 20, 0.04f, V(-0.28f, -0.14f), V(0.12f, -0.15f), V(0.3f, 0), V(0.12f, 0.15f), V(-0.28f, 0.14f));
        LevelKit.Poly(go, Palette.Crumb, 21, 0, V(-0.22f, -0.09f), V(0.1f, -0.1f), V(0.22f, 0), V(0.1f, 0.1f), V(-0.22f, 0.09f));
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.16f, 0.16f), color.Shade(0.85f), V(-0.06f, 0), 0.04f, 0.03f, 22);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.06f, 0.12f), Glass, V(0.0f, 0), 0.02f, 0, 23);
        return go;
    }

    public static GameObject CanalLevel(LevelKit k)
    {
        Background(k, Grass);
        var canals = k.Art("Canals");
        canals.transform.position = new Vector3(0, 0, 2);
        // Each boat starts at one end of its canal; launch order round the top half: left, upper left, top, upper right.
        var kinds = new (string name, Color color, float from, int tap)[]
        {
            ("BlueBoat", Palette.Blue, 135f, 2), ("RedBoat", Palette.Red, 45f, 4),
            ("GreenBoat", Palette.Green, 90f, 3), ("YellowBoat", Palette.Yellow, 180f, 1),
        };
        var paths = new Vector2[4][];
        for (int i = 0; i < 4; i++)
        {
            var end = Turn(V(CanalReach, 0), kinds[i].from);
            paths[i] = new[] { Basin + end, Basin - end };
            var water = LevelKit.Shape(canals, ShapeKind.Rectangle, V(2 * CanalReach + 0.5f, 0.56f), Water, Basin, 0.2f, 0.05f, -12);
            water.angle = kinds[i].from;
            foreach (var tip in paths[i])
            {
                var dock = LevelKit.Shape(canals, ShapeKind.Rectangle, V(0.22f, 0.7f), Palette.Wood, tip + Turn(V(0.38f, 0), Heading(Basin, tip)), 0.04f, 0.04f, -8);
                dock.angle = Heading(Basin, tip);
            }
            Badge(k, canals, kinds[i].tap, Basin + Turn(V(CanalReach + 0.02f, 0.48f), kinds[i].from), kinds[i].color);
        }
        LevelKit.Shape(canals, ShapeKind.Circle, V(1.5f, 1.5f), Water, Basin, outline: 0.05f, order: -11);
        LevelKit.Shape(canals, ShapeKind.Circle, V(1.4f, 1.4f), Water, Basin, outline: 0, order: -10);
        LevelKit.Shape(canals, ShapeKind.Circle, V(0.5f, 0.5f), Color.White.WithAlpha(0.35f), Basin, outline: 0, order: -9);

        // Each boat crosses the basin every 2.3 s at 2 units a second.
        Shuttles(k, "Canal", paths, i => Boat(k, kinds[i].name, kinds[i].color), V(0.52f, 0.26f), 2f);
        return k.root;
    }

    /// <summary>Four back-and-forth pieces, blue, red, green, yellow, each on its own path, and the script that sends them off.</summary>
    static void Shuttles(LevelKit k, string pathName, Vector2[][] paths, Func<int, GameObject> art, Vector2 size, float speed)
    {
        var pieces = new Component[4];
        for (int i = 0; i < 4; i++)
        {
            var piece = art(i);
            float facing = Heading(paths[i][0], paths[i][1]);
            pieces[i] = i switch
            {
                0 => Piece<BluePathPlayer>(k, piece, size, paths[i][0], facing),
                1 => Piece<RedPathPlayer>(k, piece, size, paths[i][0], facing),
                2 => Piece<GreenPathPlayer>(k, piece, size, paths[i][0], facing),
                _ => Piece<YellowPathPlayer>(k, piece, size, paths[i][0], facing),
            };
        }

        var script = k.root.AddComponent<MoveObjectStraight>();
        script.object1Follower = (BluePathPlayer)pieces[0];
        script.object2Follower = (RedPathPlayer)pieces[1];
        script.object3Follower = (GreenPathPlayer)pieces[2];
        script.object4Follower = (YellowPathPlayer)pieces[3];
        script.waypoints1 = Waypoints(k, "Blue" + pathName, paths[0]);
        script.waypoints2 = Waypoints(k, "Red" + pathName, paths[1]);
        script.waypoints3 = Waypoints(k, "Green" + pathName, paths[2]);
        script.waypoints4 = Waypoints(k, "Yellow" + pathName, paths[3]);
        script.moveSpeed = speed;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
    }

    // Rockets between the planets --------------------------------------------------------------

    static readonly Color Space = Color.Hex("#1B1F3B");

    /// <summary>A small rocket seen from the side, nose along +x, its flame behind it.</summary>
    static GameObject Rocket(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        LevelKit.Shape(go, ShapeKind.Ellipse, V(0.18f, 0.12f), Orange, V(-0.3f, 0), outline: 0, order: 18);
        LevelKit.Shape(go, ShapeKind.Ellipse, V(0.09f, 0.06f), Palette.Yellow, V(-0.28f, 0), outline: 0, order: 19);
        foreach (var side in new[] { -1f, 1f })
            LevelKit.Poly(go, color, 19, 0.03f, V(-0.23f, side * 0.06f), V(-0.07f, side * 0.06f), V(-0.25f, side * 0.19f));
        LevelKit.Shape(go, ShapeKind.Ellipse, V(0.46f, 0.22f), Color.White, V(-0.02f, 0), outline: 0.04f, order: 20);
        LevelKit.Poly(go, color, 21, 0.03f, V(0.11f, 0.085f), V(0.28f, 0), V(0.11f, -0.085f));
        LevelKit.Shape(go, ShapeKind.Circle, V(0.1f, 0.1f), Glass, V(-0.04f, 0), outline: 0.03f, order: 21);
        return go;
    }

    static void Planet(GameObject parent, Vector2 at, Color color, float size, bool ringed)
    {
        LevelKit.Shape(parent, ShapeKind.Circle, V(size, size), color, at, outline: 0.04f, order: -8);
        LevelKit.Shape(parent, ShapeKind.Circle, V(size * 0.3f, size * 0.3f), color.Shade(0.85f), at + V(size * 0.15f, -size * 0.12f), outline: 0, order: -7);
        LevelKit.Shape(parent, ShapeKind.Ellipse, V(size * 0.3f, size * 0.15f), Color.White.WithAlpha(0.5f), at + V(-size * 0.18f, size * 0.22f), outline: 0, order: -7);
        if (ringed)
        {
            var ring = LevelKit.Shape(parent, ShapeKind.Ellipse, V(size * 1.7f, size * 0.35f), Color.White.WithAlpha(0), at, outline: 0.05f, order: -6);
            ring.outlineColor = Palette.Yellow.Shade(0.9f);
            ring.angle = -20f;
        }
    }

    /// <summary>
    /// Four rockets shuttling between planets on two lanes across and two up and down: every lane
    /// crosses two others, so each rocket has two meeting points to miss rather than one basin.
    /// </summary>
    public static GameObject SpaceLevel(LevelKit k)
    {
        var centre = V(0, -0.6f);
        const float reach = 2.2f, apart = 0.8f;
        Background(k, Space);
        // The level's own labels, light on the night sky.
        k.timerText.color = Palette.Cream;
        k.hintText.color = Palette.Cream;
        var sky = k.Art("Sky");
        sky.transform.position = new Vector3(0, 0, 2);
        var rng = new Random(7);
        for (int i = 0; i < 70; i++)
        {
            float s = 0.03f + (float)rng.NextDouble() * 0.05f;
            LevelKit.Shape(sky, ShapeKind.Circle, V(s, s), Color.White.WithAlpha(0.4f + (float)rng.NextDouble() * 0.5f), V(-2.8f + (float)rng.NextDouble() * 5.6f, -4.2f + (float)rng.NextDouble() * 8f), outline: 0, order: -19);
        }
        // Launch order: upper lane, left, lower, right.
        var kinds = new (string name, Color color, Vector2 from, Vector2 to, int tap)[]
        {
            ("BlueRocket", Palette.Blue, centre + V(-apart, reach), centre + V(-apart, -reach), 2),
            ("RedRocket", Palette.Red, centre + V(apart, -reach), centre + V(apart, reach), 4),
            ("GreenRocket", Palette.Green, centre + V(reach, -apart), centre + V(-reach, -apart), 3),
            ("YellowRocket", Palette.Yellow, centre + V(-reach, apart), centre + V(reach, apart), 1),
        };
        var planets = new[] { Palette.Steel, Orange, Purple, Palette.Green, Pink, Palette.Blue, Palette.Yellow, Palette.Red };
        var paths = new Vector2[4][];
        for (int i = 0; i < 4; i++)
        {
            var (_, color, from, to, tap) = kinds[i];
            paths[i] = new[] { from, to };
            var along = Vector2.Normalize(to - from);
            var lane = LevelKit.Shape(sky, ShapeKind.Rectangle, V(2 * reach, 0.34f), Color.White.WithAlpha(0.07f), (from + to) / 2, 0.17f, 0, -12);
            lane.angle = Heading(from, to);
            Dots(k, sky, paths[i], color.WithAlpha(0.8f), 0.2f, 0.05f, -11);
            Planet(sky, from - along * 0.35f, planets[2 * i], 0.5f, false);
            Planet(sky, to + along * 0.38f, planets[2 * i + 1], 0.42f, i < 2);
            Badge(k, sky, tap, from + Turn(along, 90f) * 0.42f + along * 0.1f, color);
        }

        // A round trip takes 4.4 s at 2 units a second, so the 5 s the level waits sees every meeting
        // point come round; a steady beat of 0.57 to 0.84 s between taps misses them all.
        Shuttles(k, "Lane", paths, i => Rocket(k, kinds[i].name, kinds[i].color), V(0.5f, 0.22f), 2f);
        return k.root;
    }

    // Cars and trucks --------------------------------------------------------------------------

    /// <summary>A car seen from above, nose along +x.</summary>
    static GameObject CarArt(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        foreach (var (x, y) in new[] { (-0.19f, -0.19f), (0.19f, -0.19f), (-0.19f, 0.19f), (0.19f, 0.19f) })
            LevelKit.Shape(go, ShapeKind.Rectangle, V(0.16f, 0.08f), Palette.Ink, V(x, y), 0.03f, 0, 19);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.66f, 0.38f), color, radius: 0.12f, outline: 0.04f, order: 20);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.14f, 0.3f), Glass, V(0.12f, 0), 0.04f, 0.03f, 21);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.22f, 0.3f), color.Shade(0.85f), V(-0.06f, 0), 0.05f, 0.03f, 21);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.08f, 0.28f), Glass, V(-0.22f, 0), 0.03f, 0.03f, 21);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.08f, 0.08f), Palette.Yellow, V(0.3f, 0.12f), outline: 0.02f, order: 22);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.08f, 0.08f), Palette.Yellow, V(0.3f, -0.12f), outline: 0.02f, order: 22);
        return go;
    }

    /// <summary>A little delivery truck seen from above, cab along +x, a cake on its open back.</summary>
    static GameObject CakeTruck(LevelKit k, string name, Color color)
    {
        var go = k.Art(name);
        foreach (var (x, y) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (-0.2f, 0.2f), (0.2f, 0.2f) })
            LevelKit.Shape(go, ShapeKind.Rectangle, V(0.16f, 0.08f), Palette.Ink, V(x, y), 0.03f, 0, 19);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.42f, 0.42f), Palette.Steel, V(-0.11f, 0), 0.05f, 0.04f, 20);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.24f, 0.42f), color, V(0.22f, 0), 0.08f, 0.04f, 20);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(0.08f, 0.32f), Glass, V(0.25f, 0), 0.03f, 0.03f, 21);
        // The cake: sponge, icing in the truck's colour and a cherry.
        LevelKit.Shape(go, ShapeKind.Circle, V(0.34f, 0.34f), Palette.Crust, V(-0.11f, 0), outline: 0.03f, order: 21);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.26f, 0.26f), Color.Lerp(Color.White, color, 0.45f), V(-0.11f, 0), outline: 0, order: 22);
        LevelKit.Shape(go, ShapeKind.Circle, V(0.09f, 0.09f), Palette.Red, V(-0.11f, 0), outline: 0.02f, order: 23);
        return go;
    }

    record struct CarRoute(string name, Color color, Vector2[] route);

    /// <summary>Builds each car on the first point of its route, facing its first leg; waypoints go to <paramref name="paths"/>.</summary>
    static GameObject[] Cars(LevelKit k, CarRoute[] routes, Func<LevelKit, string, Color, GameObject> art, out GameObject[][] paths)
    {
        var cars = new GameObject[routes.Length];
        paths = new GameObject[routes.Length][];
        for (int i = 0; i < routes.Length; i++)
        {
            var r = routes[i];
            cars[i] = art(k, r.name, r.color);
            cars[i].transform.position = new Vector3(r.route[0], 0);
            cars[i].transform.rotation = Heading(r.route[0], r.route[1]);
            paths[i] = Waypoints(k, r.name + "Route", r.route);
        }
        return cars;
    }

    static T Car<T>(LevelKit k, GameObject art, Vector2 size) where T : Car, new()
    {
        var p = art.transform.position;
        return Piece<T>(k, art, size, V(p.X, p.Y), art.transform.rotation);
    }

    /// <summary>Where each car goes: a trail of dots in its colour and a spot at its end.</summary>
    static void Trails(LevelKit k, GameObject parent, CarRoute[] routes, Action<GameObject, CarRoute> endMark)
    {
        foreach (var r in routes)
        {
            Dots(k, parent, r.route, r.color.Shade(0.9f), 0.2f, 0.07f, -6);
            endMark(parent, r);
        }
    }

    public static GameObject CakeLevel(LevelKit k)
    {
        var table = k.Art("Table");
        table.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(7f, 12f), Palette.Wood.Shade(0.75f), outline: 0, order: -20);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(5.2f, 6.9f), Palette.Wood, V(0, -0.55f), 0.2f, 0.05f, -19);
        // A checked cloth; trucks wait on the bakery's board at the bottom.
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 9; y++)
                if ((x + y) % 2 == 0)
                    LevelKit.Shape(table, ShapeKind.Rectangle, V(0.6f, 0.6f), Palette.Red.WithAlpha(0.22f), V(-2.1f + x * 0.6f, -3.4f + y * 0.6f + 0.9f), outline: 0, order: -18);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(3.0f, 2.4f), Palette.Crumb, V(-0.3f, -2.35f), 0.12f, 0.05f, -17);
        Label(k, table, Strings.T("level.bakery"), V(-0.3f, -3.35f), 0.26f, Palette.Wood.Shade(0.6f), -16);
        // On the board, under the bakery and inside the board's edges.
        k.HintAt(1684, 40);

        var routes = new[]
        {
            // Blue waits behind Orange, Pink behind Green; Orange's road runs over Pink's plate.
            new CarRoute("BlueTruck", Palette.Blue, new[] { V(-1.0f, -3.0f), V(-1.0f, -0.3f), V(-1.9f, -0.3f), V(-1.9f, 1.6f) }),
            new CarRoute("GreenTruck", Palette.Green, new[] { V(0.4f, -1.6f), V(0.4f, -0.3f), V(1.7f, -0.3f), V(1.7f, 1.6f) }),
            new CarRoute("OrangeTruck", Orange, new[] { V(-1.0f, -1.6f), V(-1.0f, 0.9f), V(0.6f, 0.9f), V(0.6f, 1.6f) }),
            new CarRoute("PinkTruck", Pink, new[] { V(0.4f, -3.0f), V(0.4f, 0.3f), V(-1.0f, 0.3f), V(-1.0f, 0.9f) }),
        };
        Trails(k, table, routes, CakePlate);

        Deliveries(k, routes, 3f);
        return k.root;
    }

    /// <summary>The plate a truck delivers its cake to, rimmed in the truck's colour.</summary>
    static void CakePlate(GameObject parent, CarRoute r)
    {
        var end = r.route[^1];
        LevelKit.Shape(parent, ShapeKind.Circle, V(0.72f, 0.72f), Color.White, end, outline: 0.04f, order: -5);
        LevelKit.Shape(parent, ShapeKind.Circle, V(0.6f, 0.6f), r.color.WithAlpha(0.55f), end, outline: 0, order: -4);
        LevelKit.Shape(parent, ShapeKind.Circle, V(0.44f, 0.44f), Color.White, end, outline: 0.02f, order: -3);
    }

    static readonly Color Tiles = Color.Hex("#DCE6EA");
    static readonly Color Lilac = Color.Hex("#CDB4DB");

    /// <summary>
    /// A tea party: a round table, trucks queued at the kitchen hatch and the bakery door. Two plates
    /// lie on other trucks' roads and two trucks wait behind others, so only one order delivers them all.
    /// </summary>
    public static GameObject PartyLevel(LevelKit k)
    {
        var tableCentre = V(0.05f, -1.2f);
        Background(k, Tiles);
        var party = k.Art("Party");
        party.transform.position = new Vector3(0, 0, 2);
        for (float x = -2.7f; x < 3f; x += 0.9f)
            LevelKit.Shape(party, ShapeKind.Rectangle, V(0.03f, 12f), Tiles.Shade(0.88f), V(x, 0), outline: 0, order: -19);
        for (float y = -4.5f; y < 5f; y += 0.9f)
            LevelKit.Shape(party, ShapeKind.Rectangle, V(7f, 0.03f), Tiles.Shade(0.88f), V(0, y), outline: 0, order: -19);
        // The round table under a lace-edged cloth.
        LevelKit.Shape(party, ShapeKind.Circle, V(4.9f, 4.9f), Palette.Wood, tableCentre, outline: 0.05f, order: -18);
        LevelKit.Shape(party, ShapeKind.Circle, V(4.6f, 4.6f), Color.White, tableCentre, outline: 0, order: -17);
        LevelKit.Shape(party, ShapeKind.Circle, V(4.3f, 4.3f), Lilac, tableCentre, outline: 0.03f, order: -16);
        var lace = Enumerable.Range(0, 49).Select(i => tableCentre + 2.22f * V(MathF.Cos(i * MathF.Tau / 48), MathF.Sin(i * MathF.Tau / 48))).ToList();
        Dots(k, party, lace, Lilac.Shade(0.85f), 0.22f, 0.09f, -16);
        // A vase of flowers in the one corner no truck drives through.
        var vase = tableCentre + V(0.42f, -1.1f);
        LevelKit.Shape(party, ShapeKind.Circle, V(0.42f, 0.42f), Palette.Blue.Shade(0.9f), vase, outline: 0.04f, order: -9);
        foreach (var (dx, dy, c) in new[] { (-0.1f, 0.08f, Palette.Red), (0.11f, 0.06f, Palette.Yellow), (0f, -0.11f, Pink) })
            LevelKit.Shape(party, ShapeKind.Circle, V(0.16f, 0.16f), c, vase + V(dx, dy), outline: 0.02f, order: -8);
        // The kitchen hatch, top left, and the bakery door on the right, where the trucks wait.
        LevelKit.Shape(party, ShapeKind.Rectangle, V(1.1f, 2.5f), Palette.Crumb, V(-1.4f, 2.2f), 0.12f, 0.05f, -15);
        Label(k, party, Strings.T("level.kitchen"), V(-1.4f, 3.3f), 0.2f, Palette.Wood.Shade(0.6f), -14);
        // The door's right side stays on the screen, just past the green truck's tail.
        var bakery = k.Art("Bakery", party);
        LevelKit.Shape(bakery, ShapeKind.Rectangle, V(1.9f, 0.9f), Palette.Crumb, V(1.77f, 0.8f), 0.12f, 0.05f, -15);
        Label(k, bakery, Strings.T("level.bakery"), V(1.77f, 1.42f), 0.2f, Palette.Wood.Shade(0.6f), -14);

        var routes = new[]
        {
            // Pink's road runs over Blue's plate, Orange's over Green's; Orange waits behind Blue, Green behind Pink.
            new CarRoute("BlueTruck", Palette.Blue, new[] { V(-1.4f, 1.6f), V(-1.4f, -1.2f), V(-0.4f, -1.2f) }),
            new CarRoute("GreenTruck", Palette.Green, new[] { V(2.4f, 0.8f), V(0.8f, 0.8f), V(0.8f, -1.2f), V(1.5f, -1.2f) }),
            new CarRoute("OrangeTruck", Orange, new[] { V(-1.4f, 2.8f), V(-1.4f, 0f), V(1.5f, 0f), V(1.5f, -2.4f) }),
            new CarRoute("PinkTruck", Pink, new[] { V(1.2f, 0.8f), V(-0.4f, 0.8f), V(-0.4f, -2.6f), V(-1.2f, -2.6f) }),
        };
        Trails(k, party, routes, CakePlate);
        // A little faster than the bakery's: the roads are longer (about 6.3 s of driving in all, of the 30),
        // and the puzzle is in the order, not the wait.
        Deliveries(k, routes, 3.5f);
        return k.root;
    }

    /// <summary>The four cake trucks, blue, green, orange, pink, on their routes, and the script they report to.</summary>
    static void Deliveries(LevelKit k, CarRoute[] routes, float speed)
    {
        var size = V(0.6f, 0.44f);
        var art = Cars(k, routes, CakeTruck, out var paths);
        var script = k.root.AddComponent<MoveCakeTrajectory>();
        script.object1Follower = Car<BlueCar>(k, art[0], size);
        script.object2Follower = Car<GreenCar>(k, art[1], size);
        script.object3Follower = Car<OrangeCar>(k, art[2], size);
        script.object4Follower = Car<PinkCar>(k, art[3], size);
        script.waypoints1 = paths[0];
        script.waypoints2 = paths[1];
        script.waypoints3 = paths[2];
        script.waypoints4 = paths[3];
        script.moveSpeed = speed;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
    }

    /// <summary>A straight stretch of road between two points on one axis, with its centre line.</summary>
    static void Road(GameObject parent, Vector2 a, Vector2 b)
    {
        var mid = (a + b) * 0.5f;
        bool across = MathF.Abs(a.Y - b.Y) < 1e-3f;
        float len = Vector2.Distance(a, b) + 0.7f;
        LevelKit.Shape(parent, ShapeKind.Rectangle, across ? V(len, 0.7f) : V(0.7f, len), Asphalt, mid, outline: 0, order: -14);
    }

    public static GameObject TownLevel(LevelKit k)
    {
        Background(k, Grass);
        // Under the clock, above the streets: the bays along the bottom leave it no room there.
        k.HintAt(350);
        var town = k.Art("Town");
        town.transform.position = new Vector3(0, 0, 2);
        // Blue, Purple and Yellow queue on the middle street; Yellow's road then runs past Pink and
        // Green; Red waits behind Orange.
        var routes = new[]
        {
            new CarRoute("BlueCar", Palette.Blue, new[] { V(1.6f, -0.5f), V(1.6f, 1.7f), V(2.2f, 1.7f) }),
            new CarRoute("GreenCar", Palette.Green, new[] { V(1.3f, -2.6f), V(-1.5f, -2.6f), V(-1.5f, -3.6f) }),
            new CarRoute("OrangeCar", Orange, new[] { V(-1.5f, 1.7f), V(0.2f, 1.7f), V(0.2f, 2.55f) }),
            new CarRoute("PinkCar", Pink, new[] { V(0.2f, -1.6f), V(0.2f, -2.6f), V(-2.2f, -2.6f) }),
            new CarRoute("PurpleCar", Purple, new[] { V(0.2f, -0.5f), V(2.2f, -0.5f) }),
            new CarRoute("RedCar", Palette.Red, new[] { V(-2.3f, 1.7f), V(-1.5f, 1.7f), V(-1.5f, -0.5f), V(-2.2f, -0.5f) }),
            new CarRoute("YellowCar", Palette.Yellow, new[] { V(-0.75f, -0.5f), V(0.2f, -0.5f), V(0.2f, -2.6f), V(2.2f, -2.6f) }),
        };
        foreach (var r in routes)
            for (int i = 1; i < r.route.Length; i++) Road(town, r.route[i - 1], r.route[i]);
        Trails(k, town, routes, (parent, r) =>
        {
            var end = r.route[^1];
            var bay = LevelKit.Shape(parent, ShapeKind.Rectangle, V(0.8f, 0.52f), Color.Lerp(Color.White, r.color, 0.45f), end, 0.06f, 0.06f, -5);
            bay.outlineColor = r.color;
            bay.angle = Heading(r.route[^2], end);
        });

        var size = V(0.64f, 0.38f);
        var art = Cars(k, routes, CarArt, out var paths);
        var script = k.root.AddComponent<MoveCarTrajectory>();
        script.object1Follower = Car<BlueCar>(k, art[0], size);
        script.object2Follower = Car<GreenCar>(k, art[1], size);
        script.object3Follower = Car<OrangeCar>(k, art[2], size);
        script.object4Follower = Car<PinkCar>(k, art[3], size);
        script.object5Follower = Car<PurpleCar>(k, art[4], size);
        script.object6Follower = Car<RedCar>(k, art[5], size);
        script.object7Follower = Car<YellowCar>(k, art[6], size);
        script.waypoints1 = paths[0];
        script.waypoints2 = paths[1];
        script.waypoints3 = paths[2];
        script.waypoints4 = paths[3];
        script.waypoints5 = paths[4];
        script.waypoints6 = paths[5];
        script.waypoints7 = paths[6];
        script.moveSpeed = 3f;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }
}
