using TapTrials.Game.Levels.Knives;

namespace TapTrials.Game.Levels.TapMove;

/// <summary>The crossing car's crash flag: set by the first contact with a "Ball", never cleared.</summary>
public sealed class TapCar : Component
{
    public bool hasCollided;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.CompareTag("Ball")) hasCollided = true;
    }
}
