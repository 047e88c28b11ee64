/*
 * Checks row layout, scroll dragging, off-screen camera pictures and clipping by running real
 * scenes and reading back rectangles or recorded draw calls. A scene is built inside a harness
 * callback, which fills locals or a View that the test body uses once the harness is up. The
 * scroll tests share Build for the scene and Drag for scripted pointer input; the drawing tests
 * swap in RecordingGraphics and compare colours in paint order. Input, layout and drawing are
 * observed after frames are stepped by hand, so the number of frames a test runs is part of what
 * it asserts.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class ScrollAndLayoutTests
{
    /// <summary>
    /// Used as the anchor and, where it is passed again as the last argument, to make positions
    /// count from the left edge: x = 50 with width 100 spans 50 to 150.
    /// </summary>
    static readonly Vector2 MiddleLeft = new(0, 0.5f);

    /// <summary>
    /// Parents the box before placing it, so creation order is the sibling order that the row test
    /// depends on.
    /// </summary>
    static UIRect Box(GameObject parent, string name, float width, float height = 80)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        return go.AddComponent<UIRect>().Place(MiddleLeft, Vector2.Zero, new Vector2(width, height));
    }

    [Fact]
    public void A_row_lays_out_its_active_children_in_sibling_order_and_takes_their_width()
    {
        HorizontalLayoutGroup row = null;
        UIRect a = null, hidden = null, c = null;
        using var h = Harness.With(_ =>
        {
            var canvas = Ui.Canvas();
            var strip = new GameObject("row");
            strip.transform.SetParent(canvas.transform);
            // Starts at width 0, so the width asserted below can only come from the layout group.
            strip.AddComponent<UIRect>().Place(MiddleLeft, Vector2.Zero, new Vector2(0, 200), MiddleLeft);
            row = strip.AddComponent<HorizontalLayoutGroup>();
            row.spacing = 20; row.paddingLeft = 10; row.paddingRight = 30;
            a = Box(strip, "a", 100);
            hidden = Box(strip, "hidden", 200);
            // Stays a child of the row: it takes no width or spacing, yet still counts in sibling
            // indexes.
            hidden.gameObject.SetActive(false);
            c = Box(strip, "c", 150);
        });
        h.Frame();
        var rowRect = row.GetComponent<UIRect>().GetLayoutRect();
        // Padding, a, one gap, c, padding: 310 in all. Counting the hidden box would add its 200
        // and another gap of 20.
        Assert.Equal(10 + 100 + 20 + 150 + 30, rowRect.width);
        // Measured from the row's left edge: a sits after the padding at 10, c at 10 + 100 + 20 =
        // 130.
        Assert.Equal((10f, 130f), (a.GetLayoutRect().x - rowRect.x, c.GetLayoutRect().x - rowRect.x));
        Assert.Equal(rowRect.center.Y, c.GetLayoutRect().center.Y, 3);

        c.transform.SetAsFirstSibling();
        Assert.Equal(0, c.transform.GetSiblingIndex());
        // Called directly instead of stepping a frame, so the new order must take effect at once.
        // The earlier rowRect can still serve as the origin because the order does not change the
        // total width.
        row.SetLayout();
        // Now c comes first at 10 and a follows at 10 + 150 + 20 = 180.
        Assert.Equal((10f, 180f), (c.GetLayoutRect().x - rowRect.x, a.GetLayoutRect().x - rowRect.x));
        c.transform.SetAsLastSibling();
        // Last of three children is index 2, because the inactive one keeps its place.
        Assert.Equal(2, c.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Carries what one scroll test needs out of the scene callback. The test that receives it must
    /// dispose h.
    /// </summary>
    sealed class View
    {
        public Harness h;
        public ScrollRect scroll;
        public UIRect content;
        public int clicks;
    }

    /// <summary>An 800 × 400-unit view in the middle of the screen (pixels 70..470 × 380..580), its content a wide button.</summary>
    static View Build(bool horizontalOnly = false)
    {
        var v = new View();
        v.h = Harness.With(_ =>
        {
            var canvas = Ui.Canvas();
            var window = Ui.Panel(canvas, "viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 400));
            v.scroll = window.gameObject.AddComponent<ScrollRect>();
            // Only the vertical axis is switched; dragging sideways stays on in both variants.
            v.scroll.vertical = !horizontalOnly;
            // The button is both the scrolled content and the click target, so a single press
            // shows whether it was taken as a drag or as a click. At 2000 units wide in an
            // 800-unit view it leaves 1200 units to scroll.
            var button = Ui.Button(window.gameObject, "content", MiddleLeft, Vector2.Zero, new Vector2(2000, 400), MiddleLeft);
            button.onClick.AddListener(() => v.clicks++);
            v.content = button.GetComponent<UIRect>();
            v.scroll.content = v.content;
        });
        return v;
    }

    /// <summary>
    /// Plays one whole gesture: a frame for the press, one for each move, one for the release. The
    /// moves are even steps, so 100 pixels over 10 frames is 10 a frame, and fewer frames for the
    /// same distance make a faster flick.
    /// </summary>
    static void Drag(Harness h, Vector2 from, Vector2 by, int frames = 10)
    {
        h.engine.input.QueuePress(from);
        h.Frame();
        for (int i = 1; i <= frames; i++)
        {
            h.engine.input.MovePointer(from + by * i / frames);
            h.Frame();
        }
        // Released where the last move ended, so the release adds no distance of its own.
        h.engine.input.QueueRelease(from + by);
        h.Frame();
    }

    /// <summary>
    /// Columns are enabled, horizontalOnly, press x and y, drag dx and dy, expected shift x and y,
    /// expected clicks. The nudge of (4, 3) is 5 pixels long. In the last row y = 300 lies outside
    /// the view's 380..580, so neither a drag nor a click may result.
    /// </summary>
    [Theory]
    [InlineData(true, false, 270, 480, 100, 30, 200, 60, 0)] // a drag moves the content by the pointer's distance (2 units a pixel) and clicks nothing
    [InlineData(true, true, 270, 480, 100, 30, 200, 0, 0)]   // a horizontal view keeps its height
    [InlineData(true, false, 270, 480, 4, 3, 0, 0, 1)]       // a nudge under the threshold is still a click
    [InlineData(false, false, 270, 480, 100, 0, 0, 0, 1)]    // switched off: no drag, the button clicks
    [InlineData(true, false, 270, 300, 100, 0, 0, 0, 0)]     // a press above the window does not scroll it
    public void A_press_that_moves_past_the_threshold_drags_the_content_instead_of_clicking(
        bool enabled, bool horizontalOnly, float x, float y, float dx, float dy, float shiftX, float shiftY, int clicks)
    {
        var v = Build(horizontalOnly);
        using var h = v.h;
        v.scroll.enabled = enabled;
        // Without this the content could glide on during the extra frames below and the exact
        // shift would not hold.
        v.scroll.inertia = false;
        var start = v.content.anchoredPosition;
        Drag(h, new Vector2(x, y), new Vector2(dx, dy));
        // Extra frames after the release catch content that keeps moving or a click that arrives
        // late.
        h.Frames(3);
        Approx.Equal(new Vector2(shiftX, shiftY), v.content.anchoredPosition - start, 1e-3f);
        Assert.Equal(clicks, v.clicks);
    }

    [Fact]
    public void After_a_flick_the_content_glides_on_slowing_down_until_a_press_stops_it()
    {
        var v = Build(horizontalOnly: true);
        using var h = v.h;
        // Moves 30 pixels, or 60 units, a frame to the left. The drag uses 300 of the 1200 units
        // of travel, which leaves 900 for the glide.
        Drag(h, new Vector2(300, 480), new Vector2(-150, 0), frames: 5);
        var steps = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            var before = v.content.anchoredPosition.X;
            h.Frame();
            steps.Add(v.content.anchoredPosition.X - before);
        }
        Assert.All(steps, s => Assert.True(s < 0, "the glide goes the way of the flick"));
        // Steps are negative, so a slower glide is a greater number: with a first step of -50 the
        // last must be above -40, at least a fifth slower.
        Assert.True(steps[^1] > steps[0] * 0.8f, $"the glide slows down: {steps[0]} then {steps[^1]}");

        h.engine.input.QueuePress(new Vector2(300, 480));
        h.Frame();
        // Taken after the press has had its frame; from here the pointer is held still and never
        // released, so any change would be leftover glide.
        var held = v.content.anchoredPosition;
        h.Frames(10);
        Assert.Equal(held, v.content.anchoredPosition);
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
    }

    /// <summary>Writes down the colour of every filled shape; draws nothing.</summary>
    sealed class RecordingGraphics : NoopGraphics
    {
        /// <summary>
        /// Filled only between BeginTarget and EndTarget, which keeps shapes drawn to the screen
        /// out of the camera pictures. Nothing empties it between renders, so a test clears it
        /// itself.
        /// </summary>
        public readonly List<Color> fills = [];
        /// <summary>
        /// Recorded whether or not a target is open, since the clipping test draws to the screen.
        /// Colours pile up from frame to frame.
        /// </summary>
        public readonly List<Color> rects = [];
        public bool intoTarget;
        public override bool isHeadless => false;
        public override void BeginTarget(RenderTarget target, Color clear) => intoTarget = true;
        public override void EndTarget() => intoTarget = false;
        public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { if (intoTarget) fills.Add(color); }
        public override void FillCircle(Vector2 center, float radius, Color color) { if (intoTarget) fills.Add(color); }
        public override void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => rects.Add(color);
    }

    [Fact]
    public void A_camera_can_picture_one_inactive_tree_alone()
    {
        var g = new RecordingGraphics();
        Color red = Color.Hex("#EF476F"), green = Color.Hex("#06D6A0"), blue = Color.Hex("#118AB2"), yellow = Color.Hex("#FFD166"), ink = Color.Hex("#2B2D42");
        using var h = new Harness(g);
        GameObject subject = null;
        Camera cam = null;
        h.Scene("Main", _ =>
        {
            static ShapeRenderer Shape(GameObject parent, string name, Color c, int order)
            {
                var go = new GameObject(name);
                // A null parent leaves the shape at the root of the scene, outside the pictured
                // tree.
                if (parent != null) go.transform.SetParent(parent.transform);
                var s = go.AddComponent<ShapeRenderer>();
                s.shape = ShapeKind.Circle; s.color = c; s.sortingOrder = order;
                return s;
            }
            subject = new GameObject("level");
            // The whole tree is inactive, so Render(subject) has to look past the root's own state
            // while still honouring what is switched off below it.
            subject.SetActive(false);
            // Created before "back" but with a higher sortingOrder, so a picture painted in
            // creation order would fail.
            Shape(subject, "front", red, 2);
            Shape(subject, "back", ink, 1);
            Shape(subject, "switched off", green, 0).gameObject.SetActive(false);
            Shape(subject, "renderer off", blue, 0).enabled = false;
            Shape(null, "in play", yellow, 0);
            cam = new GameObject("picture camera").AddComponent<Camera>();
            cam.targetTexture = g.CreateRenderTarget(90, 160);
        });
        h.Boot();
        cam.Render(subject);
        // Ink has order 1 and red order 2. The inactive child, the disabled renderer and the shape
        // outside the tree are missing.
        Assert.Equal(new[] { ink, red }, g.fills);
        g.fills.Clear();
        cam.Render();
        // Without a subject the camera sees the active scene, so the inactive level drops out and
        // only the root shape remains.
        Assert.Equal(new[] { yellow }, g.fills);
    }

    [Fact]
    public void A_clipped_view_skips_drawing_what_lies_wholly_outside_it()
    {
        var g = new RecordingGraphics();
        Color inside = Color.Hex("#EF476F"), across = Color.Hex("#06D6A0"), beyond = Color.Hex("#118AB2"), outlined = Color.Hex("#FFD166"), ink = Color.Hex("#2B2D42");
        using var h = new Harness(g);
        h.Scene("Main", _ =>
        {
            var canvas = Ui.Canvas();
            var view = Ui.Panel(canvas, "view", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            // Fully transparent, and its colour is absent from the expected list, so only the
            // children show up there.
            view.color = new Color(0, 0, 0, 0);
            view.gameObject.AddComponent<ScrollClip>();
            void Child(Color c, float x, float outline = 0)
            {
                var img = Ui.Panel(view.gameObject, "child", MiddleLeft, new Vector2(x, 0), new Vector2(100, 100), MiddleLeft);
                img.color = c; img.outlineWidth = outline; img.outlineColor = ink;
            }
            // In a view 400 wide, the children span 50..150, 350..450, 420..520 and 404..504. The
            // third starts past the edge and is skipped. The fourth does too, but its outline of 8
            // reaches back to 396, so it must be drawn.
            Child(inside, 50);
            Child(across, 350);
            Child(beyond, 420);
            Child(outlined, 404, 8); // its outline reaches into the view
        });
        h.Boot();
        // A single frame, because rects is not cleared between frames and a second one would list
        // the colours again.
        h.Frame();
        // The outlined child adds two entries, its ink outline first and its own colour on top.
        Assert.Equal(new[] { inside, across, ink, outlined }, g.rects);
    }
}
