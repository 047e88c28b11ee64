namespace TapTrials.Game.Levels.Trajectory;

/// <summary>Four looping pieces; 2 s without a collision after the fourth tap wins.</summary>
public sealed class MoveObjectTrajectory : FourPieceRace<BluePlayer, RedPlayer, GreenPlayer, YellowPlayer>
{
    public MoveObjectTrajectory() : base("Whoosh", 2f) { }
}
