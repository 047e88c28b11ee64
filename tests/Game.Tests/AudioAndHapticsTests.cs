/*
 * Checks how sound and vibration follow the stored settings, mostly by starting a level with a
 * prepared settings.json and looking at the audio sources, the trace and the haptics counter.
 * Muting is expected to work through volume alone: a muted sound still plays and is still traced,
 * only at 0. Each sound keeps a base volume in its catalogue entry, and the tests compare the live
 * source with it.
 */
using TapTrials.Engine;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Tests;

public class AudioAndHapticsTests
{
    /// <summary>
    /// The file is written in the callback that receives the data folder, so it is in place before
    /// the game reads its settings.
    /// </summary>
    static GameRun WithSettings(string json) => new(dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "settings.json"), json);
    });

    /// <summary>
    /// Throws unless exactly one entry has this name, so a duplicate in the catalogue fails the
    /// test at once.
    /// </summary>
    static Sound Entry(string name) => AudioManager.Instance.sounds.Single(s => s.CodeName == name);

    [Fact]
    public void Absent_settings_mean_sound_on_and_vibration_on()
    {
        using var run = new GameRun().Level(0);
        Assert.True(VibrationManager.Instance.isHapticEnabled);
        Assert.Equal(Entry("GamePlay").volume, Entry("GamePlay").Source.volume);
        Assert.Equal(Entry("Win").volume, Entry("Win").Source.volume);
    }

    [Fact]
    public void Muted_music_still_runs_silently_and_comes_back_at_its_base_volume()
    {
        using var run = WithSettings("{\"MuteMusic\": 1}").Level(0);
        var track = Entry("GamePlay");
        Assert.True(track.Source.isPlaying);
        Assert.Equal(0f, track.Source.volume);
        Assert.Equal(Entry("Cut").volume, Entry("Cut").Source.volume);
        run.Seconds(0.5f);
        // The position is noted while the track is silent. If unmuting started the track anew, the
        // time would fall back below it.
        var at = track.Source.time;
        AudioManager.Instance.MuteMusic(false);
        Assert.Equal(track.volume, track.Source.volume);
        Assert.True(track.Source.isPlaying);
        Assert.True(track.Source.time >= at);
        // The default of 9 is a value the game would not store, so a 0 here proves that the
        // setting was written and not merely absent.
        Assert.Equal(0, run.engine.settings.GetInt("MuteMusic", 9));
    }

    [Fact]
    public void Effect_volume_scales_effects_only()
    {
        using var run = new GameRun().Level(0);
        AudioManager.Instance.SetVolumeByType(TypeSound.EFFECT, 0.5f);
        // Effects are scaled from their base volume: a base of 0.8 would give 0.4. The Home track
        // is not an effect and keeps its own.
        Assert.Equal(Entry("Win").volume * 0.5f, Entry("Win").Source.volume, 5);
        Assert.Equal(Entry("Home").volume, Entry("Home").Source.volume, 5);
        AudioManager.Instance.Play("no such sound");
        AudioManager.Instance.Stop("win"); // names are case-sensitive: nothing happens
    }

    [Fact]
    public void A_won_level_with_effects_muted_and_haptics_off_plays_win_silently_and_does_not_vibrate()
    {
        using var run = WithSettings("{\"MuteEffects\": 1, \"HapticEnabled\": 0}").Level(2);
        // On this level, stopping the hands at 2 wins and at 0.5 loses, which the next test uses.
        run.StopHandsAt(2f);
        Assert.Equal(new[] { "win" }, run.Panels());
        // Single also shows that the sound was started exactly once, despite being muted.
        var win = run.Events("sound").Single(e => e.GetProperty("name").GetString() == "Win");
        Assert.Equal(0, win.GetProperty("volume").GetDouble());
        Assert.Equal(0, run.Count("vibration"));
    }

    [Fact]
    public void A_lost_level_plays_lose_and_vibrates_once()
    {
        using var run = new GameRun().Level(2);
        run.StopHandsAt(0.5f);
        Assert.Equal(new[] { "lose" }, run.Panels());
        Assert.Contains(run.Events("sound"), e => e.GetProperty("name").GetString() == "Lose");
        // Counted in two places, in the trace and in the haptics service, so that neither can
        // drift from the other.
        Assert.Equal(1, run.Count("vibration"));
        Assert.Equal(1, run.app.haptics.requests);
    }

    [Fact]
    public void Toggling_haptics_is_stored()
    {
        using var run = new GameRun().Level(0);
        VibrationManager.Instance.ToggleHaptic(false);
        VibrationManager.Instance.VibrationCall();
        Assert.Equal(0, run.app.haptics.requests);
        // Read with a default of 1, so 0 can only come from a stored value.
        Assert.Equal(0, run.engine.settings.GetInt("HapticEnabled", 1));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_state()
    {
        using var run = new GameRun().Level(0);
        var first = AudioManager.Instance;
        AudioManager.Instance.MuteMusic(true);
        var dup = new GameObject("AudioManager2");
        dup.AddComponent<AudioManager>().sounds = SoundBank.Catalogue();
        // The duplicate is destroyed by the end of this frame. The first manager was muted
        // beforehand, so its silent track shows that the newcomer did not reset it.
        run.Frame();
        Assert.Same(first, AudioManager.Instance);
        Assert.True(dup.isDestroyed);
        Assert.Equal(0f, Entry("GamePlay").Source.volume);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"MuteMusic\": \"yes\"}")]
    [InlineData("")]
    public void A_corrupt_settings_file_reads_as_defaults_with_a_warning_and_is_replaced_whole(string content)
    {
        using var run = WithSettings(content).Level(0);
        Assert.True(VibrationManager.Instance.isHapticEnabled);
        Assert.Equal(Entry("GamePlay").volume, Entry("GamePlay").Source.volume);
        Assert.Contains(run.Logs("warning"), m => m.Contains("settings.json"));
        var text = File.ReadAllText(Path.Combine(run.dataDir, "config", "settings.json"));
        // Parsing the whole text would throw if anything of the corrupt content were left around
        // the new settings.
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(0, doc.RootElement.GetProperty("MuteMusic").GetInt32());
    }
}
