namespace TapTrials.Game.Scenes;

/// <summary>The knife-throw levels: their art, and their scripts wired to it.</summary>
public static class KnifeLevels
{
    public static readonly LevelEntry[] Entries = System.Array.Empty<LevelEntry>();
}
