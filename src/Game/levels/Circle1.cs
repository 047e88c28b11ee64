namespace TapTrials.Game.Levels;

/// <summary>The apple's wheel: turns counter-clockwise at 135° a second until a knife strikes it.</summary>
public sealed class Circle1 : Component
{
    public bool canRotate = true;

    protected override void Update()
    {
        if (canRotate) transform.Rotate(135f * Time.deltaTime);
    }

    /// <summary>Takes in a knife that struck the wood: it sticks where it hit and the wheel stops.</summary>
    public void OnKnifeHit(Knife1 k)
    {
        k.StickTo(transform);
        k.isHitted = true;
        canRotate = false;
    }
}
