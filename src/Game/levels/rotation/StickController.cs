namespace TapTrials.Game.Levels.Rotation;

/// <summary>Marks a stick once it has touched anything; the rotation level reads the mark.</summary>
public sealed class StickController : Component
{
    public bool hasCollided;

    // Never cleared: one touch is enough for the level to know.
    protected override void OnCollisionEnter2D(Collision2D collision) => hasCollided = true;
}
