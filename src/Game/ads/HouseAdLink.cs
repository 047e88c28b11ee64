using TapTrials.Game.Core;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels.Roster;

namespace TapTrials.Game.Ads;

/// <summary>
/// Where a house ad leads: it advertises one of the game's own levels, so following it starts
/// that level, as a card of the level list does. Main thread only.
/// </summary>
public static class HouseAdLink
{
    /// <summary>Starts <paramref name="level"/> (a roster index); false, and nothing happens, for an ad that names no level.</summary>
    public static bool Open(int level)
    {
        if (level < 0 || level >= PlayOrder.Roster.Count) return false;
        var engine = GameEngine.Require();
        engine.trace.Emit("house_ad_level", w => w.WriteNumber("level", level));
        // Followed from the start-up wait, the wait ends here rather than opening home after it.
        SceneLoading.Instance?.LeaveLoading();
        // A gauntlet left for an ad's level is over, as one left for home is.
        GauntletRun.Stop();
        PlaySession.Of(engine).level = level;
        engine.scenes.LoadScene(SceneNames.Play);
        return true;
    }
}
