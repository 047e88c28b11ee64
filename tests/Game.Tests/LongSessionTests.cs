using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Core;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

/// <summary>An evening of play: hundreds of levels in a row with the ads on, and nothing piling up.</summary>
public class LongSessionTests
{
    /// <summary>
    /// Ends the level on its panel (wins go on with NEXT in place, losses with Retry, a scene load),
    /// closing any full-screen ad that comes on the way, as a player would.
    /// </summary>
    static void PlayOne(GameRun run, int n)
    {
        var end = GameObject.FindObjectOfType<EndLevel>();
        Assert.True(end != null, $"no level in play before level {n}");
        bool win = n % 2 == 0;
        if (win) end.ShowWinPanel(); else end.ShowlosePanel();
        // The panel's card pops in: its buttons are where they stay after a second.
        run.Seconds(1);
        for (int i = 0; i < 40 && AdRun.Display.fullScreenShown; i++)
        {
            run.Seconds(0.3f);
            if (run.engine.AllObjects().Any(o => o.name == "AdCloseButton" && o.activeInHierarchy)) run.TapUi("AdCloseButton");
        }
        Assert.False(AdRun.Display.fullScreenShown, $"a full-screen ad would not close at level {n}");
        run.Seconds(0.2f);
        // Now and then the lose panel's native card is clicked: its ad goes and a fresh one loads.
        if (n % 25 == 1) foreach (var h in Singleton<NativeAdsManager>.Instance.totalLoaders) (h.nativeAd as LocalNativeAd)?.Click();
        run.TapUi(win ? "NextButton" : "PanelRetryButton");
        run.Seconds(0.5f);
    }

    static (int views, int loaders, int ads, int textures) Live(GameRun run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (views, loaders, ads) = run.app.directAds.LiveObjects();
        return (views, loaders, ads, Texture.CountLive());
    }

    [Fact]
    public void Hundreds_of_chained_levels_with_ads_on_keep_no_more_ad_views_loaders_or_textures_alive()
    {
        // Interstitials every 20 s of play, native ads clicked now and then: every kind of ad comes and goes.
        using var run = AdRun.Start(interval: "20");
        run.Until(() => DirectAdsController._isInitialized && Singleton<NativeAdsManager>.Instance.totalLoaders.All(h => h.nativeAd != null), 10);
        for (int n = 1; n <= 60; n++) PlayOne(run, n);
        var warm = Live(run);
        for (int n = 61; n <= 400; n++)
        {
            PlayOne(run, n);
        }
        run.Seconds(2);
        var after = Live(run);

        Assert.True(run.Count("panel_shown") >= 400);
        Assert.True(run.Events("ad_displayed").Any(e => e.GetProperty("format").GetString() == "interstitial"), "no interstitial came");
        Assert.True(run.Events("direct_clicked").Count(e => e.GetProperty("format").GetString() == "native") >= 6, "the native ads were not clicked");
        // One banner view a level end was made; one is alive. The few textures are the long-lived displays'.
        Assert.True(after.views <= 1, $"{after.views} banner views alive");
        Assert.True(after.loaders <= warm.loaders && after.ads <= warm.ads, $"native loaders and ads: {warm} at level 60, {after} at level 400");
        Assert.True(after.textures <= warm.textures, $"textures: {warm.textures} alive at level 60, {after.textures} at level 400");
        Assert.Equal(run.app.directAds.InspectUnits().Count, run.app.directAds.InspectUnits().Select(u => (u.format, u.unit)).Distinct().Count());
        run.NoErrors();
    }
}
