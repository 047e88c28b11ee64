using System.Runtime;

namespace TapTrials.Game.Host;

/// <summary>
/// Start-up spends most of its own time compiling the game's code on the main thread. The runtime
/// can record which methods a start compiles and, on the next start, compile them on other cores
/// while the main thread waits for the window; the record lives in the cache folder.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string cacheDir)
    {
        try
        {
            Directory.CreateDirectory(cacheDir);
            ProfileOptimization.SetProfileRoot(cacheDir);
            ProfileOptimization.StartProfile(FileName);
        }
        // A cache folder that can't be made costs only the head start.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
