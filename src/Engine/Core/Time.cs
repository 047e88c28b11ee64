namespace TapTrials.Engine;

/// <summary>Game time of the running engine, in seconds.</summary>
public static class Time
{
    public static float deltaTime => GameEngine.Current?.deltaTime ?? 0f;
    public static float time => (float)(GameEngine.Current?.timeNow ?? 0);
    public static double timeAsDouble => GameEngine.Current?.timeNow ?? 0;
    public static long frameCount => GameEngine.Current?.frameCount ?? 0;
}
