/*
 * Drives the direct ad network through a simulated engine and checks what it answers, when, and on
 * which thread. A test builds the network with Network or Started, makes its requests inside Call,
 * then steps time with Frames or Until. Answers arrive on the network's own thread, where Record
 * stores them under a lock for Heard to read back, while FakeDisplay and FakeCreatives log what
 * the network asks of them. Time is counted in frames of 1/120 s, so a delay in seconds becomes an
 * exact frame number. Trace lines, log warnings and inspector rows are checked beside the
 * callbacks, and Dispose adds a threading check to each test.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services.Ads;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

/// <summary>
/// The direct ad network on a bare headless engine: calls made between frames as the game makes
/// them, answers heard on the network's thread, the screen a fake that records what it is handed.
/// </summary>
public sealed class DirectAdNetworkTests : ServiceFixture
{
    /// <summary>
    /// These names come back in trace lines, sessions and inspector rows. Views that share a unit
    /// also share one inspector row, so tests that need separate rows pass names of their own.
    /// </summary>
    const string BannerUnit = "direct-banner-1", NativeUnit = "direct-native-1";
    /// <summary>
    /// Matched as a prefix of the logged warning, so the network may add detail after it but must
    /// keep this opening.
    /// </summary>
    const string NotAnImage = "Native ad: the picture is not an image";

    readonly FakeDisplay screen;
    readonly FakeCreatives pictures;
    /// <summary>
    /// Written from the network's thread and read from the test's, so both Record and Heard take
    /// the lock on this list.
    /// </summary>
    readonly List<Hearing> heard = new();
    /// <summary>
    /// Set by Network and null until then, which is why Dispose tolerates null. A test that called
    /// Network twice would leave the first instance undisposed, as only the latest is held here.
    /// </summary>
    DirectAdNetwork net;
    /// <summary>
    /// A second ad network, created only by the test that lists two networks in one inspector.
    /// </summary>
    LocalAdNetwork mediation;

    public DirectAdNetworkTests() : base("direct", seed: 5)
    {
        // Created here and not in field initialisers, because those run before the base
        // constructor and cannot use the engine it provides.
        screen = new FakeDisplay(e);
        pictures = new FakeCreatives(e);
    }

    public override void Dispose()
    {
        // The networks go before the base fixture because both were built on the engine the base
        // supplies.
        net?.Dispose();
        mediation?.Dispose();
        base.Dispose();
        // Checked last, once the networks are disposed, so that a display call made during
        // shutdown counts too. It applies to each test in the class without the test asking for
        // it.
        Assert.False(screen.offMainThread, "the display was called off the main thread");
    }

    // The fixture ----------------------------------------------------------------------------------

    sealed record Hearing(string what, object arg, string threadName, bool main, long frame, bool duringCall);

    /// <summary>
    /// Keeps the sessions in call order, so tests can compare them by identity and tap a banner by
    /// calling its session's onClick. No method here draws or raises anything by itself.
    /// </summary>
    sealed class FakeDisplay : IDirectAdDisplay
    {
        readonly GameEngine e;
        public readonly List<DirectBannerSession> shown = new(), hidden = new();
        public readonly List<IReadOnlyList<IInspectable>> inspectors = new();
        /// <summary>
        /// opens is what OpenInspector returns, so setting it to false plays a display that
        /// refuses. offMainThread is only ever OR-ed into, so one call from the wrong thread stays
        /// visible until Dispose checks it.
        /// </summary>
        public bool opens = true, offMainThread;
        public FakeDisplay(GameEngine e) => this.e = e;
        public void ShowDirectBanner(DirectBannerSession session) { offMainThread |= !e.isMainThread; shown.Add(session); }
        public void HideDirectBanner(DirectBannerSession session) { offMainThread |= !e.isMainThread; hidden.Add(session); }
        public bool OpenInspector(IReadOnlyList<IInspectable> networks) { offMainThread |= !e.isMainThread; inspectors.Add(networks); return opens; }
    }

    /// <summary>Posters in three bands, red over green over blue, so a cut shows where it was taken.</summary>
    sealed class FakeCreatives : IAdCreativeSource
    {
        /// <summary>
        /// Used for formats other than Banner; a banner creative is 240 by 135 instead, which is
        /// wide where this is tall.
        /// </summary>
        public const int PosterWidth = 540, PosterHeight = 960;
        readonly GameEngine e;
        public readonly List<(AdFormat format, bool main, string threadName)> calls = new();
        public FakeCreatives(GameEngine e) => this.e = e;
        public AdCreative Make(AdFormat format, Random random)
        {
            // The list is locked because this method is called on the network's thread. The
            // thread's name is stored with the call so that a test can tell that thread from any
            // other worker.
            lock (calls) calls.Add((format, e.isMainThread, Thread.CurrentThread.Name));
            bool banner = format == AdFormat.Banner;
            int w = banner ? 240 : PosterWidth, h = banner ? 135 : PosterHeight;
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Integer division picks the band, and the band number is also the colour
                    // channel to fill. With 135 rows, row 44 gives 132 / 135 = 0 (red), row 45
                    // gives 1 (green) and row 90 gives 2 (blue).
                    int band = y * 3 / h, o = (y * w + x) * 4;
                    rgba[o + band] = 255;
                    // Full alpha, so sampled pixels compare as opaque colours, such as 255, 0, 0,
                    // 255 for red.
                    rgba[o + 3] = 255;
                }
            // The random source is ignored, so repeated calls give the same words and pixels. The
            // level is 11 although the headline says 12, and the native test expects exactly 11 as
            // the ad's houseLevel.
            return new AdCreative { headline = "Level 12: Tap to cut the ham", callToAction = "PLAY NOW", level = 11, width = w, height = h, rgba = rgba };
        }
    }

    /// <summary>
    /// Builds the network without starting it. The set callback changes the settings before the
    /// network sees them; later changes go through net.settings.
    /// </summary>
    DirectAdNetwork Network(Action<DirectAdSettings> set = null, bool withDisplay = true)
    {
        var s = new DirectAdSettings();
        set?.Invoke(s);
        net = new DirectAdNetwork(e, s) { display = withDisplay ? screen : null, creatives = pictures };
        return net;
    }

    /// <summary>A network that has started, as the game has it once its start answered.</summary>
    DirectAdNetwork Started(Action<DirectAdSettings> set = null, bool withDisplay = true)
    {
        Network(set, withDisplay);
        Call(() => net.Initialize(status => Record("init", status)));
        // Steps until the start has worked, so settings with initFails must not come through here:
        // started would stay false.
        Until(() => net.started);
        return net;
    }

    /// <summary>
    /// Called from inside the handlers, so the thread, the frame and the insideCall flag describe
    /// the moment of the answer and not the moment the test looks.
    /// </summary>
    void Record(string what, object arg = null)
    {
        var h = new Hearing(what, arg, Thread.CurrentThread.Name, e.isMainThread, e.frameCount, insideCall);
        lock (heard) heard.Add(h);
    }

    /// <summary>
    /// Creates the view and subscribes to its events, but requests nothing. At width 1080 the
    /// adaptive size comes out 168 high, which the session test relies on.
    /// </summary>
    LocalBannerView Banner(string unit = BannerUnit)
    {
        var view = (LocalBannerView)net.CreateBannerView(unit, net.AnchoredAdaptiveBannerSize(1080), AdPosition.Bottom);
        view.OnBannerAdLoaded += () => Record("banner.loaded");
        view.OnBannerAdLoadFailed += err => Record("banner.loadFailed", err);
        view.OnAdPaid += v => Record("banner.paid", v);
        view.OnAdClicked += () => Record("banner.clicked");
        view.OnAdFullScreenContentOpened += () => Record("banner.opened");
        view.OnAdFullScreenContentClosed += () => Record("banner.closed");
        return view;
    }

    /// <summary>A load on a view the game shows, as a game with ads on does: a view is hidden until shown.</summary>
    void LoadShown(LocalBannerView view, AdRequest request = null) => Call(() => { view.LoadAd(request ?? new AdRequest()); view.Show(); });

    static AdRequest Request(params (string key, string value)[] extras)
    {
        var r = new AdRequest();
        // Assigned by index, so a repeated key keeps its last value instead of throwing.
        foreach (var (k, v) in extras) r.Extras[k] = v;
        return r;
    }

    /// <summary>A loader whose ads are heard, and whose loaded handler tries what the network's thread may and may not do.</summary>
    INativeAdLoader Loader(string unit = NativeUnit)
    {
        var loader = net.CreateNativeAdLoader(unit);
        loader.OnNativeAdLoaded += ad =>
        {
            Exception offMain = null;
            // This runs on the network's thread, where making a texture must be refused. The
            // exception is caught and recorded so that the test can check its type; left uncaught
            // it would escape into the network's thread.
            try { ad.GetIconTexture(); } catch (Exception ex) { offMain = ex; }
            // The tuple is boxed as (INativeAd, string, Exception). Readers must cast to exactly
            // that type, since a boxed value tuple does not unbox to one with other element types.
            Record("native.loaded", (ad, ad.GetHeadlineText(), offMain));
            // Subscribed inside the loaded handler, before the game can register the icon, so a
            // payment cannot come before there is someone to hear it.
            ad.OnPaidEvent += v => Record("native.paid", v);
        };
        loader.OnAdFailedToLoad += err => Record("native.loadFailed", err);
        loader.OnNativeAdClicked += () => Record("native.clicked");
        return loader;
    }

    LocalNativeAd LoadedNative(INativeAdLoader loader = null)
    {
        loader ??= Loader();
        // Counting first lets this be called again in one test: it waits for one more loaded
        // answer than before and takes the newest. A load that fails never satisfies the wait.
        int before = Heard("native.loaded").Count;
        Call(() => loader.LoadAd(new AdRequest()));
        Until(() => Heard("native.loaded").Count > before);
        return (LocalNativeAd)(((INativeAd, string, Exception))Heard("native.loaded")[^1].arg).Item1;
    }

    List<Hearing> Heard(string what = null)
    {
        // ToList runs inside the lock, so the caller gets a snapshot. Returning the lazy query
        // would read the list later, unlocked, while the network's thread may be adding to it. A
        // null name returns everything in order.
        lock (heard) return heard.Where(h => what == null || h.what == what).ToList();
    }

    List<string> HeardNames(string prefix) => Heard().Where(h => h.what.StartsWith(prefix)).Select(h => h.what).ToList();

    /// <summary>The direct network's ad lines of the trace in order, as "type format [action]".</summary>
    List<string> DirectTrace() => trace.Select(l => JsonDocument.Parse(l).RootElement)
        .Where(x => x.GetProperty("type").GetString().StartsWith("direct_") && x.TryGetProperty("format", out _))
        .Select(x => x.GetProperty("type").GetString() + " " + x.GetProperty("format").GetString()
            + (x.TryGetProperty("action", out var a) ? " " + a.GetString() : "")).ToList();

    /// <summary>
    /// Four bytes a pixel, rows top to bottom: pixel (64, 2) of a 128-wide texture starts at byte
    /// (2 * 128 + 64) * 4 = 1280.
    /// </summary>
    static byte[] Pixel(Texture t, int x, int y) => t.pixels.AsSpan((y * t.width + x) * 4, 4).ToArray();

    // The SDK's threading --------------------------------------------------------------------------

    [Fact]
    public void Every_answer_comes_later_on_the_network_thread_never_inside_the_call()
    {
        Started();
        LoadShown(Banner());
        Until(() => screen.shown.Count == 1);
        Call(() => screen.shown[0].onClick());
        // The advertiser's page opens one frame after the click and closes 60 frames later, so 70
        // frames cover both before the native ad begins.
        Frames(70);
        var ad = LoadedNative();
        Call(() => ad.RegisterIconImageGameObject(new GameObject("NativeIcon")));
        Call(() => ad.Click());
        // Changed on the running network: a load takes its outcome from the settings in force when
        // it is requested, so only requests from here on fail.
        net.settings.banner.fill = false;
        Call(() => Banner("direct-banner-2").LoadAd(new AdRequest()));
        Call(() => net.OpenAdInspector(problem => Record("inspector", problem)));
        Frames(70);

        var all = Heard();
        // The exact order matters. The inspector is asked for after the failing load yet answers
        // first, because that load still has its delay to wait. native.paid is heard although the
        // native revenue is 0 by default, so a zero amount still raises the event.
        Assert.Equal(new[] { "init", "banner.loaded", "banner.paid", "banner.clicked", "banner.opened", "banner.closed",
            "native.loaded", "native.paid", "native.clicked", "inspector", "banner.loadFailed" }, all.Select(h => h.what));
        Assert.All(all, h =>
        {
            Assert.False(h.main);
            Assert.Equal(DirectAdNetwork.ThreadName, h.threadName);
            // Even a correct thread would not be enough: an answer raised while the game is still
            // inside its own call counts as a failure.
            Assert.False(h.duringCall);
        });
        Assert.All(pictures.calls, c => Assert.Equal((false, DirectAdNetwork.ThreadName), (c.main, c.threadName)));
        // The banner's creative, then the native ad's: wide, like the card's picture.
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Banner }, pictures.calls.Select(c => c.format));
    }

    [Fact]
    public void The_start_answers_after_its_delay_with_its_adapters_and_again_when_asked_again()
    {
        Network();
        Call(() => net.Initialize(status => Record("init", status)));
        long asked = e.frameCount;
        // 47 frames are about 0.392 s, just short of the 0.4 s start delay, so nothing may have
        // answered yet.
        Frames(47);
        Assert.False(net.started);
        Assert.Empty(Heard());
        Frames(1);

        var first = Assert.Single(Heard("init"));
        // 0.4 s of 1/120 s frames: the first frame whose time reaches it, every run.
        Assert.Equal(asked + 48, first.frame);
        Assert.True(net.started);
        var map = ((InitializationStatus)first.arg).AdapterStatusMap;
        // Of the three adapters just the video one is not ready, and it has to explain itself in
        // its description. The start still counts as a success.
        Assert.Equal(3, map.Count);
        var notReady = Assert.Single(map, kv => kv.Value.InitializationState == AdapterState.NotReady);
        Assert.Equal(DirectAdNetwork.VideoAdapter, notReady.Key);
        Assert.NotEmpty(notReady.Value.Description);
        Assert.Equal(AdapterState.Ready, map[DirectAdNetwork.BannerAdapter].InitializationState);
        Assert.Equal(AdapterState.Ready, map[DirectAdNetwork.NativeAdapter].InitializationState);

        // Starting a network that is already started is not ignored: it waits the same 48 frames,
        // answers with a status and traces both states again.
        Call(() => net.Initialize(status => Record("init", status)));
        Frames(48);
        Assert.Equal(2, Heard("init").Count);
        Assert.NotNull(Heard("init")[1].arg);
        Assert.Equal(new[] { "initialising", "initialised", "initialising", "initialised" }, Events("direct_sdk").Select(x => x.GetProperty("state").GetString()));
    }

    [Fact]
    public void A_start_that_fails_answers_null_and_loads_wait_for_one_that_works()
    {
        // A delay of 0.1 s is 12 frames, so the 30 frames below are more than enough for the
        // failure to be heard.
        Network(s => { s.initFails = true; s.initDelay = 0.1; });
        Call(() => net.Initialize(status => Record("init", status)));
        Frames(30);
        // The callback still comes when the start fails, with null as its status, so a game
        // waiting on it is not left hanging.
        Assert.Null(Assert.Single(Heard("init")).arg);
        Assert.False(net.started);
        Assert.Equal(new[] { "initialising", "failed" }, Events("direct_sdk").Select(x => x.GetProperty("state").GetString()));
        Assert.Single(Logs("warning"), m => m.Contains("did not start"));

        var view = Banner();
        var loader = Loader();
        // The three requests part ways here: the two loads are kept until a start works, while the
        // inspector answers at once with the reason it cannot open.
        Call(() => { view.LoadAd(new AdRequest()); loader.LoadAd(new AdRequest()); net.OpenAdInspector(p => Record("inspector", p)); });
        Frames(120);
        // The loads wait for a start; while none has worked, nothing answers them.
        Assert.Equal(new[] { "init", "inspector" }, Heard().Select(h => h.what));
        Assert.Equal("the SDK has not started", Heard("inspector")[0].arg);
        Assert.Empty(screen.inspectors);

        // The whole settings object is replaced, which puts initFails back to false and lets the
        // second start work on the same network.
        net.settings = new DirectAdSettings();
        Call(() => net.Initialize(status => Record("init", status)));
        Frames(120);
        Assert.True(net.started);
        // The first three answers are the failed start, the inspector's refusal and the second
        // start. The names are sorted because the test does not fix which of the two waiting loads
        // answers first.
        Assert.Equal(new[] { "banner.loaded", "native.loaded" }, Heard().Skip(3).Select(h => h.what).Order());
        // Loaded is not shown: nobody asked for the banner.
        Assert.Empty(screen.shown);
    }

    [Theory]
    [InlineData(1080, 168)]
    [InlineData(320, 150)]
    [InlineData(2000, 270)]
    public void The_adaptive_banner_is_as_wide_as_asked_and_kept_between_its_heights(int width, int height)
    {
        Network();
        var size = net.AnchoredAdaptiveBannerSize(width);
        // 320 wide lands on the lower limit of 150 and 2000 wide on the upper limit of 270, while
        // 1080 falls between them at 168. The width itself is never changed, and no start is
        // needed to ask for a size.
        Assert.Equal((width, height, true), (size.Width, size.Height, size.IsAdaptive));
        Assert.Equal((960, 150, false), (AdSize.Banner.Width, AdSize.Banner.Height, AdSize.Banner.IsAdaptive));
    }

    // Banners ------------------------------------------------------------------------------------------

    [Fact]
    public void A_banner_request_carries_its_extras_to_the_trace_the_response_and_the_session()
    {
        Started();
        var view = Banner();
        LoadShown(view, Request(("collapsible", "bottom"), ("collapsible_request_id", "c0ffee-42")));
        Until(() => screen.shown.Count == 1);
        // A show is traced as a direct_request too, so the action has to be checked to count the
        // loads alone.
        List<JsonElement> Loads() => Events("direct_request").Where(r => r.GetProperty("action").GetString() == "load").ToList();

        var request = Assert.Single(Loads());
        Assert.Equal(("banner", BannerUnit, "load"), (request.GetProperty("format").GetString(), request.GetProperty("unit").GetString(), request.GetProperty("action").GetString()));
        var extras = request.GetProperty("extras");
        Assert.Equal(("bottom", "c0ffee-42"), (extras.GetProperty("collapsible").GetString(), extras.GetProperty("collapsible_request_id").GetString()));

        var session = screen.shown[0];
        // The session carries the very view the game holds, together with what the display needs:
        // the size, the unit, the creative and the collapsible extra.
        Assert.Same(view, session.view);
        Assert.Equal(("bottom", BannerUnit, 1080, 168), (session.collapsible, session.adUnit, session.size.Width, session.size.Height));
        Assert.Equal(AdFormat.Banner, Assert.Single(pictures.calls).format);
        Assert.Equal(240, session.creative.width);

        var response = view.GetResponseInfo();
        Assert.Equal(DirectAdNetwork.BannerAdapter, response.AdapterName);
        Assert.Contains("collapsible=bottom", response.Extras);
        Assert.Contains("collapsible_request_id=c0ffee-42", response.Extras);

        // A plain reload: a banner that is not collapsible, from a response of its own.
        Call(() => view.LoadAd(new AdRequest()));
        // No second Show is needed. The view is still shown, so the new ad goes up by itself when
        // it loads.
        Until(() => screen.shown.Count == 2);
        Assert.Equal("", screen.shown[1].collapsible);
        Assert.NotEqual(response.ResponseId, view.GetResponseInfo().ResponseId);
        Assert.Equal("", view.GetResponseInfo().Extras);
        Assert.Empty(Loads()[1].GetProperty("extras").EnumerateObject());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, -1009)]
    [InlineData(false, 3)]
    public void A_banner_load_answers_after_its_delay_on_a_fixed_frame(bool fill, int code)
    {
        // A delay of 0.5 s is 60 frames. The code matters only in the rows that do not fill: -1009
        // and 3 show that negative and positive codes both pass through unchanged.
        Started(s => { s.banner.fill = fill; s.banner.errorCode = code; s.banner.loadDelay = 0.5; });
        var view = Banner();
        long asked = e.frameCount;
        LoadShown(view);
        var outcome = fill ? "banner.loaded" : "banner.loadFailed";
        // One frame before the answer is due. Together with the single frame after it, this pins
        // the answer to frame asked + 60 and not merely to some time after the delay.
        Frames(59);
        Assert.Empty(Heard(outcome));
        Frames(1);

        var h = Assert.Single(Heard(outcome));
        Assert.Equal(asked + 60, h.frame);
        if (fill)
        {
            Assert.NotNull(view.GetResponseInfo());
            Assert.Single(Events("direct_loaded"));
            // The loaded event is heard on the network's thread but the display is called on the
            // main one, so the test allows a further frame before looking at the screen.
            Frames(1);
            Assert.Single(screen.shown);
            return;
        }
        var err = (LoadAdError)h.arg;
        Assert.Equal((code, "direct"), (err.Code, err.Domain));
        Assert.Equal(code, Assert.Single(Events("direct_load_failed")).GetProperty("code").GetInt32());
        // A failed load leaves the view without a response, shows nothing and pays nothing,
        // although Show was called.
        Assert.Null(view.GetResponseInfo());
        Frames(2);
        Assert.Empty(screen.shown);
        Assert.Empty(Heard("banner.paid"));
    }

    [Fact]
    public void A_banner_pays_once_an_impression_in_micro_units()
    {
        Started();
        var view = Banner();
        LoadShown(view);
        Until(() => screen.shown.Count == 1);
        Frames(2);
        // Shown again while on screen: the same impression.
        Call(view.Show);
        Frames(2);
        Assert.Single(screen.shown);
        var paid = (AdValue)Assert.Single(Heard("banner.paid")).arg;
        // Micro units are millionths, so 400 stands for 0.0004 USD.
        Assert.Equal((400L, "USD"), (paid.Value, paid.CurrencyCode));

        // A new ad on screen replaces the old one and is an impression of its own.
        Call(() => view.LoadAd(new AdRequest()));
        Until(() => screen.shown.Count == 2);
        Assert.Same(view, screen.shown[1].view);
        Assert.Equal(2, Heard("banner.paid").Count);

        Call(view.Hide);
        Frames(2);
        // Only the second session was ever hidden. The first was replaced by a new
        // ShowDirectBanner call with no hide before it, so a display has to take a new session for
        // the same view as a replacement.
        Assert.Same(screen.shown[1], Assert.Single(screen.hidden));
        // After a hide, a show of the ad still held is a new impression.
        Call(view.Show);
        Frames(2);
        Assert.Equal(3, screen.shown.Count);
        Assert.Equal(3, Heard("banner.paid").Count);

        var traced = Events("direct_paid");
        Assert.Equal(3, traced.Count);
        Assert.All(traced, t => Assert.Equal((400L, "USD"), (t.GetProperty("valueMicros").GetInt64(), t.GetProperty("currency").GetString())));
        // The show repeated while on screen is traced as a request but no payment follows it. The
        // last show pays with no load before it, as the ad was still held after the hide.
        Assert.Equal(new[] { "direct_request banner load", "direct_request banner show", "direct_loaded banner", "direct_paid banner", "direct_request banner show",
            "direct_request banner load", "direct_loaded banner", "direct_paid banner", "direct_request banner hide",
            "direct_request banner show", "direct_paid banner" }, DirectTrace());
    }

    [Theory]
    [InlineData("never")]
    [InlineData("after the load")]
    [InlineData("before the load")]
    public void A_banner_is_hidden_until_the_game_shows_it(string show)
    {
        // Ads switched off, the game still re-requests its banner at every level end and never shows it.
        Started(s => s.banner.loadDelay = 0.2);
        var view = Banner();
        // Nothing is loaded yet, so the view has to remember that it is meant to be visible and
        // act on it once an ad arrives.
        if (show == "before the load") Call(view.Show);
        Call(() => view.LoadAd(new AdRequest()));
        // The delay of 0.2 s is 24 frames, so each load has answered long before the next step.
        Frames(60);
        Call(() => view.LoadAd(new AdRequest()));
        Frames(60);
        Assert.Equal(2, Heard("banner.loaded").Count);
        if (show == "before the load")
        {
            // Up as each ad loads, each one a paid impression.
            Assert.Equal(2, screen.shown.Count);
            // Loaded and paid fall on the same frame for both ads: a view that is already shown
            // does not wait for another call.
            Assert.Equal(Heard("banner.loaded").Select(h => h.frame), Heard("banner.paid").Select(h => h.frame));
            Assert.Equal("shown", Assert.Single(net.InspectUnits()).state);
            return;
        }
        Assert.Empty(screen.shown);
        Assert.Empty(Heard("banner.paid"));
        Assert.Empty(Events("direct_paid"));
        Assert.Equal("loaded", Assert.Single(net.InspectUnits()).state);
        if (show == "never") return;

        // Two ads were loaded while the view was hidden, yet one Show gives one session and one
        // payment. An ad that never reached the screen is not paid for.
        Call(view.Show);
        Frames(1);
        var session = Assert.Single(screen.shown);
        Assert.Same(view, session.view);
        Assert.Single(Heard("banner.paid"));
        Assert.Equal("shown", Assert.Single(net.InspectUnits()).state);
        Frames(60);
        Assert.Single(screen.shown);
        Assert.Single(Events("direct_paid"));
        Assert.Empty(screen.hidden);
    }

    [Fact]
    public void Without_a_display_a_banner_stays_off_screen_with_one_warning_until_one_comes()
    {
        Started(withDisplay: false);
        var view = Banner();
        LoadShown(view);
        Frames(120);
        Call(() => view.LoadAd(new AdRequest()));
        Frames(120);
        Assert.Equal(2, Heard("banner.loaded").Count);
        // Loads still answer without a display, but an ad that nobody could see must not pay. Two
        // loads give one warning, so a game that reloads often does not flood its log.
        Assert.Empty(Heard("banner.paid"));
        Assert.Single(Logs("warning"), m => m.Contains("no ad display"));

        // The display can be attached after the start. The held ad goes up on the next Show, with
        // no new load.
        net.display = screen;
        Call(view.Show);
        Frames(1);
        Assert.Single(screen.shown);
        Assert.Single(Heard("banner.paid"));
    }

    [Fact]
    public void A_click_opens_the_advertisers_page_which_closes_a_moment_later()
    {
        Started();
        var view = Banner();
        LoadShown(view);
        Until(() => screen.shown.Count == 1);
        var session = screen.shown[0];
        long clicked = e.frameCount;
        Call(() => session.onClick());
        Frames(1);
        // The page covers the banner: a second tap cannot reach it.
        Call(() => session.onClick());
        Frames(59);
        // Skipping two drops the loaded and paid answers. At frame clicked + 60 the second tap has
        // left no trace and the page is still open.
        Assert.Equal(new[] { "banner.clicked", "banner.opened" }, HeardNames("banner.").Skip(2));
        Frames(1);
        Assert.Equal(clicked + 1, Heard("banner.opened")[0].frame);
        // Opened comes at clicked + 1 and closed 60 frames, or half a second, after that. The
        // ignored second tap does not push the closing back.
        Assert.Equal(clicked + 61, Assert.Single(Heard("banner.closed")).frame);
        Assert.Single(Events("direct_clicked"));

        // With the page closed the same session takes clicks again, which shows that a tap is
        // refused because of the open page and not because the session is used up.
        Call(() => session.onClick());
        Frames(1);
        Assert.Equal(2, Heard("banner.clicked").Count);
        Frames(60);
        // The banner gone, its old session's clicks are nobody's.
        Call(view.Hide);
        Frames(1);
        Call(() => session.onClick());
        Frames(1);
        Assert.Equal(2, Heard("banner.clicked").Count);
    }

    [Fact]
    public void A_destroyed_banner_raises_nothing_more_not_even_what_was_already_due()
    {
        Started();
        var paged = Banner("direct-banner-paged");
        var clicked = Banner("direct-banner-clicked");
        LoadShown(paged);
        LoadShown(clicked);
        Until(() => screen.shown.Count == 2);
        var (pagedSession, clickedSession) = (screen.shown[0], screen.shown[1]);
        Call(() => pagedSession.onClick());
        Frames(1);
        Assert.Single(Heard("banner.opened"));

        // One goes with its advertiser's page open and a reload on its way, one with its click not yet heard,
        // one with its first load on its way.
        Call(() => { paged.LoadAd(new AdRequest()); paged.Destroy(); });
        // Destroy follows the click before a frame has passed, so the click's answer is already
        // due and has to be dropped.
        Call(() => { clickedSession.onClick(); clicked.Destroy(); });
        var loading = Banner("direct-banner-loading");
        Call(() => { loading.LoadAd(new AdRequest()); loading.Destroy(); });
        Frames(120);
        // Taken after everything pending has had time to run out, so whatever the next calls on
        // the destroyed view add to the trace would show up.
        int traced = trace.Count;
        Call(() => { paged.LoadAd(new AdRequest()); paged.Show(); paged.Hide(); paged.Destroy(); pagedSession.onClick(); });
        Frames(120);

        Assert.Equal(new[] { "banner.loaded", "banner.paid", "banner.loaded", "banner.paid", "banner.clicked", "banner.opened" }, HeardNames("banner."));
        // Destroying a visible banner hides it once. The third view never reached the screen, so
        // no hide is sent for it.
        Assert.Equal(new[] { pagedSession, clickedSession }, screen.hidden);
        Assert.Equal(2, screen.shown.Count);
        Assert.Null(loading.GetResponseInfo());
        Assert.Equal(new[] { "destroyed", "destroyed", "destroyed" }, net.InspectUnits().Select(u => u.state));
        Assert.Empty(trace.Skip(traced));
    }

    // Native ads ---------------------------------------------------------------------------------------

    [Fact]
    public void A_native_ad_brings_its_words_and_pictures_whose_textures_are_made_on_the_main_thread()
    {
        Started(s => s.native.loadDelay = 0.3);
        var ad = LoadedNative();
        // Unpacks what Loader's handler saw on the network's thread: the headline could be read
        // there, while the texture call threw.
        var (_, headlineOnNetworkThread, offMain) = ((INativeAd, string, Exception))Heard("native.loaded")[0].arg;

        Assert.Equal("Level 12: Tap to cut the ham", headlineOnNetworkThread);
        // The button text is PLAY although the creative says PLAY NOW, so the native ad does not
        // pass on the creative's own wording.
        Assert.Equal(("Level 12: Tap to cut the ham", "PLAY"), (ad.GetHeadlineText(), ad.GetCallToActionText()));
        Assert.IsType<InvalidOperationException>(offMain);
        Assert.Equal(AdFormat.Banner, Assert.Single(pictures.calls).format);
        // Its link is the level the creative shows.
        Assert.Equal(11, ad.houseLevel);

        var icon = ad.GetIconTexture();
        // The 135 rows of the creative become 128, so its colours change near rows 43 and 85. The
        // samples at rows 2, 64 and 125 stay clear of both joins, where scaling might blend them.
        Assert.Equal((128, 128), (icon.width, icon.height));
        // Asking again returns the same texture object, so a game may call this repeatedly without
        // making new ones.
        Assert.Same(icon, ad.GetIconTexture());
        // The square is cut around the creative's middle: its three bands, top to bottom.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(icon, 64, 2));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(icon, 64, 64));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(icon, 64, 125));

        var image = Assert.Single(ad.GetImageTextures());
        // At 1200 by 627 the full 240-pixel width keeps about 125 of the creative's 135 rows,
        // which is why all three bands survive the cut.
        Assert.Equal((1200, 627), (image.width, image.height));
        Assert.Same(image, ad.GetImageTextures()[0]);
        // The wide cut of the wide creative keeps nearly all its height: all three bands.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(image, 600, 20));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(image, 600, 313));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(image, 600, 606));
        Assert.Empty(Logs("warning"));

        // Any other thread is refused as the network's is, even once the textures exist.
        Exception fromWorker = null;
        // Xunit's Record has to be written out in full, because the plain name means this class's
        // own Record method. The exception is carried out in a local, since one thrown freely on a
        // plain thread would bring the test run down.
        var worker = new Thread(() => fromWorker = Xunit.Record.Exception(() => ad.GetImageTextures()));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(fromWorker);
    }

    [Theory]
    [InlineData(NativePicture.Empty)]
    [InlineData(NativePicture.NotImage)]
    [InlineData(NativePicture.Huge)]
    public void A_bad_picture_gives_no_texture_and_one_warning(NativePicture picture)
    {
        Started(s => s.native.picture = picture);
        // This counts allocations on all threads, so it includes work done on the network's
        // thread. The limit used below, 1L << 30, is one GiB: under the size the huge picture
        // claims and far above what the rest of a load needs.
        long allocated = GC.GetTotalAllocatedBytes(true);
        var ad = LoadedNative();
        // A huge picture is refused by its header: its 1.6 GB are never asked for.
        Assert.True(GC.GetTotalAllocatedBytes(true) - allocated < 1L << 30);
        Frames(1);

        // The two getters report a missing picture differently: the icon is null and the image
        // list is empty, not null. The ad still loads, keeps its words and can be registered.
        Assert.Null(ad.GetIconTexture());
        Assert.Empty(ad.GetImageTextures());
        Assert.Equal("Level 12: Tap to cut the ham", ad.GetHeadlineText());
        // One warning for the ad, although both its icon and its image were asked for.
        Assert.Single(Logs("warning"), m => m.StartsWith(NotAnImage));
        Assert.True(ad.RegisterIconImageGameObject(new GameObject("NativeIcon")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Registering_the_icon_view_pays_once_and_makes_its_clicks_the_ads(bool iconFails)
    {
        Started(s => { s.native.iconFails = iconFails; s.native.revenueMicros = 250; });
        var ad = LoadedNative();
        // A click made before an icon is registered belongs to nobody and is dropped, not saved
        // for later.
        Call(ad.Click);
        Frames(2);
        Assert.Empty(Heard("native.clicked"));

        var icon = new GameObject("NativeIcon");
        bool first = false, second = false;
        // The second registration, with another object, also returns true but brings no second
        // payment, so the return value says the ad is registered and not that it has just been
        // paid for.
        Call(() => { first = ad.RegisterIconImageGameObject(icon); second = ad.RegisterIconImageGameObject(new GameObject("Other")); });
        Frames(2);
        Call(ad.Click);
        Frames(2);

        Assert.Equal((!iconFails, !iconFails), (first, second));
        // Skipping one drops native.loaded. When the icon fails there is neither payment nor
        // click, and the inspector keeps the ad at loaded instead of shown.
        Assert.Equal(iconFails ? new string[0] : new[] { "native.paid", "native.clicked" }, HeardNames("native.").Skip(1));
        Assert.Equal(iconFails ? "loaded" : "shown", Assert.Single(net.InspectUnits()).state);
        if (iconFails) return;
        var paid = (AdValue)Assert.Single(Heard("native.paid")).arg;
        Assert.Equal((250L, "USD"), (paid.Value, paid.CurrencyCode));
        Assert.Equal(250, Assert.Single(Events("direct_paid")).GetProperty("valueMicros").GetInt64());
        Assert.Equal("native", Assert.Single(Events("direct_clicked")).GetProperty("format").GetString());
    }

    [Fact]
    public void A_destroyed_native_ad_raises_nothing_more()
    {
        Started();
        var ad = LoadedNative();
        Texture icon = null, image = null;
        Call(() => { icon = ad.GetIconTexture(); image = ad.GetImageTextures()[0]; });
        // All three happen between two frames, so the payment and the click are due but not yet
        // heard when Destroy cancels them.
        Call(() => { ad.RegisterIconImageGameObject(new GameObject("NativeIcon")); ad.Click(); ad.Destroy(); });
        Frames(10);
        // Its pictures go with it.
        Assert.True(icon.isDisposed && image.isDisposed);
        // After Destroy the getters give null and an empty list instead of throwing, even though
        // the same calls had returned textures before.
        Call(() => Assert.True(ad.GetIconTexture() == null && ad.GetImageTextures().Count == 0));
        Call(() => { ad.Click(); ad.Destroy(); });
        Frames(10);

        Assert.Equal(new[] { "native.loaded" }, HeardNames("native."));
        Assert.False(ad.RegisterIconImageGameObject(new GameObject("Again")));
        Assert.Equal("destroyed", Assert.Single(net.InspectUnits()).state);
        // Destroy was called twice but is traced once, so repeating it is harmless.
        Assert.Equal("direct_request native destroy", Assert.Single(DirectTrace(), t => t.EndsWith("destroy")));
    }

    [Fact]
    public void A_native_load_that_does_not_fill_fails_with_its_code_and_every_load_answers()
    {
        Started(s => { s.native.fill = false; s.native.errorCode = -7; });
        var loader = Loader();
        // Two loads on one loader before either has answered: neither replaces the other, and each
        // gets its own failure.
        Call(() => { loader.LoadAd(new AdRequest()); loader.LoadAd(new AdRequest()); });
        Frames(120);
        var failures = Heard("native.loadFailed");
        Assert.Equal(2, failures.Count);
        Assert.All(failures, h => Assert.Equal(-7, ((LoadAdError)h.arg).Code));
        Assert.Equal(new[] { -7, -7 }, Events("direct_load_failed").Select(t => t.GetProperty("code").GetInt32()));
        // The creative source is not asked for anything when the load will not fill.
        Assert.Empty(pictures.calls);
    }

    // The inspector ------------------------------------------------------------------------------------

    [Fact]
    public void The_inspector_opens_on_the_main_thread_listing_every_unit_with_its_state_and_last_error()
    {
        Started();
        mediation = new LocalAdNetwork(e, new AdNetworkSettings { initDelay = 0.1 });
        var house = new LocalAdNetworkUnits(mediation);
        mediation.settings.rewarded.fill = false;
        Call(() =>
        {
            mediation.InitializeSdk();
            net.AddInspected(house);
            // Added twice on purpose: the list handed to the display must still hold this network
            // only once.
            net.AddInspected(house);
        });
        // The mediation start takes 0.1 s, or 12 frames, so it is done before its loads are
        // requested.
        Frames(30);
        Call(() => { mediation.LoadAd(AdFormat.Interstitial, "inter-1"); mediation.LoadAd(AdFormat.Rewarded, "rewarded-1"); });

        LoadShown(Banner("banner-shown"));
        var failing = Banner("banner-failing");
        // The banner requested just above has not answered yet but still fills: a load's outcome
        // is settled when it is requested, so this change affects the later loads only.
        net.settings.banner.fill = false;
        net.settings.banner.errorCode = -1009;
        Call(() => failing.LoadAd(new AdRequest()));
        var gone = Banner("banner-gone");
        Call(gone.Destroy);
        var loaded = Loader("native-loaded");
        Call(() => loaded.LoadAd(new AdRequest()));
        // 100 s is 12000 frames, so the next native load is still under way when the inspector is
        // read. The load requested before this line keeps its short delay.
        net.settings.native.loadDelay = 100;
        var waiting = Loader("native-waiting");
        Call(() => waiting.LoadAd(new AdRequest()));
        Frames(120);

        long asked = e.frameCount;
        Call(() => net.OpenAdInspector(problem => Record("inspector", problem)));
        Frames(3);

        var answer = Assert.Single(Heard("inspector"));
        Assert.Null(answer.arg);
        var networks = Assert.Single(screen.inspectors);
        // The direct network lists itself first, followed by the networks that were added.
        Assert.Equal(new IInspectable[] { net, house }, networks);
        Assert.True(answer.frame > asked);
        Assert.Equal(new[] { "opening", "opened" }, Events("direct_inspector").Select(x => x.GetProperty("state").GetString()));

        Assert.Equal(("DirectHouse", true), (net.networkName, net.started));
        // Rows come in the order the units were first used. The view that was destroyed without
        // loading keeps its row, and only the failed unit has an error text.
        Assert.Equal(new[]
        {
            ("banner", "banner-shown", "shown", ""),
            ("banner", "banner-failing", "failed", "direct error -1009: No fill"),
            ("banner", "banner-gone", "destroyed", ""),
            ("native", "native-loaded", "loaded", ""),
            ("native", "native-waiting", "loading", ""),
        }, net.InspectUnits().Select(u => (u.format, u.unit, u.state, u.lastError)));
        Assert.All(net.InspectUnits(), u => Assert.Equal("DirectHouse", u.network));

        Assert.Equal(("HouseAds", true), (house.networkName, house.started));
        var units = house.InspectUnits();
        Assert.Equal(new[] { ("interstitial", "inter-1", "loaded"), ("rewarded", "rewarded-1", "failed") }, units.Select(u => (u.format, u.unit, u.state)));
        Assert.Contains("204", units[1].lastError);
        Assert.All(units, u => Assert.Equal("HouseAds", u.network));
    }

    [Fact]
    public void A_unit_is_one_row_of_the_inspector_however_many_views_come_and_go_and_the_network_keeps_none_of_them()
    {
        Started();
        // Kept in a method of its own so that no local or temporary in this one still refers to
        // the destroyed views when memory is collected.
        ViewsComeAndGo(30);
        var last = Banner();
        LoadShown(last);
        Frames(60);
        // The second collection frees objects that were only waiting for their finalizers to run,
        // so the count below does not depend on finalizer timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // The first view failed and went; the newest is on screen: its state, the unit's last error.
        Assert.Equal(("banner", BannerUnit, "shown", "direct error -1009: No fill"), net.InspectUnits().Select(u => (u.format, u.unit, u.state, u.lastError)).Single());
        // The one object left is the banner in last, which is used again below and so cannot be
        // collected. Of the 31 views before it none may remain, which would fail if the network
        // held on to its destroyed views.
        Assert.Equal((1, 0, 0), net.LiveObjects());
        Call(last.Destroy);
        Frames(2);
        Assert.Equal("destroyed", net.InspectUnits().Single().state);
        Assert.Null(last.GetResponseInfo());
    }

    /// <summary>
    /// Without this the compiler could merge the method into its caller, where a leftover reference
    /// to a view might keep it alive and make the count wrong.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void ViewsComeAndGo(int count)
    {
        net.settings.banner.fill = false;
        net.settings.banner.errorCode = -1009;
        var failing = Banner();
        Call(() => failing.LoadAd(new AdRequest()));
        // The failure has to be heard before the view is destroyed, because a destroyed view drops
        // its pending answer and the unit would then have no last error to keep.
        Frames(60);
        Call(failing.Destroy);
        net.settings.banner.fill = true;
        for (int i = 0; i < count; i++)
        {
            var view = Banner();
            LoadShown(view);
            Frames(30);
            Call(view.Destroy);
        }
        // Gives work still queued for the destroyed views time to run out before the caller counts
        // live objects.
        Frames(60);
    }

    [Theory]
    [InlineData("not started", "the SDK has not started")]
    [InlineData("no display", "no ad display")]
    [InlineData("refused", "the ad display could not open the inspector")]
    public void An_inspector_that_cannot_open_says_why(string why, string said)
    {
        if (why == "not started") Network();
        else Started(withDisplay: why != "no display");
        // Set in all three cases but reached only in the refused one: the other two stop earlier,
        // so their message has to come from the network's own checks.
        screen.opens = false;
        Call(() => net.OpenAdInspector(problem => Record("inspector", problem)));
        Frames(3);

        var answer = Assert.Single(Heard("inspector"));
        Assert.Equal(said, answer.arg);
        Assert.Equal(DirectAdNetwork.ThreadName, answer.threadName);
        // Only a refusal gets as far as the display. Before a start, or with no display,
        // OpenInspector is never called.
        Assert.Equal(why == "refused" ? 1 : 0, screen.inspectors.Count);
        var last = Events("direct_inspector")[^1];
        Assert.Equal(("failed", said), (last.GetProperty("state").GetString(), last.GetProperty("error").GetString()));
    }

    // Settings -----------------------------------------------------------------------------------------

    static DirectAdSettings Parse(string json, DirectAdSettings basis = null)
    {
        // The document is disposed as soon as this returns, so the settings must have read all
        // they need by then and may not keep a JsonElement. Without a basis, the defaults are
        // used.
        using var doc = JsonDocument.Parse(json);
        return DirectAdSettings.Parse(doc.RootElement, basis ?? new DirectAdSettings(), (p, m) => new SettingsError(p, m));
    }

    [Fact]
    public void Settings_lay_over_their_basis_and_leave_it_alone()
    {
        var basis = new DirectAdSettings();
        // The JSON below does not mention this value, so the result must show 90 and not the
        // default 0, which proves that nested objects are laid over key by key and not replaced
        // whole.
        basis.native.revenueMicros = 90;
        var s = Parse("""{"initDelay": 0, "initFails": true, "banner": {"fill": false, "loadDelay": 0.2, "errorCode": -1009, "revenueMicros": 1200}, "native": {"iconFails": true, "picture": "notImage"}}""", basis);
        Assert.Equal((0.0, true), (s.initDelay, s.initFails));
        Assert.Equal((false, 0.2, -1009, 1200L), (s.banner.fill, s.banner.loadDelay, s.banner.errorCode, s.banner.revenueMicros));
        Assert.Equal((true, NativePicture.NotImage, 90L, true), (s.native.iconFails, s.native.picture, s.native.revenueMicros, s.native.fill));
        Assert.Equal((false, NativePicture.Ok, 0.4, false), (basis.native.iconFails, basis.native.picture, basis.initDelay, basis.initFails));
        // The nested object has to be a copy. If it were shared, writing the new banner values
        // would change the basis as well.
        Assert.NotSame(basis.banner, s.banner);
        var d = new DirectAdSettings();
        Assert.Equal((400L, 0L, DirectAdNetwork.NoFillCode), (d.banner.revenueMicros, d.native.revenueMicros, d.banner.errorCode));
    }

    [Theory]
    [InlineData("""{"banner": {"fil": false}}""", "/banner/fil", "fill, loadDelay, errorCode, revenueMicros")]
    [InlineData("""{"banner": {"picture": "ok"}}""", "/banner/picture", "unknown key")]
    [InlineData("""{"banner": {"iconFails": true}}""", "/banner/iconFails", "unknown key")]
    [InlineData("""{"nativ": {}}""", "/nativ", "initDelay, initFails, banner, native")]
    [InlineData("""{"adapters": {}}""", "/adapters", "unknown key")]
    [InlineData("""{"native": {"a/b~": 1}}""", "/native/a~1b~0", "unknown key")]
    [InlineData("""{"native": {"picture": "broken"}}""", "/native/picture", "ok, empty, notImage, huge")]
    [InlineData("""{"native": {"picture": 2}}""", "/native/picture", "one of")]
    [InlineData("""{"native": {"revenueMicros": -1}}""", "/native/revenueMicros", "not negative")]
    [InlineData("""{"native": {"revenueMicros": 1.5}}""", "/native/revenueMicros", "whole number")]
    [InlineData("""{"banner": {"errorCode": 3000000000}}""", "/banner/errorCode", "whole number")]
    [InlineData("""{"native": {"iconFails": "yes"}}""", "/native/iconFails", "true or false")]
    [InlineData("""{"initFails": 1}""", "/initFails", "true or false")]
    [InlineData("""{"initDelay": 3601}""", "/initDelay", "from 0 to 3600")]
    [InlineData("""{"banner": {"loadDelay": -0.1}}""", "/banner/loadDelay", "from 0 to 3600")]
    [InlineData("""{"banner": {"loadDelay": "0.5"}}""", "/banner/loadDelay", "number")]
    [InlineData("""{"native": []}""", "/native", "object")]
    [InlineData("""[1]""", "", "object")]
    public void Malformed_settings_are_refused_at_their_pointer(string json, string pointer, string said)
    {
        // The pointer names the exact key in JSON Pointer form, where / inside a key is written ~1
        // and ~ is written ~0, so the key a/b~ appears as a~1b~0. The errorCode row of 3000000000
        // is whole but above the largest int, 2147483647, and is refused with the same message as
        // a fraction.
        var ex = Assert.Throws<SettingsError>(() => Parse(json));
        Assert.Equal(pointer, ex.pointer);
        // Only a piece of the message is compared, so its wording can change as long as it still
        // names the allowed keys, values or range.
        Assert.Contains(said, ex.Message);
    }
}
