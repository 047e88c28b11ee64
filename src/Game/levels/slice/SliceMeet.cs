using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Slice;

/// <summary>
/// Strike at the right height: the knife rides up and down beside the meat; one tap strikes it
/// across, and a strike between the heights 1.75 and 2.1 cuts off the lower piece, which falls.
/// </summary>
public sealed class SliceMeet : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject knight;
    /// <summary>The lower piece; its body floats (gravity scale 0) until the good cut.</summary>
    public GameObject meatBottom;
    public GameObject hint;
    public GameObject numberWeight;
    public float startPosY = 1.5f;
    public float endPosY = 1.5f;
    /// <summary>Seconds for one leg of the travel.</summary>
    public float timeY = 2f;
    /// <summary>World x the strike reaches (it is a strike across, whatever the name says).</summary>
    public float jumpHeight = 2f;
    /// <summary>Seconds for the strike, and for the settling move after a good one.</summary>
    public float jumpDuration = 0.2f;
    bool isJumping;
    bool hasJumped;

    protected override void Start() => StartRoutine(MoveKnight());

    IEnumerator<Wait> MoveKnight()
    {
        while (!hasJumped)
        {
            yield return StartRoutine(MoveFromTo(startPosY, endPosY, timeY));
            yield return StartRoutine(MoveFromTo(endPosY, startPosY, timeY));
        }
    }

    IEnumerator<Wait> MoveFromTo(float fromY, float toY, float duration)
    {
        var p = knight.transform.position;
        var from = new Vector3(p.X, fromY, p.Z);
        var to = new Vector3(p.X, toY, p.Z);
        float elapsed = 0;
        while (elapsed < duration && !hasJumped)
        {
            if (!isJumping) knight.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / duration, 0, 1));
            // The leg's clock runs on during a strike.
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        if (!isJumping && !hasJumped) knight.transform.position = to;
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped && !isJumping) StartRoutine(JumpKnight());
        if (CountDown() && !isJumping)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, knight, readout));
        }
        ShowClock();
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        AudioManager.Instance.Play("Cut");
        float elapsed = 0;
        var start = knight.transform.position;
        var end = new Vector3(jumpHeight, start.Y, start.Z);
        while (elapsed < jumpDuration)
        {
            knight.transform.position = Vector3.Lerp(start, end, Math.Clamp(elapsed / jumpDuration, 0, 1));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        knight.transform.position = end;
        if (hint != null) hint.SetActive(false);
        readout = Readouts.Band("readout.verb.cut", 1.75f, 2.1f, end.Y);
        if (end.Y >= 1.75f && end.Y <= 2.1f)
        {
            // Settle on the meat's seam before the lower piece lets go.
            elapsed = 0;
            var seam = new Vector3(jumpHeight, 2f, end.Z);
            while (elapsed < jumpDuration)
            {
                knight.transform.position = Vector3.Lerp(end, seam, Math.Clamp(elapsed / jumpDuration, 0, 1));
                elapsed += Time.deltaTime;
                yield return Wait.NextFrame;
            }
            knight.transform.position = seam;
            meatBottom.GetComponent<Rigidbody2D>().gravityScale = 1f;
            yield return Wait.Seconds(1f);
            numberWeight.SetActive(true);
            isGameOver = true;
            Decide(new Verdict(true, knight, readout));
        }
        else
        {
            isGameOver = true;
            Decide(new Verdict(false, knight, readout));
        }
        isJumping = false;
        hasJumped = true;
    }
}
