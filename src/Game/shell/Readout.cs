namespace TapTrials.Game.Shell;

/// <summary>
/// How a finished level went, in its own terms: what it measured, the range that wins (a count's
/// target is both ends), and the line the win or lose panel shows. Nothing measured (the time ran
/// out before any input) leaves the numbers NaN.
/// </summary>
public sealed record Readout(float value, float low, float high, string text);
