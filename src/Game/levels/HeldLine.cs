namespace TapTrials.Game.Levels;

/// <summary>What the hold-to-draw levels do alike with the line they draw.</summary>
public static class HeldLine
{
    /// <summary>A fresh line of two points, both at its foot.</summary>
    public static void Begin(LineRenderer line, Vector3 foot)
    {
        line.positionCount = 2;
        line.SetPosition(0, foot);
        line.SetPosition(1, foot);
    }
}
