using TapTrials.Game.Shell;

namespace TapTrials.Game.Levels;

/// <summary>How a level is played: what the keyboard stands in for, and what its input expects.</summary>
public enum PlayMode
{
    /// <summary>A tap on the field acts: a lift, a throw, a cut, a stop.</summary>
    Tap,
    /// <summary>The finger is held and let go: a line drawn, a bubble blown.</summary>
    Hold,
    /// <summary>The player taps the pieces themselves, choosing which goes next.</summary>
    Pick,
    /// <summary>The finger slides a catcher along the bottom.</summary>
    Catch,
    /// <summary>The finger carries a spoon about.</summary>
    Carry,
}

/// <summary>How a level ended: won or lost, the piece that decided it, and the panel's read-out.</summary>
public sealed record Verdict(bool win, GameObject piece, Readout readout);

/// <summary>When the photo of a decided level is taken, and what follows once it has its picture.</summary>
public readonly record struct Photo(bool taken, float after, Action then = null)
{
    public static readonly Photo None = new(false, 0);
    /// <summary>In the step that decides.</summary>
    public static readonly Photo Now = new(true, 0);
    /// <summary>
    /// This many seconds after the decision; <paramref name="then"/> (a target's burst) the frame
    /// after, once the capture has drawn its picture, so the photo shows the winning moment whole.
    /// It comes at that moment even when no photo is taken (a replay), so the play looks the same.
    /// </summary>
    public static Photo After(float seconds, Action then = null) => new(true, seconds, then);
}

/// <summary>
/// What every level script is to the screen that hosts it: a countdown the host can read and cut,
/// a play mode the input reads, a tap already kept apart from the UI, and one call that decides.
/// The end of the level itself (the photo, the moment, the panel and what follows it) is the
/// host's, in <see cref="EndLevel"/>.
/// </summary>
public abstract class LevelScript : Component, IReadout
{
    /// <summary>Seconds left; the catch and egg levels call it by their own names.</summary>
    public float timeRemaining = 30f;
    public Text timerText;
    public EndLevel endLevelScript;
    public Readout readout { get; protected set; }
    /// <summary>The latch: once set, the level decides nothing more.</summary>
    protected bool isGameOver;
    /// <summary>Whether a UI element holds the selection this frame (the button just pressed).</summary>
    protected bool isPointerOverUI;

    public abstract PlayMode playMode { get; }

    /// <summary>The countdown, read for the clock before the level starts and cut by a gauntlet round.</summary>
    public float countdown { get => timeRemaining; set => timeRemaining = value; }

    /// <summary>False where the countdown is a time to hold out rather than a deadline: cutting it would make the level easier.</summary>
    public virtual bool countdownIsDeadline => true;

    /// <summary>The pieces of a <see cref="PlayMode.Pick"/> level, in the order a keyboard focus steps through them.</summary>
    public virtual IReadOnlyList<Car> pickable => Array.Empty<Car>();

    /// <summary>What a <see cref="PlayMode.Carry"/> level's finger carries.</summary>
    public virtual Transform carried => null;

    /// <summary>The UI guard, kept current even once the level is over; then the level's own frame.</summary>
    protected sealed override void Update()
    {
        isPointerOverUI = LevelClock.PointerOverUI();
        Play();
    }

    /// <summary>The level's frame.</summary>
    protected abstract void Play();

    /// <summary>The pointer went down on the play field this frame, not on a UI element.</summary>
    protected bool tapped => Input.GetMouseButtonDown(0) && !isPointerOverUI;

    protected void ShowClock() => timerText.text = LevelClock.Format(timeRemaining);

    /// <summary>
    /// The frame's time off the countdown; true once it has run out, and on every frame after
    /// that the level still counts (a timeout it defers while an action is under way).
    /// </summary>
    protected bool CountDown()
    {
        timeRemaining -= Time.deltaTime;
        return timeRemaining <= 0;
    }

    /// <summary><see cref="CountDown"/>, with the clock shown before the level looks at it.</summary>
    protected bool CountDownShown()
    {
        timeRemaining -= Time.deltaTime;
        ShowClock();
        return timeRemaining <= 0;
    }

    /// <summary>
    /// Decides the level: the host takes the photo, gives the verdict its moment and shows the
    /// panel after <paramref name="panelDelay"/> seconds (at once for none). A win is photographed
    /// in this step unless <paramref name="photo"/> says otherwise; a loss only where it says so.
    /// </summary>
    protected void Decide(Verdict verdict, float panelDelay = 1f, Photo? photo = null)
    {
        readout = verdict.readout;
        endLevelScript.Decide(this, verdict, panelDelay, photo ?? (verdict.win ? Photo.Now : Photo.None));
    }
}
