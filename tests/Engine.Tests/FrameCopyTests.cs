using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>
/// A camera's picture of the world can be taken from the frame as it goes on the screen (the win
/// photo) instead of drawing the world again: the copy comes after the world and before the UI,
/// what pictures leave out is drawn after the copy, and only the frame asked for copies.
/// </summary>
public sealed class FrameCopyTests
{
    static readonly Color World = Color.Hex("#336699"), LeftOut = Color.Hex("#CC3300"), Ui = Color.Hex("#00AA00");

    sealed class Log : NoopGraphics, IGraphics
    {
        public readonly List<string> ops = new();
        public bool canCopy = true, headless;
        public override bool isHeadless => headless;
        public override void BeginFrame(Color clear) => ops.Add("frame");
        public override void FillCircle(Vector2 center, float radius, Color color) =>
            ops.Add(color == World ? "world" : color == LeftOut ? "left out" : color == Ui ? "ui" : "?");
        public override void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => FillCircle(default, 0, color);
        bool IGraphics.CopyScreen(RenderTarget into)
        {
            ops.Add("copy");
            return canCopy;
        }
    }

    sealed class Dot : Renderer
    {
        public Color colour;
        public bool pictured = true;
        public override bool inPictures => pictured;
        public override void Draw(IGraphics g, in CameraView view) => g.FillCircle(Vector2.Zero, 1, colour);
    }

    static (Harness h, Log g, Camera cam) Start(bool headless = false, bool canCopy = true)
    {
        var g = new Log { headless = headless, canCopy = canCopy };
        var h = new Harness(g);
        Camera cam = null;
        h.Scene("Main", _ =>
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            // Drawn first of the world, yet left out of pictures.
            var ripple = new GameObject("ripple").AddComponent<Dot>();
            (ripple.colour, ripple.pictured, ripple.sortingOrder) = (LeftOut, false, -1);
            new GameObject("field").AddComponent<Dot>().colour = World;
            var canvas = new GameObject("hud").AddComponent<Canvas>();
            var bar = new GameObject("bar");
            bar.transform.SetParent(canvas.transform);
            bar.AddComponent<Image>().color = Ui;
        });
        h.Boot();
        h.engine.Advance(Harness.Dt);
        g.ops.Clear();
        return (h, g, cam);
    }

    [Fact]
    public void The_frame_asked_for_copies_its_world_before_the_ui_and_draws_what_pictures_leave_out_after()
    {
        var (h, g, cam) = Start();
        using var _ = h;
        var target = h.engine.graphics.CreateRenderTarget(h.engine.screenWidth, h.engine.screenHeight);
        Assert.True(cam.CopyFrameInto(target));
        Assert.Null(cam.copiedInto);
        h.engine.Advance(Harness.Dt);
        Assert.Equal(new[] { "frame", "world", "copy", "left out", "ui" }, g.ops);
        Assert.Same(target, cam.copiedInto);
        // Once: the next frame is drawn as any other.
        g.ops.Clear();
        h.engine.Advance(Harness.Dt);
        Assert.Equal(new[] { "frame", "left out", "world", "ui" }, g.ops);
    }

    [Fact]
    public void A_copy_the_graphics_cannot_make_is_not_reported_made_and_the_frame_is_still_whole()
    {
        var (h, g, cam) = Start(canCopy: false);
        using var _ = h;
        var target = h.engine.graphics.CreateRenderTarget(h.engine.screenWidth, h.engine.screenHeight);
        Assert.True(cam.CopyFrameInto(target));
        h.engine.Advance(Harness.Dt);
        Assert.Null(cam.copiedInto);
        Assert.Equal(new[] { "frame", "world", "copy", "left out", "ui" }, g.ops);
    }

    sealed class Asker : Component
    {
        public Camera cam;
        public RenderTarget target;
        public readonly List<bool> asked = new();
        protected internal override void Update() => asked.Add(cam.CopyFrameInto(target));
    }

    [Fact]
    public void Of_a_frame_of_two_steps_only_the_drawn_one_copies_the_moment_it_was_asked_in()
    {
        var (h, g, cam) = Start();
        using var _ = h;
        var asker = new GameObject("asker").AddComponent<Asker>();
        (asker.cam, asker.target) = (cam, h.engine.graphics.CreateRenderTarget(h.engine.screenWidth, h.engine.screenHeight));
        h.engine.Advance(Harness.Dt);
        asker.asked.Clear();
        g.ops.Clear();
        // A slow window: two steps, the second drawn; a copy asked for in the first would show the second's moment.
        Assert.Equal(2, h.engine.Advance(2 * Harness.Dt));
        Assert.Equal(new[] { false, true }, asker.asked);
        Assert.Single(g.ops, "copy");
        Assert.Same(asker.target, cam.copiedInto);
    }

    [Theory]
    [InlineData(true, 0, 0)]    // headless: nothing is drawn to copy
    [InlineData(false, -1, 0)]  // a target smaller than the screen (a GPU's limit)
    [InlineData(false, 0, 1)]
    public void A_copy_that_cannot_be_the_photo_is_refused_and_no_frame_copies(bool headless, int dw, int dh)
    {
        var (h, g, cam) = Start(headless);
        using var _ = h;
        var target = h.engine.graphics.CreateRenderTarget(h.engine.screenWidth + dw, h.engine.screenHeight + dh);
        Assert.False(cam.CopyFrameInto(target));
        h.engine.Advance(Harness.Dt);
        Assert.DoesNotContain("copy", g.ops);
        Assert.Null(cam.copiedInto);
    }
}
