/*
 * Runs the crossing game from two sides: a routine started in Start drives the looping car, while
 * Play counts taps, starts a crossing routine for a tap and judges the result. The loop and the
 * crossings share no position state; they meet only through contacts, which arrive by the flag on
 * TapCarScript or by this script's own collision handler. A win or a crash sets isGameOver, which
 * stops further judging, and clears isMoving, which ends the drive loop. The object references and
 * waypoints must be wired before Start runs.
 */
using TapTrials.Game.Audio;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels.TapMove;

/// <summary>
/// Tap to cross: a car drives a closed loop of waypoints; every tap sends the tap car across its
/// lane, odd taps there and even taps back. <see cref="countTap"/> taps before the countdown ends
/// win; the tap car hit by a "Ball", or touching the object that carries this script, loses.
/// </summary>
public sealed class TapToMoveObject : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public TapCar TapCarScript;
    public GameObject Car;
    public GameObject TapCar;
    public GameObject[] waypoints;
    public float startPosX = -1.5f;
    public float endPosX = 1.5f;
    /// <summary>The car's speed, world units a second.</summary>
    public float moveSpeed;
    public Text tapCountText;
    public int countTap = 10;
    public int tapCount;
    int waypointIndex;
    bool isMoving;
    bool hasCheckedCollision;

    const float crossingSeconds = 0.4f;

    protected override void Start()
    {
        var p = TapCar.transform.position;
        TapCar.transform.position = new Vector3(startPosX, p.Y, p.Z);
        StartRoutine(MoveCar());
        WriteCounter();
    }

    void WriteCounter() => tapCountText.text = Strings.F("counter.taps", tapCount, countTap);

    IEnumerator<Wait> MoveCar()
    {
        isMoving = true;
        while (isMoving)
        {
            DriveStep();
            yield return Wait.NextFrame;
        }
    }

    void DriveStep()
    {
        // With no waypoints or an index out of range the car stays where it is, though the routine
        // keeps running.
        if (waypoints == null || waypointIndex < 0 || waypointIndex >= waypoints.Length) return;
        var target = waypoints[waypointIndex].transform.position;
        var here = Car.transform.position;
        var to = new Vector2(target.X - here.X, target.Y - here.Y);
        float step = moveSpeed * Time.deltaTime;
        float dist = to.Length();
        // Snapping when the step covers the rest prevents overshoot: with 0.05 left and a step of
        // 0.12 the car lands on the waypoint. The zero test also keeps the division below from
        // dividing by 0.
        var next = dist == 0 || (step >= 0 && dist <= step)
            ? new Vector2(target.X, target.Y)
            : new Vector2(here.X, here.Y) + to / dist * step;
        Car.transform.position = new Vector3(next.X, next.Y, 0);
        // Within 0.1 counts as arrived, so the car may turn for the next waypoint slightly before
        // the corner.
        if (Vector2.Distance(next, new Vector2(target.X, target.Y)) <= 0.1f)
        {
            waypointIndex++;
            if (waypointIndex >= waypoints.Length) waypointIndex = 0;
        }
    }

    protected override void Play()
    {
        if (isGameOver || hasCheckedCollision) return;
        if (tapped)
        {
            tapCount++;
            WriteCounter();
            StartRoutine(MoveTapCar());
            AudioManager.Instance.Play("Hop");
            // The win falls on the tap itself, not on the end of its crossing. Returning here
            // skips the crash and countdown checks, so a final tap outranks a crash flagged since
            // the last check.
            if (tapCount >= countTap)
            {
                isMoving = false;
                isGameOver = true;
                readout = Readouts.Won(tapCount, countTap, "noun.crossings", timeRemaining);
                Decide(new Verdict(true, TapCar, readout));
                return;
            }
        }
        if (TapCarScript.hasCollided)
        {
            readout = Readouts.Lost("readout.cause.hit", tapCount, countTap, "noun.crossings");
            AudioManager.Instance.Play("Crash");
            Decide(new Verdict(false, TapCar, readout));
            hasCheckedCollision = true;
            isGameOver = true;
            isMoving = false;
        }
        if (CountDown())
        {
            isGameOver = true;
            readout = Readouts.TimeUp(tapCount, countTap, "noun.crossings");
            if (tapCount < countTap) Decide(new Verdict(false, TapCar, readout));
        }
        ShowClock();
    }

    /// <summary>One crossing; each tap runs its own, and the last to end leaves the car at its end.</summary>
    IEnumerator<Wait> MoveTapCar()
    {
        // Play raises tapCount before starting this routine: tap 1 gives 1 % 2 == 1 and heads for
        // endPosX, tap 2 heads back.
        bool outward = tapCount % 2 == 1;
        var p = TapCar.transform.position;
        // Starts from the fixed end, not the car's current place, so a tap during a crossing makes
        // the car jump to the far side.
        var from = new Vector3(outward ? startPosX : endPosX, p.Y, p.Z);
        var to = new Vector3(outward ? endPosX : startPosX, p.Y, p.Z);
        float elapsed = 0;
        while (elapsed < crossingSeconds)
        {
            elapsed += Time.deltaTime;
            // The clamp holds the last step at the end point: 0.41 / 0.4 would otherwise pass 1.
            TapCar.transform.position = Vector3.Lerp(from, to, Math.Clamp(elapsed / crossingSeconds, 0f, 1f));
            yield return Wait.NextFrame;
        }
        TapCar.transform.position = to;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (isGameOver || collision.gameObject != TapCar) return;
        readout = Readouts.Lost("readout.cause.hit", tapCount, countTap, "noun.crossings");
        AudioManager.Instance.Play("Crash");
        isGameOver = true;
        isMoving = false;
        Decide(new Verdict(false, TapCar, readout));
    }
}
