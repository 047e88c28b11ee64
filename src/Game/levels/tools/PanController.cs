using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Tools;

/// <summary>
/// Fan the fire: every tap flaps the fan between its two pictures and makes the fire a little
/// bigger. <see cref="countTap"/> taps must be made before the countdown ends.
/// </summary>
public sealed class PanController : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject fanObject;
    public GameObject fireObject;
    /// <summary>The fan's first picture: a child of the fan, shown while active.</summary>
    public GameObject state;
    /// <summary>The fan's second picture.</summary>
    public GameObject state1;
    public Text tapCountText;
    public int countTap = 60;
    public int tapCount;

    protected override void Start() => WriteCounter();

    void WriteCounter() => tapCountText.text = Strings.F("counter.taps", tapCount, countTap);

    protected override void Play()
    {
        if (isGameOver) return;
        // No busy flag: every press is a flap.
        if (tapped)
        {
            tapCount++;
            WriteCounter();
            ChangeSprite();
            AudioManager.Instance.Play("Flap");
            UpdateBoardScale();
            if (tapCount >= countTap)
            {
                isGameOver = true;
                readout = Readouts.Won(tapCount, countTap, "noun.taps", timeRemaining);
                Decide(new Verdict(true, fireObject, readout));
            }
        }
        if (CountDown())
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "noun.taps");
            if (tapCount < countTap) Decide(new Verdict(false, fireObject, readout));
        }
        ShowClock();
    }

    public void ChangeSprite()
    {
        // Anything but the first picture (the second, or none at all) flips to the first.
        bool showsState = state.activeSelf;
        state.SetActive(!showsState);
        state1.SetActive(showsState);
    }

    public void UpdateBoardScale()
    {
        float step = 1f / countTap;
        fireObject.transform.localScale += new Vector3(step, step, step);
    }
}
