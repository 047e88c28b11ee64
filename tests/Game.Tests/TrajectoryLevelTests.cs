/*
 * Plays the levels in which pieces follow paths, checking when each one is won or lost and what
 * stops afterwards. In the tap levels each tap launches the next waiting piece, and a wait after
 * the last launch ends in a win unless a collision or the clock comes first. In the car levels the
 * player taps the cars themselves, and the level is won when all have arrived. Play boots a level,
 * Launch or Drive feeds it input, and Latched tells when the script has decided, which is earlier
 * than the panel. Several scripts share one test, so their fields are read by name.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>The trajectory levels as shipped: taps in a steady rhythm that the scenes are laid out for, and the cars driven in an order that clears every road.</summary>
public class TrajectoryLevelTests
{
    /// <summary>Seconds between launches that get every piece through without a touch.</summary>
    const float Rhythm = 0.45f;

    /// <summary>
    /// Takes a name from PlayOrder, which may carry a suffix: "MoveTrajectory-sushi" is another
    /// layout run by the same MoveTrajectory script.
    /// </summary>
    static GameRun Play(string script)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf(script));
        run.Frame();
        return run;
    }

    /// <summary>Boots the level with its script changed before it starts.</summary>
    static GameRun Play<T>(Action<T> change) where T : Component
    {
        // The change is made after Boot has built the scene and before any frame runs, so the
        // script starts with the changed fields. Changing them after the other Play would be too
        // late for whatever the first frame has already read.
        var run = new GameRun();
        LevelMenuManager.currentLevel = PlayOrder.IndexOf(typeof(T).Name);
        run.app.Boot("GamePlay");
        change(run.engine.AllObjects().Select(o => o.GetComponent<T>()).First(s => s != null));
        run.Frame(2);
        return run;
    }

    /// <summary>The pieces a script watches, in the order of its fields.</summary>
    static Component[] Pieces(Component script) => script is MoveTrajectory ring
        ? ring.players
        : Enumerable.Range(1, 7).Select(i => script.GetType().GetField("object" + i + "Follower")?.GetValue(script) as Component).Where(c => c != null).ToArray();

    static bool Collided(Component piece) => (bool)piece.GetType().GetField("hasCollided").GetValue(piece);

    /// <summary>
    /// Turns true in the frame the level is decided, a second or more before the panel is shown, so
    /// tests use it to time the decision itself.
    /// </summary>
    static bool Latched(Component script) => GameRun.Field<bool>(script, "isGameOver");

    /// <summary>
    /// Single throws unless exactly one such event was logged, so reading the time also checks that
    /// it happened once.
    /// </summary>
    static double Time(GameRun run, string type) => run.Events(type).Single().GetProperty("time").GetDouble();

    /// <summary>
    /// Returns straight after the last tap, with no wait, so that the engine's time can be read as
    /// the time of the last launch.
    /// </summary>
    static void Launch(GameRun run, int taps, float rhythm = Rhythm)
    {
        for (int i = 0; i < taps; i++)
        {
            run.Tap();
            // The tap itself has used two frames, which are taken off so that launches stay one
            // rhythm apart from start to start.
            if (i < taps - 1) run.Seconds(rhythm - 2 * GameRun.Dt);
        }
    }

    /// <summary>
    /// Vector3 is a value type, so the array is a snapshot that later movement does not alter.
    /// </summary>
    static Vector3[] Positions(Component[] pieces) => pieces.Select(p => p.transform.position).ToArray();

    [Fact]
    public void Ring_counts_every_tap_past_its_target_and_wins_two_seconds_after_the_last_launch()
    {
        using var run = Play("MoveTrajectory");
        var script = run.Script<MoveTrajectory>();
        Assert.Equal("Tap Require: 0/8", script.tapCountText.text);
        Launch(run, 8);
        double lastLaunch = run.engine.timeNow;
        // Two taps beyond the eighth still raise the shown count to 10, but there is no ninth
        // wagon to launch and the index stays at 8.
        run.Tap();
        run.Tap();
        Assert.Equal("Tap Require: 10/8", script.tapCountText.text);
        Assert.Equal(8, GameRun.Field<int>(script, "currentPlayerIndex"));
        while (!Latched(script)) run.Frame();
        // The wait runs from the eighth launch. Had the extra taps restarted it, their frames
        // would push the end past the upper bound.
        Assert.InRange(run.engine.timeNow - lastLaunch, 2 - 3 * GameRun.Dt, 2 + GameRun.Dt);
        var stopped = Positions(script.players);
        run.Seconds(1.8f);
        // Compared exactly: after a win the wagons stand still, so the photo shows them where they
        // stopped.
        Assert.Equal(stopped, Positions(script.players));
        Assert.Equal(new[] { "win" }, run.Panels());
        // The photo is asked for half a second after the pieces stop, the panel a second after that.
        var panel = Time(run, "panel_shown");
        Assert.InRange(panel - lastLaunch, 3.5 - 3 * GameRun.Dt, 3.5 + 2 * GameRun.Dt);
        Assert.InRange(Time(run, "capture"), lastLaunch + 2.5 - 3 * GameRun.Dt, panel);
        Assert.DoesNotContain(script.players, p => p.hasCollided);
    }

    [Theory]
    [InlineData(0.15f, "win")]
    [InlineData(0.35f, "win")]
    [InlineData(0.43f, "lose")]
    public void Sushi_belt_is_won_at_a_brisk_beat_and_a_slower_one_runs_the_first_plate_into_the_last(float rhythm, string panel)
    {
        using var run = Play("MoveTrajectory-sushi");
        var script = run.Script<MoveTrajectory>();
        // The sixth plate leaves five beats after the first: 5 x 0.35 = 1.75 s is soon enough,
        // while at 5 x 0.43 = 2.15 s the first plate is already coming round into it.
        Launch(run, 6, rhythm);
        run.Seconds(4f);
        Assert.Equal(new[] { panel }, run.Panels());
        // Too slow, and the first plate comes round into the last one out of the hatch.
        if (panel == "lose") Assert.True(script.players[0].hasCollided && script.players[5].hasCollided);
    }

    [Fact]
    public void Ring_waiting_wagons_touch_nothing_and_a_launch_turns_one_on()
    {
        using var run = Play("MoveTrajectory");
        var script = run.Script<MoveTrajectory>();
        run.Seconds(1f);
        // All waiting wagons are stacked on the first waypoint. They do not collide because their
        // colliders stay off until launch.
        Assert.All(script.players, p => Assert.Equal(script.wayPoints[0].transform.position, p.transform.position));
        Assert.DoesNotContain(script.players, p => p.hasCollided);
        run.Tap();
        var first = script.players[0];
        Assert.True(first.GetComponent<Collider2D>().enabled);
        Assert.Equal(RigidbodyType2D.Dynamic, first.GetComponent<Rigidbody2D>().bodyType);
        // Only the launched wagon is switched on; the next one has to stay off, or the two would
        // touch at the start.
        Assert.False(script.players[1].GetComponent<Collider2D>().enabled);
        run.Seconds(1f);
        Assert.NotEqual(script.wayPoints[0].transform.position, first.transform.position);
        Assert.DoesNotContain(script.players, p => p.hasCollided);
    }

    [Fact]
    public void Ring_launched_too_close_collides_and_loses_once_with_everything_stopped()
    {
        using var run = Play("MoveTrajectory");
        var script = run.Script<MoveTrajectory>();
        // The second wagon follows after only the few frames a tap takes, so both are switched on
        // while still overlapping or nearly so.
        run.Tap();
        run.Tap();
        while (!Latched(script)) run.Frame();
        double seen = run.engine.timeNow;
        Assert.True(GameRun.Field<bool>(script, "hasCheckedCollision"));
        Assert.True(script.players[0].hasCollided && script.players[1].hasCollided);
        var stopped = Positions(script.players);
        var shown = script.timerText.text;
        // A tap after the loss must not count: the text stays at 2/8 and the clock text stays as
        // it was.
        run.Tap();
        run.Seconds(1.5f);
        Assert.Equal("Tap Require: 2/8", script.tapCountText.text);
        Assert.Equal(shown, script.timerText.text);
        Assert.Equal(new[] { "lose" }, run.Panels());
        // A loss skips the wait and the photo, so the panel follows one second after the collision
        // is seen.
        Assert.InRange(Time(run, "panel_shown") - seen, 1 - 1e-4, 1 + 2 * GameRun.Dt);
        Assert.Equal(0, run.Count("capture"));
        // Knocked apart by the bump, they come to rest at once.
        Assert.All(stopped.Zip(Positions(script.players)), p => Assert.InRange(Vector3.Distance(p.First, p.Second), 0f, 0.3f));
    }

    [Theory]
    [InlineData("MoveTrajectory")]
    [InlineData("MoveObjectTrajectory")]
    [InlineData("MoveObjectStraight")]
    public void A_tap_while_a_button_holds_the_selection_launches_nothing_and_counts_nothing(string level)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        var pieces = Pieces(script);
        var start = Positions(pieces);
        // Press the level-list button and slide off it: no click, but the press is the UI's.
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        run.engine.input.QueueRelease(new Vector2(270, 20));
        run.Frame(2);
        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        run.Seconds(0.5f);
        Assert.Equal(0, GameRun.Field<int>(script, "tapCount"));
        Assert.Equal(start, Positions(pieces));
        // The next press elsewhere is counted at once, so the button's hold on the selection must
        // not outlast it.
        run.Tap();
        Assert.Equal(1, GameRun.Field<int>(script, "tapCount"));
    }

    [Fact]
    public void Ring_without_wagons_launches_nothing_and_is_lost_to_the_clock()
    {
        // With no wagons, "all launched" is true from the start. The level must not take that for
        // a win, so the taps only count and the clock decides.
        using var run = Play<MoveTrajectory>(s => { s.players = new Player[0]; s.timeRemaining = 1.5f; });
        var script = run.Script<MoveTrajectory>();
        run.Tap();
        run.Tap();
        Assert.Equal("Tap Require: 2/8", script.tapCountText.text);
        run.Seconds(3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    [Theory]
    [InlineData("MoveObjectTrajectory")]
    [InlineData("MoveObjectStraight")]
    public void Four_pieces_go_in_the_order_fourth_first_third_second_and_a_fifth_tap_starts_nothing(string level)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        var pieces = Pieces(script);
        var start = Positions(pieces);
        var order = new List<int>();
        for (int tap = 0; tap < 5; tap++)
        {
            run.Tap();
            // A few frames give the launched piece time to leave its starting place, which is how
            // the test recognises it.
            run.Frame(3);
            var now = Positions(pieces);
            // Picks the pieces that have moved and are not yet listed, so each index enters once,
            // at the tap that launched it.
            order.AddRange(Enumerable.Range(0, 4).Where(i => now[i] != start[i] && !order.Contains(i)));
            // Each of the first four taps adds exactly one piece, and the fifth adds none.
            Assert.Equal(Math.Min(tap + 1, 4), order.Count);
            // Five frames of this beat are already spent, two in the tap and three in the wait
            // above.
            run.Seconds(Rhythm - 5 * GameRun.Dt);
        }
        Assert.Equal(new[] { 3, 0, 2, 1 }, order);
        Assert.Equal(5, GameRun.Field<int>(script, "tapCount"));
    }

    [Theory]
    [InlineData("MoveObjectTrajectory", 2f)]
    [InlineData("MoveObjectStraight", 5f)]
    public void Four_pieces_win_after_the_wait_with_a_photo_of_them_stopped(string level, float wait)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        var pieces = Pieces(script);
        Launch(run, 4);
        double fourth = run.engine.timeNow;
        while (!Latched(script)) run.Frame();
        // The press is taken a little before Launch returns, so the measured wait may fall up to
        // three frames short.
        Assert.InRange(run.engine.timeNow - fourth, wait - 3 * GameRun.Dt, wait + GameRun.Dt);
        // These two levels ask for the photo in the same frame they are won, unlike the ring,
        // which lets half a second pass first.
        Assert.True(ScreenshotHandler.Instance.processing);
        var stopped = Positions(pieces);
        run.Seconds(1.2f);
        Assert.Equal(stopped, Positions(pieces));
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
    }

    [Theory]
    [InlineData("MoveObjectTrajectory")]
    [InlineData("MoveObjectStraight")]
    public void With_three_taps_no_win_check_runs_and_the_clock_decides(string level)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        Launch(run, 3);
        // Six seconds outlast both win waits, 2 s and 5 s, so a check started by the third tap
        // would have ended the level by now.
        run.Seconds(6f);
        Assert.False(Latched(script));
        Assert.Empty(run.Panels());
        // The field is set by name because the test runs on two different script types.
        script.GetType().GetField("timeRemaining").SetValue(script, 0.2f);
        run.Seconds(1.5f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    [Theory]
    [InlineData("MoveTrajectory", 8, "collision")]
    [InlineData("MoveObjectTrajectory", 4, "collision")]
    [InlineData("MoveObjectStraight", 4, "collision")]
    [InlineData("MoveTrajectory", 8, "clock")]
    [InlineData("MoveObjectStraight", 4, "clock")]
    public void An_end_during_the_win_checks_wait_loses_and_the_check_then_does_nothing(string level, int taps, string end)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        var pieces = Pieces(script);
        Launch(run, taps);
        // Half a second in, the win check is still waiting in all of these levels.
        run.Seconds(0.5f);
        // Placing the second piece on top of the first forces a collision without depending on the
        // layout.
        if (end == "collision") pieces[1].transform.position = pieces[0].transform.position;
        else script.GetType().GetField("timeRemaining").SetValue(script, 0.1f);
        run.Frame(20);
        Assert.True(Latched(script));
        var then = Positions(pieces);
        // Outlasts the longest wait of 5 s, so the pending win check comes due after the level is
        // lost. A single "lose" panel shows that it did nothing.
        run.Seconds(6f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
        // A collision stops every piece (bar the knock); the clock leaves them going.
        float moved = then.Zip(Positions(pieces)).Max(p => Vector3.Distance(p.First, p.Second));
        if (end == "collision") Assert.InRange(moved, 0f, 0.3f);
        else Assert.True(moved > 1f, $"moved {moved}");
    }

    // Cars ---------------------------------------------------------------------------------------

    /// <summary>Taps a car on its roof and lets it drive until it has stopped.</summary>
    static void Drive(GameRun run, CarPath car)
    {
        run.Tap(Camera.main.WorldToScreenPoint(car.transform.position));
        // The limit of 1200 frames ends the loop even if a car never stops. A car that does not
        // start costs only the tap.
        for (int i = 0; i < 1200 && car.IsMoving; i++) run.Frame();
    }

    [Fact]
    public void Cake_counts_each_arrival_and_wins_with_a_photo_at_the_fourth()
    {
        using var run = Play("MoveCakeTrajectory");
        var script = run.Script<MoveCakeTrajectory>();
        // Orange, green, blue, pink. Orange has to leave before blue and green before pink, since
        // each of them is parked in the other's way.
        var cars = new CarPath[] { script.object3Follower, script.object2Follower, script.object1Follower, script.object4Follower };
        for (int i = 0; i < 3; i++)
        {
            Drive(run, cars[i]);
            // Read once the car has come to rest, so by then its trip has been counted, and three
            // trips must not end the level.
            Assert.Equal(i + 1, GameRun.Field<int>(script, "carsStartedMoving"));
            Assert.False(Latched(script));
        }
        Drive(run, cars[3]);
        Assert.Equal(4, GameRun.Field<int>(script, "carsStartedMoving"));
        Assert.True(Latched(script));
        Assert.True(ScreenshotHandler.Instance.processing);
        double arrived = run.engine.timeNow;
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.InRange(Time(run, "panel_shown") - arrived, 1 - 1e-4, 1 + 2 * GameRun.Dt);
        Assert.Equal(1, run.Count("capture"));
    }

    [Fact]
    public void Town_driven_in_an_order_that_clears_every_road_wins_at_the_seventh_arrival()
    {
        using var run = Play("MoveCarTrajectory");
        var s = run.Script<MoveCarTrajectory>();
        // Purple (5) goes before yellow (7) and orange (3) before red (6), the pairs that crash
        // when sent the other way round.
        foreach (var car in new CarPath[] { s.object1Follower, s.object5Follower, s.object4Follower, s.object2Follower, s.object7Follower, s.object3Follower, s.object6Follower })
            Drive(run, car);
        Assert.Equal(7, GameRun.Field<int>(s, "carsStartedMoving"));
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Theory]
    [InlineData("MoveCakeTrajectory", 1, 3)]  // the blue truck drives into the orange one parked in front of it
    [InlineData("MoveCakeTrajectory", 4, 2)]  // the pink truck into the green one
    [InlineData("MoveCarTrajectory", 7, 5)]   // yellow into purple, queued ahead on the same street
    [InlineData("MoveCarTrajectory", 6, 3)]   // red into orange
    public void A_car_sent_into_one_still_parked_loses_and_stops_every_car(string level, int sent, int parked)
    {
        using var run = Play(level);
        var script = run.Script<Component>();
        // The car numbers in the cases start at 1, as in the script's field names, so each index
        // is one less.
        var cars = Pieces(script).Cast<Car>().ToArray();
        run.Tap(Camera.main.WorldToScreenPoint(cars[sent - 1].transform.position));
        while (!Latched(script)) run.Frame();
        Assert.True(cars[sent - 1].hasCollided && cars[parked - 1].hasCollided);
        Assert.False(cars[sent - 1].IsMoving);
        Assert.True(GameRun.Field<bool>(script, "hasCheckedCollision"));
        // A car stopped by its level does not start again; one never tapped still drives off.
        var untapped = cars.First(c => c != cars[sent - 1] && c != cars[parked - 1] && !c.hasCollided);
        var stopped = cars[sent - 1].transform.position;
        run.Tap(Camera.main.WorldToScreenPoint(stopped));
        run.Tap(Camera.main.WorldToScreenPoint(untapped.transform.position));
        Assert.True(untapped.IsMoving);
        run.Seconds(1.5f);
        // Tapped again, the crashed car must stay where it is. The 0.1 allows for what is left of
        // the knock.
        Assert.InRange(Vector3.Distance(stopped, cars[sent - 1].transform.position), 0f, 0.1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    /// <summary>Sends the blue truck into the orange one; <paramref name="before"/> runs between the frames ahead of frame <paramref name="seenAt"/>.</summary>
    static GameRun CakeCrash(out long seenAt, long at = -1, Action<MoveCakeTrajectory> before = null)
    {
        var run = Play("MoveCakeTrajectory");
        var s = run.Script<MoveCakeTrajectory>();
        run.Tap(Camera.main.WorldToScreenPoint(s.object1Follower.transform.position));
        while (!Latched(s))
        {
            // Runs the action just before frame "at" is stepped. With the default of -1 the test
            // looks for frame -2, which never comes, so a null action is never called.
            if (run.engine.frameCount == at - 1) before(s);
            run.Frame();
        }
        seenAt = run.engine.frameCount;
        return run;
    }

    /// <summary>
    /// Gives each ordering of distinct numbers by choosing a first one and ordering the rest
    /// recursively: 1, 2, 3 yields 123, 132, 213, 231, 312, 321. Four trucks give 24 orders.
    /// </summary>
    static IEnumerable<int[]> Orders(int[] cars) => cars.Length <= 1
        ? new[] { cars }
        : cars.SelectMany(first => Orders(cars.Where(c => c != first).ToArray()).Select(rest => rest.Prepend(first).ToArray()));

    [Fact]
    public void Party_table_is_won_in_one_order_of_the_four_trucks_only()
    {
        var won = new List<string>();
        foreach (var order in Orders(new[] { 1, 2, 3, 4 }))
        {
            using var run = Play("MoveCakeTrajectory-party");
            var script = run.Script<MoveCakeTrajectory>();
            var cars = Pieces(script).Cast<Car>().ToArray();
            // TakeWhile is evaluated before each truck is sent, so driving stops as soon as a
            // crash has decided the level.
            foreach (int car in order.TakeWhile(_ => !Latched(script))) Drive(run, cars[car - 1]);
            run.Seconds(1.2f);
            // Winning orders are kept as digits, so trucks 4, 1, 3, 2 become "4132".
            if (run.Panels().SequenceEqual(new[] { "win" })) won.Add(string.Concat(order));
        }
        // Pink, blue, orange, green.
        Assert.Equal(new[] { "4132" }, won);
    }

    [Fact]
    public void A_collision_seen_in_the_frame_the_clock_runs_out_ends_the_level_once()
    {
        long seen;
        // The first run only finds the frame in which the collision is seen. The second repeats it
        // and leaves half a frame on the clock just before that frame, so both endings fall
        // together.
        using (CakeCrash(out seen)) { }
        using var run = CakeCrash(out var again, seen, s => s.timeRemaining = GameRun.Dt / 2);
        // Confirms that the second run ended in the same frame, so the clock did not end it
        // earlier.
        Assert.Equal(seen, again);
        run.Seconds(2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void A_car_arriving_after_the_clock_has_ended_the_level_changes_nothing()
    {
        using var run = Play("MoveCakeTrajectory");
        var s = run.Script<MoveCakeTrajectory>();
        Drive(run, s.object3Follower);
        Drive(run, s.object2Follower);
        Drive(run, s.object1Follower);
        // Three trucks are home and the fourth needs longer than 0.3 s, so the clock ends the
        // level while it is on the road.
        s.timeRemaining = 0.3f;
        Drive(run, s.object4Follower);
        // The late arrival is still counted and brings the total to the winning 4, yet the loss
        // already decided has to stand.
        Assert.Equal(4, GameRun.Field<int>(s, "carsStartedMoving"));
        run.Seconds(1.5f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    [Fact]
    public void A_car_whose_path_has_no_waypoints_is_named_in_a_warning_and_stays_put()
    {
        // The path is emptied before the script starts, because the warning is expected from its
        // setup and not from the tap.
        using var run = Play<MoveCakeTrajectory>(s => s.waypoints2 = new GameObject[0]);
        var s = run.Script<MoveCakeTrajectory>();
        Assert.Contains(run.Logs("warning"), m => m.Contains("GreenCar") && m.Contains("'GreenTruck'") && m.Contains("no waypoints"));
        var green = s.object2Follower;
        var at = green.transform.position;
        run.Tap(Camera.main.WorldToScreenPoint(at));
        run.Seconds(2f);
        Assert.Equal(at, green.transform.position);
        // A path without points must not count as completed at once, or a tap on this truck would
        // bring the level closer to a win.
        Assert.Equal(0, GameRun.Field<int>(s, "carsStartedMoving"));
        Assert.Empty(run.Panels());
    }
}
