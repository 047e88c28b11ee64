using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Lines;

/// <summary>
/// Fill the glass: holding draws a line to the right at one unit a second; on release a water
/// column as long as the line rises in the glass over one second, and the level is won when the
/// length is 2.45 to 2.6.
/// </summary>
public sealed class DrawWaterLine : LevelScript
{
    public override PlayMode playMode => PlayMode.Hold;
    /// <summary>The drawn line, left to right.</summary>
    public LineRenderer lineRenderer;
    /// <summary>The rising column.</summary>
    public LineRenderer lineRenderer1;
    /// <summary>Left as the scene wrote it.</summary>
    public Text percent;
    /// <summary>The left end of the drawn line.</summary>
    public GameObject startPointObject;
    /// <summary>The foot of the column.</summary>
    public GameObject startPointObject1;
    Vector3 startPoint;
    bool isHolding;
    float holdTime;
    bool hasInteracted;
    float lineLength;

    protected override void Play()
    {
        if (isGameOver) return;
        if (HeldLine.Step(lineRenderer, startPointObject.transform.position, Vector3.UnitX, isPointerOverUI, hasInteracted, ref isHolding, ref holdTime, ref startPoint))
        {
            hasInteracted = true;
            lineLength = MathF.Abs(lineRenderer.GetPosition(1).X - lineRenderer.GetPosition(0).X);
            Debug.Log("Line length: " + lineLength);
            StartRoutine(DrawLine(lineLength));
        }
        if (CountDownShown() && !hasInteracted)
        {
            readout = Readouts.TimeUp(isHolding);
            isGameOver = true;
            Decide(new Verdict(false, null, readout));
        }
    }

    /// <summary>Raises the column; nothing to do with the level script of that name.</summary>
    public IEnumerator<Wait> DrawLine(float initialLineLength)
    {
        AudioManager.Instance.Play("Pour");
        var s = startPointObject1.transform.position;
        lineRenderer1.positionCount = 2;
        lineRenderer1.SetPosition(0, s);
        var e = s + new Vector3(0, initialLineLength, 0);
        float elapsed = 0, duration = 1f;
        while (elapsed < duration)
        {
            lineRenderer1.SetPosition(1, s + (e - s) * Math.Clamp(elapsed / duration, 0f, 1f));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        lineRenderer1.SetPosition(1, e);
        yield return Wait.EndOfFrame;
        // Measured at the release: a countdown that ran out since then does not take the verdict away.
        bool isWin = initialLineLength >= 2.45f && initialLineLength <= 2.6f;
        readout = Readouts.Height(2.45f, 2.6f, initialLineLength);
        Decide(new Verdict(isWin, null, readout));
        isGameOver = true;
    }
}
