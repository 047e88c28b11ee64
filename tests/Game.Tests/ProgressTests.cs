/*
 * Tests how won levels are stored, read back and shown. Each test seeds a data folder through
 * Stored, starts a GameRun on it, boots the list or home scene and looks for the objects a player
 * would see: a "WonMark" under a level's card, or the continue button. Stored indices count from 0
 * while cards are named from 1, so index 0 is "Level1". Several tests also check that the settings
 * file beside the progress file keeps its value and that warnings appear when they should.
 */
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Progress;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// A setting that differs from the fallback 0 used in the reads below, so a lost or reset
    /// settings file shows up as a failed assertion.
    /// </summary>
    const string Settings = "{\"MuteMusic\": 1}";

    /// <summary>
    /// Returns an action for GameRun to apply to its data folder. A null progress writes no
    /// progress file, as for a player who has won nothing yet.
    /// </summary>
    static Action<string> Stored(string progress, string settings = Settings) => dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", "settings.json"), settings);
        if (progress != null) File.WriteAllText(Path.Combine(dir, "config", LevelProgress.FileName), progress);
    };

    /// <summary>
    /// Gives indices without names, for example {"won": [0, 1]}. Such a file is counted in the
    /// older roster order, as the reordering cases below show, so choose new indices with that in
    /// mind.
    /// </summary>
    static string Won(params int[] levels) => "{\"won\": [" + string.Join(", ", levels) + "]}";

    /// <summary>
    /// Looks for the mark by its parent's name, because each won card has a mark with the same
    /// name. A mark with no parent does not match.
    /// </summary>
    static bool Marked(GameRun run, string card) =>
        run.engine.AllObjects().Any(o => o.name == "WonMark" && o.transform.parent?.gameObject.name == card);

    [Fact]
    public void A_won_level_is_marked_on_its_card_after_a_restart()
    {
        string progress;
        using (var first = new GameRun(Stored(null)))
        {
            first.PlayShipped("win-check-position.json");
            Assert.Equal(new[] { "win" }, first.Panels());
            // Read while the first run is still open. The text is then planted in the second run's
            // folder, which stands in for a restart on the same data.
            progress = File.ReadAllText(Path.Combine(first.dataDir, "config", LevelProgress.FileName));
        }
        using var run = new GameRun(Stored(progress));
        run.app.Boot(GameScenes.List);
        run.Frame();
        Assert.True(Marked(run, "Level1"));
        Assert.False(Marked(run, "Level2"));
        Assert.Equal(1, run.engine.settings.GetInt("MuteMusic", 0));
        Assert.Empty(run.Logs("warning"));
    }

    /// <summary>
    /// Each case breaks a different rule: not JSON, a string for the list, a negative index, an
    /// array at the root, a number among the names. One bad entry rejects the whole file, so the
    /// valid 1 in [1, -2] does not count either.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"won\": \"0\"}")]
    [InlineData("{\"won\": [1, -2]}")]
    [InlineData("[0, 1]")]
    [InlineData("{\"won\": [0], \"names\": [0]}")]
    public void A_corrupt_file_reads_as_nothing_won_with_one_warning_and_the_settings_untouched(string corrupt)
    {
        using var run = new GameRun(Stored(corrupt));
        run.app.Boot(GameScenes.List);
        run.Frame();
        Assert.False(Marked(run, "Level1"));
        Assert.False(Marked(run, "Level2"));
        Assert.Contains(LevelProgress.FileName, Assert.Single(run.Logs("warning")));
        Assert.Equal(1, run.engine.settings.GetInt("MuteMusic", 0));

        // The next win writes the file whole again, beside the settings it leaves alone.
        LevelProgress.Current.MarkWon(4);
        var config = Path.Combine(run.dataDir, "config");
        Assert.Equal($"{{\"won\":[4],\"names\":[\"{PlayOrder.Roster[4].name}\"]}}", string.Concat(File.ReadAllText(Path.Combine(config, LevelProgress.FileName)).Where(c => !char.IsWhiteSpace(c))));
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "settings.json")));
        Assert.Equal(1, settings.RootElement.GetProperty("MuteMusic").GetInt32());
        // Progress must not leak into the settings file: each key found there has to be a known
        // setting name.
        Assert.All(settings.RootElement.EnumerateObject(), p => Assert.Contains(p.Name, GameApp.SettingNames));
    }

    [Theory]
    // Indices alone: a file from before the roster ramped, counted in that order (22 was the egg, 44 the fries).
    [InlineData("{\"won\": [22, 44]}", new[] { "EggController", "CatchObject-fries" })]
    // The names decide over the indices: the roster may have moved since the file was written.
    [InlineData("{\"won\": [0, 1], \"names\": [\"EggController\", \"CatchObject-fries\"]}", new[] { "EggController", "CatchObject-fries" })]
    // A name the roster no longer has is dropped.
    [InlineData("{\"won\": [3, 4], \"names\": [\"NoSuchLevel\", \"Knife\"]}", new[] { "Knife" })]
    public void Every_star_stays_on_its_level_when_the_roster_is_reordered(string stored, string[] won)
    {
        using var run = new GameRun(Stored(stored));
        run.app.Boot(GameScenes.List);
        run.Frame();
        var marked = PlayOrder.Roster.Where((e, i) => Marked(run, "Level" + (i + 1))).Select(e => e.name);
        // Both sides are sorted because the cases list names in stored order while the marks come
        // in roster order.
        Assert.Equal(won.Order(), marked.Order());
        Assert.Empty(run.Logs("warning"));
    }

    [Theory]
    [InlineData(new int[0], -1)]   // nothing won: only PLAY
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 1, 3 }, 2)]
    [InlineData(new[] { 2 }, 0)]
    [InlineData(null, -1)]         // every level won
    public void Continue_starts_the_first_unwon_level_and_hides_when_there_is_none(int[] won, int expected)
    {
        // Attribute arguments must be constants, so a case cannot list a roster of unknown length;
        // null stands for every index.
        won ??= Enumerable.Range(0, PlayOrder.Roster.Count).ToArray();
        using var run = new GameRun(Stored(Won(won)));
        run.app.Boot(GameScenes.Home);
        run.Frame();
        // The button can exist in the scene while hidden, so being active is part of the check.
        var shown = run.engine.AllObjects().Any(o => o.name == "ContinueButton" && o.activeInHierarchy);
        Assert.Equal(expected >= 0, shown);
        if (!shown) return;
        run.TapUi("ContinueButton");
        run.Frame(2);
        // The first gap decides, not the level after the highest win: with 0, 1 and 3 won, the
        // level started is 2.
        Assert.Equal(expected, run.app.levelManager.playingIndex);
    }

    [Fact]
    public void Play_still_starts_the_first_level_beside_continue()
    {
        // With levels 0 and 1 won, continue would start level 2, so a result of 0 can be told
        // apart from it.
        using var run = new GameRun(Stored(Won(0, 1)));
        run.app.Boot(GameScenes.Home);
        run.Frame();
        run.TapUi("PlayButton");
        run.Frame(2);
        Assert.Equal(0, run.app.levelManager.playingIndex);
    }
}
