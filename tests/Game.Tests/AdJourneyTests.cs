/*
 * Plays shipped input scripts through a GameRun and judges each journey by what it left behind:
 * trace events, panels, analytics and logs. PlayShipped returns the run once the script has been
 * played, so checks on the scene, the pause or the webcam see the state at the end, while the
 * event lists cover the whole run.
 */
using TapTrials.Game.Capture;

namespace TapTrials.Game.Tests;

public class AdJourneyTests
{
    [Fact]
    public void A_lost_level_retried_through_a_rewarded_ad_is_won_and_meets_an_interstitial()
    {
        using var run = new GameRun().PlayShipped("ads-lose-retry-win-interstitial.json");
        Assert.Equal(new[] { "lose", "win" }, run.Panels());
        // The rewarded ad, then the interstitial at the win: no app-open ad after the rewarded one.
        Assert.Equal(new[] { "rewarded", "interstitial" }, run.Events("ad_displayed").Select(e => e.GetProperty("format").GetString()));
        Assert.Single(run.Events("ad_reward"));
        // The retry reloaded the scene once the reward was earned.
        Assert.Equal(2, run.Count("scene_loaded"));
        var names = run.Analytics().Select(a => a.name).ToList();
        // One impression for each of the two ads displayed.
        Assert.Equal(2, names.Count(n => n == "ad_impression"));
        Assert.Contains("Ads_Reward_Success", names);
        Assert.Contains("Ads_Inter_Success", names);
        // A shown interstitial pauses the engine, so this also proves the script closed it and
        // play resumed.
        Assert.False(run.engine.isPaused);
        run.NoErrors();
        Assert.Empty(run.Logs("warning"));
    }

    [Fact]
    public void The_consent_script_accepts_the_form_that_a_first_start_in_the_area_shows()
    {
        using var run = new GameRun().PlayShipped("consent-form-accept.json");
        var steps = run.Events("consent").Select(e => e.GetProperty("step").GetString()).ToList();
        Assert.Equal(1, steps.Count(s => s == "show"));
        // Single throws on no choice or on two, so this also proves the form was answered once.
        Assert.Equal("accept", run.Events("consent").Single(e => e.GetProperty("step").GetString() == "choice").GetProperty("choice").GetString());
        Assert.Equal("Home", run.engine.scenes.activeScene.name);
        run.NoErrors();
    }

    [Fact]
    public void The_camera_script_puts_the_test_feed_behind_the_level_and_takes_it_off()
    {
        using var run = new GameRun().PlayShipped("camera-on-off.json");
        // The whole list is compared in order, so a stray click on another button fails the test
        // too.
        Assert.Equal(new[] { "CamButton", "CamOffButton" }, run.Events("ui_click").Select(e => e.GetProperty("name").GetString()));
        var webcam = TapTrials.Engine.GameObject.FindObjectOfType<BackgroundWebcam>();
        // Off again: no feed plays.
        Assert.True(webcam.tex == null || !webcam.tex.isPlaying);
        run.NoErrors();
        Assert.Empty(run.Logs("warning"));
    }
}
