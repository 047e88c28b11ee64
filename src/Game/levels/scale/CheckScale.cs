using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Scale;

/// <summary>
/// Stop the pulse: <see cref="insideObejct"/> grows and shrinks between <see cref="startScale"/>
/// and <see cref="endScale"/> until the one tap freezes it; 100 % to 105 % of its authored size wins.
/// </summary>
public sealed class CheckScale : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject insideObejct;
    public float startScale = 0.3f;
    public float endScale = 1f;
    /// <summary>Seconds of one grow, and of one shrink.</summary>
    public float timeScale = 2f;
    bool isScaled;
    /// <summary>What the size is a share of, as the read-out names it.</summary>
    public string outlineName = "noun.ring";

    protected override void Start()
    {
        // A pulse of no length would turn round for ever within one frame.
        if (timeScale <= 0)
        {
            Debug.LogWarning($"CheckScale on '{name}': timeScale is {timeScale}, it must be above 0; the object does not pulse.");
            return;
        }
        StartRoutine(Scale());
    }

    IEnumerator<Wait> Scale()
    {
        while (!isScaled)
        {
            yield return StartRoutine(ScaleObject(startScale, endScale, timeScale, insideObejct));
            yield return StartRoutine(ScaleObject(endScale, startScale, timeScale, insideObejct));
        }
    }

    IEnumerator<Wait> ScaleObject(float fromScale, float toScale, float duration, GameObject scaledObject)
    {
        float elapsed = 0;
        var start = new Vector3(fromScale);
        var end = new Vector3(toScale);
        while (elapsed < duration && !isScaled)
        {
            scaledObject.transform.localScale = start + (end - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        // Frozen by the tap: the size the player stopped stays on screen.
        if (!isScaled) scaledObject.transform.localScale = end;
    }

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped) StartRoutine(TapToCheck());
        // The tap has judged and latched: a timeout in that same frame must not add a second panel.
        if (CountDown() && !isGameOver)
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, insideObejct, readout));
        }
        ShowClock();
    }

    IEnumerator<Wait> TapToCheck()
    {
        isScaled = true;
        AudioManager.Instance.Play("Tick");
        float f = insideObejct.transform.localScale.X;
        bool isWin = f >= 1.0f && f <= 1.05f;
        readout = Readouts.Percent("readout.stoppedAt", f, 1f, 1.05f, outlineName);
        isGameOver = true;
        Decide(new Verdict(isWin, insideObejct, readout));
        yield break;
    }
}
