using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Tap;

/// <summary>
/// Stop on the centre: the knight slides back and forth; one tap lifts it, and the level is won
/// if the lift began within 0.15 of x = 0.
/// </summary>
public sealed class CheckPosition : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject knight;
    public float startPosX = -1.5f;
    public float endPosX = 1.5f;
    /// <summary>Seconds for one leg of the slide.</summary>
    public float timeX = 2f;
    /// <summary>World height the lift reaches.</summary>
    public float jumpHeight = 2f;
    /// <summary>Seconds for the lift, and for the centring slide after it.</summary>
    public float jumpDuration = 0.2f;
    /// <summary>How the read-out names the lift and the mark it is judged on.</summary>
    public string verb = "readout.verb.lifted", markName = "noun.mark";
    bool isJumping;
    bool hasJumped;

    protected override void Start() => StartRoutine(MoveKnight());

    IEnumerator<Wait> MoveKnight()
    {
        while (!hasJumped)
        {
            yield return StartRoutine(MoveFromTo(startPosX, endPosX, timeX));
            yield return StartRoutine(MoveFromTo(endPosX, startPosX, timeX));
        }
    }

    IEnumerator<Wait> MoveFromTo(float fromX, float toX, float duration)
    {
        var p = knight.transform.position;
        var from = new Vector3(fromX, p.Y, p.Z);
        var to = new Vector3(toX, p.Y, p.Z);
        float elapsed = 0;
        while (elapsed < duration && !hasJumped)
        {
            if (!isJumping) knight.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / duration, 0, 1));
            // The leg's clock runs on during a lift.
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
            isGameOver = true;
            Decide(new Verdict(false, knight, Readouts.TimeUp()));
        }
        ShowClock();
    }

    IEnumerator<Wait> JumpKnight()
    {
        isJumping = true;
        AudioManager.Instance.Play("Whoosh");
        float elapsed = 0;
        var start = knight.transform.position;
        var top = new Vector3(start.X, jumpHeight, start.Z);
        while (elapsed < jumpDuration)
        {
            knight.transform.position = Vector3.Lerp(start, top, Math.Clamp(elapsed / jumpDuration, 0, 1));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        knight.transform.position = top;
        var lifted = Readouts.Centre(verb, markName, top.X, 0.15f);
        if (top.X >= -0.15f && top.X <= 0.15f)
        {
            elapsed = 0;
            var centre = new Vector3(0, jumpHeight, top.Z);
            while (elapsed < jumpDuration)
            {
                knight.transform.position = Vector3.Lerp(top, centre, Math.Clamp(elapsed / jumpDuration, 0, 1));
                elapsed += Time.deltaTime;
                yield return Wait.NextFrame;
            }
            knight.transform.position = centre;
            yield return Wait.Seconds(0.2f);
            isGameOver = true;
            Decide(new Verdict(true, knight, lifted));
        }
        else
        {
            isGameOver = true;
            Decide(new Verdict(false, knight, lifted));
        }
        isJumping = false;
        hasJumped = true;
    }

    /// <summary>Plays a copy of a particle effect at a point.</summary>
    public void PlayParticle(Vector3 pos, ParticleSystem _particle)
    {
        var copy = GameObject.Instantiate(_particle.gameObject, pos, 0f, transform);
        copy.GetComponent<ParticleSystem>().Play();
    }
}
