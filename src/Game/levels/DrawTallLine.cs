namespace TapTrials.Game.Levels;

/// <summary>
/// Draw a line as tall as the target: holding draws a line up from the start point at one unit a
/// second; on release a marker shows the height reached, and the level is won when the height is
/// 95 % to 100 % of <see cref="correctLength"/>.
/// </summary>
public sealed class DrawTallLine : Component, IReadout
{
    public LineRenderer lineRenderer;
    public Text percent;
    public Text timerText;
    /// <summary>The foot of the line.</summary>
    public GameObject startPointObject;
    /// <summary>Marker put at the height drawn, hidden until then; a level may have none.</summary>
    public GameObject supLength;
    Vector3 startPoint;
    bool isGameOver;
    bool isHolding;
    float holdTime;
    public float timeRemaining = 30f;
    bool hasInteracted;
    float lineLength;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    /// <summary>What the line is to be as tall as, as the read-out names it.</summary>
    public string targetName = "the lighthouse";
    /// <summary>Target height in world units.</summary>
    public float correctLength = 3f;
    bool isPointerOverUI;

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        if (HeldLine.Step(lineRenderer, startPointObject.transform.position, Vector3.UnitY, isPointerOverUI, hasInteracted, ref isHolding, ref holdTime, ref startPoint))
        {
            hasInteracted = true;
            lineLength = MathF.Abs(lineRenderer.GetPosition(1).Y - lineRenderer.GetPosition(0).Y);
            Debug.Log("Line length: " + lineLength);
            StartRoutine(DrawSupLength(lineLength));
        }
        timeRemaining -= Time.deltaTime;
        timerText.text = LevelClock.Format(timeRemaining);
        if (timeRemaining <= 0 && !hasInteracted)
        {
            readout = Readouts.TimeUp(isHolding);
            isGameOver = true;
            StartRoutine(ShowEndPanelAfterDelay(false));
        }
    }

    public IEnumerator<Wait> DrawSupLength(float initialLineLength)
    {
        yield return Wait.EndOfFrame;
        float y0 = startPointObject.transform.position.Y;
        var shown = (initialLineLength / correctLength * 100f).ToString("0.00") + "%";
        if (supLength != null)
        {
            supLength.transform.position = new Vector3(0, y0 + initialLineLength, 0);
            supLength.SetActive(true);
        }
        yield return Wait.Seconds(0.5f);
        percent.text = shown;
        // Measured at the release: a countdown that ran out since then does not take the verdict away.
        bool isWin = initialLineLength >= 0.95 * correctLength && initialLineLength <= correctLength;
        readout = Readouts.Percent("Drawn to", initialLineLength / correctLength, 0.95f, 1f, targetName + "'s height");
        if (isWin) ScreenshotHandler.Instance.CaptureScreenshot();
        StartRoutine(ShowEndPanelAfterDelay(isWin));
        isGameOver = true;
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, null);
        yield return Wait.Seconds(1f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
