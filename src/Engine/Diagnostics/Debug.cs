/*
 * Forwards each message to the log of whichever engine is current; when there is none, the message
 * is dropped silently.
 */
namespace TapTrials.Engine;

/// <summary>Static shortcuts to the running engine's log.</summary>
public static class Debug
{
    public static void Log(string message) => GameEngine.Current?.log.Info(message);
    public static void LogWarning(string message) => GameEngine.Current?.log.Warning(message);
    public static void LogError(string message) => GameEngine.Current?.log.Error(message);
}
