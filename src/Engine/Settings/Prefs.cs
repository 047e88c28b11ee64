namespace TapTrials.Engine;

/// <summary>Stored integer settings of the running engine.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => GameEngine.Require().settings.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => GameEngine.Require().settings.SetInt(key, value);
    public static bool HasKey(string key) => GameEngine.Require().settings.HasKey(key);
}
