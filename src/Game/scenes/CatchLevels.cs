using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The catch levels: slide the catcher under the falling items: their art, and their scripts wired to it.</summary>
public static class CatchLevels
{
    public static readonly LevelEntry[] Entries =
    {
    };
}
