using TapTrials.Game.Audio;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.Tools;

/// <summary>
/// Drive the screw: every tap is one blow that sinks hammer and screw a little and swings the
/// hammer. All the blows must land before the countdown ends.
/// </summary>
public sealed class HammerController : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject hammer;
    public GameObject screw;
    /// <summary>Total depth of all the blows together.</summary>
    public float moveDistance = 1.5f;
    /// <summary>Seconds for each of the two phases of a blow.</summary>
    public float moveDuration = 0.01f;
    /// <summary>Blows still missing.</summary>
    public int tapCount = 60;
    public Text tapCountText;
    public bool isCountingDown = true;
    public HammerController() => timeRemaining = 20f;
    bool isHammerMoving;
    // The timeout has spoken; a final blow ending later must not show a second panel.
    bool hasTimedOut;
    // All the blows the level asks for: the count above only says how many are missing.
    int blows;

    protected override void Start()
    {
        blows = tapCount;
        WriteCounter();
    }

    void WriteCounter() => tapCountText.text = Strings.F("counter.blows", tapCount);

    protected override void Play()
    {
        if (tapped && tapCount > 0 && !isHammerMoving)
        {
            tapCount--;
            WriteCounter();
            StartRoutine(MoveAndRotateHammer(tapCount <= 0));
        }
        if (!isCountingDown) return;
        if (CountDownShown())
        {
            bool isWin = tapCount <= 0;
            readout = isWin ? Readouts.Won(blows, blows, "noun.blows", 0) : Readouts.TimeUp(blows - tapCount, blows, "noun.blows");
            hasTimedOut = true;
            Decide(new Verdict(isWin, screw, readout));
            // No latch here: the script simply stops; a blow under way still finishes.
            enabled = false;
        }
    }

    IEnumerator<Wait> MoveAndRotateHammer(bool isFinalTap)
    {
        isHammerMoving = true;
        AudioManager.Instance.Play("Hammer");
        float d = moveDistance / 60f;
        var p = hammer.transform.position;
        var s = screw.transform.position;
        var down = new Vector3(0, d, 0);
        var r0 = ZRotation(hammer.transform.rotation);
        var r1 = ZRotation(-15f);
        var r2 = ZRotation(-45f);
        float elapsed = 0;
        while (elapsed < moveDuration)
        {
            float t = Math.Clamp(elapsed / moveDuration, 0, 1);
            hammer.transform.position = Vector3.Lerp(p, p - down, t);
            screw.transform.position = Vector3.Lerp(s, s - down, t);
            // The swing is done in the first half of the phase.
            hammer.transform.rotation = ZAngle(Quaternion.Lerp(r0, r1, Math.Clamp(elapsed / (0.5f * moveDuration), 0, 1)));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        hammer.transform.position = p - down;
        screw.transform.position = s - down;
        hammer.transform.rotation = -15f;
        elapsed = 0;
        while (elapsed < moveDuration)
        {
            hammer.transform.rotation = ZAngle(Quaternion.Lerp(r1, r2, Math.Clamp(elapsed / (0.5f * moveDuration), 0, 1)));
            elapsed += Time.deltaTime;
            yield return Wait.NextFrame;
        }
        hammer.transform.rotation = -45f;
        isHammerMoving = false;
        if (isFinalTap && !hasTimedOut)
        {
            isCountingDown = false;
            readout = Readouts.Won(blows, blows, "noun.blows", timeRemaining);
            Decide(new Verdict(true, screw, readout));
        }
    }

    static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Angles.Deg2Rad);

    static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Angles.Rad2Deg;
}
