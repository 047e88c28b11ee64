namespace TapTrials.Game.Levels.Lines;

/// <summary>
/// A wheel that shows how long its rim is: the rope is wound once round it from the start, and each
/// press rolls it one turn to the right, laying the rope out straight on the ground behind it.
/// Not a level script: it has no countdown and no verdict.
/// </summary>
public sealed class DragToCheckLength : Component
{
    /// <summary>The rope: the wheel's outline, later the straight line.</summary>
    public LineRenderer lineRenderer;
    /// <summary>The wheel; its circle collider gives the radius.</summary>
    public GameObject Circle;
    /// <summary>Points of the outline.</summary>
    public const int defaultStep = 100;
    bool isPointerOverUI;

    float Radius => Circle.GetComponent<CircleCollider2D>().radius;

    protected override void Start() => WrapLineAroundCircle();

    /// <summary>The outline from the bottom of the wheel round by the right, the top and the left, back to the bottom.</summary>
    public void WrapLineAroundCircle()
    {
        float r = Radius;
        var c = Circle.transform.position;
        lineRenderer.positionCount = defaultStep;
        for (int k = 0; k < defaultStep; k++)
        {
            float phi = MathF.PI / 2f - 2f * MathF.PI * k / (defaultStep - 1);
            lineRenderer.SetPosition(k, new Vector3(c.X + r * MathF.Cos(phi), c.Y - r * MathF.Sin(phi), 0));
        }
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        // No latch: every press rolls once more, alongside any roll still under way.
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI) StartRoutine(ExpandLineToStraight());
    }

    public IEnumerator<Wait> ExpandLineToStraight()
    {
        int m = lineRenderer.positionCount;
        var s = lineRenderer.GetPosition(0);
        float circumference = 2f * MathF.PI * Radius;
        float spacing = circumference / (m - 1);
        float moved = 0;
        for (int step = 0; step < 100; step++)
        {
            float stride = circumference / 100f;
            Circle.transform.position += new Vector3(stride, 0, 0);
            moved += stride;
            // Rolls without slipping: a stride of the rim is that share of a turn, clockwise.
            Circle.transform.Rotate(-360f * stride / circumference);
            for (int j = 1; j < m; j++)
                lineRenderer.SetPosition(j, new Vector3(s.X + spacing * j * moved / circumference, s.Y, 0));
            yield return Wait.Seconds(2f / 100f);
        }
    }
}
