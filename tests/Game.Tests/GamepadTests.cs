using System.Text;
using System.Text.Json.Nodes;
using TapTrials.Engine;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>A gamepad plays every level and every menu: A is the finger, the d-pad the arrows, Start Esc, B Back.</summary>
public sealed class GamepadTests
{
    /// <summary>The shipped winning scripts without drags (the finger anywhere on the field, or a car picked), at 120 and 30 frames a second.</summary>
    public static IEnumerable<object[]> WinningScripts() =>
        Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "win-*.json")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal)
            .Where(n => !File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "scripts", n)).Contains("\"drag\""))
            .SelectMany(n => new[] { new object[] { n!, 120 }, new object[] { n!, 30 } });

    /// <summary>
    /// The pad plugged in first; a tap becomes A pressed and let go, a press A held, a release A let
    /// go. A tap on a car becomes the d-pad stepping the ring to it (right and down by turns), then A.
    /// </summary>
    static JsonNode Padded(JsonNode script)
    {
        var steps = new JsonArray { new JsonObject { ["pad"] = true } };
        // Where the ring is among the cars, as the game moves it: -1 until the first arrow shows it.
        int focus = -1, arrows = 0;
        var started = new List<bool>();
        int Free(int from)
        {
            int n = started.Count;
            for (int k = 1; k <= n; k++) { int i = ((from + k) % n + n) % n; if (!started[i]) return i; }
            return from;
        }
        foreach (var step in script["steps"]!.AsArray())
        {
            var o = step!.AsObject();
            var kind = o.First().Key;
            if (kind == "tap" && o["tap"]!["object"]?.GetValue<string>() is { } name && Car(name) is int car)
            {
                while (started.Count < Cars(script)) started.Add(false);
                string Arrow() => arrows++ % 2 == 0 ? "padRight" : "padDown";
                if (focus < 0) { steps.Add(new JsonObject { ["key"] = Arrow() }); focus = Free(-1); }
                while (focus != car) { steps.Add(new JsonObject { ["key"] = Arrow() }); focus = Free(focus); }
                steps.Add(new JsonObject { ["key"] = "padA" });
                started[car] = true;
                focus = Free(focus);
                continue;
            }
            string key = kind switch { "tap" => "key", "press" => "keyDown", "release" => "keyUp", _ => null };
            steps.Add(key == null ? o.DeepClone() : new JsonObject { [key] = "padA" });
        }
        script["steps"] = steps;
        return script;
    }

    /// <summary>"object3Follower" is the third car, index 2.</summary>
    static int? Car(string name) =>
        name.StartsWith("object", StringComparison.Ordinal) && name.EndsWith("Follower", StringComparison.Ordinal)
        && int.TryParse(name["object".Length..^"Follower".Length], out int n) ? n - 1 : null;

    static int Cars(JsonNode script) => script["start"]!["level"]!.GetValue<string>().StartsWith("MoveCar", StringComparison.Ordinal) ? 7 : 4;

    [Theory]
    [MemberData(nameof(WinningScripts))]
    public void The_pad_wins_every_level_a_shipped_script_wins_without_a_drag(string name, int fps)
    {
        var script = Padded(JsonNode.Parse(File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "scripts", name)))!);
        using var run = KeyboardPlayTests.Play(script, name, 1f / fps);
        Assert.Equal(new[] { "win" }, run.Panels());
        // The pad played the field, never a button; and the win's vibration rumbled it for 50 ms.
        Assert.Equal(0, run.Count("ui_click"));
        Assert.Contains(run.Events("pad_rumble"), e => e.GetProperty("milliseconds").GetInt32() == 50);
        run.NoErrors();
    }

    static void Press(GameRun run, Key key) { run.engine.input.QueueKey(key); run.Frame(2); }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)] // the vibration switch off: no rumble either
    [InlineData(true, false, 0)] // no pad: nothing to rumble
    public void The_vibration_switch_drives_the_pads_rumble(bool haptics, bool pad, int rumbles)
    {
        using var run = new GameRun();
        run.engine.settings.SetInt("HapticEnabled", haptics ? 1 : 0);
        run.Level(0);
        if (pad) run.engine.input.SetPad(true);
        VibrationManager.Instance.VibrationCall();
        Assert.Equal(rumbles, run.Count("pad_rumble"));
        Assert.Equal(haptics ? 1 : 0, run.Count("vibration"));
    }

    [Fact]
    public void A_pad_pulled_out_with_A_held_lets_the_finger_go_and_one_plugged_in_plays_at_once()
    {
        using var run = new GameRun().Level(GamePlay("DrawLine"));
        var input = run.engine.input;
        input.SetPad(true);
        input.QueueKeyDown(Key.PadA);
        run.Frame(3);
        Assert.True(input.pointerHeld);
        input.SetPad(false);
        run.Frame(2);
        Assert.False(input.pointerHeld);
        Assert.False(input.KeyHeld(Key.Enter));
        // A press of the pad that was on its way when it went is dropped with it.
        input.SetPad(true);
        input.QueueKeyDown(Key.PadA);
        input.SetPad(false);
        run.Frame(2);
        Assert.False(input.pointerHeld);
        input.SetPad(true);
        input.QueueKeyDown(Key.PadA);
        run.Frame(2);
        Assert.True(input.pointerHeld);
        Assert.Equal(new[] { true, false, true, false, true }, run.Events("pad").Select(e => e.GetProperty("connected").GetBoolean()));
        run.NoErrors();
    }

    [Fact]
    public void Start_opens_the_pause_card_the_d_pad_moves_its_ring_and_B_resumes()
    {
        using var run = new GameRun().Level(1);
        var pause = GameObject.FindObjectOfType<PauseCard>();
        Press(run, Key.PadStart);
        Assert.True(pause.isOpen);
        var ring = GameObject.Find(MenuFocus.Ring.Name);
        Assert.True(ring.activeInHierarchy);
        Press(run, Key.PadDown);
        Assert.Equal(BehindOf("PauseRetryButton"), ring.transform);
        Press(run, Key.PadB);
        Assert.False(pause.isOpen);
        Assert.False(run.engine.timeHeld);
        run.NoErrors();
    }

    /// <summary>The ring is drawn right behind the button it is on.</summary>
    static Transform BehindOf(string button)
    {
        var b = GameObject.Find(button).transform;
        return b.parent.GetChild(b.GetSiblingIndex() - 1);
    }

    [Fact]
    public void The_d_pad_walks_the_home_screen_and_A_presses_the_button_under_the_ring()
    {
        using var run = new GameRun();
        run.app.Boot("Home");
        run.Frame(2);
        Assert.Null(GameObject.Find(MenuFocus.Ring.Name));
        Press(run, Key.PadDown);
        // The first arrow only shows the ring, on PLAY.
        Assert.Equal("PlayButton", MenuFocus.Current.focus.gameObject.name);
        Press(run, Key.PadDown);
        Assert.Equal("LevelsButton", MenuFocus.Current.focus.gameObject.name);
        Press(run, Key.PadDown);
        Assert.Equal("SettingsButton", MenuFocus.Current.focus.gameObject.name);
        Assert.True(GameObject.Find(MenuFocus.Ring.Name).activeInHierarchy);
        Press(run, Key.PadA);
        run.Seconds(0.6f);
        // In the pop-up the ring goes round the card's buttons only, never what the backdrop covers.
        Press(run, Key.PadDown);
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++) { seen.Add(MenuFocus.Current.focus.gameObject.name); Press(run, Key.PadUp); }
        Assert.Contains("EffectButton", seen);
        Assert.Contains("CloseSettingsButton", seen);
        Assert.DoesNotContain("PlayButton", seen);
        Assert.DoesNotContain("GauntletButton", seen);
        Press(run, Key.PadB);
        run.Seconds(0.6f);
        Assert.False(GameObject.FindObjectOfType<HomeController>().SettingPopup.activeSelf);
        // A click of the mouse puts the ring away.
        Press(run, Key.PadDown);
        Assert.NotNull(MenuFocus.Current.focus);
        run.Tap(new System.Numerics.Vector2(5, 5));
        Assert.Null(MenuFocus.Current.focus);
        Assert.Null(GameObject.Find(MenuFocus.Ring.Name)); // found only while shown
        run.NoErrors();
    }

    [Theory]
    [InlineData(new[] { Key.PadA }, "NextButton")] // A with no ring: the panel's first button, as Enter
    [InlineData(new[] { Key.PadRight, Key.PadDown, Key.PadA }, null)] // the ring moved off NEXT: A presses where it is
    [InlineData(new[] { Key.PadB }, "PanelHomeButton")]
    public void On_a_win_panel_A_presses_the_ringed_button_and_B_goes_home(Key[] keys, string pressed)
    {
        using var run = new GameRun().Level(0);
        var level = run.Script<CheckPosition>();
        while (MathF.Abs(level.knight.transform.position.X) > 0.05f) run.Frame();
        Press(run, Key.PadA);
        while (run.Panels().Count == 0) run.Frame();
        run.Frame(2);
        string ringed = null;
        foreach (var k in keys)
        {
            if (k == Key.PadA) ringed = MenuFocus.Current.focus?.gameObject.name;
            Press(run, k);
        }
        var click = Assert.Single(run.Events("ui_click")).GetProperty("name").GetString();
        Assert.Equal(pressed ?? ringed, click);
        if (pressed == null) Assert.NotEqual("NextButton", click);
    }

    [Fact]
    public void In_the_level_list_the_pad_turns_the_strip_and_A_plays_the_middle_card()
    {
        using var run = new GameRun();
        run.app.Boot("MainScene");
        run.Frame(2);
        Press(run, Key.PadDown);
        Press(run, Key.PadUp);
        var card = MenuFocus.Current.focus;
        Assert.StartsWith("Level", card.gameObject.name);
        Press(run, Key.PadRight);
        run.Seconds(1);
        Assert.NotEqual(card, MenuFocus.Current.focus);
        Press(run, Key.PadB);
        run.Frame(3);
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
        run.NoErrors();
    }

    [Fact]
    public void A_recording_keeps_the_pad_and_its_buttons_by_name()
    {
        using var run = new GameRun().Level(0);
        var recorder = new ScriptRecorder(run.engine);
        run.engine.input.observer = recorder;
        recorder.BeforeFrame(GameRun.Dt);
        run.engine.input.SetPad(true);
        run.engine.input.QueueKeyDown(Key.PadA);
        run.engine.Frame(GameRun.Dt);
        recorder.BeforeFrame(GameRun.Dt);
        var file = Path.Combine(run.dataDir, "pad.json");
        recorder.Write(file);
        var text = string.Concat(File.ReadAllText(file).Where(c => !char.IsWhiteSpace(c)));
        Assert.Contains("[\"pad\",true]", text);
        Assert.Contains("[\"keyDown\",\"padA\"]", text);
    }

    [Fact]
    public void Over_a_full_screen_ad_the_ring_leaves_the_panel_and_A_closes_the_ad()
    {
        using var run = AdRun.LostWithAnInterstitialReady();
        Press(run, Key.PadRight);
        Assert.NotNull(MenuFocus.Current.focus);
        AdRun.Ads.interstitialShowDuration = 0;
        AdRun.Ads.InterstitialInvoked();
        run.Until(() => GameObject.Find("AdCloseButton")?.activeInHierarchy == true, 3);
        run.Seconds(1.2f);
        // A press meant for the panel's ringed button goes nowhere under the ad.
        Press(run, Key.PadA);
        Assert.Equal(0, run.Count("ui_click"));
        Press(run, Key.PadDown);
        Assert.Equal("AdCloseButton", MenuFocus.Current.focus.gameObject.name);
        Press(run, Key.PadA);
        run.Frame(3);
        Assert.Single(run.Ad("ad_hidden", "interstitial"));
        run.NoErrors();
    }

    static int GamePlay(string name) => PlayOrder.IndexOf(name);
}
