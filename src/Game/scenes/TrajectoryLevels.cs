using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The trajectory levels: pieces sent along paths that must never touch: their art, and their scripts wired to it.</summary>
public static class TrajectoryLevels
{
    public static readonly LevelEntry[] Entries =
    {
    };
}
