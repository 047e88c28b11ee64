/*
 * Checks what reaches the screen when eight still shapes lie behind a moving one. The Screen
 * graphics logs each frame's on-screen fills and pictures in order, and keeps running totals of
 * the pictures. The test lets the still shapes settle into a picture, nudges one of them, and then
 * lets them settle again, comparing the last frame's log at each stage.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class StillLayerTests
{
    /// <summary>A window's graphics that writes down, per frame, the colours it fills on screen and what it pictures.</summary>
    sealed class Screen : NoopGraphics
    {
        public readonly List<string> frame = [];
        public int pictures, picturesDrawn;
        bool inTarget;
        public override bool isHeadless => false;
        /// <summary>
        /// Only the log is cleared per frame; the two picture counters run on for the whole test.
        /// </summary>
        public override void BeginFrame(Color clear) => frame.Clear();
        public override void BeginTarget(RenderTarget target, Color clear) { inTarget = true; pictures++; }
        public override void EndTarget() => inTarget = false;
        /// <summary>
        /// Fills between BeginTarget and EndTarget go into a picture, so they are left out of the
        /// on-screen log.
        /// </summary>
        public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { if (!inTarget) frame.Add(color.ToString()); }
        public override void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) { frame.Add("picture"); picturesDrawn++; }
    }

    static readonly Color Back = Color.Hex("#112233"), Mover = Color.Hex("#EF476F");

    [Fact]
    public void What_holds_still_is_drawn_once_into_a_picture_and_a_change_in_it_is_drawn_at_once()
    {
        var g = new Screen();
        using var h = new Harness(g);
        GameObject first = null, moving = null;
        h.Scene("Main", _ =>
        {
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 5;
            for (int i = 0; i < 8; i++)
            {
                var go = new GameObject("back" + i);
                go.transform.position = new Vector3(i * 0.3f - 1, 0, 0);
                var s = go.AddComponent<ShapeRenderer>(); s.size = new Vector2(1, 1); s.color = Back; s.sortingOrder = i;
                first ??= go;
            }
            moving = new GameObject("mover");
            var m = moving.AddComponent<ShapeRenderer>(); m.size = new Vector2(0.5f, 0.5f); m.color = Mover; m.sortingOrder = 100;
        }).Boot();

        // The step is shared by all calls of Frames, so the mover never repeats a position and
        // cannot count as still.
        int step = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { moving.transform.position = new Vector3(step++ * 0.1f, 0, 0); h.Frame(); }
        }
        Frames(6);
        // The eight still shapes come from one picture, drawn once; the moving one is drawn each frame.
        Assert.Equal(["picture", Mover.ToString()], g.frame);
        Assert.Equal(1, g.pictures);

        first.transform.position += new Vector3(0.05f, 0, 0);
        Frames(1);
        // In the very frame of the change all eight shapes are filled directly again, below the
        // mover, so no stale picture is shown.
        Assert.Equal(Enumerable.Repeat(Back.ToString(), 8).Append(Mover.ToString()), g.frame);

        Frames(5);
        Assert.Equal(["picture", Mover.ToString()], g.frame);
        // The total counts both drawings: the first picture and the one made after the nudge.
        Assert.Equal(2, g.pictures);
    }
}
