using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The knife-throw levels: their art, and their scripts wired to it.</summary>
public static class KnifeLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("Knife", "Tap to throw the knife when the ball comes round to it", KnifeBallLevel),
        new("Knife1", "Tap to stick the knife in the apple, not in the wood", KnifeAppleLevel),
    };

    /// <summary>Where the wheel turns, and how big it is.</summary>
    const float WheelY = 1.3f, WheelRadius = 1.35f;
    /// <summary>Distance of a target's centre from the hub: it stands out below the rim.</summary>
    const float TargetRing = 1.3f;
    const float KnifeY = -3.0f;

    /// <summary>A round wooden wheel with growth rings and a steel hub; its body is the wood.</summary>
    static GameObject Wheel(LevelKit k)
    {
        var shadow = k.Art("WheelShadow");
        shadow.transform.position = new Vector3(0.1f, WheelY - 0.12f, 1);
        LevelKit.Shape(shadow, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), Palette.Ink.WithAlpha(0.18f), outline: 0, order: -5);

        var wheel = k.Art("Wheel");
        wheel.tag = "Wood";
        wheel.transform.position = new Vector3(0, WheelY, 0);
        var bark = Palette.Wood.Shade(0.72f);
        var ring = Palette.Wood.Shade(0.8f);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(WheelRadius * 2, WheelRadius * 2), bark, outline: 0.05f, order: 0);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(2.42f, 2.42f), Palette.Wood, outline: 0, order: 1);
        foreach (var (d, o) in new[] { (1.95f, 2), (1.45f, 3), (0.95f, 4) })
        {
            var r = LevelKit.Shape(wheel, ShapeKind.Circle, V(d, d), Palette.Wood.Shade(1f + 0.03f * (o - 1)), outline: 0.025f, order: o);
            r.outlineColor = ring;
        }
        // Knots and cracks, so the turning shows between the targets.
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
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.42f, 0.42f), Palette.Steel, outline: 0.045f, order: 6);
        LevelKit.Shape(wheel, ShapeKind.Circle, V(0.14f, 0.14f), Palette.DeepBlue, outline: 0, order: 7);

        var body = wheel.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        wheel.AddComponent<CircleCollider2D>().radius = WheelRadius;
        return wheel;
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

    static ParticleSystem Splash(LevelKit k, GameObject target, Color from, Color to)
    {
        var go = k.Art("Splash", target);
        var p = go.AddComponent<ParticleSystem>();
        p.burstCount = 36;
        p.lifetime = 0.9f;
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

    public static GameObject KnifeBallLevel(LevelKit k)
    {
        // The knife comes first: the script takes the first body of the level as the knife's.
        var knife = KnifeArt(k, "Knife");
        Box(knife, V(0.2f, 1.15f), V(0, -0.025f));
        AimLine(k);
        var wheel = Wheel(k);
        wheel.AddComponent<Circle>();
        // It starts at the top: the player watches half a turn before it comes round.
        var ball = Target(k, wheel, "Ball", "Ball", 90f, 0.36f);
        var art = k.Art("Sprite", ball);
        var main = LevelKit.Shape(art, ShapeKind.Circle, V(0.72f, 0.72f), Palette.Red, outline: 0.045f, order: 8);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.38f, 0.71f), Color.White, outline: 0, order: 9);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.13f, 0.71f), Palette.Blue, outline: 0, order: 10);
        LevelKit.Shape(art, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Yellow, outline: 0.03f, order: 12);
        var target = ball.AddComponent<Ball>();
        target.Sprite = main;
        target.splatApple = Splash(k, ball, Palette.Yellow, Palette.Red);

        var script = k.root.AddComponent<Knife>();
        // v = speed / mass = 18 units a second.
        script.speed = 4.5f;
        script.cirle = wheel;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }

    public static GameObject KnifeAppleLevel(LevelKit k)
    {
        var knife = KnifeArt(k, "Knife1");
        Box(knife, V(0.2f, 0.6f), V(0, 0.25f));
        Box(knife, V(0.17f, 0.52f), V(0, -0.35f));
        AimLine(k);
        var wheel = Wheel(k);
        wheel.AddComponent<Circle1>();
        // It starts on the right, three quarters of a turn from the knife.
        var apple = Target(k, wheel, "Apple", "Apple1", 0f, 0.33f);
        var art = k.Art("Sprite", apple);
        LevelKit.Shape(art, ShapeKind.Rectangle, V(0.06f, 0.2f), Palette.Wood.Shade(0.6f), V(0.02f, 0.33f), 0.03f, 0.03f, 7);
        var leaf = LevelKit.Shape(art, ShapeKind.Ellipse, V(0.24f, 0.12f), Palette.Green, V(0.15f, 0.38f), outline: 0.03f, order: 7);
        leaf.angle = 25;
        var main = LevelKit.Shape(art, ShapeKind.Circle, V(0.68f, 0.64f), Palette.Red, outline: 0.045f, order: 8);
        LevelKit.Shape(art, ShapeKind.Ellipse, V(0.12f, 0.2f), Color.White.WithAlpha(0.7f), V(-0.15f, 0.1f), outline: 0, order: 9);
        var target = apple.AddComponent<Apple1>();
        target.Sprite = main;
        target.splatApple = Splash(k, apple, Palette.Red, Palette.Crumb);

        var script = k.root.AddComponent<Knife1>();
        // v = speed / mass = 16 units a second: a little more lead than the ball level.
        script.speed = 4f;
        script.cirle = wheel;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        k.counterText.gameObject.SetActive(false);
        return k.root;
    }
}
