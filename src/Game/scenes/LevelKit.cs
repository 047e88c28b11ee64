namespace TapTrials.Game.Scenes;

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
