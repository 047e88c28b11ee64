using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Feel;

/// <summary>
/// On every level object: a tap answered with a ripple where it lands, and a moment for the
/// verdict, a burst, a pop and a chime for a win, a shake, a buzz and a mark for a loss. Every
/// effect is over well inside the second before the panel, none of them touches a piece the level
/// measures (the pop is a flash round the winner, not a change of its size), and none draws on the
/// engine's random numbers, so a seeded run plays as it did without them.
/// </summary>
public sealed class LevelFeel : Component
{
    public const float PopSeconds = 0.3f, ShakeSeconds = 0.35f;
    const float ShakeAmplitude = 0.12f;

    TapRipple ripples;
    TapRipple flash;
    bool decided;
    Transform shaken;
    Vector3 shakeHome;
    float shakeClock;
    readonly Random random = new(0x7E11);

    /// <summary>Whether this level's verdict has been given its moment.</summary>
    public bool hasDecided => decided;

    /// <summary>
    /// The level on <paramref name="level"/>'s object has decided: marks the moment. The subject
    /// is what won or lost (the knight, the crashed car); without one the mark goes where the
    /// last tap landed. A second call for the same level does nothing.
    /// </summary>
    public static void Decided(Component level, bool isWin, GameObject subject = null) =>
        level.GetComponent<LevelFeel>()?.Decide(isWin, subject);

    protected override void Awake()
    {
        var go = new GameObject("TapRipples");
        go.transform.SetParent(transform, false);
        ripples = go.AddComponent<TapRipple>();
        var pop = new GameObject("WinFlash");
        pop.transform.SetParent(transform, false);
        flash = pop.AddComponent<TapRipple>();
        flash.seconds = PopSeconds;
        flash.endRadius = 1.2f;
        flash.colour = Palette.Yellow;
    }

    protected override void Update()
    {
        if (!decided && Input.GetMouseButtonDown(0) && !LevelClock.PointerOverUI() && Camera.main is { } cam)
            ripples.Add(cam.ScreenToWorldPoint(Input.mousePosition));
        if (shaken != null)
        {
            shakeClock += Time.deltaTime;
            float t = Math.Min(1f, shakeClock / ShakeSeconds);
            float a = ShakeAmplitude * (1f - t);
            shaken.position = shakeHome + new Vector3(a * MathF.Sin(shakeClock * 95f), a * 0.6f * MathF.Sin(shakeClock * 71f + 1f), 0);
            if (t >= 1f) EndShake();
        }
    }

    // A level left mid-shake (skipped, switched) must not leave the camera off its place.
    protected override void OnDisable() => EndShake();

    void EndShake()
    {
        if (shaken == null) return;
        shaken.position = shakeHome;
        shaken = null;
    }

    void Decide(bool isWin, GameObject subject)
    {
        if (decided) return;
        decided = true;
        var at = subject != null ? subject.transform.position : ripples.lastPoint ?? Vector3.Zero;
        GameEngine.Require().trace.Emit("level_feel", w =>
        {
            w.WriteString("verdict", isWin ? "win" : "lose");
            w.WriteString("subject", subject?.name ?? "");
        });
        // Reduced motion: the sounds and the mark stay, the flash and the shake go, the burst is small.
        bool calm = ExtraSettings.ReducedMotion;
        if (isWin)
        {
            AudioManager.Instance?.Play("Chime");
            Confetti.Burst(this, at, random, calm);
            if (!calm) flash.Add(at);
        }
        else
        {
            AudioManager.Instance?.Play("Buzz");
            LoseMark.Put(this, subject, at);
            if (!calm && Camera.main is { } cam)
            {
                shaken = cam.transform;
                shakeHome = shaken.position;
                shakeClock = 0;
            }
        }
    }
}
