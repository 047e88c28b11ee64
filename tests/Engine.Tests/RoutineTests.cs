/*
 * Pins down when a routine started on a component takes its steps within a frame, and what ends
 * it. Each test builds a scene through Harness, hooks Probe callbacks that start iterators, and
 * runs a number of frames. Probes and iterators write to one shared log, which is then read by
 * frame (In), by entry (FramesOf) or by number of entries (Count). The order inside a frame
 * matters as much as the frame number, because game code relies on routines moving on after
 * Update.
 */
namespace TapTrials.Engine.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void FirstStep_RunsInsideStartRoutine_TheRestOnLaterFrames()
    {
        IEnumerator<Wait> Steps(List<string> log)
        {
            log.Add("r.1");
            yield return Wait.NextFrame;
            log.Add("r.2");
            yield return Wait.NextFrame;
            log.Add("r.3");
        }

        Probe p = null;
        Routine r = null;
        // The lambda's own h hides the outer one, which has no value until With returns. Callbacks
        // made inside must therefore use the inner h.
        using var h = Harness.With(h =>
        {
            p = h.Object("p");
            p.onUpdate = () =>
            {
                // Update runs each frame, so without this check a new routine would start every
                // time.
                if (Time.frameCount != 1) return;
                r = p.StartRoutine(Steps(h.log));
                h.log.Add("started");
            };
        });
        h.Frames(4);

        // Calling an iterator method runs none of its body, so "r.1" ahead of "started" shows that
        // StartRoutine itself took the first step.
        Assert.Equal(["p.Start", "p.Update", "r.1", "started"], h.In(1));
        Assert.Equal(["p.Update", "r.2"], h.In(2));
        Assert.Equal(["p.Update", "r.3"], h.In(3));
        // The third step runs off the end of the iterator in frame 3, and that alone ends the
        // routine.
        Assert.False(r.isRunning);
    }

    /// <summary>
    /// The wait is counted from the frame that asked for it. With 0.1 second frames a wait of 0.25
    /// is still short after two (0.2) and over after three (0.3). Cases such as 1.3 at 1/120, which
    /// is 156 frames, fall right on a frame, so rounding errors in summed time would show up as one
    /// frame early or late.
    /// </summary>
    [Theory]
    [InlineData(1f / 120, 0.2f, 24)]
    [InlineData(1f / 120, 1f, 120)]
    [InlineData(1f / 120, 1.3f, 156)]
    [InlineData(1f / 60, 0.2f, 12)]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 60, 1.3f, 78)]
    [InlineData(0.1f, 0.2f, 2)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.1f, 1.3f, 13)]
    [InlineData(1f / 60, 0f, 1)]     // never the frame it was asked in
    [InlineData(0.1f, 0.25f, 3)]     // not a whole number of frames: the first frame past it
    public void WaitSeconds_ResumesOnTheFirstFrameThatMuchGameTimeHasPassed(float dt, float seconds, int framesLater)
    {
        IEnumerator<Wait> Sleep(List<string> log)
        {
            yield return Wait.Seconds(seconds);
            log.Add("woke");
        }

        using var h = Harness.With(h =>
        {
            var p = h.Object("p");
            p.onStart = () => p.StartRoutine(Sleep(h.log));
        });
        // The five spare frames let a late wake-up appear as a wrong frame number, and a second
        // one as an extra entry.
        h.Frames(framesLater + 5, dt);

        // Start runs in frame 1, so the expected frame is 1 plus the wait.
        Assert.Equal([1L + framesLater], h.FramesOf("woke"));
    }

    [Fact]
    public void WaitUntil_ResumesInTheRoutinePassOfTheFrameTheConditionTurnsTrue()
    {
        bool open = false;
        IEnumerator<Wait> Gate(List<string> log)
        {
            yield return Wait.Until(() => open);
            log.Add("through");
        }

        using var h = Harness.With(h =>
        {
            var p = h.Object("p");
            p.onAwake = () => p.StartRoutine(Gate(h.log));
            // The condition turns true during Update of frame 4. The routine pass comes after
            // Update, so the wait ends in that same frame and not in the next.
            p.onUpdate = () => { if (Time.frameCount == 4) open = true; };
        });
        h.Frames(6);

        Assert.Equal([4L], h.FramesOf("through"));
        Seq.InOrder(h.In(4), "p.Update", "through");
    }

    public enum WaitStyle { YieldHandle, WaitFor }

    [Theory]
    [InlineData(WaitStyle.YieldHandle)]
    [InlineData(WaitStyle.WaitFor)]
    public void WaitingForARoutine_ResumesInTheSamePassTheChildEnds(WaitStyle style)
    {
        IEnumerator<Wait> Child(List<string> log)
        {
            yield return Wait.NextFrame;
            log.Add("child.1");
            yield return Wait.NextFrame;
            log.Add("child.end");
        }
        IEnumerator<Wait> Parent(Component owner, List<string> log)
        {
            var child = owner.StartRoutine(Child(log));
            // Yielding the handle works because a Routine is accepted where a Wait is expected.
            // Both ways must behave alike.
            yield return style == WaitStyle.YieldHandle ? child : Wait.For(child);
            log.Add("parent.after");
        }

        using var h = Harness.With(h =>
        {
            var p = h.Object("p");
            p.onStart = () => p.StartRoutine(Parent(p, h.log));
        });
        h.Frames(5);

        Assert.Equal(["p.Update", "child.1"], h.In(2));
        // The child ends in the routine pass of frame 3 and its parent goes on in that pass.
        // Waiting for a child therefore costs no extra frame, even though the parent was started
        // first.
        Assert.Equal(["p.Update", "child.end", "parent.after"], h.In(3));
    }

    [Fact]
    public void WaitingForAFinishedRoutine_GoesOnAtOnce()
    {
        // With yield break as its whole body the iterator ends on its first step, so the routine
        // is already over when StartRoutine returns.
        IEnumerator<Wait> Nothing() { yield break; }
        IEnumerator<Wait> Parent(Component owner, List<string> log)
        {
            var done = owner.StartRoutine(Nothing());
            yield return done;
            log.Add("parent.after");
        }

        using var h = Harness.With(h =>
        {
            var p = h.Object("p");
            p.onStart = () => { p.StartRoutine(Parent(p, h.log)); h.log.Add("started"); };
        });
        h.Frame();

        // "parent.after" comes before "started": waiting for a finished routine doesn't give up
        // control, and the parent runs to its end inside StartRoutine.
        Assert.Equal(["p.Start", "parent.after", "started", "p.Update"], h.In(1));
    }

    [Fact]
    public void StoppingAFinishedRoutine_DoesNothing_StoppingARunningOneRunsItsFinallyOnce()
    {
        IEnumerator<Wait> Short(List<string> log)
        {
            try { yield return Wait.NextFrame; }
            finally { log.Add("short.finally"); }
        }
        IEnumerator<Wait> Long(List<string> log)
        {
            try { while (true) { yield return Wait.NextFrame; log.Add("long.tick"); } }
            finally { log.Add("long.finally"); }
        }

        Probe p = null;
        Routine shortOne = null, longOne = null;
        using var h = Harness.With(h =>
        {
            p = h.Object("p");
            // Both are started in Awake, so their second step comes in frame 1, whereas routines
            // started in Start or Update take theirs in frame 2. The short one is thus over after
            // the first frame.
            p.onAwake = () => { shortOne = p.StartRoutine(Short(h.log)); longOne = p.StartRoutine(Long(h.log)); };
        });
        h.Frames(2);
        Assert.False(shortOne.isRunning);

        shortOne.Stop();
        // Stopping is tried through the handle and through the component. Neither may run the
        // finally again or disturb the long routine beside it.
        p.StopRoutine(shortOne);
        h.Frames(2);
        Assert.True(longOne.isRunning);
        Assert.Equal([1L, 2L, 3L, 4L], h.FramesOf("long.tick"));

        longOne.Stop();
        longOne.Stop();
        h.Frames(2);
        Assert.Equal(1, h.Count("short.finally"));
        Assert.Equal(1, h.Count("long.finally"));
        Assert.Equal(4, h.Count("long.tick"));
        // A stopped routine must also leave the engine's list, or the list would grow as the game
        // runs.
        Assert.Equal(0, h.engine.routines.Count);
    }

    public enum Ending { DeactivateObject, DeactivateParent, DestroyObject, DestroyParent, LoadOtherScene, ReloadScene }

    /// <summary>
    /// Three frames run before the ending, giving ticks in frames 1 to 3. Deactivation acts at
    /// once, so 3 stays the last tick. A destroy or load waits for the end of frame 4, after the
    /// routine pass, which allows one more.
    /// </summary>
    [Theory]
    [InlineData(Ending.DeactivateObject, 3)]
    [InlineData(Ending.DeactivateParent, 3)]
    [InlineData(Ending.DestroyObject, 4)]   // a destroy lands at the end of the next frame
    [InlineData(Ending.DestroyParent, 4)]
    [InlineData(Ending.LoadOtherScene, 4)]  // so does a load
    [InlineData(Ending.ReloadScene, 4)]
    public void Routines_EndWithTheirObject(Ending ending, long lastTick)
    {
        IEnumerator<Wait> Ticks(List<string> log, string id)
        {
            try { while (true) { yield return Wait.NextFrame; log.Add(id + ".tick"); } }
            finally { log.Add(id + ".finally"); }
        }

        Probe p = null;
        var routines = new List<Routine>();
        using var h = new Harness();
        h.Scene("A", _ =>
        {
            var parent = new GameObject("parent");
            p = h.Object("p");
            p.transform.SetParent(parent.transform);
            // The name is made before the routine is added, so the first is r0. A reload runs this
            // again for a new object, whose routine becomes r1 and can't be mixed up with r0 in
            // the log.
            p.onAwake = () => routines.Add(p.StartRoutine(Ticks(h.log, "r" + routines.Count)));
        });
        h.Scene("B", _ => { });
        h.Boot();
        h.Frames(3);
        // Kept now because a reload builds the scene again and points p at the new object.
        var go = p.gameObject;
        switch (ending)
        {
            case Ending.DeactivateObject: go.SetActive(false); break;
            case Ending.DeactivateParent: go.transform.parent.gameObject.SetActive(false); break;
            case Ending.DestroyObject: GameObject.Destroy(go); break;
            case Ending.DestroyParent: GameObject.Destroy(go.transform.parent.gameObject); break;
            case Ending.LoadOtherScene: h.engine.scenes.LoadScene("B"); break;
            case Ending.ReloadScene: h.engine.scenes.LoadScene(0); break;
        }
        h.Frames(3);
        // Objects that were just switched off are switched on again, to show that their routines
        // stay ended and don't resume.
        if (!go.isDestroyed)
        {
            go.transform.parent.gameObject.SetActive(true);
            go.SetActive(true);
            h.Frames(2);
        }

        Assert.Equal(lastTick, h.FramesOf("r0.tick").Max());
        Assert.Equal(1, h.Count("r0.finally"));
        Assert.False(routines[0].isRunning);
        // After a reload the one routine left is r1, on the new object. In the other cases none
        // remain.
        Assert.Equal(ending == Ending.ReloadScene ? 1 : 0, h.engine.routines.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutineThatStopsItself_FinishesTheStepBeforeItsFinally(bool byDeactivating)
    {
        IEnumerator<Wait> Body(Component owner, List<string> log)
        {
            try
            {
                yield return Wait.NextFrame;
                // Both calls are made from inside the routine's own step. The iterator is still
                // running then, so its finally has to wait until the step reaches its next yield.
                if (byDeactivating) owner.gameObject.SetActive(false);
                else owner.StopAllRoutines();
                log.Add("rest of step");
                yield return Wait.NextFrame;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }

        using var h = Harness.With(h =>
        {
            var p = h.Object("p");
            p.onAwake = () => p.StartRoutine(Body(p, h.log));
        });
        h.Frames(3);

        // Skips what frame 1 logged before the step, so that just the order of these two entries
        // is compared.
        var tail = h.In(1).SkipWhile(e => e != "rest of step").ToList();
        Assert.Equal(["rest of step", "finally"], tail);
        Assert.Equal(1, h.Count("finally"));
        Assert.DoesNotContain("never", h.log);
    }

    [Fact]
    public void RoutineStartedOnAnInactiveObject_NeverRuns()
    {
        int steps = 0;
        IEnumerator<Wait> Body()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }

        Probe p = null;
        using var h = Harness.With(h =>
        {
            p = h.Object("p");
            p.gameObject.SetActive(false);
        });
        h.Frame();
        // Starting on an inactive object returns a handle that isn't running, not null. Since
        // steps stays 0, not even the first step is taken, and activating the object afterwards
        // doesn't start it.
        var r = p.StartRoutine(Body());
        p.gameObject.SetActive(true);
        h.Frames(3);

        Assert.Equal(0, steps);
        Assert.False(r.isRunning);
        Assert.Equal(0, h.engine.routines.Count);
    }
}
