using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The hold-and-scale levels: grow an object, or stop a pulse, at the right size: their art, and their scripts wired to it.</summary>
public static class ScaleLevels
{
    public static readonly LevelEntry[] Entries =
    {
    };
}
