using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Flat vector art: a filled shape with an optional dark outline, in the object's local space.
/// <see cref="size"/> is the local width and height in world units (the diameter for circles);
/// <see cref="outlineWidth"/> is in world units and stays even when the object is scaled.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape = ShapeKind.Rectangle;
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    /// <summary>Corner radius of rectangles, local units.</summary>
    public float cornerRadius;
    public Color color = Color.White;
    public Color outlineColor = Color.Hex("#2B2D42");
    public float outlineWidth;
    /// <summary>Local points of a convex polygon.</summary>
    public Vector2[]? points;
    /// <summary>Local rotation of the shape itself, degrees.</summary>
    public float angle;

    Vector2[] local = new Vector2[64];
    Vector2[] pixels = new Vector2[64];
    Vector2[] rim = new Vector2[64];

    protected override void OnCloned(Component original)
    {
        local = new Vector2[64];
        pixels = new Vector2[64];
        rim = new Vector2[64];
        if (points != null) points = (Vector2[])points.Clone();
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        var m = transform.localToWorld;
        var s = transform.lossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        if (sx < 1e-6f || sy < 1e-6f) return;
        bool outlined = outlineWidth > 0 && outlineColor.a > 0;
        float gx = outlined ? outlineWidth / sx : 0, gy = outlined ? outlineWidth / sy : 0;
        // Segments follow the size on screen, the outline's, so both loops match point for point;
        // a rectangle's follow its corners'.
        float round = shape == ShapeKind.Rectangle ? cornerRadius + MathF.Max(gx, gy) : MathF.Max(size.X * 0.5f + gx, size.Y * 0.5f + gy);
        int segments = EdgeMesh.CircleSegments(round * MathF.Max(sx, sy) * view.pixelsPerUnit);
        var rot = Matrix3x2.CreateRotation(angle * Angles.Deg2Rad);
        if (outlined && color.a < 255)
        {
            // Under a see-through fill the outline colour shows through, as it always has: a whole shape.
            int o = ToPixels(BuildLocal(gx, gy, segments, false), m, rot, view, pixels);
            if (o >= 3) g.FillPolygon(pixels.AsSpan(0, o), outlineColor);
        }
        else if (outlined)
        {
            // Only the band round the shape: its inside is about to be filled anyway.
            int o = ToPixels(BuildLocal(gx, gy, segments, true), m, rot, view, rim);
            int i = ToPixels(BuildLocal(0, 0, segments, true), m, rot, view, pixels);
            if (o >= 3 && o == i) g.FillRing(pixels.AsSpan(0, i), rim.AsSpan(0, o), outlineColor);
            // A sharp rectangle's inside needs only its four corners.
            if (shape != ShapeKind.Rectangle || cornerRadius > 1e-4f)
            {
                if (i >= 3) g.FillPolygon(pixels.AsSpan(0, i), color);
                return;
            }
        }
        if (color.a == 0) return;
        int n = ToPixels(BuildLocal(0, 0, segments, false), m, rot, view, pixels);
        if (n >= 3) g.FillPolygon(pixels.AsSpan(0, n), color);
    }

    protected internal override bool Signature(out int signature)
    {
        var h = new HashCode();
        h.Add(transform.version); h.Add(shape); h.Add(size); h.Add(offset); h.Add(cornerRadius);
        h.Add(color); h.Add(outlineColor); h.Add(outlineWidth); h.Add(angle); h.Add(sortingOrder);
        if (points != null) foreach (var p in points) h.Add(p);
        signature = h.ToHashCode();
        return true;
    }

    int ToPixels(int n, Matrix3x2 m, Matrix3x2 rot, in CameraView view, Vector2[] into)
    {
        if (TurnedCircle(m, out float k))
        {
            // A round circle looks the same turned any way: its points stay where they are, so a
            // turning wheel's discs are the same from frame to frame and are not drawn again.
            var c = Vector2.Transform(offset, m);
            for (int i = 0; i < n; i++) into[i] = view.WorldToPixel(c + local[i] * k);
            return n;
        }
        for (int i = 0; i < n; i++) into[i] = view.WorldToPixel(Vector2.Transform(Vector2.Transform(local[i], rot) + offset, m));
        return n;
    }

    /// <summary>
    /// True when this shape alone hides all of <paramref name="view"/> (an opaque, upright
    /// rectangle over the whole of it): the frame can be cleared to its colour instead.
    /// </summary>
    internal bool Covers(in CameraView view)
    {
        if (shape != ShapeKind.Rectangle || color.a < 255 || !isActiveAndEnabled) return false;
        var m = transform.localToWorld;
        if (m.M12 != 0 || m.M21 != 0 || angle % 90f != 0) return false;
        var half = (MathF.Abs(angle % 180f) == 90f ? new Vector2(size.Y, size.X) : size) * 0.5f;
        var a = view.WorldToPixel(Vector2.Transform(offset - half, m));
        var b = view.WorldToPixel(Vector2.Transform(offset + half, m));
        // Rounded corners must fall outside the view too.
        float r = cornerRadius * MathF.Max(MathF.Abs(m.M11), MathF.Abs(m.M22)) * view.pixelsPerUnit;
        return MathF.Min(a.X, b.X) <= -r && MathF.Max(a.X, b.X) >= view.width + r
            && MathF.Min(a.Y, b.Y) <= -r && MathF.Max(a.Y, b.Y) >= view.height + r;
    }

    /// <summary>
    /// A round circle turned (by its own angle or its parents'), with the uniform scale <paramref name="k"/>
    /// of the world matrix; an upright one keeps its usual points.
    /// </summary>
    bool TurnedCircle(Matrix3x2 m, out float k)
    {
        k = 0;
        if (shape != ShapeKind.Circle || size.X != size.Y || (m.M12 == 0 && m.M21 == 0 && angle % 360f == 0)) return false;
        var a = new Vector2(m.M11, m.M12); var b = new Vector2(m.M21, m.M22);
        float la = a.Length(), lb = b.Length();
        // A circle squeezed by its parents' scales under a turn is an ellipse: it turns.
        if (la < 1e-6f || MathF.Abs(la - lb) > 1e-5f * la || MathF.Abs(Vector2.Dot(a, b)) > 1e-5f * la * lb) return false;
        k = la;
        return true;
    }

    /// <summary>
    /// The shape's local points grown by (<paramref name="gx"/>, <paramref name="gy"/>). With
    /// <paramref name="matching"/>, a rectangle always has its rounded corners' points (an upright
    /// one of radius 0 repeats its corners) so a loop and its grown loop match point for point.
    /// </summary>
    int BuildLocal(float gx, float gy, int segments, bool matching)
    {
        float hw = size.X * 0.5f + gx, hh = size.Y * 0.5f + gy;
        switch (shape)
        {
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
                return EdgeMesh.CirclePoints(Vector2.Zero, hw, hh, segments, local);
            case ShapeKind.Polygon:
            {
                if (points == null || points.Length < 3) return 0;
                int n = Math.Min(points.Length, local.Length);
                float sign = Area(points) < 0 ? -1f : 1f;
                for (int i = 0; i < n; i++)
                {
                    if (gx == 0 && gy == 0) { local[i] = points[i]; continue; }
                    // Push each corner out along the bisector of its two edge normals.
                    var prev = points[(i + n - 1) % n]; var cur = points[i]; var next = points[(i + 1) % n];
                    var n1 = Normal(prev, cur) * sign; var n2 = Normal(cur, next) * sign;
                    var bis = n1 + n2;
                    var len = bis.Length();
                    bis = len < 1e-5f ? n1 : bis / len;
                    float cos = MathF.Max(0.35f, Vector2.Dot(bis, n1));
                    local[i] = cur + new Vector2(bis.X * gx, bis.Y * gy) / cos;
                }
                return n;
            }
            default:
            {
                float r = MathF.Min(cornerRadius + MathF.Max(gx, gy), MathF.Min(hw, hh));
                if (r <= 1e-4f && !matching)
                {
                    local[0] = new(-hw, -hh); local[1] = new(hw, -hh); local[2] = new(hw, hh); local[3] = new(-hw, hh);
                    return 4;
                }
                r = MathF.Max(r, 0);
                // A quarter of the segments of a circle of the (outer) corner's radius.
                int seg = Math.Clamp((segments + 3) / 4, 2, 8);
                int k = 0;
                Span<Vector2> centers = stackalloc Vector2[] { new(hw - r, hh - r), new(-hw + r, hh - r), new(-hw + r, -hh + r), new(hw - r, -hh + r) };
                for (int q = 0; q < 4; q++)
                    for (int i = 0; i <= seg; i++)
                    {
                        var a = (q * 90f + i * 90f / seg) * Angles.Deg2Rad;
                        local[k++] = centers[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                return k;
            }
        }
    }

    static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var n = new Vector2(d.Y, -d.X);
        var l = n.Length();
        return l < 1e-6f ? Vector2.Zero : n / l;
    }

    static float Area(Vector2[] p)
    {
        float s = 0;
        for (int i = 0; i < p.Length; i++) { var a = p[i]; var b = p[(i + 1) % p.Length]; s += a.X * b.Y - b.X * a.Y; }
        return s * 0.5f;
    }
}
