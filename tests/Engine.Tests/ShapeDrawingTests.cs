/*
 * Checks which fills the renderer asks for: outline bands, circle point counts and full-screen
 * backdrops turned into the frame's clear colour. Draw builds a scene with a camera, boots it,
 * steps a frame and returns the harness with its recorder, which then holds the last frame's clear
 * colour and fills in paint order. The caller disposes the harness.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public class ShapeDrawingTests
{
    /// <summary>Keeps every fill a frame asks for.</summary>
    sealed class Recording : NoopGraphics
    {
        public readonly List<(string kind, int points, Color color)> fills = [];
        public Color cleared;
        public override bool isHeadless => false;
        /// <summary>
        /// Emptying the list here keeps it to one frame, so frames drawn earlier do not affect the
        /// counts.
        /// </summary>
        public override void BeginFrame(Color clear) { cleared = clear; fills.Clear(); }
        public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => fills.Add(("polygon", points.Length, color));
        /// <summary>
        /// A band joins its two edges point by point, so unequal lengths are recorded under another
        /// kind and fail the comparison. The count kept is that of the inner edge.
        /// </summary>
        public override void FillRing(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color) =>
            fills.Add((inner.Length == outer.Length ? "ring" : "mismatched ring", inner.Length, color));
    }

    /// <summary>
    /// The field Camera is the colour expected when no backdrop takes over the clear. In
    /// AddComponent&lt;Camera&gt; the name still means the component, as a type argument is looked
    /// up among types only.
    /// </summary>
    static readonly Color Fill = Color.Hex("#F77F00"), Ink = Color.Hex("#2B2D42"), Sky = Color.Hex("#D3EAF2"), Camera = Color.Hex("#FFF4E0");

    static (Harness h, Recording g) Draw(Action build)
    {
        var g = new Recording();
        var h = new Harness(g);
        h.Scene("Main", _ =>
        {
            new GameObject("cam").AddComponent<Camera>();
            build();
        });
        h.Boot();
        h.Frame();
        return (h, g);
    }

    static ShapeRenderer Shape(ShapeKind kind, Vector2 size, Color color, float outline = 0, float radius = 0, int order = 0)
    {
        var s = new GameObject("shape").AddComponent<ShapeRenderer>();
        s.shape = kind; s.size = size; s.color = color; s.outlineWidth = outline; s.outlineColor = Ink; s.cornerRadius = radius; s.sortingOrder = order;
        return s;
    }

    [Theory]
    [InlineData(ShapeKind.Circle, 0f)]
    [InlineData(ShapeKind.Rectangle, 0f)]
    [InlineData(ShapeKind.Rectangle, 0.1f)]
    [InlineData(ShapeKind.Polygon, 0f)]
    public void An_opaque_shape_has_its_outline_drawn_as_a_band_round_it_not_a_second_shape_under_it(ShapeKind kind, float radius)
    {
        var (h, g) = Draw(() =>
        {
            var s = Shape(kind, new Vector2(1, 0.6f), Fill, outline: 0.05f, radius: radius);
            // Set for each kind to keep one builder; the polygon case is the one that needs a
            // triangle.
            s.points = new[] { new Vector2(-0.5f, -0.3f), new Vector2(0.5f, -0.3f), new Vector2(0, 0.4f) };
        });
        using (h)
        {
            Assert.Equal(new[] { "ring", "polygon" }, g.fills.Select(f => f.kind));
            Assert.Equal((Ink, Fill), (g.fills[0].color, g.fills[1].color));
        }
    }

    [Fact]
    public void A_see_through_shape_keeps_its_outline_colour_under_it()
    {
        var (h, g) = Draw(() => Shape(ShapeKind.Circle, Vector2.One, Fill.WithAlpha(0.5f), outline: 0.05f));
        // Here the outline is a full shape under the fill, so its ink shows through the
        // half-transparent colour; a band would leave the background showing instead.
        using (h) Assert.Equal(new[] { ("polygon", Ink), ("polygon", Fill.WithAlpha(0.5f)) }, g.fills.Select(f => (f.kind, f.color)));
    }

    /// <summary>
    /// From 0.5 to 5 units the count grows with the square root of the size: 20 × √10 is about 63.
    /// The same rule would give about 126 at 20 units and 5 at 0.03, where 64 and 8 are expected,
    /// so the count is held at both ends.
    /// </summary>
    [Theory]
    // The harness screen is 960 pixels for 10 units: 96 pixels a unit.
    [InlineData(0.03f, 8)]
    [InlineData(0.5f, 20)]
    [InlineData(5f, 63)]
    [InlineData(20f, 64)]
    public void A_circle_has_as_many_points_as_its_size_on_screen_needs(float diameter, int points)
    {
        var (h, g) = Draw(() => Shape(ShapeKind.Circle, new Vector2(diameter, diameter), Fill));
        using (h) Assert.Equal(points, Assert.Single(g.fills).points);
    }

    /// <summary>
    /// Cases hold an Action because the shapes have to be created inside Draw's scene callback. The
    /// view is 10 units high, so a centred height of 9.9 leaves 0.05 bare at top and bottom. The
    /// circle, 30 across, would cover the screen but is still not accepted.
    /// </summary>
    public static TheoryData<string, Action, bool> Backdrops => new()
    {
        { "a full-screen rectangle", () => Shape(ShapeKind.Rectangle, new Vector2(7, 12), Sky, order: -20), true },
        { "one under a second that covers it too", () => { Shape(ShapeKind.Rectangle, new Vector2(8, 12), Fill, order: -30); Shape(ShapeKind.Rectangle, new Vector2(7, 12), Sky, order: -20); }, true },
        { "a see-through one", () => Shape(ShapeKind.Rectangle, new Vector2(7, 12), Sky.WithAlpha(0.9f), order: -20), false },
        { "one short of the bottom", () => Shape(ShapeKind.Rectangle, new Vector2(7, 9.9f), Sky, order: -20), false },
        { "one turned a little", () => Shape(ShapeKind.Rectangle, new Vector2(7, 12), Sky, order: -20).transform.rotation = 3f, false },
        { "a circle", () => Shape(ShapeKind.Circle, new Vector2(30, 30), Sky, order: -20), false },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void The_frame_is_cleared_to_a_backdrop_that_hides_the_whole_screen_instead_of_filled_again(string name, Action backdrop, bool cleared)
    {
        var (h, g) = Draw(() =>
        {
            backdrop();
            Shape(ShapeKind.Rectangle, new Vector2(1, 1), Fill, order: 0);
        });
        using (h)
        {
            // In the case with two covering rectangles this must be Sky, the upper one at order
            // -20, and not the colour of the one beneath.
            Assert.True(cleared ? g.cleared == Sky : g.cleared == Camera, $"{name}: cleared to {g.cleared}");
            // What it hides is not drawn either; the shape on top always is.
            Assert.Equal(cleared ? 1 : 2, g.fills.Count(f => f.kind == "polygon"));
            Assert.Equal(Fill, g.fills[^1].color);
        }
    }
}
