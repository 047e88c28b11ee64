namespace TapTrials.Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowOptions
{
    public string title = "Tap Trials";
    public int width = 540;
    public int height = 960;
    public string fontRegular;
    public string fontBold;
    public bool antialias = true;
    /// <summary>Quit after this many frames (0 runs until the window closes); used by tests.</summary>
    public long maxFrames;
    /// <summary>Called after each frame, e.g. to drive a play script or to stop.</summary>
    public Func<GameEngine, bool> afterFrame;
}
