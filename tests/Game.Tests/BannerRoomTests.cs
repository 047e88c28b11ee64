/*
 * Loads each level of the roster, opens its end panels and collects every active button or
 * non-empty text that reaches into the bottom banner's strip.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class BannerRoomTests
{
    /// <summary>Screen rows (of the 960-pixel-high test screen) that a banner at the bottom takes.</summary>
    static float StripTop(GameRun run) => run.engine.screenHeight * (1 - HouseAdDisplay.BannerHeight / 1920f);

    [Fact]
    public void No_button_or_text_of_any_level_or_panel_sits_in_the_banner_strip()
    {
        var under = new List<string>();
        for (int i = 0; i < GamePlayScene.Roster.Count; i++)
        {
            using var run = new GameRun().Level(i);
            var end = GameObject.FindObjectOfType<EndLevel>();
            // Both panels are opened together, so one pass over the objects covers the level and
            // either ending.
            end.winPanel.SetActive(true);
            end.loseLevel.SetActive(true);
            run.Frame();
            float top = StripTop(run);
            foreach (var o in run.engine.AllObjects())
            {
                // Objects whose names start with "Ad" are left out, as are inactive ones and those
                // without a UIRect.
                if (!o.activeInHierarchy || o.GetComponent<UIRect>() is not { } rt || o.name.StartsWith("Ad", StringComparison.Ordinal)) continue;
                bool counts = o.GetComponent<Button>() != null || (o.GetComponent<Text>() is { } t && t.text.Length > 0);
                // Screen y grows downwards, so yMax is the lower edge; half a pixel of rounding is
                // allowed.
                if (counts && rt.GetScreenRect().yMax > top + 0.5f) under.Add($"{GamePlayScene.Roster[i].name}: {o.name}");
            }
        }
        Assert.Empty(under.Distinct());
    }
}
