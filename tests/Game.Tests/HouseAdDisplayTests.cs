/*
 * Checks how house ads are shown over a running game, how their creatives are made on another
 * thread, and how level pictures are gathered for them. The display tests share Fixture, which
 * starts the first level, creates a HouseAdDisplay and records clicks, closes and pauses; a
 * session goes in through ShowFullScreen or ShowBanner and its outcome comes back through the
 * onClick and onClose callbacks. A full-screen ad pauses the game through the engine's overlay,
 * while a banner leaves it running. The creative tests call HouseAdCreatives.Make on a worker
 * thread and inspect raw RGBA bytes. The last test follows HouseAdPictures as it fills such a
 * source over several frames.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

public class HouseAdDisplayTests
{
    /// <summary>
    /// Keeps the whole sequence of pause notices, so a test can see a repeated or missing one and
    /// not just the latest state.
    /// </summary>
    sealed class PauseProbe : Component
    {
        public readonly List<bool> calls = new();
        protected override void OnApplicationPause(bool paused) => calls.Add(paused);
    }

    /// <summary>The first level running, the display made, and a probe that hears pauses.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the level is already running when
        /// the display is created.
        /// </summary>
        public readonly GameRun run = new GameRun().Level(0);
        public readonly HouseAdDisplay display;
        public readonly PauseProbe probe;
        /// <summary>
        /// Shared by the sessions that Session makes, so the list grows across several ads in one
        /// test. True means the reward was earned, false that the ad closed without one.
        /// </summary>
        public readonly List<bool> closes = new();
        public int clicks;

        public Fixture()
        {
            display = HouseAdDisplay.Create();
            probe = new GameObject("PauseProbe").AddComponent<PauseProbe>();
            run.Frame();
        }

        public GameEngine engine => run.engine;
        public CheckPosition level => run.Script<CheckPosition>();
        public float knightY => level.knight.transform.position.Y;

        /// <summary>
        /// By default there is no countdown and no close delay, so the close button can be tapped
        /// at once, and the creative leads to level 0. A test that must tell two sessions apart
        /// replaces onClose on one of them.
        /// </summary>
        public AdSession Session(AdFormat format, float rewardSeconds = 0, float closeDelay = 0, AdCreative creative = null, string unit = "unit") => new()
        {
            format = format,
            adUnit = unit,
            creative = creative ?? Creative("Can you stop the knight?", "PLAY NOW"),
            rewardSeconds = rewardSeconds,
            closeDelaySeconds = closeDelay,
            onClick = () => clicks++,
            onClose = closes.Add,
        };

        // Looked up under this display only: the game may have a display of its own.
        public GameObject Ui(string name) => display.gameObject.FindChild(name) ?? throw new InvalidOperationException($"no {name}");
        public bool Shown(string name) => Ui(name).activeInHierarchy;
        public string TextOf(string name) => Ui(name).GetComponent<Text>().text;
        public Vector2 ScreenCentre(string name) => Ui(name).GetComponent<UIRect>().GetScreenRect().center;
        public void TapUi(string name)
        {
            // A tap on a hidden control would land on whatever else is there and could pass or
            // fail for the wrong reason, so visibility is checked first.
            Assert.True(Shown(name), name + " is not shown");
            run.Tap(ScreenCentre(name));
        }
        /// <summary>
        /// The prefix leaves out warnings from the rest of the game.
        /// </summary>
        public List<string> Warnings => run.Logs("warning").Where(m => m.StartsWith("House ad")).ToList();

        public void Dispose()
        {
            // Errors are read while the run still exists and asserted after it is disposed, so a
            // failing assertion does not keep the run alive. Every test that uses the fixture
            // therefore also requires an empty error log.
            var errors = run.Logs("error");
            run.Dispose();
            Assert.Empty(errors);
        }
    }

    /// <summary>
    /// The 4 by 6 picture takes 96 bytes, all set to fill, alpha included. Different fills let a
    /// test tell one creative's pixels from another's.
    /// </summary>
    static AdCreative Creative(string headline, string cta, byte fill = 90) => new()
    {
        headline = headline,
        callToAction = cta,
        level = 0,
        width = 4,
        height = 6,
        rgba = Enumerable.Repeat(fill, 4 * 6 * 4).ToArray(),
    };

    [Fact]
    public void A_full_screen_ad_stops_game_time_and_the_game_comes_back_with_a_resume_after_close()
    {
        using var f = new Fixture();
        f.run.Seconds(0.5f);
        var level = f.level;
        double before = f.engine.timeNow;
        float left = level.timeRemaining;

        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, closeDelay: 1));
        Assert.True(f.display.fullScreenShown);
        Assert.Same(f.display.fullScreenCanvas, f.engine.overlay);
        f.run.Frame();
        // The slide writes the step it counted the frame before: it comes to rest one frame in.
        var knight = level.knight.transform.position;
        // Three seconds outlast the one-second close delay, so the button is there to tap although
        // game time has stood still: the delay does not run on game time.
        f.run.Seconds(3);
        Assert.True(f.engine.isPaused);
        Assert.Equal(before, f.engine.timeNow);
        Assert.Equal(left, level.timeRemaining);
        Assert.Equal("00:29", level.timerText.text);
        Assert.Equal(knight, level.knight.transform.position);
        // One entry after hundreds of paused frames: the pause is announced on the change and not
        // repeated.
        Assert.Equal(new[] { true }, f.probe.calls);

        f.TapUi("AdCloseButton");
        Assert.Equal(new[] { false }, f.closes);
        Assert.False(f.display.fullScreenShown);
        Assert.Null(f.display.current);
        Assert.Null(f.engine.overlay);
        // Closing clears the overlay at once, but the engine lifts the pause on the next frame, so
        // this frame must pass before isPaused is read.
        f.run.Frame();
        Assert.False(f.engine.isPaused);
        Assert.Equal(new[] { true, false }, f.probe.calls);
        f.run.Seconds(1);
        Assert.InRange(f.engine.timeNow - before, 0.95, 1.05);
        Assert.InRange(left - level.timeRemaining, 0.95f, 1.05f);
        Assert.Equal(new[] { false }, f.closes);
        Assert.Equal(0, f.clicks);
    }

    [Fact]
    public void Taps_on_the_level_and_its_buttons_behind_the_ad_reach_nothing_but_the_ad()
    {
        using var f = new Fixture();
        // Both positions are read before the ad appears, and the taps below are sent to those raw
        // points, since the question is what lies on top there.
        var home = f.run.UiCentre("HomeButton");
        var retry = f.run.UiCentre("RetryButton");
        float y = f.knightY;
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, closeDelay: 2));
        f.run.Tap();
        f.run.Tap(home);
        f.run.Tap(retry);
        f.run.Seconds(0.5f);
        Assert.Empty(f.run.Events("ui_click"));
        Assert.Equal(y, f.knightY);
        Assert.Equal("GamePlay", f.engine.scenes.activeScene.name);
        Assert.Equal(0, f.clicks);
        Assert.Empty(f.closes);

        f.run.Seconds(2);
        f.TapUi("AdCloseButton");
        f.run.Frame();
        // The same tap now reaches the level: the knight lifts.
        f.run.Tap();
        f.run.Seconds(0.3f);
        Assert.True(f.knightY > y + 1f);
        // Covers the whole test, so the earlier blocked taps must not have been queued and
        // delivered after the close.
        Assert.Equal(new[] { "AdCloseButton" }, f.run.Events("ui_click").Select(e => e.GetProperty("name").GetString()));
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(4.8f, false)]
    [InlineData(5.2f, true)]
    [InlineData(9.0f, true)]
    public void A_rewarded_ad_closed_before_its_countdown_ends_forfeits_the_reward(float watch, bool earned)
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(AdFormat.Rewarded, rewardSeconds: 5));
        Assert.True(f.Shown("AdCloseButton"));
        f.run.Seconds(watch);
        // The text rounds the remaining time up: after 1.0 seconds 4 remain and it reads "Reward
        // in 4", after 4.8 seconds 0.2 remain and it reads "Reward in 1". The rows at 4.8 and 5.2
        // sit on either side of the limit.
        Assert.Equal(earned ? "Reward earned!" : "Reward in " + (int)Math.Ceiling(5 - watch), f.TextOf("AdCountdown"));
        f.TapUi("AdCloseButton");
        f.run.Seconds(1);
        // Taps the place where the button was, which must not report a second close. ScreenCentre
        // is used because TapUi would refuse a hidden button.
        f.run.Tap(f.ScreenCentre("AdCloseButton"));
        Assert.Equal(new[] { earned }, f.closes);
        Assert.False(f.display.fullScreenShown);
        Assert.False(f.engine.isPaused);
    }

    [Fact]
    public void The_rewarded_countdown_counts_down_in_unscaled_time_and_its_bar_fills_with_it()
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(AdFormat.Rewarded, rewardSeconds: 5));
        var bar = f.Ui("AdProgressFill").GetComponent<Image>();
        Assert.True(f.Shown("AdCountdown"));
        Assert.True(f.Shown("AdProgress"));
        Assert.False(f.Shown("AdWelcome"));
        var seen = new List<string> { f.TextOf("AdCountdown") };
        // 720 frames at 120 a second make six seconds, one more than the countdown needs.
        for (int i = 0; i < 6 * 120; i++)
        {
            f.run.Frame();
            // Adds a text only when it changes, so seen becomes the sequence of labels, and a
            // skipped or returning number would show.
            if (seen[^1] != f.TextOf("AdCountdown")) seen.Add(f.TextOf("AdCountdown"));
            // At i = 300, 301 frames have run, about 2.51 of 5 seconds, which gives a fill near
            // 0.502.
            if (i == 2.5 * 120) Assert.InRange(bar.fillAmount, 0.49f, 0.51f);
        }
        Assert.Equal(new[] { "Reward in 5", "Reward in 4", "Reward in 3", "Reward in 2", "Reward in 1", "Reward earned!" }, seen);
        Assert.Equal(1f, bar.fillAmount);
        // Earning the reward does not close the ad; the game stays paused until the player closes
        // it.
        Assert.True(f.engine.isPaused);
        Assert.Empty(f.closes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Out_of_focus_or_minimised_the_player_cannot_watch_so_the_countdown_waits(bool minimised)
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(AdFormat.Rewarded, rewardSeconds: 5));
        f.run.Seconds(1.5f);
        if (minimised) f.engine.input.SetHidden(true);
        else f.engine.input.SetFocus(false);
        // Ten seconds would finish the countdown twice over if it ran. It must stay at 5 - 1.5 =
        // 3.5 seconds left, shown as 4.
        f.run.Seconds(10);
        Assert.Equal("Reward in 4", f.TextOf("AdCountdown"));
        // Both states are restored whichever one the case changed, so the two cases share the rest
        // of the test.
        f.engine.input.SetHidden(false);
        f.engine.input.SetFocus(true);
        // 1.5 + 3.6 = 5.1 seconds watched, just over the five required, so the time before the
        // interruption must still count.
        f.run.Seconds(3.6f);
        Assert.Equal("Reward earned!", f.TextOf("AdCountdown"));
        f.TapUi("AdCloseButton");
        Assert.Equal(new[] { true }, f.closes);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, 3f)]
    [InlineData(AdFormat.AppOpen, 2f)]
    public void The_close_button_of_an_interstitial_or_app_open_ad_comes_only_after_its_delay(AdFormat format, float delay)
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(format, closeDelay: delay));
        // The position comes from the layout and can be read while the button is hidden, which
        // lets the test tap there too early.
        var at = f.ScreenCentre("AdCloseButton");
        Assert.False(f.Shown("AdCloseButton"));
        Assert.Equal(((int)delay).ToString(), f.TextOf("AdCloseWaitText"));
        Assert.Equal(format == AdFormat.AppOpen, f.Shown("AdWelcome"));
        Assert.False(f.Shown("AdCountdown"));

        // 0.2 seconds remain, which the wait text rounds up to 1. The early tap must neither close
        // the ad nor bring the button forward.
        f.run.Seconds(delay - 0.2f);
        f.run.Tap(at);
        Assert.False(f.Shown("AdCloseButton"));
        Assert.Equal("1", f.TextOf("AdCloseWaitText"));
        Assert.Empty(f.closes);

        // Takes the total just past the delay, so the button must replace the wait text promptly.
        f.run.Seconds(0.25f);
        Assert.True(f.Shown("AdCloseButton"));
        Assert.False(f.Shown("AdCloseWait"));
        f.run.Tap(at);
        Assert.Equal(new[] { false }, f.closes);
        Assert.False(f.display.fullScreenShown);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    public void The_call_to_action_is_one_click_that_closes_the_ad_and_starts_its_level_and_the_picture_is_no_link(AdFormat format)
    {
        using var f = new Fixture();
        var creative = Creative("Can you stop the knight?", "PLAY NOW");
        // The fixture is already playing level 0, so another index is needed to prove that the ad
        // chose the level.
        creative.level = 8;
        f.display.ShowFullScreen(f.Session(format, creative: creative));
        Assert.Equal("PLAY NOW", f.TextOf("AdCallToActionLabel"));
        Assert.Equal("Can you stop the knight?", f.TextOf("AdHeadline"));
        // Neither the picture nor the badge is a link: taps on them must leave both the click
        // count and the ad as they were.
        f.TapUi("AdPicture");
        f.TapUi("AdBadge");
        Assert.Equal(0, f.clicks);
        Assert.True(f.display.fullScreenShown);
        f.TapUi("AdCallToAction");
        Assert.Equal(1, f.clicks);
        Assert.Equal(new[] { false }, f.closes);
        Assert.False(f.display.fullScreenShown);
        // The new scene needs frames to load before its objects can be found.
        f.run.Frame(2);
        Assert.Equal((GameScenes.Play, 8), (f.engine.scenes.activeScene.name, LevelMenuManager.currentLevel));
        // currentLevel is the level asked for and playingIndex the one the scene really runs; both
        // must agree with the creative.
        Assert.Equal(8, GameObject.FindObjectOfType<LevelManager>().playingIndex);
    }

    [Fact]
    public void A_gauntlet_left_for_an_ad_s_level_is_over_and_an_ad_naming_no_level_only_closes()
    {
        using var f = new Fixture();
        GauntletRun.Begin(20270104, PlayOrder.Roster.Count);
        var nowhere = Creative("House ad", "PLAY NOW");
        // A negative index stands for no level: the click is still counted and the ad closes, but
        // the gauntlet goes on and no house_ad_level event is logged.
        nowhere.level = -1;
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, creative: nowhere));
        f.TapUi("AdCallToAction");
        Assert.Equal(1, f.clicks);
        Assert.Equal(new[] { false }, f.closes);
        Assert.False(f.display.fullScreenShown);
        Assert.True(GauntletRun.active);
        Assert.Equal(0, f.run.Count("house_ad_level"));

        // The default creative names level 0, so this call to action does leave for a level, which
        // ends the gauntlet and logs one event.
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial));
        f.TapUi("AdCallToAction");
        Assert.False(GauntletRun.active);
        Assert.Equal(1, f.run.Count("house_ad_level"));
    }

    [Fact]
    public void A_rewarded_ad_has_no_call_to_action_to_leave_it_by()
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(AdFormat.Rewarded, rewardSeconds: 1));
        Assert.False(f.Shown("AdCallToAction"));
        f.run.Seconds(1.1f);
        f.TapUi("AdCloseButton");
        Assert.Equal(new[] { true }, f.closes);
        // The display reuses its controls, so the button hidden for the rewarded ad must be shown
        // again for the next format.
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial));
        Assert.True(f.Shown("AdCallToAction"));
    }

    [Fact]
    public void A_second_full_screen_ad_while_one_is_up_closes_unseen_with_one_warning()
    {
        using var f = new Fixture();
        var first = f.Session(AdFormat.Rewarded, rewardSeconds: 1);
        f.display.ShowFullScreen(first);
        var second = new List<bool>();
        var other = f.Session(AdFormat.Interstitial);
        // Gets a list of its own, so that the refused session's close is not mixed up with the
        // first one's.
        other.onClose = second.Add;
        f.display.ShowFullScreen(other);
        // The refused session hears its close before ShowFullScreen returns, so a caller waiting
        // on onClose is not left hanging, and the ad on screen stays current.
        Assert.Equal(new[] { false }, second);
        Assert.Same(first, f.display.current);
        f.run.Frame();
        Assert.Single(f.Warnings);

        f.run.Seconds(1.1f);
        f.TapUi("AdCloseButton");
        Assert.Equal(new[] { true }, f.closes);
        // Closing the first ad must not report the refused one a second time.
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void The_picture_is_the_sessions_own_and_a_creative_without_one_shows_a_coloured_card()
    {
        using var f = new Fixture();
        // The same Image serves all three ads below, so anything left over from the previous one
        // would be visible.
        var image = f.Ui("AdPicture").GetComponent<Image>();
        var a = Creative("A", "GO", fill: 10);
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, creative: a));
        Assert.Equal((4, 6), (image.texture.width, image.texture.height));
        Assert.Equal(a.rgba, image.texture.pixels);
        f.TapUi("AdCloseButton");

        var b = Creative("B", "GO", fill: 200);
        // 6 by 4 needs the same 96 bytes as 4 by 6, so the array still fits. Only the size check
        // can catch a texture that kept its old shape, and only the fill can catch old pixels.
        b.width = 6; b.height = 4;
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, creative: b));
        Assert.Equal((6, 4), (image.texture.width, image.texture.height));
        Assert.Equal(b.rgba, image.texture.pixels);
        f.TapUi("AdCloseButton");

        var plain = Creative("C", "GO");
        plain.rgba = null;
        f.display.ShowFullScreen(f.Session(AdFormat.AppOpen, creative: plain));
        // Without pixels the old texture must be dropped, and a non-zero alpha keeps the bare card
        // visible.
        Assert.Null(image.texture);
        Assert.NotEqual(0, image.color.a);
        f.TapUi("AdCloseButton");
        Assert.Equal(new[] { false, false, false }, f.closes);
    }

    [Fact]
    public void A_long_headline_is_broken_into_lines_that_fit_and_cut_short_past_three()
    {
        using var f = new Fixture();
        // Six repeats of the sentence are more than three lines can hold, which forces the cut.
        var words = string.Join(' ', Enumerable.Repeat("Tap when the knight is over the centre", 6));
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, creative: Creative(words, "PLAY NOW")));
        var text = f.Ui("AdHeadline").GetComponent<Text>();
        var lines = text.text.Split('\n');
        Assert.Equal(3, lines.Length);
        float width = f.Ui("AdHeadline").GetComponent<UIRect>().GetLayoutRect().width;
        // Each line is measured at the text's own font size against the layout width, the last one
        // with its dots included, so the cut must leave room for them.
        Assert.All(lines, l => Assert.True(f.engine.graphics.MeasureText(l, text.fontSize, true).X <= width, l));
        Assert.EndsWith("...", lines[2]);
        Assert.StartsWith("Tap when the knight", lines[0]);
    }

    [Fact]
    public void The_banner_sits_in_the_bottom_strip_takes_clicks_anywhere_and_the_game_runs_on()
    {
        using var f = new Fixture();
        var level = f.level;
        float left = level.timeRemaining;
        f.display.ShowBanner(f.Session(AdFormat.Banner, creative: Creative("Can you beat level 9?", "TRY IT"), unit: "banner"));
        f.run.Frame();
        Assert.True(f.display.bannerShown);
        // A banner does not claim the overlay, and that is why the game behind it keeps running.
        Assert.Null(f.engine.overlay);
        var view = f.Ui("AdBannerView").GetComponent<UIRect>();
        var r = view.GetLayoutRect();
        Assert.Equal((0f, 1770f, 1080f, 150f), (r.x, r.y, r.width, r.height));
        var s = view.GetScreenRect();
        // The layout is 1080 units wide and the screen 540 pixels, a scale of one half: 1770
        // becomes 885, and the lower edge at 1770 + 150 = 1920 becomes 960.
        Assert.Equal((885f, 960f, 540f), (s.y, s.yMax, s.width));
        Assert.True(view.gameObject.GetComponentInParent<Canvas>().sortingOrder > 20);

        f.run.Seconds(1);
        Assert.False(f.engine.isPaused);
        Assert.InRange(left - level.timeRemaining, 1f, 1.1f);
        float y = f.knightY;
        // A tap away from the strip still reaches the level, unlike under a full-screen ad.
        f.run.Tap();
        f.run.Seconds(0.3f);
        Assert.True(f.knightY > y + 1f);
        Assert.Empty(f.probe.calls);

        // Anywhere on it is its link: one click, and the level it shows (level 1 here) starts again.
        foreach (var at in new[] { new Vector2(20, 900), new Vector2(270, 940), f.ScreenCentre("AdBannerCallToAction") })
        {
            // Counts are taken afresh before each tap, so every point must add exactly one click
            // and one scene load of its own. The banner has to survive each load to take the next
            // tap.
            int clicks = f.clicks, loads = f.run.Count("scene_loaded");
            f.run.Tap(at);
            Assert.Equal(clicks + 1, f.clicks);
            Assert.Equal(loads + 1, f.run.Count("scene_loaded"));
            Assert.Equal(GameScenes.Play, f.engine.scenes.activeScene.name);
        }
        Assert.True(f.display.bannerShown);
        // Following a banner's link is a click and not a close, so it stays up and onClose is not
        // called.
        Assert.Empty(f.closes);
    }

    [Fact]
    public void Showing_a_banner_again_replaces_it_and_only_its_own_unit_hides_it()
    {
        using var f = new Fixture();
        var picture = f.Ui("AdBannerPicture").GetComponent<Image>();
        f.display.ShowBanner(f.Session(AdFormat.Banner, creative: Creative("First", "TRY IT", fill: 1), unit: "banner"));
        var second = Creative("Second", "PLAY", fill: 2);
        var session = f.Session(AdFormat.Banner, creative: second, unit: "banner");
        f.display.ShowBanner(session);
        // The second call takes over without a hide in between; the session, both texts and the
        // pixels must all be the new ones.
        Assert.Same(session, f.display.banner);
        Assert.Equal("Second", f.TextOf("AdBannerHeadline"));
        Assert.Equal("PLAY", f.TextOf("AdBannerCallToActionLabel"));
        Assert.Equal(second.rgba, picture.texture.pixels);

        // A unit name other than the shown banner's must change nothing.
        f.display.HideBanner("another");
        Assert.True(f.Shown("AdBannerView"));
        f.display.HideBanner("banner");
        Assert.False(f.display.bannerShown);
        Assert.False(f.Shown("AdBannerView"));
        // A hidden banner must also stop taking taps where it stood.
        f.run.Tap(new Vector2(270, 940));
        Assert.Equal(0, f.clicks);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_banner_takes_no_click()
    {
        using var f = new Fixture();
        f.display.ShowBanner(f.Session(AdFormat.Banner, unit: "banner"));
        f.display.ShowFullScreen(f.Session(AdFormat.Interstitial, closeDelay: 5));
        f.run.Tap(new Vector2(270, 940));
        Assert.Equal(0, f.clicks);
        // The banner is covered and not removed, so it is still there once the full-screen ad
        // goes.
        Assert.True(f.display.bannerShown);
    }

    [Fact]
    public void The_ad_outlives_a_scene_load_and_going_away_with_it_up_uncovers_the_game()
    {
        using var f = new Fixture();
        f.display.ShowFullScreen(f.Session(AdFormat.Rewarded, rewardSeconds: 5));
        // Loading a scene removes the level behind the ad, but the display, its overlay and the
        // pause must all carry over into Home.
        f.engine.scenes.LoadScene("Home");
        f.run.Frame(2);
        Assert.Equal("Home", f.engine.scenes.activeScene.name);
        Assert.True(f.display.fullScreenShown);
        Assert.Same(f.display.fullScreenCanvas, f.engine.overlay);
        Assert.True(f.engine.isPaused);

        // Destroying the display takes effect within the next frame: the overlay is released and
        // the open session is closed with false, as its five seconds were not watched. The pause
        // lifts one frame later.
        GameObject.Destroy(f.display.gameObject);
        f.run.Frame();
        Assert.Null(f.engine.overlay);
        Assert.Equal(new[] { false }, f.closes);
        f.run.Frame();
        Assert.False(f.engine.isPaused);
    }

    // Creatives ----------------------------------------------------------------------------------

    static T OnWorker<T>(Func<T> work)
    {
        T result = default;
        Exception failure = null;
        // Both ids start equal, so the check after Join fails if the worker's body never ran.
        int mainId = Environment.CurrentManagedThreadId, workerId = mainId;
        var t = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            // An exception that escapes a thread would bring down the whole test process, so it is
            // carried back and reported as a test failure.
            try { result = work(); } catch (Exception ex) { failure = ex; }
        });
        t.Start();
        t.Join();
        Assert.NotEqual(mainId, workerId);
        if (failure != null) throw new Xunit.Sdk.XunitException("worker failed: " + failure);
        return result;
    }

    /// <summary>
    /// Alpha is fixed at 255, so the picture is fully opaque.
    /// </summary>
    static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    static (byte r, byte g, byte b, byte a) Pixel(AdCreative c, int x, int y)
    {
        // Rows follow one another from y = 0 with four bytes a pixel. In a picture 4 wide, the
        // pixel at x = 1, y = 2 starts at (2 * 4 + 1) * 4 = 36.
        int i = (y * c.width + x) * 4;
        return (c.rgba[i], c.rgba[i + 1], c.rgba[i + 2], c.rgba[i + 3]);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, false)]
    [InlineData(AdFormat.Rewarded, false)]
    [InlineData(AdFormat.AppOpen, false)]
    [InlineData(AdFormat.Banner, false)]
    [InlineData(AdFormat.Interstitial, true)]
    [InlineData(AdFormat.Banner, true)]
    public void A_creative_made_on_the_networks_thread_has_the_promised_size_and_opaque_pixels(AdFormat format, bool withPictures)
    {
        var roster = PlayOrder.Roster;
        var source = new HouseAdCreatives(roster);
        // Level 8 is the only one given a picture, so Make must pick it whatever the random
        // numbers say.
        if (withPictures) source.AddPicture(8, LevelPictures.Width, LevelPictures.Height, Solid(LevelPictures.Width, LevelPictures.Height, 10, 200, 30));
        var c = OnWorker(() => source.Make(format, new Random(3)));
        var (w, h) = format == AdFormat.Banner
            ? (HouseAdCreatives.BannerWidth, HouseAdCreatives.BannerHeight)
            : (HouseAdCreatives.PosterWidth, HouseAdCreatives.PosterHeight);
        Assert.Equal((w, h, w * h * 4), (c.width, c.height, c.rgba.Length));
        // Starts at byte 3 and steps by four, which visits the alpha bytes.
        for (int i = 3; i < c.rgba.Length; i += 4) Assert.Equal(255, c.rgba[i]);
        Assert.False(string.IsNullOrWhiteSpace(c.headline));
        Assert.False(string.IsNullOrWhiteSpace(c.callToAction));
        Assert.InRange(c.level, 0, roster.Count - 1);
        // Levels are counted from 0 in code and from 1 in the headline, so index 8 must be
        // announced as level 9.
        Assert.Contains($"level {c.level + 1}", c.headline, StringComparison.OrdinalIgnoreCase);
        if (!withPictures) return;
        Assert.Equal(8, c.level);
        // A picture of one colour comes through the filter unchanged, and only inside its frame.
        Assert.Equal((10, 200, 30, 255), Pixel(c, w / 2, h / 2));
        if (format == AdFormat.Banner) return;
        // A point near the corner lies outside the framed picture and must not have its colour.
        Assert.NotEqual((10, 200, 30, 255), Pixel(c, 2, 2));
        Assert.Contains(roster[8].hint, c.headline);
        Assert.Equal((255, 255, 255, 255), Pixel(c, 38, h / 2)); // the frame's side
    }

    [Fact]
    public void The_poster_scales_the_level_picture_up_two_and_a_half_times_smoothly()
    {
        // Left half black, right half white: the edge lands mid-poster, blended over a few pixels.
        var px = new byte[LevelPictures.Width * LevelPictures.Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // i / 4 is the pixel number, and its remainder by the width is the column, so every
            // row gets the same edge.
            byte v = (i / 4) % LevelPictures.Width < LevelPictures.Width / 2 ? (byte)0 : (byte)255;
            px[i] = px[i + 1] = px[i + 2] = v; px[i + 3] = 255;
        }
        var source = new HouseAdCreatives(PlayOrder.Roster);
        source.AddPicture(0, LevelPictures.Width, LevelPictures.Height, px);
        var c = OnWorker(() => source.Make(AdFormat.Interstitial, new Random(1)));
        int y = HouseAdCreatives.PosterHeight / 2;
        // Takes one channel from columns 200 to 339 of a single row, wide enough to hold the edge
        // with plain black and white on either side.
        var row = Enumerable.Range(200, 140).Select(x => Pixel(c, x, y).r).ToArray();
        Assert.Equal(0, row[0]);
        Assert.Equal(255, row[^1]);
        // Brightness may not fall from left to right, which rules out bright or dark fringes
        // around the edge.
        for (int i = 1; i < row.Length; i++) Assert.True(row[i] >= row[i - 1]);
        int between = row.Count(v => v > 0 && v < 255);
        // No in-between values would mean a hard, unsmoothed edge, and more than four a blurred
        // one.
        Assert.InRange(between, 2, 4);
        Assert.InRange(200 + Array.FindIndex(row, v => v >= 128), 269, 271);
    }

    [Fact]
    public void Pictures_handed_over_while_the_network_makes_ads_are_all_used_and_nothing_breaks()
    {
        var source = new HouseAdCreatives(PlayOrder.Roster);
        var pic = Solid(LevelPictures.Width, LevelPictures.Height, 200, 10, 10);
        // Holds the main thread back until the worker has made its first ad, so that the pictures
        // are added while ads are being made.
        using var go = new ManualResetEventSlim();
        var seen = new HashSet<int>();
        Exception failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                var random = new Random(5);
                // Stops as soon as all six levels have turned up; 400 attempts bound the loop if
                // one never does.
                for (int i = 0; i < 400 && seen.Count < 6; i++)
                {
                    // Read before Make, so a level is recorded only if all six pictures were there
                    // from the start of that ad. Earlier ads may rightly show a level without a
                    // picture.
                    bool all = source.pictureCount == 6;
                    var c = source.Make(i % 2 == 0 ? AdFormat.Banner : AdFormat.Rewarded, random);
                    if (c.rgba.Length != c.width * c.height * 4) throw new InvalidOperationException("bad size");
                    if (all) seen.Add(c.level);
                    if (i == 0) go.Set();
                }
            }
            catch (Exception ex) { failure = ex; go.Set(); }
        });
        worker.Start();
        go.Wait();
        for (int i = 0; i < 6; i++) source.AddPicture(i * 8, LevelPictures.Width, LevelPictures.Height, pic);
        // The set is not made for use by two threads, so it is read only once the worker has
        // ended.
        worker.Join();
        Assert.Null(failure);
        Assert.Equal(new[] { 0, 8, 16, 24, 32, 40 }, seen.Order());
    }

    [Fact]
    public void A_picture_that_does_not_match_its_size_is_refused()
    {
        var source = new HouseAdCreatives(PlayOrder.Roster);
        // 10 by 10 pixels need 400 bytes and the array has 360. The refusal must come before
        // anything is stored, as the count below shows.
        Assert.Throws<ArgumentException>(() => source.AddPicture(0, 10, 10, new byte[10 * 9 * 4]));
        Assert.Equal(0, source.pictureCount);
    }

    // Level pictures -------------------------------------------------------------------------------

    [Fact]
    public void Level_pictures_are_read_one_a_frame_across_a_scene_load_and_their_maker_goes()
    {
        using var f = new Fixture();
        var source = new HouseAdCreatives(PlayOrder.Roster);
        HouseAdPictures.Create(source);
        var counts = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // The scene changes after two frames, while pictures are still being read, so the
            // maker has to survive the load to finish.
            if (i == 2) f.engine.scenes.LoadScene("Home");
            f.run.Frame();
            counts.Add(source.pictureCount);
        }
        // A growth of at most one per frame shows that the reading is spread out and not done in
        // one long frame.
        for (int i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        Assert.Equal(6, counts[^1]);
        // The order counts as well as the set: pictures must be stored under the levels that
        // Spread chose.
        Assert.Equal(HouseAdPictures.Spread(PlayOrder.Roster.Count, 6), source.pictureLevels);
        // 48 levels shared among 6 pictures give a step of 8, starting from level 0.
        Assert.Equal(new[] { 0, 8, 16, 24, 32, 40 }, HouseAdPictures.Spread(48, 6));
        // Once its work is done the maker must remove both itself and the LevelPictures object
        // from the scene.
        Assert.Null(f.engine.FindAnyObject("HouseAdPictures"));
        Assert.Null(f.engine.FindAnyObject("LevelPictures"));
        // Headless targets hold only their clear colour: a plain cream picture.
        var c = OnWorker(() => source.Make(AdFormat.Interstitial, new Random(2)));
        var cream = Palette.Cream;
        Assert.Equal((cream.r, cream.g, cream.b, (byte)255), Pixel(c, c.width / 2, c.height / 2));
    }
}
