using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The line drawing levels: hold to draw a line of the right length: their art, and their scripts wired to it.</summary>
public static class LineLevels
{
    public static readonly LevelEntry[] Entries =
    {
    };
}
