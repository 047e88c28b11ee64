namespace TapTrials.Game.Scenes;

/// <summary>The tool levels: hammer, fan, egg on a spoon: their art, and their scripts wired to it.</summary>
public static class ToolLevels
{
    public static readonly LevelEntry[] Entries = System.Array.Empty<LevelEntry>();
}
