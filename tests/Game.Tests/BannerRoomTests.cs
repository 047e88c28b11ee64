/*
 * Makes sure that no button ends up under the ad banner at the bottom of the screen. The first
 * test compares the layout of every level and both end panels with the height of the banner strip,
 * without showing an ad. The second shows a real banner over an end panel, lets Go walk on to
 * another screen as a player would, and compares BannerRects with the buttons that Reachable
 * finds. Rects are in screen pixels with y growing downwards, so a larger yMax is lower on the
 * screen.
 */
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Tests;

public class BannerRoomTests
{
    /// <summary>Screen rows (of the 960-pixel-high test screen) that a banner at the bottom takes.</summary>
    static float StripTop(GameRun run) => run.engine.screenHeight * (1 - HouseAdDisplay.BannerHeight / 1920f);

    [Fact]
    public void No_button_or_text_of_any_level_or_panel_sits_in_the_banner_strip()
    {
        // Gathers every offender over all levels before asserting, so one run names them all.
        var under = new List<string>();
        for (int i = 0; i < PlayOrder.Roster.Count; i++)
        {
            using var run = new GameRun().Level(i);
            var end = GameObject.FindObjectOfType<EndLevel>();
            // Both panels are switched on at once, which never mattered to the result, as only
            // positions are compared and not what covers what.
            end.winPanel.SetActive(true);
            end.loseLevel.SetActive(true);
            run.Frame();
            // The banner height is given on a 1920-high layout and scaled to the screen: a height
            // of 192 would put the top of the strip at 864 of 960 pixels.
            float top = StripTop(run);
            foreach (var o in run.engine.AllObjects())
            {
                if (!o.activeInHierarchy || o.GetComponent<UIRect>() is not { } rt || o.name.StartsWith("Ad", StringComparison.Ordinal)) continue;
                // Empty texts are passed over because nothing of them can be hidden. Objects whose
                // names start with "Ad" were skipped above, since they belong to the ads.
                bool counts = o.GetComponent<Button>() != null || (o.GetComponent<Text>() is { } t && t.text.Length > 0);
                if (counts && rt.GetScreenRect().yMax > top + 0.5f) under.Add($"{PlayOrder.Roster[i].name}: {o.name}");
            }
        }
        Assert.Empty(under.Distinct());
    }

    // Every screen a player can reach while the level end's collapsible banner is up, reached the
    // way a player reaches it: from the panel the banner came with, left open or folded first.
    public static IEnumerable<object[]> Screens() =>
        from screen in new[] { "win panel", "lose panel", "gauntlet round won", "gauntlet round lost", "gauntlet run over",
                               "next level", "retried level", "pause card", "home", "settings", "reset card", "album", "level list" }
        from folded in new[] { false, true }
        select new object[] { screen, folded };

    /// <summary>
    /// Thirteen screens, each with the banner open and folded, make 26 cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void No_button_a_player_can_reach_lies_under_the_banner_open_or_folded(string screen, bool folded)
    {
        using var run = new GameRun();
        run.app.remoteSource = RemoteConfigSource.Values(new Dictionary<string, string> { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "600" });
        run.app.fetchOnAnyStart = true;
        // The gauntlet has to begin before the level loads. Its state is static and would outlive
        // this game, so the finally block stops it whatever happens.
        if (screen.StartsWith("gauntlet", StringComparison.Ordinal)) GauntletRun.Begin(5, 10);
        try
        {
            run.Level(0);
            run.Until(() => DirectAdsController._isInitialized, 5);
            // The native ads load one a second once the network is up; the lose panel's card shows one.
            run.Seconds(3);
            var end = GameObject.FindObjectOfType<EndLevel>();
            // Loses all lives but one, going on with the card's button each time. The
            // ShowlosePanel call after the loop then takes the last life: with 3 lives the loop
            // runs twice. For other screens the condition is false from the start.
            for (int i = 0; screen == "gauntlet run over" && i < GauntletRun.StartLives - 1; i++)
            {
                end.ShowlosePanel();
                run.Frame();
                run.TapUi(GauntletCard.ButtonName);
            }
            if (screen is "win panel" or "gauntlet round won" or "next level") end.ShowWinPanel(); else end.ShowlosePanel();
            // The banner must have opened before it can be folded or left behind, so nothing moves
            // on until it is expanded.
            run.Until(() => Display.isExpanded, 3);
            if (folded) run.TapUi("AdCollapseButton");
            Go(run, screen);
            run.Seconds(1);

            Assert.True(Display.bannerShown, "the banner went away");
            // Open only over the panel it came with; any other screen gets the strip.
            bool overItsPanel = screen.EndsWith("panel", StringComparison.Ordinal) || screen.StartsWith("gauntlet", StringComparison.Ordinal);
            Assert.Equal(overItsPanel && !folded, Display.isExpanded);
            var banner = BannerRects(run);
            // An empty list would let the overlap check pass without testing anything. The same
            // goes for the list of buttons below.
            Assert.NotEmpty(banner);
            var reachable = Reachable(run);
            Assert.NotEmpty(reachable);
            var under = reachable.Where(b => banner.Any(r => Overlap(r, b.rect))).Select(b => $"{b.name} {b.rect}").ToList();
            Assert.True(under.Count == 0, $"{screen}, banner {(folded ? "folded" : "as it opened")} at {string.Join(", ", banner)}: " + string.Join("; ", under));
            run.NoErrors();
        }
        finally { GauntletRun.Stop(); }
    }

    /// <summary>
    /// Looked up afresh on each use, so no reference from before a scene change is kept.
    /// </summary>
    static DirectBannerDisplay Display => GameObject.FindObjectOfType<DirectBannerDisplay>();

    static void Go(GameRun run, string screen)
    {
        // Screens without a case, the win and lose panels and the gauntlet ones, stay where they
        // are. The 3 frames after a tap give the new scene time to come up before the next input.
        switch (screen)
        {
            case "next level": run.TapUi("NextButton"); break;
            case "retried level": run.TapUi("PanelRetryButton"); run.Frame(3); break;
            case "pause card": run.TapUi("PanelRetryButton"); run.Frame(3); run.engine.input.QueueKey(Key.Escape); run.Frame(2); break;
            case "home": run.TapUi("PanelHomeButton"); run.Frame(3); break;
            case "settings": run.TapUi("PanelHomeButton"); run.Frame(3); run.TapUi("SettingsButton"); break;
            case "reset card": run.TapUi("PanelHomeButton"); run.Frame(3); run.TapUi("SettingsButton"); run.Seconds(0.6f); run.TapUi("ResetProgressButton"); break;
            case "album": run.TapUi("PanelHomeButton"); run.Frame(3); run.TapUi("AlbumButton"); break;
            case "level list": run.TapUi("PanelListButton"); run.Frame(3); break;
        }
    }

    /// <summary>What the banner draws on the screen now: its strip or its expanded card.</summary>
    static List<Rect> BannerRects(GameRun run) =>
        run.engine.AllObjects()
            .Where(o => o.activeInHierarchy && (o.name is "DirectBannerView" or "DirectBannerExpanded" or "AdBannerView"))
            .Select(o => o.GetComponent<UIRect>().GetScreenRect()).ToList();

    /// <summary>
    /// The buttons a press can reach with the banner out of the way: hit at their middle, not
    /// covered by a card over them. Full-screen backdrops that only catch presses are left out.
    /// </summary>
    static List<(string name, Rect rect)> Reachable(GameRun run)
    {
        // The list is made before anything is switched off and holds only banners that were
        // active, so the finally block restores exactly those.
        var ads = run.engine.AllObjects().Where(o => o.name is "DirectBanner" or "AdBanner" && o.activeSelf).ToList();
        foreach (var a in ads) a.SetActive(false);
        try
        {
            var found = new List<(string, Rect)>();
            foreach (var o in run.engine.AllObjects())
            {
                if (!o.activeInHierarchy || o.GetComponent<Button>() is not { } b || !b.isActiveAndEnabled) continue;
                var r = o.GetComponent<UIRect>().GetScreenRect();
                if (r.width >= run.engine.screenWidth - 1 && r.height >= run.engine.screenHeight - 1) continue;
                // The hit may land on a child such as the button's label, so the loop climbs the
                // parents until it meets the button. If a card covers the middle, the climb never
                // gets there and the button is left out.
                var hit = Canvas.HitTest(run.engine, r.center);
                for (var t = hit?.transform; t != null; t = t.parent)
                    if (t.gameObject == o) { found.Add((o.name, r)); break; }
            }
            return found;
        }
        finally { foreach (var a in ads) a.SetActive(true); }
    }

    /// <summary>
    /// Overlaps of up to half a pixel do not count: a button that ends at 864 and a banner that
    /// starts at 864 merely touch.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
}
