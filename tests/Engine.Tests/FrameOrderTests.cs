/*
 * Pins down the order of work inside one engine frame, and when starts, destruction, scene loads
 * and paused time take effect. Most tests build a scene through Harness, whose probes write
 * "id.Hook" entries to one log divided by frame marks, then step frames and read them back with
 * In, FramesOf and Count. Frame numbers start at 1, and whatever is logged during boot counts as
 * frame 0. The expected numbers depend on how many frames were stepped before each action, so
 * adding a frame shifts them.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Turns a log entry into its rank within the frame, so checking the order becomes checking
    /// that ranks never fall. An entry of another kind throws, which stops a new hook from slipping
    /// through unranked.
    /// </summary>
    static int Phase(string entry) => entry switch
    {
        "click" => 0,
        _ when entry.Contains(".Collision:") => 1,
        _ when entry.EndsWith(".Start") => 2,
        _ when entry.EndsWith(".Update") => 3,
        "routine" => 4,
        "eof" => 5,
        _ => throw new InvalidOperationException("unexpected entry " + entry),
    };

    [Fact]
    public void EveryFrame_RunsClicksThenContactsThenStartsThenUpdatesThenRoutinesThenEndOfFrame()
    {
        // Yields before it logs, so starting the routine in Awake writes nothing; each entry marks
        // a resumption in a later frame.
        IEnumerator<Wait> EachFrame(List<string> log)
        {
            while (true) { yield return Wait.NextFrame; log.Add("routine"); }
        }
        IEnumerator<Wait> EachEndOfFrame(List<string> log)
        {
            while (true) { yield return Wait.EndOfFrame; log.Add("eof"); }
        }

        using var h = Harness.With(h =>
        {
            var canvas = Ui.Canvas();
            Ui.CentreButton(canvas).onClick.AddListener(() => h.log.Add("click"));
            var ground = h.Object("ground");
            ground.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(10, 1);
            // The crate starts above the ground and has to fall, so the contact comes in the
            // middle of the run and not at boot.
            var crate = h.Object("crate", new Vector3(0, 2, 0));
            crate.gameObject.AddComponent<BoxCollider2D>();
            crate.gameObject.AddComponent<Rigidbody2D>();
            var ticker = h.Object("ticker");
            ticker.onAwake = () =>
            {
                ticker.StartRoutine(EachFrame(h.log));
                ticker.StartRoutine(EachEndOfFrame(h.log));
            };
        });
        h.log.Clear();
        h.Frames(9);
        // Nine frames are done, so the press lands on frame 10 and the release, which makes the
        // click, on frame 11.
        h.Tap(Ui.Centre);
        h.FramesUntil(() => h.Count("crate.Collision:ground") > 0 && h.Count("click") > 0);
        h.Frames(3);

        long frames = h.engine.frameCount;
        for (long f = 1; f <= frames; f++)
        {
            // Equal neighbours are allowed, since several probes update in the same frame; only a
            // step back to an earlier phase fails.
            var phases = h.In(f).Select(Phase).ToList();
            for (int i = 1; i < phases.Count; i++)
                Assert.True(phases[i - 1] <= phases[i], $"frame {f}: [{string.Join(", ", h.In(f))}]");
            Assert.Equal(1, h.In(f).Count(e => e == "routine"));
            Assert.Equal("eof", h.In(f)[^1]);
        }
        // Both events happened in frames that also updated, so the order above was really tested.
        Assert.Equal([11L], h.FramesOf("click"));
        long contact = Assert.Single(h.FramesOf("crate.Collision:ground"));
        Assert.Contains("crate.Update", h.In(contact));
        Assert.Contains("ground.Update", h.In(11));
    }

    public enum Activation { BuiltWithScene, ActivatedByClick, ActivatedBetweenFrames, CreatedInUpdate }

    /// <summary>
    /// The numbers are the frames of Awake and Start. A click on frame 3 wakes the probe ahead of
    /// that frame's start pass, so both are 3. Activation after frame 2 has ended is still logged
    /// under 2, and Start waits for frame 3.
    /// </summary>
    [Theory]
    [InlineData(Activation.BuiltWithScene, 0, 1)]
    [InlineData(Activation.ActivatedByClick, 3, 3)]      // clicks come before the start pass
    [InlineData(Activation.ActivatedBetweenFrames, 2, 3)]
    [InlineData(Activation.CreatedInUpdate, 2, 3)]      // the start pass of frame 2 is over
    public void Start_RunsOnceBeforeTheFirstUpdate(Activation how, long awakeFrame, long startFrame)
    {
        Probe p = null;
        using var h = Harness.With(h =>
        {
            var canvas = Ui.Canvas();
            // The lambda captures the variable, not its value, so it may be written before p is
            // assigned further down.
            Ui.CentreButton(canvas).onClick.AddListener(() => p.gameObject.SetActive(true));
            var maker = h.Object("maker");
            maker.onUpdate = () =>
            {
                if (how == Activation.CreatedInUpdate && Time.frameCount == 2) p = h.Object("p");
            };
            if (how != Activation.CreatedInUpdate)
            {
                p = h.Object("p");
                // Switching the probe off while the scene is being built must hold back its Awake
                // as well, as the expected awake frames of 3 and 2 show.
                if (how != Activation.BuiltWithScene) p.gameObject.SetActive(false);
            }
        });
        if (how == Activation.ActivatedByClick)
        {
            h.Frame();
            h.Tap(Ui.Centre); // press on frame 2, click on frame 3
        }
        else h.Frames(2);
        if (how == Activation.ActivatedBetweenFrames) p.gameObject.SetActive(true);
        h.Frames(3);
        // Off and on again must not start it a second time.
        p.gameObject.SetActive(false);
        h.Frame();
        p.gameObject.SetActive(true);
        h.Frames(2);

        // Comparing with a one-element list checks the count along with the frame: waking or
        // starting again after the off-and-on would add a second entry.
        Assert.Equal([awakeFrame], h.FramesOf("p.Awake"));
        Assert.Equal([startFrame], h.FramesOf("p.Start"));
        Assert.Equal(startFrame, h.FramesOf("p.Update")[0]);
        Seq.InOrder(h.In(startFrame), "p.Start", "p.Update");
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame()
    {
        IEnumerator<Wait> Ticks(List<string> log)
        {
            while (true) { yield return Wait.NextFrame; log.Add("v.routine"); }
        }

        Probe victim = null;
        bool flaggedAtOnce = false;
        using var h = Harness.With(h =>
        {
            var killer = h.Object("k");
            victim = h.Object("v");
            var child = h.Object("vc");
            child.transform.SetParent(victim.transform);
            victim.onAwake = () => victim.StartRoutine(Ticks(h.log));
            killer.onUpdate = () =>
            {
                if (Time.frameCount != 2) return;
                GameObject.Destroy(victim.gameObject);
                // The repeated call is deliberate: OnDestroy must still run only once, as the
                // count below checks.
                GameObject.Destroy(victim.gameObject);
                // Read straight after the call, to show that the flag is set at once while the
                // hooks wait for the end of the frame.
                flaggedAtOnce = victim.gameObject.isDestroyed;
            };
        });
        h.Frames(3);

        Assert.True(flaggedAtOnce);
        // The victim and its child still get their Update, and the routine still resumes, in the
        // frame that destroys them. Teardown then goes child before parent, with OnDisable before
        // OnDestroy on each.
        Assert.Equal(
            ["k.Update", "v.Update", "vc.Update", "v.routine", "vc.OnDisable", "vc.OnDestroy", "v.OnDisable", "v.OnDestroy"],
            h.In(2));
        Assert.Equal(["k.Update"], h.In(3));
        Assert.Equal(1, h.Count("v.OnDestroy"));
        Assert.Null(h.engine.FindAnyObject("v"));
        Assert.Null(h.engine.FindAnyObject("vc"));
    }

    [Fact]
    public void SceneLoadRequestedDuringAFrame_HappensAfterIt()
    {
        string sceneSeenLater = null;
        using var h = new Harness();
        h.Scene("A", _ =>
        {
            var first = h.Object("a1");
            first.onUpdate = () => { if (Time.frameCount == 2) h.engine.scenes.LoadScene("B"); };
            var second = h.Object("a2");
            // The second probe updates after the request was made in the same frame, so it shows
            // whether the old scene is still active.
            second.onUpdate = () => { if (Time.frameCount == 2) sceneSeenLater = h.engine.scenes.activeScene.name; };
        });
        h.Scene("B", _ => h.Object("b"));
        h.Boot();
        h.Frames(3);

        Assert.Equal("A", sceneSeenLater);
        var two = h.In(2);
        Seq.InOrder(two, "a1.Update", "a2.Update", "a1.OnDestroy", "b.Awake", "b.OnEnable");
        Seq.InOrder(two, "a2.OnDestroy", "b.Awake");
        // Scene B wakes within frame 2 but after its start pass, so its Start belongs to frame 3.
        Assert.DoesNotContain("b.Start", two);
        Assert.Equal(["b.Start", "b.Update"], h.In(3));
        Assert.Equal("B", h.engine.scenes.activeScene.name);
    }

    [Fact]
    public void GameTime_StandsStillForEveryPausedFrame()
    {
        using var h = Harness.With(_ => { });
        double sum = 0;
        for (int i = 0; i < 10; i++)
        {
            // Set before the step, so i == 3 acts on frame 4 and i == 6 on frame 7. The frame in
            // which focus returns still counts as paused, leaving six frames of 0.1 s, or 0.6.
            if (i == 3) h.engine.input.SetFocus(false);
            if (i == 6) h.engine.input.SetFocus(true);
            h.Frame(0.1f);
            sum += Time.deltaTime;
        }

        // Ties the clock to the deltas the game saw: a paused frame must add nothing to either.
        Assert.Equal(sum, Time.timeAsDouble, 6);
        Assert.Equal(0.6, Time.timeAsDouble, 5); // frames 4 to 7 were paused
    }
}
