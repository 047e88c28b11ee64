namespace TapTrials.Engine;

/// <summary>Facts of the running app: platform, folders, frame rate target.</summary>
public static class Application
{
    public static bool isMobilePlatform => GameEngine.Current?.options.isMobilePlatform ?? false;
    public static bool isPlaying => GameEngine.Current != null;
    /// <summary>Temporary cache folder of the app (created on first use).</summary>
    public static string? temporaryCachePath => GameEngine.Current?.paths.CacheDir;
    /// <summary>Folder for the app's own data files (created on first use).</summary>
    public static string? persistentDataPath => GameEngine.Current?.paths.DataDir;
    /// <summary>Frame rate the window host aims for.</summary>
    public static int targetFrameRate { get; set; } = 120;
    public static bool isPaused => GameEngine.Current?.isPaused ?? false;
    /// <summary>Ends the app after this frame, as closing its window does.</summary>
    public static void Quit() => GameEngine.Current?.Quit();
}
