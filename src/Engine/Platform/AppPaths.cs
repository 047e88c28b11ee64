namespace TapTrials.Engine;

/// <summary>
/// Where the app keeps its files. With a data root (tests, play scripts) everything lives under
/// it; otherwise the user's XDG folders (or the platform's equivalents) are used.
/// </summary>
public sealed class AppPaths
{
    public readonly string ConfigDir;
    public readonly string CacheDir;
    public readonly string DataDir;
    public readonly string PicturesDir;
    /// <summary>What the game leaves behind for the player to look at: its log and crash reports.</summary>
    public readonly string StateDir;

    public AppPaths(string? dataRoot, string appName)
    {
        if (!string.IsNullOrEmpty(dataRoot))
        {
            var root = Path.GetFullPath(dataRoot);
            ConfigDir = Path.Combine(root, "config");
            CacheDir = Path.Combine(root, "cache");
            DataDir = Path.Combine(root, "data");
            PicturesDir = Path.Combine(root, "Pictures");
            StateDir = Path.Combine(root, "state");
        }
        else
        {
            // Unverified: a home that does not exist must not turn these into folders of the working directory.
            var home = Home;
            ConfigDir = Path.Combine(Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")), appName);
            CacheDir = Path.Combine(Xdg("XDG_CACHE_HOME", Path.Combine(home, ".cache")), appName);
            DataDir = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), appName);
            StateDir = Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), appName);
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            PicturesDir = string.IsNullOrEmpty(pics) ? Path.Combine(home, "Pictures") : pics;
        }
    }

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// The user's home folder when it is not there to keep files in (HOME names a folder that
    /// does not exist, or there is none: "" then), else null.
    /// </summary>
    public static string? MissingHome()
    {
        var home = Home;
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home) ? home ?? "" : null;
    }

    public string SettingsFile => Path.Combine(ConfigDir, PlayerStore.SettingsName);

    static string Xdg(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? fallback : v;
    }

    /// <summary>Makes sure a folder exists and returns it.</summary>
    public static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Makes sure a folder exists; false, with the reason in a few words, when it cannot be made
    /// (a file in its place, a read-only or missing parent).
    /// </summary>
    public static bool TryEnsure(string dir, [NotNullWhen(false)] out string? problem)
    {
        try
        {
            Directory.CreateDirectory(dir);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }
}
