using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>What a level builder gets from the gameplay scene: the presenter and the level's own HUD.</summary>
public sealed class LevelKit
{
    public EndLevel endLevel;
    public GameObject root;
    public Text timerText;
    public Text counterText;
    public Text hintText;

    /// <summary>
    /// Writes the level's own countdown into its clock before the level starts: a level switched on
    /// while the scene starts is drawn once before its script has written anything.
    /// </summary>
    public void ShowStartingClock()
    {
        if (root.GetComponent<LevelScript>() is { } level) timerText.text = LevelClock.Format(level.countdown);
    }

    /// <summary>Where the hint's line stands by default, layout units from the top of the screen.</summary>
    public const float HintY = 1717;

    /// <summary>Moves the hint's line to <paramref name="y"/> (layout units from the top), at a size that fits where it goes.</summary>
    public void HintAt(float y, float fontSize = 44)
    {
        hintText.gameObject.Rect().anchoredPosition = new Vector2(0, y);
        hintText.fontSize = fontSize;
    }

    /// <summary>
    /// An opaque band under the clock and the counter, from the top bar down: what falls from the
    /// top of the screen comes out from under it, so it never crosses the words or the buttons.
    /// </summary>
    public void BandUnderCounters(Color color)
    {
        var band = UiKit.Panel("CounterBand", timerText.transform.parent.gameObject, color);
        band.gameObject.Rect().Place(UiKit.Top, new Vector2(0, 190), new Vector2(1080, BandFoot - 190), new Vector2(0.5f, 0));
        band.raycastTarget = false;
        // Drawn first in the level's canvas: under its words.
        band.transform.SetAsFirstSibling();
        var edge = UiKit.Panel("CounterBandEdge", band.gameObject, Palette.Ink);
        edge.gameObject.Rect().Place(UiKit.Bottom, Vector2.Zero, new Vector2(1080, 8), new Vector2(0.5f, 1));
        edge.raycastTarget = false;
    }

    /// <summary>The foot of <see cref="BandUnderCounters"/>, layout units from the top: just under the counter.</summary>
    public const float BandFoot = 415;

    /// <summary>Shorthand for the many points of the level art.</summary>
    public static Vector2 V(float x, float y) => new(x, y);

    public GameObject Art(string name, GameObject parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent((parent ?? root).transform, false);
        return go;
    }

    public static ShapeRenderer Shape(GameObject go, ShapeKind kind, Vector2 size, Color color, Vector2 offset = default, float radius = 0, float outline = 0.04f, int order = 0)
    {
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = kind; s.size = size; s.color = color; s.offset = offset; s.cornerRadius = radius;
        s.outlineWidth = outline; s.outlineColor = Palette.Ink; s.sortingOrder = order;
        return s;
    }

    public static ShapeRenderer Poly(GameObject go, Color color, int order, float outline, params Vector2[] points)
    {
        var s = go.AddComponent<ShapeRenderer>();
        s.shape = ShapeKind.Polygon; s.points = points; s.color = color; s.outlineWidth = outline; s.outlineColor = Palette.Ink; s.sortingOrder = order;
        return s;
    }
}
