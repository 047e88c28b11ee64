namespace TapTrials.Engine;

/// <summary>
/// Where the first window goes and how big it is. A kept place wins while the window it
/// describes still fits on a monitor's free area; otherwise the window is the game's 9:16 size,
/// made bigger by the monitor's scale and smaller where the free area is short, centred in it.
/// </summary>
public static class WindowFit
{
    /// <summary>The game's window at a scale of one, in pixels.</summary>
    public const int BaseWidth = 540, BaseHeight = 960;
    /// <summary>The most of the free area a fresh window takes, so panels and the title bar stay clear.</summary>
    public const float MostOfArea = 0.9f;
    const int MinWidth = 180, MinHeight = 320;

    /// <summary>A monitor's free area: the monitor less the desktop's panels, in screen pixels.</summary>
    public readonly record struct Area(int x, int y, int width, int height)
    {
        public bool Holds(int px, int py, int w, int h) => px >= x && py >= y && px + w <= x + width && py + h <= y + height;
    }

    /// <summary>
    /// The place to open at. <paramref name="areas"/> are the monitors' free areas,
    /// <paramref name="current"/> the one the desktop would open on; <paramref name="scale"/> its DPI scale.
    /// </summary>
    public static WindowPlace Choose(WindowPlace? kept, IReadOnlyList<Area> areas, int current, float scale)
    {
        if (areas.Count == 0) return new WindowPlace(0, 0, Scaled(BaseWidth, scale), Scaled(BaseHeight, scale));
        if (kept is { } k)
        {
            foreach (var a in areas)
                if (a.Holds(k.x, k.y, k.width, k.height)) return k;
            // A size that still fits keeps its size; it is only moved to where it can be seen.
            var home = areas[Math.Clamp(current, 0, areas.Count - 1)];
            if (k.width <= home.width && k.height <= home.height) return Centred(home, k.width, k.height);
        }
        var area = areas[Math.Clamp(current, 0, areas.Count - 1)];
        var (w, h) = Fresh(area, scale);
        return Centred(area, w, h);
    }

    /// <summary>The fresh window's size on one free area: 9:16, scaled, at most <see cref="MostOfArea"/> of it each way.</summary>
    public static (int width, int height) Fresh(Area area, float scale)
    {
        int h = Scaled(BaseHeight, scale);
        int most = (int)(area.height * MostOfArea);
        if (h > most) h = most;
        int w = (int)MathF.Round(h * 9f / 16f);
        int mostW = (int)(area.width * MostOfArea);
        if (w > mostW) { w = mostW; h = (int)MathF.Round(w * 16f / 9f); }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    static int Scaled(int size, float scale) => (int)MathF.Round(size * (scale is > 0.5f and < 8f ? scale : 1f));

    static WindowPlace Centred(Area a, int w, int h) => new(a.x + (a.width - w) / 2, a.y + (a.height - h) / 2, w, h);
}
