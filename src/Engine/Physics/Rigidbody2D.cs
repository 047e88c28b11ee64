using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Gives its object a body in the physics world. Values may be set before the body exists; they
/// are applied when it is made. Velocities are world units per second; angular velocity is degrees
/// per second; mass is in the world's mass units (0 keeps the mass from the colliders' density).
/// </summary>
public sealed class Rigidbody2D : Component, IEngineAttached
{
    internal GameEngine? engine;
    internal nkast.Aether.Physics2D.Dynamics.Body? body;
    RigidbodyType2D type = RigidbodyType2D.Dynamic;
    Vector2 pendingVelocity;
    float pendingAngular;
    internal Vector2 pendingImpulse;
    internal Vector2 pendingForce;
    internal bool dirty = true;

    public float gravityScale = 1f;
    public float mass;
    public float linearDamping;
    public float angularDamping = 0.05f;
    public bool freezeRotation;
    /// <summary>Off takes the body out of the simulation without removing it.</summary>
    public bool simulated = true;
    /// <summary>Continuous collision for fast movers (thrown knives).</summary>
    public bool isBullet;
    /// <summary>
    /// A kinematic or static body that reports contacts with other kinematic and static colliders
    /// too (the library gives none between two bodies that do not fall), once per new overlap.
    /// </summary>
    public bool useFullKinematicContacts;

    public RigidbodyType2D bodyType
    {
        get => type;
        set { if (type != value) { type = value; dirty = true; } }
    }

    public Vector2 velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body != null) body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(value.X, value.Y);
        }
    }

    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Angles.Rad2Deg : pendingAngular;
        set
        {
            pendingAngular = value;
            if (body != null) body.AngularVelocity = value * Angles.Deg2Rad;
        }
    }

    public Vector2 position => body != null ? new Vector2(body.Position.X, body.Position.Y) : new Vector2(transform.position.X, transform.position.Y);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            // A body just made dynamic is rebuilt before the next step; its old body would drop the impulse.
            bool live = body != null && !dirty && type == RigidbodyType2D.Dynamic && body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;
            if (live) { body!.Awake = true; body.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y)); }
            else pendingImpulse += force;
        }
        else pendingForce += force;
    }

    /// <summary>Stops all motion at once.</summary>
    public void Sleep() { velocity = Vector2.Zero; angularVelocity = 0; }

    void IEngineAttached.Attach(GameEngine e) { engine = e; e.physics.Add(this); }
    void IEngineAttached.Detach(GameEngine e) => e.physics.Remove(this);

    protected internal override void OnEnable() => engine?.physics.MarkDirty(gameObject);
    protected internal override void OnDisable() => engine?.physics.MarkDirty(gameObject);

    internal void ApplyPending()
    {
        if (body == null) return;
        body.LinearVelocity = new nkast.Aether.Physics2D.Common.Vector2(pendingVelocity.X, pendingVelocity.Y);
        body.AngularVelocity = pendingAngular * Angles.Deg2Rad;
        if (pendingImpulse != Vector2.Zero && type == RigidbodyType2D.Dynamic)
            body.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(pendingImpulse.X, pendingImpulse.Y));
        pendingImpulse = Vector2.Zero;
    }
}
