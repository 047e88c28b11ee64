namespace TapTrials.Game.Levels.Tap;

/// <summary>Turns a round piece by as much as it has moved along x, so a slide reads as a roll.</summary>
public sealed class Roller : Component
{
    public float radius = 0.3f;
    float lastX = float.NaN;

    protected override void Update()
    {
        float x = transform.position.X;
        if (!float.IsNaN(lastX) && radius > 0) transform.Rotate(-(x - lastX) / radius * Angles.Rad2Deg);
        lastX = x;
    }
}
