namespace TapTrials.Game.Levels.Knives;

/// <summary>The apple's wheel: turns steadily, 135° a second counter-clockwise unless the level says otherwise, until a knife strikes it.</summary>
public sealed class Circle1 : Component
{
    public bool canRotate = true;
    /// <summary>Degrees a second, counter-clockwise; a level may give a faster wheel, or a negative speed to turn it clockwise.</summary>
    public float rotateSpeed = 135f;

    protected override void Update()
    {
        if (canRotate) transform.Rotate(rotateSpeed * Time.deltaTime);
    }

    /// <summary>Takes in a knife that struck the wood: it sticks where it hit and the wheel stops.</summary>
    public void OnKnifeHit(Knife1 k)
    {
        k.StickTo(transform);
        k.isHitted = true;
        canRotate = false;
    }
}
