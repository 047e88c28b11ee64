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
    public Vector2[] points;
    /// <summary>Local rotation of the shape itself, degrees.</summary>
    public float angle;

    Vector2[] local = new Vector2[64];
    Vector2[] pixels = new Vector2[64];

    protected override void OnCloned(Component original)
    {
        local = new Vector2[64];
        pixels = new Vector2[64];
        if (points != null) points = (Vector2[])points.Clone();
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        var m = transform.localToWorld;
        var s = transform.lossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        if (sx < 1e-6f || sy < 1e-6f) return;
        if (outlineWidth > 0 && outlineColor.a > 0)
            DrawShape(g, view, m, outlineWidth / sx, outlineWidth / sy, outlineColor);
        DrawShape(g, view, m, 0, 0, color);
    }

    void DrawShape(IGraphics g, in CameraView view, Matrix3x2 m, float growX, float growY, Color c)
    {
        if (c.a == 0) return;
        int n = BuildLocal(growX, growY);
        if (n < 3) return;
        var rot = Matrix3x2.CreateRotation(angle * Angles.Deg2Rad);
        for (int i = 0; i < n; i++)
        {
            var p = Vector2.Transform(Vector2.Transform(local[i], rot) + offset, m);
            pixels[i] = view.WorldToPixel(p);
        }
        g.FillPolygon(pixels.AsSpan(0, n), c);
    }

    int BuildLocal(float gx, float gy)
    {
        float hw = size.X * 0.5f + gx, hh = size.Y * 0.5f + gy;
        switch (shape)
        {
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
            {
                const int seg = 40;
                for (int i = 0; i < seg; i++)
                {
                    var a = i * MathF.Tau / seg;
                    local[i] = new Vector2(MathF.Cos(a) * hw, MathF.Sin(a) * hh);
                }
                return seg;
            }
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
                if (r <= 1e-4f)
                {
                    local[0] = new(-hw, -hh); local[1] = new(hw, -hh); local[2] = new(hw, hh); local[3] = new(-hw, hh);
                    return 4;
                }
                const int seg = 6;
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
