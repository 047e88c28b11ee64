/*
 * Builds small scenes in the harness and checks how the game behaves when something takes its
 * place in front: a pushed overlay, lost focus or a hidden window. PauseProbe sits in the scene
 * and records the pause callbacks and the presses its Update sees, so a test can tell a paused
 * game from one told that the app went away. Counting takes the place of the graphics and tallies
 * draw calls, to show which canvases were drawn in a frame.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>A full-screen activity over the app: the game pauses behind it and only it takes the pointer.</summary>
public sealed class OverlayTests
{
    sealed class PauseProbe : Component
    {
        public readonly List<bool> pauses = new();
        public int presses;
        protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
        /// <summary>
        /// Counted in Update, so a press that goes to the overlay while the game is paused must
        /// leave this at 0.
        /// </summary>
        protected internal override void Update() { if (Input.GetMouseButtonDown(0)) presses++; }
    }

    [Fact]
    public void Overlay_PausesTheGame_TakesThePointer_AndReturnsToTheForeground()
    {
        PauseProbe probe = null;
        Canvas cover = null;
        int gameClicks = 0, coverClicks = 0;
        using var h = Harness.With(_ =>
        {
            probe = new GameObject("probe").AddComponent<PauseProbe>();
            var game = Ui.Canvas();
            Ui.CentreButton(game).onClick.AddListener(() => gameClicks++);
            var overlay = Ui.Canvas("overlay");
            cover = overlay.GetComponent<Canvas>();
            cover.sortingOrder = 50;
            Ui.CentreButton(overlay).onClick.AddListener(() => coverClicks++);
        });
        h.Frame();
        var centre = new Vector2(h.engine.screenWidth / 2f, h.engine.screenHeight / 2f);
        h.engine.PushOverlay(cover);
        h.Frame();
        // Taken once the overlay is up; game time must still equal it after three more frames,
        // while unscaled time runs on.
        double frozen = h.engine.timeNow;
        Assert.True(h.engine.isPaused);
        Assert.Equal(new[] { true }, probe.pauses);
        h.engine.input.QueuePress(centre);
        h.engine.input.QueueRelease(centre);
        // The press and the release take a frame each, so the click has landed by the second of
        // these three.
        h.Frames(3);
        Assert.Equal(1, coverClicks);
        Assert.Equal(0, gameClicks);
        Assert.Equal(0, probe.presses);
        Assert.Equal(frozen, h.engine.timeNow);
        Assert.True(h.engine.unscaledTimeNow > frozen);

        h.engine.PopOverlay(cover);
        h.Frame();
        Assert.False(h.engine.isPaused);
        Assert.Equal(new[] { true, false }, probe.pauses);
        h.Frame();
        Assert.True(h.engine.timeNow > frozen);
    }

    [Theory]
    // Out of focus a while: the game pauses, the app stays in the foreground.
    [InlineData(false, 29.5f, false)]
    // Out of focus 30 s: it went to the background, and focus back is its return.
    [InlineData(false, 30.5f, true)]
    // Minimised or hidden: the background at once.
    [InlineData(true, 0.1f, true)]
    public void Out_of_focus_the_app_is_away_only_after_30_s_and_hidden_at_once(bool hidden, float seconds, bool away)
    {
        PauseProbe probe = null;
        using var h = Harness.With(_ => probe = new GameObject("probe").AddComponent<PauseProbe>());
        h.Frame();
        if (hidden) h.engine.input.SetHidden(true);
        else h.engine.input.SetFocus(false);
        // Time passes in steps of 0.1 s: 29.5 s makes 295 frames, 30.5 s makes 305, and 0.1 s just
        // one.
        h.Frames((int)(seconds / 0.1f), 0.1f);
        Assert.True(h.engine.isPaused);
        // The game is paused in all three cases, but the callback comes only when the app counts
        // as away; short of that the probe hears nothing, neither now nor on the return.
        Assert.Equal(away ? new[] { true } : new bool[0], probe.pauses);
        // Both are restored whichever was changed, so one of the two calls repeats a state that
        // already holds and must not add a callback.
        h.engine.input.SetHidden(false);
        h.engine.input.SetFocus(true);
        h.Frame();
        Assert.False(h.engine.isPaused);
        Assert.Equal(away ? new[] { true, false } : new bool[0], probe.pauses);
    }

    sealed class Counting : NoopGraphics
    {
        public int circles, rects;
        public override bool isHeadless => false;
        public override void FillCircle(Vector2 center, float radius, Color color) => circles++;
        /// <summary>
        /// Polygons count as circles too, so the dot is tallied whichever of the two calls draws
        /// it.
        /// </summary>
        public override void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => circles++;
        public override void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) => rects++;
    }

    [Fact]
    public void An_overlay_that_covers_the_screen_is_drawn_alone_and_the_game_under_it_is_not()
    {
        var g = new Counting();
        using var h = new Harness(g);
        Canvas cover = null;
        h.Scene("Main", _ =>
        {
            var cam = new GameObject("cam");
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var dot = new GameObject("dot").AddComponent<ShapeRenderer>();
            dot.shape = ShapeKind.Circle;
            Ui.CentreButton(Ui.Canvas("game"));
            var overlay = Ui.Canvas("overlay");
            cover = overlay.GetComponent<Canvas>();
            cover.sortingOrder = 50;
            cover.coversScreen = true;
            Ui.Panel(overlay, "card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
            // Starts inactive, so the first frame draws the game alone: one circle for the dot and
            // one rectangle for the button.
            overlay.SetActive(false);
        });
        h.Boot();
        h.Frame();
        Assert.Equal((1, 1), (g.circles, g.rects));
        cover.gameObject.SetActive(true);
        h.engine.PushOverlay(cover);
        (g.circles, g.rects) = (0, 0);
        h.Frame();
        // The single rectangle is the overlay's card. Had the game been drawn as well, the counts
        // would be (1, 2).
        Assert.Equal((0, 1), (g.circles, g.rects));
    }
}
