namespace TapTrials.Game.Levels.Catch;

/// <summary>Moves a dropped item down at a steady speed and removes it once it is below the screen.</summary>
public sealed class FallingItem : Component
{
    /// <summary>World units per second.</summary>
    public float speed = 5f;
    /// <summary>World y below which it goes: under the screen unless the level has a floor for it.</summary>
    public float bottom = -5.5f;

    /// <summary>The collision category of dropped items: they meet the catcher (and any floor), never each other.</summary>
    public const int Category = 1 << 1;

    protected override void Update()
    {
        transform.Translate(new Vector3(-transform.up * (speed * Time.deltaTime), 0));
        if (transform.position.Y < bottom) GameObject.Destroy(gameObject);
    }
}
