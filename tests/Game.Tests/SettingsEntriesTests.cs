/*
 * Checks the settings pop-up on the home screen from the player's side: volume steps, the reset of
 * progress, the privacy form and, beside it, Quit. Tests that need earlier state write config
 * files into the run's data folder before the game starts, then press buttons by name. Results are
 * read from three places that must agree: what is playing or shown, what the stores hold in
 * memory, and the files on disk. The privacy tests play a JSON script instead, and the Quit test
 * goes through the command line runner.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Host;
using TapTrials.Game.Progress;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>The settings a player expects beside the three switches: volumes, privacy, a reset of progress, Quit.</summary>
public sealed class SettingsEntriesTests
{
    /// <summary>
    /// Returns an action and writes nothing yet; GameRun calls it with its data folder, so the file
    /// is there when the game first reads its settings.
    /// </summary>
    static Action<string> Stored(string file, string json) => dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", file), json);
    };

    static GameRun Home(Action<string> prepare = null)
    {
        var run = new GameRun(prepare);
        run.app.Boot("Home");
        run.Frame();
        run.TapUi("SettingsButton");
        // Gives the pop-up time to open before a test presses anything in it.
        run.Seconds(0.6f);
        return run;
    }

    /// <summary>
    /// Single fails the test when a sound is missing or listed twice, so a wrong name can't pass
    /// unnoticed.
    /// </summary>
    static Sound Entry(string name) => AudioManager.Instance.sounds.Single(s => s.CodeName == name);

    /// <summary>
    /// Null means the file was never written, which lets a test tell an untouched store from one
    /// saved with its defaults.
    /// </summary>
    static string Read(GameRun run, string name)
    {
        var path = run.engine.store.PathOf(name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>The source's volume over its base volume, to two places.</summary>
    static double Heard(string name) => Math.Round(Entry(name).Source.volume / Entry(name).volume, 2);

    /// <summary>
    /// Volume starts at 100 and moves by 10 a press: two softer presses give 80. Eleven would reach
    /// -10, so the last row checks the stop at 0, as the second checks the stop at 100. In the
    /// muted row the step is stored but not heard.
    /// </summary>
    [Theory]
    // presses, muted at the start, what the effects play at, what is stored
    [InlineData(new[] { "EffectsSofterButton", "EffectsSofterButton" }, false, 0.8, 80)]
    [InlineData(new[] { "EffectsLouderButton" }, false, 1.0, 100)] // no louder than full
    [InlineData(new[] { "EffectsSofterButton", "EffectsSofterButton" }, true, 0.0, 80)] // muted stays silent
    [InlineData(new[] { "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton",
                        "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton", "EffectsSofterButton" }, false, 0.0, 0)]
    public void The_effects_volume_steps_plays_and_is_kept_beside_the_switch_it_leaves_alone(string[] presses, bool muted, double heard, int stored)
    {
        using var run = Home(muted ? Stored("settings.json", "{\"MuteEffects\": 1}") : null);
        // May be null when no settings were stored; the comparison below then demands that
        // stepping the volume creates no such file.
        var settingsBefore = Read(run, "settings.json");
        foreach (var p in presses) run.TapUi(p);
        Assert.Equal(heard, Heard("Win"));
        Assert.Equal(1.0, Heard("Home")); // music untouched
        // The fallback of -1 is no valid volume, so a value that was never stored can't pass for
        // the 0 of the last row.
        Assert.Equal(stored, run.engine.store.extras.GetInt("EffectsVolume", -1));
        Assert.Equal(stored + " %", GameObject.Find("EffectsVolumeValue").GetComponent<Text>().text);
        // The mute switch is stored as it was, and nothing new joins it.
        Assert.Equal(settingsBefore, Read(run, "settings.json"));
        Assert.DoesNotContain("Volume", Read(run, "settings.json") ?? "");
        run.NoErrors();
    }

    [Fact]
    public void An_unmuted_track_comes_back_at_the_kept_volume_and_a_restart_keeps_it()
    {
        using var run = Home(Stored("extras.json", "{\"MusicVolume\": 30}"));
        Assert.Equal(0.3, Heard("Home"));
        run.TapUi("MusicButton"); // mute
        Assert.Equal(0.0, Heard("Home"));
        // Pressed while muted, this must stay silent and still move the kept volume from 30 to 40,
        // which is what unmuting brings back.
        run.TapUi("MusicLouderButton");
        Assert.Equal(0.0, Heard("Home"));
        run.TapUi("MusicButton"); // unmute
        Assert.Equal(0.4, Heard("Home"));
        Assert.Equal(1.0, Heard("Win"));
        // XOR with 1 turns 0 into 1, so this holds when MuteMusic is stored as 0, the state after
        // muting and unmuting.
        Assert.Equal(1, JsonDocument.Parse(Read(run, "settings.json")!).RootElement.GetProperty("MuteMusic").GetInt32() ^ 1);
        run.NoErrors();
    }

    [Fact]
    public void A_kept_volume_out_of_range_plays_full_with_one_warning()
    {
        using var run = Home(Stored("extras.json", "{\"EffectsVolume\": 250}"));
        Assert.Equal(1.0, Heard("Win"));
        Assert.Contains("EffectsVolume", Assert.Single(run.Logs("warning")));
    }

    /// <summary>
    /// Marks levels won directly in the progress store, with no level played.
    /// </summary>
    static void WinSome(GameRun run, params int[] levels)
    {
        foreach (var l in levels) LevelProgress.Of(run.engine).MarkWon(l);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_progress_asks_first_then_clears_stars_continue_and_the_best_and_keeps_settings_and_photos(bool confirm)
    {
        using var run = new GameRun(Stored("settings.json", "{\"MuteMusic\": 1}"));
        run.app.Boot("Home");
        run.Frame();
        WinSome(run, 0, 1, 4);
        ExtraSettings.Current.OfferBest(7);
        var album = run.engine.store.PathOf("album.json");
        File.WriteAllText(album, "{\"photos\": []}");
        // Booted again so that the home screen is built with the wins in place; the Continue
        // button depends on them.
        run.app.Boot("Home");
        run.Frame();
        Assert.True(GameObject.Find("ContinueButton")?.activeInHierarchy);
        var settings = Read(run, "settings.json");
        run.TapUi("SettingsButton");
        run.Seconds(0.6f);
        run.TapUi("ResetProgressButton");
        run.Frame();
        // Nothing is lost before the player says so.
        Assert.True(LevelProgress.Of(run.engine).IsWon(4));
        // Both answers run through the same checks. Confirming leaves 0 wins and a best of 0;
        // cancelling must leave the 3 wins and the best of 7 as they were.
        run.TapUi(confirm ? "ResetConfirmButton" : "ResetCancelButton");
        run.Frame();
        Assert.Null(GameObject.Find("ResetCard"));
        Assert.Equal(confirm ? 0 : 3, LevelProgress.Of(run.engine).wonCount);
        Assert.Equal(confirm ? 0 : 7, ExtraSettings.Current.best);
        Assert.Equal(confirm ? 0 : 7, run.engine.store.extras.GetInt("GauntletBest", -1));
        Assert.Equal(confirm ? 1 : 0, run.Count("progress_reset"));
        Assert.Equal(settings, Read(run, "settings.json"));
        Assert.Equal("{\"photos\": []}", File.ReadAllText(album));
        // Continue goes with the stars, and PLAY has its whole width back.
        Assert.Equal(!confirm, GameObject.Find("ContinueButton")?.activeInHierarchy ?? false);
        if (confirm) Assert.Equal(620, GameObject.Find("PlayButton").GetComponent<UIRect>().sizeDelta.X);
        // The reset is on disk: a new run finds nothing won.
        var progress = JsonNode.Parse(Read(run, "progress.json")!)!["won"]!.AsArray();
        // Read from the file and not from the store in memory, so a reset that was never saved
        // would fail here.
        Assert.Equal(confirm ? 0 : 3, progress.Count);
        run.NoErrors();
    }

    [Fact]
    public void Back_closes_the_resets_card_before_the_pop_up()
    {
        using var run = Home();
        run.TapUi("ResetProgressButton");
        run.Frame();
        // The pad's B and the Back key both mean back. The first closes the card alone and the
        // second closes the pop-up under it, so one press must never close both.
        run.engine.input.QueueKey(Key.PadB);
        run.Frame(2);
        Assert.Null(GameObject.Find("ResetCard"));
        Assert.True(GameObject.FindObjectOfType<HomeController>().SettingPopup.activeSelf);
        run.engine.input.QueueKey(Key.Back);
        run.Seconds(0.7f);
        Assert.False(GameObject.FindObjectOfType<HomeController>().SettingPopup.activeSelf);
    }

    /// <summary>
    /// The consent block sets the state the run starts from, and choice names the button to press
    /// on the form. With two dollar signs on the raw string, double braces insert a value and
    /// single ones stay as JSON.
    /// </summary>
    static JsonNode PrivacyScript(string stored, string choice, string geography = "EEA") => JsonNode.Parse($$"""
        { "start": { "scene": "Home" }, "consent": { "geography": "{{geography}}", "stored": "{{stored}}" }, "steps": [
          { "wait": 0.5 }, { "tap": { "ui": "SettingsButton" } }, { "wait": 0.7 },
          { "tap": { "ui": "PrivacyButton" } }, { "waitUi": { "ui": "{{choice}}", "timeout": 3 } }, { "tap": { "ui": "{{choice}}" } }, { "wait": 0.5 } ] }
        """)!;

    [Theory]
    [InlineData("obtained", "EEA", "ConsentDecline", "decline", "obtained")] // a choice made long ago, changed
    [InlineData("notRequired", "notEEA", "ConsentAccept", "accept", "notRequired")] // asked outside the area too, where it changes nothing
    [InlineData("obtained", "EEA", "ConsentClose", "dismissed", "obtained")] // closed: the choice stands, and the form does not come back
    public void Privacy_opens_the_consent_form_again_and_takes_the_new_choice(string stored, string geography, string button, string choice, string status)
    {
        using var run = KeyboardPlayTests.Play(PrivacyScript(stored, button, geography), "privacy");
        var choices = run.Events("consent").Where(e => e.GetProperty("step").GetString() == "choice").ToList();
        Assert.Equal(choice, Assert.Single(choices).GetProperty("choice").GetString());
        Assert.Equal(status, choices[0].GetProperty("status").GetString());
        // One show in the whole run means that the form came up for the Privacy button alone,
        // neither at the start nor again after it was closed.
        Assert.Single(run.Events("consent"), e => e.GetProperty("step").GetString() == "show");
        Assert.Null(GameObject.Find("ConsentCard"));
        run.NoErrors();
    }

    [Fact]
    public void Privacy_offline_says_why_in_the_log_and_shows_nothing()
    {
        var script = PrivacyScript("obtained", "ConsentDecline");
        // The script has seven steps. Those after the press of Privacy wait for a form that won't
        // come, so they are dropped, leaving four. Going offline is then inserted at index 3, just
        // ahead of that press.
        var steps = script["steps"]!.AsArray();
        // Offline once the settings are open; then the press of Privacy, and a while.
        while (steps.Count > 4) steps.RemoveAt(4);
        steps.Insert(3, new JsonObject { ["network"] = "offline" });
        steps.Add(new JsonObject { ["wait"] = 1 });
        using var run = KeyboardPlayTests.Play(script, "privacy-offline");
        Assert.Contains(run.Logs("warning"), m => m.StartsWith("Privacy: the consent information could not be updated", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Events("consent"), e => e.GetProperty("step").GetString() == "show");
    }

    [Fact]
    public void Quit_on_the_home_screen_ends_a_headless_run_as_closing_the_window_does()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-quit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "quit.json");
        // The long wait after Quit is there to be cut short: if Quit did nothing, the script would
        // run to its end and say so in the trace.
        File.WriteAllText(file, """
            { "start": { "scene": "Home" }, "steps": [ { "wait": 0.3 }, { "tap": { "ui": "QuitButton" } }, { "wait": 30 } ] }
            """);
        var trace = Path.Combine(dir, "trace.jsonl");
        // The folder is removed even when a check fails, and an IOException from the removal is
        // swallowed so that it can't replace the test's own result.
        try
        {
            int code = Runner.Run(CommandLine.Parse(new[] { "--headless", "--script", file, "--data-dir", dir, "--trace", trace }));
            Assert.Equal(0, code);
            var lines = File.ReadAllLines(trace);
            Assert.Contains(lines, l => l.Contains("\"type\":\"quit\""));
            // It ended there, not 30 s of game time later.
            Assert.DoesNotContain(lines, l => l.Contains("\"type\":\"script_done\""));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
