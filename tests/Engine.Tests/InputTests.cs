/*
 * Queues pointer and wheel events on the engine's input, then runs frames through a harness to
 * check what the game sees on each one. Queued pointer events are handed out one a frame, so a
 * press and release queued together still show as two separate edges. Watch is the shared probe:
 * it steps a frame and then reads Input, in that order, because the state it reads belongs to the
 * frame just run. The last test also hooks a recorder to the input and reads its file back.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class InputTests
{
    /// <summary>What the game saw of the pointer, frame by frame: D down, U up, H held, . nothing.</summary>
    static List<string> Watch(Harness h, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            h.Frame();
            // The letters combine: the frame of a press reads DH, since the button counts as held
            // from its first frame, while the frame of a release reads U alone.
            var s = (Input.GetMouseButtonDown(0) ? "D" : "") + (Input.GetMouseButtonUp(0) ? "U" : "") + (Input.GetMouseButton(0) ? "H" : "");
            seen.Add(s.Length > 0 ? s : ".");
        }
        return seen;
    }

    [Fact]
    public void PressAndReleaseInOneFrame_ArriveOnTwoFrames()
    {
        using var h = Harness.With(_ => { });
        h.engine.input.QueuePress(new Vector2(10, 20));
        h.engine.input.QueueRelease(new Vector2(30, 40));

        var seen = new List<(string, Vector2)>();
        foreach (var s in Watch(h, 1)) seen.Add((s, Input.mousePosition));
        // Watch runs all its frames before the loop body reads mousePosition, so both entries here
        // carry the position left after the third frame.
        foreach (var s in Watch(h, 2)) seen.Add((s, Input.mousePosition));

        Assert.Equal([("DH", new Vector2(10, 20)), ("U", new Vector2(30, 40)), (".", new Vector2(30, 40))], seen);
    }

    [Fact]
    public void SeveralQueuedTaps_AreAllSeen_OneEdgeAFrame()
    {
        using var h = Harness.With(_ => { });
        h.Tap(new Vector2(1, 1));
        h.Tap(new Vector2(2, 2));
        Assert.Equal(["DH", "U", "DH", "U", "."], Watch(h, 5));
    }

    [Fact]
    public void ReleaseWithoutAPress_IsIgnored()
    {
        using var h = Harness.With(_ => { });
        h.engine.input.QueueRelease(new Vector2(5, 5));
        h.engine.input.QueuePress(new Vector2(5, 5));
        // The stray release still uses up the first frame, which is why the press shows on the
        // second and not the first.
        Assert.Equal([".", "DH", "H"], Watch(h, 3));
    }

    [Fact]
    public void QuickTapOnAButton_StillClicks()
    {
        int clicks = 0;
        using var h = Harness.With(_ => Ui.CentreButton(Ui.Canvas()).onClick.AddListener(() => clicks++));
        h.Tap(Ui.Centre);
        h.Frame();
        // The first frame delivers only the press; the click needs the release, which comes a
        // frame later.
        Assert.Equal(0, clicks);
        h.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void HeldPointer_IsTheFirstFinger_FromBeganThroughMovedAndStationaryToEnded()
    {
        using var h = Harness.With(_ => { });
        var seen = new List<string>();
        void Look()
        {
            h.Frame();
            // GetTouch(0) throws when there is no touch, as the last assertion checks, so the
            // count is looked at first.
            seen.Add(Input.touchCount == 0 ? "-" : $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.X}");
        }
        Look();
        h.engine.input.QueuePress(new Vector2(10, 5));
        Look();
        h.engine.input.MovePointer(new Vector2(25, 5));
        Look();
        Look();
        h.engine.input.QueueRelease(new Vector2(30, 5));
        Look();
        Look();
        // The fourth look has no new event, which turns Moved into Stationary. The touch still
        // counts on the frame it ends, at the release position 30, and is gone one frame later.
        Assert.Equal(["-", "Began@10", "Moved@25", "Stationary@25", "Ended@30", "-"], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Wheel_turns_before_a_frame_add_up_on_it_are_lost_out_of_focus_and_a_recording_keeps_them()
    {
        using var h = Harness.With(_ => { });
        var input = h.engine.input;
        var recorder = new ScriptRecorder(h.engine);
        input.observer = recorder;
        input.QueueWheel(-1);
        input.QueueWheel(-0.5f);
        h.Frame();
        Assert.Equal(-1.5f, input.wheel);
        h.Frame();
        Assert.Equal(0f, input.wheel);
        // A turn over a window out of focus is nobody's: it is not kept for the return.
        input.SetFocus(false);
        input.QueueWheel(2);
        h.Frame();
        Assert.Equal(0f, input.wheel);
        input.SetFocus(true);
        h.Frame();
        Assert.Equal(0f, input.wheel);

        var file = Path.Combine(Path.GetTempPath(), "taptrials-wheel-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            recorder.Write(file);
            var turns = new List<double>();
            void Walk(System.Text.Json.JsonElement e)
            {
                // A turn is found by its shape, a two-element array starting with "wheel", at
                // whatever depth it sits, so the test does not depend on the layout around it.
                if (e.ValueKind == System.Text.Json.JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == System.Text.Json.JsonValueKind.String && e[0].GetString() == "wheel") turns.Add(e[1].GetDouble());
                if (e.ValueKind == System.Text.Json.JsonValueKind.Array) foreach (var c in e.EnumerateArray()) Walk(c);
                if (e.ValueKind == System.Text.Json.JsonValueKind.Object) foreach (var p in e.EnumerateObject()) Walk(p.Value);
            }
            Walk(System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement);
            // The observer gets each turn as it is queued: -1 and -0.5 stay apart though the frame
            // saw -1.5, and the 2 is there though the game saw 0.
            Assert.Equal(new[] { -1, -0.5, 2 }, turns);
        }
        finally { File.Delete(file); }
    }
}
