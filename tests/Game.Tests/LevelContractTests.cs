using TapTrials.Engine;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>What each level says of itself to the screen that hosts it, against what its input needs.</summary>
public class LevelContractTests
{
    /// <summary>How each kind of level is played: what a finger (or the keys for it) must do there.</summary>
    static readonly Dictionary<string, PlayMode> Expected = new()
    {
        ["CheckPosition"] = PlayMode.Tap,
        ["CheckMutilPosition"] = PlayMode.Tap,
        ["GamePlay"] = PlayMode.Tap,
        ["SliceMeet"] = PlayMode.Tap,
        ["SliceObject"] = PlayMode.Tap,
        ["CutWaterlemon"] = PlayMode.Tap,
        ["HammerController"] = PlayMode.Tap,
        ["PanController"] = PlayMode.Tap,
        ["CheckScale"] = PlayMode.Tap,
        ["MoveTrajectory"] = PlayMode.Tap,
        ["MoveObjectTrajectory"] = PlayMode.Tap,
        ["MoveObjectStraight"] = PlayMode.Tap,
        ["RotateClockwise"] = PlayMode.Tap,
        ["RotateObject"] = PlayMode.Tap,
        ["MoveCarAroundCircle"] = PlayMode.Tap,
        ["Knife"] = PlayMode.Tap,
        ["Knife1"] = PlayMode.Tap,
        ["TapToMoveObject"] = PlayMode.Tap,
        ["DrawLine"] = PlayMode.Hold,
        ["DrawTallLine"] = PlayMode.Hold,
        ["DrawWaterLine"] = PlayMode.Hold,
        ["TapToHoldScale"] = PlayMode.Hold,
        ["MoveCakeTrajectory"] = PlayMode.Pick,
        ["MoveCarTrajectory"] = PlayMode.Pick,
        ["CatchObject"] = PlayMode.Catch,
        ["PlayerController"] = PlayMode.Catch,
        ["EggController"] = PlayMode.Carry,
    };

    static List<T> All<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        void Walk(Transform t)
        {
            foreach (var c in t.gameObject.Components) if (c is T x) found.Add(x);
            foreach (var child in t.Children) Walk(child);
        }
        Walk(root.transform);
        return found;
    }

    [Fact]
    public void Every_level_declares_the_play_its_pieces_need()
    {
        using var run = new GameRun().Level(0);
        var host = run.app.levelManager;
        Assert.Equal(PlayOrder.Roster.Count, host.levels.Length);
        var wrong = new List<string>();
        foreach (var level in host.levels)
        {
            var script = level.GetComponent<LevelScript>();
            if (script == null) { wrong.Add($"{level.name}: no level script"); continue; }
            var kind = script.GetType().Name;
            if (!Expected.TryGetValue(kind, out var mode)) wrong.Add($"{level.name}: {kind} is not in the table");
            else if (script.playMode != mode) wrong.Add($"{level.name}: {kind} says {script.playMode}, its input is {mode}");
            // The keys tap the cars the level holds, in the order they stand in it, and carry its spoon.
            var cars = All<Car>(level);
            if (!cars.SequenceEqual(script.pickable)) wrong.Add($"{level.name}: its pieces ({script.pickable.Count}) are not its cars ({cars.Count}) in their order");
            if ((script.playMode == PlayMode.Pick) != (cars.Count > 0)) wrong.Add($"{level.name}: {script.playMode} with {cars.Count} cars");
            var spoon = All<SpoonController>(level).FirstOrDefault();
            if (spoon?.transform != script.carried) wrong.Add($"{level.name}: carries {script.carried?.gameObject.name ?? "nothing"}, its spoon is {spoon?.gameObject.name ?? "none"}");
            if ((script.playMode == PlayMode.Carry) != (spoon != null)) wrong.Add($"{level.name}: {script.playMode} with{(spoon == null ? "out" : "")} a spoon");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The keys stand in for the finger the level's play asks for.</summary>
    [Theory]
    [InlineData(PlayMode.Tap, TouchInputManager.Mode.Tap)]
    [InlineData(PlayMode.Hold, TouchInputManager.Mode.Tap)]
    [InlineData(PlayMode.Pick, TouchInputManager.Mode.Pick)]
    [InlineData(PlayMode.Catch, TouchInputManager.Mode.Slide)]
    [InlineData(PlayMode.Carry, TouchInputManager.Mode.Spoon)]
    public void Keys_follow_the_declared_play(PlayMode play, TouchInputManager.Mode keys) =>
        Assert.Equal(keys, TouchInputManager.KeysFor(play));

    /// <summary>The clock a level is drawn with before it starts is its own countdown, the egg's hold-out time included.</summary>
    [Theory]
    [InlineData("EggController", "00:10")]
    [InlineData("CatchObject", "00:20")]
    [InlineData("HammerController", "00:20")]
    public void A_level_starts_with_its_own_countdown_on_the_clock(string script, string clock)
    {
        using var run = new GameRun();
        LevelMenuManager.currentLevel = PlayOrder.IndexOf(script);
        run.app.Boot("GamePlay");
        var level = run.app.levelManager.levels[LevelMenuManager.currentLevel].GetComponent<LevelScript>();
        Assert.Equal(clock, level.timerText.text);
    }

    /// <summary>A gauntlet round cuts a deadline, whatever the level calls it, but never a time to hold out.</summary>
    [Theory]
    [InlineData("CatchObject", 20f, 16f)]
    [InlineData("HammerController", 20f, 16f)]
    [InlineData("EggController", 10f, 10f)]
    public void A_round_cuts_deadlines_only(string script, float own, float cut)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(script));
        var level = run.app.levelManager.levels[PlayOrder.IndexOf(script)];
        var s = level.GetComponent<LevelScript>();
        s.countdown = own;
        GauntletRun.Shorten(level, 2);
        Assert.Equal(cut, s.countdown);
    }

    /// <summary>
    /// A verdict's moment comes at once; its photo and its panel wait on the level's own object,
    /// so a level left before they are due (the next level, a skip) leaves neither behind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_verdict_photographs_and_shows_its_panel_only_while_its_level_is_on(bool leftEarly)
    {
        using var run = new GameRun().Level(0);
        var level = run.app.levelManager.levels[0].GetComponent<LevelScript>();
        var end = GameObject.FindObjectOfType<EndLevel>();
        end.Decide(level, new Verdict(true, null, null), 1f, Photo.After(0.5f));
        Assert.Equal(1, run.Count("level_feel"));
        run.Seconds(0.25f);
        if (leftEarly) GameObject.FindObjectOfType<Control>().LoadNextLevel();
        run.Seconds(1.5f);
        var order = run.Events("capture").Concat(run.Events("panel_shown")).Select(e => e.GetProperty("type").GetString()).ToList();
        Assert.Equal(leftEarly ? new string[0] : new[] { "capture", "panel_shown" }, order);
    }
}
