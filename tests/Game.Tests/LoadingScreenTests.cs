using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class LoadingScreenTests
{
    /// <summary>The loading screen without ads: the remote configuration fails, so no app-open ad comes.</summary>
    static GameRun Start(bool online)
    {
        var run = new GameRun();
        run.app.remoteSource = TapTrials.Services.RemoteConfig.RemoteConfigSource.Failing("no ads in this test");
        run.engine.network.forced = online;
        run.app.Boot(0);
        return run;
    }

    static void Until(GameRun run, float seconds)
    {
        // Capped: a game paused behind an ad would hold its clock for ever.
        for (int cap = (int)(seconds / GameRun.Dt) + 600; run.engine.timeNow < seconds - 1e-6; cap--)
        {
            Assert.True(cap > 0, $"game time stood still before {seconds} s");
            run.Frame();
        }
    }

    static string Scene(GameRun run) => run.engine.scenes.activeScene.name;

    static bool PopUpShown => SceneLoading.Instance.NoInternetPopUp.activeSelf;

    [Theory]
    [InlineData(15f)] // the component's own default
    [InlineData(LoadingScene.OpenTime)]
    public void Without_an_ad_the_bar_fills_over_the_wait_stays_full_a_second_then_home_opens(float openTime)
    {
        Application.targetFrameRate = 30;
        using var run = Start(online: true);
        var loader = SceneLoading.Instance;
        loader.openTime = openTime;
        Assert.Equal(120, Application.targetFrameRate);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(VibrationManager.Instance);
        Assert.True(loader.isLoadingOpen);
        Assert.True(loader.openLoadObject.activeInHierarchy);
        Assert.Equal(0f, loader.filledImage.fillAmount);

        Until(run, openTime / 2);
        Assert.InRange(loader.filledImage.fillAmount, 0.49f, 0.51f);
        Until(run, openTime - 0.05f);
        Assert.InRange(loader.filledImage.fillAmount, 1 - 0.06f / openTime, 1 - 0.04f / openTime);
        Assert.True(loader.isLoadingOpen);

        Until(run, openTime + 0.05f);
        Assert.False(loader.isLoadingOpen);
        Assert.Equal(1f, loader.filledImage.fillAmount);
        Until(run, openTime + 0.95f);
        Assert.Equal("Loading", Scene(run));
        Assert.True(loader.openLoadObject.activeInHierarchy);

        Until(run, openTime + 1.05f);
        Assert.Equal(("Home", 1), (Scene(run), run.engine.scenes.activeScene.buildIndex));
        Assert.False(loader.openLoadObject.activeInHierarchy);
        Assert.Same(loader, SceneLoading.Instance);
        Assert.Same(loader, GameObject.FindObjectOfType<SceneLoading>());
    }

    [Fact]
    public void An_app_open_ad_ready_early_ends_the_wait_and_home_follows_a_second_later()
    {
        using var run = Start(online: true);
        var loader = SceneLoading.Instance;
        loader.openTime = 15f;
        run.Seconds(0.5f);
        loader.OpenAdsLoaded();
        Assert.False(loader.isLoadingOpen);
        run.Frame();
        Assert.Equal(1f, loader.filledImage.fillAmount);
        run.Seconds(0.95f);
        Assert.Equal("Loading", Scene(run));
        run.Seconds(0.1f);
        Assert.Equal("Home", Scene(run));
        loader.OpenAdsLoaded(); // after the wait it changes nothing
        run.Seconds(2f);
        Assert.Equal("Home", Scene(run));
        Assert.Equal(2, run.Count("scene_loaded"));
    }

    [Fact]
    public void Offline_the_pop_up_waits_out_the_interval_blocks_the_screen_and_goes_within_a_tenth_of_a_second_online()
    {
        using var run = Start(online: false);
        var loader = SceneLoading.Instance;
        run.Seconds(29.9f);
        Assert.Equal("Home", Scene(run));
        Assert.False(PopUpShown);
        run.Seconds(0.2f);
        Assert.True(PopUpShown);

        // Over the home screen, a press on the play button reaches neither it nor anything else.
        run.Tap(run.UiCentre("PlayButton"));
        run.Frame();
        Assert.Equal("Home", Scene(run));
        Assert.DoesNotContain(run.Events("ui_click"), e => e.GetProperty("name").GetString() == "PlayButton");

        // The desktop has no settings screen: the button is not offered and the call does nothing.
        Assert.False(run.engine.FindAnyObject("OpenSettingsButton").activeSelf);
        loader.OpenSettings();
        Assert.True(PopUpShown);

        run.engine.network.forced = true;
        run.Seconds(0.1f);
        Assert.False(PopUpShown);

        // A drop that is over before the interval ends shows nothing; the watch goes on in every scene.
        run.TapUi("PlayButton");
        run.Frame();
        Assert.Equal("GamePlay", Scene(run));
        run.engine.network.forced = false;
        run.Seconds(20f);
        run.engine.network.forced = true;
        run.Seconds(15f);
        Assert.False(PopUpShown);
        run.engine.network.forced = false;
        run.Seconds(30.2f);
        Assert.True(PopUpShown);
        // The pop-up holds the selection, so the play field under it takes no tap either.
        run.Tap();
        Assert.DoesNotContain("Clicked on the game world!", run.Logs("info"));
        // Offline at start, the consent update fails and says so; nothing else goes wrong.
        run.NoErrors("Consent: the consent information could not be updated");
    }

    [Fact]
    public void A_second_loading_component_destroys_itself_and_starts_no_second_wait_or_watch()
    {
        using var run = Start(online: true);
        run.Seconds(3.2f);
        Assert.Equal("Home", Scene(run));
        var first = SceneLoading.Instance;
        var routines = run.engine.routines.Count;

        // Made the way a scene makes it: its fields are set before it wakes.
        var (dup, overlay, popUp) = run.engine.Build(() =>
        {
            var go = new GameObject("SecondLoading");
            var second = go.AddComponent<SceneLoading>();
            second.openLoadObject = new GameObject("SecondOverlay");
            second.openLoadObject.SetActive(false);
            second.NoInternetPopUp = new GameObject("SecondPopUp");
            second.NoInternetPopUp.SetActive(false);
            return (go, second.openLoadObject, second.NoInternetPopUp);
        });
        run.Frame();
        Assert.True(dup.isDestroyed);
        Assert.Same(first, SceneLoading.Instance);
        Assert.Equal(routines, run.engine.routines.Count);
        Assert.False(overlay.activeSelf);

        run.engine.network.forced = false;
        run.Seconds(30.2f);
        Assert.True(PopUpShown);
        Assert.False(popUp.activeSelf);
        Assert.Equal(2, run.Count("scene_loaded"));
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void With_ads_on_the_wait_ends_when_the_app_open_ad_loads_the_ad_shows_and_home_opens_a_second_after_it_closes()
    {
        using var run = new GameRun();
        run.app.Boot(0);
        var loader = SceneLoading.Instance;
        run.Until(() => AdRun.Display.fullScreenShown, 3);
        // The shipped network answers an app-open load in well under the 2 s bar.
        Assert.True(run.engine.timeNow < LoadingScene.OpenTime);
        Assert.False(loader.isLoadingOpen);
        // The loaded event ends the wait and asks for the ad; the end of the wait asks again in the
        // same frame, and that second request, with the ad on its way, does nothing and fails nothing.
        run.Frame(2);
        Assert.Single(run.Requests("appOpen", "show"));
        Assert.Empty(run.Ad("ad_display_failed", "appOpen"));
        // The start is no return: its greeting says so.
        Assert.Equal(HouseAdDisplay.FirstStartGreeting, run.engine.FindAnyObject("AdWelcome").GetComponent<Text>().text);
        // Asking again while the ad is up shows nothing more.
        AdsIntegration.Instance.openController.ShowAppOpenAds();
        run.Seconds(3);
        Assert.Equal("Loading", Scene(run));
        run.TapUi("AdCloseButton");
        run.Frame(2);
        Assert.False(AdRun.Display.fullScreenShown);
        run.Seconds(0.9f);
        Assert.Equal("Loading", Scene(run));
        run.Seconds(0.2f);
        Assert.Equal("Home", Scene(run));
        Assert.Single(run.Ad("ad_displayed", "appOpen"));
        Assert.Single(run.Requests("appOpen", "show"));
        // Its close asks for one load; the return it brings asks for nothing more.
        Assert.Equal(2, run.Requests("appOpen", "load").Count);
        run.NoErrors();
    }
}
