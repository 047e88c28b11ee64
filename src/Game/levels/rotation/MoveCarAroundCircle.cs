using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels.Rotation;

/// <summary>
/// The circling car: it drives clockwise around <see cref="centerObject"/>; one tap stops it, and the
/// level is won if it stopped within 8° of where it started.
/// </summary>
public sealed class MoveCarAroundCircle : LevelScript
{
    public override PlayMode playMode => PlayMode.Tap;
    public GameObject car;
    public GameObject centerObject;
    bool hasTapped;
    /// <summary>Where the lap ends, as the read-out names it.</summary>
    public string lineName = "noun.finishLine";
    /// <summary>Radians a second.</summary>
    public float rotationSpeed = 2f;
    public float radius = 1f;
    Routine moveCarRoutine;

    protected override void Start() => moveCarRoutine = StartRoutine(MoveCar());

    IEnumerator<Wait> MoveCar()
    {
        float angle = 0;
        while (!isGameOver)
        {
            angle -= rotationSpeed * Time.deltaTime;
            // The centre may move; the circle goes with it.
            var c = centerObject.transform.position;
            var z = car.transform.position.Z;
            float x = c.X + radius * MathF.Cos(angle), y = c.Y + radius * MathF.Sin(angle);
            car.transform.position = new Vector3(x, y, z);
            // Up along (c.y - y, x - c.x): the car lies along the circle, its nose the way it drives.
            car.transform.rotation = MathF.Atan2(-(c.Y - y), x - c.X) * Angles.Rad2Deg;
            yield return Wait.NextFrame;
        }
    }

    protected override void Play()
    {
        if (isGameOver || hasTapped) return;
        if (tapped)
        {
            hasTapped = true;
            AudioManager.Instance.Play("Tick");
            StopRoutine(moveCarRoutine);
            moveCarRoutine = null;
            float angle = car.transform.eulerAngles.Z;
            if (angle > 180f) angle -= 360f;
            bool isWin = angle >= -8f && angle <= 8f;
            readout = Readouts.Lap(angle, 8f, lineName);
            Decide(new Verdict(isWin, car, readout), 1.3f, isWin ? Photo.After(0.3f) : Photo.None);
            return;
        }
        if (CountDown())
        {
            readout = Readouts.TimeUp();
            isGameOver = true;
            Decide(new Verdict(false, car, readout), 1.3f);
        }
        ShowClock();
    }
}
