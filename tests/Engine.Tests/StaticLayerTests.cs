/*
 * Checks that sprites which stay unchanged for a while are drawn into a render target and then
 * shown as one picture. A counting graphics object is given to the harness, a scene of twelve
 * still dots and one moving dot is run for 40 frames, and the counts of the last frame are read. A
 * second run of 40 frames then sums the target redraws after an optional colour change.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public class StaticLayerTests
{
    /// <summary>Counts the fills of each frame, and the pictures of render targets it shows.</summary>
    sealed class Counting : NoopGraphics
    {
        public int fills, targetsShown, targetsDrawn;
        public override bool isHeadless => false;
        /// <summary>
        /// The counts restart here, so after a frame they describe that frame alone, and totals
        /// over several frames must be summed by the test.
        /// </summary>
        public override void BeginFrame(Color clear) { fills = 0; targetsShown = 0; targetsDrawn = 0; }
        public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => fills++;
        public override void BeginTarget(RenderTarget target, Color clear) => targetsDrawn++;
        public override void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) => targetsShown++;
    }

    static ShapeRenderer Dot(float x, int order)
    {
        var s = new GameObject("dot").AddComponent<ShapeRenderer>();
        s.shape = ShapeKind.Circle; s.size = new Vector2(0.2f, 0.2f); s.sortingOrder = order;
        s.transform.position = new Vector3(x, 0, 0);
        return s;
    }

    [Theory]
    [InlineData("nothing changes", 1, 1, 0)]
    [InlineData("a dot below is recoloured once", 1, 1, 1)]
    [InlineData("the camera pans every frame", 13, 0, 0)]
    public void What_has_not_changed_for_a_while_is_shown_as_one_picture(string name, int fillsPerFrame, int shownPerFrame, int redraws)
    {
        var g = new Counting();
        using var h = new Harness(g);
        Camera cam = null;
        ShapeRenderer low = null, mover = null;
        h.Scene("Main", _ =>
        {
            cam = new GameObject("cam").AddComponent<Camera>();
            // The dots sort below the mover at order 5, and low keeps the first of them for the
            // recolouring case.
            for (int i = 0; i < 12; i++) { var d = Dot(-2 + i * 0.3f, -10); low ??= d; }
            mover = Dot(0, 5);
        });
        h.Boot();
        for (int f = 0; f < 40; f++)
        {
            mover.transform.position = new Vector3(f * 0.01f, 1, 0);
            if (name.Contains("pans")) cam.transform.position = new Vector3(f * 0.01f, 0, -10);
            h.Frame();
        }
        // When the camera pans, 12 dots and the mover give 13 fills and no picture; otherwise only
        // the mover is filled, beside one picture.
        Assert.Equal((fillsPerFrame, shownPerFrame), (g.fills, g.targetsShown));
        if (name.Contains("recoloured")) low.color = Color.Hex("#EF476F");
        int drawn = 0;
        for (int f = 0; f < 40; f++)
        {
            // Carries on from 0.39, where the first loop stopped, so the mover changes place in
            // each frame.
            mover.transform.position = new Vector3(0.4f + f * 0.01f, 1, 0);
            if (name.Contains("pans")) cam.transform.position = new Vector3(0.4f + f * 0.01f, 0, -10);
            h.Frame();
            drawn += g.targetsDrawn;
        }
        Assert.Equal(redraws, drawn);
        Assert.Equal((fillsPerFrame, shownPerFrame), (g.fills, g.targetsShown));
    }
}
