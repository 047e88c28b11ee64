/*
 * Plays the level whose script is TapToMoveObject and checks how taps, crashes and the clock end
 * it. Crossing starts a run with the level loaded, and each test then feeds taps and frames
 * through GameRun and reads the script's state, the panels shown and, in some, the count of
 * captures. Time passes only as frames are run, so the waits are picked against a crossing of 0.4
 * s. A run must be disposed by the test that got it.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class TapToMoveObjectTests
{
    /// <summary>
    /// Loads the level and hands out its script after one frame has run. A given moveSpeed is
    /// written before that frame, so the car takes no step at the level's own speed; null leaves
    /// that speed as it is.
    /// </summary>
    static GameRun Crossing(out TapToMoveObject script, float? moveSpeed = null)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf("TapToMoveObject"));
        script = run.Script<TapToMoveObject>();
        if (moveSpeed is float v) script.moveSpeed = v;
        run.Frame();
        return run;
    }

    static float X(TapToMoveObject s) => s.TapCar.transform.position.X;
    /// <summary>
    /// The field is looked up by its name in a string, so renaming isGameOver breaks these tests
    /// when they run, not when they compile.
    /// </summary>
    static bool Latched(TapToMoveObject s) => GameRun.Field<bool>(s, "isGameOver");

    /// <summary>A still obstacle in the middle of the crossing.</summary>
    static GameObject Obstacle(TapToMoveObject s, string tag)
    {
        var o = new GameObject("Obstacle") { tag = tag };
        // Keeps the tap car's own height and depth and changes only X, so a crossing has to pass
        // through the box.
        o.transform.position = s.TapCar.transform.position with { X = 0 };
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.3f, 0.3f);
        return o;
    }

    [Fact]
    public void Odd_taps_cross_out_and_even_taps_back_each_on_its_own_crossing()
    {
        using var run = Crossing(out var s, moveSpeed: 0);
        var car = s.Car.transform.position;
        Assert.Equal(s.startPosX, X(s));
        Assert.Equal("Tap Require: 0/10", s.tapCountText.text);
        run.Tap();
        // The first step is taken in the frame of the tap.
        Assert.Equal(s.startPosX + (s.endPosX - s.startPosX) * 2 * GameRun.Dt / 0.4f, X(s), 4);
        // The expected first step above is two frames' share of a 0.4 s crossing, so a further 0.4
        // s is sure to finish it.
        run.Seconds(0.4f);
        Assert.Equal(s.endPosX, X(s));
        run.Tap();
        run.Seconds(0.1f);
        // Tap 3 comes while tap 2's crossing is under way: it starts again from the start side,
        // both write every frame, and the later one, ending last, has the last word.
        run.Tap();
        Assert.True(X(s) < s.startPosX + 0.5f);
        // Tap 3's crossing is now past its half, so X is above 0. Tap 2's, over 0.3 s into its 0.4
        // s, would have put the car on the start side: the sign tells which of the two wrote last.
        run.Seconds(0.2f);
        Assert.True(X(s) > 0);
        run.Seconds(0.3f);
        Assert.Equal(s.endPosX, X(s));
        Assert.Equal("Tap Require: 3/10", s.tapCountText.text);
        // With no speed the car has stood still all along.
        Assert.Equal(car, s.Car.transform.position);
        Assert.Empty(run.Panels());
    }

    [Fact]
    public void The_last_tap_wins_at_once_stops_the_car_and_still_finishes_its_crossing()
    {
        // Slow enough to stay clear of the crossing, still driving at the win.
        using var run = Crossing(out var s, moveSpeed: 0.5f);
        // Lowers the taps needed from 10 to 3, so the third tap is the winning one.
        s.countTap = 3;
        run.Tap(); run.Seconds(0.5f);
        run.Tap(); run.Seconds(0.5f);
        // The winning press is queued by hand and followed by a single frame, so the checks below
        // see the state right at the win, with the capture still in progress.
        run.engine.input.QueuePress(new Vector2(270, 700));
        run.Frame();
        Assert.True(Latched(s));
        Assert.True(ScreenshotHandler.Instance.processing);
        Assert.Equal("Tap Require: 3/3", s.tapCountText.text);
        var car = s.Car.transform.position;
        // Longer than the 0.4 s crossing: the tap car must arrive although the game is over, while
        // the other car keeps the place it had at the win.
        run.Seconds(0.5f);
        Assert.Equal(s.endPosX, X(s));
        Assert.Equal(car, s.Car.transform.position);
        // A fourth tap after the win must not be counted, nor bring a second panel or capture.
        run.Tap();
        run.Seconds(0.6f);
        Assert.Equal(3, s.tapCount);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
    }

    [Theory]
    [InlineData("Ball", true)]
    [InlineData("Untagged", false)]
    [InlineData("Wood", false)]
    public void Only_a_ball_in_the_way_crashes_the_tap_car(string tag, bool crashes)
    {
        using var run = Crossing(out var s);
        Obstacle(s, tag);
        run.Tap();
        // Half of the 0.4 s crossing is enough to bring the tap car to the obstacle at X = 0.
        run.Seconds(0.2f);
        Assert.Equal(crashes, s.TapCarScript.hasCollided);
        Assert.Equal(crashes, GameRun.Field<bool>(s, "hasCheckedCollision"));
        var car = s.Car.transform.position;
        run.Seconds(0.5f);
        // Works both ways: after a crash the looping car must stand still, and without one it must
        // have moved on.
        Assert.Equal(crashes, car == s.Car.transform.position);
        // The crossing under way is finished all the same.
        Assert.Equal(s.endPosX, X(s));
        run.Seconds(0.6f);
        Assert.Equal(crashes ? new[] { "lose" } : Array.Empty<string>(), run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    [Fact]
    public void The_looping_car_crashes_into_the_tap_car()
    {
        using var run = Crossing(out var s);
        // The car coming up the left lane, just short of the crossing.
        while (s.Car.transform.position.Y is < -1.4f or > -1.1f || s.Car.transform.position.X is > 0 or < -1.05f) run.Frame();
        // The loop above ends when the car is between -1.4 and -1.1 in height and between -1.05
        // and 0 across, so the tap car meets it on the way over. These bounds depend on the
        // level's waypoints and speed.
        run.Tap();
        run.Seconds(1.2f);
        Assert.True(s.TapCarScript.hasCollided);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void Touching_the_object_that_carries_the_script_loses_without_the_flag()
    {
        using var run = Crossing(out var s);
        var own = s.gameObject.AddComponent<BoxCollider2D>();
        own.size = new Vector2(0.3f, 0.3f);
        // The offset counts from the script's object, so with that object at the origin the box
        // lies at the tap car's height, in the middle of the crossing.
        own.offset = new Vector2(0, s.TapCar.transform.position.Y);
        run.Tap();
        run.Seconds(0.2f);
        // This way of losing sets the game-over flag directly; the two collision flags belong to a
        // crash of the tap car with a ball and stay false.
        Assert.True(Latched(s));
        Assert.False(s.TapCarScript.hasCollided);
        Assert.False(GameRun.Field<bool>(s, "hasCheckedCollision"));
        var car = s.Car.transform.position;
        run.Seconds(1f);
        Assert.Equal(car, s.Car.transform.position);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Theory]
    [InlineData("win")]
    [InlineData("timeout")]
    public void Once_over_a_touch_of_the_script_object_changes_nothing(string ending)
    {
        using var run = Crossing(out var s);
        var own = s.gameObject.AddComponent<BoxCollider2D>();
        own.size = new Vector2(0.3f, 0.3f);
        own.offset = new Vector2(0, s.TapCar.transform.position.Y);
        // Kept off until the game is over, or the touch itself could cause the loss and the test
        // would show nothing.
        own.enabled = false;
        // One tap wins with countTap at 1, and its crossing has only begun when the box is
        // switched on. The other ending runs 0.2 s against a clock of 0.1 s.
        if (ending == "win") { s.countTap = 1; run.Tap(); }
        else { s.timeRemaining = 0.1f; run.Seconds(0.2f); }
        Assert.True(Latched(s));
        own.enabled = true;
        var car = s.Car.transform.position;
        // After a win the last crossing runs through it; after the timeout it is put in the way.
        if (ending == "timeout") s.TapCar.transform.position = s.TapCar.transform.position with { X = 0 };
        run.Seconds(1.5f);
        Assert.Equal(new[] { ending == "win" ? "win" : "lose" }, run.Panels());
        // The countdown does not stop the car; the win does.
        Assert.Equal(ending == "win", car == s.Car.transform.position);
    }

    [Fact]
    public void A_tap_short_when_the_clock_runs_out_loses_once()
    {
        using var run = Crossing(out var s, moveSpeed: 0);
        // Gives 4.6 s: nine rounds of a tap and 0.48 s fit in, and the half second after them runs
        // the clock out. The car stands still, so no crash can end the game sooner.
        s.timeRemaining = 9 * 0.5f + 0.1f;
        for (int i = 0; i < 9; i++) { run.Tap(); run.Seconds(0.48f); }
        run.Seconds(0.5f);
        Assert.Equal("00:00", s.timerText.text);
        // This would be the tenth and winning tap, but it comes after the loss and must not count.
        run.Tap();
        run.Seconds(1.2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(9, s.tapCount);
        Assert.Equal("Tap Require: 9/10", s.tapCountText.text);
    }

    [Fact]
    public void The_car_heads_for_the_first_waypoint_from_where_it_stands_and_loops_without_turning()
    {
        using var run = Crossing(out var s, moveSpeed: 2);
        var path = new[] { new Vector3(1, 1, 0), new Vector3(2, 1, 0), new Vector3(2, 2, 0) };
        s.waypoints = path.Select(p => { var w = new GameObject("W"); w.transform.position = p; return w; }).ToArray();
        // Straight below the first waypoint, so X has to stay 1 on the first step. The depth of
        // 0.5 is there to show that moving puts the car at depth 0.
        s.Car.transform.position = new Vector3(1, 0, 0.5f);
        var seen = new List<int>();
        // The last change of index is due at about 3.21 s (0.5 s, a lap of 1.71 s, then two sides
        // of 0.5 s), so 3.3 s takes it in and ends before the next.
        for (int i = 0; i < 3.3f / GameRun.Dt; i++)
        {
            run.Frame();
            if (seen.Count == 0) Assert.Equal(1f, s.Car.transform.position.X);
            int at = GameRun.Field<int>(s, "waypointIndex");
            // Notes the index only when it changes, which turns hundreds of frames into the short
            // list compared at the end.
            if (seen.Count == 0 || seen[^1] != at) seen.Add(at);
            Assert.Equal(0f, s.Car.transform.position.Z);
            Assert.Equal(0f, s.Car.transform.rotation);
        }
        // Half a second up to the first, then 1.7 s a lap (1 + 1 + 1.41 at 2 a second).
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0 }, seen);
    }

    [Fact]
    public void A_press_on_a_button_moves_nothing()
    {
        using var run = Crossing(out var s);
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        // The release is queued at a point of its own, not at the button's centre; the level must
        // ignore the press because of where it began.
        run.engine.input.QueueRelease(new Vector2(270, 20));
        run.Frame(30);
        Assert.Equal(0, s.tapCount);
        Assert.Equal("Tap Require: 0/10", s.tapCountText.text);
        Assert.Equal(s.startPosX, X(s));
    }
}
