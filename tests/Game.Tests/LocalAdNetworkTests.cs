/*
 * Tests LocalAdNetwork through its public calls, and the parsing of AdNetworkSettings. A test
 * builds a network with Network or Started, makes requests inside Call, advances time with Frames
 * or Until, then compares three records: the events gathered by Listen and Record, the sessions
 * handed to the fake display, and the trace lines. Load, Loaded and Shown carry an ad through its
 * stages in the order the network needs: SDK started, ad loaded, ad shown. From then on the test
 * plays the user by calling onClick and onClose on the session. Events arrive on the network's
 * thread while assertions run on the test's thread, so the shared list of hearings is guarded by a
 * lock.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

/// <summary>
/// The local ad network on a bare headless engine: calls made between frames as the game makes
/// them, answers heard on the network's thread, the screen a fake that records what it is handed.
/// </summary>
public sealed class LocalAdNetworkTests : ServiceFixture
{
    /// <summary>
    /// One unit id for each format. UnitOf maps formats to these, so the helpers can take a format
    /// alone; a test that needs a second unit of one format writes its id out.
    /// </summary>
    const string Inter = "inter-1", Rewarded = "rewarded-1", AppOpen = "appopen-1", BannerUnit = "banner-1";

    readonly FakeDisplay screen;
    readonly FakeCreatives pictures;
    readonly List<Hearing> heard = new();
    /// <summary>
    /// Null until Network runs, as in the settings tests, which never build one; Dispose allows for
    /// that.
    /// </summary>
    LocalAdNetwork net;

    /// <summary>
    /// The base constructor runs first, so the engine e exists by the time both fakes take it.
    /// </summary>
    public LocalAdNetworkTests() : base("ads", seed: 3)
    {
        screen = new FakeDisplay(e);
        pictures = new FakeCreatives(e);
    }

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the thread
    /// check at the end covers each case without being written there. It comes last so that a
    /// failed check cannot skip the two disposals.
    /// </summary>
    public override void Dispose()
    {
        // The network goes before the base fixture, because it was built on that fixture's engine
        // and runs a thread of its own.
        net?.Dispose();
        base.Dispose();
        Assert.False(screen.offMainThread, "the display was called off the main thread");
    }

    // The fixture ----------------------------------------------------------------------------------

    sealed record Hearing(string what, string unit, object arg, int thread, string threadName, bool main, long frame, double time, bool duringCall);

    sealed class FakeDisplay : IAdDisplay
    {
        readonly GameEngine e;
        public readonly List<AdSession> fullScreen = new(), banners = new();
        public readonly List<string> hidden = new();
        /// <summary>
        /// Set with |=, so one call from a wrong thread stays recorded whatever calls follow, until
        /// Dispose looks at it.
        /// </summary>
        public bool offMainThread;
        public FakeDisplay(GameEngine e) => this.e = e;
        public void ShowFullScreen(AdSession session) { offMainThread |= !e.isMainThread; fullScreen.Add(session); }
        public void ShowBanner(AdSession session) { offMainThread |= !e.isMainThread; banners.Add(session); }
        public void HideBanner(string adUnit) { offMainThread |= !e.isMainThread; hidden.Add(adUnit); }
    }

    /// <summary>
    /// Stands in for the picture maker and notes the thread of each request. Because Make is
    /// expected off the main thread, its list is locked while it grows, unlike the lists of
    /// FakeDisplay, whose calls belong on the main thread.
    /// </summary>
    sealed class FakeCreatives : IAdCreativeSource
    {
        readonly GameEngine e;
        public readonly List<(AdFormat format, bool main, string threadName, AdCreative made)> calls = new();
        public FakeCreatives(GameEngine e) => this.e = e;
        public AdCreative Make(AdFormat format, Random random)
        {
            // The picture is 2 by 1 pixels at four bytes a pixel, hence 8 bytes. The headline
            // draws from the Random passed in, with levels from 1 to 39, since the upper bound of
            // Next is exclusive.
            var c = new AdCreative { headline = "Level " + random.Next(1, 40), width = 2, height = 1, rgba = new byte[8] };
            lock (calls) calls.Add((format, e.isMainThread, Thread.CurrentThread.Name, c));
            return c;
        }
    }

    /// <summary>
    /// Builds the network without starting it. The settings are changed before the constructor sees
    /// them, and the listeners are attached before the caller can make a request, so no answer is
    /// missed. Passing false for withDisplay or withCreatives leaves that property null, to test a
    /// network without it.
    /// </summary>
    LocalAdNetwork Network(Action<AdNetworkSettings> set = null, bool withDisplay = true, bool withCreatives = true)
    {
        var s = new AdNetworkSettings();
        set?.Invoke(s);
        net = new LocalAdNetwork(e, s) { display = withDisplay ? screen : null, creatives = withCreatives ? pictures : null };
        Listen(net);
        return net;
    }

    /// <summary>A network that has started, as the game has it once the SDK reported in.</summary>
    LocalAdNetwork Started(Action<AdNetworkSettings> set = null, bool withDisplay = true, bool withCreatives = true)
    {
        Network(set, withDisplay, withCreatives);
        Call(() => net.InitializeSdk());
        Until(net.IsInitialized);
        return net;
    }

    /// <summary>
    /// Runs on the thread that raises the event, so thread, frame, time and insideCall must be
    /// sampled here; read later from a test they would describe the test's own moment. Only the
    /// append needs the lock.
    /// </summary>
    void Record(string what, string unit, object arg = null)
    {
        var h = new Hearing(what, unit, arg, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name, e.isMainThread, e.frameCount, e.unscaledTimeNow, insideCall);
        lock (heard) heard.Add(h);
    }

    void Listen(LocalAdNetwork n)
    {
        n.OnSdkInitializedEvent += c => Record("sdk.initialised", "", c);
        // The three full-screen formats share one set of events. The names must equal what
        // LocalAdNetwork.TraceName returns, because tests build expected names such as
        // "appOpen.hidden" from it. Each pass of the loop has its own name variable, so the
        // handlers don't end up sharing the last one.
        foreach (var (name, ev) in new[] { ("interstitial", n.Interstitial), ("rewarded", n.Rewarded), ("appOpen", n.AppOpen) })
        {
            ev.OnAdLoadedEvent += (u, i) => Record(name + ".loaded", u, i);
            ev.OnAdLoadFailedEvent += (u, err) => Record(name + ".loadFailed", u, err);
            // This event has two payloads, packed into one tuple to fit the single arg; a reader
            // has to unbox it as exactly (ErrorInfo, AdInfo).
            ev.OnAdDisplayFailedEvent += (u, err, i) => Record(name + ".displayFailed", u, (err, i));
            ev.OnAdDisplayedEvent += (u, i) => Record(name + ".displayed", u, i);
            ev.OnAdClickedEvent += (u, i) => Record(name + ".clicked", u, i);
            ev.OnAdHiddenEvent += (u, i) => Record(name + ".hidden", u, i);
            ev.OnAdRevenuePaidEvent += (u, i) => Record(name + ".revenue", u, i);
        }
        // Here arg holds the Reward and the ad info is dropped, unlike the neighbouring events,
        // whose arg is the AdInfo.
        n.Rewarded.OnAdReceivedRewardEvent += (u, r, i) => Record("rewarded.reward", u, r);
        // No displayed or hidden event is recorded for banners; tests follow a banner's appearance
        // through the fake display and the trace.
        n.Banner.OnAdLoadedEvent += (u, i) => Record("banner.loaded", u, i);
        n.Banner.OnAdLoadFailedEvent += (u, err) => Record("banner.loadFailed", u, err);
        n.Banner.OnAdClickedEvent += (u, i) => Record("banner.clicked", u, i);
        n.Banner.OnAdRevenuePaidEvent += (u, i) => Record("banner.revenue", u, i);
    }

    /// <summary>
    /// ToList runs inside the lock, so the caller gets a finished copy that later events cannot
    /// change during an assertion. With null it returns the hearings of all names.
    /// </summary>
    List<Hearing> Heard(string what = null)
    {
        lock (heard) return heard.Where(h => what == null || h.what == what).ToList();
    }

    /// <summary>
    /// Pass the prefix with its dot, as in "banner.", to get one format's events in the order they
    /// were heard.
    /// </summary>
    List<string> HeardNames(string prefix) => Heard().Where(h => h.what.StartsWith(prefix)).Select(h => h.what).ToList();

    /// <summary>The ad events of the trace in order, as "type format".</summary>
    List<string> AdTrace() => trace.Select(l => JsonDocument.Parse(l).RootElement)
        .Where(x => x.GetProperty("type").GetString().StartsWith("ad_"))
        .Select(x => x.GetProperty("type").GetString() + " " + x.GetProperty("format").GetString()).ToList();

    static string UnitOf(AdFormat f) => f switch
    {
        AdFormat.Interstitial => Inter,
        AdFormat.Rewarded => Rewarded,
        AdFormat.AppOpen => AppOpen,
        _ => BannerUnit,
    };

    /// <summary>
    /// A banner must be created before it can be loaded, since calls for an unknown banner unit are
    /// ignored; a full-screen unit needs no such step.
    /// </summary>
    void Load(AdFormat f)
    {
        if (f == AdFormat.Banner) Call(() => { net.CreateBanner(BannerUnit, BannerPosition.BottomCenter); net.LoadBanner(BannerUnit); });
        else Call(() => net.LoadAd(f, UnitOf(f)));
    }

    /// <summary>
    /// Waits for readiness, not for the loaded event, so it suits only formats whose settings fill.
    /// If the unit already holds an ad, the condition is true at once.
    /// </summary>
    void Loaded(AdFormat f)
    {
        Load(f);
        Until(() => net.IsAdReady(f, UnitOf(f)));
    }

    /// <summary>
    /// Needs an ad already loaded for the format. It waits for the count to pass its earlier value,
    /// so a second show in the same test returns its own session and not the previous one.
    /// </summary>
    AdSession Shown(AdFormat f, string placement = "level_end")
    {
        int before = screen.fullScreen.Count;
        Call(() => net.ShowAd(f, UnitOf(f), placement));
        Until(() => screen.fullScreen.Count > before, 2);
        return screen.fullScreen[^1];
    }

    // The SDK's threading --------------------------------------------------------------------------

    [Fact]
    public void Every_answer_comes_later_on_the_network_thread_never_inside_the_call()
    {
        // Inter-2 is still loading while the rewarded ad plays, so its answer falls among those of
        // other requests.
        Started();
        Loaded(AdFormat.Rewarded);
        Call(() => net.LoadAd(AdFormat.Interstitial, "inter-2"));
        var session = Shown(AdFormat.Rewarded);
        Call(() => session.onClick());
        Frames(1);
        // The close, the app-open show and the banner calls follow with no frame between them.
        // Their answers are still expected in the order asked: reward and hidden, then the
        // app-open failure, as nothing was loaded for it.
        Call(() => session.onClose(true));
        Call(() => net.ShowAd(AdFormat.AppOpen, AppOpen));
        // Showing before loading is deliberate: the banner is remembered as wanted, so its revenue
        // follows directly on its load.
        Call(() => { net.CreateBanner(BannerUnit, BannerPosition.BottomCenter); net.ShowBanner(BannerUnit); net.LoadBanner(BannerUnit); });
        Frames(120);
        Call(() => screen.banners[^1].onClick());
        Frames(1);

        var all = Heard();
        Assert.Equal(new[] { "sdk.initialised", "rewarded.loaded", "rewarded.displayed", "rewarded.revenue", "rewarded.clicked",
            "rewarded.reward", "rewarded.hidden", "appOpen.displayFailed", "interstitial.loaded", "banner.loaded", "banner.revenue", "banner.clicked" },
            all.Select(h => h.what));
        Assert.All(all, h =>
        {
            // Three separate signs of the thread: its id differs from the test's, the engine
            // doesn't count it as main, and it bears the network's name.
            Assert.NotEqual(mainThread, h.thread);
            Assert.False(h.main);
            Assert.Equal(LocalAdNetwork.ThreadName, h.threadName);
            Assert.False(h.duringCall);
        });
    }

    [Fact]
    public void The_sdk_starts_once_after_its_delay_and_keeps_its_key_to_itself()
    {
        // At 120 frames a second, 0.25 s is 30 frames. The second InitializeSdk comes after frame
        // 29, so a call that restarted the delay would leave the SDK unready at frame 30 and fail
        // the test.
        Network(s => s.initDelay = 0.25);
        Call(() => net.SetSdkKey("very-secret-sdk-key-9f3a"));
        Call(() => net.InitializeSdk());
        Frames(29);
        Assert.False(net.IsInitialized());
        Call(() => net.InitializeSdk());
        Frames(1);
        Assert.True(net.IsInitialized());
        Call(() => net.InitializeSdk());
        Frames(60);

        // Three calls give one event, at the frame set by the first call; the other two only add
        // an info line each.
        Assert.Equal(30, Assert.Single(Heard("sdk.initialised")).frame);
        Assert.Equal(new[] { "initialising", "initialised" }, Events("ads_sdk").Select(x => x.GetProperty("state").GetString()));
        Assert.Equal(2, Logs("info").Count(m => m.Contains("InitializeSdk called again")));
        // The start of the key must not turn up in the trace, while its last four characters must
        // turn up in an info line, which shows that the key did arrive.
        Assert.DoesNotContain(trace, l => l.Contains("very-secret"));
        Assert.Contains(Logs("info"), m => m.Contains("9f3a"));
    }

    [Fact]
    public void Requests_before_the_sdk_has_started_fail_without_harm_and_later_ones_work()
    {
        // InitializeSdk has not been called yet, so the three requests are refused with an answer
        // instead of being held back for later.
        Network(s => s.interstitial.loadDelay = 0.1);
        Call(() => net.LoadAd(AdFormat.Interstitial, Inter));
        Call(() => net.ShowAd(AdFormat.Interstitial, Inter));
        Call(() => { net.CreateBanner(BannerUnit, BannerPosition.TopCenter); net.LoadBanner(BannerUnit); });
        Frames(60);

        var failed = (ErrorInfo)Assert.Single(Heard("interstitial.loadFailed")).arg;
        Assert.Equal((-1, "SDK not initialised", 0), (failed.Code, failed.Message, failed.MediatedNetworkErrorCode));
        Assert.Equal(-1, ((ErrorInfo)Assert.Single(Heard("banner.loadFailed")).arg).Code);
        Assert.Single(Heard("interstitial.displayFailed"));
        Assert.False(net.IsAdReady(AdFormat.Interstitial, Inter));
        Assert.Empty(screen.fullScreen);

        // A load is ignored while its unit is loading, so a refused request that left the unit in
        // that state would block this one. The single loaded event also shows that the early
        // request was not served after the start.
        Call(() => net.InitializeSdk());
        Until(net.IsInitialized);
        Loaded(AdFormat.Interstitial);
        Assert.Single(Heard("interstitial.loaded"));
    }

    // Loading ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(AdFormat.Interstitial, true, "INTER")]
    [InlineData(AdFormat.Rewarded, true, "REWARDED")]
    [InlineData(AdFormat.AppOpen, false, "APPOPEN")]
    [InlineData(AdFormat.Banner, true, "BANNER")]
    [InlineData(AdFormat.Banner, false, "BANNER")]
    public void A_load_answers_after_its_delay_on_a_fixed_frame(AdFormat format, bool fill, string infoName)
    {
        // Fill decides between the two outcomes. The configured errorCode comes back only as the
        // mediated network's code; the main code stays 204.
        Started(s =>
        {
            s.networkName = "TestHouse";
            var b = s.For(format);
            b.fill = fill;
            b.loadDelay = 0.5;
            b.errorCode = -1009;
            b.revenue = 0.004;
        });
        // Moves the request some frames past the SDK's start, so the delay is seen to count from
        // the request.
        Frames(3);
        long asked = e.frameCount;
        double askedAt = e.unscaledTimeNow;
        Load(format);
        var name = LocalAdNetwork.TraceName(format);
        var outcome = name + (fill ? ".loaded" : ".loadFailed");
        // 0.5 s at 120 frames a second is 60 frames, so there must be no answer after 59 and
        // exactly one after the next.
        Frames(59);
        Assert.Empty(Heard(outcome));
        Frames(1);

        var h = Assert.Single(Heard(outcome));
        // 60 frames of 1/120 s: the first frame whose time reaches the delay, every run.
        Assert.Equal(asked + 60, h.frame);
        // The tolerance allows for rounding, since a sum of sixty steps of 1/120 s may fall a hair
        // short of 0.5.
        Assert.True(h.time - askedAt >= 0.5 - 1e-9);
        Assert.Equal(fill, net.IsAdReady(format, UnitOf(format)));
        if (fill)
        {
            // Placement is empty at this stage because it is only named when the ad is shown.
            var info = (AdInfo)h.arg;
            Assert.Equal((UnitOf(format), infoName, "TestHouse", "", 0.004), (info.AdUnitIdentifier, info.AdFormat, info.NetworkName, info.Placement, info.Revenue));
            Assert.False(string.IsNullOrEmpty(info.CreativeIdentifier));
            Assert.Single(Events("ad_loaded"));
        }
        else
        {
            var err = (ErrorInfo)h.arg;
            Assert.Equal((204, "No fill", -1009), (err.Code, err.Message, err.MediatedNetworkErrorCode));
            var t = Assert.Single(Events("ad_load_failed"));
            Assert.Equal((name, UnitOf(format), 204, -1009),
                (t.GetProperty("format").GetString(), t.GetProperty("unit").GetString(), t.GetProperty("code").GetInt32(), t.GetProperty("networkCode").GetInt32()));
        }
        // For a banner this also shows that CreateBanner alone counts as no request; only the load
        // is traced.
        var request = Assert.Single(Events("ad_request"));
        Assert.Equal((name, "load"), (request.GetProperty("format").GetString(), request.GetProperty("action").GetString()));
    }

    [Fact]
    public void A_load_while_loading_starts_nothing_and_one_while_loaded_keeps_the_held_ad()
    {
        Started();
        // Both loads are made in one Call, so the second surely finds the first in progress; it
        // adds neither an event nor a picture.
        Call(() => { net.LoadAd(AdFormat.Interstitial, Inter); net.LoadAd(AdFormat.Interstitial, Inter); });
        Frames(120);
        var first = (AdInfo)Assert.Single(Heard("interstitial.loaded")).arg;
        Assert.Single(pictures.calls);

        // With an ad in hand the load is still answered by a loaded event, so a caller waiting for
        // one isn't left hanging, but it carries the same creative and no new picture is made.
        Call(() => net.LoadAd(AdFormat.Interstitial, Inter));
        Frames(120);
        var again = Heard("interstitial.loaded");
        Assert.Equal(2, again.Count);
        Assert.Equal(first.CreativeIdentifier, ((AdInfo)again[1].arg).CreativeIdentifier);
        Assert.Single(pictures.calls);
        // Units of one format are apart, and so are formats.
        Assert.False(net.IsAdReady(AdFormat.Interstitial, "inter-2"));
        Assert.False(net.IsAdReady(AdFormat.AppOpen, Inter));
    }

    [Fact]
    public void The_picture_is_made_on_the_network_thread_and_shown_with_the_ad()
    {
        Started();
        Loaded(AdFormat.Interstitial);
        var (format, main, threadName, made) = Assert.Single(pictures.calls);
        Assert.Equal(AdFormat.Interstitial, format);
        Assert.False(main);
        Assert.Equal(LocalAdNetwork.ThreadName, threadName);
        // Same compares references: the session must carry the very object that Make returned, not
        // an equal one.
        Assert.Same(made, Shown(AdFormat.Interstitial).creative);
    }

    [Fact]
    public void Without_a_creative_source_an_ad_has_the_game_name_and_no_picture()
    {
        // The load still succeeds without a source. A display must therefore cope with a creative
        // whose rgba is null and which has only a headline.
        Started(withCreatives: false);
        Loaded(AdFormat.AppOpen);
        var c = Shown(AdFormat.AppOpen).creative;
        Assert.Equal("Tap Trials", c.headline);
        Assert.Null(c.rgba);
    }

    // Showing ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("nothing loaded")]
    [InlineData("displayFails")]
    [InlineData("no display")]
    public void A_show_that_cannot_reach_the_screen_fails_to_display_and_spends_the_ad(string why)
    {
        Started(s => { s.interstitial.displayFails = why == "displayFails"; s.interstitial.errorCode = -7; }, withDisplay: why != "no display");
        // Loading works even without a display, which is needed only at the show.
        if (why != "nothing loaded") Loaded(AdFormat.Interstitial);
        Call(() => net.ShowAd(AdFormat.Interstitial, Inter, "level_end"));
        Frames(2);

        var (err, info) = ((ErrorInfo, AdInfo))Assert.Single(Heard("interstitial.displayFailed")).arg;
        Assert.Equal((-23, "Display failed", -7), (err.Code, err.Message, err.MediatedNetworkErrorCode));
        Assert.Equal((Inter, "level_end"), (info.AdUnitIdentifier, info.Placement));
        Assert.Equal(-23, Assert.Single(Events("ad_display_failed")).GetProperty("code").GetInt32());
        // A failed show uses up the ad, so a caller has to load again before the next attempt.
        Assert.False(net.IsAdReady(AdFormat.Interstitial, Inter));
        Assert.Empty(Heard("interstitial.displayed"));
        Assert.Empty(Heard("interstitial.revenue"));
        Assert.Empty(screen.fullScreen);
        if (why == "no display") Assert.Single(Logs("warning"), m => m.Contains("no ad display"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end_and_hears_one_close(bool watched)
    {
        Started(s => s.rewarded.watchSeconds = 3);
        Loaded(AdFormat.Rewarded);
        var session = Shown(AdFormat.Rewarded, "double_coins");
        Assert.Equal((AdFormat.Rewarded, Rewarded, 3f, 0f, "double_coins"),
            (session.format, session.adUnit, session.rewardSeconds, session.closeDelaySeconds, session.info.Placement));
        // The ad is spent when it is shown, not when it is closed, so the next one can be
        // requested while this one is still up.
        Assert.False(net.IsAdReady(AdFormat.Rewarded, Rewarded));

        Call(() => session.onClose(watched));
        // The display's second close, even one claiming the end was reached, is not a second answer.
        Call(() => session.onClose(true));
        // In the unwatched case the second close claims a full viewing, so a network that listened
        // to it would hand out a reward that was not earned.
        Frames(3);

        var expected = watched ? new[] { "rewarded.displayed", "rewarded.revenue", "rewarded.reward", "rewarded.hidden" }
            : new[] { "rewarded.displayed", "rewarded.revenue", "rewarded.hidden" };
        // Skip(1) drops the loaded event. The reward comes before hidden, so a game that reacts to
        // the close already knows whether it was earned.
        Assert.Equal(expected, HeardNames("rewarded.").Skip(1));
        // The trace is cut just after the revenue line, leaving only what the close caused.
        Assert.Equal(watched ? new[] { "ad_reward rewarded", "ad_hidden rewarded" } : new[] { "ad_hidden rewarded" },
            AdTrace().SkipWhile(t => t != "ad_revenue rewarded").Skip(1));
        Assert.Equal("double_coins", Assert.Single(Events("ad_displayed")).GetProperty("placement").GetString());
        if (watched)
        {
            // The event is compared with the trace and not with fixed numbers, so the default
            // reward can change without breaking this test.
            var reward = (Reward)Assert.Single(Heard("rewarded.reward")).arg;
            var t = Assert.Single(Events("ad_reward"));
            Assert.Equal((reward.Amount, reward.Label), (t.GetProperty("amount").GetInt32(), t.GetProperty("label").GetString()));
        }
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.AppOpen)]
    public void An_interstitial_or_app_open_ad_offers_its_close_after_a_moment_and_never_rewards(AdFormat format)
    {
        Started();
        Loaded(format);
        var session = Shown(format);
        Assert.Equal((0f, 1f), (session.rewardSeconds, session.closeDelaySeconds));
        // Passes true on purpose: even a claim of full viewing earns nothing outside the rewarded
        // format.
        Call(() => session.onClose(true));
        Frames(1);
        Assert.Equal(LocalAdNetwork.TraceName(format) + ".hidden", Heard()[^1].what);
        Assert.Empty(Heard("rewarded.reward"));
    }

    [Fact]
    public void Each_full_screen_impression_pays_its_revenue_once()
    {
        Started(s => s.interstitial.revenue = 0.004);
        // Two rounds with placements p0 and p1, so each payment can be matched to its own show.
        // Each round has two clicks that count and one after the close that doesn't, which makes 4
        // in all and not 6.
        for (int i = 0; i < 2; i++)
        {
            Loaded(AdFormat.Interstitial);
            var session = Shown(AdFormat.Interstitial, "p" + i);
            Call(() => { session.onClick(); session.onClick(); });
            Frames(1);
            Call(() => session.onClose(false));
            Frames(1);
            // A click after the close is the display's mistake, not a click.
            Call(() => session.onClick());
            Frames(1);
        }
        var paid = Heard("interstitial.revenue").Select(h => (AdInfo)h.arg).ToList();
        Assert.Equal(new[] { ("p0", 0.004), ("p1", 0.004) }, paid.Select(i => (i.Placement, i.Revenue)));
        Assert.Equal(4, Heard("interstitial.clicked").Count);
        var traced = Events("ad_revenue");
        Assert.Equal(2, traced.Count);
        Assert.All(traced, t => Assert.Equal(("HouseAds", 0.004), (t.GetProperty("network").GetString(), t.GetProperty("revenue").GetDouble())));
        // Trace lines in the order things happened.
        Assert.Equal(new[] { "ad_request interstitial", "ad_loaded interstitial", "ad_request interstitial", "ad_displayed interstitial",
            "ad_revenue interstitial", "ad_clicked interstitial", "ad_clicked interstitial", "ad_hidden interstitial" }, AdTrace().Take(8));
    }

    // Banners ------------------------------------------------------------------------------------------

    [Fact]
    public void A_banner_shown_before_it_loads_appears_once_loaded_and_pays_once_a_show()
    {
        // A load delay of 0.2 s is 24 frames, so each wait of 30 frames leaves room for an answer.
        Started(s => { s.banner.loadDelay = 0.2; s.banner.revenue = 0.001; });
        Call(() => { net.CreateBanner(BannerUnit, BannerPosition.BottomCenter); net.ShowBanner(BannerUnit); });
        Frames(30);
        Assert.Empty(screen.banners);
        Call(() => net.LoadBanner(BannerUnit));
        Frames(30);

        var session = Assert.Single(screen.banners);
        Assert.Equal((AdFormat.Banner, BannerUnit, "BANNER"), (session.format, session.adUnit, session.info.AdFormat));
        Assert.Equal(new[] { "banner.loaded", "banner.revenue" }, HeardNames("banner."));
        // Two requests are traced because the early show counts as one and the load as the other,
        // although only the load gets an answer.
        Assert.Equal(new[] { "ad_request banner", "ad_request banner", "ad_loaded banner", "ad_displayed banner", "ad_revenue banner" }, AdTrace());

        // Shown again while on screen, or loaded again: the same impression.
        Call(() => net.ShowBanner(BannerUnit));
        Call(() => net.LoadBanner(BannerUnit));
        Frames(30);
        Assert.Single(screen.banners);
        Assert.Single(Heard("banner.revenue"));

        Call(() => session.onClick());
        Frames(1);
        Call(() => net.HideBanner(BannerUnit));
        Frames(1);
        Assert.Equal(new[] { BannerUnit }, screen.hidden);
        // The session still exists after the hide, but its clicks no longer count, so the total
        // below stays at one.
        Call(() => session.onClick());
        Frames(1);
        Assert.Single(Heard("banner.clicked"));

        // After a hide, a show is a new impression of the banner still held.
        Assert.True(net.IsAdReady(AdFormat.Banner, BannerUnit));
        // No new load is needed: hiding takes the banner off the screen but keeps it, and showing
        // it again pays a second time.
        Call(() => net.ShowBanner(BannerUnit));
        Frames(1);
        Assert.Equal(2, screen.banners.Count);
        Assert.Equal(2, Heard("banner.revenue").Count);
        Assert.All(Heard("banner.revenue"), h => Assert.Equal(0.001, ((AdInfo)h.arg).Revenue));
    }

    [Fact]
    public void A_banner_loaded_but_not_asked_for_stays_off_screen()
    {
        // Loading and showing are separate wishes; a banner reaches the screen, and pays, only
        // when both have been made.
        Started();
        Loaded(AdFormat.Banner);
        Frames(10);
        Assert.Empty(screen.banners);
        Assert.Empty(Heard("banner.revenue"));
    }

    [Fact]
    public void Banner_calls_for_a_unit_never_created_warn_once_and_do_nothing()
    {
        Started();
        // Nine calls of three kinds yield a single warning, so a game that repeats such calls
        // doesn't flood its log.
        for (int i = 0; i < 3; i++) Call(() => { net.LoadBanner("ghost"); net.ShowBanner("ghost"); net.HideBanner("ghost"); });
        Frames(120);
        Assert.Single(Logs("warning"), m => m.Contains("ghost"));
        Assert.Empty(Events("ad_request"));
        Assert.DoesNotContain(Heard(), h => h.what.StartsWith("banner."));
        Assert.Empty(screen.banners);
        Assert.Empty(screen.hidden);
    }

    [Fact]
    public void A_disposed_network_answers_nothing_and_a_second_dispose_is_harmless()
    {
        Started();
        Call(() => net.LoadAd(AdFormat.Interstitial, Inter));
        // Disposed while the load is in progress. The 120 frames below are enough for a default
        // load in the other tests, so silence here means that the dispose cancelled the answer.
        net.Dispose();
        net.Dispose();
        Call(() => net.LoadAd(AdFormat.Interstitial, Inter));
        Frames(120);
        Assert.Empty(Heard("interstitial.loaded"));
    }

    // Settings -----------------------------------------------------------------------------------------

    static AdNetworkSettings Parse(string json, AdNetworkSettings basis = null)
    {
        // The document is disposed on return, so the settings must not hold on to any JsonElement
        // from it. The factory turns a pointer and a message into the exception the caller wants
        // thrown.
        using var doc = JsonDocument.Parse(json);
        return AdNetworkSettings.Parse(doc.RootElement, basis ?? new AdNetworkSettings(), (p, m) => new SettingsError(p, m));
    }

    [Fact]
    public void Settings_lay_over_their_basis_and_leave_it_alone()
    {
        // The basis is altered first, to tell its values from the defaults: the 0.01 must reach
        // the result although the JSON has no banner section.
        var basis = new AdNetworkSettings();
        basis.banner.revenue = 0.01;
        var s = Parse("""{"initDelay": 0, "networkName": "Other", "interstitial": {"fill": false, "loadDelay": 0.2, "errorCode": -1009, "displayFails": true, "revenue": 0.004}, "rewarded": {"watchSeconds": 3}, "appOpen": {"showDelay": 0.05}}""", basis);
        Assert.Equal((0.0, "Other"), (s.initDelay, s.networkName));
        Assert.Equal((false, 0.2, -1009, true, 0.004), (s.interstitial.fill, s.interstitial.loadDelay, s.interstitial.errorCode, s.interstitial.displayFails, s.interstitial.revenue));
        // Only watchSeconds is given for rewarded, so fill and loadDelay come from the basis:
        // sections are merged key by key, not replaced whole.
        Assert.Equal((3.0, true, 0.5), (s.rewarded.watchSeconds, s.rewarded.fill, s.rewarded.loadDelay));
        Assert.Equal(0.01, s.banner.revenue);
        Assert.Equal((0.05, 0.0), (s.appOpen.showDelay, s.interstitial.showDelay));
        Assert.Equal((true, 0.3, "HouseAds"), (basis.interstitial.fill, basis.initDelay, basis.networkName));
        // Even a section the JSON doesn't mention is a new object, so changing the result later
        // cannot alter the basis.
        Assert.NotSame(basis.banner, s.banner);
        Assert.Equal(5.0, new AdNetworkSettings().rewarded.watchSeconds);
    }

    /// <summary>
    /// Each row gives the JSON, the pointer to the offending value and a fragment of the message.
    /// Pointers escape "~" as "~0" and "/" as "~1", so the key "a/b~" becomes "a~1b~0"; a fault in
    /// the root itself has an empty pointer. Delays may run from 0 to 3600 inclusive, so 3601 is
    /// the first whole number refused, and 3000000000 is refused because it exceeds the int limit
    /// of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{"interstitial": {"fil": false}}""", "/interstitial/fil", "fill, loadDelay, errorCode, displayFails, revenue")]
    [InlineData("""{"intersitial": {}}""", "/intersitial", "interstitial, rewarded, appOpen, banner")]
    [InlineData("""{"banner": {"watchSeconds": 3}}""", "/banner/watchSeconds", "unknown key")]
    // Only a full-screen show is answered late.
    [InlineData("""{"banner": {"showDelay": 0.1}}""", "/banner/showDelay", "unknown key")]
    [InlineData("""{"appOpen": {"a/b~": 1}}""", "/appOpen/a~1b~0", "unknown key")]
    [InlineData("""{"rewarded": {"fill": "yes"}}""", "/rewarded/fill", "true or false")]
    [InlineData("""{"banner": true}""", "/banner", "object")]
    [InlineData("""{"interstitial": {"loadDelay": -0.1}}""", "/interstitial/loadDelay", "from 0 to 3600")]
    [InlineData("""{"initDelay": 3601}""", "/initDelay", "from 0 to 3600")]
    [InlineData("""{"initDelay": "0.3"}""", "/initDelay", "number")]
    [InlineData("""{"rewarded": {"revenue": -0.001}}""", "/rewarded/revenue", "negative")]
    [InlineData("""{"rewarded": {"revenue": 1e999}}""", "/rewarded/revenue", "finite")]
    [InlineData("""{"appOpen": {"errorCode": 3000000000}}""", "/appOpen/errorCode", "whole number")]
    [InlineData("""{"appOpen": {"errorCode": 1.5}}""", "/appOpen/errorCode", "whole number")]
    [InlineData("""{"networkName": ""}""", "/networkName", "non-empty")]
    [InlineData("""[1]""", "", "object")]
    public void Malformed_settings_are_refused_at_their_pointer(string json, string pointer, string said)
    {
        var ex = Assert.Throws<SettingsError>(() => Parse(json));
        Assert.Equal(pointer, ex.pointer);
        Assert.Contains(said, ex.Message);
    }
}
