using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// A shape that collides. Without a <see cref="Rigidbody2D"/> on its object it is static. Its size
/// follows the object's scale. Settings may be changed at any time; the body is rebuilt before the
/// next physics step.
/// </summary>
public abstract class Collider2D : Component, IEngineAttached
{
    bool trigger;
    Vector2 centre;
    float frictionValue = 0.4f;
    float bounce;
    float densityValue = 1f;
    int categoryBits = 1, maskBits = AllCategories;
    internal GameEngine? engine;
    internal bool shapeDirty = true;

    public bool isTrigger { get => trigger; set { trigger = value; shapeDirty = true; } }
    public Vector2 offset { get => centre; set { centre = value; shapeDirty = true; } }
    public float friction { get => frictionValue; set { frictionValue = value; shapeDirty = true; } }
    public float bounciness { get => bounce; set { bounce = value; shapeDirty = true; } }
    /// <summary>Mass per unit area, used when the body's mass is not set.</summary>
    public float density { get => densityValue; set { densityValue = value; shapeDirty = true; } }

    /// <summary>Every category bit.</summary>
    public const int AllCategories = int.MaxValue;

    /// <summary>
    /// The collision categories the shape is in (bits, 1 by default). Two shapes meet only when
    /// each is in a category the other <see cref="collidesWith"/>; shapes that never meet cost
    /// the physics nothing once their bounds are sorted.
    /// </summary>
    public int collisionCategories { get => categoryBits; set { categoryBits = value; shapeDirty = true; } }
    /// <summary>The categories the shape meets (every one by default).</summary>
    public int collidesWith { get => maskBits; set { maskBits = value; shapeDirty = true; } }

    /// <summary>Whether the two shapes' categories let them meet.</summary>
    public static bool Meet(Collider2D a, Collider2D b) => (a.categoryBits & b.maskBits) != 0 && (b.categoryBits & a.maskBits) != 0;

    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>();

    void IEngineAttached.Attach(GameEngine e) { engine = e; e.physics.Add(this); }
    void IEngineAttached.Detach(GameEngine e) => e.physics.Remove(this);

    protected internal override void OnEnable() => engine?.physics.MarkDirty(gameObject);
    protected internal override void OnDisable() => engine?.physics.MarkDirty(gameObject);

    protected void Changed() { shapeDirty = true; }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world) => engine?.physics.ColliderContains(this, world) ?? false;

    /// <summary>Whether a point in the object's local space (before scale) lies in the shape.</summary>
    internal abstract bool ContainsLocal(Vector2 local, Vector2 scale);

    internal abstract void AddFixtures(nkast.Aether.Physics2D.Dynamics.Body body, Vector2 scale, Vector2 bodyOffset);
}
