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
        double frozen = h.engine.timeNow;
        Assert.True(h.engine.isPaused);
        Assert.Equal(new[] { true }, probe.pauses);
        h.engine.input.QueuePress(centre);
        h.engine.input.QueueRelease(centre);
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
}
