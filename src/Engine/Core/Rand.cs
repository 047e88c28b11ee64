namespace TapTrials.Engine;

/// <summary>Random numbers from the engine's generator (seeded by a play script for repeatable runs).</summary>
public static class Rand
{
    static System.Random Source => GameEngine.Current?.random ?? System.Random.Shared;

    /// <summary>Integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    public static float value => (float)Source.NextDouble();
}
