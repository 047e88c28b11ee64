using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Tests;

/// <summary>
/// A house ad advertises one of the game's levels: its call to action is the ad's click, and it
/// leads to that level. Each format on screen as the game shows it, through the real networks
/// and their threads; the player taps the call to action.
/// </summary>
public class HouseAdLinkTests
{
    const int StartLevel = 5;

    static GameRun Start(bool directBannerFills)
    {
        var run = new GameRun();
        run.app.remoteSource = RemoteConfigSource.Values(new Dictionary<string, string> { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "600" });
        run.app.fetchOnAnyStart = true;
        var direct = run.app.directAdSettings.Clone();
        direct.banner.fill = directBannerFills;
        run.app.directAdSettings = direct;
        run.engine.network.forced = true;
        return run;
    }

    static bool Ready(AdFormat format, string unit) => AdsIntegration.Instance?.sdk?.IsAdReady(format, unit) == true;

    /// <summary>Puts the format's ad on screen; the level it shows, the name of its call to action, and the trace of its click.</summary>
    static (int level, string button, Func<GameRun, int> clicks) Show(GameRun run, string format)
    {
        var house = GameObject.FindObjectOfType<HouseAdDisplay>();
        var direct = GameObject.FindObjectOfType<DirectBannerDisplay>();
        Func<GameRun, int> Clicked(string type, string f) => r => r.Events(type).Count(e => e.GetProperty("format").GetString() == f);
        switch (format)
        {
            case "interstitial":
            {
                var ads = AdsIntegration.Instance.interstitialController;
                return FullScreen(run, house, AdFormat.Interstitial, () => ads.InterstitialAdUnitId, ads.ShowInterstitial, Clicked("ad_clicked", "interstitial"));
            }
            case "appOpen":
            {
                var ads = AdsIntegration.Instance.openController;
                return FullScreen(run, house, AdFormat.AppOpen, () => ads.AppOpenAdUnitId, ads.ShowAppOpenAds, Clicked("ad_clicked", "appOpen"));
            }
            case "banner":
                run.Until(() => house.bannerShown, 5);
                return (house.banner.creative.level, "AdBannerCallToAction", Clicked("ad_clicked", "banner"));
            case "directBanner":
                // Every level end brings a fresh one, opened out over the panel.
                run.Until(() => DirectAdsController._isInitialized, 5);
                GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
                run.Until(() => direct.isExpanded, 5);
                return (direct.current.creative.level, "DirectBannerExpandedCallToAction", Clicked("direct_clicked", "banner"));
            default:
                run.Until(() => GameObject.FindObjectOfType<NativeAdsItem>()?.handle?.nativeAd != null && GameObject.FindObjectOfType<NativeAdsItem>().content.activeInHierarchy, 8);
                return (GameObject.FindObjectOfType<NativeAdsItem>().handle.nativeAd.houseLevel, "NativeAdCallToAction", Clicked("direct_clicked", "native"));
        }
    }

    static (int, string, Func<GameRun, int>) FullScreen(GameRun run, HouseAdDisplay house, AdFormat format, Func<string> unit, Action show, Func<GameRun, int> clicks)
    {
        run.Until(() => Ready(format, unit()), 5);
        show();
        run.Until(() => house.fullScreenShown, 3);
        return (house.current.creative.level, "AdCallToAction", clicks);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("appOpen")]
    [InlineData("banner")]       // the mediated strip, in place of a direct banner that did not fill
    [InlineData("directBanner")] // the collapsible banner, opened out
    [InlineData("native")]       // the home screen's card
    public void The_call_to_action_counts_one_click_and_ends_on_the_advertised_level_playing(string format)
    {
        using var run = Start(directBannerFills: format != "banner");
        if (format == "native") run.app.Boot("Home");
        else run.Level(StartLevel);
        var (level, button, clicks) = Show(run, format);
        Assert.InRange(level, 0, PlayOrder.Roster.Count - 1);
        if (format != "native") Assert.NotEqual(StartLevel, level);
        int activations = run.Count("level_activated"), panels = run.Count("panel_shown"), shown = run.Count("ad_displayed");

        run.TapUi(button);
        run.Until(() => run.Count("level_activated") > activations, 3);
        run.Seconds(2f);

        Assert.Equal(1, clicks(run));
        Assert.Equal(level, run.Events("level_activated").Last().GetProperty("index").GetInt32());
        Assert.Equal(level, Assert.Single(run.Events("house_ad_level")).GetProperty("level").GetInt32());
        Assert.Equal((GameScenes.Play, level), (run.engine.scenes.activeScene.name, LevelMenuManager.currentLevel));
        // Playing: nothing covers it, its clock runs and it has decided nothing.
        Assert.False(GameObject.FindObjectOfType<HouseAdDisplay>().fullScreenShown);
        Assert.False(run.engine.isPaused);
        // The ad's own close is no return from the background: no app-open ad follows it.
        Assert.DoesNotContain(run.Events("ad_displayed").Skip(shown), e => e.GetProperty("format").GetString() != "banner");
        Assert.Equal(panels, run.Count("panel_shown"));
        Assert.False(GameObject.FindObjectOfType<DirectBannerDisplay>().isExpanded && format == "directBanner");
        run.NoErrors();
    }
    [Fact]
    public void The_start_up_ad_s_call_to_action_leaves_the_loading_screen_for_its_level_and_home_never_opens()
    {
        using var run = Start(directBannerFills: true);
        run.app.Boot(0);
        var house = GameObject.FindObjectOfType<HouseAdDisplay>();
        run.Until(() => house.fullScreenShown, 10);
        Assert.Equal(AdFormat.AppOpen, house.current.format);
        int level = house.current.creative.level;
        run.TapUi("AdCallToAction");
        run.Seconds(3f);
        Assert.Equal((GameScenes.Play, level), (run.engine.scenes.activeScene.name, LevelMenuManager.currentLevel));
        Assert.DoesNotContain(run.Events("scene_loaded"), e => e.GetProperty("scene").GetString() == GameScenes.Home);
        Assert.False(SceneLoading.Instance.openLoadObject.activeSelf);
        Assert.Single(run.Events("ad_clicked"));
        run.NoErrors();
    }
}
