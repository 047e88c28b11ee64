namespace TapTrials.Engine;

/// <summary>Size of the game screen in pixels (inside the letterbox, when windowed).</summary>
public static class Screen
{
    public static int width => GameEngine.Current?.screenWidth ?? 0;
    public static int height => GameEngine.Current?.screenHeight ?? 0;
}
