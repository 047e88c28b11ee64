using System.Text;
using System.Text.Json.Nodes;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>Every level played from the keyboard: the shipped scripts with their taps and holds turned into keys.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>The shipped scripts a finger plays anywhere on the field: taps and holds, no drags, no buttons.</summary>
    public static IEnumerable<object[]> FieldScripts()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            if (!name.StartsWith("win-", StringComparison.Ordinal) && !name.StartsWith("lose-", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(f);
            if (text.Contains("\"drag\"") || text.Contains("\"ui\"") || text.Contains("Follower\"")) continue;
            yield return new object[] { name };
        }
    }

    /// <summary>Taps become Space and Enter by turns, a press Space held, a release Space let go.</summary>
    static JsonNode Keyed(JsonNode script)
    {
        int taps = 0;
        foreach (var step in script["steps"]!.AsArray())
        {
            var o = step!.AsObject();
            var kind = o.First().Key;
            string key = kind switch { "tap" => "key", "press" => "keyDown", "release" => "keyUp", _ => null };
            if (key == null) continue;
            o.Remove(kind);
            o[key] = kind == "tap" && taps++ % 2 == 1 ? "enter" : "space";
        }
        return script;
    }

    internal static GameRun Play(JsonNode script, string name, float dt = GameRun.Dt)
    {
        var run = new GameRun();
        try
        {
            var s = PlayScript.Parse(Encoding.UTF8.GetBytes(script.ToJsonString()), name, run.engine.scenes, run.app);
            ScriptRunner.ApplySetup(run.engine, s, run.app);
            if (s.seed is int seed) run.engine.Reseed(seed);
            if (s.startScene != null) run.app.Boot(s.startScene); else run.app.Boot(s.startIndex ?? 0);
            var runner = new ScriptRunner(run.engine, s, run.app);
            // Frames of dt as the game runs them: fixed steps, the script's timed input at its step.
            while (runner.BeforeFrame(run.engine.StepsDue(dt))) run.engine.Advance(dt);
            return run;
        }
        catch
        {
            // A run left behind keeps the long-lived services' slots, and the next test's would give way to them.
            run.engine.log.writer = null;
            try { run.Dispose(); } catch (Exception) { }
            throw;
        }
    }

    static void AssertEnds(GameRun run, string panel)
    {
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Empty(run.Logs("error"));
    }

    [Theory]
    [MemberData(nameof(FieldScripts))]
    public void Keys_play_a_level_to_the_panel_its_mouse_script_reaches(string name)
    {
        var script = Keyed(JsonNode.Parse(File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "scripts", name)))!);
        using var run = Play(script, name);
        AssertEnds(run, name.StartsWith("win-", StringComparison.Ordinal) ? "win" : "lose");
        // The keys went in as a finger on the field, never as a click of a button.
        Assert.Equal(0, run.Count("ui_click"));
    }

    /// <summary>
    /// The pick levels' winning orders, played with the focus ring: Tab (or an arrow) moves it to the
    /// next car not yet sent, Shift+Tab or Left back, Space or Enter sends the car under it.
    /// </summary>
    [Theory]
    [InlineData("MoveCakeTrajectory", new[] { 3, 2, 1, 4 }, "tab", 1f / 120f, "win")]
    [InlineData("MoveCakeTrajectory", new[] { 3, 2, 1, 4 }, "right", 1f / 30f, "win")]
    [InlineData("MoveCarTrajectory", new[] { 1, 5, 4, 2, 7, 3, 6 }, "down", 1f / 120f, "win")]
    // An order that crashes with the mouse crashes with the ring.
    [InlineData("MoveCakeTrajectory", new[] { 1, 2, 3, 4 }, "tab", 1f / 120f, "lose")]
    public void The_focus_ring_picks_each_car_of_an_order(string level, int[] order, string next, float dt, string panel)
    {
        int n = order.Length, focus = -1;
        var started = new bool[n];
        int Free(int from) { for (int k = 1; k <= n; k++) { int i = ((from + k) % n + n) % n; if (!started[i]) return i; } return from; }
        var steps = new JsonArray { new JsonObject { ["wait"] = 0.5 } };
        foreach (var car in order)
        {
            // The first key only shows the ring, on the first car still waiting.
            if (focus < 0) { steps.Add(new JsonObject { ["key"] = next }); focus = Free(-1); }
            while (focus != car - 1) { steps.Add(new JsonObject { ["key"] = next }); focus = Free(focus); }
            steps.Add(new JsonObject { ["key"] = "space" });
            started[car - 1] = true;
            steps.Add(panel == "win"
                ? new JsonObject { ["waitUntil"] = new JsonObject { ["value"] = $"object{car}Follower.IsMoving", ["min"] = 0, ["max"] = 0, ["timeout"] = 8 } }
                : new JsonObject { ["wait"] = 1.5 });
            focus = Free(focus);
        }
        steps.Add(new JsonObject { ["waitPanel"] = new JsonObject { ["panel"] = panel, ["timeout"] = 8 } });
        var script = new JsonObject { ["start"] = new JsonObject { ["scene"] = "GamePlay", ["level"] = level }, ["steps"] = steps };
        using var run = Play(script, level, dt);
        AssertEnds(run, panel);
    }

    [Fact]
    public void Shift_Tab_and_Left_move_the_ring_back_and_a_sent_car_is_passed_over()
    {
        using var run = new GameRun().Level(GamePlay("MoveCakeTrajectory"));
        var keys = GameObject.FindObjectOfType<TouchInputManager>();
        void Key(params Key[] held)
        {
            foreach (var k in held) run.engine.input.QueueKeyDown(k);
            run.Frame();
            foreach (var k in held.Reverse()) run.engine.input.QueueKeyUp(k);
            run.Frame();
        }
        Assert.Equal(-1, keys.focusIndex);
        Key(TapTrials.Engine.Key.Tab);
        Assert.Equal(0, keys.focusIndex);
        Key(TapTrials.Engine.Key.Shift, TapTrials.Engine.Key.Tab);
        Assert.Equal(3, keys.focusIndex);
        Key(TapTrials.Engine.Key.Left);
        Assert.Equal(2, keys.focusIndex);
        Key(TapTrials.Engine.Key.Space);
        Assert.True(run.Script<MoveCakeTrajectory>().object3Follower.IsMoving);
        Assert.Equal(3, keys.focusIndex);
        Key(TapTrials.Engine.Key.Left);
        Assert.Equal(1, keys.focusIndex);
        Assert.True(GameObject.Find("KeyFocusRing").activeInHierarchy);
    }

    static int GamePlay(string name) => PlayOrder.IndexOf(name);

    /// <summary>The arrows drag the catcher as a finger does, both ways, as far at 30 frames a second as at 120.</summary>
    [Theory]
    [InlineData("CatchObject", Key.Right, 1, 1f / 120f)]
    [InlineData("CatchObject", Key.Left, -1, 1f / 120f)]
    [InlineData("CatchObject", Key.Right, 1, 1f / 30f)]
    [InlineData("PlayerController", Key.Left, -1, 1f / 120f)]
    [InlineData("CatchObject-fries", Key.Right, 1, 1f / 30f)]
    public void Arrows_slide_the_catcher(string level, Key arrow, int sign, float dt)
    {
        using var run = new GameRun().Level(GamePlay(level));
        var catcher = GameRun.Field<GameObject>(run.app.PathRoot(), "catcher");
        float x0 = catcher.transform.position.X;
        run.engine.input.QueueKeyDown(arrow);
        for (int i = 0; i < (int)MathF.Round(0.25f / dt); i++) run.engine.Frame(dt);
        run.engine.input.QueueKeyUp(arrow);
        run.engine.Frame(dt);
        float moved = (catcher.transform.position.X - x0) * sign;
        // 0.9 screen widths a second of a 5.625-unit screen, for a quarter of a second, short of the limits.
        Assert.InRange(moved, 1.0f, 1.45f);
        Assert.False(run.engine.input.pointerHeld);
        Assert.Empty(run.Logs("error"));
    }

    /// <summary>The arrows carry the spoon in the egg levels, up and sideways, from where it is.</summary>
    [Theory]
    [InlineData("EggController", Key.Up, 0, 1)]
    [InlineData("EggController", Key.Right, 1, 0)]
    [InlineData("EggController-hen", Key.Left, -1, 0)]
    public void Arrows_carry_the_spoon(string level, Key arrow, int dx, int dy)
    {
        using var run = new GameRun().Level(GamePlay(level));
        run.Seconds(0.5f);
        var spoon = GameObject.FindObjectOfType<SpoonController>().transform;
        var start = spoon.position;
        run.engine.input.QueueKeyDown(arrow);
        run.Seconds(0.3f);
        run.engine.input.QueueKeyUp(arrow);
        run.Frame(2);
        var moved = spoon.position - start;
        Assert.InRange(moved.X * dx + moved.Y * dy, 0.3f, 0.7f);
        Assert.InRange(MathF.Abs(moved.X * dy) + MathF.Abs(moved.Y * dx), 0f, 0.01f);
        Assert.Empty(run.Logs("error"));
    }

    /// <summary>A key acting as a finger never presses a button under the cursor.</summary>
    [Fact]
    public void Space_over_a_button_taps_the_field_not_the_button()
    {
        using var run = new GameRun().Level(0);
        run.engine.input.MovePointer(run.UiCentre("RetryButton"));
        run.engine.input.QueueKey(Key.Space);
        run.Frame(3);
        Assert.Equal(0, run.Count("ui_click"));
        Assert.True(GameRun.Field<bool>(run.app.PathRoot(), "isJumping") || run.Script<CheckPosition>().knight.transform.position.Y > -1f);
    }

    [Theory]
    [InlineData("win", "NextButton")]
    [InlineData("lose", "PanelRetryButton")]
    public void Enter_on_a_panel_presses_its_first_button(string panel, string button)
    {
        var script = JsonNode.Parse($$"""
            { "start": { "scene": "GamePlay", "level": 0 }, "steps": [
              { "waitUntil": { "value": "knight.position.x", "min": {{(panel == "win" ? -0.06 : 0.9)}}, "max": {{(panel == "win" ? 0.06 : 1.6)}}, "timeout": 6 } },
              { "key": "space" }, { "waitPanel": "{{panel}}" }, { "key": "enter" }, { "wait": 0.2 } ] }
            """)!;
        using var run = Play(script, "enter");
        Assert.Equal(button, Assert.Single(run.Events("ui_click")).GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("{\"key\": \"spaec\"}", "step 1: a key is one of")]
    [InlineData("{\"keyDown\": 3}", "step 1: a key is one of")]
    [InlineData("{\"waitFrame\": -1}", "step 1: \"waitFrame\" must be a frame count")]
    [InlineData("{\"input\": [[\"press\", 1]]}", "step 1: \"input\" lists inputs")]
    [InlineData("{\"input\": [[\"keyDown\", \"f13\"]]}", "step 1: a key is one of")]
    [InlineData("{\"key\": \"padZ\"}", "step 1: a key is one of")]
    [InlineData("{\"pad\": 1}", "step 1: \"pad\" must be true or false")]
    [InlineData("{\"input\": [[\"pad\"]]}", "step 1: \"input\" lists inputs")]
    public void A_bad_key_step_is_refused_with_its_line(string step, string message)
    {
        using var run = new GameRun();
        var json = "{\n\"steps\": [\n" + step + "\n]}";
        var ex = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(Encoding.UTF8.GetBytes(json), "s.json", run.engine.scenes, run.app));
        Assert.StartsWith("s.json:3: " + message, ex.Message);
    }
}
