namespace TapTrials.Game.Levels.Trajectory;

/// <summary>Four back-and-forth pieces; 5 s without a collision after the fourth tap wins.</summary>
public sealed class MoveObjectStraight : FourPieceRace<BluePathPlayer, RedPathPlayer, GreenPathPlayer, YellowPathPlayer>
{
    public MoveObjectStraight() : base("Vroom", 5f) { }
}
