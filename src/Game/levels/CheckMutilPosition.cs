/*
 * Runs one round from two sides: routines started in Start swing the hands, while Update counts
 * the time down and watches for the tap. The tap sets hasJumped, which freezes the hands, and then
 * judges their heights. Both the tap and the timeout set the read-out and isGameOver before
 * starting the delayed end panel, so a round is decided once.
 */
namespace TapTrials.Game.Levels;

/// <summary>
/// Two hands move up and down in mirror image; one tap stops them, and the level is won if both
/// are between the heights 1.8 and 2.2.
/// </summary>
public sealed class CheckMutilPosition : Component, IReadout
{
    public GameObject handLeft;
    public GameObject handRight;
    public GameObject hint;
    /// <summary>
    /// The hands' heights add up to startPosY + endPosY throughout, so a win is possible only if
    /// that sum lies between 3.6 and 4.4.
    /// </summary>
    public float startPosY = 1.5f;
    public float endPosY = 1.5f;
    /// <summary>Seconds for one leg of the travel.</summary>
    public float timeY = 2f;
    public float timeRemaining = 30f;
    public Text timerText;
    public EndLevel endLevelScript;
    public Readout readout { get; private set; }
    /// <summary>How the read-out names one of the pieces stopped, and both.</summary>
    public string pieceName = "hand", piecesName = "hands";
    bool hasJumped;
    bool isGameOver;
    bool isPointerOverUI;

    protected override void Start() => StartRoutine(MoveKnight());

    IEnumerator<Wait> MoveKnight()
    {
        while (!hasJumped)
        {
            var l = StartRoutine(MoveHand(startPosY, endPosY, timeY, handLeft));
            var r = StartRoutine(MoveHand(endPosY, startPosY, timeY, handRight));
            // Both legs are already running here, so waiting for one and then the other keeps the
            // hands in step.
            yield return l;
            yield return r;
            l = StartRoutine(MoveHand(endPosY, startPosY, timeY, handLeft));
            r = StartRoutine(MoveHand(startPosY, endPosY, timeY, handRight));
            yield return l;
            yield return r;
        }
    }

    IEnumerator<Wait> MoveHand(float fromY, float toY, float duration, GameObject moved)
    {
        var p = moved.transform.position;
        var from = new Vector3(p.X, fromY, p.Z);
        var to = new Vector3(p.X, toY, p.Z);
        float elapsed = 0;
        while (elapsed < duration && !hasJumped)
        {
            moved.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / duration, 0, 1));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // The loop ends without drawing the exact end height, so it is set here; after a tap the
        // hand must stay where it was stopped.
        if (!hasJumped) moved.transform.position = to;
    }

    protected override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        if (isGameOver) return;
        if (Input.GetMouseButtonDown(0) && !isPointerOverUI) StartRoutine(TapToCheck());
        // TapToCheck has no wait before its verdict, so isGameOver is already set here; returning
        // keeps a timeout in the same frame from replacing the result.
        if (isGameOver) { timerText.text = LevelClock.Format(timeRemaining); return; }
        timeRemaining -= Time.deltaTime;
        if (timeRemaining <= 0)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            StartRoutine(ShowEndPanelAfterDelay(false));
        }
        timerText.text = LevelClock.Format(timeRemaining);
    }

    IEnumerator<Wait> TapToCheck()
    {
        hasJumped = true;
        AudioManager.Instance.Play("Tick");
        float yl = handLeft.transform.position.Y, yr = handRight.transform.position.Y;
        if (hint != null) hint.SetActive(false);
        // With heights 1 and 3 and a 2 s leg, the hands stand at 1.5 and 2.5 after 0.5 s, which
        // loses, and both at 2 after 1 s, which wins.
        bool isWin = yl >= 1.8f && yl <= 2.2f && yr >= 1.8f && yr <= 2.2f;
        readout = Readouts.Pair("Stopped", pieceName, piecesName, 1.8f, 2.2f, yl, yr);
        if (isWin) ScreenshotHandler.Instance.CaptureScreenshot();
        isGameOver = true;
        StartRoutine(ShowEndPanelAfterDelay(isWin));
        yield break;
    }

    IEnumerator<Wait> ShowEndPanelAfterDelay(bool isWin)
    {
        LevelFeel.Decided(this, isWin, handLeft);
        yield return Wait.Seconds(1f);
        if (isWin) endLevelScript.ShowWinPanel();
        else endLevelScript.ShowlosePanel();
    }
}
