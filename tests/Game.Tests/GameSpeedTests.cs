/*
 * Runs the game with a prepared speed file in its config directory and checks the time scale, the
 * verdicts and the files left behind. The preparation is a callback on the data directory, handed
 * over before a scene starts, so the speed is found there as a player's stored choice would be.
 * The last test passes the text one run wrote to a second run, and so covers saving as well as
 * loading.
 */
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>The game-speed assist: stored on its own, it slows the levels and keeps every verdict.</summary>
public class GameSpeedTests
{
    public static IEnumerable<object[]> WinningScripts() => ReplayTests.Scripts().Where(s => ((string)s[0]).StartsWith("win-", StringComparison.Ordinal));

    /// <summary>
    /// Null writes nothing, which stands for a first start and must give no warning. An empty
    /// string does write a file, an empty one, and that counts as damaged: full speed with one
    /// warning.
    /// </summary>
    static Action<string> SpeedFile(string text) => dir =>
    {
        if (text == null) return;
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", GameSpeed.FileName), text);
    };

    [Theory]
    [MemberData(nameof(WinningScripts))]
    public void Every_winning_script_still_wins_at_half_speed(string name)
    {
        using var run = new GameRun(SpeedFile("{\"GameSpeed\": 50}"));
        run.PlayShipped(name);
        Assert.Equal(0.5f, run.engine.timeScale);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Theory]
    [InlineData(null, 100, 0)]
    [InlineData("{\"GameSpeed\": 75}", 75, 0)]
    [InlineData("{\"GameSpeed\": 50}", 50, 0)]
    [InlineData("{\"GameSpeed\": 60}", 100, 1)] // a number the game does not offer
    [InlineData("{\"GameSpeed\": 500}", 100, 1)]
    [InlineData("{\"GameSpeed\": \"fast\"", 100, 1)] // cut off
    [InlineData("", 100, 1)]
    public void The_stored_speed_reads_back_or_falls_to_full_speed_with_one_warning(string file, int percent, int warnings)
    {
        using var run = new GameRun(SpeedFile(file));
        run.Level(0);
        Assert.Equal(percent, GameSpeed.Percent(run.engine));
        Assert.Equal(percent / 100f, run.engine.timeScale);
        Assert.Equal(warnings, run.Logs("warning").Count);
    }

    [Fact]
    public void The_speed_is_kept_between_runs_beside_the_three_settings_and_leaves_them_alone()
    {
        string settings;
        string speed;
        using (var first = new GameRun())
        {
            first.app.Boot("Home");
            first.Frame();
            first.engine.settings.SetInt("MuteMusic", 1);
            // Taken after MuteMusic is stored, so that the comparison after the speed taps is
            // against a file with real content.
            settings = File.ReadAllText(first.engine.settings.FilePath);
            first.TapUi("SettingsButton");
            first.Seconds(0.6f);
            var label = GameObject.FindObjectOfType<GameSpeedControl>().label;
            Assert.Equal("100 %", label.text);
            first.TapUi("SpeedButton");
            Assert.Equal("75 %", label.text);
            first.TapUi("SpeedButton");
            Assert.Equal("50 %", label.text);
            Assert.Equal(settings, File.ReadAllText(first.engine.settings.FilePath));
            speed = File.ReadAllText(Path.Combine(first.dataDir, "config", GameSpeed.FileName));
        }
        // The second run receives the speed file alone, without the first run's settings, so the
        // slowdown seen below can come from nowhere else.
        using var second = new GameRun(SpeedFile(speed));
        second.app.Boot("Home");
        second.Frame();
        // Menus run at full speed; only a level is slowed.
        Assert.Equal(1f, second.engine.timeScale);
        second.TapUi("PlayButton");
        second.Frame();
        Assert.Equal(0.5f, second.engine.timeScale);
        // Both clocks must slow together: one second of frames at scale 0.5 moves each on by 0.5,
        // checked to three decimals.
        double before = second.engine.timeNow, stepBefore = second.engine.stepTimeNow;
        second.Seconds(1);
        Assert.Equal(0.5, second.engine.timeNow - before, 3);
        Assert.Equal(0.5, second.engine.stepTimeNow - stepBefore, 3);
        second.TapUi("HomeButton");
        second.Frame();
        Assert.Equal(1f, second.engine.timeScale);
        Assert.Empty(second.Logs("warning"));
    }
}
