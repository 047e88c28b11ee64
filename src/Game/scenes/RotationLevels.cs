namespace TapTrials.Game.Scenes;

/// <summary>The rotation levels and the wheels: their art, and their scripts wired to it.</summary>
public static class RotationLevels
{
    public static readonly LevelEntry[] Entries = System.Array.Empty<LevelEntry>();
}
