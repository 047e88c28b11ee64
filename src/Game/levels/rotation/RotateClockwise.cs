using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Rotation;

/// <summary>
/// The swinging hand: it sweeps between <see cref="maxAngle"/> and <see cref="minAngle"/>, one sweep a
/// second; one tap stops it, and the level is won if it stopped 15° to 30° clockwise of zero.
/// </summary>
public sealed class RotateClockwise : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject ClockWise;
    public GameObject Board;
    public GameObject LineHint;
    /// <summary>The board's picture after a win: one of its children, hidden until then.</summary>
    public GameObject newSprite;
    bool hasRotated;
    public float minAngle = -70f;
    public float maxAngle = 70f;

    protected override void Start() => StartRoutine(MoveClockWise());

    IEnumerator<Wait> MoveClockWise()
    {
        while (!hasRotated)
        {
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
            ClockWise.transform.eulerAngles = new Vector3(0, 0, fromAngle + t * (toAngle - fromAngle));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // Once stopped the hand stays where it was read.
        if (!hasRotated) ClockWise.transform.eulerAngles = new Vector3(0, 0, toAngle);
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped)
        {
            AudioManager.Instance.Play("Tick");
            float angle = ClockWise.transform.eulerAngles.Z;
            Debug.Log("Hand stopped at " + angle);
            bool isWin = angle >= 330f && angle <= 345f;
            readout = Readouts.Swing(angle, 330f, 345f);
            if (isWin)
            {
                ShowPicture(newSprite);
                LineHint.SetActive(false);
            }
            Decide(new Verdict(isWin, ClockWise, readout), 1.3f, isWin ? Photo.After(0.3f) : Photo.None);
            hasRotated = true;
            isGameOver = true;
            return;
        }
        if (CountDown())
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, ClockWise, readout), 1.3f);
        }
        ShowClock();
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
}
