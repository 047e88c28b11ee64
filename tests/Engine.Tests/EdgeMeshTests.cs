/*
 * Checks the triangle meshes EdgeMesh builds for circles, convex shapes, rings and lines, with and
 * without a feathered edge. Most tests add one shape to a new mesh, integrate its coverage with
 * Covered and compare that with an area worked out independently. SignedDistance then shows where
 * single vertices lie relative to the outline. Only the first count entries of the mesh's arrays
 * are read, three to a triangle.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public class EdgeMeshTests
{
    [Theory]
    [InlineData(0.2f, 8)]
    [InlineData(3f, 8)]
    [InlineData(5f, 10)]
    [InlineData(48f, 29)]
    [InlineData(235f, 63)]
    [InlineData(4000f, 64)]
    public void A_circle_has_the_fewest_segments_whose_chords_stay_within_the_bound(float radius, int expected)
    {
        int n = EdgeMesh.CircleSegments(radius);
        Assert.Equal(expected, n);
        // At the limits the count is clamped, so neither check need hold: radius 4000 at 64
        // segments is off by about 4.8.
        if (n > EdgeMesh.MinSegments && n < EdgeMesh.MaxSegments)
        {
            Assert.True(Sagitta(radius, n) <= EdgeMesh.MaxSagitta + 1e-4, "too coarse");
            Assert.True(Sagitta(radius, n - 1) > EdgeMesh.MaxSagitta, "more segments than needed");
        }
    }

    /// <summary>
    /// The largest gap between a chord and its arc. The chord's middle lies r·cos(π/n) from the
    /// centre; for radius 5 the gap is 0.245 with 10 segments and 0.302 with 9, so 10 is the fewest
    /// that fits.
    /// </summary>
    static double Sagitta(double r, int n) => r * (1 - Math.Cos(Math.PI / n));

    public static TheoryData<string, Vector2[]> Shapes => new()
    {
        { "square", new[] { new Vector2(10, 10), new Vector2(50, 10), new Vector2(50, 50), new Vector2(10, 50) } },
        { "square, other winding", new[] { new Vector2(10, 50), new Vector2(50, 50), new Vector2(50, 10), new Vector2(10, 10) } },
        { "sharp triangle", new[] { new Vector2(0, 0), new Vector2(60, 4), new Vector2(0, 8) } },
        { "thin bar", new[] { new Vector2(0, 0), new Vector2(80, 0), new Vector2(80, 3), new Vector2(0, 3) } },
        // A sharp rectangle laid out to match a rounded outline: each corner repeated.
        { "corners repeated", new[] { new Vector2(30, 30), new Vector2(30, 30), new Vector2(0, 30), new Vector2(0, 30), new Vector2(0, 0), new Vector2(0, 0), new Vector2(30, 0), new Vector2(30, 0) } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_feathered_shape_covers_its_own_area_and_fades_out_only_outside_it(string name, Vector2[] shape)
    {
        var m = new EdgeMesh();
        m.AddConvex(shape, feather: true);
        // Repeated corners make edges of zero length, whose direction would be NaN if normalised;
        // this catches it.
        Assert.All(m.positions.Take(m.count), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), name));
        Assert.Equal(Area(shape), Covered(m), 1.0);
        for (int i = 0; i < m.count; i++)
        {
            float d = SignedDistance(shape, m.positions[i]);
            if (m.coverage[i] == 0) Assert.True(d > 0.05f, $"{name}: a faded vertex {m.positions[i]} lies inside");
            // Bounds how far a sharp corner, like the triangle's tip, may push the faded edge
            // outwards.
            Assert.True(d < EdgeMesh.Feather * 3.5f, $"{name}: {m.positions[i]} lies far outside");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void An_unfeathered_shape_is_its_exact_area(string name, Vector2[] shape)
    {
        var m = new EdgeMesh();
        m.AddConvex(shape, feather: false);
        Assert.Equal(Area(shape), Covered(m), 1e-3);
        Assert.All(m.coverage.Take(m.count), c => Assert.Equal(1f, c));
        // The shared rows carry a name, which this test needs for nothing else.
        Assert.NotEmpty(name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_outline_ring_round_a_sharp_rectangle_is_the_band_between_its_loops(bool feather)
    {
        // The inside has repeated corners so that it matches the outline's rounded ones point for point.
        var inner = new List<Vector2>();
        var outer = new List<Vector2>();
        var centres = new[] { new Vector2(40, 20), new Vector2(0, 20), new Vector2(0, 0), new Vector2(40, 0) };
        for (int q = 0; q < 4; q++)
            for (int i = 0; i <= 4; i++)
            {
                // Counts in quarter turns, five points to a corner. One corner's last angle equals
                // the next one's first, so the straight sides join them. The division must be in
                // floats, or the arc would collapse to its ends.
                float a = (q + i / 4f) * MathF.PI / 2;
                inner.Add(centres[q]);
                outer.Add(centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 3);
            }
        var m = new EdgeMesh();
        m.AddRing(inner.ToArray(), outer.ToArray(), feather);
        // The 120 below is the inner rectangle's perimeter, 2 × (40 + 20).
        double band = Area(outer.ToArray()) - Area(inner.ToArray());
        // Feathered, the ring reaches half a pixel under the shape's own edge, so no seam shows.
        double under = feather ? EdgeMesh.Feather * 120 : 0;
        Assert.Equal(band + under, Covered(m), 2.0);
        for (int i = 0; i < m.count; i++)
            Assert.True(SignedDistance(inner.ToArray(), m.positions[i]) >= -EdgeMesh.Feather - 1e-3f, $"{m.positions[i]} is deep inside the shape");
    }

    [Fact]
    public void A_feathered_line_covers_its_width_and_fades_half_a_pixel_either_side()
    {
        var m = new EdgeMesh();
        m.AddStrip(new[] { new Vector2(0, 10), new Vector2(100, 10) }, 4, closed: false, feather: true);
        // Full coverage is 3 wide and each fade, 1 wide, counts half: 3 + 0.5 + 0.5 = 4, times the
        // length 100.
        Assert.Equal(400, Covered(m), 1e-2);
        for (int i = 0; i < m.count; i++)
        {
            float off = MathF.Abs(m.positions[i].Y - 10);
            Assert.Equal(m.coverage[i] == 0 ? 2.5f : 1.5f, off, 1e-3f);
        }
    }

    [Fact]
    public void A_hairline_fades_rather_than_turning_inside_out()
    {
        var m = new EdgeMesh();
        m.AddStrip(new[] { new Vector2(0, 0), new Vector2(50, 0), new Vector2(50, 50) }, 0.5f, closed: false, feather: true);
        // Half the width is 0.25, less than the 0.5 the fade reaches inwards, so the inner edges
        // would cross; lower coverage must make up for it.
        Assert.All(m.coverage.Take(m.count), c => Assert.InRange(c, 0f, 0.7f));
        // As much ink as a line 0.5 wide and 100 long.
        Assert.InRange(Covered(m), 50 * 0.95, 50 * 1.15);
    }

    /// <summary>The integral of coverage over the mesh: its area, each triangle weighted by its mean coverage.</summary>
    static double Covered(EdgeMesh m)
    {
        // Coverage varies linearly across a triangle, so its mean at the corners is exact. Areas
        // are taken without sign: a flipped triangle adds to the sum, and overlaps count twice.
        double s = 0;
        for (int i = 0; i < m.count; i += 3)
        {
            var (a, b, c) = (m.positions[i], m.positions[i + 1], m.positions[i + 2]);
            double area = Math.Abs((b.X - a.X) * (double)(c.Y - a.Y) - (c.X - a.X) * (double)(b.Y - a.Y)) / 2;
            s += area * (m.coverage[i] + m.coverage[i + 1] + m.coverage[i + 2]) / 3;
        }
        return s;
    }

    static double Area(Vector2[] p)
    {
        double s = 0;
        // The shoelace sum, closed by the modulo. A repeated corner adds zero, and the absolute
        // value below accepts either winding.
        for (int i = 0; i < p.Length; i++) { var a = p[i]; var b = p[(i + 1) % p.Length]; s += a.X * (double)b.Y - b.X * (double)a.Y; }
        return Math.Abs(s) / 2;
    }

    /// <summary>Distance outside a convex polygon (negative inside).</summary>
    static float SignedDistance(Vector2[] poly, Vector2 p)
    {
        // The winding decides which side of an edge is outside, so the normals below point
        // outwards for both.
        float sign = Area2(poly) < 0 ? -1 : 1;
        // The largest distance over all edge lines. Beyond a corner it is less than the true
        // distance: for the square ending at (50, 50), the point (53, 54) gives 4, not 5.
        float worst = float.NegativeInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            if (a == b) continue;
            var e = Vector2.Normalize(b - a);
            var n = new Vector2(e.Y, -e.X) * sign;
            worst = MathF.Max(worst, Vector2.Dot(p - a, n));
        }
        return worst;
    }

    static float Area2(Vector2[] p)
    {
        // Twice the signed area: the first square gives 3200, its other winding -3200.
        float s = 0;
        for (int i = 0; i < p.Length; i++) { var a = p[i]; var b = p[(i + 1) % p.Length]; s += a.X * b.Y - b.X * a.Y; }
        return s;
    }
}
