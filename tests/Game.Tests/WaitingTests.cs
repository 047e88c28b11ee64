using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>
/// No level is decided by waiting: left alone, none is lost in its first one and a half seconds
/// and none is won; the catch levels run their clock out, the egg is dropped by the sinking spoon.
/// </summary>
public class WaitingTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, PlayOrder.Roster.Count).Select(i => new object[] { PlayOrder.Roster[i].name });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Left_alone_a_level_is_not_lost_in_its_first_second_and_a_half_nor_won(string level)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        var s = run.Script<LevelScript>();
        run.Seconds(1.5f);
        Assert.Null(s.readout);
        for (int i = 0; i < 40 * 120 && s.readout == null; i++) run.Frame();
        Assert.NotNull(s.readout);
        // The longest wait from a decision to its panel is the melon's two seconds.
        run.Seconds(2.1f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Theory]
    [InlineData("CatchObject")]
    [InlineData("PlayerController")]
    [InlineData("CatchObject-fries")]
    public void Left_alone_a_catcher_runs_the_clock_out_untouched(string level)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        var s = run.Script<LevelScript>();
        for (int i = 0; i < 40 * 120 && s.readout == null; i++) run.Frame();
        Assert.StartsWith("Time ran out", s.readout.text);
    }

    [Fact]
    public void Once_the_catcher_has_moved_the_items_fall_over_it_again()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("CatchObject"));
        var s = run.Script<CatchObject>();
        var spawn = s.itemSpawn.transform;
        run.Frame(2);
        // Moved a hair to the right of where it started, it may be hit or fed from then on.
        s.catcher.transform.position += new Vector3(0.01f, 0, 0);
        var near = new HashSet<GameObject>();
        for (int i = 0; i < 20 * 120 && s.readout == null; i++)
        {
            run.Frame();
            foreach (var c in spawn.Children)
                if (MathF.Abs(c.position.X - s.catcher.transform.position.X) < 0.5f) near.Add(c.gameObject);
        }
        Assert.NotEmpty(near);
    }

    [Fact]
    public void The_egg_s_spoon_sinks_from_a_second_in_held_or_not_and_stops_once_decided()
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("EggController"));
        var spoon = run.engine.FindAnyObject("spoon").transform;
        float y0 = spoon.position.Y;
        run.Seconds(0.9f);
        Assert.Equal(y0, spoon.position.Y);
        run.Seconds(1.1f);
        Assert.Equal(y0 - 0.5f, spoon.position.Y, 2);
        // Held still by the finger, it sinks below it.
        var cam = Camera.main;
        var at = cam.WorldToScreenPoint(spoon.position);
        run.engine.input.QueuePress(new Vector2(at.X, at.Y));
        run.Seconds(1f);
        Assert.Equal(y0 - 1f, spoon.position.Y, 2);
        run.engine.input.QueueRelease(new Vector2(at.X, at.Y));
        var s = run.Script<LevelScript>();
        for (int i = 0; i < 20 * 120 && s.readout == null; i++) run.Frame();
        float at2 = spoon.position.Y;
        run.Seconds(1f);
        Assert.Equal(at2, spoon.position.Y);
    }
}
