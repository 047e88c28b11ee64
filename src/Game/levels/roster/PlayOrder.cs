using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;

namespace TapTrials.Game.Levels.Roster;

/// <summary>
/// The order the levels are played in: quick tapping first, then timing, sizing and measuring, and
/// the levels that want a plan or a steady hand towards the end. The levels decided by one tap or
/// one hold take their places from the widest winning window to the narrowest, as the input sweep
/// (bench/Sweep) measures them. Each family brings its levels; this list only places them, by name.
/// </summary>
public static class PlayOrder
{
    public static readonly LevelEntry[][] Families =
    {
        TapLevels.Entries, SliceLevels.Entries, ToolLevels.Entries, RotationLevels.Entries, KnifeLevels.Entries,
        TrajectoryLevels.Entries, LineLevels.Entries, ScaleLevels.Entries, CatchLevels.Entries, TapMoveLevels.Entries,
    };

    public static readonly string[] Names =
    {
        // The first three stay where they are: they teach tap, tap fast, and tap on time.
        /*  0 */ "CheckPosition", "GamePlay", "CheckMutilPosition", "HammerController", "PanController",
        /*  5 */ "TapToMoveObject", "Knife", "Knife1", "CatchObject", "MoveCarAroundCircle",
        /* 10 */ "CutWaterlemon", "MoveTrajectory", "DrawTallLine-rocket", "PanController-balloon", "CutWaterlemon-orange",
        /* 15 */ "SliceObject", "DrawLine-cartwheel", "Knife1-cheese", "SliceMeet", "PlayerController",
        /* 20 */ "MoveObjectTrajectory", "Knife-balloons", "EggController", "MoveCarAroundCircle-boat", "TapToHoldScale",
        /* 25 */ "RotateClockwise", "GamePlay-cucumber", "SliceObject-loaf", "SliceMeet-ham", "DrawTallLine",
        /* 30 */ "MoveCakeTrajectory", "TapToMoveObject-river", "DrawWaterLine", "RotateObject", "DrawLine",
        /* 35 */ "CheckScale-heart", "MoveObjectStraight", "MoveTrajectory-sushi", "EggController-hen", "CheckMutilPosition-fish",
        /* 40 */ "MoveObjectStraight-space", "MoveCarTrajectory", "RotateClockwise-cuckoo", "TapToHoldScale-eclipse",
        // Next level goes in sequence up to 42, then draws at random from the first 44; these
        // last four, the hardest, are there for the player who looks for them in the list.
        /* 44 */ "CatchObject-fries", "CheckPosition-hoop", "CheckScale", "MoveCakeTrajectory-party",
    };

    /// <summary>Every level, in the order they are played.</summary>
    public static readonly IReadOnlyList<LevelEntry> Roster = Arrange();

    /// <summary>Index of the level of that name, else of the first level run by that script, else -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Roster.Count; i++) if (Roster[i].name == name) return i;
        for (int i = 0; i < Roster.Count; i++) if (Roster[i].script == name) return i;
        return -1;
    }

    /// <summary>Levels some family brings that the order does not place; they follow the placed ones.</summary>
    public static IEnumerable<LevelEntry> Unplaced => Families.SelectMany(f => f).Where(e => Array.IndexOf(Names, e.name) < 0);

    /// <summary>Names the order places that no family brings.</summary>
    public static IEnumerable<string> Unknown => Names.Where(n => !Families.SelectMany(f => f).Any(e => e.name == n));

    public static LevelEntry[] Arrange()
    {
        var all = Families.SelectMany(f => f).ToList();
        var placed = Names.Select(n => all.FirstOrDefault(e => e.name == n)).Where(e => e != null);
        return placed.Concat(Unplaced).ToArray();
    }
}
