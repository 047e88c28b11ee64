/*
 * Checks the order and number of lifecycle calls as objects are made, toggled, destroyed and
 * carried across scene loads. Probes write each hook to the harness log, and the tests compare
 * that log as a whole, by frame or by count. Frame 0 is the building of the scene; each harness
 * frame after that adds one, which is why expected frame numbers can be worked out from the calls
 * made. Objects built together wake after the last of them is made, and several tests depend on
 * that delay.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void SetActiveToggles_CallEnableAndDisable_AwakeAndStartOnlyOnce()
    {
        Probe p = null;
        using var h = Harness.With(h => p = h.Object("p"));
        h.Frame();
        p.gameObject.SetActive(false);
        // Repeating the value changes nothing, so it must not log a second OnDisable; the same
        // goes for the second activation below.
        p.gameObject.SetActive(false);
        h.Frame();
        p.gameObject.SetActive(true);
        p.gameObject.SetActive(true);
        h.Frame();

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable", "p.OnEnable", "p.Update"], h.Entries);
    }

    [Fact]
    public void DisabledComponent_WakesButWaitsForEnableBeforeStart()
    {
        Probe p = null;
        using var h = Harness.With(h =>
        {
            p = h.Object("p");
            // The flag is cleared during the build, before anything wakes. Awake depends on the
            // object being active and still runs, while OnEnable, Start and Update wait for the
            // component.
            p.enabled = false;
        });
        h.Frames(2);
        Assert.Equal(["p.Awake"], h.Entries);

        p.enabled = true;
        h.Frame();
        p.enabled = false;
        h.Frame();

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable"], h.Entries);
    }

    [Fact]
    public void InactiveChild_WakesOnlyWhenItAndItsParentAreActive()
    {
        Probe parent = null, child = null;
        using var h = Harness.With(h =>
        {
            parent = h.Object("parent");
            child = h.Object("child");
            child.transform.SetParent(parent.transform);
            child.gameObject.SetActive(false);
        });
        h.Frame();
        // The parent is toggled while the child is off by its own flag, then the child is switched
        // on under an inactive parent. In neither case are both flags set, so the child must not
        // wake.
        parent.gameObject.SetActive(false);
        parent.gameObject.SetActive(true);
        parent.gameObject.SetActive(false);
        child.gameObject.SetActive(true);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.DoesNotContain("child.Awake", h.log);

        parent.gameObject.SetActive(true);
        Assert.True(child.gameObject.activeInHierarchy);
        // The child wakes inside the SetActive call, before another frame runs, so the hooks are
        // logged under frame 1, the parent's first.
        Seq.InOrder(h.In(1), "parent.OnEnable", "child.Awake", "child.OnEnable");
        h.Frame();
        Assert.Equal(["child.Start", "parent.Update", "child.Update"], h.In(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // made during play through Build, as a part of a scene is made anew
    public void ObjectsMadeTogether_WakeAfterAllOfThemAreMade(bool duringPlay)
    {
        Probe seen = null;
        // The -1 makes the later comparison with 0 fail if Make was not run at all.
        int hooksDuringBuild = -1;
        void Make(Harness h)
        {
            int before = h.Entries.Count;
            var early = h.Object("early");
            // The object it looks for is made after it, so the lookup succeeds only if waking
            // waits for the end of the build. Woken at once, it would leave seen null.
            early.onAwake = () => seen = GameObject.Find("late")?.GetComponent<Probe>();
            var late = h.Object("late");
            var deep = h.Object("deep");
            deep.transform.SetParent(late.transform);
            // Counts just the hooks logged while the objects were being made.
            hooksDuringBuild = h.Entries.Count - before;
        }
        using var h = Harness.With(h => { if (!duringPlay) Make(h); });
        if (duringPlay)
        {
            h.Frame();
            h.engine.Build(() => { Make(h); return 0; });
        }

        Assert.Equal(0, hooksDuringBuild);
        Assert.NotNull(seen);
        Assert.Equal("late", seen.id);
        // Creation order, parents before the children made after them.
        Assert.Equal(["early.Awake", "early.OnEnable", "late.Awake", "late.OnEnable", "deep.Awake", "deep.OnEnable"], h.Entries);
    }

    /// <summary>
    /// The destroy is asked for in Start of frame 1 and takes effect framesAfterCall frames later:
    /// 0.25 s at 120 frames a second is 30 frames, so frame 31.
    /// </summary>
    [Theory]
    [InlineData(1f / 120, 0.25f, 30)]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(0.1f, 0.35f, 4)] // 0.35 s is not a whole number of frames: the first frame past it
    public void DelayedDestroy_WaitsThatMuchGameTime(float dt, float delay, int framesAfterCall)
    {
        Probe p = null;
        using var h = Harness.With(h =>
        {
            p = h.Object("p");
            p.onStart = () => GameObject.Destroy(p.gameObject, delay);
        });
        // The extra frames let an OnDestroy that comes late or twice show up in the log.
        h.Frames(framesAfterCall + 3, dt);

        Assert.Equal([1L + framesAfterCall], h.FramesOf("p.OnDestroy"));
        // Updates run in frame 1 and in the frame of the destruction too, which makes one more
        // than the frames waited.
        Assert.Equal(framesAfterCall + 1, p.updates);
    }

    [Fact]
    public void DelayedDestroy_DoesNotCountPausedTime()
    {
        Probe p = null;
        using var h = Harness.With(h => p = h.Object("p"));
        h.Frame(0.1f);
        GameObject.Destroy(p.gameObject, 0.5f);
        h.Frames(2, 0.1f);
        // Losing the focus pauses the game. The ten frames that follow last a full second, twice
        // the delay, so counting them would destroy the object too early.
        h.engine.input.SetFocus(false);
        h.Frames(10, 0.1f);
        h.engine.input.SetFocus(true);
        h.Frames(2, 0.1f);
        // The frames with focus add up to 0.2 s before and 0.2 s after the pause, still short of
        // 0.5 s.
        Assert.False(p.gameObject.isDestroyed);
        h.Frames(5, 0.1f);
        Assert.True(p.gameObject.isDestroyed);
    }

    [Fact]
    public void DontDestroyOnLoad_SurvivesLoads_SceneObjectsDoNot()
    {
        Probe keeper = null, local = null;
        int keeperTicks = 0;
        IEnumerator<Wait> Count()
        {
            while (true) { keeperTicks++; yield return Wait.NextFrame; }
        }

        using var h = new Harness();
        h.Scene("A", _ =>
        {
            keeper = h.Object("keeper");
            // Both calls are made in Awake, so the object is marked, and its routine is running,
            // before the load.
            keeper.onAwake = () =>
            {
                GameObject.DontDestroyOnLoad(keeper.gameObject);
                keeper.StartRoutine(Count());
            };
            local = h.Object("local");
        });
        h.Scene("B", _ => h.Object("b"));
        h.Boot();
        h.Frame();
        h.engine.scenes.LoadScene("B");
        h.Frame();
        int ticksAtLoad = keeperTicks;
        h.Frames(3);

        // The load is asked for after frame 1 and carried out in frame 2, where the unmarked
        // object goes.
        Assert.Equal([2L], h.FramesOf("local.OnDestroy"));
        Assert.DoesNotContain("keeper.OnDestroy", h.log);
        // One update before the load, one in the frame of the load and three after it: the keeper
        // misses none.
        Assert.Equal(5, keeper.updates);
        // The routine goes on at one tick a frame and is neither stopped nor started anew by the
        // load.
        Assert.Equal(ticksAtLoad + 3, keeperTicks);
        Assert.Same(keeper.gameObject, GameObject.Find("keeper"));
        Assert.Null(h.engine.FindAnyObject("local"));
        Assert.True(local.gameObject.isDestroyed);
        Assert.Equal("B", h.engine.scenes.activeScene.name);
    }

    [Fact]
    public void ReloadingTheActiveSceneByIndex_GivesFreshComponents()
    {
        var made = new List<Probe>();
        using var h = new Harness();
        h.Scene("Other", _ => { });
        h.Scene("Level", _ => made.Add(h.Object("p")));
        // Begins with the second scene, so that reloading by index cannot pass by falling back to
        // scene 0.
        h.Boot(1);
        h.Frames(3);
        h.engine.scenes.LoadScene(h.engine.scenes.activeScene.buildIndex);
        h.Frames(2);

        Assert.Equal(2, made.Count);
        Assert.NotSame(made[0], made[1]);
        Assert.True(made[0].gameObject.isDestroyed);
        // The old object still updates in frame 4, the frame of the load, and its replacement has
        // its first update in frame 5.
        Assert.Equal(4, made[0].updates);
        Assert.Equal(1, made[1].updates);
        Assert.Equal(1, h.Count("p.OnDestroy"));
        Assert.Equal(2, h.Count("p.Awake"));
        Assert.Same(made[1], GameObject.FindObjectOfType<Probe>());
        Assert.Equal(1, h.engine.scenes.activeScene.buildIndex);
    }

    [Fact]
    public void ObjectsBuiltDeferredMidFrame_WakeWhenTheBuildEnds_AndAnInactiveTreeNeverWakes()
    {
        var during = new List<string>();
        using var h = Harness.With(x => x.Object("builder").onUpdate = () =>
        {
            // Limits the build to one frame, as this handler runs on each update.
            if (x.engine.frameCount != 2) return;
            x.engine.Build(() =>
            {
                var hidden = new GameObject("hidden");
                hidden.SetActive(false);
                // The probe was attached while its object was still an active root. Deferred
                // waking judges it by where it ends up, under a hidden parent.
                x.Object("inner").transform.SetParent(hidden.transform); // parented after its component came
                x.Object("shown");
                // Takes the log of the frame while the build is still open, so hooks that run too
                // early can be told from those at its end.
                during.AddRange(x.In(2));
            });
        });
        h.Frames(3);
        Assert.DoesNotContain("shown.Awake", during);
        Assert.Contains("shown.Awake", h.In(2));
        // An object made in the Update of frame 2 wakes in that frame but has its Start in the
        // next.
        Assert.Contains("shown.Start", h.In(3));
        Assert.Equal(0, h.Count("inner.Awake"));
    }
}
