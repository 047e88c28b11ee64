using static TapTrials.Game.Scenes.LevelKit;

namespace TapTrials.Game.Scenes;

/// <summary>The tap-to-move level: send the tap car across between the laps of the looping car: their art, and their scripts wired to it.</summary>
public static class TapMoveLevels
{
    public static readonly LevelEntry[] Entries =
    {
    };
}
