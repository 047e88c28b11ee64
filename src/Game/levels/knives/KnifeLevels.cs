using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Knives;

/// <summary>The knife-throw levels: their art, and their scripts wired to it.</summary>
public static class KnifeLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("Knife", "Tap to throw the knife when the ball comes round to it", KnifeBallLevel),
        new("Knife1", "Tap to stick the knife in the apple, not in the wood", KnifeAppleLevel),
        new("Knife", "The wheel spins fast: throw the knife into a balloon", KnifeBalloonLevel, "Knife-balloons"),
        new("Knife1", "The cheese turns the other way: hit the strawberry", KnifeCheeseLevel, "Knife1-cheese"),
    };

    /// <summary>Where the wheel turns, and how big it is.</summary>
    const float WheelY = 1.3f, WheelRadius = 1.35f;
    /// <summary>Distance of a target's centre from the hub: it stands out below the rim.</summary>
    const float TargetRing = 1.3f;
    const float KnifeY = -3.0f;

    /// <summary>
    /// A round wheel on a steel hub; <paramref name="face"/> draws its rim and face (orders 0 to 5).
    /// Its body is the wood the knife must miss.
    /// </summary>
    static GameObject Wheel(LevelKit k, Action<GameObject> face)
    {
        var shadow = k.Art("WheelShadow");
        shadow.transform.position = new Vector3(0.1f, WheelY - 0.12f, 1);
        LevelKit.Shape(shadow, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), Palette.Ink.WithAlpha(0.18f), outline: 0, order: -5);

        var wheel = k.Art("Wheel");
        wheel.tag = "Wood";
        wheel.transform.position = new Vector3(0, WheelY, 0);
        face(wheel);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.42f, 0.42f), Palette.Steel, outline: 0.045f, order: 6);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.14f, 0.14f), Palette.DeepBlue, outline: 0, order: 7);

        var body = wheel.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        wheel.AddComponent<CircleCollider2D>().radius = WheelRadius;
        return wheel;
    }

    /// <summary>Sawn wood with growth rings, knots and cracks, so the turning shows between the targets.</summary>
    static void WoodFace(GameObject wheel)
    {
        var bark = Palette.Wood.Shade(0.72f);
        var ring = Palette.Wood.Shade(0.8f);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), bark, outline: 0.05f, order: 0);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(2.42f, 2.42f), Palette.Wood, outline: 0, order: 1);
        foreach (var (d, o) in new[] { (1.95f, 2), (1.45f, 3), (0.95f, 4) })
        {
            var r = LevelKit.Shape(wheel, ShapeKind.Circle, V(d, d), Palette.Wood.Shade(1f + 0.03f * (o - 1)), outline: 0.025f, order: o);
            r.outlineColor = ring;
        }
        var knot = LevelKit.Shape(wheel, ShapeKind.Ellipse, V(0.26f, 0.14f), bark, V(0.62f, 0.5f), outline: 0, order: 5);
        knot.angle = 40;
        knot = LevelKit.Shape(wheel, ShapeKind.Ellipse, V(0.2f, 0.11f), bark, V(-0.55f, -0.62f), outline: 0, order: 5);
        knot.angle = -30;
        foreach (var a in new[] { 20f, 140f, 250f })
        {
            float rad = a * MathF.PI / 180f;
            var crack = LevelKit.Shape(wheel, ShapeKind.Rectangle, V(0.34f, 0.035f), ring, V(1.02f * MathF.Cos(rad), 1.02f * MathF.Sin(rad)), 0.017f, 0, 5);
            crack.angle = a;
        }
    }

    /// <summary>A fairground wheel: red and cream segments inside a ring of bulbs.</summary>
    static void FairFace(GameObject wheel)
    {
        const int segments = 12;
        LevelKit.Shape(wheel, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), Palette.DeepBlue, outline: 0.05f, order: 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var pts = new Vector2[8];
            pts[0] = Vector2.Zero;
            for (int j = 0; j <= 6; j++)
            {
                float a = a0 + (a1 - a0) * j / 6;
                pts[j + 1] = V(1.13f * MathF.Cos(a), 1.13f * MathF.Sin(a));
            }
            LevelKit.Poly(wheel, i % 2 == 0 ? Palette.Red : Palette.Cream, 1, 0, pts);
        }
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            LevelKit.Shape(wheel, ShapeKind.Circle, V(0.12f, 0.12f), Palette.Yellow, V(1.24f * MathF.Cos(a), 1.24f * MathF.Sin(a)), outline: 0.025f, order: 2);
        }
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.8f, 0.8f), Palette.Yellow, outline: 0.04f, order: 3);
    }

    static readonly Color Rind = Color.Hex("#E9A23B");
    static readonly Color Cheese = Color.Hex("#FFDD7A");

    /// <summary>A round of cheese: a waxy rind and a face full of holes.</summary>
    static void CheeseFace(GameObject wheel)
    {
        LevelKit.Shape(wheel, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), Rind, outline: 0.05f, order: 0);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(2.44f, 2.44f), Cheese, outline: 0.03f, order: 1).outlineColor = Rind.Shade(0.85f);
        foreach (var (x, y, d) in new[] { (0.55f, 0.45f, 0.34f), (-0.35f, 0.7f, 0.22f), (-0.7f, -0.15f, 0.3f), (0.2f, -0.75f, 0.26f), (0.82f, -0.3f, 0.16f), (-0.15f, 0.3f, 0.12f), (-0.45f, -0.65f, 0.14f) })
        {
            var hole = LevelKit.Shape(wheel, ShapeKind.Circle, V(d, d), Cheese.Shade(0.86f), V(x, y), outline: 0.025f, order: 2);
            hole.outlineColor = Rind.Shade(0.9f);
        }
    }

    /// <summary>A target on the wheel at an angle (degrees, counter-clockwise from the right of the hub).</summary>
    static GameObject Target(LevelKit k, GameObject wheel, string name, string tag, float angle, float radius)
    {
        var target = k.Art(name, wheel);
        target.tag = tag;
        float rad = angle * MathF.PI / 180f;
        target.transform.localPosition = new Vector3(TargetRing * MathF.Cos(rad), TargetRing * MathF.Sin(rad), 0);
        var body = target.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var c = target.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = true;
        return target;
    }

    static ParticleSystem Splash(LevelKit k, GameObject target, Color from, Color to, float lifetime = 0.9f)
    {
        var go = k.Art("Splash", target);
        var p = go.AddComponent<ParticleSystem>();
        p.burstCount = 36;
        p.lifetime = lifetime;
        p.speedMin = 1.5f;
        p.speedMax = 4.5f;
        p.startSize = 0.2f;
        p.endSize = 0.04f;
        p.startColor = from;
        p.endColor = to.WithAlpha(0);
        p.sortingOrder = 30;
        return p;
    }

    /// <summary>A steel knife, point up, with a wooden handle; all its drawing sits on the child "Sprite".</summary>
    static GameObject KnifeArt(LevelKit k, string tag)
    {
        var knife = k.Art("Knife");
        knife.tag = tag;
        knife.transform.position = new Vector3(0, KnifeY, 0);
        var art = k.Art("Sprite", knife);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.17f, 0.5f), Palette.Wood, V(0, -0.36f), 0.07f, 0.045f, 10);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.17f, 0.05f), Palette.Wood.Shade(0.75f), V(0, -0.3f), 0, 0, 11);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.17f, 0.05f), Palette.Wood.Shade(0.75f), V(0, -0.45f), 0, 0, 11);
        LevelKit.Poly(art, Palette.Steel, 12, 0.045f, V(-0.11f, -0.06f), V(0.11f, -0.06f), V(0.11f, 0.5f), V(0, 0.75f), V(-0.11f, 0.56f));
        LevelKit.Poly(art, Color.White, 13, 0, V(0.03f, -0.04f), V(0.08f, -0.04f), V(0.08f, 0.5f), V(0.03f, 0.6f));
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.36f, 0.1f), Palette.DeepBlue, V(0, -0.1f), 0.05f, 0.045f, 14);

        var body = knife.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // Light and fast: the knife climbs to the wheel in about an eighth of a second.
        body.mass = 0.25f;
        body.isBullet = true;
        return knife;
    }

    /// <summary>A faint dashed line from the knife's point to the wheel, showing where it will land.</summary>
    static void AimLine(LevelKit k)
    {
        var aim = k.Art("AimLine");
        aim.transform.position = new Vector3(0, 0, 2);
        for (float y = KnifeY + 1.0f; y < WheelY - WheelRadius - 0.5f; y += 0.32f)
            LevelKit.Shape(aim, ShapeKind.Rectangle, V(0.05f, 0.16f), Palette.Ink.WithAlpha(0.22f), V(0, y), 0.025f, 0, -4);
    }

    static BoxCollider2D Box(GameObject go, Vector2 size, Vector2 offset)
    {
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.offset = offset;
        // Off until the throw; the point stays out of it, so a stuck knife shows sunk in the wood.
        b.enabled = false;
        return b;
    }

    /// <summary>One target on a wheel: where it starts, the size of its trigger, its picture and the colours of its splash.</summary>
    sealed record Mark(string name, float angle, float radius, Func<LevelKit, GameObject, Renderer> picture, Color splashFrom, Color splashTo);

    // It starts at the top: the player watches half a turn before it comes round.
    // v = speed / mass = 18 units a second.
    public static GameObject KnifeBallLevel(LevelKit k) =>
        BallThrow(k, WoodFace, 135f, 4.5f, new Mark("Ball", 90f, 0.36f, BallPicture, Palette.Yellow, Palette.Red));

    // It starts on the right, three quarters of a turn from the knife.
    // v = speed / mass = 16 units a second: a little more lead than the ball level.
    public static GameObject KnifeAppleLevel(LevelKit k) =>
        AppleThrow(k, WoodFace, 135f, 4f, new Mark("Apple", 0f, 0.33f, ApplePicture, Palette.Red, Palette.Crumb));

    // 200° a second: the 34° of throws that reach a balloon pass in 0.17 s, twice a turn. The
    // balloons start a quarter turn short of the bottom, so a throw at once meets the wood; the first
    // balloon comes round to the knife about half a second in.
    public static GameObject KnifeBalloonLevel(LevelKit k) =>
        BallThrow(k, FairFace, 200f, 4.5f,
            new Mark("Balloon", 315f, 0.33f, Balloon(Palette.Blue), Palette.Blue, Color.White),
            new Mark("Balloon", 135f, 0.33f, Balloon(Palette.Green), Palette.Green, Color.White));

    // Clockwise, 150° a second, and a slower knife (14 units a second) that wants more lead:
    // the strawberry starts on the left, and its 33° of winning throws pass in 0.22 s.
    public static GameObject KnifeCheeseLevel(LevelKit k) =>
        AppleThrow(k, CheeseFace, -150f, 3.5f, new Mark("Strawberry", 180f, 0.3f, StrawberryPicture, Palette.Red, Palette.Green));

    /// <summary>A knife for the ball wheel: it vanishes into the first ball it reaches.</summary>
    static GameObject BallThrow(LevelKit k, Action<GameObject> face, float turn, float speed, params Mark[] marks)
    {
        // The knife comes first: the script takes the first body of the level as the knife's.
        var knife = KnifeArt(k, "Knife");
        Box(knife, V(0.2f, 1.15f), V(0, -0.025f));
        AimLine(k);
        var wheel = Wheel(k, face);
        wheel.AddComponent<Circle>().rotateSpeed = turn;
        foreach (var m in marks)
        {
            var go = Target(k, wheel, m.name, "Ball", m.angle, m.radius);
            var target = go.AddComponent<Ball>();
            target.Sprite = m.picture(k, go);
            // Slow and long enough to still hang in the air when the photo is taken, a second after the hit.
            target.splatApple = Splash(k, go, m.splashFrom, m.splashTo, 1.8f);
            target.splatApple.drag = 3f;
            target.splatApple.gravity = -2.5f;
        }

        var script = k.root.AddComponent<Knife>();
        script.speed = speed;
        script.cirle = wheel;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    /// <summary>A knife for the apple wheel: it sticks wherever it strikes.</summary>
    static GameObject AppleThrow(LevelKit k, Action<GameObject> face, float turn, float speed, params Mark[] marks)
    {
        var knife = KnifeArt(k, "Knife1");
        Box(knife, V(0.2f, 0.6f), V(0, 0.25f));
        Box(knife, V(0.17f, 0.52f), V(0, -0.35f));
        AimLine(k);
        var wheel = Wheel(k, face);
        wheel.AddComponent<Circle1>().rotateSpeed = turn;
        foreach (var m in marks)
        {
            var go = Target(k, wheel, m.name, "Apple1", m.angle, m.radius);
            var target = go.AddComponent<Apple1>();
            target.Sprite = m.picture(k, go);
            target.splatApple = Splash(k, go, m.splashFrom, m.splashTo);
        }

        var script = k.root.AddComponent<Knife1>();
        script.speed = speed;
        script.cirle = wheel;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    // Target pictures: each draws on a child "Sprite" of the target and gives back the shape whose object hides on a hit.

    static Renderer BallPicture(LevelKit k, GameObject ball)
    {
        var art = k.Art("Sprite", ball);
        var main = LevelKit.Shape(art, ShapeKind.Circle, V(0.72f, 0.72f), Palette.Red, outline: 0.045f, order: 8);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.38f, 0.71f), Color.White, outline: 0, order: 9);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.13f, 0.71f), Palette.Blue, outline: 0, order: 10);
        LevelKit.Shape(art, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Yellow, outline: 0.03f, order: 12);
        return main;
    }

    static Renderer ApplePicture(LevelKit k, GameObject apple)
    {
        var art = k.Art("Sprite", apple);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.06f, 0.2f), Palette.Wood.Shade(0.6f), V(0.02f, 0.33f), 0.03f, 0.03f, 7);
        var leaf = LevelKit.Shape(art, ShapeKind.Ellipse, V(0.24f, 0.12f), Palette.Green, V(0.15f, 0.38f), outline: 0.03f, order: 7);
        leaf.angle = 25;
        var main = LevelKit.Shape(art, ShapeKind.Circle, V(0.68f, 0.64f), Palette.Red, outline: 0.045f, order: 8);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.12f, 0.2f), Color.White.WithAlpha(0.7f), V(-0.15f, 0.1f), outline: 0, order: 9);
        return main;
    }

    /// <summary>A picture standing out from the hub: its local up points away from the wheel's centre.</summary>
    static GameObject Outward(LevelKit k, GameObject target)
    {
        var art = k.Art("Sprite", target);
        var p = target.transform.localPosition;
        art.transform.localRotation = MathF.Atan2(p.Y, p.X) * Angles.Rad2Deg - 90f;
        return art;
    }

    /// <summary>A balloon tied to the rim by its knot.</summary>
    static Func<LevelKit, GameObject, Renderer> Balloon(Color colour) => (k, target) =>
    {
        var art = Outward(k, target);
        LevelKit.Poly(art, colour.Shade(0.85f), 7, 0.03f, V(-0.07f, -0.42f), V(0.07f, -0.42f), V(0, -0.32f));
        var main = LevelKit.Shape(art, ShapeKind.Ellipse, V(0.62f, 0.74f), colour, V(0, 0.04f), outline: 0.045f, order: 8);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.12f, 0.22f), Color.White.WithAlpha(0.7f), V(-0.14f, 0.16f), outline: 0, order: 9).angle = 20f;
        return main;
    };

    /// <summary>A strawberry pushed point first into the cheese, its leaves outward.</summary>
    static Renderer StrawberryPicture(LevelKit k, GameObject target)
    {
        var art = Outward(k, target);
        var main = LevelKit.Poly(art, Palette.Red, 8, 0.045f,
            V(-0.3f, 0.14f), V(-0.2f, 0.26f), V(0.2f, 0.26f), V(0.3f, 0.14f), V(0.22f, -0.12f), V(0.06f, -0.34f), V(-0.06f, -0.34f), V(-0.22f, -0.12f));
        foreach (var (x, y) in new[] { (-0.14f, 0.1f), (0.02f, 0.14f), (0.16f, 0.08f), (-0.08f, -0.06f), (0.1f, -0.08f), (0f, -0.22f) })
            LevelKit.Shape(art, ShapeKind.Ellipse, V(0.04f, 0.06f), Palette.Yellow, V(x, y), outline: 0, order: 9);
        foreach (var a in new[] { -50f, -15f, 15f, 50f })
        {
            var leaf = LevelKit.Shape(art, ShapeKind.Ellipse, V(0.24f, 0.09f), Palette.Green, V(0.12f * MathF.Sin(a * Angles.Deg2Rad), 0.3f), outline: 0.025f, order: 10);
            leaf.angle = a * 0.6f;
        }
        return main;
    }
}
