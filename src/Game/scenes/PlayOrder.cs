namespace TapTrials.Game.Scenes;

/// <summary>
/// The order the levels are played in: quick tapping first, then timing, sizing and measuring, and
/// the levels that want a plan or a steady hand towards the end. Each family brings its levels;
/// this list only places them, by name.
/// </summary>
public static class PlayOrder
{
    public static readonly LevelEntry[][] Families =
    {
        LevelArt.Entries, SliceLevels.Entries, ToolLevels.Entries, RotationLevels.Entries, KnifeLevels.Entries,
        TrajectoryLevels.Entries, LineLevels.Entries, ScaleLevels.Entries, CatchLevels.Entries, TapMoveLevels.Entries,
    };

    public static readonly string[] Names =
    {
        // The first three stay where they are: they teach tap, tap fast, and tap on time.
        /*  0 */ "CheckPosition", "GamePlay", "CheckMutilPosition", "HammerController", "PanController",
        /*  5 */ "TapToMoveObject", "DrawTallLine", "SliceMeet", "CatchObject", "TapToHoldScale",
        /* 10 */ "CutWaterlemon", "MoveTrajectory", "SliceObject", "PanController-balloon", "CutWaterlemon-orange",
        /* 15 */ "DrawTallLine-rocket", "RotateClockwise", "DrawWaterLine", "CheckScale", "PlayerController",
        /* 20 */ "MoveObjectTrajectory", "DrawLine-cartwheel", "EggController", "Knife", "TapToHoldScale-eclipse",
        /* 25 */ "CheckPosition-hoop", "GamePlay-cucumber", "MoveCarAroundCircle", "DrawLine", "CheckScale-heart",
        /* 30 */ "MoveCakeTrajectory", "TapToMoveObject-river", "SliceMeet-ham", "RotateObject", "Knife1",
        /* 35 */ "SliceObject-loaf", "MoveObjectStraight", "MoveTrajectory-sushi", "EggController-hen", "Knife1-cheese",
        /* 40 */ "MoveObjectStraight-space", "MoveCarTrajectory", "CheckMutilPosition-fish", "Knife-balloons",
        // Next level goes in sequence up to 42, then draws at random from the first 44; these
        // last four, the hardest, are there for the player who looks for them in the list.
        /* 44 */ "CatchObject-fries", "RotateClockwise-cuckoo", "MoveCarAroundCircle-boat", "MoveCakeTrajectory-party",
    };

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
