using System.Numerics;

namespace TapTrials.Engine;

/// <summary>A solid contact that began: the other side of it, seen from the receiver.</summary>
public sealed class Collision2D
{
    // Both set by the physics world when it reports the contact.
    public Collider2D collider { get; internal set; } = null!;
    public Collider2D otherCollider { get; internal set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other body relative to the receiver, world units per second.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    /// <summary>A world point of the contact.</summary>
    public Vector2 point { get; internal set; }
    public bool CompareTag(string tag) => collider.CompareTag(tag);
}
