namespace TapTrials.Game.Levels.Catch;

/// <summary>Catch the yellow sticks (and, named otherwise, the fries).</summary>
public sealed class CatchObject : CatchLevel
{
    public CatchObject() : base("Collect Yellow sticks: ", "counter.sticks") { }
}
