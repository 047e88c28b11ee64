namespace TapTrials.Game.Scenes;

/// <summary>The slice and cut levels: their art, and their scripts wired to it.</summary>
public static class SliceLevels
{
    public static readonly LevelEntry[] Entries = System.Array.Empty<LevelEntry>();
}
