namespace TapTrials.Game.Levels;

/// <summary>The ball's wheel: turns steadily, 135° a second counter-clockwise unless the level says otherwise, until stopped.</summary>
public sealed class Circle : Component
{
    public bool canRotate = true;
    /// <summary>Degrees a second, counter-clockwise; a level may give a faster wheel, or a negative speed to turn it clockwise.</summary>
    public float rotateSpeed = 135f;

    protected override void Update()
    {
        if (canRotate) transform.Rotate(rotateSpeed * Time.deltaTime);
    }
}
