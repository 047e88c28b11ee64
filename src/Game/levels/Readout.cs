namespace TapTrials.Game.Levels;

/// <summary>
/// How a finished level went, in its own terms: what it measured, the range that wins (a count's
/// target is both ends), the line the win or lose panel shows (in the language shown when the
/// verdict came, so English headless and in the trace), and how far off a lost try was.
/// Nothing measured (the time ran out before any input) leaves the numbers NaN.
/// </summary>
public sealed record Readout(float value, float low, float high, string text, Miss miss = Miss.None);

/// <summary>How far a try was from winning: what the lose panel's words answer to.</summary>
public enum Miss
{
    /// <summary>Won, or nothing to say.</summary>
    None,
    /// <summary>Within about the winning range's own size of it, or three quarters of a count done.</summary>
    Near,
    /// <summary>Further off than that.</summary>
    Far,
    /// <summary>The time ran out before the try was made.</summary>
    TimeUp,
    /// <summary>The time ran out on a count that was nearly made.</summary>
    TimeUpNear,
    /// <summary>The time ran out on a count far from made.</summary>
    TimeUpFar,
}
