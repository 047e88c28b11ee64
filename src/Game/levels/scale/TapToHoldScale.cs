using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Scale;

/// <summary>
/// Hold to grow: while the pointer is down <see cref="aroundObject"/> grows towards
/// <see cref="targetScale"/>; letting go keeps the size it has reached. A second later it glides
/// onto <see cref="mainObject"/> and is judged: it must be 95 % to 100 % of its authored size.
/// </summary>
public sealed class TapToHoldScale : LevelScript
{
    public override PlayMode playMode => PlayMode.Hold;
    public GameObject aroundObject;
    public GameObject mainObject;
    public Text percent;
    bool isHolding;
    bool hasInteracted;
    /// <summary>What the grown size is a share of, as the read-out names it.</summary>
    public string ringName = "noun.ring";
    public float targetScale = 2f;
    /// <summary>Seconds the whole way to <see cref="targetScale"/> takes.</summary>
    public float scaleDuration = 5f;
    public float moveDuration = 1f;
    TweenHandle growing;

    protected override void Play()
    {
        if (isGameOver) return;
        if (tapped && !hasInteracted)
        {
            isHolding = true;
            AudioManager.Instance.Play("Rise");
            // A hold whose release the UI took is still growing; only one grow may drive the size.
            growing?.Kill();
            growing = Tween.Scale(aroundObject.transform, new Vector3(targetScale), scaleDuration, Ease.Linear);
        }
        if (Input.GetMouseButtonUp(0) && isHolding && !isPointerOverUI)
        {
            isHolding = false;
            hasInteracted = true;
            growing.Kill();
            AudioManager.Instance.Stop("Rise");
            AudioManager.Instance.Play("Tick");
            StartRoutine(MoveToMainObjectAfterDelay(1f));
        }
        if (CountDown() && !hasInteracted)
        {
            readout = Readouts.TimeUp(isHolding);
            isGameOver = true;
            // Time is up: the object stops where it is rather than growing on under the panel.
            growing?.Kill();
            Decide(new Verdict(false, aroundObject, readout));
        }
        ShowClock();
    }

    IEnumerator<Wait> MoveToMainObjectAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        Tween.Move(aroundObject.transform, mainObject.transform.position, moveDuration, Ease.InOutQuad).OnComplete(Judge);
    }

    void Judge()
    {
        // A level left during the glide decides nothing.
        if (!isActiveAndEnabled) return;
        float f = aroundObject.transform.localScale.X;
        percent.text = (f * 100f).ToString("0.00", Strings.Numbers) + "%";
        bool isWin = f >= 0.95f && f <= 1.0f;
        readout = Readouts.Percent("readout.grewTo", f, 0.95f, 1f, ringName);
        Decide(new Verdict(isWin, aroundObject, readout));
        isGameOver = true;
    }
}
