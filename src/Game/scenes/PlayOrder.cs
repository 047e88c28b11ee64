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
        "CheckPosition", "GamePlay", "CheckMutilPosition",
        "HammerController", "PanController", "TapToMoveObject", "DrawTallLine", "SliceMeet", "CatchObject",
        "TapToHoldScale", "CutWaterlemon", "MoveTrajectory", "SliceObject", "PanController-balloon",
        "CutWaterlemon-orange", "DrawTallLine-rocket", "RotateClockwise", "DrawWaterLine", "CheckScale", "PlayerController",
        "MoveObjectTrajectory", "DrawLine-cartwheel", "EggController", "Knife", "TapToHoldScale-eclipse", "CheckPosition-hoop", "GamePlay-cucumber",
        "MoveCarAroundCircle", "DrawLine", "CheckScale-heart", "MoveCakeTrajectory", "TapToMoveObject-river", "SliceMeet-ham", "RotateObject", "Knife1",
        "SliceObject-loaf", "MoveObjectStraight", "MoveTrajectory-sushi", "EggController-hen", "Knife1-cheese", "MoveObjectStraight-space",
        "CheckMutilPosition-fish", "Knife-balloons", "CatchObject-fries", "MoveCarTrajectory", "RotateClockwise-cuckoo",
        "MoveCarAroundCircle-boat", "MoveCakeTrajectory-party",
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
