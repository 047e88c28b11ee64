/*
 * Checks which level the host shows and how the menu buttons treat LevelMenuManager.currentLevel,
 * the static index that carries the choice from scene to scene. Most tests press buttons by name,
 * step a frame or two for the next scene to come up, then read the index, title or active scene.
 * Sounds and analytics are read back from the run's log.
 */
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class LevelHostTests
{
    [Theory]
    [InlineData(0, "LEVEL 1", "CheckPosition")]
    [InlineData(2, "LEVEL 3", "CheckMutilPosition")]
    [InlineData(999, "LEVEL 1000", null)] // past the roster: the title is set, no level plays
    public void Title_is_one_based_and_only_the_current_level_is_active(int index, string title, string script)
    {
        using var run = new GameRun().Level(index);
        var host = run.app.levelManager;
        Assert.Equal(title, host.textLevel.text);
        // The first component on each active level object names its script, so the list shows both
        // which level is on and that no other is.
        var active = host.levels.Where(l => l.activeSelf).Select(l => l.Components[0].GetType().Name).ToList();
        Assert.Equal(script == null ? Array.Empty<string>() : new[] { script }, active);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void Home_resets_the_index_retry_and_list_keep_it()
    {
        using var run = new GameRun().Level(2);
        run.TapUi("RetryButton");
        run.Frame();
        Assert.Equal(2, LevelMenuManager.currentLevel);
        Assert.Equal("LEVEL 3", run.app.levelManager.textLevel.text);
        run.TapUi("ListButton");
        run.Frame();
        Assert.Equal("MainScene", run.engine.scenes.activeScene.name);
        Assert.Equal(2, LevelMenuManager.currentLevel);
        // Home is the step that sets the index to 0, which is why Play then opens LEVEL 1 and not
        // LEVEL 3.
        run.TapUi("HomeButton");
        run.Frame();
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
        Assert.Equal(0, LevelMenuManager.currentLevel);
        run.TapUi("PlayButton");
        run.Frame(2);
        Assert.Equal("LEVEL 1", run.app.levelManager.textLevel.text);
    }

    [Fact]
    public void Picking_from_the_list_opens_that_level_and_swaps_the_tracks()
    {
        using var run = new GameRun();
        run.app.Boot("MainScene");
        run.Frame();
        Assert.Contains(run.Events("sound"), e => e.GetProperty("name").GetString() == "Home" && e.GetProperty("action").GetString() == "play");
        // Card names count from one while the index counts from zero, so Level3 must give index 2.
        run.TapUi("Level3");
        run.Frame(2);
        Assert.Equal(2, LevelMenuManager.currentLevel);
        Assert.Equal("CheckMutilPosition", run.app.PathRoot().GetType().Name);
        Assert.Contains(run.Events("sound"), e => e.GetProperty("name").GetString() == "Home" && e.GetProperty("action").GetString() == "stop");
    }

    [Fact]
    public void Retry_shows_the_level_again_from_its_start_and_restarts_the_track()
    {
        using var run = new GameRun().Level(1);
        run.Tap();
        run.Frame(2);
        Assert.Equal(1, GameRun.Field<int>(run.app.PathRoot(), "tapCount"));
        run.TapUi("RetryButton");
        run.Frame(2);
        // The root is fetched again, because the script held before the retry belonged to the
        // earlier play.
        Assert.Equal(0, GameRun.Field<int>(run.app.PathRoot(), "tapCount"));
        // One start for the first play and one for the retry.
        Assert.Equal(2, run.Events("sound").Count(e => e.GetProperty("name").GetString() == "GamePlay" && e.GetProperty("action").GetString() == "play"));
    }

    [Fact]
    public void A_panel_shown_in_the_frame_Home_is_pressed_names_the_level_that_was_played()
    {
        using var run = new GameRun().Level(7);
        var host = run.app.levelManager;
        var end = TapTrials.Engine.GameObject.FindObjectOfType<EndLevel>();
        // Called directly instead of through the button, so no frame passes between the index
        // being reset and the panel being shown.
        host.Home();
        end.ShowWinPanel();
        // Index 7 must come from the level that was played, since currentLevel is already 0 when
        // the panel reports.
        Assert.Equal(7, run.Events("panel_shown").Single().GetProperty("level").GetInt32());
        Assert.Contains(run.Analytics(), a => a.name == "TrackingEndlevel" && a.parameters.GetProperty("LevelComplete").GetString() == "7");
        Assert.Equal(0, LevelMenuManager.currentLevel);
    }
}
