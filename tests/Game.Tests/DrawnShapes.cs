/*
 * Records the geometry of draw calls so that a test can ask what a renderer or UI element would
 * paint, cover or touch. Each draw method turns its call into Marks, stamped with the clip on top
 * of the clip stack, and adds them to the shared list. The Of methods clear that list, let one
 * object draw itself and return a copy; Covers, Touches, bounds and Union then answer questions
 * about the result. Since the list and the clip stack are shared state, one instance serves one
 * drawing at a time. Render targets can be neither created nor read here.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;

namespace TapTrials.Game.Tests;

/// <summary>
/// A graphics device that draws nothing and keeps where each call would have painted: convex
/// polygons, circles and text boxes in screen pixels, cut to the clip open at the time. Text is
/// measured with the game's own fonts as the window measures it, so what it says about fitting
/// holds for the window.
/// </summary>
public sealed class DrawnShapes : IGraphics
{
    /// <summary>One painted piece: a convex polygon (or a circle when <see cref="radius"/> is set), within <see cref="clip"/>.</summary>
    public readonly record struct Mark(Vector2[] points, Vector2 centre, float radius, Rect clip, string text, bool opaque)
    {
        /// <summary>Whether the mark paints all of <paramref name="r"/>, so what was drawn before it there is hidden.</summary>
        public bool Covers(Rect r)
        {
            // The rectangle must lie wholly within the clip, as nothing is painted outside it.
            // Both shapes are convex, so with all four corners inside, the whole rectangle is.
            if (!opaque || r.x < clip.x || r.y < clip.y || r.xMax > clip.xMax || r.yMax > clip.yMax) return false;
            var corners = Box(r.x, r.y, r.width, r.height);
            // A lambda in a struct cannot use the struct's own members, so they are copied to
            // locals first.
            var (o, rr, poly) = (centre, radius, points);
            if (rr > 0) return corners.All(c => Vector2.DistanceSquared(c, o) <= rr * rr);
            return corners.All(c => Inside(poly, c));
        }

        public Rect bounds
        {
            get
            {
                Rect b = radius > 0
                    ? new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)
                    : FromPoints(points);
                // A mark lying wholly outside its clip ends up with zero width or height here,
                // which Union relies on to skip it.
                return Intersect(b, clip);
            }
        }

        /// <summary>Whether the mark paints any pixel inside <paramref name="r"/> (by more than <paramref name="slack"/> pixels).</summary>
        public bool Touches(Rect r, float slack = 1f)
        {
            var c = Intersect(r, clip);
            // The slack comes off each side after clipping: a piece 10 wide is tested as 8 with a
            // slack of 1, and one 2 wide or less touches nothing. The size check must come before
            // Math.Clamp, which throws when its minimum exceeds its maximum.
            c = new Rect(c.x + slack, c.y + slack, c.width - 2 * slack, c.height - 2 * slack);
            if (c.width <= 0 || c.height <= 0) return false;
            if (radius > 0)
            {
                // Clamping the centre into the rectangle gives its nearest point. A circle of
                // radius 5 at (0, 0) and a rectangle whose nearest corner is (3, 4) give 25 < 25,
                // so merely meeting at the rim does not count.
                float dx = centre.X - Math.Clamp(centre.X, c.x, c.xMax), dy = centre.Y - Math.Clamp(centre.Y, c.y, c.yMax);
                return dx * dx + dy * dy < radius * radius;
            }
            return ConvexOverlapsRect(points, c);
        }
    }

    /// <summary>
    /// Loaded once for all instances, since it is static. Without the fonts the type fails to
    /// initialise, rather than measuring text wrongly.
    /// </summary>
    static readonly Func<string, float, bool, Vector2> measure = RaylibGraphics.WindowlessMeasure(
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Medium.ttf"),
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Quicksand-Bold.ttf"))
        ?? throw new InvalidOperationException("the game's fonts are not beside the tests");

    public readonly List<Mark> marks = new();
    readonly Stack<Rect> clips = new();
    /// <summary>
    /// Stands for no clip: from -100000 to 100000 on both axes. It is finite so that xMax and the
    /// subtractions in Intersect stay ordinary numbers.
    /// </summary>
    static readonly Rect Everywhere = new(-1e5f, -1e5f, 2e5f, 2e5f);

    Rect Clip => clips.Count > 0 ? clips.Peek() : Everywhere;

    public bool isHeadless => true;
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    // The game is run on headless graphics; this one only watches single renderers draw.
    public RenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();
    public void BeginTarget(RenderTarget target, Color clear) { }
    public void EndTarget() { }
    public byte[] ReadPixels(RenderTarget target) => throw new NotSupportedException();
    public void DestroyRenderTarget(RenderTarget target) { }

    /// <summary>
    /// Alpha runs to 255 here; a colour at 8 or below is taken as invisible and leaves no mark.
    /// </summary>
    static bool Seen(Color c) => c.a > 8;
    // A texture may have holes; only plain fills are taken to hide what lies under them.
    static bool Opaque(Color c) => c.a == 255;

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // The span is valid just for the call, so its points are copied. Fewer than three enclose
        // no area.
        if (Seen(color) && points.Length >= 3) marks.Add(new Mark(points.ToArray(), default, 0, Clip, null, Opaque(color)));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        // A radius above zero is what tells a circle from a polygon when a mark is read. A zero
        // radius must be kept out, as points is null here.
        if (Seen(color) && radius > 0) marks.Add(new Mark(null, center, radius, Clip, null, Opaque(color)));
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        // The corner radius is dropped: the mark is the full box, corners included.
        if (Seen(color)) marks.Add(new Mark(Box(x, y, w, h), default, 0, Clip, null, Opaque(color)));
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        if (!Seen(color)) return;
        // A closed line has one more segment, from the last point back to the first: four points
        // give 4 segments closed and 3 open.
        int n = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var d = b - a;
            float len = d.Length();
            // Each segment becomes a box, widened by half the width on both sides and lengthened
            // by as much at both ends, so neighbours overlap at the joints. From (0, 0) to (10, 0)
            // at width 4 it spans -2 to 12 by -2 to 2. A segment with no length has no direction
            // to divide by, so it becomes an upright square.
            var side = len < 1e-4f ? new Vector2(width / 2, 0) : new Vector2(-d.Y, d.X) / len * (width / 2);
            var along = len < 1e-4f ? new Vector2(0, width / 2) : d / len * (width / 2);
            marks.Add(new Mark(new[] { a - along + side, b + along + side, b + along - side, a - along - side }, default, 0, Clip, null, Opaque(color)));
        }
    }

    public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        if (!Seen(tint)) return;
        var turn = Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180);
        var h = size / 2;
        // The corners are turned about the centre before being moved to it: a 20 by 10 texture at
        // 90 degrees takes up 10 by 20.
        marks.Add(new Mark(new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), h, new Vector2(-h.X, h.Y) }
            .Select(p => center + Vector2.Transform(p, turn)).ToArray(), default, 0, Clip, null, false));
    }

    public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint)
    {
        if (Seen(tint)) marks.Add(new Mark(Box(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), default, 0, Clip, null, false));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold)
    {
        if (!Seen(color) || string.IsNullOrWhiteSpace(text)) return;
        var d = MeasureText(text, size, bold);
        marks.Add(new Mark(Box(topLeft.X, topLeft.Y, d.X, d.Y), default, 0, Clip, text, false));
    }

    public Vector2 MeasureText(string text, float size, bool bold) => measure(text ?? "", size, bold);

    /// <summary>
    /// Intersecting with the present clip keeps an inner clip from reaching past an outer one: 0 to
    /// 100, then 50 to 150, leaves 50 to 100.
    /// </summary>
    public void PushClip(float x, float y, float w, float h) => clips.Push(Intersect(Clip, new Rect(x, y, w, h)));
    public void PopClip() { if (clips.Count > 0) clips.Pop(); }
    public void Dispose() { }

    // Reading ---------------------------------------------------------------------------------

    /// <summary>The marks a renderer of the world paints through this camera's view of the screen.</summary>
    public List<Mark> Of(Renderer r, in CameraView view)
    {
        marks.Clear();
        // Copied because the next call to Of clears the list. The clip stack is not cleared, so a
        // renderer has to pop what it pushes.
        r.Draw(this, view);
        return marks.ToList();
    }

    /// <summary>The marks a UI element paints (its own graphics, not its children's), where it is laid out.</summary>
    public List<Mark> Of(Graphic gr)
    {
        marks.Clear();
        var canvas = Ancestor<Canvas>(gr.gameObject);
        // With no Canvas on the object or above it, the scale falls back to 1.
        gr.Draw(this, gr.rectTransform.GetScreenRect(), canvas?.scaleFactor ?? 1f);
        return marks.ToList();
    }

    static T Ancestor<T>(GameObject o) where T : Component
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    public static Rect Union(IEnumerable<Mark> marks)
    {
        Rect? u = null;
        foreach (var m in marks)
        {
            var b = m.bounds;
            // An empty box still has a position, and would stretch the union towards a place where
            // nothing is painted.
            if (b.width <= 0 || b.height <= 0) continue;
            u = u is Rect a ? FromPoints(new[] { new Vector2(a.x, a.y), new Vector2(a.xMax, a.yMax), new Vector2(b.x, b.y), new Vector2(b.xMax, b.yMax) }) : b;
        }
        // With nothing painted the result is the default, zero-sized rectangle.
        return u ?? default;
    }

    // Geometry --------------------------------------------------------------------------------

    static Vector2[] Box(float x, float y, float w, float h) => new[] { new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h) };

    static Rect FromPoints(IReadOnlyList<Vector2> p)
    {
        // Needs at least one point; with none, the starting extremes would come out as the
        // rectangle.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in p) { x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet give size zero, not a negative one: 0 to 10 and 20 to 30
        // give x 20 and width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            // The cross product's sign tells which side of the edge the point is on. Inside a
            // convex polygon it is the same for all edges, whichever way round they run. In a
            // square from 0 to 10, the point (5, 5) gives 50 at each edge, while (5, -1) gives -10
            // at the top and 50 at the next.
            float cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            // A point on an edge, or very near its line, takes no side and so counts as inside.
            if (MathF.Abs(cross) < 1e-3f) continue;
            int sg = Math.Sign(cross);
            if (sign == 0) sign = sg;
            else if (sg != sign) return false;
        }
        return true;
    }

    /// <summary>Separating axes: the rectangle's two and the polygon's edge normals.</summary>
    static bool ConvexOverlapsRect(Vector2[] poly, Rect r)
    {
        // Comparing bounding boxes settles the rectangle's own two axes; the loop adds the
        // polygon's.
        var b = FromPoints(poly);
        if (b.xMax <= r.x || b.x >= r.xMax || b.yMax <= r.y || b.y >= r.yMax) return false;
        var corners = Box(r.x, r.y, r.width, r.height);
        for (int i = 0; i < poly.Length; i++)
        {
            var e = poly[(i + 1) % poly.Length] - poly[i];
            var n = new Vector2(-e.Y, e.X);
            // Repeated points give a zero normal, on which both shapes project to 0; that would
            // pass for a gap and wrongly report no overlap.
            if (n.LengthSquared() < 1e-8f) continue;
            float pMin = float.MaxValue, pMax = float.MinValue, rMin = float.MaxValue, rMax = float.MinValue;
            foreach (var p in poly) { float d = Vector2.Dot(n, p); pMin = MathF.Min(pMin, d); pMax = MathF.Max(pMax, d); }
            foreach (var p in corners) { float d = Vector2.Dot(n, p); rMin = MathF.Min(rMin, d); rMax = MathF.Max(rMax, d); }
            // One axis with a gap proves the shapes apart. Equal ends count as a gap, so shapes
            // that just share an edge do not overlap.
            if (pMax <= rMin || rMax <= pMin) return false;
        }
        return true;
    }
}
