/*
 * Plays a shipped journey script in one run, then checks the recorded scenes, level starts, panels
 * and analytics against the single path the script should take.
 */
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Tests;

public class JourneyTests
{
    [Fact]
    public void The_journey_script_goes_from_loading_through_home_and_the_list_into_a_won_level_and_on_to_the_next()
    {
        using var run = new GameRun().PlayShipped("journey-home-list-win-next.json");
        Assert.Equal(new[] { "Loading", "Home", "MainScene", "GamePlay" }, run.Events("scene_loaded").Select(e => e.GetProperty("scene").GetString()));
        Assert.Equal(new[] { 1, 2 }, run.Events("level_activated").Select(e => e.GetProperty("index").GetInt32()));
        Assert.Equal(new[] { "win" }, run.Panels());
        // Parameters are compared as JSON text, so property order and spacing must match the
        // literals below exactly.
        var sent = run.Analytics().Select(a => (a.name, a.parameters.ToString())).ToList();
        Assert.Contains(("TrackingMenuLevel", """{"Level":"1"}"""), sent);
        Assert.Contains(("TrackingEndlevel", """{"LevelComplete":"1"}"""), sent);
        Assert.IsType<CheckMutilPosition>(run.app.PathRoot());
        run.NoErrors();
    }
}
