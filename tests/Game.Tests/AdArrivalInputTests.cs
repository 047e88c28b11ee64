using TapTrials.Engine;
using TapTrials.Game.Shell;
using TapTrials.Services.Ads;
using TapTrials.Game.Levels;

namespace TapTrials.Game.Tests;

/// <summary>
/// A full-screen ad comes up in the middle of a frame, after that frame's input was read: the
/// input of that frame goes to the ad or nowhere, never to the panel under it.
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
        Assert.Empty(run.Events("ui_click"));
        Assert.Empty(run.Events("ad_clicked"));
        Assert.Equal(1, run.Count("scene_loaded"));
        Assert.True(run.app.IsPanelShown("lose"));
        run.Seconds(1.5f);
        run.TapUi("AdCloseButton");
        run.Frame(3);
        Assert.True(run.app.IsPanelShown("lose"));
        Assert.Equal(new[] { "AdCloseButton" }, run.Events("ui_click").Select(e => e.GetProperty("name").GetString()));
        run.NoErrors();
    }
}
