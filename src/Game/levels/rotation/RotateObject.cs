/*
 * Runs a level in which three sticks are set turning one tap at a time and must not touch. Play
 * reads the tap, then tests for contact, then runs the countdown, while a Rotate routine for each
 * started stick turns it frame by frame. The third tap also starts CheckWinCondition, which waits
 * beside Play. Contact, time-up and the finished wait each set isGameOver, so whichever comes
 * first gives the only verdict.
 */
using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Rotation;

/// <summary>
/// Three sticks: each of the first three taps sets the next one turning. The first contact of any
/// stick loses; no contact for 5 s after the third tap wins.
/// </summary>
public sealed class RotateObject : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject rotateObject;
    public GameObject rotateObject1;
    public GameObject rotateObject2;
    public int tapCount;
    bool isRotatingObject;
    bool isRotatingObject1;
    bool isRotatingObject2;
    StickController stickController;
    StickController stickController1;
    StickController stickController2;
    bool hasCheckedCollision;
    /// <summary>Turning speed in units of 45° a second.</summary>
    public float moveSpeed = 1f;

    protected override void Start()
    {
        stickController = rotateObject.GetComponent<StickController>();
        stickController1 = rotateObject1.GetComponent<StickController>();
        stickController2 = rotateObject2.GetComponent<StickController>();
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped)
        {
            if (tapCount < 3) AudioManager.Instance.Play("Whoosh");
            // The switch sees the count before this tap: the first tap takes case 0 and leaves 1.
            // Spare taps are put back to 3, so the count can't grow.
            switch (tapCount++)
            {
                case 0:
                    isRotatingObject = true;
                    StartRoutine(Rotate(rotateObject));
                    break;
                case 1:
                    isRotatingObject1 = true;
                    StartRoutine(Rotate(rotateObject1));
                    break;
                case 2:
                    isRotatingObject2 = true;
                    StartRoutine(Rotate(rotateObject2));
                    // Play's countdown goes on during this wait, so running out of time first
                    // still loses.
                    StartRoutine(CheckWinCondition());
                    break;
                default:
                    // A spare tap costs this frame's contact test and countdown.
                    tapCount = 3;
                    return;
            }
        }
        CheckCollisionState();
        // A contact has already given its verdict; going on to the countdown could give a second
        // one in the same frame.
        if (isGameOver) { ShowClock(); return; }
        if (CountDown())
        {
            readout = Readouts.TimeUp(Math.Min(tapCount, 3), 3, "noun.turning");
            isGameOver = true;
            Decide(new Verdict(false, rotateObject2, readout));
        }
        ShowClock();
    }

    IEnumerator<Wait> Rotate(GameObject obj)
    {
        while (!hasCheckedCollision)
        {
            // At moveSpeed 1 a frame of 1/60 s turns the stick 0.75°, a full turn in 8 s.
            if (IsTurning(obj)) obj.transform.Rotate(moveSpeed * 45f * Time.deltaTime);
            yield return Wait.NextFrame;
        }
    }

    bool IsTurning(GameObject obj) =>
        (obj == rotateObject && isRotatingObject) ||
        (obj == rotateObject1 && isRotatingObject1) ||
        (obj == rotateObject2 && isRotatingObject2);

    void CheckCollisionState()
    {
        if (!Touched(stickController) && !Touched(stickController1) && !Touched(stickController2)) return;
        StopSticks();
        AudioManager.Instance.Play("Drop");
        // Ends the Rotate loops; a win only clears the turning flags, leaving them idling.
        hasCheckedCollision = true;
        readout = Readouts.Lost("readout.cause.stickTouched", Math.Min(tapCount, 3), 3, "noun.turning");
        isGameOver = true;
        Decide(new Verdict(false, rotateObject2, readout));
    }

    /// <summary>
    /// A stick without a StickController counts as untouched.
    /// </summary>
    static bool Touched(StickController stick) => stick != null && stick.hasCollided;

    void StopSticks() => isRotatingObject = isRotatingObject1 = isRotatingObject2 = false;

    IEnumerator<Wait> CheckWinCondition()
    {
        yield return Wait.Seconds(5f);
        if (hasCheckedCollision || isGameOver) yield break;
        StopSticks();
        isGameOver = true;
        readout = Readouts.Won(3, 3, "noun.turning", timeRemaining);
        Decide(new Verdict(true, rotateObject2, readout));
    }
}
