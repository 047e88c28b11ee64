/*
 * Plays the cutting levels through GameRun and checks the verdict, the photos, the timing and
 * where things come to rest. A test starts a level by its script name, takes the live script from
 * the run and often overwrites its fields, so that the knife waits at a known spot or the clock is
 * short. It then taps and advances time. Results come from the script's own objects and from
 * recorded events such as capture and panel_shown, whose times show the order and the gaps.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

static class SliceRuns
{
    public static GameRun Play(string script) => new GameRun().Level(PlayOrder.IndexOf(script));

    /// <summary>
    /// Takes the first event of the type, so a level with two captures reports the earlier one.
    /// With none, First throws and the test fails.
    /// </summary>
    public static double Time(GameRun run, string type) => run.Events(type).First().GetProperty("time").GetDouble();

    /// <summary>
    /// One enabled renderer is enough; an object with no renderer counts as hidden.
    /// </summary>
    public static bool Visible(GameObject o) => o.GetComponents<Renderer>().Any(r => r.enabled);
}

public class SliceMeetTests
{
    /// <summary>The knife held at one height (the legs are too long to move it).</summary>
    static GameRun AtY(float y, out SliceMeet s)
    {
        var run = SliceRuns.Play("SliceMeet");
        s = run.Script<SliceMeet>();
        // With both ends equal, any point of the ride is at y. The frames run below let the knife
        // take that height before the caller taps.
        s.startPosY = s.endPosY = y;
        s.timeY = 1e6f;
        run.Frame(3);
        return run;
    }

    /// <summary>
    /// The winning band runs from 1.75 to 2.1 with both ends included; a strike 0.01 outside either
    /// end loses.
    /// </summary>
    [Theory]
    [InlineData(1.75f, "win")]
    [InlineData(2.1f, "win")]
    [InlineData(2.11f, "lose")]
    [InlineData(1.74f, "lose")]
    public void The_strike_is_judged_at_its_height(float y, string panel)
    {
        using var run = AtY(y, out var s);
        // Taken before the tap, because a lost strike must leave the meat exactly here.
        var meat = s.meatBottom.transform.position;
        run.Tap();
        run.Seconds(2.6f);
        bool won = panel == "win";
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(won ? 1 : 0, run.Count("capture"));
        Assert.False(s.hint.activeSelf);
        Assert.Equal(won, s.numberWeight.activeSelf);
        // Gravity is what releases the piece: a scale of 1 after a good strike lets it fall, while
        // 0 keeps it in place.
        Assert.Equal(won ? 1f : 0f, s.meatBottom.GetComponent<Rigidbody2D>().gravityScale);
        // A bad strike stays where it hit: no settling, no fall.
        Assert.Equal(new Vector3(s.jumpHeight, won ? 2f : y, 0), s.knight.transform.position);
        if (!won) Assert.Equal(meat, s.meatBottom.transform.position);
    }

    [Theory]
    // At rest on the pan, whose top is at -2.12: the salami's body is 1.8 tall; the ham's 1.9,
    // centred 0.2 below its object.
    [InlineData("SliceMeet", -1.25f, -1.18f)]
    [InlineData("SliceMeet-ham", -1.0f, -0.93f)]
    public void A_good_cut_drops_the_piece_onto_the_scale_then_shows_its_weight_and_takes_the_photo(string level, float restMin, float restMax)
    {
        using var run = SliceRuns.Play(level);
        var s = run.Script<SliceMeet>();
        // Play it as a player: wait for the knife to ride into the band.
        for (int i = 0; i < 1000 && !(s.knight.transform.position.Y is >= 1.85f and <= 1.95f); i++) run.Frame();
        run.Tap();
        run.Seconds(0.5f);
        // The height half a second after the tap is the reference for the fall. By 1.3 s the piece
        // must be more than 2 units lower and within its resting range, with the weight and the
        // photo still to come.
        var released = s.meatBottom.transform.position.Y;
        run.Seconds(0.8f);
        Assert.False(s.numberWeight.activeSelf);
        Assert.Equal(0, run.Count("capture"));
        Assert.InRange(s.meatBottom.transform.position.Y, restMin, restMax);
        Assert.True(released - s.meatBottom.transform.position.Y > 2f);
        run.Seconds(0.3f);
        // Now 1.6 s after the tap, so the weight has to appear between 1.3 s and 1.6 s, once the
        // piece has landed.
        Assert.True(s.numberWeight.activeSelf);
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        var capture = SliceRuns.Time(run, "capture");
        Assert.InRange(SliceRuns.Time(run, "panel_shown") - capture, 0.95, 1.02);
        // The knife stays on the seam; the travel does not resume.
        Assert.Equal(new Vector3(s.jumpHeight, 2f, 0), s.knight.transform.position);
    }
}

public class SliceObjectTests
{
    /// <summary>The knife held at one x: its first leg is too long to move it.</summary>
    static GameRun AtX(float x, out SliceObject s, string level = "SliceObject")
    {
        var run = SliceRuns.Play(level);
        s = run.Script<SliceObject>();
        var p = s.knight.transform.position;
        s.knight.transform.position = new Vector3(x, p.Y, p.Z);
        // No frame is run after this, so the caller can still change the shares before the level's
        // next update.
        s.timeX = 1e6f;
        return run;
    }

    /// <summary>
    /// The object spans -1.2 to 1.2, so the right-hand share is (1.2 - x) / 2.4. At x = -0.36 that
    /// is 1.56 / 2.4 = 65%, just within 5 points of the wanted 70%; at -0.33 it is 63.75% and
    /// loses. The last row cuts 30/70 the wrong way round and loses too.
    /// </summary>
    [Theory]
    // With the class defaults, a cut in the middle.
    [InlineData(0.5f, 0.5f, -1f, 0f, "Slice cut in ratio 50/ 50", "50.00%", "50.00%", "win")]
    // The scene's 30/70: the right-hand share is judged.
    [InlineData(0.3f, 0.7f, -0.45f, -0.48f, "Slice cut in ratio 30/ 70", "70.00%", "30.00%", "win")]
    [InlineData(0.3f, 0.7f, -0.45f, -0.36f, "Slice cut in ratio 30/ 70", "65.00%", "35.00%", "win")]
    [InlineData(0.3f, 0.7f, -0.45f, -0.33f, "Slice cut in ratio 30/ 70", "63.75%", "36.25%", "lose")]
    [InlineData(0.3f, 0.7f, -2f, 0.48f, "Slice cut in ratio 30/ 70", "30.00%", "70.00%", "lose")]
    public void The_cut_shows_both_shares_and_is_judged_against_the_second(float per, float per1, float targetY, float x, string task, string right, string left, string panel)
    {
        using var run = AtX(x, out var s);
        s.per = per;
        s.per1 = per1;
        s.targetY = targetY;
        // Read before the tap, because a cut leaves the board 1% larger and the check below is
        // relative to this size.
        var scale = s.board.transform.localScale.X;
        run.Frame(2);
        Assert.Equal(task, s.notifi.text);
        run.Tap();
        run.Seconds(1.6f);
        bool won = panel == "win";
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(won ? 1 : 0, run.Count("capture"));
        Assert.Equal(right, s.percent.text);
        Assert.Equal(left, s.percent1.text);
        Assert.Equal(scale * 1.01f, s.board.transform.localScale.X, 5);
        // A winning cut hides the knife; a lost one leaves it in view.
        Assert.Equal(!won, SliceRuns.Visible(s.knight));
        // One mark, on the object's middle line whatever the knife came down to.
        var mark = Assert.Single(s.board.transform.Children).position;
        Assert.Equal(x, mark.X, 4);
        Assert.Equal(0f, mark.Y, 5);
    }

    /// <summary>
    /// Here the right-hand share is (1.5 - x) / 3: x = -0.45 gives 1.95 / 3 = 65% and x = -0.15
    /// gives 55%. Both edges still win, while 66% loses.
    /// </summary>
    [Theory]
    // The loaf spans -1.5 to 1.5: its 60% on the right, ± 5, is x from -0.45 to -0.15.
    [InlineData(-0.3f, "60.00%", "40.00%", "win")]
    [InlineData(-0.15f, "55.00%", "45.00%", "win")]
    [InlineData(-0.45f, "65.00%", "35.00%", "win")]
    [InlineData(-0.48f, "66.00%", "34.00%", "lose")]
    [InlineData(0f, "50.00%", "50.00%", "lose")]
    public void The_loaf_is_cut_forty_on_the_left_sixty_on_the_right(float x, string right, string left, string panel)
    {
        using var run = AtX(x, out var s, "SliceObject-loaf");
        run.Frame(2);
        Assert.Equal("Slice cut in ratio 40/ 60", s.notifi.text);
        run.Tap();
        run.Seconds(1.6f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(right, s.percent.text);
        Assert.Equal(left, s.percent1.text);
    }

    /// <summary>
    /// A tap at 0.3 s leaves the first leg unfinished, so the knife completes it and rests at 1.2.
    /// A tap at 1.8 s lets that leg run out during the cut, so the one it completes is the way
    /// back, ending at -1.2.
    /// </summary>
    [Theory]
    // Early in the first leg, and late enough that the leg ends while the knife is down.
    [InlineData(0.3f, 1.2f)]
    [InlineData(1.8f, -1.2f)]
    public void After_a_lost_cut_the_knife_goes_back_to_its_line_finishes_the_leg_and_stays(float tapAt, float restX)
    {
        using var run = SliceRuns.Play("SliceObject");
        var s = run.Script<SliceObject>();
        var line = s.knight.transform.position.Y;
        run.Seconds(tapAt);
        run.Tap();
        run.Seconds(0.6f);
        Assert.Equal(line, s.knight.transform.position.Y, 5);
        run.Seconds(2.5f);
        var rest = s.knight.transform.position;
        Assert.Equal(restX, rest.X, 1);
        Assert.Equal(line, rest.Y, 5);
        run.Seconds(3f);
        // Compared exactly with the earlier position: three more seconds must not start another
        // leg.
        Assert.Equal(rest, s.knight.transform.position);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }
}

public class SliceAndCutFrameTests
{
    /// <summary>
    /// The clock is set to three frames, so it would run out while the cut is still playing. The
    /// knife is placed where a cut wins, at height 2 or at x = -0.48 for a 70% share, so a lose
    /// panel could only come from the clock.
    /// </summary>
    [Theory]
    [InlineData("SliceMeet")]
    [InlineData("SliceObject")]
    public void A_cut_in_the_last_instant_of_the_clock_still_decides(string script)
    {
        using var run = SliceRuns.Play(script);
        if (script == "SliceMeet")
        {
            var s = run.Script<SliceMeet>();
            s.startPosY = s.endPosY = 2f;
            s.timeRemaining = 3 * GameRun.Dt;
        }
        else
        {
            var s = run.Script<SliceObject>();
            var p = s.knight.transform.position;
            s.knight.transform.position = new Vector3(-0.48f, p.Y, p.Z);
            s.timeX = 1e6f;
            s.timeRemaining = 3 * GameRun.Dt;
        }
        run.Frame();
        run.Tap();
        run.Seconds(3f);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Theory]
    [InlineData("SliceMeet")]
    [InlineData("SliceObject")]
    [InlineData("CutWaterlemon")]
    public void A_press_that_belongs_to_a_button_does_not_cut(string script)
    {
        using var run = SliceRuns.Play(script);
        run.Frame();
        // Press the level-list button and slide off it: no click, but the press is the UI's.
        run.engine.input.QueuePress(run.UiCentre("ListButton"));
        run.engine.input.QueueRelease(new Vector2(270, 20));
        run.Frame();
        // A selected object shows that the press did land on the button; without this check, a
        // press that missed everything would pass the test as well.
        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        var level = run.app.PathRoot();
        Assert.False(GameRun.Field<bool>(level, "isJumping"));
        // Any cut would have ended in a panel, or left a slice, by now.
        run.Seconds(2f);
        Assert.Empty(run.Panels());
        // The melon level needs many cuts before its panel, so an empty panel list would not
        // reveal a single cut. A slice left under the board would.
        if (level is CutWaterlemon melon) Assert.Equal(0, melon.board.transform.childCount);
    }
}

public class CutWaterlemonTests
{
    /// <summary>
    /// The win sequence is timed from the first photo: the second follows at about 1 s and the
    /// panel at about 2 s.
    /// </summary>
    [Fact]
    public void Thirty_cuts_win_with_a_photo_at_once_and_another_a_second_later_then_the_panel()
    {
        using var run = SliceRuns.Play("CutWaterlemon");
        var s = run.Script<CutWaterlemon>();
        run.Frame();
        Assert.Equal("Slices Require: 0/30", s.tapCountText.text);
        // The four frames let a stroke finish before the next tap; a tap made during a stroke
        // would be dropped and the count would fall short of 30.
        for (int i = 0; i < 30; i++) { run.Tap(); run.Frame(4); }
        Assert.Equal(30, s.tapCount);
        Assert.Equal("Slices Require: 30/30", s.tapCountText.text);
        Assert.Equal(30, s.board.transform.childCount);
        run.Seconds(2.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        var captures = run.Events("capture").Select(e => e.GetProperty("time").GetDouble()).ToList();
        Assert.Equal(2, captures.Count);
        Assert.InRange(captures[1] - captures[0], 0.95, 1.02);
        Assert.InRange(SliceRuns.Time(run, "panel_shown") - captures[0], 1.95, 2.02);
    }

    [Fact]
    public void A_tap_during_a_stroke_is_ignored_and_the_count_moves_when_the_stroke_ends()
    {
        using var run = SliceRuns.Play("CutWaterlemon");
        var s = run.Script<CutWaterlemon>();
        // A longer stroke, so that the two extra taps fall inside it. They must be neither counted
        // nor saved for later: one slice and a count of 1 remain.
        s.jumpDuration = 0.1f;
        run.Tap();
        Assert.Equal("Slices Require: 0/30", s.tapCountText.text);
        run.Tap();
        run.Tap();
        run.Seconds(0.3f);
        Assert.Equal(1, s.tapCount);
        Assert.Equal("Slices Require: 1/30", s.tapCountText.text);
        Assert.Equal(1, s.board.transform.childCount);
        Assert.Equal(s.posY, s.knight.transform.position.Y);
    }

    /// <summary>
    /// A full turn takes about 30 s, or 12 degrees a second. From 40 the fruit is near 220 at
    /// half-way, yet it ends at 0 and not at 40, so the resting angle does not depend on the start.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void The_fruit_turns_once_with_its_slices_and_rests_at_zero(float start)
    {
        using var run = SliceRuns.Play("CutWaterlemon");
        var s = run.Script<CutWaterlemon>();
        s.board.transform.rotation = start;
        run.Seconds(0.5f);
        run.Tap();
        run.Frame(4);
        var slice = s.board.transform.GetChild(0);
        // The angle between slice and fruit just after the cut. It must be the same half a turn
        // later, which holds only if the slice is carried round by the board.
        var offset = Angles.DeltaAngle(s.board.transform.rotation, slice.rotation);
        run.Seconds(14.5f);
        // About half-way round, and the slice has turned with the fruit.
        Assert.InRange(Angles.DeltaAngle(start + 180f, s.board.transform.rotation), 0f, 1f);
        Assert.Equal(offset, Angles.DeltaAngle(s.board.transform.rotation, slice.rotation), 2);
        run.Seconds(15.2f);
        Assert.Equal(0f, Angles.DeltaAngle(0f, s.board.transform.rotation), 3);
        run.Seconds(2f);
        // Checked again two seconds later, to show that no second turn begins.
        Assert.Equal(0f, Angles.DeltaAngle(0f, s.board.transform.rotation), 3);
    }

    [Fact]
    public void A_lost_level_is_photographed_a_second_after_the_clock_and_shown_two_seconds_after()
    {
        using var run = SliceRuns.Play("CutWaterlemon");
        var s = run.Script<CutWaterlemon>();
        s.timeRemaining = 1f;
        run.Tap();
        while (!GameRun.Field<bool>(s, "isGameOver")) run.Frame();
        // Taken on the frame where the game-over flag is first seen, so the delays below are
        // measured from the end of the clock and not from the tap.
        var ended = run.engine.timeNow;
        Assert.Equal("00:00", s.timerText.text);
        run.Seconds(2.1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        var capture = SliceRuns.Time(run, "capture");
        Assert.InRange(capture - ended, 0.99, 1.03);
        Assert.InRange(SliceRuns.Time(run, "panel_shown") - ended, 1.99, 2.01);
    }

    /// <summary>
    /// One cut is enough here, but its stroke lasts 0.2 s and the clock only 0.1 s. The stroke
    /// still finishes and brings the count to 1/1, after the loss has been decided.
    /// </summary>
    [Fact]
    public void The_clock_ending_during_the_last_stroke_loses_though_the_count_is_full()
    {
        using var run = SliceRuns.Play("CutWaterlemon");
        var s = run.Script<CutWaterlemon>();
        s.countTap = 1;
        s.jumpDuration = 0.2f;
        s.timeRemaining = 0.1f;
        run.Tap();
        run.Seconds(3f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal("Slices Require: 1/1", s.tapCountText.text);
        // A single photo belongs to the losing sequence; a win would have taken two.
        Assert.Equal(1, run.Count("capture"));
    }
}
