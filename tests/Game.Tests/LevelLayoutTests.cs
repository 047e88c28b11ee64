/*
 * Measures what levels draw against the camera's view and the hint text, and checks what the first
 * frames show. XSpan gives the world width of a piece from its shapes, for comparison with the
 * camera's half width. Other tests read texts and positions from a running level, by reflection
 * where the field names differ between level scripts. The last one taps at a steady pace and
 * measures how the cuts lie along the loaf.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>What a level shows fits the 9:16 screen and reads from its very first frame.</summary>
public class LevelLayoutTests
{
    /// <summary>The world x span of every shape drawn under <paramref name="o"/>, outlines included.</summary>
    static IEnumerable<ShapeRenderer> Shapes(GameObject o) =>
        o.GetComponents<ShapeRenderer>().Concat(o.transform.Children.SelectMany(c => Shapes(c.gameObject)));

    /// <summary>
    /// Gathers the piece's own shapes and those of its descendants. With no shapes at all the
    /// extremes keep their starting values, and the range checks of the caller fail.
    /// </summary>
    static (float min, float max) XSpan(GameObject o)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var s in Shapes(o))
        {
            // A polygon's points are used as they are; other shapes are measured by the corners of
            // their box, scaled to half size, turned, then shifted. A box of size 2 by 1 at 90
            // degrees takes the corner (1, 0.5) to (-0.5, 1), so it reaches only 0.5 to each side.
            var pts = s.shape == ShapeKind.Polygon ? s.points : new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }
                .Select(c => s.offset + Vector2.Transform(c * s.size / 2, Matrix3x2.CreateRotation(s.angle * MathF.PI / 180))).ToArray();
            foreach (var p in pts)
            {
                // Taken to world space first, so the placing and scale of parents count; half the
                // outline is then added on each side.
                float x = s.transform.TransformPoint(p).X;
                min = MathF.Min(min, x - s.outlineWidth / 2);
                max = MathF.Max(max, x + s.outlineWidth / 2);
            }
        }
        return (min, max);
    }

    [Theory]
    [InlineData("MoveCakeTrajectory-party", "Bakery", 0f)]
    // The spoon's handle stays on the screen with the bowl moved well to the right of its start,
    // further than the shipped winning play takes it.
    [InlineData("EggController", "spoon", 1.2f)]
    [InlineData("EggController-hen", "henSpoon", 0f)]
    public void The_piece_lies_inside_the_screen(string level, string piece, float movedRight)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        run.Frame();
        float half = Camera.main.orthographicHalfWidth;
        var (min, max) = XSpan(run.engine.FindAnyObject(piece));
        Assert.InRange(min, -half, half);
        // The shift is added to the right edge only, as if the piece had moved; with 1.2 it must
        // start at least that far inside the screen.
        Assert.InRange(max + movedRight, -half, half);
        Assert.Empty(run.Logs("error"));
    }

    [Theory]
    [InlineData("CatchObject", "00:20", "Collect Yellow sticks: 0/10")]
    [InlineData("CatchObject-fries", "00:20", "Collect Fries: 0/12")]
    [InlineData("PlayerController", "00:20", "Collect Watermelon: 0/10")]
    [InlineData("HammerController", "00:20", "Taps Require: 60")]
    public void The_first_frame_shows_an_empty_catcher_and_the_levels_own_time(string level, string clock, string counter)
    {
        // The frame the scene starts in switches the level on; it is drawn before the level starts.
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        // The level scripts are reached by field name, so renaming timerText, objects, objectCount
        // or tapCountText breaks this test without a compile error.
        var root = (Component)run.app.PathRoot();
        var timer = root.GetType().GetField("timerText").GetValue(root) as Text;
        Assert.Equal(clock, timer.text);
        // A level without an objects array, or with an empty one, passes this check.
        if (root.GetType().GetField("objects")?.GetValue(root) is GameObject[] caught)
            Assert.All(caught, c => Assert.False(c.activeSelf));
        // The clock is read before this frame and the counter after it, once the level has had its
        // start.
        run.Frame();
        var count = (root.GetType().GetField("objectCount") ?? root.GetType().GetField("tapCountText")).GetValue(root) as Text;
        Assert.Equal(counter, count.text);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void What_the_plate_misses_goes_before_it_reaches_the_hint()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("PlayerController"));
        var hint = run.engine.AllObjects().First(o => o.name == "HintText" && o.activeInHierarchy).GetComponent<UIRect>().GetScreenRect();
        // Screen y grows downwards, so the rectangle's y is its upper edge; it is turned into
        // world height to compare with the falling items.
        float hintTop = Camera.main.ScreenToWorldPoint(new Vector2(hint.center.X, hint.y)).Y;
        bool fell = false;
        // The plate stays put; most of what drops misses it.
        for (int i = 0; i < 8 * 120; i++)
        {
            run.Frame();
            foreach (var item in run.engine.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<FallingItem>() != null))
            {
                // Remembers that something really dropped below -2.5; without it the test would
                // pass when nothing falls.
                fell |= item.transform.position.Y < -2.5f;
                // The 0.4 is room below the item's centre, so its lower part must stay clear of
                // the hint as well.
                Assert.True(item.transform.position.Y - 0.4f > hintTop, $"{item.name} at {item.transform.position.Y} reaches the hint, top {hintTop}");
            }
        }
        Assert.True(fell);
        foreach (var slot in run.engine.AllObjects().Where(o => o.name.StartsWith("Slot")))
            Assert.True(slot.transform.position.Y - 0.25f > hintTop);
    }

    [Fact]
    public void Thirty_cuts_at_a_persons_fastest_spread_along_the_loaf()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("GamePlay"));
        var s = run.Script<GamePlay>();
        run.Seconds(0.6f);
        for (int i = 0; i < 30; i++)
        {
            run.Tap();
            // The tap is reckoned at two frames, which are taken off the wait to keep the taps
            // 0.133 s apart; thirty of them take about 4 s.
            run.Seconds(0.133f - 2 * GameRun.Dt);
        }
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        // Each child of the board is one cut, sorted by x so that neighbours can be compared
        // whatever order they were made in.
        var xs = s.board.transform.Children.Select(c => c.position.X).OrderBy(x => x).ToList();
        Assert.Equal(30, xs.Count);
        // Begun 0.6 s in, across three quarters of the loaf and more; never two in one place.
        Assert.InRange(xs[^1] - xs[0], 0.75f * (s.endPosX - s.startPosX), s.endPosX - s.startPosX);
        // The lower bound catches two cuts in one place, the upper bound a gap left in the row.
        for (int i = 1; i < xs.Count; i++) Assert.InRange(xs[i] - xs[i - 1], 0.05f, 0.2f);
        Assert.Empty(run.Logs("error"));
    }
}
