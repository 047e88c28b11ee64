namespace TapTrials.Game.Levels;

/// <summary>
/// Fan the fire: every tap flaps the fan between its two pictures and makes the fire a little
/// bigger. <see cref="countTap"/> taps must be made before the countdown ends.
/// </summary>
public sealed class PanController : Component, IReadout
{
    public GameObject fanObject;
    public GameObject fireObject;
    /// <summary>The fan's first picture: a child of the fan, shown while active.</summary>
    public GameObject state;
    /// <summary>The fan's second picture.</summary>
    public GameObject state1;
    public Text tapCountText;
    public Text timerText;
    public int countTap = 60;
    public int tapCount;
    public float timeRemaining = 30f;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    bool isGameOver;
    bool isPointerOverUI;

    protected override void Start() => WriteCounter();

    void WriteCounter() => tapCountText.text = "Tap Require: " + tapCount + "/" + countTap;

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        // No busy flag: every press is a flap.
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI)
        {
            tapCount++;
            WriteCounter();
            ChangeSprite();
            AudioManager.Instance.Play("Flap");
            UpdateBoardScale();
            if (tapCount >= countTap)
            {
                isGameOver = true;
                ScreenshotHandler.Instance.CaptureScreenshot();
                readout = Readouts.Won(tapCount, countTap, "taps", timeRemaining);
                StartRoutine(ShowEndPanelAfterDelay(true));
            }
        }
        timeRemaining -= Time.deltaTime;
        if (timeRemaining <= 0)
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "taps");
            if (tapCount < countTap) StartRoutine(ShowEndPanelAfterDelay(false));
        }
        timerText.text = LevelClock.Format(timeRemaining);
    }

    public void ChangeSprite()
    {
        // Anything but the first picture (the second, or none at all) flips to the first.
        bool showsState = state.activeSelf;
        state.SetActive(!showsState);
        state1.SetActive(showsState);
    }

    public void UpdateBoardScale()
    {
        float step = 1f / countTap;
        fireObject.transform.localScale += new Vector3(step, step, step);
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, fireObject);
        yield return Wait.Seconds(1f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
