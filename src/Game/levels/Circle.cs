namespace TapTrials.Game.Levels;

/// <summary>The ball's wheel: turns counter-clockwise at 135° a second until stopped.</summary>
public sealed class Circle : Component
{
    public bool canRotate = true;

    protected override void Update()
    {
        if (canRotate) transform.Rotate(135f * Time.deltaTime);
    }
}
