/*
 * Checks the three home-screen switches for effects, music and vibration by tapping them in a
 * simulated game and comparing picture, stored value and service. A test builds a GameRun,
 * optionally with a callback that puts a settings file in its data directory, then boots the Home
 * scene through Home and opens the pop-up through OpenSettings. State moves between runs through
 * config/settings.json, which is how the restart tests show that a choice lasts. The pop-up's
 * animation is checked frame by frame, where a frame is 1/120 of a second and growing or shrinking
 * takes about 60 of them.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Audio;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Tests;

public class HomeSettingsTests
{
    /// <summary>
    /// Returns a callback instead of writing at once, because the data directory is known only to
    /// the run that receives it.
    /// </summary>
    static Action<string> Stored(string json) => dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "settings.json"), json);
    };

    /// <summary>
    /// Copies the file as it stands when the new run calls back, so the earlier run must have
    /// written its settings to disk by then and its directory must still exist; File.Copy throws
    /// otherwise.
    /// </summary>
    static Action<string> SameDataAs(GameRun earlier) => dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.Copy(Path.Combine(earlier.dataDir, "config", "settings.json"), Path.Combine(dir, "config", "settings.json"));
    };

    static HomeController Home(GameRun run)
    {
        run.app.Boot("Home");
        run.Frame();
        return GameObject.FindObjectOfType<HomeController>();
    }

    /// <summary>
    /// The wait outlasts the half-second growth, so tests that use this helper start from a pop-up
    /// at rest.
    /// </summary>
    static void OpenSettings(GameRun run)
    {
        run.TapUi("SettingsButton");
        run.Seconds(0.6f);
    }

    /// <summary>
    /// One character per switch in the order effects, music, vibration. A picture that is neither
    /// On nor Off gives "?", which matches no expected string and so fails the test.
    /// </summary>
    static string Pictures(HomeController home) =>
        string.Concat(new[] { home.effectButton, home.musicButton, home.hapticButton }.Select(i => i.texture == SwitchArt.On ? "+" : i.texture == SwitchArt.Off ? "-" : "?"));

    /// <summary>
    /// Single throws unless exactly one sound has the name, so a missing or doubled entry fails
    /// here. It reads the current AudioManager.Instance, so the answer belongs to whichever run
    /// that is.
    /// </summary>
    static Sound Entry(string name) => AudioManager.Instance.sounds.Single(s => s.CodeName == name);

    [Theory]
    [InlineData(null, "+++")] // a first start: everything on
    [InlineData("{\"MuteEffects\": 1}", "-++")]
    [InlineData("{\"MuteMusic\": 1, \"HapticEnabled\": 0}", "+--")]
    [InlineData("{\"MuteEffects\": 0, \"MuteMusic\": 0, \"HapticEnabled\": 1}", "+++")]
    public void The_switches_show_what_is_stored_each_in_its_own_sense(string stored, string pictures)
    {
        using var run = new GameRun(stored == null ? null : Stored(stored));
        var home = Home(run);
        OpenSettings(run);
        Assert.Equal(pictures, Pictures(home));
        // The first two settings store "muted" and the third stores "enabled", so "-" means true
        // for two and "+" means true for the last. For "+--" the expected flags are (false, true,
        // false).
        Assert.Equal((pictures[0] == '-', pictures[1] == '-', pictures[2] == '+'), (home.isEffectMuted, home.isMusicMuted, home.isHapticEnabled));
    }

    [Theory]
    [InlineData("{\"HapticEnabled\": 7}", "+++", "HapticEnabled")]
    [InlineData("{\"HapticEnabled\": -3, \"MuteMusic\": 1}", "+-+", "HapticEnabled")]
    [InlineData("{\"MuteMusic\": 7, \"MuteEffects\": 1}", "-++", "MuteMusic")]
    public void A_stored_value_out_of_range_reads_as_the_default_with_one_warning(string stored, string pictures, string named)
    {
        using var run = new GameRun(Stored(stored));
        var home = Home(run);
        OpenSettings(run);
        Assert.Equal(pictures, Pictures(home));
        // Assert.Single fails on no warning as well as on two, and hands back the one message to
        // be searched for the key. Valid neighbours still count: the row with MuteMusic 1 beside
        // HapticEnabled -3 gives "+-+".
        Assert.Contains(named, Assert.Single(run.Logs("warning")));
    }

    [Fact]
    public void Each_switch_flips_its_picture_its_stored_value_and_its_service_at_once()
    {
        using var run = new GameRun();
        var home = Home(run);
        OpenSettings(run);
        var settings = run.engine.settings;

        run.TapUi("EffectButton");
        Assert.Equal("-++", Pictures(home));
        // The fallback 9 is neither 0 nor 1, so a key that was not stored cannot pass for a stored
        // one.
        Assert.Equal(1, settings.GetInt("MuteEffects", 9));
        Assert.Equal(0f, Entry("Button").Source.volume);
        // The running music must keep its volume here, which shows that the effects switch leaves
        // it alone.
        Assert.Equal(Entry("Home").volume, Entry("Home").Source.volume);

        run.TapUi("MusicButton");
        Assert.Equal("--+", Pictures(home));
        Assert.Equal(1, settings.GetInt("MuteMusic", 9));
        Assert.Equal(0f, Entry("Home").Source.volume);

        run.TapUi("HapticButton");
        Assert.Equal("---", Pictures(home));
        Assert.Equal(0, settings.GetInt("HapticEnabled", 9));
        Assert.False(VibrationManager.Instance.isHapticEnabled);

        // Second taps must undo the first ones fully, with volumes back at each entry's own level
        // and not at some fixed one.
        run.TapUi("EffectButton");
        run.TapUi("MusicButton");
        run.TapUi("HapticButton");
        Assert.Equal("+++", Pictures(home));
        Assert.Equal((0, 0, 1), (settings.GetInt("MuteEffects", 9), settings.GetInt("MuteMusic", 9), settings.GetInt("HapticEnabled", 9)));
        Assert.Equal(Entry("Button").volume, Entry("Button").Source.volume);
        Assert.Equal(Entry("Home").volume, Entry("Home").Source.volume);
    }

    [Fact]
    public void Music_off_silences_the_running_track_and_a_restart_keeps_it_off()
    {
        using var first = new GameRun().Level(0);
        // Taken before leaving the level, so the later checks concern the very same track as it
        // plays on into Home.
        var track = Entry("GamePlay");
        first.TapUi("HomeButton");
        first.Frame();
        Assert.Equal("Home", first.engine.scenes.activeScene.name);
        Assert.True(track.Source.isPlaying);
        OpenSettings(first);
        first.TapUi("MusicButton");
        // Muting sets the volume to zero and leaves the track playing; a check on isPlaying alone
        // would miss it.
        Assert.True(track.Source.isPlaying);
        Assert.Equal(0f, track.Source.volume);

        using var second = new GameRun(SameDataAs(first));
        var home = Home(second);
        Assert.True(home.isMusicMuted);
        Assert.Equal("+-+", Pictures(home));
        second.TapUi("PlayButton");
        second.Frame(2);
        // Looked up afresh, since the entry held in track came from the first run.
        var again = Entry("GamePlay");
        Assert.True(again.Source.isPlaying);
        Assert.Equal(0f, again.Source.volume);
    }

    [Fact]
    public void Clicks_vibrate_and_click_until_vibration_is_switched_off_which_holds_at_once()
    {
        using var run = new GameRun();
        Home(run);
        OpenSettings(run);
        // The tap on SettingsButton is the one click so far, and it gave one vibration and one
        // sound.
        Assert.Equal(1, run.Count("vibration"));
        Assert.Single(run.Events("sound"), e => e.GetProperty("name").GetString() == "Button");

        run.TapUi("HapticButton");
        run.TapUi("CloseSettingsButton");
        run.Seconds(0.6f);
        run.TapUi("PlayButton");
        run.Frame(2);
        // Still 1, so even the tap that switched vibration off did not vibrate. Sounds go on:
        // settings, vibration, close and play make 4.
        Assert.Equal(1, run.Count("vibration"));
        Assert.Equal(4, run.Events("sound").Count(e => e.GetProperty("name").GetString() == "Button"));

        // At the end of a level too.
        GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
        Assert.Equal(1, run.Count("vibration"));
    }

    [Fact]
    public void The_pop_up_grows_past_full_size_and_settles_and_shrinks_away_and_the_last_call_wins()
    {
        using var run = new GameRun();
        var home = Home(run);
        var card = home.SettingPopup.transform;
        float Scale() => card.localScale.X;

        home.ShowSettingPopUp();
        Assert.True(home.BGPopup.activeSelf && home.SettingPopup.activeSelf);
        Assert.Equal(0f, Scale());
        float most = 0;
        // Thirty frames are a quarter of a second, about halfway, so the second call below
        // interrupts a growth still under way.
        for (int i = 0; i < 30; i++) { run.Frame(); most = Math.Max(most, Scale()); }
        Assert.InRange(Scale(), 0.5f, 1.2f);
        home.ShowSettingPopUp(); // again: the grow starts over from nothing
        Assert.Equal(0f, Scale());
        // One frame more than the full 60, counted from the restart. The peak in most is carried
        // over from the loop above.
        for (int i = 0; i < 61; i++) { run.Frame(); most = Math.Max(most, Scale()); }
        Assert.True(most > 1.01f, $"out-back overshoots, got {most}");
        Assert.Equal(Vector3.One, card.localScale);

        float swell = 0;
        home.HideSettingPopup();
        // Stops one frame short of the end, so the pop-up must still be active; the 0.05 seconds
        // below carry it past.
        for (int i = 0; i < 59; i++) { run.Frame(); swell = Math.Max(swell, Scale()); }
        Assert.True(swell > 1.01f, $"in-back swells before it shrinks, got {swell}");
        Assert.True(home.SettingPopup.activeSelf);
        run.Seconds(0.05f);
        Assert.False(home.BGPopup.activeSelf || home.SettingPopup.activeSelf);
        Assert.Equal(0f, Scale());

        // Reopened while it closes: the close must not land afterwards.
        home.ShowSettingPopUp();
        run.Seconds(0.6f);
        home.HideSettingPopup();
        // The interrupted close had about 0.3 seconds left. The 0.6 seconds after reopening run
        // past that moment, so a close still pending would show up as a hidden pop-up.
        run.Seconds(0.2f);
        home.ShowSettingPopUp();
        run.Seconds(0.6f);
        Assert.True(home.BGPopup.activeSelf && home.SettingPopup.activeSelf);
        Assert.Equal(Vector3.One, card.localScale);

        // A press beside the card closes it; one on the card does not.
        run.Tap(run.UiCentre("SettingsTitle") + new Vector2(0, 40));
        run.Seconds(0.6f);
        Assert.True(home.SettingPopup.activeSelf);
        // Top middle of the screen, outside the card.
        run.Tap(new Vector2(270, 40));
        run.Seconds(0.6f);
        Assert.False(home.SettingPopup.activeSelf);
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
    }

    // Buttons are hit where they are laid out, not where a growing card draws them: a quick tap
    // where a button will stand, while the pop-up still grows, is that button's, not the backdrop's.
    [Fact]
    public void A_tap_while_the_pop_up_grows_lands_on_the_button_where_it_will_stand()
    {
        using var run = new GameRun();
        var home = Home(run);
        run.TapUi("SettingsButton");
        run.Frame(4);
        Assert.InRange(home.SettingPopup.transform.localScale.X, 0.05f, 0.9f);
        string before = Pictures(home);
        run.Tap(run.UiCentre(home.musicButton.gameObject.name));
        Assert.True(home.SettingPopup.activeSelf);
        // Skip(1) drops the click on SettingsButton that opened the pop-up; what remains must be
        // the music button alone.
        Assert.Equal(new[] { home.musicButton.gameObject.name }, run.Events("ui_click").Select(e => e.GetProperty("name").GetString()).Skip(1));
        Assert.NotEqual(before, Pictures(home));
    }

    [Fact]
    public void The_settings_scripts_switch_everything_off_and_a_second_run_on_the_same_data_finds_it_so()
    {
        // The fresh name keeps data from other runs out, and all three plays below share the
        // directory, which is what carries the settings from one to the next.
        var dir = Path.Combine(Path.GetTempPath(), "tt-settings-" + Guid.NewGuid().ToString("N"));
        int Play(string script) => Runner.Run(CommandLine.Parse(new[]
            { "--headless", "--script", Path.Combine(PlayScriptTests.RepoRoot(), "scripts", script), "--data-dir", dir }));
        var err = Console.Error;
        // The first play is meant to fail, so error output is silenced. Console.Error belongs to
        // the whole process, hence the restore in the finally block.
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(1, Play("settings-kept.json")); // nothing switched yet: the check fails
            Assert.Equal(0, Play("settings-toggle.json"));
            Assert.Equal(0, Play("settings-kept.json"));
        }
        finally
        {
            Console.SetError(err);
            // A directory that cannot be deleted because of an IOException is left behind and does
            // not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
