/*
 * Checks on a running game where the gauntlet's card lands on screen once a round is won or lost.
 * The test starts a run and boots the play scene, spends lives through the card's own button where
 * a case asks for it, and brings up the panel under test. It then compares screen rectangles,
 * whose y grows downwards, so a smaller y is higher up.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// The gauntlet's card over a panel: its one way on clear of the banner strip along the bottom,
/// and the panel's read-out line above it still in view.
/// </summary>
public class GauntletCardRoomTests
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(false, 2)] // the run's last life: the card's HOME
    public void The_cards_button_and_texts_sit_above_the_strip_and_below_the_readout(bool win, int lossesBefore)
    {
        using var run = new GameRun();
        GauntletRun.Begin(5, 10);
        run.app.Boot("GamePlay");
        run.Frame();
        var end = GameObject.FindObjectOfType<EndLevel>();
        for (int i = 0; i < lossesBefore; i++)
        {
            // A loss alone leaves the run waiting at its card; the tap starts the next round. Two
            // such losses leave one life of three, so the loss shown below is the last.
            end.ShowlosePanel();
            run.Frame();
            run.TapUi(GauntletCard.ButtonName);
        }
        if (win) end.ShowWinPanel(); else end.ShowlosePanel();
        run.Frame();

        var card = run.engine.AllObjects().Single(o => o.name == GauntletCard.Name && o.activeInHierarchy);
        // The banner's height is given on a 1920-unit-high layout and is scaled here to the real
        // screen height.
        float stripTop = run.engine.screenHeight * (1 - HouseAdDisplay.BannerHeight / 1920f);
        var panel = (win ? end.winPanel : end.loseLevel).transform;
        var readout = run.engine.AllObjects().Single(o => o.name == ReadoutLine.Name && o.activeInHierarchy);
        float cardTop = card.GetComponent<UIRect>().GetScreenRect().y;
        Assert.True(readout.GetComponent<UIRect>().GetScreenRect().yMax <= cardTop + 0.5f, $"the card (top {cardTop}) covers the read-out ({readout.GetComponent<UIRect>().GetScreenRect()})");
        var under = run.engine.AllObjects()
            .Where(o => o.activeInHierarchy && IsUnder(o.transform, card.transform) && o.GetComponent<UIRect>() is { } rt
                && (o.GetComponent<Button>() != null || o.GetComponent<Text>() is { text.Length: > 0 })
                && rt.GetScreenRect().yMax > stripTop + 0.5f)
            .Select(o => o.name).ToList();
        Assert.Empty(under);
        Assert.True(panel.gameObject.activeInHierarchy);
    }

    static bool IsUnder(Transform t, Transform root)
    {
        // The root counts as under itself, since the walk starts at t.
        for (; t != null; t = t.parent) if (t == root) return true;
        return false;
    }
}
