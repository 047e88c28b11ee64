namespace TapTrials.Game.Levels.Catch;

/// <summary>Catch the watermelon slices, dodging the rocks.</summary>
public sealed class PlayerController : CatchLevel
{
    public PlayerController() : base("Collect Watermelon: ", "counter.melon") { }
}
