using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Lines;

/// <summary>
/// Draw a line as tall as the target: holding draws a line up from the start point at one unit a
/// second; on release a marker shows the height reached, and the level is won when the height is
/// 95 % to 100 % of <see cref="correctLength"/>.
/// </summary>
public sealed class DrawTallLine : LevelScript
{
    public override PlayMode playMode => PlayMode.Hold;
    public LineRenderer lineRenderer;
    public Text percent;
    /// <summary>The foot of the line.</summary>
    public GameObject startPointObject;
    /// <summary>Marker put at the height drawn, hidden until then; a level may have none.</summary>
    public GameObject supLength;
    Vector3 startPoint;
    bool isHolding;
    float holdTime;
    bool hasInteracted;
    float lineLength;
    /// <summary>What the line is to be as tall as, as the read-out names it.</summary>
    public string targetName = "noun.lighthouse";
    /// <summary>Target height in world units.</summary>
    public float correctLength = 3f;

    protected override void Play()
    {
        if (isGameOver) return;
        if (HeldLine.Step(lineRenderer, startPointObject.transform.position, Vector3.UnitY, isPointerOverUI, hasInteracted, ref isHolding, ref holdTime, ref startPoint))
        {
            hasInteracted = true;
            lineLength = MathF.Abs(lineRenderer.GetPosition(1).Y - lineRenderer.GetPosition(0).Y);
            Debug.Log("Line length: " + lineLength);
            StartRoutine(DrawSupLength(lineLength));
        }
        if (CountDownShown() && !hasInteracted)
        {
            readout = Readouts.TimeUp(isHolding);
            isGameOver = true;
            Decide(new Verdict(false, null, readout));
        }
    }

    public IEnumerator<Wait> DrawSupLength(float initialLineLength)
    {
        yield return Wait.EndOfFrame;
        float y0 = startPointObject.transform.position.Y;
        var shown = (initialLineLength / correctLength * 100f).ToString("0.00", Strings.Numbers) + "%";
        if (supLength != null)
        {
            supLength.transform.position = new Vector3(0, y0 + initialLineLength, 0);
            supLength.SetActive(true);
        }
        yield return Wait.Seconds(0.5f);
        percent.text = shown;
        // Measured at the release: a countdown that ran out since then does not take the verdict away.
        bool isWin = initialLineLength >= 0.95 * correctLength && initialLineLength <= correctLength;
        readout = Readouts.Percent("readout.drawnTo", initialLineLength / correctLength, 0.95f, 1f, targetName);
        Decide(new Verdict(isWin, null, readout));
        isGameOver = true;
    }
}
