/*
 * Runs a timing level in which a routine swings the hand and Update judges it. Start sets off
 * MoveClockWise, which chains RotateOverTime sweeps until hasRotated is set. A tap reads the
 * hand's angle, decides the result and sets both flags, while a run-out clock sets only
 * isGameOver. Either way the end panel routine starts once, because isGameOver closes Update to
 * later taps and ticks.
 */
namespace TapTrials.Game.Levels;

/// <summary>
/// The swinging hand: it sweeps between <see cref="maxAngle"/> and <see cref="minAngle"/>, one sweep a
/// second; one tap stops it, and the level is won if it stopped 15° to 30° clockwise of zero.
/// </summary>
public sealed class RotateClockwise : Component, IReadout
{
    public GameObject ClockWise;
    public GameObject Board;
    public GameObject LineHint;
    /// <summary>The board's picture after a win: one of its children, hidden until then.</summary>
    public GameObject newSprite;
    public float timeRemaining = 30f;
    public Text timerText;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    bool isGameOver;
    bool isPointerOverUI;
    bool hasRotated;
    public float minAngle = -70f;
    public float maxAngle = 70f;

    protected override void Start() => StartRoutine(MoveClockWise());

    IEnumerator<Wait> MoveClockWise()
    {
        while (!hasRotated)
        {
            // Waits for the whole sweep; after a tap, a sweep still to come ends at once without
            // moving the hand.
            yield return StartRoutine(RotateOverTime(maxAngle, minAngle, 1f));
            yield return StartRoutine(RotateOverTime(minAngle, maxAngle, 1f));
        }
    }

    IEnumerator<Wait> RotateOverTime(float fromAngle, float toAngle, float duration)
    {
        float elapsed = 0;
        while (elapsed < duration && !hasRotated)
        {
            float t = Math.Clamp(elapsed / duration, 0, 1);
            // With the default limits, 0.25 s into the first sweep gives 70 + 0.25 * -140 = 35°.
            ClockWise.transform.eulerAngles = new Vector3(0, 0, fromAngle + t * (toAngle - fromAngle));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // Once stopped the hand stays where it was read.
        if (!hasRotated) ClockWise.transform.eulerAngles = new Vector3(0, 0, toAngle);
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI)
        {
            AudioManager.Instance.Play("Tick");
            float angle = ClockWise.transform.eulerAngles.Z;
            Debug.Log("Hand stopped at " + angle);
            // The angle is read as 0 to 360, so a hand at -20° reads 340 and wins, while -10°
            // reads 350 and loses. At 140° a second the 15° window lasts about 0.11 s.
            bool isWin = angle >= 330f && angle <= 345f;
            readout = Readouts.Swing(angle, 330f, 345f);
            if (isWin)
            {
                ShowPicture(newSprite);
                LineHint.SetActive(false);
                StartRoutine(TakePhoto());
            }
            StartRoutine(ShowEndPanelAfterDelay(isWin));
            hasRotated = true;
            isGameOver = true;
            // Leaves before the countdown, so a tap in the last frame cannot also end the level on
            // time.
            return;
        }
        timeRemaining -= Time.deltaTime;
        if (timeRemaining <= 0)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            StartRoutine(ShowEndPanelAfterDelay(false));
        }
        // A remainder below zero still shows as 00:00.
        timerText.text = LevelClock.Format(timeRemaining);
    }

    /// <summary>The board shows one picture at a time.</summary>
    void ShowPicture(GameObject picture)
    {
        var board = Board.transform;
        for (int i = 0; i < board.childCount; i++)
        {
            var child = board.GetChild(i).gameObject;
            if (child != picture) child.SetActive(false);
        }
        picture.SetActive(true);
    }

    IEnumerator<Wait> TakePhoto()
    {
        // Shorter than the end panel's 1.3 s wait, so the capture is asked for before the panel is
        // shown.
        yield return Wait.Seconds(0.3f);
        ScreenshotHandler.Instance.CaptureScreenshot();
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, ClockWise);
        yield return Wait.Seconds(1.3f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
