/*
 * Runs a timed tapping level with one frame loop and a few routines. Update counts taps and time,
 * and starts a stroke routine for an accepted tap. The sweep routine writes only the cutter's x
 * and the stroke only its y, each rereading the position first, so both can run at once. Either
 * verdict sets isGameOver, which ends the loops, and then shows the end panel after a delay.
 */
namespace TapTrials.Game.Levels;

/// <summary>
/// Cut race: the cutter sweeps once across the board; every tap makes one stroke that leaves a
/// slice. Make <see cref="countTap"/> cuts before the countdown ends.
/// </summary>
public sealed class GamePlay : Component, IReadout
{
    public GameObject knight;
    public GameObject board;
    public GameObject spawnKnight;
    public Text tapCountText;
    public Text timerText;
    public float startPosX = -1.5f;
    public float endPosX = 1.5f;
    public float posY = 2f;
    public float targetY = -1f;
    /// <summary>Seconds for the whole sweep.</summary>
    public float movementDuration = 20f;
    /// <summary>Seconds for each half of a stroke.</summary>
    public float jumpDuration = 0.001f;
    public int countTap = 30;
    /// <summary>Countdown, seconds.</summary>
    public float timeRemaining = 30f;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    /// <summary>
    /// Goes up at the tap, before the stroke is drawn, so the last cut counts even if time runs out
    /// during its stroke.
    /// </summary>
    public int tapCount;
    bool isJumping;
    bool isGameOver;
    bool isPointerOverUI;

    protected override void Start()
    {
        SpawnKnight();
        WriteCounter();
    }

    public void SpawnKnight()
    {
        var p = knight.transform.position;
        knight.transform.position = new Vector3(startPosX, posY, p.Z);
        StartRoutine(MoveKnight());
    }

    void WriteCounter() => tapCountText.text = "Slices Require: " + tapCount + "/" + countTap;

    IEnumerator<Wait> MoveKnight()
    {
        float elapsed = 0;
        while (elapsed < movementDuration && !isGameOver)
        {
            var p = knight.transform.position;
            float t = Math.Clamp(elapsed / movementDuration, 0, 1);
            knight.transform.position = new Vector3(startPosX + t * (endPosX - startPosX), p.Y, p.Z);
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
            if (tapCount >= countTap) yield break;
        }
        // Reached when the sweep ends or the time runs out; meeting the tap goal leaves the
        // routine earlier, so the cutter stays over its last cut.
        var q = knight.transform.position;
        knight.transform.position = new Vector3(endPosX, q.Y, q.Z);
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        // A tap during a stroke is dropped, not queued.
        if (Input.GetMouseButtonDown(0) && !isJumping && !isPointerOverUI)
        {
            tapCount++;
            WriteCounter();
            UpdateBoardScale();
            StartRoutine(HandleTapAndCheckGameOver());
            AudioManager.Instance.Play("Cut");
        }
        timeRemaining -= Time.deltaTime;
        if (timeRemaining <= 0)
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "slices");
            // With the goal already met, the last stroke is still under way: its routine then
            // gives the win and replaces this readout.
            if (tapCount < countTap) StartRoutine(ShowEndPanelAfterDelay(false));
        }
        timerText.text = LevelClock.Format(timeRemaining);
    }

    void UpdateBoardScale()
    {
        var s = board.transform.localScale;
        // The widening adds up: tap n adds n * 0.00005, so 30 taps add 465 * 0.00005 = 0.02325 to
        // the x scale.
        board.transform.localScale = new Vector3(s.X + tapCount * 0.00005f, s.Y, s.Z);
    }

    IEnumerator<Wait> HandleTapAndCheckGameOver()
    {
        // Waits for the whole stroke, so the last slice is on the board before the photo is taken.
        yield return StartRoutine(JumpKnight());
        if (tapCount >= countTap)
        {
            isGameOver = true;
            ScreenshotHandler.Instance.CaptureScreenshot();
            readout = Readouts.Won(tapCount, countTap, "slices", timeRemaining);
            StartRoutine(ShowEndPanelAfterDelay(true));
        }
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        float elapsed = 0;
        while (elapsed < jumpDuration && !isGameOver)
        {
            SetY(posY + Math.Clamp(elapsed / jumpDuration, 0, 1) * (targetY - posY));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // The loop ends before its fraction reaches 1, so the end height is set here. At 0.001
        // seconds a half normally lasts a single frame.
        SetY(targetY);
        var slice = GameObject.Instantiate(spawnKnight, knight.transform.position, 0f);
        // As a child of the board, the slice follows its later widening.
        slice.transform.SetParent(board.transform, true);
        elapsed = 0;
        while (elapsed < jumpDuration && !isGameOver)
        {
            SetY(targetY + Math.Clamp(elapsed / jumpDuration, 0, 1) * (posY - targetY));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        SetY(posY);
        isJumping = false;
    }

    void SetY(float y)
    {
        var p = knight.transform.position;
        knight.transform.position = new Vector3(p.X, y, p.Z);
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, board);
        yield return Wait.Seconds(1f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
