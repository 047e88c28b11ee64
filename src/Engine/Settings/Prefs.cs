namespace TapTrials.Engine;

/// <summary>Stored integer settings of the running engine.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => GameEngine.Require().settings.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => GameEngine.Require().settings.SetInt(key, value);
    /// <summary>Declares the values a key may hold; a stored value outside them reads as the default, with one warning.</summary>
    public static void SetRange(string key, int min, int max) => GameEngine.Require().settings.SetRange(key, min, max);
    public static bool HasKey(string key) => GameEngine.Require().settings.HasKey(key);
}
