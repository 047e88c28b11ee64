using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TapTrials.Engine;

/// <summary>A circle of <see cref="radius"/> local units; it scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float r = 0.5f;
    public float radius { get => r; set { r = value; Changed(); } }

    internal override bool ContainsLocal(Vector2 p, Vector2 scale)
    {
        // The circle scales with the larger axis, so measure in world-sized units.
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var d = (p - offset) * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return d.LengthSquared() <= r * s * r * s;
    }

    internal override void AddFixtures(nkast.Aether.Physics2D.Dynamics.Body body, Vector2 scale, Vector2 bodyOffset)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var c = (offset * scale) + bodyOffset;
        var f = body.CreateCircle(MathF.Max(1e-3f, r * s), density, new AVec(c.X, c.Y));
        PhysicsWorld.Configure(f, this);
    }
}
