namespace TapTrials.Game.Levels;

/// <summary>
/// Stop the pulse: <see cref="insideObejct"/> grows and shrinks between <see cref="startScale"/>
/// and <see cref="endScale"/> until the one tap freezes it; 100 % to 105 % of its authored size wins.
/// </summary>
public sealed class CheckScale : Component, IReadout
{
    public GameObject insideObejct;
    public float startScale = 0.3f;
    public float endScale = 1f;
    /// <summary>Seconds of one grow, and of one shrink.</summary>
    public float timeScale = 2f;
    public float timeRemaining = 30f;
    public Text timerText;
    bool isGameOver;
    bool isScaled;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    /// <summary>What the size is a share of, as the read-out names it.</summary>
    public string outlineName = "the ring";
    bool isPointerOverUI;

    protected override void Start()
    {
        // A pulse of no length would turn round for ever within one frame.
        if (timeScale <= 0)
        {
            Debug.LogWarning($"CheckScale on '{name}': timeScale is {timeScale}, it must be above 0; the object does not pulse.");
            return;
        }
        StartRoutine(Scale());
    }

    IEnumerator<Wait> Scale()
    {
        while (!isScaled)
        {
            yield return StartRoutine(ScaleObject(startScale, endScale, timeScale, insideObejct));
            yield return StartRoutine(ScaleObject(endScale, startScale, timeScale, insideObejct));
        }
    }

    IEnumerator<Wait> ScaleObject(float fromScale, float toScale, float duration, GameObject scaledObject)
    {
        float elapsed = 0;
        var start = new Vector3(fromScale);
        var end = new Vector3(toScale);
        while (elapsed < duration && !isScaled)
        {
            scaledObject.transform.localScale = start + (end - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // Frozen by the tap: the size the player stopped stays on screen.
        if (!isScaled) scaledObject.transform.localScale = end;
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI) StartRoutine(TapToCheck());
        timeRemaining -= Time.deltaTime;
        // The tap has judged and latched: a timeout in that same frame must not add a second panel.
        if (timeRemaining <= 0 && !isGameOver)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            StartRoutine(ShowEndPanelAfterDelay(false));
        }
        timerText.text = LevelClock.Format(timeRemaining);
    }

    IEnumerator<Wait> TapToCheck()
    {
        isScaled = true;
        AudioManager.Instance.Play("Tick");
        float f = insideObejct.transform.localScale.X;
        bool isWin = f >= 1.0f && f <= 1.05f;
        readout = Readouts.Percent("Stopped at", f, 1f, 1.05f, outlineName);
        if (isWin) ScreenshotHandler.Instance.CaptureScreenshot();
        isGameOver = true;
        StartRoutine(ShowEndPanelAfterDelay(isWin));
        yield break;
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, insideObejct);
        yield return Wait.Seconds(1f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
