namespace TapTrials.Engine;

/// <summary>How an engine is set up: host kind, screen, where files go, randomness.</summary>
public sealed class EngineOptions
{
    /// <summary>No window, no audio device, nothing drawn; frames advance by a fixed step.</summary>
    public bool headless = true;
    /// <summary>Game screen in pixels (the letterboxed view inside the window).</summary>
    public int screenWidth = 540;
    public int screenHeight = 960;
    /// <summary>Root for every file the game writes; null means the user's usual folders.</summary>
    public string? dataDir;
    /// <summary>Application folder name under the user's config, cache, data and pictures folders.</summary>
    public string appName = "TapTrials";
    /// <summary>Seed for <see cref="Rand"/>; null seeds from the clock.</summary>
    public int? seed;
    /// <summary>Physics fixed step, seconds.</summary>
    public float fixedStep = 1f / 120f;
    /// <summary>Marks this run as on a mobile device (haptics only vibrate there).</summary>
    public bool isMobilePlatform;
}
