/*
 * Plays three levels in which something turns and checks which taps win, which lose and what stops
 * moving afterwards. Three of the classes have a Start helper that loads a level by its place in
 * the play order, hands back its script and runs one frame, so the motion is under way before the
 * test acts. Tests then set script fields, tap or let time pass, and read the outcome from the
 * panels, the trace and the transforms. The last class checks on the same three levels that a
 * press taken by the UI is not counted as a tap.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class RotateClockwiseTests
{
    /// <summary>
    /// The limits have to be set before the frame run here, because that frame starts the swing
    /// between them. Left null, held keeps the level's own limits.
    /// </summary>
    static GameRun Start(out RotateClockwise s, float? held = null)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("RotateClockwise"));
        s = run.Script<RotateClockwise>();
        if (held is float a) s.minAngle = s.maxAngle = a; // the hand stands still there
        run.Frame(); // the level's first frame: the swing starts
        return run;
    }

    /// <summary>
    /// Negative angles lie clockwise of zero, so -30 is 330 and -15 is 345, the two ends of the
    /// winning arc, and both win. -31 is 329 and falls just short; -10 is 350 and is past the end.
    /// </summary>
    [Theory]
    [InlineData(-30f, "win")]
    [InlineData(-15f, "win")]
    [InlineData(-20f, "win")]
    [InlineData(-31f, "lose")]
    [InlineData(-10f, "lose")]
    [InlineData(20f, "lose")]
    public void The_tap_reads_the_hand_and_wins_from_330_to_345(float held, string panel)
    {
        using var run = Start(out var s, held);
        run.Frame(2);
        // Tap runs two frames, press and release. The press is taken one Dt from now, so its time
        // is worked out before Tap moves the clock past it.
        var tapAt = run.engine.timeNow + GameRun.Dt;
        run.Tap();
        bool win = panel == "win";
        Assert.Equal(win, s.newSprite.activeInHierarchy);
        Assert.Equal(!win, s.Board.transform.GetChild(0).gameObject.activeSelf); // the old picture
        Assert.Equal(!win, s.LineHint.activeSelf);
        run.Seconds(1.4f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(win ? 1 : 0, run.Count("capture"));
        if (win)
        {
            // The photo is of the lit board, 0.3 s after the tap and a second before the panel.
            var shot = run.Events("capture").Single().GetProperty("time").GetDouble();
            var shown = run.Events("panel_shown").Single().GetProperty("time").GetDouble();
            Assert.InRange(shot - tapAt, 0.3, 0.34);
            Assert.InRange(shown - shot, 0.95, 1.01);
        }
        Assert.Contains(run.Logs("info"), m => m.Contains(Angles.Normalize(held).ToString()));
    }

    [Fact]
    public void The_hand_jumps_to_its_counter_clockwise_end_and_swings_evenly_a_sweep_a_second()
    {
        using var run = Start(out var s);
        // Measured from 0, the angle comes out signed, so a hand crossing zero gives neighbouring
        // numbers and not a jump of nearly 360 that would break the step check below.
        float Angle() => Angles.DeltaAngle(0, s.ClockWise.transform.rotation);
        Assert.Equal(s.maxAngle, Angle(), 3);
        var seen = new List<float> { Angle() };
        for (int i = 0; i < 260; i++) { run.Frame(); seen.Add(Angle()); }
        // A sweep lasts a second, so one frame covers Dt of the whole range. Smaller steps are
        // allowed because the hand may turn round within a frame; the extra 1e-3 absorbs float
        // rounding.
        float step = (s.maxAngle - s.minAngle) * GameRun.Dt;
        for (int i = 1; i < seen.Count; i++) Assert.InRange(MathF.Abs(seen[i] - seen[i - 1]), 0f, step + 1e-3f);
        // Down to the clockwise end after a second, back up after two.
        int low = seen.IndexOf(seen.Min()), high = seen.FindLastIndex(a => a == seen.Max());
        Assert.Equal(s.minAngle, seen[low], 3);
        Assert.InRange(low, 119, 122);
        // The swing begins at its highest angle, so the first match would be the opening sample.
        // The last match marks the return, two sweeps on.
        Assert.Equal(s.maxAngle, seen[high], 3);
        Assert.InRange(high, 239, 244);
    }

    [Fact]
    public void After_the_verdict_the_hand_stays_and_taps_and_clock_change_nothing()
    {
        using var run = Start(out var s);
        run.Seconds(0.6f);
        run.Tap();
        var angle = s.ClockWise.transform.rotation;
        var shown = s.timerText.text;
        run.Tap();
        run.Seconds(2f);
        run.Tap();
        Assert.Single(run.Panels());
        Assert.Equal(angle, s.ClockWise.transform.rotation);
        Assert.Equal(shown, s.timerText.text);
    }

    [Fact]
    public void When_time_runs_out_the_level_is_lost_and_the_hand_swings_on()
    {
        using var run = Start(out var s);
        // Half a second on the clock against 0.6 s of frames puts the tap below after the loss,
        // where it must neither add a panel nor stop the hand.
        s.timeRemaining = 0.5f;
        run.Seconds(0.6f);
        Assert.Equal("00:00", s.timerText.text);
        run.Tap();
        var angle = s.ClockWise.transform.rotation;
        run.Seconds(1.3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.NotEqual(angle, s.ClockWise.transform.rotation);
        Assert.True(s.LineHint.activeSelf);
        Assert.Equal(0, run.Count("capture"));
    }
}

public class RotateObjectTests
{
    static GameRun Start(out RotateObject s)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("RotateObject"));
        s = run.Script<RotateObject>();
        run.Frame();
        return run;
    }

    /// <summary>
    /// Builds a new array at each call, so a stored result is a snapshot that later frames can't
    /// change, and two snapshots compare stick by stick.
    /// </summary>
    static float[] Angles3(RotateObject s) =>
        new[] { s.rotateObject.transform.rotation, s.rotateObject1.transform.rotation, s.rotateObject2.transform.rotation };

    /// <summary>Three taps, each <paramref name="gap"/> seconds after the one before.</summary>
    static void Taps(GameRun run, float gap)
    {
        for (int i = 0; i < 3; i++)
        {
            // The tap before has already used two frames, so they come off the wait to keep the
            // presses exactly gap seconds apart.
            if (i > 0) run.Seconds(gap - 2 * GameRun.Dt);
            run.Tap();
        }
    }

    /// <summary>
    /// Sticks turn 45° a second, so a 2 s gap puts the earlier stick at 90°. 1.7 s gives 76.5° and
    /// 2.3 s gives 103.5°, both near enough; 6 s gives 270°, which is crosswise again. 1.55 s gives
    /// 69.75° and 2.45 s gives 110.25°, and both lose.
    /// </summary>
    [Theory]
    [InlineData(2.0f, "win")]
    [InlineData(1.7f, "win")]
    [InlineData(2.3f, "win")]
    [InlineData(6.0f, "win")]
    [InlineData(1.55f, "lose")]
    [InlineData(2.45f, "lose")]
    [InlineData(0.2f, "lose")]
    public void Each_stick_must_start_crosswise_to_the_one_before(float gap, string panel)
    {
        using var run = Start(out var s);
        Taps(run, gap);
        // Long enough for the 5 s wait that follows the third tap and for the panel after it.
        run.Seconds(6.2f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        // Either way the sticks have stopped.
        var at = Angles3(s);
        run.Seconds(1f);
        Assert.Equal(at, Angles3(s));
    }

    [Fact]
    public void Taps_start_the_sticks_in_order_and_a_fourth_costs_a_frame_of_the_clock()
    {
        using var run = Start(out var s);
        run.Tap();
        run.Seconds(1f);
        var a = Angles3(s);
        Assert.InRange(a[0], 45f, 46.5f); // 45° a second, counter-clockwise
        Assert.Equal(0f, a[1]);
        Assert.Equal(0f, a[2]);
        run.Tap();
        run.Tap();
        Assert.Equal(3, s.tapCount);
        var left = s.timeRemaining;
        run.Tap(); // its press frame skips the countdown, the release frame runs it
        Assert.Equal(3, s.tapCount);
        Assert.Equal(left - GameRun.Dt, s.timeRemaining, 5);
    }

    [Fact]
    public void Touching_anything_with_a_collider_loses_and_stops_the_sticks()
    {
        using var run = Start(out var s);
        var post = new GameObject("Post");
        post.transform.SetParent(s.transform, false);
        // The world position is set after parenting, since SetParent with false keeps the local
        // position and may move the post in the world.
        post.transform.position = new Vector3(0.3f, 2.6f, 0); // in the top stick's sweep
        post.AddComponent<BoxCollider2D>().size = new Vector2(0.2f, 0.2f);
        run.Tap();
        run.Seconds(1.5f);
        Assert.True(s.rotateObject.GetComponent<StickController>().hasCollided);
        var at = Angles3(s);
        Assert.InRange(at[0], 30f, 70f);
        run.Seconds(0.5f);
        Assert.Equal(at, Angles3(s));
        Assert.Equal(new[] { "lose" }, run.Panels());
        run.Tap();
        Assert.Equal(1, s.tapCount);
    }

    [Fact]
    public void When_time_runs_out_in_the_wait_the_level_is_lost_and_the_sticks_turn_on()
    {
        using var run = Start(out var s);
        // The taps come at 0, 2 and 4 s, a spacing that wins when the clock allows, so the loss
        // here is down to the clock.
        s.timeRemaining = 6f;
        Taps(run, 2f);
        run.Seconds(3f); // the clock ends 2 s into the 5 s wait
        Assert.Equal(new[] { "lose" }, run.Panels());
        var at = Angles3(s);
        run.Seconds(1f);
        Assert.All(Angles3(s).Zip(at), p => Assert.NotEqual(p.Second, p.First));
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }
}

public class MoveCarAroundCircleTests
{
    static GameRun Start(out MoveCarAroundCircle s)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("MoveCarAroundCircle"));
        s = run.Script<MoveCarAroundCircle>();
        run.Frame(); // the level's first frame: the car sets off
        return run;
    }

    /// <summary>
    /// The limit counts on both sides of the start and includes its ends: 8 and -8 win, half a
    /// degree more loses.
    /// </summary>
    [Theory]
    [InlineData(0f, "win")]
    [InlineData(8f, "win")]
    [InlineData(-8f, "win")]
    [InlineData(8.5f, "lose")]
    [InlineData(-8.5f, "lose")]
    [InlineData(180f, "lose")]
    public void The_tap_wins_within_8_degrees_of_the_start(float parked, string panel)
    {
        using var run = Start(out var s);
        // A running routine would go on turning the car and overwrite the angle set next. The
        // field is looked up by its name in a string, so renaming it breaks this test at run time
        // and not at compile time.
        GameRun.Field<Routine>(s, "moveCarRoutine").Stop(); // park the car by hand
        s.car.transform.rotation = parked;
        var place = s.car.transform.position;
        var shown = s.timerText.text;
        run.Tap();
        run.Seconds(1.4f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        Assert.Equal(place, s.car.transform.position);
        Assert.Equal(shown, s.timerText.text);
    }

    [Fact]
    public void The_tap_stops_the_car_where_it_stands()
    {
        using var run = Start(out var s);
        // This drive takes the car well beyond 8° from the start, which is why the tap is expected
        // to lose.
        run.Seconds(1.1f);
        var place = s.car.transform.position;
        var angle = s.car.transform.rotation;
        run.Tap();
        run.Seconds(2f);
        Assert.Equal(place, s.car.transform.position);
        Assert.Equal(angle, s.car.transform.rotation);
        Assert.Null(GameRun.Field<Routine>(s, "moveCarRoutine"));
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void The_car_drives_clockwise_round_the_centre_facing_along_the_circle()
    {
        using var run = Start(out var s);
        float last = 0;
        for (int i = 0; i < 40; i++)
        {
            // Moving the centre halfway through shows that the car is placed from where the centre
            // is now, not from a position kept since the start.
            if (i == 20) s.centerObject.transform.position += new Vector3(0.5f, -0.4f, 0);
            run.Frame(9);
            var c = s.centerObject.transform.position;
            var p = s.car.transform.position;
            // The scene's radius is below zero: the car goes round on the far side of the centre.
            Assert.Equal(MathF.Abs(s.radius), Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y)), 4);
            // Its angle is where it stands on the circle, and it falls: clockwise.
            float placeAngle = MathF.Atan2(p.Y - c.Y, p.X - c.X) * Angles.Rad2Deg;
            Assert.Equal(0f, Angles.DeltaAngle(placeAngle, s.car.transform.rotation), 2);
            // rotationSpeed is in radians a second, so nine frames' worth is turned into degrees;
            // the minus sign is the clockwise direction. The first round has no earlier angle to
            // compare with.
            if (i > 0) Assert.Equal(-s.rotationSpeed * 9 * GameRun.Dt * Angles.Rad2Deg, Angles.DeltaAngle(last, s.car.transform.rotation), 2);
            last = s.car.transform.rotation;
        }
    }

    [Fact]
    public void Without_a_tap_the_clock_runs_out_the_level_is_lost_and_the_car_stops()
    {
        using var run = Start(out var s);
        s.timeRemaining = 0.5f;
        run.Seconds(0.6f);
        var place = s.car.transform.position;
        run.Seconds(1.3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(place, s.car.transform.position);
        run.Tap();
        Assert.Equal(new[] { "lose" }, run.Panels());
        // The late tap must leave no mark on the script, besides showing no second panel.
        Assert.False(GameRun.Field<bool>(s, "hasTapped"));
    }
}

public class RotationLevelGuardTests
{
    [Theory]
    [InlineData("RotateClockwise", "hasRotated")]
    [InlineData("RotateObject", "tapCount")]
    [InlineData("MoveCarAroundCircle", "hasTapped")]
    public void A_press_that_belongs_to_the_UI_is_ignored_and_not_counted(string script, string field)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(script));
        var s = (Component)run.app.PathRoot();
        var before = GameRun.Field<object>(s, field);
        // The selected object checked below proves that the button took this press. Without that,
        // an unchanged field could just mean that the press had missed everything.
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        run.engine.input.QueueRelease(new Vector2(270, 20));
        run.Frame(2);
        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        Assert.Equal(before, GameRun.Field<object>(s, field));
        // An ordinary tap must change the same field, which shows that the level still listens and
        // that the field is the right one to watch.
        run.Tap();
        Assert.NotEqual(before, GameRun.Field<object>(s, field));
    }
}
