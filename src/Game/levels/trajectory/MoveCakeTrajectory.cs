namespace TapTrials.Game.Levels.Trajectory;

/// <summary>Four cars to bring home.</summary>
public sealed class MoveCakeTrajectory : CarRace { }
