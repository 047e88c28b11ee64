namespace TapTrials.Game.Levels;

/// <summary>A level that says how it was won or lost; set when the verdict is decided, read by the panel.</summary>
public interface IReadout
{
    Readout readout { get; }
}
