namespace TapTrials.Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowOptions
{
    public string title = "Tap Trials";
    public int width = 540;
    public int height = 960;
    public string fontRegular;
    public string fontBold;
    public Multisampling msaa = Multisampling.Auto;
    /// <summary>True when the window asks for multisampling before it knows its renderer.</summary>
    public bool antialias => msaa == Multisampling.On;
}
