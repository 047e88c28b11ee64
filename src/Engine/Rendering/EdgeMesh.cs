using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Triangles for flat shapes in pixels, each vertex with a coverage from 0 to 1 that scales its
/// colour's alpha. Feathered, a shape's edge is a strip one pixel wide fading from inside to
/// outside it, centred on the true edge: smooth edges on a renderer without multisampling, for
/// a few triangles more and no extra pixels. Without feathering the triangles cover the shape
/// exactly, for a window that multisamples.
/// </summary>
public sealed class EdgeMesh
{
    /// <summary>Half the width of a feathered edge, pixels.</summary>
    public const float Feather = 0.5f;
    /// <summary>How far a drawn circle may fall inside the true one, pixels.</summary>
    public const float MaxSagitta = 0.3f;
    public const int MinSegments = 8, MaxSegments = 64;
    // A corner this sharp or sharper has its edge strip cut short (a long miter spikes).
    const float MiterLimit = 3f;

    public Vector2[] positions = new Vector2[256];
    public float[] coverage = new float[256];
    public int count;

    Vector2[] inner = new Vector2[64], outer = new Vector2[64], loopA = new Vector2[64], loopB = new Vector2[64];

    public void Clear() => count = 0;

    /// <summary>The fewest segments for a circle of this radius (pixels) whose chords stay within <see cref="MaxSagitta"/>.</summary>
    public static int CircleSegments(float radiusPixels)
    {
        if (!(radiusPixels > MaxSagitta)) return MinSegments;
        // A chord over angle 2π/n falls r(1 - cos(π/n)) inside the circle.
        double n = Math.Ceiling(Math.PI / Math.Acos(1 - MaxSagitta / radiusPixels));
        return (int)Math.Clamp(n, MinSegments, MaxSegments);
    }

    /// <summary>Points of a circle (or an axis-aligned ellipse), <paramref name="segments"/> of them at most.</summary>
    public static int CirclePoints(Vector2 center, float rx, float ry, int segments, Span<Vector2> into)
    {
        int n = Math.Min(segments, into.Length);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            into[i] = center + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return n;
    }

    /// <summary>A convex polygon, either winding.</summary>
    public void AddConvex(ReadOnlySpan<Vector2> points, bool feather)
    {
        int n = points.Length;
        if (n < 3) return;
        if (!feather)
        {
            for (int i = 1; i < n - 1; i++) Triangle(points[0], 1, points[i], 1, points[i + 1], 1);
            return;
        }
        Ensure(ref inner, n); Ensure(ref outer, n);
        // A shape thinner than the strip is inset less, so its middle does not turn inside out.
        float thick = Thickness(points);
        float inset = MathF.Min(Feather, thick * 0.25f);
        float fade = MathF.Min(1f, thick);
        Offset(points, -inset, inner);
        Offset(points, Feather, outer);
        for (int i = 1; i < n - 1; i++) Triangle(inner[0], fade, inner[i], fade, inner[i + 1], fade);
        Band(inner, fade, outer, 0, n, true);
    }

    /// <summary>
    /// The band between two closed loops of matching points (an outline round its shape). The
    /// inner edge reaches under the shape's own feathered edge, so no seam shows between them.
    /// </summary>
    public void AddRing(ReadOnlySpan<Vector2> innerLoop, ReadOnlySpan<Vector2> outerLoop, bool feather)
    {
        int n = Math.Min(innerLoop.Length, outerLoop.Length);
        if (n < 3) return;
        Ensure(ref inner, n); Ensure(ref outer, n); Ensure(ref loopA, n); Ensure(ref loopB, n);
        if (!feather)
        {
            innerLoop[..n].CopyTo(inner); outerLoop[..n].CopyTo(outer);
            Band(inner, 1, outer, 1, n, true);
            return;
        }
        Offset(innerLoop[..n], -Feather, inner);
        Offset(outerLoop[..n], -Feather, loopA);
        Offset(outerLoop[..n], Feather, loopB);
        Band(inner, 1, loopA, 1, n, true);
        Band(loopA, 1, loopB, 0, n, true);
    }

    /// <summary>A line of <paramref name="width"/> pixels through the points, mitred at its corners.</summary>
    public void AddStrip(ReadOnlySpan<Vector2> points, float width, bool closed, bool feather)
    {
        int n = points.Length;
        if (n < 2 || !(width > 0)) return;
        closed &= n > 2;
        Ensure(ref inner, n); Ensure(ref outer, n); Ensure(ref loopA, n); Ensure(ref loopB, n);
        float hw = width * 0.5f;
        float core = feather ? MathF.Max(0, hw - Feather) : hw;
        // A hairline fades so that its ink is still its width.
        float fade = feather ? MathF.Min(1f, width / (hw + Feather)) : 1f;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            Vector2 prev = i > 0 ? points[i - 1] : closed ? points[n - 1] : p;
            Vector2 next = i < n - 1 ? points[i + 1] : closed ? points[0] : p;
            var d0 = Unit(p - prev); var d1 = Unit(next - p);
            if (d0 == Vector2.Zero) d0 = d1;
            if (d1 == Vector2.Zero) d1 = d0;
            var n1 = new Vector2(-d1.Y, d1.X);
            var miter = Unit(new Vector2(-d0.Y, d0.X) + n1);
            if (miter == Vector2.Zero) miter = n1;
            // A sharp corner is mitred short; the caller rounds it off.
            var m = miter / MathF.Max(Vector2.Dot(miter, n1), 0.5f);
            inner[i] = p + m * core; outer[i] = p - m * core;
            if (feather) { loopA[i] = p + m * (hw + Feather); loopB[i] = p - m * (hw + Feather); }
        }
        Band(inner, fade, outer, fade, n, closed);
        if (!feather) return;
        Band(inner, fade, loopA, 0, n, closed);
        Band(outer, fade, loopB, 0, n, closed);
    }

    /// <summary>A round dot, with as many segments as its size needs.</summary>
    public void AddCircle(Vector2 center, float radius, bool feather)
    {
        if (!(radius > 0)) return;
        Span<Vector2> pts = stackalloc Vector2[MaxSegments];
        int n = CirclePoints(center, radius, radius, CircleSegments(radius), pts);
        AddConvex(pts[..n], feather);
    }

    /// <summary>Twice the area over the perimeter: about the width of a thin shape.</summary>
    static float Thickness(ReadOnlySpan<Vector2> p)
    {
        float area = 0, perimeter = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            area += a.X * b.Y - b.X * a.Y;
            perimeter += Vector2.Distance(a, b);
        }
        return perimeter < 1e-6f ? 0 : MathF.Abs(area) / perimeter;
    }

    /// <summary>Moves each corner of a closed convex loop outward (negative: inward) by <paramref name="d"/> along its miter.</summary>
    static void Offset(ReadOnlySpan<Vector2> p, float d, Vector2[] into)
    {
        int n = p.Length;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = p[i]; var b = p[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float side = area < 0 ? -1f : 1f;
        for (int i = 0; i < n; i++)
        {
            var cur = p[i];
            // Repeated points (a corner of radius 0) take the normals of their real neighbours.
            int a = i, b = i;
            for (int k = 1; k < n && p[a = (i - k + n) % n] == cur; k++) { }
            for (int k = 1; k < n && p[b = (i + k) % n] == cur; k++) { }
            var n0 = OutNormal(p[a], cur, side); var n1 = OutNormal(cur, p[b], side);
            if (n0 == Vector2.Zero) n0 = n1;
            if (n1 == Vector2.Zero) n1 = n0;
            var m = Unit(n0 + n1);
            if (m == Vector2.Zero) { into[i] = cur; continue; }
            float cos = MathF.Max(Vector2.Dot(m, n1), 1f / MiterLimit);
            into[i] = cur + m * (d / cos);
        }
    }

    static Vector2 OutNormal(Vector2 a, Vector2 b, float side)
    {
        var e = Unit(b - a);
        return new Vector2(e.Y, -e.X) * side;
    }

    void Band(Vector2[] a, float ca, Vector2[] b, float cb, int n, bool closed)
    {
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            Triangle(a[i], ca, b[i], cb, b[j], cb);
            Triangle(a[i], ca, b[j], cb, a[j], ca);
        }
    }

    void Triangle(Vector2 a, float ca, Vector2 b, float cb, Vector2 c, float cc)
    {
        if (count + 3 > positions.Length)
        {
            Array.Resize(ref positions, positions.Length * 2);
            Array.Resize(ref coverage, coverage.Length * 2);
        }
        positions[count] = a; coverage[count++] = ca;
        positions[count] = b; coverage[count++] = cb;
        positions[count] = c; coverage[count++] = cc;
    }

    static void Ensure(ref Vector2[] a, int n) { if (a.Length < n) a = new Vector2[n * 2]; }

    static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-6f ? Vector2.Zero : v / l;
    }
}
