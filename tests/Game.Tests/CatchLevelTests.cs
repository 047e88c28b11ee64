/*
 * Plays the two catch levels in a running game and checks catching, losing, the countdown, the
 * drag control and the item spawner. CatchRun boots one level, lets a test change the script
 * before the first frame, and then holds the script and its spawner. Most level tests call Quiet
 * to stop the random drops, place items with Drop or DropOnCatcher, run frames, and read the
 * counter, the panels and the capture events. The tests of the weighted pick need no level and use
 * a bare ItemSpawner.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// A catch level under test. Both catchers share their fields, so the tests reach them by name.
/// Template 0 of either level is good (tagged "Item"), template 1 is bad.
/// </summary>
sealed class CatchRun : IDisposable
{
    public readonly GameRun run = new();
    /// <summary>
    /// Dynamic because two script classes stand behind it. Members are bound by name at run time,
    /// so renaming a field in either script breaks these tests when they run, not when they
    /// compile.
    /// </summary>
    public readonly dynamic script;
    public readonly ItemSpawner spawner;

    /// <param name="before">Changes the level's script before the level starts.</param>
    public CatchRun(string scriptName, Action<dynamic> before = null)
    {
        // The play order counts from 0 and the level objects from 1, so index 0 belongs to
        // "Level1". The static current level has to be set before the boot, which reads the level
        // to open from it.
        int index = PlayOrder.IndexOf(scriptName);
        LevelMenuManager.currentLevel = index;
        run.app.Boot("GamePlay");
        // Runs between the boot and the first frame, so the script starts up with the changed
        // fields. A change made after the two frames below would miss the checks done at the
        // start.
        before?.Invoke(run.engine.FindAnyObject("Level" + (index + 1)).Components[0]);
        // The frame that activates the level, then its first own frame.
        run.Frame(2);
        script = run.app.PathRoot();
        spawner = ((GameObject)script.itemSpawn).GetComponent<ItemSpawner>();
    }

    public GameObject catcher => script.catcher;
    /// <summary>
    /// Set once the level is decided, whether by the last catch, a bad contact or the clock.
    /// </summary>
    public bool latched => GameRun.Field<bool>(script, "isGameOver");

    /// <summary>No more random drops, and none of the first ones left.</summary>
    public CatchRun Quiet()
    {
        // Spawning stops first, so no new item can appear in the frame that follows the clearing.
        // ToArray takes a copy of the children, as destroying them may change the list being
        // walked.
        spawner.canSpawnItems = false;
        foreach (var child in spawner.transform.Children.ToArray()) GameObject.Destroy(child.gameObject);
        run.Frame();
        return this;
    }

    /// <summary>Drops a copy of a template, as the spawner does, at a world point.</summary>
    public GameObject Drop(int template, float x, float y) =>
        GameObject.Instantiate(spawner.itemPrefabs[template], new Vector3(x, y, 0), 0f, spawner.transform);

    /// <summary>Drops a copy just above the catcher and runs until it has reached it.</summary>
    public GameObject DropOnCatcher(int template)
    {
        var at = catcher.transform.position;
        var item = Drop(template, at.X, at.Y + 1.2f);
        // A good item ends the wait by being destroyed. A bad one stays in place, so there the
        // latch has to end it. If the latch is set already, this returns before a single frame has
        // run.
        Until(() => item.isDestroyed || latched);
        return item;
    }

    public void Until(Func<bool> done, float seconds = 3f)
    {
        // The time limit becomes a number of frames, and the condition is tested before each of
        // them, so one that holds already costs no frame. Running out of frames throws, so a wait
        // cannot pass unnoticed.
        for (int i = 0; i < seconds / GameRun.Dt; i++)
        {
            if (done()) return;
            run.Frame();
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    public void Dispose() => run.Dispose();
}

public class CatchLevelTests
{
    /// <summary>
    /// The script's name, then the text its counter shows ahead of "caught/needed".
    /// </summary>
    public static TheoryData<string, string> Catchers => new()
    {
        { "CatchObject", "Collect Yellow sticks: " },
        { "PlayerController", "Collect Watermelon: " },
    };

    [Theory]
    [MemberData(nameof(Catchers))]
    public void The_last_catch_wins_in_the_step_after_its_contact_with_the_photo_before_the_panel(string name, string label)
    {
        using var c = new CatchRun(name).Quiet();
        GameObject[] objects = c.script.objects;
        Assert.Equal(label + "0/10", (string)c.script.objectCount.text);
        Assert.All(objects, o => Assert.False(o.activeSelf));

        c.DropOnCatcher(0);
        Assert.Equal(1, (int)c.script.objectCatched);
        // Catch number n lights indicator n - 1: the first lights objects[0], the tenth below
        // lights objects[9].
        Assert.True(objects[0].activeSelf);
        Assert.False(objects[1].activeSelf);
        // Jumps to one short of the target of 10, so a single further drop decides the level.
        c.script.objectCatched = 9;
        c.DropOnCatcher(0);
        Assert.True(c.latched);
        Assert.Equal(label + "10/10", (string)c.script.objectCount.text);
        Assert.True(objects[9].activeSelf);
        Assert.False(((GameObject)c.script.itemSpawn).activeSelf);
        // The capture is already under way while no panel has been asserted yet; the win panel is
        // looked for 1.1 seconds later, so it cannot hide the photo.
        Assert.True(Capture.ScreenshotHandler.Instance.processing);
        // Kept to show that the clock stands still once the level is decided: the text must be the
        // same 1.1 seconds later.
        string timer = c.script.timerText.text;
        c.run.Seconds(1.1f);
        Assert.Equal(new[] { "win" }, c.run.Panels());
        Assert.Equal(1, c.run.Count("capture"));
        Assert.Equal(timer, (string)c.script.timerText.text);
    }

    [Theory]
    [MemberData(nameof(Catchers))]
    public void A_bad_contact_one_catch_short_of_the_target_loses_at_once_and_leaves_the_item(string name, string label)
    {
        using var c = new CatchRun(name).Quiet();
        // With 9 caught, wrongly counting the bad item would make 10 and win. The count must still
        // read 9 at the end.
        c.script.objectCatched = 9;
        var bad = c.DropOnCatcher(1);
        Assert.True(c.latched);
        Assert.False(bad.isDestroyed);
        Assert.False(((GameObject)c.script.itemSpawn).activeSelf);
        string timer = c.script.timerText.text;
        c.run.Seconds(1.1f);
        Assert.Equal(new[] { "lose" }, c.run.Panels());
        Assert.Equal(0, c.run.Count("capture"));
        Assert.Equal(9, (int)c.script.objectCatched);
        Assert.Equal(label + "9/10", (string)c.script.objectCount.text);
        Assert.Equal(timer, (string)c.script.timerText.text);
    }

    [Theory]
    [InlineData(10, "win", 1)] // the target is reached in the frame the clock runs out
    [InlineData(9, "lose", 0)]
    public void The_count_is_judged_before_the_clock_in_the_last_frame(int caught, string panel, int captures)
    {
        using var c = new CatchRun("CatchObject").Quiet();
        c.script.objectCatched = caught;
        // Half a frame of time is left, so the clock runs out in the very next frame. With 10
        // caught that frame wins and takes one capture; with 9 it loses and takes none.
        c.script.timeCatched = GameRun.Dt * 0.5f;
        c.run.Seconds(1.2f);
        Assert.Equal(new[] { panel }, c.run.Panels());
        Assert.Equal(captures, c.run.Count("capture"));
    }

    [Fact]
    public void After_the_countdown_has_lost_the_spawner_keeps_dropping_and_a_bad_contact_adds_no_panel()
    {
        // Not quieted, because the spawner's own drops are what is tested here.
        using var c = new CatchRun("CatchObject");
        Assert.Equal("00:19", (string)c.script.timerText.text);
        c.script.timeCatched = 0.05f;
        c.run.Seconds(0.1f);
        Assert.True(c.latched);
        Assert.Equal("00:00", (string)c.script.timerText.text);
        // A loss by the clock leaves the spawner active, unlike a loss by a bad contact, which
        // switches it off.
        Assert.True(((GameObject)c.script.itemSpawn).activeInHierarchy);
        c.run.Seconds(1f);
        Assert.Equal(new[] { "lose" }, c.run.Panels());
        // A copy of the present children. Items may leave at the bottom meanwhile, so the test
        // looks for a child that is not in this list and does not compare counts.
        var earlier = c.spawner.transform.Children.ToList();
        c.run.Seconds(c.spawner.spawnInterval);
        Assert.Contains(c.spawner.transform.Children, t => !earlier.Contains(t));
        c.Quiet();
        // Dropped by hand, since DropOnCatcher would return at once with the latch set. The 1.5
        // seconds that follow give the item time to fall the one unit and a second panel time to
        // appear.
        c.Drop(2, c.catcher.transform.position.X, c.catcher.transform.position.Y + 1f);
        c.run.Seconds(1.5f);
        Assert.Equal(new[] { "lose" }, c.run.Panels());
        Assert.Equal(0, c.run.Count("capture"));
    }

    [Fact]
    public void An_item_that_falls_past_the_catcher_goes_below_the_screen_uncounted()
    {
        using var c = new CatchRun("CatchObject").Quiet();
        // The catcher stands at one edge of the band and the item falls at the other, so they
        // cannot meet.
        c.catcher.transform.position = new Vector3(1.5f, -3.15f, 0);
        var item = c.Drop(0, -1.5f, -4.9f);
        float lowest = 0;
        c.Until(() =>
        {
            // Read only while the item lives, so the value left over is its height in the last
            // frame before it was destroyed.
            if (!item.isDestroyed) lowest = item.transform.position.Y;
            return item.isDestroyed;
        });
        // Its last frame on the screen was within one step above the line.
        Assert.InRange(lowest, -5.5f, -5.5f + 5f * GameRun.Dt);
        Assert.Equal(0, (int)c.script.objectCatched);
        Assert.False(c.latched);
    }

    /// <summary>Presses, moves the pointer evenly by <paramref name="pixels"/> sideways over some frames, holds still, and lets go.</summary>
    static void Drag(GameRun run, float pixels, int frames = 8)
    {
        // The pointer also drifts 13 pixels upwards per frame, which must not move the catcher
        // vertically. The release lands 50 pixels further on, and a later move goes 300 pixels the
        // other way; neither may count as dragging.
        var start = new Vector2(200, 700);
        run.engine.input.QueuePress(start);
        run.Frame();
        for (int i = 1; i <= frames; i++)
        {
            run.engine.input.MovePointer(start + new Vector2(pixels * i / frames, 13f * i));
            run.Frame();
        }
        run.Frame(5);
        run.engine.input.QueueRelease(start + new Vector2(pixels + 50, 0));
        run.Frame();
        // Let go: the pointer is no finger any more.
        run.engine.input.MovePointer(start + new Vector2(-300, 0));
        run.Frame(3);
    }

    [Theory]
    [InlineData(96f, 1.0f)]      // at 540 × 960 and 120 frames a second the catcher stays under the finger
    [InlineData(-48f, -0.5f)]
    [InlineData(0f, 0f)]         // a finger that rests moves nothing
    [InlineData(900f, 1.5f)]     // no further than xMax
    [InlineData(-900f, -1.5f)]   // nor xMin
    public void The_catcher_follows_the_finger_sideways_within_its_limits(float pixels, float x)
    {
        // The first two rows set the scale: 96 pixels are one world unit. 900 pixels would
        // therefore be 9.375 units, and the limit cuts that to 1.5.
        using var c = new CatchRun("PlayerController").Quiet();
        var start = c.catcher.transform.position;
        Drag(c.run, pixels);
        var end = c.catcher.transform.position;
        Assert.Equal(x, end.X, 3);
        Assert.Equal(start.Y, end.Y);
        Assert.Equal(start.Z, end.Z);
        Assert.False((bool)c.script.isTouch);
    }

    [Fact]
    public void A_catcher_at_rest_for_a_while_still_feels_what_lands_on_it()
    {
        using var c = new CatchRun("CatchObject").Quiet();
        // The catcher has to stay open to contacts after three seconds without any movement of its
        // own.
        c.run.Seconds(3f);
        var at = c.catcher.transform.position;
        var item = c.Drop(0, at.X + 0.4f, 5.5f);
        c.Until(() => item.isDestroyed);
        // An item that falls past is destroyed too, so only the count tells a catch from a miss.
        Assert.Equal(1, (int)c.script.objectCatched);
    }

    [Fact]
    public void The_spawner_drops_at_once_then_every_interval_inside_the_band_and_only_while_allowed()
    {
        using var c = new CatchRun("CatchObject");
        var s = c.spawner;
        // Out of the way, so nothing is caught and no bomb ends the level.
        c.catcher.transform.position = new Vector3(10f, -3f, 0);
        Assert.Equal(1, s.transform.childCount);
        // Compared to one decimal, as the item may have begun to fall from 5.5 by now.
        Assert.Equal(5.5f, s.transform.GetChild(0).position.Y, 1);
        // Stops just short of the interval, and the next run goes just past it, so the second drop
        // is pinned to a window of 0.1 seconds.
        c.run.Seconds(s.spawnInterval - 0.05f);
        Assert.Equal(1, s.transform.childCount);
        c.run.Seconds(0.1f);
        Assert.Equal(2, s.transform.childCount);
        // The wait under way still ends at the old interval; then a drop every other frame.
        s.spawnInterval = 0.01f;
        c.run.Seconds(s.spawnInterval + 1f);
        Assert.InRange(s.transform.childCount, 15, 40);
        Assert.Empty(c.run.Logs("warning"));
        foreach (var child in s.transform.Children)
        {
            Assert.InRange(child.position.X, -1.5f, 1.5f);
            Assert.InRange(child.position.Y, -5.5f, 5.5f);
            Assert.Equal(0f, child.rotation);
        }
        s.canSpawnItems = false;
        // Some of these may fall out of the screen during the half second, so the test asks only
        // that no stranger has joined them.
        var falling = s.transform.Children.ToList();
        c.run.Seconds(0.5f);
        Assert.All(s.transform.Children, t => Assert.Contains(t, falling));
    }

    /// <summary>
    /// Builds a spawner on no game object, which is enough to call its picking methods. The
    /// templates are named T0, T1 and so on, and the weights may be null or of another length.
    /// </summary>
    static ItemSpawner Spawner(int templates, int[] weights) => new()
    {
        itemPrefabs = Enumerable.Range(0, templates).Select(i => GameObject.CreateTemplate("T" + i)).ToArray(),
        spawnWeights = weights,
    };

    /// <summary>
    /// With weights 3 and 1 the running sums are 3 and 4. A draw of 2 is below 3 and takes template
    /// 0; a draw of 3 is not, but is below 4, and takes template 1. With 1, 1, 5 and two templates
    /// the sums end at 2, so a draw of 6 passes neither.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, 0, 0)]
    [InlineData(new[] { 3, 1 }, 1, 0)]
    [InlineData(new[] { 3, 1 }, 2, 0)]
    [InlineData(new[] { 3, 1 }, 3, 1)]
    [InlineData(new[] { 0, 0 }, 0, 0)]   // nothing weighs anything: the first
    [InlineData(new[] { 0, 2 }, 0, 1)]   // a weight of 0 is never picked
    [InlineData(new[] { 1, 1, 5 }, 6, 0)] // a draw past the templates' weights: the first
    public void The_weighted_pick_takes_the_first_template_whose_running_sum_passes_the_draw(int[] weights, int r, int expected)
    {
        var s = Spawner(2, weights);
        Assert.Same(s.itemPrefabs[expected], s.PrefabFor(r));
    }

    [Theory]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 4 })] // fewer weights than templates: the unweighted one never falls
    [InlineData(null)]
    public void Draws_fall_to_the_first_template_when_the_others_weigh_nothing(int[] weights)
    {
        var s = Spawner(2, weights);
        // The draw is random, so one pick would prove little; fifty must all give the first
        // template.
        for (int i = 0; i < 50; i++) Assert.Same(s.itemPrefabs[0], s.GetWeightedRandomPrefab());
    }

    [Theory]
    [InlineData(0, new[] { 1 }, "no item templates are set", 0)]
    [InlineData(2, new[] { 1 }, "2 item templates but 1 spawn weights", 1)]
    [InlineData(2, null, "2 item templates but 0 spawn weights", 1)]
    public void A_spawner_short_of_templates_or_weights_says_so_and_drops_what_it_can(int templates, int[] weights, string message, int drops)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf("CatchObject"));
        var go = new GameObject("ShortSpawner");
        var s = go.AddComponent<ItemSpawner>();
        // The fields are filled after the component is added and before the frame runs. The
        // warning and the first drop come in that frame and so see these values.
        s.itemPrefabs = Spawner(templates, null).itemPrefabs;
        s.spawnWeights = weights;
        run.Frame();
        // Filtered by the object's name, as the running level has a spawner too.
        var warning = Assert.Single(run.Logs("warning"), m => m.Contains("ShortSpawner"));
        Assert.Contains(message, warning);
        Assert.Equal(drops, go.transform.childCount);
        Assert.All(go.transform.Children, t => Assert.Equal("T0", t.gameObject.name));
    }

    [Fact]
    public void A_catcher_with_fewer_indicators_than_catches_says_so_and_keeps_counting()
    {
        // The script compares its indicators with its target while starting up, so the array is
        // cut to two through the hook that runs before that.
        using var c = new CatchRun("CatchObject", s => s.objects = ((GameObject[])s.objects).Take(2).ToArray()).Quiet();
        var warning = Assert.Single(c.run.Logs("warning"));
        Assert.Contains("CatchObject", warning);
        Assert.Contains("10 catches are needed but only 2 catch indicators", warning);
        // The third catch has no indicator to light. It must still be counted, without an index
        // error and without ending the level.
        for (int i = 0; i < 3; i++) c.DropOnCatcher(0);
        Assert.Equal(3, (int)c.script.objectCatched);
        Assert.All((GameObject[])c.script.objects, o => Assert.True(o.activeSelf));
        Assert.False(c.latched);
    }

    /// <summary>
    /// These frame times go straight to the engine, in place of the step that GameRun uses.
    /// </summary>
    [Theory]
    [InlineData("CatchObject", 1f / 120f)]
    [InlineData("CatchObject", 1f / 30f)]
    [InlineData("PlayerController", 1f / 35f)]
    public void The_catcher_stays_under_the_finger_at_any_frame_rate(string level, float dt)
    {
        using var run = new GameRun().Level(PlayOrder.IndexOf(level));
        var script = run.app.PathRoot();
        // Takes the object in the script's "catcher" field, or the script's own object where that
        // gives null.
        var catcher = (GameRun.Field<TapTrials.Engine.GameObject>(script, "catcher") ?? ((TapTrials.Engine.Component)script).gameObject).transform;
        var cam = TapTrials.Engine.Camera.main;
        var start = cam.WorldToScreenPoint(catcher.position);
        float x0 = catcher.position.X;
        run.engine.input.QueuePress(start);
        run.engine.Frame(dt);
        // 40 pixels to the right, a little each frame, for a third of a second.
        int frames = (int)MathF.Round(0.33f / dt);
        for (int i = 1; i <= frames; i++)
        {
            run.engine.input.MovePointer(start + new System.Numerics.Vector2(40f * i / frames, 0));
            run.engine.Frame(dt);
        }
        // The difference of two converted points is the finger's path in world units, whatever the
        // camera's position. The catcher must have covered the same distance while the finger is
        // still down.
        var finger = cam.ScreenToWorldPoint(start + new System.Numerics.Vector2(40, 0)).X - cam.ScreenToWorldPoint(start).X;
        Assert.Equal(finger, catcher.position.X - x0, 3);
    }
}
