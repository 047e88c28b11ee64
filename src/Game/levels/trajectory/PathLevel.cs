using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Trajectory;

/// <summary>The steps the trajectory levels share: the collision test, stopping every piece and the order four pieces go in.</summary>
public static class PathLevel
{
    /// <summary>True, with every piece stopped, when any piece has touched anything.</summary>
    public static bool Collided(IPathPiece[] pieces)
    {
        foreach (var p in pieces)
            if (p.hasCollided) { StopAll(pieces); AudioManager.Instance.Play("Crash"); return true; }
        return false;
    }

    public static void StopAll(IPathPiece[] pieces)
    {
        foreach (var p in pieces) p.StopMoving();
    }

    /// <summary>Which of four pieces a tap sends off, by the taps made before it: the fourth, the first, the third, the second; -1 once all have gone.</summary>
    public static int FourPieceLaunch(int tapsBefore) => tapsBefore switch { 0 => 3, 1 => 0, 2 => 2, 3 => 1, _ => -1 };

    /// <summary>The first piece that touched something, else null: what a lost level marks.</summary>
    public static GameObject Collider(IPathPiece[] pieces)
    {
        foreach (var p in pieces) if (p.hasCollided && p is Component c) return c.gameObject;
        return null;
    }
}
