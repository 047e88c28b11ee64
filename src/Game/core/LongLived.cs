namespace TapTrials.Game.Core;

/// <summary>
/// The rule of the game's long-lived services: the first one to wake takes the static slot and
/// survives scene loads; a later one (a scene holding one loaded again) destroys its own object.
/// </summary>
public static class LongLived
{
    public static bool Claim<T>(ref T slot, T self) where T : Component
    {
        if (slot != null && slot != self)
        {
            GameObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        GameObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }

    /// <summary>Frees the slot if it holds this one (the run is over).</summary>
    public static void Release<T>(ref T slot, T self) where T : Component
    {
        if (slot == self) slot = null;
    }
}
