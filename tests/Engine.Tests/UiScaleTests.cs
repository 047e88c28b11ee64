using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class UiScaleTests
{
    /// <summary>Keeps the rectangles drawn, by colour.</summary>
    sealed class Recorder : NoopGraphics
    {
        public readonly Dictionary<Color, Rect> rects = new();
        public override void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => rects[color] = new Rect(x, y, w, h);
        public override RenderTarget CreateRenderTarget(int width, int height) => null;
    }

    static readonly Color ParentColour = Color.Hex("#112233"), ChildColour = Color.Hex("#445566");

    // A 400-unit panel in the middle of the screen with a 100-unit child 200 units right of its
    // middle; the screen is 540 × 960 pixels, half a pixel a unit.
    [Theory]
    [InlineData(1f, 1f, 370f, 50f)]
    [InlineData(0.5f, 1f, 320f, 25f)]   // the child moves in with its parent
    [InlineData(0.5f, 0.5f, 320f, 12.5f)]
    [InlineData(0f, 1f, 270f, 0f)]
    public void A_scaled_element_scales_its_children_about_its_own_pivot(float parentScale, float childScale, float childX, float childSize)
    {
        Image parent = null, child = null;
        using var h = Harness.With(_ =>
        {
            var canvas = Ui.Canvas();
            parent = Ui.Panel(canvas, "parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
            child = Ui.Panel(parent.gameObject, "child", new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(100, 100));
        });
        parent.color = ParentColour;
        child.color = ChildColour;
        parent.transform.localScale = new Vector3(parentScale);
        child.transform.localScale = new Vector3(childScale);
        var g = new Recorder();
        Canvas.DrawAll(h.engine, g);

        var p = g.rects[ParentColour];
        Approx.Equal(new Vector2(270, 480), p.center);
        Assert.Equal(200 * parentScale, p.width, 3);
        var c = g.rects[ChildColour];
        Approx.Equal(new Vector2(childX, 480), c.center);
        Assert.Equal(childSize, c.width, 3);
        Assert.Equal(childSize, c.height, 3);
    }
}
