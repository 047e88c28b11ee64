/*
 * Runs waypoint followers inside a real engine stepped at a fixed rate, and checks where they
 * stand, which way they face and which waypoint they aim at. PathBench owns the engine, its
 * temporary data folder and the list of logged warnings. A test hands Scene a set-up action, Scene
 * boots the engine, and Frame then steps it. In PathFollowerTests the follower is already started
 * during set-up, while in PathPieceTests it gets a body and a collider and waits for StartMoving
 * or a tap. Some follower state is read by field name through reflection, so renaming such a field
 * breaks tests at run time, not at compile time.
 */
using System.Numerics;
using System.Reflection;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Trajectory;

namespace TapTrials.Game.Tests;

/// <summary>A bare scene with one or more followers on paths of plain waypoint objects, stepped at 120 frames a second.</summary>
sealed class PathBench : IDisposable
{
    /// <summary>
    /// Tests turn frame counts into distances with this: at speed 4, 15 frames cover 15 / 120 * 4 =
    /// 0.5 units. Changing it shifts nearly every expected number below.
    /// </summary>
    public const float Dt = 1f / 120f;
    public readonly GameEngine engine;
    public readonly List<string> warnings = new();
    /// <summary>
    /// The fresh GUID gives each bench its own folder, so benches made one after another or in
    /// parallel share no saved data.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tt-paths-" + Guid.NewGuid().ToString("N"));

    public PathBench()
    {
        engine = new GameEngine(new EngineOptions { dataDir = dir });
        // The hook is attached before Scene boots, so warnings logged while the set-up action runs
        // are caught too. The tests with empty or missing waypoints depend on that.
        LoggedErrors.FailOn(engine, (level, message) => { if (level == "warning") warnings.Add(message); });
    }

    /// <summary>
    /// ToArray runs the projection once, during the call. Handing on the lazy sequence would create
    /// a new set of objects each time it was enumerated.
    /// </summary>
    public static GameObject[] Points(params Vector3[] at) => at.Select((p, i) =>
    {
        var go = new GameObject("Point" + i);
        go.transform.position = p;
        return go;
    }).ToArray();

    /// <summary>
    /// Callers count on setUp having run by the time Boot returns: On, for example, returns the
    /// follower that its action assigned.
    /// </summary>
    public void Scene(Action<PathBench> setUp)
    {
        engine.scenes.Register(new SceneDefinition("Paths", _ =>
        {
            // The tap test converts world points to screen points through Camera.main, so the
            // scene needs this camera.
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 5f;
            setUp(this);
        }));
        engine.Boot(0);
    }

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) engine.Frame(Dt); }

    /// <summary>
    /// DeclaredOnly looks at one class at a time, and the loop climbs to the base classes because
    /// reflection does not show a base class's private fields on a derived type. The most derived
    /// declaration wins. T must be the field's exact type for values, since a boxed int unboxes
    /// only to int.
    /// </summary>
    public static T Field<T>(object o, string name)
    {
        for (var t = o.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return (T)f.GetValue(o);
        }
        throw new InvalidOperationException($"no field {name}");
    }

    public void Dispose()
    {
        engine.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so neither that nor a file still in use fails a test during clean-up.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public class PathFollowerTests
{
    /// <summary>Builds one follower of kind <typeparamref name="T"/> on the points and starts it.</summary>
    static T On<T>(PathBench bench, float speed, params Vector3[] points) where T : Component, new()
    {
        // Assigned inside the set-up action and returned after the boot. The follower is already
        // started by then, but the bench has not stepped a frame yet.
        T follower = null;
        bench.Scene(_ =>
        {
            follower = new GameObject("Piece").AddComponent<T>();
            var path = PathBench.Points(points);
            Start(follower, path, speed);
        });
        return follower;
    }

    /// <summary>
    /// Initialize comes before StartMoving, as the path must be set first. A component matching no
    /// case is left alone without an error.
    /// </summary>
    static void Start(Component follower, GameObject[] path, float speed)
    {
        switch (follower)
        {
            case FollowThePath f: f.Initialize(path, speed); f.StartMoving(); break;
            case PathStraight s: s.Initialize(path, speed); s.StartMoving(); break;
            case CarPath c: c.Initialize(path, speed); c.StartMoving(); break;
        }
    }

    [Fact]
    public void A_path_of_one_waypoint_ends_a_car_at_once_and_leaves_the_others_standing()
    {
        var at = new Vector3(1, 2, 0);
        using (var bench = new PathBench())
        {
            var car = On<CarPath>(bench, 4, at);
            int raised = 0;
            // Subscribing after StartMoving is still in time, because the car raises the event in
            // a frame and none has been stepped yet.
            car.OnCarFinishedMoving += () => raised++;
            bench.Frame();
            Assert.Equal(1, raised);
            Assert.False(car.IsMoving);
            // Ten more frames show that the finished car does not raise the event again.
            bench.Frame(10);
            Assert.Equal(1, raised);
        }
        using (var bench = new PathBench())
        {
            var loop = On<FollowThePath>(bench, 4, at);
            bench.Frame(30);
            // It aims at a second waypoint that is not there: still, yet counted as moving.
            Assert.Equal(at, loop.transform.position);
            Assert.True(PathBench.Field<bool>(loop, "isMoving"));
            Assert.Equal(1, PathBench.Field<int>(loop, "waypointIndex"));
        }
        using (var bench = new PathBench())
        {
            var shuttle = On<PathStraight>(bench, 4, at);
            bench.Frame(30);
            Assert.Equal(at, shuttle.transform.position);
        }
    }

    [Fact]
    public void A_loop_of_two_waypoints_goes_to_the_second_and_stays_there_facing_zero()
    {
        using var bench = new PathBench();
        var loop = On<FollowThePath>(bench, 4, Vector3.Zero, new Vector3(0, 2, 0));
        // Fifteen frames cover about 0.5 of the 2 units, so the piece is still climbing and faces
        // 90°. The whole leg takes 60 frames, so the next 120 leave it long arrived.
        bench.Frame(15);
        Assert.Equal(90f, loop.transform.rotation, 3);
        bench.Frame(120);
        Assert.Equal(new Vector3(0, 2, 0), loop.transform.position);
        Assert.Equal(1, PathBench.Field<int>(loop, "waypointIndex"));
        // Standing on it, the direction is the zero vector and the piece turns to 0°.
        Assert.Equal(0f, loop.transform.rotation, 3);
    }

    [Fact]
    public void A_loop_goes_on_with_the_second_waypoint_and_never_returns_to_its_start()
    {
        using var bench = new PathBench();
        var start = new Vector3(0, -2, 0);
        var loop = On<FollowThePath>(bench, 4, start, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        var seen = new HashSet<int>();
        float nearestStart = float.MaxValue;
        // Four units of travel take the piece past the 2-unit lead-in, so its start no longer
        // counts towards the nearest distance. The triangle it then circles is 1 + 1 + 1.41 units
        // round, and the 600 frames below cover 20 units, nearly six laps.
        bench.Frame(120);
        for (int i = 0; i < 600; i++)
        {
            bench.Frame();
            seen.Add(PathBench.Field<int>(loop, "waypointIndex"));
            nearestStart = MathF.Min(nearestStart, Vector3.Distance(loop.transform.position, start));
        }
        // Index 0 would mean heading back to the start. The set has no order of its own, hence the
        // sort.
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(i => i));
        Assert.True(nearestStart > 1.5f, $"came back within {nearestStart} of the start");
    }

    [Fact]
    public void A_back_and_forth_piece_runs_end_to_end_and_back_again()
    {
        using var bench = new PathBench();
        var a = new Vector3(-1, 0, 0);
        var b = new Vector3(1, 0, 0);
        var shuttle = On<PathStraight>(bench, 2, a, Vector3.Zero, b);
        var xs = new List<float>();
        for (int i = 0; i < 320; i++) { bench.Frame(); xs.Add(shuttle.transform.position.X); }
        // Two and two thirds seconds at 2 units a second: out to b, back to a, and out again past the middle.
        int turnAtB = xs.IndexOf(xs.Max());
        // The search begins at the turn at b, because the run also starts near -1 and a search
        // from index 0 could find that instead.
        int turnAtA = xs.FindIndex(turnAtB, x => x == xs.Skip(turnAtB).Min());
        // The piece may turn up to a tenth short of an end, since a waypoint counts as reached
        // within that distance.
        Assert.InRange(xs[turnAtB], 0.9f, 1f);
        Assert.InRange(xs[turnAtA], -1f, -0.9f);
        // Each crossing takes about 120 frames, so some 80 remain after the turn at a: 1.33 units
        // from -1 gives roughly 0.33.
        Assert.True(xs[^1] > 0.2f);
        Assert.Equal(0f, shuttle.transform.position.Y, 5);
        Assert.Equal(0f, shuttle.transform.rotation, 2);
    }

    [Fact]
    public void A_step_past_the_target_lands_on_it_turns_to_zero_and_takes_the_piece_to_z_0()
    {
        using var bench = new PathBench();
        // One step covers a unit: far more than the half unit to the waypoint.
        var car = On<CarPath>(bench, 120, new Vector3(0, 0, 2), new Vector3(0, 0.5f, 0), new Vector3(3, 0.5f, 0));
        Assert.Equal(2f, car.transform.position.Z);
        // The first step is to the start it stands on.
        bench.Frame();
        // The start was at z 2, so this first step, which goes nowhere in the plane, already
        // brings the piece to z 0.
        Assert.Equal(Vector3.Zero, car.transform.position);
        bench.Frame();
        Assert.Equal(new Vector3(0, 0.5f, 0), car.transform.position);
        Assert.Equal(0f, car.transform.rotation, 3);
        // The waypoint is counted as reached in the same frame that lands on it, so the index has
        // already moved on to 2.
        Assert.Equal(2, PathBench.Field<int>(car, "waypointIndex"));
    }

    [Theory]
    [InlineData(0.905f, true)]  // 0.095 short on the second step: reached, it heads for the next one from there
    [InlineData(0.895f, false)] // 0.105 short: it goes on to the waypoint itself
    public void A_waypoint_counts_as_reached_within_a_tenth(float firstStep, bool reached)
    {
        using var bench = new PathBench();
        // Dividing by the frame time makes one frame cover exactly firstStep units. The first
        // frame is spent on the start, so after two frames the car stands at x = firstStep.
        var car = On<CarPath>(bench, firstStep / PathBench.Dt, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        bench.Frame(2);
        Assert.Equal(firstStep, car.transform.position.X, 4);
        Assert.Equal(reached ? 2 : 1, PathBench.Field<int>(car, "waypointIndex"));
        bench.Frame();
        var p = car.transform.position;
        // From (0.905, 0) a step of 0.905 towards (1, 1) ends near (0.99, 0.90), never touching
        // the corner. From 0.895 the remaining 0.105 is less than a step, so the car is clamped
        // exactly onto the waypoint.
        if (reached) Assert.True(p.X < 1f && p.Y > 0.5f, $"cut the corner: {p}");
        else Assert.Equal(new Vector3(1, 0, 0), p);
    }

    [Fact]
    public void A_car_stops_before_its_handlers_run_which_run_in_subscription_order_once()
    {
        using var bench = new PathBench();
        var car = On<CarPath>(bench, 4, Vector3.Zero, new Vector3(1, 0, 0));
        var calls = new List<string>();
        car.OnCarFinishedMoving += () => calls.Add("first " + car.IsMoving);
        car.OnCarFinishedMoving += () => calls.Add("second " + car.IsMoving);
        // The leg needs about 30 frames; the rest would expose a repeated call.
        bench.Frame(60);
        Assert.Equal(new[] { "first False", "second False" }, calls);
        var end = car.transform.position;
        // Restarting a finished car neither moves it nor raises the event again: the count stays
        // at two, one call for each handler.
        car.StartMoving();
        bench.Frame(30);
        Assert.Equal(end, car.transform.position);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Stopping_keeps_the_place_and_the_target_and_starting_again_goes_on()
    {
        using var bench = new PathBench();
        var loop = On<FollowThePath>(bench, 2, Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 2, 0));
        bench.Frame(30);
        loop.StopMoving();
        var held = loop.transform.position;
        bench.Frame(30);
        Assert.Equal(held, loop.transform.position);
        Assert.Equal(1, PathBench.Field<int>(loop, "waypointIndex"));
        loop.StartMoving();
        // Each run of 30 frames covers 0.5 units, so the piece is near x = 1, still on the first
        // leg. A y of 0 shows that it did not skip to the third waypoint.
        bench.Frame(30);
        Assert.Equal(0f, loop.transform.position.Y, 5);
        Assert.True(loop.transform.position.X > held.X);
    }

    [Theory]
    [InlineData("loop", true)]
    [InlineData("loop", false)]
    [InlineData("straight", true)]
    [InlineData("car", true)]
    [InlineData("car", false)]
    public void A_path_without_waypoints_is_a_warning_naming_the_piece_and_it_stands_still(string kind, bool empty)
    {
        using var bench = new PathBench();
        Component piece = null;
        var at = new Vector3(0.5f, -1f, 0);
        bench.Scene(_ =>
        {
            var go = new GameObject("Stray");
            go.transform.position = at;
            piece = kind switch { "loop" => go.AddComponent<FollowThePath>(), "straight" => go.AddComponent<PathStraight>(), _ => go.AddComponent<CarPath>() };
            // Null and an empty array must behave alike. Start calls both Initialize and
            // StartMoving, and Assert.Single below allows just one warning from the two calls and
            // the frames after them.
            Start(piece, empty ? Array.Empty<GameObject>() : null, 4);
        });
        bench.Frame(30);
        Assert.Equal(at, piece.transform.position);
        var warning = Assert.Single(bench.warnings);
        Assert.Contains("'Stray'", warning);
        Assert.Contains("no waypoints", warning);
    }

    [Fact]
    public void A_missing_waypoint_is_left_out_with_a_warning_and_the_rest_is_driven()
    {
        using var bench = new PathBench();
        CarPath car = null;
        bench.Scene(_ =>
        {
            car = new GameObject("Gappy").AddComponent<CarPath>();
            var path = PathBench.Points(Vector3.Zero, new Vector3(1, 0, 0));
            Start(car, new[] { path[0], null, path[1] }, 4);
        });
        bench.Frame(60);
        Assert.False(car.IsMoving);
        // The car may finish up to a tenth short of x = 1, so the limit sits just under 0.9.
        Assert.True(car.transform.position.X > 0.89f);
        Assert.Contains("'Gappy'", Assert.Single(bench.warnings));
    }
}

public class PathPieceTests
{
    /// <summary>
    /// The piece's own position is prepended as its first waypoint, so callers list only the later
    /// ones. Initialize is called here but StartMoving is not.
    /// </summary>
    static T Piece<T>(string name, Vector3 at, params Vector3[] path) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.freezeRotation = true;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.3f);
        var piece = go.AddComponent<T>();
        var points = PathBench.Points(path.Prepend(at).ToArray());
        // These patterns also match subclasses, so T can be a kind of piece derived from one of
        // the three followers. Other types come back without a path.
        switch (piece)
        {
            case FollowThePath f: f.Initialize(points, 2); break;
            case PathStraight s: s.Initialize(points, 2); break;
            case CarPath c: c.Initialize(points, 2); break;
        }
        return piece;
    }

    [Fact]
    public void Two_pieces_that_meet_both_raise_their_flags_from_the_physics_world()
    {
        using var bench = new PathBench();
        Player left = null;
        RedPathPlayer right = null;
        YellowPlayer aside = null;
        bench.Scene(_ =>
        {
            left = Piece<Player>("Left", new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0));
            right = Piece<RedPathPlayer>("Right", new Vector3(2, 0, 0), new Vector3(-2, 0, 0));
            aside = Piece<YellowPlayer>("Aside", new Vector3(0, 2, 0), new Vector3(1, 2, 0));
        });
        left.StartMoving();
        right.StartMoving();
        aside.StartMoving();
        // The pieces start 4 units apart and close at 4 units a second. Their boxes are 0.4 wide,
        // so they touch after 3.6 units, at about frame 108: after this check and before the next.
        bench.Frame(60);
        Assert.False(left.hasCollided);
        bench.Frame(60);
        Assert.True(left.hasCollided);
        Assert.True(right.hasCollided);
        Assert.False(aside.hasCollided);
    }

    [Fact]
    public void A_piece_that_brushes_a_wall_raises_its_flag_and_keeps_it()
    {
        using var bench = new PathBench();
        GreenPlayer piece = null;
        GameObject wall = null;
        bench.Scene(_ =>
        {
            wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 0.3f, 0);
            // The wall's lower edge is at y = 0.3 - 0.2 = 0.1 and the piece's upper edge at 0.15,
            // an overlap of only 0.05. They meet when the piece's centre reaches x = -0.3, after
            // about 42 frames.
            wall.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.4f);
            piece = Piece<GreenPlayer>("Brusher", new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, -2, 0));
        });
        piece.StartMoving();
        bench.Frame(120);
        Assert.True(piece.hasCollided);
        // The wall holds it back; once the way is clear it goes on, still flagged.
        wall.SetActive(false);
        // These frames allow 4 units of travel. The piece needs about 1.3 to reach the corner and
        // 2 more to reach y = -2.
        bench.Frame(240);
        Assert.True(piece.transform.position.Y < -1f, $"held at {piece.transform.position}");
        Assert.True(piece.hasCollided);
    }

    [Fact]
    public void A_car_starts_on_the_first_tap_on_itself_only()
    {
        using var bench = new PathBench();
        BlueCar car = null;
        bench.Scene(_ => car = Piece<BlueCar>("Car", Vector3.Zero, new Vector3(2, 0, 0)));
        // This point is 1.5 above the car, whose box reaches only 0.15 up, so the tap misses.
        var screen = Camera.main.WorldToScreenPoint(new Vector3(0, 1.5f, 0));
        bench.engine.input.QueuePress(screen);
        bench.engine.input.QueueRelease(screen);
        bench.Frame(10);
        Assert.False(car.IsMoving);
        Tap(bench, car.transform.position);
        Assert.True(car.IsMoving);
        car.StopMoving();
        // The first tap has been used up, so another on the stopped car does not start it again.
        Tap(bench, car.transform.position);
        Assert.False(car.IsMoving);
    }

    static void Tap(PathBench bench, Vector3 world)
    {
        var screen = Camera.main.WorldToScreenPoint(world);
        bench.engine.input.QueuePress(screen);
        bench.engine.input.QueueRelease(screen);
        bench.Frame(2);
    }
}
