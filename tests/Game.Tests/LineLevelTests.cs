/*
 * Checks the hold-to-draw levels by pressing, running a counted number of frames, releasing, and
 * then reading the level's fields, its line points, the panels shown and the captures taken. Play
 * opens a level and Hold turns a frame count into a line length of that many times GameRun.Dt. The
 * first group runs the same rules over three levels; the later groups take the wheel, the
 * lighthouse and the glass one by one. Where a threshold is finer than one frame of growth, a test
 * starts the level's measuring routine directly with an exact length. Verdicts come before their
 * panels, so tests step time between the two.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>The hold-to-draw levels. Lengths are in world units; the line grows one unit a second.</summary>
public class LineLevelTests
{
    /// <summary>
    /// Opens the level and runs a single frame, so that the script is live before a test reads or
    /// changes its fields. The caller disposes the run.
    /// </summary>
    static GameRun Play(string script)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf(script));
        run.Frame();
        return run;
    }

    static readonly Vector2 Field = new(270, 600);

    /// <summary>Holds for this many frames, counting the press frame and the release frame.</summary>
    static void Hold(GameRun run, int frames)
    {
        // The line grows in the press frame and once more in the frame that takes the release, so
        // the length is frames times Dt. With 120 frames a second, Hold(run, 120) draws one unit.
        run.engine.input.QueuePress(Field);
        run.Frame(frames - 1);
        run.engine.input.QueueRelease(Field);
        run.Frame();
    }

    /// <summary>
    /// Looks fields up by name at run time, so renaming one in a level breaks these tests without a
    /// compile error.
    /// </summary>
    static T Get<T>(Component s, string field) => GameRun.Field<T>(s, field);
    /// <summary>
    /// Single makes this fail if no panel was shown or more than one. The time is on the same clock
    /// as engine.timeNow, which the delay checks rely on.
    /// </summary>
    static double PanelTime(GameRun run) => run.Events("panel_shown").Single().GetProperty("time").GetDouble();

    // What the three judged levels share -----------------------------------------------------------

    [Theory]
    [InlineData("DrawLine")]
    [InlineData("DrawTallLine")]
    [InlineData("DrawWaterLine")]
    public void The_quickest_click_draws_a_line_two_frames_long_and_loses(string name)
    {
        using var run = Play(name);
        var s = run.Script<Component>();
        // Press and release arrive together; the line grows in the press frame and again before the release is taken.
        run.engine.input.QueuePress(Field);
        run.engine.input.QueueRelease(Field);
        run.Frame(2);
        Assert.True(Get<bool>(s, "hasInteracted"));
        Assert.Equal(2 * GameRun.Dt, Get<float>(s, "lineLength"), 5);
        run.Seconds(3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        // A capture goes with a win, so a lost level must leave none.
        Assert.Equal(0, run.Count("capture"));
    }

    [Theory]
    [InlineData("DrawLine")]
    [InlineData("DrawTallLine")]
    [InlineData("DrawWaterLine")]
    public void A_release_while_a_button_is_selected_is_ignored_and_the_line_grows_on(string name)
    {
        using var run = Play(name);
        var s = run.Script<Component>();
        var line = GameRun.Field<LineRenderer>(s, "lineRenderer");
        run.engine.input.QueuePress(Field);
        run.Frame(30);
        // Selecting a button makes the coming release count as meant for the interface and not for
        // the line.
        EventSystem.current.SetSelectedGameObject(run.engine.FindAnyObject("ListButton"));
        run.engine.input.QueueRelease(Field);
        run.Frame(30);
        Assert.False(Get<bool>(s, "hasInteracted"));
        // Measured between the drawn end points, since the release was not taken. Sixty frames
        // shows that growth went on through the 30 after the ignored release.
        Assert.Equal(60 * GameRun.Dt, Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), 4);
        // Grown on to the end of the countdown, it is still a lose.
        s.GetType().GetField("timeRemaining").SetValue(s, 0.1f);
        run.Seconds(1.5f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Theory]
    [InlineData("DrawLine")]
    [InlineData("DrawTallLine")]
    [InlineData("DrawWaterLine")]
    public void A_release_whose_press_came_while_in_the_background_measures_nothing(string name)
    {
        using var run = Play(name);
        var s = run.Script<Component>();
        // The press arrives while focus is lost and must start no hold, so the later release has
        // nothing to end.
        run.engine.input.SetFocus(false);
        run.engine.input.QueuePress(Field);
        run.Frame(2);
        run.engine.input.SetFocus(true);
        run.Frame();
        run.engine.input.QueueRelease(Field);
        run.Frame(2);
        Assert.False(Get<bool>(s, "hasInteracted"));
        Assert.Empty(run.Logs("error"));
        // The next hold is the one that counts.
        Hold(run, 60);
        // Exactly 60 frames' worth, 0.5 units: nothing was carried over from the stray release.
        Assert.Equal(60 * GameRun.Dt, Get<float>(s, "lineLength"), 4);
    }

    [Theory]
    [InlineData("DrawLine", 0.0)]
    [InlineData("DrawTallLine", 1.0)]
    [InlineData("DrawWaterLine", 1.0)]
    public void Holding_past_the_countdown_loses_once_after_the_level_delay(string name, double delay)
    {
        using var run = Play(name);
        var s = run.Script<Component>();
        // Set by reflection because the three levels are handled here just as Component. GetField
        // without flags finds public fields only.
        s.GetType().GetField("timeRemaining").SetValue(s, 0.5f);
        run.engine.input.QueuePress(Field);
        // Steps frame by frame to catch the moment the game ends. The limit of 120 frames is one
        // second, twice the countdown set above.
        for (int i = 0; i < 120 && !Get<bool>(s, "isGameOver"); i++) run.Frame();
        var end = run.engine.timeNow;
        Assert.True(Get<bool>(s, "isHolding"));
        Assert.Equal("00:00", GameRun.Field<Text>(s, "timerText").text);
        // Let go after the end, so this release must neither be measured nor bring a second panel.
        run.engine.input.QueueRelease(Field);
        run.Seconds(3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        // The panel can only appear on a frame, hence the frame and a half of slack above the
        // delay; the small slack below is for rounding.
        Assert.InRange(PanelTime(run) - end, delay - 1e-4, delay + 1.5 * GameRun.Dt);
        Assert.False(Get<bool>(s, "hasInteracted"));
    }

    [Theory]
    [InlineData("DrawLine", 370)] // 3.08 of a rim of 3.14
    [InlineData("DrawTallLine", 348)] // 2.9 of 3
    [InlineData("DrawWaterLine", 300)] // 2.5
    public void A_countdown_running_out_while_the_line_is_measured_keeps_the_verdict(string name, int frames)
    {
        using var run = Play(name);
        var s = run.Script<Component>();
        // Leaves 0.1 seconds on the clock at the release, so it runs out while the measuring
        // routine is still at work. For 300 frames that is 2.5 + 0.1 = 2.6 seconds.
        s.GetType().GetField("timeRemaining").SetValue(s, frames * GameRun.Dt + 0.1f);
        Hold(run, frames);
        run.Seconds(5f);
        // Proves that the countdown really passed zero, without which the single win below would
        // show nothing.
        Assert.True(Get<float>(s, "timeRemaining") < 0);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
    }

    // The wheel ------------------------------------------------------------------------------------

    /// <summary>The wheel level with a rim of exactly π, its clock well clear of the end.</summary>
    static GameRun Wheel(out DrawLine s)
    {
        var run = Play("DrawLine");
        s = run.Script<DrawLine>();
        // The rim is 2 × π × 0.5 = π, so a share of the rim times π is the rope length to pass in.
        s.Circle.GetComponent<CircleCollider2D>().radius = 0.5f;
        s.timeRemaining = 100f;
        return run;
    }

    [Theory]
    [InlineData(0.95f, 95, "95.00%", "win")]
    [InlineData(1.0f, 100, "100.00%", "win")]
    [InlineData(0.94f, 94, "94.00%", "lose")]
    [InlineData(1.003f, 101, "100.30%", "lose")]
    [InlineData(1.5f, 150, "150.00%", "lose")]
    public void The_rope_wins_from_95_to_100_percent_of_the_rim(float share, int points, string shown, string panel)
    {
        using var run = Wheel(out var s);
        // Calls the routine directly because one frame of growth is about 0.27% of this rim, too
        // coarse to hit the limits. The text and point count are checked before any frame runs, so
        // they must be set when the routine starts.
        s.StartRoutine(s.WrapLineAroundCircle(share * MathF.PI));
        Assert.Equal(shown, s.percent.text);
        // A full rim takes 100 points and a part step rounds up, so 100.3% gives 101.
        Assert.Equal(points, s.lineRenderer1.positionCount);
        // Winding takes 0.025 seconds a point. Just after it ends the verdict is in but the panel
        // is not up yet.
        run.Seconds(points * 0.025f + 0.1f);
        Assert.Empty(run.Panels());
        // The capture may be under way or finished by now, depending on the row, so either counts
        // for a win and neither may hold for a loss.
        Assert.Equal(panel == "win", ScreenshotHandler.Instance.processing || run.Count("capture") == 1);
        run.Seconds(1f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        Assert.True(Get<bool>(s, "isGameOver"));
        // Every point on the rim, the last one having gone the share of a turn clockwise from the left.
        var c = s.Circle.transform.position;
        foreach (var p in s.lineRenderer1.positions) Assert.Equal(0.5f, Vector2.Distance(new(p.X, p.Y), new(c.X, c.Y)), 4);
        // The rope starts at the left, angle π, and clockwise lowers the angle. A share of 1.5
        // ends at π - 3π = -2π, the right-hand side.
        float end = MathF.PI - 2 * MathF.PI * share;
        var last = s.lineRenderer1.GetPosition(points - 1);
        Assert.Equal(c.X + 0.5f * MathF.Cos(end), last.X, 4);
        Assert.Equal(c.Y + 0.5f * MathF.Sin(end), last.Y, 4);
    }

    [Fact]
    public void The_rope_winds_over_the_top_with_the_rest_tangent_and_no_stray_points()
    {
        using var run = Wheel(out var s);
        var c = s.Circle.transform.position;
        var left = c - new Vector3(0.5f, 0, 0);
        Hold(run, 300);
        Assert.True(Vector3.Distance(left, s.lineRenderer.GetPosition(0)) < 1e-5f);
        // Measured 2.5 of π: 80 points, the first at the foot of the rope.
        Assert.Equal("79.58%", s.percent.text);
        // 2.5 / π is 79.58%, which rounds up to 80 points and so 79 steps between them.
        Assert.Equal(80, s.lineRenderer1.positionCount);
        run.Seconds(0.5f);
        var arc = s.lineRenderer1.positions;
        // Points still waiting are equal to the last one, so those that differ from it are wound
        // already, and the newest adds one.
        int placed = arc.Count(p => p != arc[^1]) + 1;
        // Half a second at 0.025 a point is about 20 points; the range leaves room for frame
        // timing.
        Assert.InRange(placed, 15, 30);
        // Above the centre and right of the start means the winding goes clockwise over the top,
        // not underneath.
        Assert.True(arc[1].Y > c.Y && arc[1].X > left.X);
        // Points not yet wound wait on the newest, so the arc draws no stroke beyond it.
        Assert.All(arc.Skip(placed - 1), p => Assert.Equal(arc[placed - 1], p));
        // The unwound rest runs on from the newest point along the tangent, as long as what is left.
        var head = s.lineRenderer.GetPosition(0);
        var tail = s.lineRenderer.GetPosition(1) - head;
        Assert.Equal(arc[placed - 1], head);
        // A zero dot product puts the loose rest at a right angle to the radius, which is what
        // makes it a tangent.
        Assert.Equal(0f, Vector3.Dot(tail, head - c), 4);
        // The rest trails the newest point by one step. With 21 points placed, 20 steps are wound
        // but 19 are taken off: 2.5 × (1 - 19/79), about 1.90.
        Assert.Equal(2.5f * (1 - (placed - 2) / 79f), tail.Length(), 3);
    }

    [Fact]
    public void A_rope_under_one_step_keeps_its_one_point_at_the_foot_and_loses()
    {
        using var run = Wheel(out var s);
        var left = s.Circle.transform.position - new Vector3(0.5f, 0, 0);
        // Three frames draw 0.025 units, 0.80% of the rim and less than the 1% one step covers.
        Hold(run, 3);
        Assert.Equal("0.80%", s.percent.text);
        Assert.Equal(1, s.lineRenderer1.positionCount);
        Assert.True(Vector3.Distance(left, s.lineRenderer1.GetPosition(0)) < 1e-5f);
        // The drawn stub stays standing where it was drawn.
        Assert.True(Vector3.Distance(left, s.lineRenderer.GetPosition(0)) < 1e-5f);
        Assert.True(Vector3.Distance(left + new Vector3(0, 3 * GameRun.Dt, 0), s.lineRenderer.GetPosition(1)) < 1e-5f);
        run.Seconds(1.2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Fact]
    public void The_twin_wheel_lays_its_rope_out_a_rim_long_and_a_second_press_rolls_it_again()
    {
        using var run = Wheel(out _);
        var twin = run.engine.FindAnyObject("TwinRope").GetComponent<DragToCheckLength>();
        var rope = twin.lineRenderer;
        var c0 = twin.Circle.transform.position;
        // Computed from the twin's own radius, because Wheel changes only the circle of the
        // level's script.
        float r = twin.Circle.GetComponent<CircleCollider2D>().radius, rim = 2 * MathF.PI * r;
        var bottom = c0 - new Vector3(0, r, 0);
        Assert.Equal(100, rope.positionCount);
        // First and last point meet at the bottom, so the rope starts as a closed loop around the
        // wheel.
        Assert.All(new[] { 0, 99 }, i => Assert.True(Vector3.Distance(bottom, rope.GetPosition(i)) < 1e-4f));
        // Point 25 of 99 steps lies at 90.9 degrees, not quite a quarter turn, hence the wide
        // tolerance.
        Assert.True(Vector3.Distance(c0 + new Vector3(r, 0, 0), rope.GetPosition(25)) < 0.02f);

        // Low on the screen, clear of the buttons of the panel the wheel level ends on.
        var low = new Vector2(60, 900);
        run.Tap(low);
        run.Seconds(1.2f);
        // Halfway, and rolling without slipping: a turn clockwise for each rim's length.
        float rolled = twin.Circle.transform.position.X - c0.X;
        Assert.InRange(rolled, 0.4f * rim, 0.6f * rim);
        // Clockwise counts down from 360, so half a rim rolled reads as 180 degrees.
        Assert.Equal(360f - 360f * rolled / rim, twin.Circle.transform.rotation, 2);
        // The rope's end stays at the point where the wheel touches the ground, directly under its
        // centre.
        Assert.Equal(bottom.X + rolled, rope.GetPosition(99).X, 3);
        run.Seconds(1.5f);
        Assert.Equal(c0.X + rim, twin.Circle.transform.position.X, 3);
        Assert.All(rope.positions, p => Assert.Equal(bottom.Y, p.Y, 5));
        Assert.Equal(bottom.X + rim, rope.GetPosition(99).X, 3);
        // The 100 points lie evenly along the flat rope, 99 gaps to one rim.
        Assert.Equal(bottom.X + rim / 99, rope.GetPosition(1).X, 3);

        // Two presses, the second halfway through the first roll: twice as far in all.
        run.Tap(low);
        run.Seconds(1f);
        run.Tap(low);
        run.Seconds(3f);
        // One rim from the first roll plus one for each of the two later presses. The press in
        // mid-roll adds its distance instead of restarting the roll or being dropped.
        Assert.Equal(c0.X + 3 * rim, twin.Circle.transform.position.X, 3);
        // The rope stays one rim long from its first foot, however far the wheel rolls on.
        Assert.Equal(bottom.X + rim, rope.GetPosition(99).X, 3);
    }

    // The lighthouse -------------------------------------------------------------------------------

    [Theory]
    [InlineData(3.0f, true, "100.00%", "win")]
    [InlineData(2.9f, true, "96.67%", "win")]
    [InlineData(3.001f, true, "100.03%", "lose")]
    [InlineData(3.3f, true, "110.00%", "lose")]
    [InlineData(2.7f, true, "90.00%", "lose")]
    [InlineData(3.0f, false, "100.00%", "win")]
    [InlineData(3.001f, false, "100.03%", "lose")]
    public void The_height_wins_up_to_the_target_and_the_marker_shows_it(float length, bool marker, string shown, string panel)
    {
        using var run = Play("DrawTallLine");
        var s = run.Script<DrawTallLine>();
        // Kept aside because the next line may clear the script's reference, and the object still
        // has to be checked for staying hidden.
        var markerObject = s.supLength;
        // Without a marker the level must still judge the height and show the percentage.
        if (!marker) s.supLength = null;
        float y0 = s.startPointObject.transform.position.Y;
        s.StartRoutine(s.DrawSupLength(length));
        run.Frame();
        Assert.Equal(marker, markerObject.activeSelf);
        if (marker) Assert.Equal(new Vector3(0, y0 + length, 0), markerObject.transform.position);
        // The marker shows at once but the percentage comes later, so the text is still empty
        // after one frame.
        Assert.Equal("", s.percent.text);
        run.Seconds(0.5f);
        // The percentage is the length over a target of 3: 2.9 gives 96.67%. Going over by 0.001
        // already loses, though 2.9 still wins.
        Assert.Equal(shown, s.percent.text);
        Assert.True(Get<bool>(s, "isGameOver"));
        // On a win the capture is running before the panel shows, so the panel is not in the
        // picture at this point.
        Assert.Equal(panel == "win", ScreenshotHandler.Instance.processing);
        Assert.Empty(run.Panels());
        run.Seconds(1.05f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
    }

    [Fact]
    public void The_height_is_read_from_the_line_and_written_to_the_log()
    {
        using var run = Play("DrawTallLine");
        var s = run.Script<DrawTallLine>();
        Hold(run, 240);
        var line = s.lineRenderer;
        Assert.Equal(s.startPointObject.transform.position, line.GetPosition(0));
        Assert.Equal(line.GetPosition(0).X, line.GetPosition(1).X);
        // 240 frames at 120 a second make 2 units; the tolerance covers the rounding of the frame
        // steps.
        Assert.Equal(2f, Get<float>(s, "lineLength"), 4);
        // Built from the stored field and not from the number 2, since the log carries the float
        // exactly as it was summed.
        Assert.Contains("Line length: " + Get<float>(s, "lineLength"), run.Logs("info"));
    }

    // The glass ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2.45f, "win")]
    [InlineData(2.6f, "win")]
    [InlineData(2.44f, "lose")]
    [InlineData(2.61f, "lose")]
    [InlineData(4f, "lose")]
    public void The_water_wins_from_2_45_to_2_6_and_always_rises_in_one_second(float length, string panel)
    {
        using var run = Play("DrawWaterLine");
        var s = run.Script<DrawWaterLine>();
        var foot = s.startPointObject1.transform.position;
        var start = run.engine.timeNow;
        s.StartRoutine(s.DrawLine(length));
        run.Seconds(0.5f);
        Assert.Equal(foot, s.lineRenderer1.GetPosition(0));
        // Halfway through the second the water stands at about half its height, whatever the
        // length: 4 units reach 2. One decimal allows for frame steps.
        Assert.Equal(foot.Y + length / 2, s.lineRenderer1.GetPosition(1).Y, 1);
        Assert.False(Get<bool>(s, "isGameOver"));
        run.Seconds(0.55f);
        // Compared without tolerance, so the last step must set the full height itself and not
        // stop wherever the frames happened to land.
        Assert.Equal(foot + new Vector3(0, length, 0), s.lineRenderer1.GetPosition(1));
        Assert.True(Get<bool>(s, "isGameOver"));
        run.Seconds(1.1f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        // One second of rising and one of delay before the panel, with up to three frames of slack
        // for the steps between.
        Assert.InRange(PanelTime(run) - start, 2.0, 2.0 + 3 * GameRun.Dt);
        // This level gives no percentage: its instruction stays in the text field to the end.
        Assert.Equal("Fill the glass to the green band", s.percent.text);
    }

    [Fact]
    public void The_line_runs_right_from_its_start_and_its_length_is_logged()
    {
        using var run = Play("DrawWaterLine");
        var s = run.Script<DrawWaterLine>();
        Hold(run, 120);
        var a = s.lineRenderer.GetPosition(0);
        Assert.Equal(s.startPointObject.transform.position, a);
        Assert.Equal(a.Y, s.lineRenderer.GetPosition(1).Y);
        // 120 frames give one unit, added to X alone, as the equal Y values above show.
        Assert.Equal(a.X + 1f, s.lineRenderer.GetPosition(1).X, 4);
        Assert.Contains("Line length: " + Get<float>(s, "lineLength"), run.Logs("info"));
    }
}
