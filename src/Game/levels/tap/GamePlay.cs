/*
 * Moves the cutter on two axes at once: MoveKnight carries it along x for the whole sweep, while
 * each accepted tap starts a stroke in JumpKnight that changes only its height. Play counts the
 * taps and handles the end of the time; HandleTapAndCheckGameOver gives the win once the stroke is
 * done. The routines share isGameOver, tapCount and isJumping.
 */
using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Tap;

/// <summary>
/// Cut race: the cutter sweeps once across the board; every tap makes one stroke that leaves a
/// slice. Make <see cref="countTap"/> cuts before the countdown ends.
/// </summary>
public sealed class GamePlay : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject knight;
    public GameObject board;
    public GameObject spawnKnight;
    public Text tapCountText;
    public float startPosX = -1.5f;
    public float endPosX = 1.5f;
    public float posY = 2f;
    public float targetY = -1f;
    /// <summary>Seconds for the whole sweep.</summary>
    public float movementDuration = 20f;
    /// <summary>Seconds for each half of a stroke.</summary>
    public float jumpDuration = 0.001f;
    /// <summary>
    /// Cuts needed to win. The tapCount below is the number of cuts made so far, raised by one for
    /// each accepted tap.
    /// </summary>
    public int countTap = 30;
    /// <summary>Countdown, seconds.</summary>
    public int tapCount;
    bool isJumping;

    protected override void Start()
    {
        SpawnKnight();
        WriteCounter();
    }

    /// <summary>
    /// Creates nothing: it puts the existing cutter at the start of its run, overriding where the
    /// level placed it, and begins the sweep.
    /// </summary>
    public void SpawnKnight()
    {
        var p = knight.transform.position;
        knight.transform.position = new Vector3(startPosX, posY, p.Z);
        StartRoutine(MoveKnight());
    }

    void WriteCounter() => tapCountText.text = Strings.F("counter.slices", tapCount, countTap);

    IEnumerator<Wait> MoveKnight()
    {
        float elapsed = 0;
        while (elapsed < movementDuration && !isGameOver)
        {
            // Read afresh each frame, because a stroke may have changed the height since the last
            // one.
            var p = knight.transform.position;
            float t = Math.Clamp(elapsed / movementDuration, 0, 1);
            knight.transform.position = new Vector3(startPosX + t * (endPosX - startPosX), p.Y, p.Z);
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
            if (tapCount >= countTap) yield break;
        }
        var q = knight.transform.position;
        knight.transform.position = new Vector3(endPosX, q.Y, q.Z);
    }

    protected override void Play()
    {
        if (isGameOver) return;
        // Taps during a stroke are dropped, not queued, so each counted tap leaves one slice.
        if (tapped && !isJumping)
        {
            tapCount++;
            WriteCounter();
            UpdateBoardScale();
            StartRoutine(HandleTapAndCheckGameOver());
            AudioManager.Instance.Play("Cut");
        }
        if (CountDown())
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "noun.slices");
            // If the last cut was counted but its stroke is still running, no loss is given;
            // HandleTapAndCheckGameOver then reports the win.
            if (tapCount < countTap) Decide(new Verdict(false, board, readout));
        }
        ShowClock();
    }

    void UpdateBoardScale()
    {
        var s = board.transform.localScale;
        // The growth adds up over the taps: 0.00005 times 1 + 2 + ... + 30 = 465 widens the
        // board's scale by about 0.023 in all.
        board.transform.localScale = new Vector3(s.X + tapCount * 0.00005f, s.Y, s.Z);
    }

    IEnumerator<Wait> HandleTapAndCheckGameOver()
    {
        yield return StartRoutine(JumpKnight());
        if (tapCount >= countTap)
        {
            isGameOver = true;
            Decide(new Verdict(true, board, Readouts.Won(tapCount, countTap, "noun.slices", timeRemaining)));
        }
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        float elapsed = 0;
        // With jumpDuration at 0.001 and frames of about 0.017 s, each half of the stroke lasts
        // one frame. The end heights are set after the loops, which also lets a stroke cut short
        // by the time running out finish its slice.
        while (elapsed < jumpDuration && !isGameOver)
        {
            SetY(posY + Math.Clamp(elapsed / jumpDuration, 0, 1) * (targetY - posY));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        SetY(targetY);
        var slice = GameObject.Instantiate(spawnKnight, knight.transform.position, 0f);
        // As a child of the board, the slice follows the board's later widening.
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
}
