/*
 * Checks that the ad inspector's text is drawn whole, by measuring the shapes the text really
 * yields instead of trusting its string. One test makes the banner fail through the game's own ad
 * settings and opens the inspector by key; the other hands the display a made-up network, so the
 * number of units and the length of the error can be chosen. Both find the object named
 * AdInspectorText, collect its shapes and list those whose bounds pass a limit, so that a failure
 * prints the pieces that were cut.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

/// <summary>
/// The ad inspector is read by whoever chases a failing unit: its longest lines are the ones that
/// carry a last error, and those must be read whole on the game's screen.
/// </summary>
public class AdUnitListFitTests
{
    [Fact]
    public void A_unit_with_a_last_error_is_listed_whole_inside_the_screen()
    {
        using var run = new GameRun();
        // The settings are changed on a clone and assigned back before the level starts, ahead of
        // the wait for the ad controller to be initialised.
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
        // Half a pixel of slack at the edges absorbs rounding: on a screen 1000 wide a shape may
        // end at 1000.5, but not at 1001.
        var cut = g.Of(text).Where(m => m.bounds.x < -0.5f || m.bounds.xMax > w + 0.5f || m.bounds.yMax > h + 0.5f)
            .Select(m => $"\"{m.text}\" ({m.bounds})").ToList();
        Assert.True(cut.Count == 0, "cut by the screen's edge:\n" + string.Join("\n", cut));
    }

    sealed class Listed(int units, string error) : IInspectable
    {
        public string networkName => "Listed";
        public bool started => true;
        public IReadOnlyList<InspectedUnit> InspectUnits() => Enumerable.Range(1, units)
            .Select(i => new InspectedUnit { format = "banner", unit = $"house-listed-unit-{i:00}", state = "failed", lastError = error }).ToList();
    }

    [Theory]
    // An error longer than the screen is wide: wrapped over lines of its own, not cut.
    [InlineData(1, "direct error 2: The request was refused because the ad unit is not yet approved for this app; check the unit's settings in the console and try again in a few hours")]
    // Lines enough to run past the box at the first size: a smaller one takes them all.
    [InlineData(18, "direct error 3: No fill")]
    public void Every_line_is_wrapped_whole_above_the_close_button(int units, string error)
    {
        using var run = new GameRun();
        run.Level(0);
        var display = GameObject.FindObjectOfType<DirectBannerDisplay>();
        Assert.True(display.OpenInspector(new IInspectable[] { new Listed(units, error) }));
        run.Frame();

        var text = run.engine.FindAnyObject("AdInspectorText").GetComponent<Text>();
        Assert.DoesNotContain("...", text.text);
        // Wrapping puts line breaks and indents inside the error, so the words are joined by
        // single spaces again before the whole error is looked for.
        var words = string.Join(" ", text.text.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("last error: " + error, words);
        // Counts the lines that begin with the label, so 18 units need 18 of them and a unit
        // dropped to save room would show.
        Assert.Equal(units, text.text.Split('\n').Count(l => l.TrimStart().StartsWith("last error:")));
        var close = run.engine.FindAnyObject("InspectorClose").GetComponent<UIRect>().GetScreenRect();
        float w = run.engine.screenWidth;
        var g = new DrawnShapes();
        // The lower limit here is the top of the Close button, with no slack, because text under
        // the button could not be read.
        var cut = g.Of(text).Where(m => m.bounds.x < -0.5f || m.bounds.xMax > w + 0.5f || m.bounds.yMax > close.y)
            .Select(m => $"\"{m.text}\" ({m.bounds})").ToList();
        Assert.True(cut.Count == 0, "past the screen's edge or over Close:\n" + string.Join("\n", cut));
        display.CloseInspector();
        run.NoErrors();
    }
}
