/*
 * Checks three tap levels by their rules: a sliding knight who must be lifted near the centre, two
 * hands that must both be inside a band, and a race to make enough cuts before the clock ends. The
 * tests load a level by number and change the script's public fields, which pins positions,
 * stretches strokes or shortens the clock. Then they tap, let time run and read the panels,
 * captures and sounds from the run's log. Each test builds and disposes its own GameRun.
 */
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Tests;

public class CheckPositionTests
{
    /// <summary>
    /// Setting both ends of the slide to the same x holds the knight there, so the tap's timing
    /// cannot affect the result. Three frames let the script move him to that x. The caller owns
    /// the returned run and must dispose it.
    /// </summary>
    static GameRun AtX(float x, out CheckPosition script)
    {
        var run = new GameRun().Level(0);
        script = run.Script<CheckPosition>();
        script.startPosX = script.endPosX = x;
        run.Frame(3);
        return run;
    }

    /// <summary>
    /// The limit of 0.15 counts as a win on both sides, and 0.16 already loses.
    /// </summary>
    [Theory]
    [InlineData(0f, "win")]
    [InlineData(0.15f, "win")]
    [InlineData(-0.15f, "win")]
    [InlineData(0.16f, "lose")]
    [InlineData(-0.16f, "lose")]
    public void The_lift_is_judged_where_it_began(float x, string panel)
    {
        using var run = AtX(x, out var script);
        run.Tap();
        run.Seconds(2f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
        var end = script.knight.transform.position;
        // A winning lift slides to the centre, so one begun at 0.15 ends at 0; a losing one begun
        // at 0.16 stays at 0.16. Both end at full jump height.
        Assert.Equal(panel == "win" ? 0f : x, end.X, 5);
        Assert.Equal(script.jumpHeight, end.Y, 5);
    }

    [Fact]
    public void The_photo_is_taken_after_the_centring_slide_and_before_the_panel()
    {
        using var run = AtX(0.1f, out _);
        run.Tap();
        run.Seconds(2f);
        // The time is on the run's clock, not counted from the tap, so it includes the three
        // frames AtX ran first, 0.025 s.
        var capture = run.Events("capture").Single().GetProperty("time").GetDouble();
        var panel = run.Events("panel_shown").Single().GetProperty("time").GetDouble();
        // Lift 0.2 s, centring 0.2 s, pause 0.2 s; the panel a second after the photo.
        Assert.InRange(capture, 0.6, 0.7);
        Assert.InRange(panel - capture, 0.95, 1.0); // the file is written a frame or two after the request
    }

    [Fact]
    public void A_tap_in_the_last_instant_still_lifts_and_its_verdict_decides()
    {
        using var run = AtX(0f, out var script);
        // The clock has 0.025 s left while the lift takes 0.2 s, so it runs out in mid-lift. The
        // single win panel shows that the timeout added no verdict of its own.
        script.timeRemaining = 3 * GameRun.Dt;
        run.Tap();
        run.Seconds(2f);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Fact]
    public void After_a_lift_the_slide_does_not_resume()
    {
        using var run = new GameRun().Level(0);
        var script = run.Script<CheckPosition>();
        run.Seconds(0.5f);
        run.Tap();
        run.Seconds(0.4f);
        var p = script.knight.transform.position;
        run.Seconds(3f);
        Assert.Equal(p, script.knight.transform.position);
    }
}

public class CheckMutilPositionTests
{
    /// <summary>
    /// Both ends of the band, 1.8 and 2.2, count as inside, whichever hand is at which end. One
    /// hand at 1.79 or 2.21 loses even with the other at 2.0.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 2.2f, "win")]
    [InlineData(2.2f, 1.8f, "win")]
    [InlineData(1.79f, 2.0f, "lose")]
    [InlineData(2.0f, 2.21f, "lose")]
    public void Both_hands_must_be_in_the_band(float from, float to, string panel)
    {
        using var run = new GameRun().Level(2);
        var script = run.Script<CheckMutilPosition>();
        script.startPosY = from;
        script.endPosY = to;
        script.timeY = 1e6f; // the hands stay at the ends of their legs
        run.Frame(2);
        run.Tap();
        Assert.False(script.hint.activeSelf);
        run.Seconds(1.2f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(panel == "win" ? 1 : 0, run.Count("capture"));
    }

    [Fact]
    public void The_hands_move_in_mirror_image()
    {
        using var run = new GameRun().Level(2);
        var s = run.Script<CheckMutilPosition>();
        for (int i = 0; i < 40; i++)
        {
            run.Frame(7);
            // What one hand gains in height the other loses, so their sum stays that of the two
            // ends. The samples are 7 frames apart and cover about 2.3 s of movement.
            Assert.Equal(s.startPosY + s.endPosY, s.handLeft.transform.position.Y + s.handRight.transform.position.Y, 3);
        }
    }
}

public class CutRaceTests
{
    /// <summary>A tap, then frames enough for the stroke to finish.</summary>
    static void Cut(GameRun run) { run.Tap(); run.Frame(2); }

    [Fact]
    public void Thirty_cuts_win_and_widen_the_board_by_the_sum_of_the_counts()
    {
        using var run = new GameRun().Level(1);
        var s = run.Script<GamePlay>();
        var x0 = s.board.transform.localScale.X;
        for (int i = 0; i < 30; i++) Cut(run);
        Assert.Equal(30, s.tapCount);
        // The widening grows with the count: 1 + 2 + ... + 30 is 465, and 465 steps of 0.00005
        // make 0.02325, the middle of this range. Equal steps for each cut would give another sum.
        Assert.InRange(s.board.transform.localScale.X - x0, 0.023245f, 0.023255f);
        Assert.Equal("Slices Require: 30/30", s.tapCountText.text);
        Assert.Equal(30, s.board.transform.childCount); // one slice a cut
        // Taken right after the last cut, before the win panel, to show below that the sweep does
        // not go on during the wait.
        var standing = s.knight.transform.position.X;
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, run.Count("capture"));
        Assert.Equal(30, run.Events("sound").Count(e => e.GetProperty("name").GetString() == "Cut"));
        // The sweep stops where the cutter stands.
        Assert.Equal(standing, s.knight.transform.position.X);
        Assert.NotEqual(s.endPosX, standing);
    }

    [Fact]
    public void A_tap_during_a_stroke_is_not_counted()
    {
        using var run = new GameRun().Level(1);
        var s = run.Script<GamePlay>();
        // A stroke of 0.1 s lasts 12 frames, so the next two taps fall inside it.
        s.jumpDuration = 0.1f;
        run.Tap();
        var scale = s.board.transform.localScale.X;
        run.Tap();
        run.Tap();
        Assert.Equal(1, s.tapCount);
        Assert.Equal(scale, s.board.transform.localScale.X);
        Assert.Equal(1, run.Events("sound").Count(e => e.GetProperty("name").GetString() == "Cut"));
    }

    [Fact]
    public void Twenty_nine_cuts_at_the_end_of_the_clock_lose()
    {
        using var run = new GameRun().Level(1);
        var s = run.Script<GamePlay>();
        for (int i = 0; i < 29; i++) Cut(run);
        // The time left is read after the cuts, which used up some of it; the extra 0.05 s carries
        // the clock past zero but not as far as the delayed panel.
        run.Seconds(s.timeRemaining + 0.05f);
        Assert.Equal("00:00", s.timerText.text);
        Assert.Empty(run.Panels());
        run.Seconds(1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Equal(0, run.Count("capture"));
    }

    [Fact]
    public void The_last_cut_racing_the_clock_still_wins()
    {
        using var run = new GameRun().Level(1);
        var s = run.Script<GamePlay>();
        s.jumpDuration = 0.2f;
        // With one cut required, the first tap is also the last. Its stroke of 0.2 s outlasts the
        // 0.05 s on the clock, so time runs out before the cut is finished.
        s.countTap = 1;
        s.timeRemaining = 0.05f;
        run.Tap();
        run.Seconds(1.5f);
        Assert.Equal(new[] { "win" }, run.Panels());
        Assert.Equal(1, s.board.transform.childCount);
        // The stroke is played to its end, slice included, and brings the cutter back to its
        // resting height even though the clock stopped meanwhile.
        Assert.Equal(s.posY, s.knight.transform.position.Y);
    }
}
