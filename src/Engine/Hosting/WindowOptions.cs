namespace TapTrials.Engine;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowOptions
{
    public string title = "Tap Trials";
    public int width = 540;
    public int height = 960;
    public string? fontRegular;
    public string? fontBold;
    /// <summary>Where the window was last time; null opens it at the default size, where the desktop puts it.</summary>
    public WindowPlace? place;
    /// <summary>
    /// Reads where the window was, when <see cref="place"/> is not given: run on another thread
    /// while the window opens, which opens hidden and is sized and placed before it is first shown.
    /// </summary>
    public Func<WindowPlace?>? readPlace;
    /// <summary>Told where the window is (its windowed place, while fullscreen) a few times a second; the caller keeps it.</summary>
    public Action<WindowPlace>? placeChanged;
    /// <summary>Where the font atlases are kept between starts; null keeps nothing.</summary>
    public string? cacheDir;
    public Multisampling msaa = Multisampling.Auto;
    public FrameDrawing draw = FrameDrawing.Changes;
    /// <summary>At most this many frames a second (0: the game's own rate), to play as a slower machine would.</summary>
    public int frameCap;
    /// <summary>The window's icon at a size in pixels, as straight RGBA; null keeps the desktop's default.</summary>
    public Func<int, byte[]>? icon;
    /// <summary>True when the window asks for multisampling before it knows its renderer.</summary>
    public bool antialias => msaa == Multisampling.On;
}
