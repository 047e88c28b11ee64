namespace TapTrials.Game.Tests;

public class AdJourneyTests
{
    [Fact]
    public void A_lost_level_retried_through_a_rewarded_ad_is_won_and_meets_an_interstitial()
    {
        using var run = new GameRun().PlayShipped("ads-lose-retry-win-interstitial.json");
        Assert.Equal(new[] { "lose", "win" }, run.Panels());
        // The rewarded ad, the app-open ad its return brings, then the interstitial at the win.
        Assert.Equal(new[] { "rewarded", "appOpen", "interstitial" }, run.Events("ad_displayed").Select(e => e.GetProperty("format").GetString()));
        Assert.Single(run.Events("ad_reward"));
        // The retry reloaded the scene once the reward was earned.
        Assert.Equal(2, run.Count("scene_loaded"));
        var names = run.Analytics().Select(a => a.name).ToList();
        Assert.Equal(3, names.Count(n => n == "ad_impression"));
        Assert.Contains("Ads_Reward_Success", names);
        Assert.Contains("Ads_Inter_Success", names);
        Assert.False(run.engine.isPaused);
        run.NoErrors();
        Assert.Empty(run.Logs("warning"));
    }
}
