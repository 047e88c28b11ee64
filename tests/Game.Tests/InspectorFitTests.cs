using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Shell;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

/// <summary>
/// The ad inspector is read by whoever chases a failing unit: its longest lines are the ones that
/// carry a last error, and those must be read whole on the game's screen.
/// </summary>
public class InspectorFitTests
{
    [Fact]
    public void A_unit_with_a_last_error_is_listed_whole_inside_the_screen()
    {
        using var run = new GameRun();
        var s = run.app.directAdSettings.Clone();
        s.banner.fill = false;
        s.banner.errorCode = 3;
        run.app.directAdSettings = s;
        run.app.remoteSource = TapTrials.Services.RemoteConfig.RemoteConfigSource.Values(new Dictionary<string, string> { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "600" });
        run.app.fetchOnAnyStart = true;
        run.Level(0);
        run.Until(() => DirectAdsController._isInitialized, 5);
        GameObject.FindObjectOfType<EndLevel>().ShowlosePanel();
        run.Seconds(1.5f);
        run.engine.input.QueueKey(Key.F12);
        run.Frame(3);

        var text = run.engine.FindAnyObject("AdInspectorText").GetComponent<Text>();
        Assert.Contains("last error:", text.text);
        var g = new DrawnShapes();
        float w = run.engine.screenWidth, h = run.engine.screenHeight;
        var cut = g.Of(text).Where(m => m.bounds.x < -0.5f || m.bounds.xMax > w + 0.5f || m.bounds.yMax > h + 0.5f)
            .Select(m => $"\"{m.text}\" ({m.bounds})").ToList();
        Assert.True(cut.Count == 0, "cut by the screen's edge:\n" + string.Join("\n", cut));
    }
}
