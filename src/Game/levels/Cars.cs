using TapTrials.Game.Audio;

namespace TapTrials.Game.Levels;

/// <summary>
/// A car the player sends off by tapping it: the first tap on its own collider starts it, later
/// ones do nothing. It does not ask its level whether the level is still in play.
/// </summary>
public abstract class Car : CarPath, IPathPiece
{
    /// <summary>Set by the first collision the physics world reports, of whatever kind; never cleared.</summary>
    public bool hasCollided;
    bool IPathPiece.hasCollided => hasCollided;
    bool hasStartedMoving;
    /// <summary>Sent off already: a keyboard focus passes it by.</summary>
    public bool hasStarted => hasStartedMoving;

    protected override void OnCollisionEnter2D(Collision2D collision) => hasCollided = true;

    protected override void OnMouseDown()
    {
        if (hasStartedMoving) return;
        hasStartedMoving = true;
        StartMoving();
        AudioManager.Instance?.Play("Vroom"); // a car alone on a test bench has no audio
    }
}

public sealed class BlueCar : Car { }
public sealed class GreenCar : Car { }
public sealed class OrangeCar : Car { }
public sealed class PinkCar : Car { }
public sealed class PurpleCar : Car { }
public sealed class RedCar : Car { }
public sealed class YellowCar : Car { }
