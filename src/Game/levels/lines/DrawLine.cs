using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Lines;

/// <summary>
/// Wind the rope once round the wheel: holding draws a line up from the wheel's leftmost point at
/// one unit a second; on release the line is wound round the wheel point by point, and the level
/// is won when it covers 95 % to 100 % of the way round.
/// </summary>
public sealed class DrawLine : LevelScript
{
    public override PlayMode playMode => PlayMode.Hold;
    /// <summary>The drawn line; during the wrap, the part not yet wound.</summary>
    public LineRenderer lineRenderer;
    /// <summary>The part wound on the wheel.</summary>
    public LineRenderer lineRenderer1;
    /// <summary>The wheel; its circle collider gives the radius.</summary>
    public GameObject Circle;
    public Text percent;
    Vector3 startPoint;
    bool isHolding;
    bool hasInteracted;
    /// <summary>Seconds held so far.</summary>
    float holdTime;
    /// <summary>Arc points for one full turn.</summary>
    public const int defaultStep = 100;
    float lineLength;
    /// <summary>The wheel the rope winds round, as the read-out names it.</summary>
    public string wheelName = "noun.wheel";

    float Radius => Circle.GetComponent<CircleCollider2D>().radius;

    protected override void Play()
    {
        if (isGameOver) return;
        var foot = Circle.transform.position - new Vector3(Radius, 0, 0);
        if (HeldLine.Step(lineRenderer, foot, Vector3.UnitY, isPointerOverUI, hasInteracted, ref isHolding, ref holdTime, ref startPoint))
        {
            hasInteracted = true;
            lineLength = Vector3.Distance(lineRenderer.GetPosition(0), lineRenderer.GetPosition(1));
            StartRoutine(WrapLineAroundCircle(lineLength));
        }
        if (CountDownShown() && !hasInteracted)
        {
            isGameOver = true;
            // Its panel comes at once; a wound line's a second after it is measured.
            Decide(new Verdict(false, Circle, Readouts.TimeUp(isHolding)), 0);
        }
    }

    public IEnumerator<Wait> WrapLineAroundCircle(float initialLineLength)
    {
        float r = Radius;
        float p = initialLineLength / (2f * MathF.PI * r);
        percent.text = (p * 100f).ToString("0.00", Strings.Numbers) + "%";
        int n = Math.Max(1, (int)MathF.Ceiling(p * defaultStep));
        lineRenderer1.positionCount = n;
        lineRenderer.positionCount = 2;
        float remaining = initialLineLength;
        for (int i = 0; i < n; i++)
        {
            // A line shorter than one step of the wrap keeps its one point at the foot: nothing to wind.
            float wound = n > 1 ? (float)i / (n - 1) : 0f;
            float theta = MathF.PI - 2f * MathF.PI * p * wound;
            var c = Circle.transform.position;
            var point = new Vector3(c.X + r * MathF.Cos(theta), c.Y + r * MathF.Sin(theta), 0);
            // The points still to come wait on the newest one, so the arc ends where the wrap has got to.
            for (int j = i; j < n; j++) lineRenderer1.SetPosition(j, point);
            var tangent = new Vector3(MathF.Sin(theta), -MathF.Cos(theta), 0);
            tangent = tangent.Length() > 0.00001f ? Vector3.Normalize(tangent) : Vector3.Zero;
            lineRenderer.SetPosition(0, point);
            lineRenderer.SetPosition(1, point + remaining * tangent);
            remaining = initialLineLength * (1f - Math.Clamp(wound, 0f, 1f));
            yield return Wait.Seconds(0.02f);
        }
        // The line was measured at its release: a countdown that ran out during the wrap does not
        // take the verdict away.
        bool isWin = p >= 0.95f && p <= 1.0f;
        Decide(new Verdict(isWin, Circle, Readouts.Percent("readout.wound", p, 0.95f, 1f, wheelName)));
        // The clock runs on until the panel is up.
        yield return Wait.Seconds(1f);
        isGameOver = true;
    }
}
