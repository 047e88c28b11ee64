/*
 * Two routines carry the hands between startPosY and endPosY in opposite directions, leg after
 * leg, while Play watches each frame for a tap or the end of the countdown. A tap starts
 * TapToCheck, which sets hasJumped to halt the motion and judges the heights as they stand. Either
 * ending sets isGameOver and passes a verdict to Decide.
 */
using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Tap;

/// <summary>
/// Two hands move up and down in mirror image; one tap stops them, and the level is won if both
/// are between the heights 1.8 and 2.2.
/// </summary>
public sealed class CheckMutilPosition : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject handLeft;
    public GameObject handRight;
    public GameObject hint;
    public float startPosY = 1.5f;
    public float endPosY = 1.5f;
    /// <summary>Seconds for one leg of the travel.</summary>
    public float timeY = 2f;
    /// <summary>How the read-out names the pieces stopped: a noun of the string tables.</summary>
    public string pieceName = "noun.hand";
    bool hasJumped;

    protected override void Start() => StartRoutine(MoveKnight());

    IEnumerator<Wait> MoveKnight()
    {
        while (!hasJumped)
        {
            // Both legs take the same time, so the two heights add up to startPosY + endPosY. With
            // 0.2 and 3.8 the sum is 4: a left hand at 1.8 puts the right at 2.2, so both enter
            // the band together.
            var l = StartRoutine(MoveHand(startPosY, endPosY, timeY, handLeft));
            var r = StartRoutine(MoveHand(endPosY, startPosY, timeY, handRight));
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
        // The loop's last step falls short of the end, so a full leg is completed here; after a
        // tap the hand must stay where it stopped.
        if (!hasJumped) moved.transform.position = to;
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped) StartRoutine(TapToCheck());
        // A tap that has settled the level leaves here, before the countdown can replace its
        // read-out and give a second verdict.
        if (isGameOver) { ShowClock(); return; }
        if (CountDown())
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, handLeft, readout));
        }
        ShowClock();
    }

    IEnumerator<Wait> TapToCheck()
    {
        hasJumped = true;
        AudioManager.Instance.Play("Tick");
        float yl = handLeft.transform.position.Y, yr = handRight.transform.position.Y;
        if (hint != null) hint.SetActive(false);
        bool isWin = yl >= 1.8f && yl <= 2.2f && yr >= 1.8f && yr <= 2.2f;
        readout = Readouts.Pair("readout.verb.stopped", pieceName, 1.8f, 2.2f, yl, yr);
        isGameOver = true;
        Decide(new Verdict(isWin, handLeft, readout));
        yield break;
    }
}
