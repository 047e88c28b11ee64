/*
 * Checks how pointer presses and releases become button clicks and selection. Input is queued on
 * the engine and takes effect when frames are stepped, so each test queues, steps and then reads
 * the click counters and the EventSystem's selected object. A press selects the button under it,
 * while a click also needs the release over that same button. Other tests cover pixel hit testing,
 * what lies on top, and a selected button that goes away.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class UiEventTests
{
    sealed class Menu
    {
        public Harness h;
        public Button play, quit;
        public int playClicks, quitClicks;
        public GameObject Selected => EventSystem.current.currentSelectedGameObject;
    }

    /// <summary>"play" in the middle of the screen, "quit" 300 units below it.</summary>
    static Menu Build()
    {
        // The caller takes over the harness and must dispose it, which the tests do through their
        // own using.
        var m = new Menu();
        m.h = Harness.With(_ =>
        {
            var canvas = Ui.Canvas();
            m.play = Ui.CentreButton(canvas, "play");
            m.play.onClick.AddListener(() => m.playClicks++);
            m.quit = Ui.Button(canvas, "quit", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(400, 200));
            m.quit.onClick.AddListener(() => m.quitClicks++);
        });
        return m;
    }

    /// <summary>
    /// The centre is at pixel (270, 480), and 300 layout units are 150 pixels, so quit's middle
    /// lies at y = 480 + 150 = 630.
    /// </summary>
    static readonly Vector2 OnQuit = new(270, 630);

    [Fact]
    public void PressSelects_ReleaseOverTheSameButtonClicksOnce_SelectionStaysUntilAPressElsewhere()
    {
        var m = Build();
        using var h = m.h;
        h.engine.input.QueuePress(Ui.Centre);
        h.Frame();
        Assert.Same(m.play.gameObject, m.Selected);
        Assert.True(m.play.isPressed);
        // The press alone selects and holds the button; the click waits for the release.
        Assert.Equal(0, m.playClicks);

        h.engine.input.QueueRelease(Ui.Centre);
        // Extra frames would reveal a click that is raised again after the release.
        h.Frames(5);
        Assert.Equal(1, m.playClicks);
        Assert.False(m.play.isPressed);
        Assert.Same(m.play.gameObject, m.Selected);

        // A press on empty space clears the selection at once, and its release must not click
        // anything.
        h.engine.input.QueuePress(Ui.Corner);
        h.Frame();
        Assert.Null(m.Selected);
        h.engine.input.QueueRelease(Ui.Corner);
        h.Frames(2);
        Assert.Equal(1, m.playClicks);
        Assert.Null(m.Selected);
    }

    [Fact]
    public void PressOnAnotherButton_MovesTheSelection()
    {
        var m = Build();
        using var h = m.h;
        h.Tap(Ui.Centre);
        h.Frames(2);
        h.Tap(OnQuit);
        h.Frames(2);

        Assert.Same(m.quit.gameObject, m.Selected);
        // Each tap clicks its own button only, and the selection has followed the second tap.
        Assert.Equal((1, 1), (m.playClicks, m.quitClicks));
    }

    public enum Drag { Stay, OffAndRelease, OffAndBack, OntoAnotherButton }

    [Theory]
    [InlineData(Drag.Stay, 1)]
    [InlineData(Drag.OffAndRelease, 0)]
    [InlineData(Drag.OffAndBack, 1)]
    [InlineData(Drag.OntoAnotherButton, 0)]
    public void Click_NeedsTheReleaseOverThePressedButton(Drag drag, int expectedClicks)
    {
        var m = Build();
        using var h = m.h;
        var input = h.engine.input;
        input.QueuePress(Ui.Centre);
        h.Frame();
        // Stay and OffAndBack both end on the pressed button, so they share the last arm.
        var end = drag switch
        {
            Drag.OffAndRelease => Ui.Corner,
            Drag.OntoAnotherButton => OnQuit,
            _ => Ui.Centre,
        };
        if (drag != Drag.Stay)
        {
            // OffAndBack leaves for the corner here and returns with the next move; the frame in
            // between lets the engine see the pointer outside.
            input.MovePointer(drag == Drag.OntoAnotherButton ? OnQuit : Ui.Corner);
            h.Frame();
            input.MovePointer(end);
            h.Frame();
        }
        input.QueueRelease(end);
        h.Frames(3);

        Assert.Equal(expectedClicks, m.playClicks);
        Assert.Equal(0, m.quitClicks);
        // Dragging off costs the click but not the selection, which was made by the press.
        Assert.Same(m.play.gameObject, m.Selected);
    }

    // Layout units are twice the pixels: a button at units (100, 200) sized 200x100 covers pixels (50, 100) to (150, 150).
    [Theory]
    [InlineData(51f, 101f, true)]
    [InlineData(149f, 149f, true)]
    [InlineData(100f, 125f, true)]
    [InlineData(49f, 125f, false)]
    [InlineData(151f, 125f, false)]
    [InlineData(100f, 99f, false)]
    [InlineData(100f, 151f, false)]
    [InlineData(200f, 400f, false)]  // the same spot in layout units
    public void Presses_AreHitTestedInScreenPixels(float x, float y, bool hits)
    {
        Button b = null;
        int clicks = 0;
        using var h = Harness.With(_ =>
        {
            // With anchor and pivot both zero, the position is the button's top left corner,
            // measured from the screen's.
            b = Ui.Button(Ui.Canvas(), "b", Vector2.Zero, new Vector2(100, 200), new Vector2(200, 100), pivot: Vector2.Zero);
            b.onClick.AddListener(() => clicks++);
        });
        h.Tap(new Vector2(x, y));
        h.Frames(2);

        Assert.Equal(hits ? 1 : 0, clicks);
        var r = b.GetComponent<UIRect>().GetScreenRect();
        Assert.Equal((50f, 100f, 100f, 50f), (r.x, r.y, r.width, r.height));
    }

    public enum Cover { Panel, PanelIgnoringPresses, HiddenPanel, NotInteractable }

    [Theory]
    [InlineData(Cover.Panel, 0)]
    [InlineData(Cover.PanelIgnoringPresses, 1)]
    [InlineData(Cover.HiddenPanel, 1)]
    [InlineData(Cover.NotInteractable, 0)]
    public void WhatIsOnTop_DecidesWhoGetsThePress(Cover cover, int expectedClicks)
    {
        Button b = null;
        int clicks = 0;
        using var h = Harness.With(_ =>
        {
            var canvas = Ui.Canvas();
            b = Ui.CentreButton(canvas);
            b.onClick.AddListener(() => clicks++);
            // Returns before the panel is made, so this case tests the button's own flag with
            // nothing above it.
            if (cover == Cover.NotInteractable) { b.interactable = false; return; }
            // Made after the button and larger than a press at its centre needs, so it lies on top
            // unless it is hidden or ignores presses.
            var panel = Ui.Panel(canvas, "panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
            panel.raycastTarget = cover != Cover.PanelIgnoringPresses;
            if (cover == Cover.HiddenPanel) panel.gameObject.SetActive(false);
        });
        h.Tap(Ui.Centre);
        h.Frames(2);

        Assert.Equal(expectedClicks, clicks);
        // A press that does not reach the button must not select it either, so selection and click
        // agree in each case.
        Assert.Equal(expectedClicks == 1 ? b.gameObject : null, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void SelectionIsCleared_WhenTheSelectedButtonGoesAway()
    {
        var m = Build();
        using var h = m.h;
        h.Tap(Ui.Centre);
        h.Frames(2);
        // The selection is checked one frame after hiding, with no further input.
        m.play.gameObject.SetActive(false);
        h.Frame();
        Assert.Null(m.Selected);
    }
}
