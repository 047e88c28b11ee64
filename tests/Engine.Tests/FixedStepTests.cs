using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>
/// A drawn frame runs the fixed steps that have come due, each of 1/120 s, and draws the newest;
/// input the host saw at a time inside the frame reaches the step that time falls in.
/// </summary>
public sealed class FixedStepTests
{
    const float H = 1f / 120f;

    sealed class Watcher : Component
    {
        public readonly List<float> steps = new();
        public readonly List<long> pressedAt = new();
        protected internal override void Update()
        {
            steps.Add(Time.deltaTime);
            if (Input.GetMouseButtonDown(0)) pressedAt.Add(Time.frameCount);
        }
    }

    sealed class DrawCounter : NoopGraphics
    {
        public int frames;
        public override bool isHeadless => false;
        public override void EndFrame() => frames++;
    }

    static (Harness h, Watcher w) Start(IGraphics g = null)
    {
        var h = new Harness(g);
        Watcher w = null;
        h.Scene("Main", _ => w = new GameObject("w").AddComponent<Watcher>());
        h.Boot();
        h.engine.Advance(H); // the start pass
        w.steps.Clear();
        return (h, w);
    }

    [Theory]
    [InlineData(1 / 30f, 40, 160)]
    [InlineData(1 / 60f, 40, 80)]
    [InlineData(1 / 120f, 40, 40)]
    [InlineData(1 / 240f, 40, 20)]  // none in every other frame
    [InlineData(0.1f, 10, 120)]     // a stalled window catches up
    [InlineData(1 / 50f, 50, 120)]  // not a multiple of the step: 2 or 3 a frame
    public void A_frame_runs_the_steps_its_time_brings_each_of_the_fixed_step(float dt, int frames, int steps)
    {
        var (h, w) = Start();
        using var _ = h;
        for (int i = 0; i < frames; i++) h.engine.Advance(dt);
        Assert.InRange(w.steps.Count, steps - 1, steps);
        Assert.All(w.steps, s => Assert.Equal(H, s));
    }

    [Fact]
    public void A_window_drawing_about_as_often_as_the_step_runs_one_a_frame_through_its_jitter()
    {
        var (h, w) = Start();
        using var _ = h;
        var rng = new Random(3);
        var counts = new List<int>();
        // Paced to the step's period, each frame up to a millisecond early or late.
        double last = 0;
        for (int i = 1; i <= 600; i++)
        {
            double at = i * (double)H + (rng.NextDouble() - 0.5) * 0.002;
            counts.Add(h.engine.Advance((float)(at - last)));
            last = at;
        }
        Assert.All(counts, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_frame_of_several_steps_is_drawn_once_and_one_of_none_is_drawn_too()
    {
        var g = new DrawCounter();
        var (h, w) = Start(g);
        using var _ = h;
        int before = g.frames;
        Assert.Equal(4, h.engine.Advance(1 / 30f));
        Assert.Equal(before + 1, g.frames);
        Assert.Equal(0, h.engine.Advance(1 / 480f));
        Assert.Equal(before + 2, g.frames);
    }

    [Theory]
    [InlineData(0.001, 1)]
    [InlineData(0.012, 2)]
    [InlineData(0.02, 3)]
    [InlineData(0.033, 4)]
    [InlineData(0.2, 4)]    // a stall the host clipped the frame to: its last step
    public void A_press_seen_inside_a_frame_reaches_the_step_its_time_falls_in(double secondsIntoFrame, int step)
    {
        var (h, w) = Start();
        using var _ = h;
        long first = h.engine.frameCount;
        h.engine.input.QueueAt(secondsIntoFrame, new ScriptInput("press", new Vector2(10, 10), default, false));
        h.engine.Advance(1 / 30f);
        h.engine.Advance(1 / 30f);
        Assert.Equal(new[] { first + step }, w.pressedAt);
    }

    [Fact]
    public void A_press_and_release_inside_one_step_still_show_as_a_press_then_a_release()
    {
        var (h, w) = Start();
        using var _ = h;
        long first = h.engine.frameCount;
        var p = new Vector2(10, 10);
        h.engine.input.QueueAt(0.010, new ScriptInput("press", p, default, false));
        h.engine.input.QueueAt(0.011, new ScriptInput("release", p, default, false));
        h.engine.Advance(1 / 30f);
        Assert.Equal(new[] { first + 2 }, w.pressedAt);
        Assert.False(h.engine.input.pointerHeld);
    }
}
