using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

/// <summary>
/// A full-screen ad comes up in the middle of a frame, after that frame's input was read: the
/// input of that frame goes to the ad or nowhere, never to the panel under it. In the window its
/// answer comes a frame or two after the show was asked for, and those frames are covered too.
/// </summary>
public class AdArrivalInputTests
{
    [Theory]
    // An Enter that would press the panel's Retry under the ad.
    [InlineData("enter")]
    // A click the player began before the ad was there, where its PLAY NOW comes: no ad click.
    [InlineData("click")]
    public void Input_on_the_frame_an_interstitial_comes_up_presses_nothing_under_it(string how)
    {
        using var run = AdRun.LostWithAnInterstitialReady();
        var ads = AdRun.Ads;
        var cta = run.engine.FindAnyObject("AdCallToAction").GetComponent<UIRect>().GetScreenRect().center;
        ads.interstitialShowDuration = 0;
        // Asked for now, the ad arrives in the next frame, from the network's thread.
        GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
        if (how == "enter") run.engine.input.QueueKey(Key.Enter);
        else { run.engine.input.QueuePress(cta); run.engine.input.QueueRelease(cta); }
        run.Frame();
        Assert.True(AdRun.Display.fullScreenShown, "the ad was to come up in the frame the input came");
        run.Frame(3);
        NothingPressedUnderTheAd(run);
        CloseTheAd(run);
        Assert.True(run.app.IsPanelShown("lose"));
        Assert.Equal(new[] { "AdCloseButton" }, run.Events("ui_click").Select(e => e.GetProperty("name").GetString()));
        run.NoErrors();
    }

    static void NothingPressedUnderTheAd(GameRun run)
    {
        Assert.Empty(run.Events("ui_click"));
        Assert.Empty(run.Events("ad_clicked"));
        Assert.Equal(1, run.Count("scene_loaded"));
        Assert.True(run.app.IsPanelShown("lose"));
    }

    static void CloseTheAd(GameRun run)
    {
        run.Seconds(1.5f);
        run.TapUi("AdCloseButton");
        run.Frame(3);
    }

    /// <summary>Each show's answer comes that many seconds after it is asked for (a busy machine).</summary>
    static void AnswerLate(GameRun run, AdFormat format, double seconds, bool fails = false)
    {
        var s = run.app.adNetwork.settings.Clone();
        s.For(format).showDelay = seconds;
        s.For(format).displayFails = fails;
        run.app.adNetwork.settings = s;
    }

    static void AskToShow(AdFormat format)
    {
        var ads = AdRun.Ads;
        switch (format)
        {
            case AdFormat.Interstitial: ads.interstitialShowDuration = 0; ads.InterstitialInvoked(); break;
            case AdFormat.Rewarded: ads.rewardController.ShowReward(_ => { }); break;
            case AdFormat.AppOpen: ads.openController.ShowAppOpenAds(); break;
        }
    }

    static string UnitOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => AdRun.Ads.interstitialController.InterstitialAdUnitId,
        AdFormat.Rewarded => AdRun.Ads.rewardController.RewardedAdUnitId,
        _ => AdRun.Ads.openController.AppOpenAdUnitId,
    };

    /// <summary>A player hammering Enter and clicking the panel's Retry, one edge of each a frame.</summary>
    static void Hammer(GameRun run, Vector2 retry)
    {
        var input = run.engine.input;
        if (input.pendingKeys == 0) input.QueueKey(Key.Enter);
        if (input.pendingEdges == 0) { input.QueuePress(retry); input.QueueRelease(retry); }
        run.Frame();
    }

    static GameRun LostWithReady(AdFormat format)
    {
        var run = AdRun.LostWithAnInterstitialReady();
        run.Until(() => run.app.adNetwork.IsAdReady(format, UnitOf(format)), 5);
        return run;
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.AppOpen)]
    public void Input_between_the_show_request_and_a_late_answer_presses_nothing_under_the_ad(AdFormat format)
    {
        using var run = LostWithReady(format);
        var retry = run.UiCentre("PanelRetryButton");
        AnswerLate(run, format, 4 * GameRun.Dt);
        AskToShow(format);
        int frames = 0;
        while (!AdRun.Display.fullScreenShown && frames < 60) { Hammer(run, retry); frames++; }
        Assert.True(AdRun.Display.fullScreenShown, "the ad never came");
        Assert.True(frames >= 4, $"the ad came after {frames} frames: no gap to cover");
        run.Frame(2);
        NothingPressedUnderTheAd(run);

        // Once the ad is gone the same keys are the player's again.
        CloseTheAd(run);
        Assert.False(AdRun.Display.fullScreenShown);
        run.engine.input.QueueKey(Key.Enter);
        run.Frame(3);
        Assert.Equal(2, run.Events("ui_click").Count());
        run.NoErrors();
    }

    [Theory]
    // A show that fails gives the input back at once.
    [InlineData(true, 0.5, 0.0, 0.05)]
    // An answer that never comes (or comes too late) holds it for a second at most.
    [InlineData(false, 5.0, 0.95, 1.05)]
    public void Input_comes_back_when_the_show_fails_or_its_answer_is_lost(bool fails, double answerAfter, double backFrom, double backBy)
    {
        using var run = LostWithReady(AdFormat.Interstitial);
        var retry = run.UiCentre("PanelRetryButton");
        AnswerLate(run, AdFormat.Interstitial, answerAfter, fails);
        AskToShow(AdFormat.Interstitial);
        double asked = run.engine.unscaledTimeNow, answered = fails ? asked + answerAfter : asked;
        while (run.Count("ui_click") == 0 && run.engine.unscaledTimeNow - asked < 2) Hammer(run, retry);
        Assert.NotEmpty(run.Events("ui_click"));
        double back = run.engine.unscaledTimeNow - answered;
        Assert.InRange(back, backFrom, backBy);
        Assert.False(AdRun.Display.fullScreenShown);
        if (fails) run.NoErrors("Interstitial failed to display");
    }
}
