using TapTrials.Game.Audio;
using TapTrials.Game.Capture;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Slice;

/// <summary>
/// Cuts on a turning fruit: the watermelon turns once under a knife that stays put; every tap is a
/// stroke that leaves a slice on the fruit. Make <see cref="countTap"/> cuts before the countdown ends.
/// </summary>
public sealed class CutWaterlemon : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject knight;
    public GameObject board;
    public GameObject spawnknight;
    public Text tapCountText;
    public float posY = 2f;
    public float targetY = -1f;
    /// <summary>Seconds for the fruit's full turn.</summary>
    public float movementDuration = 30f;
    /// <summary>Seconds for each half of a stroke.</summary>
    public float jumpDuration = 0.01f;
    public int countTap = 30;
    public int tapCount;
    bool isJumping;

    protected override void Start()
    {
        StartRoutine(RotateBoard());
        WriteCounter();
    }

    void WriteCounter() => tapCountText.text = Strings.F("counter.slices", tapCount, countTap);

    IEnumerator<Wait> RotateBoard()
    {
        float speed = 360f / movementDuration;
        float elapsed = 0;
        // Turns on whatever the latch says.
        while (elapsed < movementDuration)
        {
            board.transform.Rotate(speed * Time.deltaTime);
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        board.transform.Rotate(360f - board.transform.eulerAngles.Z);
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped && !isJumping) StartRoutine(JumpKnight());
        if (CountDown())
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "noun.cuts");
            if (tapCount < countTap) Decide(new Verdict(false, board, readout), 2f, Photo.After(1f));
        }
        ShowClock();
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        float elapsed = 0;
        while (elapsed < jumpDuration)
        {
            SetY(posY + Math.Clamp(elapsed / jumpDuration, 0, 1) * (targetY - posY));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        SetY(targetY);
        var slice = GameObject.Instantiate(spawnknight, knight.transform.position, 0f);
        slice.transform.SetParent(board.transform, true);
        AudioManager.Instance.Play("Chop");
        elapsed = 0;
        while (elapsed < jumpDuration)
        {
            SetY(targetY + Math.Clamp(elapsed / jumpDuration, 0, 1) * (posY - targetY));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        SetY(posY);
        tapCount++;
        WriteCounter();
        // A stroke that ends after the clock has ended the level still counts, but decides nothing.
        if (tapCount >= countTap && !isGameOver)
        {
            isGameOver = true;
            // Photographed at once, and again a second into the wait: the fruit has turned on.
            ScreenshotHandler.Instance.CaptureScreenshot();
            Decide(new Verdict(true, board, Readouts.Won(tapCount, countTap, "noun.cuts", timeRemaining)), 2f, Photo.After(1f));
        }
        isJumping = false;
    }

    void SetY(float y)
    {
        var p = knight.transform.position;
        knight.transform.position = new Vector3(p.X, y, p.Z);
    }
}
