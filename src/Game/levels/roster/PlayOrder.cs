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
/// The order the levels are played in: from the widest window to the narrowest, as a ramp a player
/// enjoys rather than a strict sort. The difficulty is <see cref="Ramp"/>'s measured figure (the
/// narrowest winning window needed at 120 fps, the catch levels by how often a human-like catching
/// bot wins); the order keeps a rank correlation of place and figure of about -0.75 over all 48
/// (RosterTests holds it under -0.5), and mixes the families and the kinds of input: no three of
/// one family, nor of races, holds, taps, tap sequences or drags, in a row past the first three,
/// and a level never beside its own variant. Each family brings its levels; this list only places them, by name.
/// </summary>
public static class PlayOrder
{
    public static readonly LevelEntry[][] Families =
    {
        TapLevels.Entries, SliceLevels.Entries, ToolLevels.Entries, RotationLevels.Entries, KnifeLevels.Entries,
        TrajectoryLevels.Entries, LineLevels.Entries, ScaleLevels.Entries, CatchLevels.Entries, TapMoveLevels.Entries,
    };

    /// <summary>What to call each of <see cref="Families"/>, in its order.</summary>
    public static readonly string[] FamilyNames = { "tap", "slice", "tools", "rotation", "knives", "trajectory", "lines", "scale", "catch", "crossing" };

    /// <summary>Index in <see cref="Families"/> of the family that brings the level of that name, else -1.</summary>
    public static int FamilyOf(string name) => Array.FindIndex(Families, f => f.Any(e => e.name == name));

    public static readonly string[] Names =
    {
        // The first three stay where they are: they teach tap, tap fast, and tap on time.
        /*  0 */ "CheckPosition", "GamePlay", "CheckMutilPosition", "MoveCakeTrajectory", "PanController",
        /*  5 */ "CutWaterlemon", "MoveObjectStraight-space", "EggController-hen", "MoveObjectTrajectory", "Knife1-cheese",
        /* 10 */ "MoveCarAroundCircle", "EggController", "MoveCarTrajectory", "CutWaterlemon-orange", "HammerController",
        /* 15 */ "SliceObject", "Knife", "RotateObject", "PanController-balloon", "GamePlay-cucumber",
        /* 20 */ "Knife1", "Knife-balloons", "MoveCakeTrajectory-party", "DrawTallLine-rocket", "TapToMoveObject-river",
        /* 25 */ "RotateClockwise", "MoveCarAroundCircle-boat", "MoveObjectStraight", "DrawLine-cartwheel", "MoveTrajectory-sushi",
        /* 30 */ "CheckScale-heart", "SliceMeet", "PlayerController", "DrawTallLine", "MoveTrajectory",
        /* 35 */ "SliceMeet-ham", "SliceObject-loaf", "TapToHoldScale", "DrawLine", "TapToMoveObject",
        /* 40 */ "CheckPosition-hoop", "RotateClockwise-cuckoo", "DrawWaterLine", "TapToHoldScale-eclipse",
        // Next level goes in sequence up to 42, then draws at random from the first 44; these
        // last four, the hardest by the figures, hardest last, are there for the player who looks for them in the list.
        /* 44 */ "CatchObject", "CheckMutilPosition-fish", "CheckScale", "CatchObject-fries",
    };

    /// <summary>
    /// The order before the roster ramped. A progress file written then holds the won levels'
    /// indices in it and no names; they are read through this list so every star stays on its level.
    /// </summary>
    public static readonly string[] BeforeTheRamp =
    {
        "CheckPosition", "GamePlay", "CheckMutilPosition", "HammerController", "PanController",
        "TapToMoveObject", "Knife", "Knife1", "CatchObject", "MoveCarAroundCircle",
        "CutWaterlemon", "MoveTrajectory", "DrawTallLine-rocket", "PanController-balloon", "CutWaterlemon-orange",
        "SliceObject", "DrawLine-cartwheel", "Knife1-cheese", "SliceMeet", "PlayerController",
        "MoveObjectTrajectory", "Knife-balloons", "EggController", "MoveCarAroundCircle-boat", "TapToHoldScale",
        "RotateClockwise", "GamePlay-cucumber", "SliceObject-loaf", "SliceMeet-ham", "DrawTallLine",
        "MoveCakeTrajectory", "TapToMoveObject-river", "DrawWaterLine", "RotateObject", "DrawLine",
        "CheckScale-heart", "MoveObjectStraight", "MoveTrajectory-sushi", "EggController-hen", "CheckMutilPosition-fish",
        "MoveObjectStraight-space", "MoveCarTrajectory", "RotateClockwise-cuckoo", "TapToHoldScale-eclipse",
        "CatchObject-fries", "CheckPosition-hoop", "CheckScale", "MoveCakeTrajectory-party",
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
