/*
 * Gives a box its point test and its physics polygon; both centre on the offset, but the test
 * works before scale and the polygon after it.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TapTrials.Engine;

/// <summary>A box of <see cref="size"/> local units, centred on the object plus <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    System.Numerics.Vector2 extent = System.Numerics.Vector2.One;
    public System.Numerics.Vector2 size { get => extent; set { extent = value; Changed(); } }

    internal override bool ContainsLocal(System.Numerics.Vector2 p, System.Numerics.Vector2 scale)
    {
        var d = p - offset;
        // Edges count as inside: size (2, 1) accepts d.X from -1 to 1.
        return MathF.Abs(d.X) <= extent.X * 0.5f && MathF.Abs(d.Y) <= extent.Y * 0.5f;
    }

    internal override void AddFixtures(nkast.Aether.Physics2D.Dynamics.Body body, System.Numerics.Vector2 scale, System.Numerics.Vector2 bodyOffset)
    {
        // Abs keeps the sides positive under a mirrored (negative) scale, and the 0.001 floor
        // stops a zero size giving a polygon without area.
        float w = MathF.Max(1e-3f, MathF.Abs(extent.X * scale.X)), h = MathF.Max(1e-3f, MathF.Abs(extent.Y * scale.Y));
        var c = (offset * scale) + bodyOffset;
        var verts = PolygonTools.CreateRectangle(w * 0.5f, h * 0.5f, new AVec(c.X, c.Y), 0f);
        var f = body.CreatePolygon(verts, density);
        PhysicsWorld.Configure(f, this);
    }
}
