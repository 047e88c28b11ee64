namespace TapTrials.Engine;

/// <summary>
/// Hands an object's contact events to whoever listens: a script on another object (a level that
/// owns a knife or an egg) hears what that object's body touches.
/// </summary>
public sealed class ContactRelay : Component
{
    public Action<Collision2D>? collision;
    public Action<Collider2D>? trigger;

    protected internal override void OnCollisionEnter2D(Collision2D c) => collision?.Invoke(c);
    protected internal override void OnTriggerEnter2D(Collider2D other) => trigger?.Invoke(other);

    protected override void OnCloned(Component original)
    {
        collision = null;
        trigger = null;
    }
}
