using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Replay;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

/// <summary>
/// A replay plays the attempt's input to the level's play field and nowhere else: what the
/// attempt pressed (buttons, a banner, an ad, the inspector) is not pressed again, and the panel
/// buttons that start it ask for no interstitial.
/// </summary>
public class ReplayInputTests
{
    static ReplayDirector Director => GameObject.FindObjectOfType<ReplayDirector>();
    static DirectBannerDisplay Banner => GameObject.FindObjectOfType<DirectBannerDisplay>();

    static readonly string[] AdTypes =
        { "ad_request", "ad_displayed", "ad_clicked", "ad_revenue", "direct_request", "direct_loaded", "direct_clicked", "direct_paid", "direct_inspector" };

    static List<System.Text.Json.JsonElement> Since(GameRun run, int line) =>
        run.trace.Skip(line).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void A_replay_of_an_attempt_that_pressed_every_kind_of_button_presses_none_and_makes_no_ad_request_click_or_impression()
    {
        using var run = AdRun.Start(level: 0, interval: "600");
        var ads = AdRun.Ads;
        run.Until(() => DirectAdsController._isInitialized && run.app.adNetwork.IsAdReady(AdFormat.Rewarded, ads.rewardController.RewardedAdUnitId), 5);
        // A level end brings the collapsible banner, open over the panel; leaving the panel folds it
        // to its strip, which the retried attempt starts over.
        GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
        run.Until(() => Banner.bannerShown && Banner.isExpanded, 5);
        run.TapUi("PanelRetryButton");
        run.Frame(3);
        Assert.False(Banner.isExpanded);

        // The attempt: the camera button, a rewarded skip left early, the inspector, the pause card;
        // then a tap on the field. (A press on the banner starts the level it advertises, so like
        // Home or Levels it ends the attempt and is never on a tape.)
        run.TapUi("CamButton");
        run.Frame(2);
        run.TapUi("SkipRewardButton");
        run.Until(() => AdRun.Display.fullScreenShown, 2);
        run.Seconds(1);
        run.TapUi("AdCloseButton");
        run.Until(() => !run.engine.isPaused, 2);
        run.engine.input.QueueKey(Key.F12);
        run.Until(() => Banner.inspectorShown, 2);
        run.TapUi("InspectorClose");
        run.Frame(3);
        run.engine.input.QueueKey(Key.Escape);
        run.Frame(3);
        run.TapUi("ResumeButton");
        run.Frame(3);
        run.Tap();
        run.Until(() => run.app.IsPanelShown("lose"), 3);
        var clicked = run.Events("ui_click").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Empty(run.Events("direct_clicked"));
        Assert.Contains("SkipRewardButton", clicked);
        Assert.Contains("InspectorClose", clicked);
        Assert.Contains("ResumeButton", clicked);
        // This level end brought a fresh banner, open again over the panel.
        run.Until(() => Banner.bannerShown && Banner.isExpanded, 5);
        run.Seconds(1);

        int line = run.trace.Count;
        int frames = Director.lastAttempt.frames;
        run.TapUi("ReplayButton");
        for (int n = 0; n < frames + 10 && (n == 0 || Director.playing); n++) run.Frame();
        run.Seconds(2);
        var after = Since(run, line);
        Assert.Equal(new[] { "ReplayButton" }, after.Where(e => e.GetProperty("type").GetString() == "ui_click").Select(e => e.GetProperty("name").GetString()));
        Assert.Empty(after.Where(e => AdTypes.Contains(e.GetProperty("type").GetString())).Select(e => e.ToString()));
        Assert.DoesNotContain(after, e => e.GetProperty("type").GetString() == "analytics_event");
        Assert.False(AdRun.Display.fullScreenShown);
        Assert.False(Banner.inspectorShown);
        // Folded while the replay showed the field, and still there.
        Assert.True(Banner.bannerShown);
        // The level still saw what the attempt saw: the same panel on the same frame.
        var end = run.Events("replay").Last();
        Assert.Equal("end", end.GetProperty("action").GetString());
        Assert.True(end.GetProperty("same").GetBoolean(), end.ToString());
        run.NoErrors();
    }

    [Theory]
    [InlineData("ReplayButton")]
    [InlineData("SlowReplayButton")]
    public void Replay_and_Slow_ask_for_no_interstitial_and_the_replay_runs_to_its_panel(string button)
    {
        using var run = AdRun.LostWithAnInterstitialReady();
        var ads = AdRun.Ads;
        // Past the interval: a button with the common feedback would bring one now.
        ads.interstitialShowDuration = 0;
        int sounds = run.Events("sound").Count(e => e.GetProperty("name").GetString() == "Button");
        run.TapUi(button);
        int frames = Director.lastAttempt.frames;
        for (int n = 0; n < 2 * frames + 10 && (n == 0 || Director.playing); n++) run.Frame();
        Assert.Empty(run.Requests("interstitial", "show"));
        Assert.False(AdRun.Display.fullScreenShown);
        Assert.True(run.Events("replay").Last().GetProperty("same").GetBoolean());
        // The click still sounds as any button's does.
        Assert.Equal(sounds + 1, run.Events("sound").Count(e => e.GetProperty("name").GetString() == "Button"));
        run.NoErrors();
    }
}
