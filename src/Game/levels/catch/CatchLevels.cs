using TapTrials.Game.Ui;
using static TapTrials.Game.Levels.LevelKit;

namespace TapTrials.Game.Levels.Catch;

/// <summary>The catch levels: slide the catcher under the falling items: their art, and their scripts wired to it.</summary>
public static class CatchLevels
{
    public static readonly LevelEntry[] Entries =
    {
        new("CatchObject", "Drag the basket: catch only the yellow sticks", SticksLevel),
        new("PlayerController", "Drag the plate: catch melon, dodge the rocks", MelonLevel),
        new("CatchObject", "Drag the carton: catch only the fries", FriesLevel, "CatchObject-fries"),
    };

    /// <summary>The finger's travel in world units times this is the catcher's: it stays under the finger.</summary>
    const float FollowFinger = 1f;

    static readonly Color Rind = Color.Hex("#2E9E5B");
    static readonly Color Pith = Color.Hex("#E8F5C8");
    static readonly Color Stone = Color.Hex("#8D99AE");

    /// <summary>A falling item: its art goes on the template itself, with one plain body so many can fall at once.</summary>
    static GameObject Item(string name, string tag, float speed, Collider2D collider)
    {
        var item = GameObject.CreateTemplate(name);
        item.tag = tag;
        var body = item.AddComponent<Rigidbody2D>();
        // Moved by its script, not by gravity; dynamic so the catcher's body feels it.
        body.gravityScale = 0;
        body.freezeRotation = true;
        // Items pass through each other: with many falling, contacts between them would cost the
        // physics the square of their number, and nothing in the level wants them.
        collider.collisionCategories = FallingItem.Category;
        collider.collidesWith = Collider2D.AllCategories & ~FallingItem.Category;
        item.AddComponent(collider);
        item.AddComponent<FallingItem>().speed = speed;
        return item;
    }

    static BoxCollider2D Box(Vector2 size, Vector2 offset = default) => new() { size = size, offset = offset };

    /// <summary>
    /// Drawn over the falling items (which are at 19 to 23): what the catcher misses goes down
    /// behind the ground the hint stands on, as what drops comes out from under the counters' band.
    /// </summary>
    const int InFront = 24;

    static CircleCollider2D Round(float radius) => new() { radius = radius };

    static GameObject Spawner(LevelKit k, float interval, GameObject[] prefabs, int[] weights)
    {
        var go = k.Art("ItemSpawn");
        var spawner = go.AddComponent<ItemSpawner>();
        spawner.itemPrefabs = prefabs;
        spawner.spawnWeights = weights;
        spawner.spawnInterval = interval;
        return go;
    }

    /// <summary>
    /// Until the catcher first moves nothing falls where it stands: the first items come down to
    /// either side, so the player goes for them, a bad one cannot land in a catcher not yet moved,
    /// and waiting neither catches nor is hit (the clock runs out).
    /// </summary>
    static void KeepClearAtFirst(GameObject spawn, GameObject catcher)
    {
        var s = spawn.GetComponent<ItemSpawner>();
        s.clearOf = catcher.transform;
        // The catcher's half width and the widest item's.
        s.clearReach = catcher.GetComponent<BoxCollider2D>().size.X / 2 + 0.4f;
    }

    /// <summary>A kinematic body the size of the catcher: placed by the drag, it meets whatever falls on it.</summary>
    static void CatcherBody(GameObject catcher, Vector2 size, Vector2 offset)
    {
        catcher.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var box = catcher.AddComponent<BoxCollider2D>();
        box.size = size;
        box.offset = offset;
    }

    /// <summary>
    /// The catch indicators: yellow sticks fanned across the catcher's opening, <paramref name="halfSpan"/>
    /// either side of its middle, staggered in three heights and leaning outwards.
    /// </summary>
    static GameObject[] Held(LevelKit k, GameObject catcher, string name, int count, float halfSpan, float y, float rise, float lean, Vector2 size, float radius, float outline)
    {
        var held = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var stick = k.Art(name + (i + 1), catcher);
            float x = -halfSpan + i * (2 * halfSpan / (count - 1));
            stick.transform.localPosition = new Vector3(x, y + (i % 3) * rise, 0);
            stick.transform.localRotation = -x * lean;
            LevelKit.Shape(stick, ShapeKind.Rectangle, size, Palette.Yellow, radius: radius, outline: outline, order: 7 + i % 2);
            // Empty from the first frame drawn, before the catcher's script has started.
            stick.SetActive(false);
            held[i] = stick;
        }
        return held;
    }

    // Sticks and a basket --------------------------------------------------------------------------

    const float BasketY = -3.15f;

    static GameObject Stick(string name, string tag, Color color, Color stripe)
    {
        var stick = Item(name, tag, 5f, Box(V(0.18f, 0.84f)));
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(0.18f, 0.84f), color, radius: 0.09f, outline: 0.04f, order: 20);
        LevelKit.Shape(stick, ShapeKind.Rectangle, V(0.05f, 0.6f), stripe, V(-0.03f, 0.02f), 0.025f, 0, 21);
        return stick;
    }

    static GameObject Bomb()
    {
        var bomb = Item("Bomb", "Bomb", 5f, Round(0.27f));
        LevelKit.Shape(bomb, ShapeKind.Rectangle, V(0.08f, 0.18f), Palette.Wood.Shade(0.6f), V(0.08f, 0.3f), 0.03f, 0.03f, 19).angle = -25f;
        LevelKit.Shape(bomb, ShapeKind.Circle, V(0.56f, 0.56f), Palette.Ink, outline: 0.04f, order: 20);
        LevelKit.Shape(bomb, ShapeKind.Rectangle, V(0.2f, 0.1f), Palette.DeepBlue, V(0.05f, 0.27f), 0.03f, 0.03f, 21).angle = -25f;
        LevelKit.Shape(bomb, ShapeKind.Ellipse, V(0.12f, 0.18f), Color.White.WithAlpha(0.55f), V(-0.12f, 0.1f), outline: 0, order: 21);
        LevelKit.Shape(bomb, ShapeKind.Circle, V(0.16f, 0.16f), Palette.Yellow, V(0.14f, 0.42f), outline: 0.025f, order: 22);
        LevelKit.Shape(bomb, ShapeKind.Circle, V(0.07f, 0.07f), Palette.Red, V(0.14f, 0.42f), outline: 0, order: 23);
        return bomb;
    }

    public static GameObject SticksLevel(LevelKit k)
    {
        var grass = k.Art("Grass");
        grass.transform.position = new Vector3(0, BasketY - 0.3f - 2.5f, 1);
        LevelKit.Shape(grass, ShapeKind.Rectangle, V(7f, 5f), Palette.Green.Shade(0.9f), outline: 0.05f, order: InFront);
        k.BandUnderCounters(Palette.Cream.Shade(0.94f));

        // Pivot at the middle of the basket's side; the opening is its top edge.
        var basket = k.Art("Basket");
        basket.transform.position = new Vector3(0, BasketY, 0);
        LevelKit.Shape(basket, ShapeKind.Ellipse, V(1.3f, 0.26f), Palette.Wood.Shade(0.55f), V(0, 0.36f), outline: 0.04f, order: 5);
        LevelKit.Poly(basket, Palette.Wood, 10, 0.05f, V(-0.68f, 0.36f), V(0.68f, 0.36f), V(0.5f, -0.36f), V(-0.5f, -0.36f));
        foreach (var y in new[] { 0.14f, -0.1f })
            LevelKit.Shape(basket, ShapeKind.Rectangle, V(1.2f - (0.18f - y) * 0.3f, 0.05f), Palette.Wood.Shade(0.78f), V(0, y), 0.025f, 0, 11);
        for (int i = -2; i <= 2; i++)
            LevelKit.Shape(basket, ShapeKind.Rectangle, V(0.05f, 0.62f), Palette.Wood.Shade(0.85f), V(i * 0.24f, -0.02f), 0.025f, 0, 11).angle = -i * 4f;
        LevelKit.Shape(basket, ShapeKind.Rectangle, V(1.5f, 0.16f), Palette.Wood.Shade(0.8f), V(0, 0.36f), 0.08f, 0.045f, 12);
        CatcherBody(basket, V(1.36f, 0.72f), V(0, 0));

        // What has been caught stands in the basket, behind its front.
        var caught = Held(k, basket, "CaughtStick", 10, 0.5f, 0.42f, 0.07f, 22f, V(0.16f, 0.84f), 0.08f, 0.04f);

        var spawn = Spawner(k, 0.8f,
            new[] { Stick("YellowStick", "Item", Palette.Yellow, Color.White.WithAlpha(0.6f)), Stick("RedStick", "Stick", Palette.Red, Palette.Red.Shade(0.7f)), Bomb() },
            new[] { 4, 1, 1 });

        return CatchSticks(k, basket, spawn, caught);
    }

    /// <summary>The yellow-stick catcher's script on a level's catcher, spawner and catch indicators.</summary>
    static GameObject CatchSticks(LevelKit k, GameObject catcher, GameObject spawn, GameObject[] caught, int target = 10, float seconds = 20f)
    {
        var script = k.root.AddComponent<CatchObject>();
        script.catcher = catcher;
        script.itemSpawn = spawn;
        script.objects = caught;
        script.objectTarget = target;
        script.timeCatched = seconds;
        script.moveSpeed = FollowFinger;
        script.objectCount = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        KeepClearAtFirst(spawn, catcher);
        return k.root;
    }

    // Fries and a carton ---------------------------------------------------------------------------

    const float CartonY = -3.0f, CounterTop = -3.42f, FallSpeed = 5.5f;

    static GameObject Fry()
    {
        var fry = Item("Fry", "Item", FallSpeed, Box(V(0.14f, 0.7f)));
        LevelKit.Shape(fry, ShapeKind.Rectangle, V(0.14f, 0.7f), Palette.Yellow, radius: 0.04f, outline: 0.035f, order: 20);
        LevelKit.Shape(fry, ShapeKind.Rectangle, V(0.1f, 0.1f), Palette.Crust, V(0, 0.28f), 0.03f, 0, 21);
        LevelKit.Shape(fry, ShapeKind.Rectangle, V(0.035f, 0.45f), Color.White.WithAlpha(0.5f), V(-0.025f, -0.04f), 0.015f, 0, 21);
        return fry;
    }

    static GameObject Chilli()
    {
        var chilli = Item("Chilli", "Chilli", FallSpeed, Box(V(0.26f, 0.64f)));
        LevelKit.Poly(chilli, Palette.Red, 20, 0.04f, V(-0.13f, 0.22f), V(0.13f, 0.22f), V(0.1f, -0.05f), V(0.03f, -0.28f), V(-0.02f, -0.31f), V(-0.09f, -0.12f));
        LevelKit.Shape(chilli, ShapeKind.Ellipse, V(0.26f, 0.1f), Palette.Green.Shade(0.7f), V(0, 0.24f), outline: 0.03f, order: 21);
        LevelKit.Shape(chilli, ShapeKind.Rectangle, V(0.05f, 0.14f), Palette.Green.Shade(0.6f), V(0.03f, 0.32f), 0.02f, 0.025f, 21).angle = -20f;
        LevelKit.Shape(chilli, ShapeKind.Ellipse, V(0.05f, 0.2f), Color.White.WithAlpha(0.5f), V(-0.05f, 0.06f), outline: 0, order: 21);
        return chilli;
    }

    static GameObject Pickle()
    {
        var pickle = Item("Pickle", "Pickle", FallSpeed, Box(V(0.3f, 0.56f)));
        var skin = Palette.Green.Shade(0.55f);
        LevelKit.Shape(pickle, ShapeKind.Ellipse, V(0.32f, 0.6f), skin, outline: 0.04f, order: 20);
        foreach (var (x, y) in new[] { (-0.06f, 0.15f), (0.07f, 0.02f), (-0.05f, -0.14f), (0.06f, -0.2f), (0.02f, 0.2f) })
            LevelKit.Shape(pickle, ShapeKind.Circle, V(0.05f, 0.05f), skin.Shade(1.35f), V(x, y), outline: 0, order: 21);
        return pickle;
    }

    public static GameObject FriesLevel(LevelKit k)
    {
        // A diner: a tiled wall with a red stripe, the counter the carton slides along.
        var wall = k.Art("DinerWall");
        wall.transform.position = new Vector3(0, 0, 2);
        LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 11f), Color.Hex("#CFEDE4"), outline: 0, order: -20);
        for (int i = -5; i <= 5; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(0.03f, 11f), Color.White.WithAlpha(0.7f), V(i * 0.6f, 0), outline: 0, order: -19);
        for (int i = -8; i <= 8; i++)
            LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.03f), Color.White.WithAlpha(0.7f), V(0, i * 0.6f), outline: 0, order: -19);
        LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.36f), Palette.Red, V(0, -1.2f), outline: 0.04f, order: -18);
        LevelKit.Shape(wall, ShapeKind.Rectangle, V(7f, 0.08f), Color.White, V(0, -1.2f), outline: 0, order: -17);

        var counter = k.Art("Counter");
        counter.transform.position = new Vector3(0, CounterTop, 1);
        LevelKit.Shape(counter, ShapeKind.Rectangle, V(7f, 0.2f), Palette.Steel, V(0, -0.1f), outline: 0.045f, order: InFront + 1);
        LevelKit.Shape(counter, ShapeKind.Rectangle, V(7f, 2f), Palette.Red.Shade(0.85f), V(0, -1.2f), outline: 0.045f, order: InFront);
        for (int i = -3; i <= 3; i++)
            LevelKit.Shape(counter, ShapeKind.Rectangle, V(0.05f, 1.8f), Palette.Red.Shade(0.7f), V(i * 0.8f, -1.2f), outline: 0, order: InFront + 1);
        k.BandUnderCounters(Color.Hex("#CFEDE4").Shade(0.92f));

        // The carton, narrower than the basket; its opening is its top edge.
        var carton = k.Art("Carton");
        carton.transform.position = new Vector3(0, CartonY, 0);
        LevelKit.Poly(carton, Palette.Red, 10, 0.05f, V(-0.5f, 0.4f), V(0.5f, 0.4f), V(0.38f, -0.4f), V(-0.38f, -0.4f));
        LevelKit.Poly(carton, Palette.Red.Shade(0.85f), 11, 0, V(-0.5f, 0.4f), V(0.5f, 0.4f), V(0.47f, 0.22f), V(-0.47f, 0.22f));
        LevelKit.Shape(carton, ShapeKind.Circle, V(0.34f, 0.34f), Palette.Yellow, V(0, -0.08f), outline: 0.035f, order: 12);
        LevelKit.Shape(carton, ShapeKind.Circle, V(0.14f, 0.14f), Palette.Red, V(0, -0.08f), outline: 0, order: 13);
        CatcherBody(carton, V(1.0f, 0.8f), V(0, 0));

        // The fries caught stand in the carton, behind its front.
        var caught = Held(k, carton, "CaughtFry", 12, 0.38f, 0.45f, 0.08f, 25f, V(0.12f, 0.7f), 0.04f, 0.035f);

        var spawn = Spawner(k, 0.65f, new[] { Fry(), Chilli(), Pickle() }, new[] { 4, 1, 1 });

        // Faster and denser than the sticks: a drop every 0.65 s at 5.5 a second, about 20 fries
        // in the 20 s, 12 of them to catch in a carton three quarters the basket's width.
        var fries = CatchSticks(k, carton, spawn, caught, target: 12).GetComponent<CatchObject>();
        fries.label = "Collect Fries: ";
        fries.counterKey = "counter.fries";
        // The hint sits on the crimson counter front: light words read there, dark ones do not.
        k.hintText.color = Palette.Cream;
        return k.root;
    }

    // Watermelon and a plate -----------------------------------------------------------------------

    const float PlateY = -3.0f, TableTop = -3.35f;

    /// <summary>A half-moon slice of watermelon, rind down, flat face up.</summary>
    static void SliceArt(GameObject go, float r, int order, Vector2 at)
    {
        var rind = new Vector2[13];
        var flesh = new Vector2[13];
        for (int i = 0; i < rind.Length; i++)
        {
            float a = MathF.PI + MathF.PI * i / (rind.Length - 1);
            rind[i] = at + V(r * MathF.Cos(a), r * MathF.Sin(a));
            flesh[i] = at + V(0.8f * r * MathF.Cos(a), 0.8f * r * MathF.Sin(a) + 0.02f * r);
        }
        LevelKit.Poly(go, Rind, order, 0.04f, rind);
        LevelKit.Poly(go, Palette.Red, order + 1, 0, flesh);
        LevelKit.Shape(go, ShapeKind.Rectangle, V(1.6f * r, 0.1f * r), Pith, at + V(0, -0.02f * r), 0, 0, order + 2);
        foreach (var (sx, sy) in new[] { (-0.4f, -0.25f), (0f, -0.42f), (0.4f, -0.25f), (-0.18f, -0.58f), (0.18f, -0.58f) })
            LevelKit.Shape(go, ShapeKind.Ellipse, V(0.1f * r, 0.16f * r), Palette.Ink, at + V(sx * r, sy * r), outline: 0, order: order + 3);
    }

    static GameObject MelonSlice()
    {
        var slice = Item("MelonSlice", "Item", 4.5f, Box(V(0.76f, 0.38f), V(0, -0.17f)));
        SliceArt(slice, 0.4f, 20, V(0, 0.02f));
        return slice;
    }

    static GameObject Rock()
    {
        var rock = Item("Rock", "Rock", 4.5f, Round(0.3f));
        LevelKit.Poly(rock, Stone, 20, 0.045f, V(-0.32f, -0.06f), V(-0.22f, -0.26f), V(0.1f, -0.3f), V(0.31f, -0.12f), V(0.28f, 0.14f), V(0.06f, 0.3f), V(-0.2f, 0.24f));
        LevelKit.Poly(rock, Stone.Shade(1.15f), 21, 0, V(-0.2f, 0.04f), V(-0.06f, 0.2f), V(0.12f, 0.18f), V(-0.02f, 0.02f));
        LevelKit.Shape(rock, ShapeKind.Ellipse, V(0.1f, 0.07f), Stone.Shade(0.75f), V(0.14f, -0.14f), outline: 0, order: 21);
        return rock;
    }

    public static GameObject MelonLevel(LevelKit k)
    {
        var table = k.Art("Table");
        table.transform.position = new Vector3(0, TableTop - 2.5f, 1);
        LevelKit.Shape(table, ShapeKind.Rectangle, V(7f, 5f), Palette.Cream.Shade(0.97f), outline: 0.05f, order: InFront);
        // A checked cloth, one row of squares in every two.
        for (int row = 0; row < 4; row++)
            for (int col = -7; col <= 7; col++)
                if ((row + col) % 2 == 0)
                    LevelKit.Shape(table, ShapeKind.Rectangle, V(0.42f, 0.42f), Palette.Red.WithAlpha(0.32f), V(col * 0.42f, 2.29f - row * 0.42f), outline: 0, order: InFront + 1);
        k.BandUnderCounters(Palette.Cream.Shade(0.94f));

        var plate = k.Art("Plate");
        plate.transform.position = new Vector3(0, PlateY, 0);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(1.5f, 0.2f), Palette.Ink.WithAlpha(0.18f), V(0.06f, -0.2f), outline: 0, order: 8);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(1.72f, 0.42f), Color.White, outline: 0.045f, order: 10);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(1.5f, 0.32f), Palette.Blue, V(0, 0.02f), outline: 0, order: 11);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(1.36f, 0.26f), Color.White, V(0, 0.02f), outline: 0, order: 12);
        LevelKit.Shape(plate, ShapeKind.Ellipse, V(0.9f, 0.14f), Palette.Steel.Shade(1.12f), V(0, 0.03f), outline: 0, order: 13);
        CatcherBody(plate, V(1.64f, 0.36f), V(0, 0));

        // One slot a slice in a row under the counter, clear of the hint; each fills as a slice is caught.
        var served = new GameObject[10];
        for (int i = 0; i < served.Length; i++)
        {
            var at = new Vector3(-2.25f + i * 0.5f, 2.55f, 0);
            var slot = k.Art("Slot" + (i + 1));
            slot.transform.position = at + new Vector3(0, 0, 0.5f);
            // Over what falls, as the counter is: a slice dropping past the row goes behind it.
            LevelKit.Shape(slot, ShapeKind.Circle, V(0.42f, 0.42f), Color.White.WithAlpha(0.8f), outline: 0.03f, order: InFront + 2);
            var slice = k.Art("ServedSlice" + (i + 1));
            slice.transform.position = at;
            SliceArt(slice, 0.18f, InFront + 3, V(0, 0.07f));
            slice.SetActive(false);
            served[i] = slice;
        }

        // What the plate misses lands on the table's far edge and goes there, not over the hint below.
        var melon = MelonSlice();
        var rock = Rock();
        melon.GetComponent<FallingItem>().bottom = rock.GetComponent<FallingItem>().bottom = TableTop + 0.1f;
        var spawn = Spawner(k, 0.85f, new[] { melon, rock }, new[] { 3, 1 });

        var script = k.root.AddComponent<PlayerController>();
        script.catcher = plate;
        script.itemSpawn = spawn;
        script.objects = served;
        script.moveSpeed = FollowFinger;
        script.objectCount = k.counterText;
        script.timerText = k.timerText;
        script.endLevelScript = k.endLevel;
        KeepClearAtFirst(spawn, plate);
        return k.root;
    }
}
