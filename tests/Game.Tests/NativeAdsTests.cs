/*
 * Exercises native-ad slots, their manager and the cards that show them against a fake SDK that
 * answers from a thread of its own. A test usually builds a Fixture, chooses what the fake serves,
 * moves game time on with Frame or Seconds, then checks the slot, the card and the log lines. A
 * load reaches FakeNativeLoader.LoadAd, which fixes the answer at once and has Deliver raise it on
 * the SDK's thread after the delay; the game acts on it in a later frame. So the ad to serve must
 * be set before the load begins. Fixture.Done closes a test with the checks on errors and threads.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Core;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;
using TapTrials.Services;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Tests;

public class NativeAdsTests
{
    /// <summary>
    /// A direct SDK that serves native ads from its own thread, as the phone's does: each load answers
    /// after <see cref="delay"/> (or when the test says, with <see cref="hold"/>), and every event is
    /// raised on that thread. It counts what the game asks of it off the main thread.
    /// </summary>
    public sealed class FakeDirectSdk : IDirectAdsSdk
    {
        public readonly GameEngine engine;
        public readonly ServiceThread thread;
        /// <summary>What went wrong on the SDK's thread (a job that threw).</summary>
        public readonly List<string> threadErrors = new();
        /// <summary>
        /// In order of creation. The game makes a new loader for each attempt, so the count tells
        /// how many loads were tried, and index 1 is the retry or reload.
        /// </summary>
        public readonly List<FakeNativeLoader> loaders = new();
        /// <summary>The answer to each load: an ad, or null for a failure ("no fill").</summary>
        public Func<FakeNativeLoader, FakeNativeAd> serve = _ => new FakeNativeAd();
        /// <summary>
        /// Seconds from a load to its answer. The tests run 0.5 s to see one arrive, so a longer
        /// delay here needs longer waits there.
        /// </summary>
        public double delay = 0.25;
        /// <summary>Loads answer only through <see cref="FakeNativeLoader.AnswerNow"/>.</summary>
        public bool hold;
        /// <summary>
        /// Raised with Interlocked because the calls it counts come from other threads, perhaps at
        /// the same time. Fixture.Done expects zero.
        /// </summary>
        public int offMainThread;

        public FakeDirectSdk(GameEngine engine)
        {
            this.engine = engine;
            // A job that throws is reported here instead of failing the test on the spot, so the
            // list is locked for writing and looked at in Fixture.Done.
            thread = new ServiceThread("fake-direct-ads", m => { lock (threadErrors) threadErrors.Add(m); });
            engine.AddService(thread);
        }

        /// <summary>
        /// Counts instead of throwing: the call goes on as usual and the breach shows at the end of
        /// the test.
        /// </summary>
        public void CheckMainThread() { if (!engine.isMainThread) Interlocked.Increment(ref offMainThread); }

        /// <summary>Runs the job on the SDK's thread and waits for it: what it raises is then queued for the main thread.</summary>
        public void OnThreadNow(Action job)
        {
            using var done = new ManualResetEventSlim();
            // The finally releases the waiting test even if the job throws; the exception itself
            // still goes to the thread's error list.
            thread.Post(() => { try { job(); } finally { done.Set(); } });
            // Five seconds of real time, not game time: a stuck thread fails the test instead of
            // hanging it.
            Assert.True(done.Wait(TimeSpan.FromSeconds(5)), "the SDK thread did not run the job");
        }

        public INativeAdLoader CreateNativeAdLoader(string adUnit)
        {
            CheckMainThread();
            // Stamped with the game's clock, so the tests can measure the gap between two loads in
            // game seconds.
            var loader = new FakeNativeLoader(this, adUnit, engine.timeNow);
            loaders.Add(loader);
            return loader;
        }

        public void Initialize(Action<InitializationStatus> onComplete) => thread.Post(() => onComplete(new InitializationStatus()));
        public void OpenAdInspector(Action<string> onOpened) => thread.Post(() => onOpened("not here"));
        public AdSize AnchoredAdaptiveBannerSize(int width) => AdSize.Banner;
        /// <summary>
        /// A test that strays into banners fails at the call instead of going on with a view that
        /// does nothing.
        /// </summary>
        public IBannerView CreateBannerView(string adUnit, AdSize size, AdPosition position) => throw new NotSupportedException("native ads only");
    }

    public sealed class FakeNativeLoader : INativeAdLoader
    {
        public readonly FakeDirectSdk sdk;
        public readonly string unit;
        public readonly double createdAt;
        public int loads;

        public event Action<INativeAd> OnNativeAdLoaded;
        public event Action<LoadAdError> OnAdFailedToLoad;
        public event Action OnNativeAdClicked;

        public FakeNativeLoader(FakeDirectSdk sdk, string unit, double createdAt) { this.sdk = sdk; this.unit = unit; this.createdAt = createdAt; }

        /// <summary>
        /// Subscribers over all three events. An event without any is null, hence the zeros. After
        /// a click the sum must be 0, which shows that the slot let go of its old loader.
        /// </summary>
        public int listeners => (OnNativeAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0) + (OnNativeAdClicked?.GetInvocationList().Length ?? 0);

        public void LoadAd(AdRequest request)
        {
            sdk.CheckMainThread();
            loads++;
            // A held load asks serve for nothing and schedules nothing; the test supplies the ad
            // itself through AnswerNow.
            if (sdk.hold) return;
            // The ad is picked now, not when the answer is due, so changing serve while a load is
            // under way affects later loads only.
            var ad = sdk.serve(this);
            // The ad needs its loader to check threads and to raise the clicked event.
            if (ad != null) ad.loader = this;
            sdk.thread.PostAfter(sdk.delay, () => Deliver(ad));
        }

        /// <summary>Answers on the SDK's thread at once: the answer waits for the main thread's next frame.</summary>
        public void AnswerNow(FakeNativeAd ad)
        {
            if (ad != null) ad.loader = this;
            // Returns once the events have been raised but before the game has run a frame, which
            // leaves the test room to destroy a card or slot in between.
            sdk.OnThreadNow(() => Deliver(ad));
        }

        /// <summary>
        /// Runs on the caller's thread, so callers post it to the SDK's. Once the slot has
        /// unsubscribed it does nothing.
        /// </summary>
        public void RaiseClicked() => OnNativeAdClicked?.Invoke();

        /// <summary>
        /// A null ad means a failed load. The message ends up in the game's error line: "AdLoad
        /// Failed: a cause no fill".
        /// </summary>
        void Deliver(FakeNativeAd ad)
        {
            if (ad != null) OnNativeAdLoaded?.Invoke(ad);
            else OnAdFailedToLoad?.Invoke(new LoadAdError { Code = 3, Message = "no fill" });
        }
    }

    /// <summary>A native ad whose textures are made when first asked for; a maker that throws is a picture that cannot be read.</summary>
    public sealed class FakeNativeAd : INativeAd
    {
        /// <summary>
        /// Null until a load hands the ad out. The texture and view calls allow for that, but Click
        /// needs it set unless the ad is destroyed.
        /// </summary>
        public FakeNativeLoader loader;
        public string headline = "Knight Tap", callToAction = "PLAY";
        /// <summary>
        /// Set a maker to null for an ad without that kind of picture: the icon is then null and
        /// the image list empty.
        /// </summary>
        public Func<Texture> makeIcon = () => Solid(128, 128, 200, 40, 40);
        public Func<Texture[]> makeImages = () => new[] { Solid(1200, 627, 40, 40, 200) };
        /// <summary>
        /// The first makes view registration return false; the second makes Destroy throw.
        /// </summary>
        public bool refuseView, failDestroy;
        public bool destroyed;
        /// <summary>
        /// Views accepted by registration, in the order the cards registered them; a refused one is
        /// not added.
        /// </summary>
        public readonly List<GameObject> views = new();
        public Texture icon;
        public Texture[] images;
        readonly List<Action<AdValue>> paid = new();

        /// <summary>
        /// Written out with its own list so that subscribers can be counted. Nothing raises it: the
        /// tests check only who is still subscribed.
        /// </summary>
        public event Action<AdValue> OnPaidEvent
        {
            add { lock (paid) paid.Add(value); }
            remove { lock (paid) paid.Remove(value); }
        }

        public int paidListeners { get { lock (paid) return paid.Count; } }

        public string GetHeadlineText() => headline;
        public string GetCallToActionText() => callToAction;

        public Texture GetIconTexture()
        {
            loader?.sdk.CheckMainThread();
            // Kept after the first call, so two cards of one slot get the same texture object. A
            // maker that throws leaves nothing kept and is run again on the next call.
            return icon ??= makeIcon?.Invoke();
        }

        public IReadOnlyList<Texture> GetImageTextures()
        {
            loader?.sdk.CheckMainThread();
            // Kept like the icon. Without a maker the answer is an empty list, not null.
            return images ??= makeImages?.Invoke() ?? Array.Empty<Texture>();
        }

        public bool RegisterIconImageGameObject(GameObject view)
        {
            loader?.sdk.CheckMainThread();
            if (refuseView) return false;
            views.Add(view);
            return true;
        }

        public void Destroy()
        {
            // Set before the throw, so an ad whose release fails still counts as destroyed and
            // ignores later clicks.
            destroyed = true;
            if (failDestroy) throw new InvalidOperationException("the ad was already gone");
        }

        /// <summary>What the desktop ad does on a tap of its view: the loader's clicked event, on the SDK's thread.</summary>
        public void Click()
        {
            if (destroyed) return;
            loader.sdk.thread.Post(loader.RaiseClicked);
        }

        /// <summary>
        /// Four bytes a pixel in the order red, green, blue, alpha, fully opaque: 128 by 128 takes
        /// 65,536 bytes.
        /// </summary>
        public static Texture Solid(int w, int h, byte r, byte g, byte b)
        {
            var px = new byte[w * h * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
            return new Texture(w, h, px);
        }
    }

    /// <summary>
    /// How the game's error line for a failed load starts. Done passes it to NoErrors, so that
    /// these expected errors do not fail a test.
    /// </summary>
    const string Failed = "AdLoad Failed: ";

    /// <summary>The home screen with a manager of the given slots over the fake SDK, and a canvas for cards.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameRun run = new();
        public readonly FakeDirectSdk sdk;
        public readonly NativeAdsManager manager;
        public readonly GameObject canvas;

        public Fixture(params string[] slots)
        {
            BootEmpty(run);
            // These slots, whatever the game makes of its own.
            if (Singleton<NativeAdsManager>.Exists())
            {
                GameObject.Destroy(Singleton<NativeAdsManager>.Instance.gameObject);
                // The frame lets the old manager go before the new one is created in its place.
                run.Frame();
            }
            sdk = new FakeDirectSdk(run.engine);
            // Slot "a" gets the ad unit "unit-a", and so on; the tests rely on that naming when
            // they check loaders and log lines.
            manager = NativeAdsManager.Create(sdk, slots.Select(s => (s, "unit-" + s)).ToList());
            canvas = UiKit.Canvas("NativeAdTestCanvas", 500);
            run.Frame();
        }

        public NativeAdHandler this[string id] => manager.GetHandle(id);

        /// <summary>
        /// Tests with two cards move one by y, so that a tap lands on the card that was meant.
        /// </summary>
        public NativeAdsItem Card(string ids, bool useImage, float y = 0) =>
            NativeAdCard.Build(canvas, ids, UiKit.Centre, new Vector2(0, y), useImage ? new Vector2(960, 280) : new Vector2(900, 220), useImage);

        /// <summary>
        /// From here on each load gets this same object, until Serve is called again. An ad already
        /// shown stays as it is.
        /// </summary>
        public FakeNativeAd Serve(FakeNativeAd ad)
        {
            sdk.serve = _ => ad;
            return ad;
        }

        /// <summary>
        /// Info lines about ads, in the order they were logged. Tests compare whole sequences, so a
        /// new log line with one of these prefixes breaks them, while one with another prefix goes
        /// unseen.
        /// </summary>
        public List<string> Markers() => run.Logs("info").Where(m =>
            m.StartsWith("LoadAd ") || m.StartsWith("AdLoad ") || m.StartsWith("Native RegisterAd") || m.StartsWith("Native SetUpAds") || m.StartsWith("NativeLoaded: ")).ToList();

        public List<string> Warnings() => run.Logs("warning").Where(m => m.StartsWith("Native ad ") || m.StartsWith("error registering icon: ")).ToList();

        public void TapUi(NativeAdsItem item, string name)
        {
            // Searched under the card and not in the whole scene, because cards share the names of
            // their parts.
            var go = item.gameObject.FindChild(name);
            Assert.True(go.activeInHierarchy, name + " is not shown");
            run.Tap(go.GetComponent<UIRect>().GetScreenRect().center);
        }

        /// <summary>No error but the failed loads, and nothing asked of the SDK off the main thread.</summary>
        public void Done()
        {
            // Call it as the last step of a test: Dispose makes none of these checks.
            run.NoErrors(Failed);
            Assert.Equal(0, sdk.offMainThread);
            Assert.Empty(sdk.threadErrors);
        }

        public void Dispose() => run.Dispose();
    }

    /// <summary>The game's services with a scene of nothing: no card or slot of the game's own in the way.</summary>
    static void BootEmpty(GameRun run)
    {
        // The scene must be registered before Boot asks for it by name.
        run.engine.scenes.Register(new SceneDefinition("NativeAdTest", _ => { }));
        run.app.Boot("NativeAdTest");
        // Forces the game to see itself online, so retries and reloads do not depend on the
        // machine's network. Tests of offline play set it to false afterwards.
        run.engine.network.forced = true;
        run.Frame();
    }

    [Fact]
    public void Three_slots_start_loading_a_second_apart()
    {
        using var f = new Fixture("a", "b", "c");
        double start = f.run.engine.timeNow;
        f.manager.LoadAllAds();
        // Long enough for the last slot: it starts at 2 s and is answered at about 2.25 s.
        f.run.Seconds(3);
        Assert.Equal(new[] { "unit-a", "unit-b", "unit-c" }, f.sdk.loaders.Select(l => l.unit));
        var offsets = f.sdk.loaders.Select(l => l.createdAt - start).ToList();
        // Slot i must start i seconds after the first, at most a frame and a half late: the third
        // between 2 s and 2 s plus 1.5 frames. The 1e-6 allows for rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(offsets[i], i - 1e-6, i + 1.5 * GameRun.Dt);
        Assert.Equal(new[] { "AdLoad Success: a", "AdLoad Success: b", "AdLoad Success: c" }, f.run.Logs("info").Where(m => m.StartsWith("AdLoad Success")));
        Assert.All(new[] { "a", "b", "c" }, id => Assert.NotNull(f[id].nativeAd));
        f.Done();
    }

    [Fact]
    public void An_item_waiting_for_its_ad_writes_each_step_and_fills_when_it_comes()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: true);
        Assert.False(item.content.activeSelf);
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        // The register steps run twice. When the card attaches there is no ad, so step 4 says True
        // and the pass ends at 1. When the ad arrives step 4 says False, and the pass goes through
        // 2, the filling and 3.
        Assert.Equal(new[]
        {
            "Native RegisterAd 0", "Native RegisterAd 1", "Native RegisterAd 2", "Native RegisterAd 3",
            "AdLoad Register: 0 a", "AdLoad Register: 4 True", "AdLoad Register: 1 a",
            "LoadAd unit-a",
            "AdLoad Success: a", "NativeLoaded: a",
            "AdLoad Register: 0 a", "AdLoad Register: 4 False", "AdLoad Register: 2 a",
            "Native SetUpAds 0 ", "Native SetUpAds 1", "Native SetUpAds 3", "Native SetUpAds 4", "Native SetUpAds 7",
            "AdLoad Register: 3 a",
        }, f.Markers());
        Assert.True(item.isset);
        Assert.Same(f["a"], item.handle);
        Assert.True(item.content.activeInHierarchy);
        Assert.Equal("Knight Tap", item.headline.text);
        Assert.Equal("PLAY", item.ctaText.text);
        Assert.Equal("Ad", item.adText.text);
        // The card stays subscribed after it is filled, which is how a later ad of the same slot
        // reaches it.
        Assert.Single(f["a"].OnNativeLoaded);
        Assert.Equal("unit-a", f["a"].adUnitId);
        f.Done();
    }

    [Fact]
    public void An_item_made_after_the_ad_came_fills_at_once()
    {
        using var f = new Fixture("a");
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        var item = f.Card("a", useImage: false);
        // No frame has run since the card was built, so the filling happened within Build itself.
        Assert.True(item.isset);
        Assert.True(item.content.activeSelf);
        Assert.Contains("Native RegisterAd 4", f.Markers());
        f.Done();
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_slot_that_fails_tries_once_more_after_ten_seconds_when_online(bool online, int loads)
    {
        using var f = new Fixture("a");
        f.sdk.serve = _ => null;
        f.run.engine.network.forced = online;
        var told = new List<bool>();
        f["a"].LoadAd(told.Add);
        // The first load fails at 0.25 s, the retry starts at 10.25 s and fails at 10.5 s. Another
        // retry would come by about 20.5 s, so 40 s is enough to prove there is none.
        f.run.Seconds(40);
        Assert.Equal(loads, f.sdk.loaders.Count);
        // The ten seconds count from the failure, not from the load, so the gap is 10 + 0.25 s,
        // with up to two frames to spare.
        if (loads == 2) Assert.InRange(f.sdk.loaders[1].createdAt - f.sdk.loaders[0].createdAt, 10 + f.sdk.delay - 1e-6, 10 + f.sdk.delay + 2 * GameRun.Dt);
        // The callback is told of the retry's result too: online it hears false twice.
        Assert.Equal(Enumerable.Repeat(false, loads), told);
        Assert.Equal(Enumerable.Repeat("AdLoad Failed: a cause no fill", loads), f.run.Logs("error"));
        // True offline as well: the one retry is used up even when no second load could be made.
        Assert.True(f["a"].hasReloaded);
        Assert.False(f["a"].isLoading);
        f.Done();
    }

    [Fact]
    public void After_its_one_reload_a_slot_waits_for_an_explicit_load()
    {
        using var f = new Fixture("a");
        // Counts the loads: 0 fails, 1 succeeds, 2 fails.
        int answer = 0;
        // Fail, succeed on the reload, then fail again.
        f.sdk.serve = _ => answer++ == 1 ? new FakeNativeAd() : null;
        f["a"].LoadAd(null);
        // Covers the failure at 0.25 s, the retry at 10.25 s and its answer at 10.5 s.
        f.run.Seconds(11);
        Assert.NotNull(f["a"].nativeAd);
        f["a"].LoadAd(null);
        f.run.Seconds(25);
        // The explicit load is the third. No fourth follows its failure within 25 s, so a success
        // in between does not give the slot its retry back.
        Assert.Equal(3, f.sdk.loaders.Count);
        Assert.Equal(2, f.run.Logs("error").Count);
        f.Done();
    }

    [Fact]
    public void A_load_under_way_keeps_its_callback_and_makes_no_second_loader()
    {
        using var f = new Fixture("a");
        var first = new List<bool>();
        var second = new List<bool>();
        f["a"].LoadAd(first.Add);
        f["a"].LoadAd(second.Add);
        f.run.Seconds(0.5f);
        Assert.Single(f.sdk.loaders);
        Assert.Equal(new[] { true }, first);
        Assert.Empty(second);
        // The line is logged for both calls, though the second makes no loader and its callback is
        // dropped. Counting these lines therefore does not count loads.
        Assert.Equal(2, f.run.Logs("info").Count(m => m == "LoadAd unit-a"));
        f.Done();
    }

    [Theory]
    [InlineData(false, "NativeAdCallToAction", true)]
    [InlineData(false, "NativeAdIcon", true)]
    [InlineData(true, "NativeAdImage", true)]
    [InlineData(true, "NativeAdIcon", false)]
    public void A_click_releases_the_ad_and_the_items_show_the_fresh_one(bool useImage, string tapped, bool clicks)
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage);
        // The other card has the opposite layout but the same slot, so it must change along with
        // the tapped one.
        var other = f.Card("a", !useImage, y: -720);
        var first = f.Serve(new FakeNativeAd { headline = "First" });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        var loader = f.sdk.loaders.Single();
        Assert.Equal("First", item.headline.text);
        // Set after the first ad has come and before the tap, so the reload that follows the click
        // takes it.
        var second = f.Serve(new FakeNativeAd { headline = "Second" });
        f.TapUi(item, tapped);
        f.run.Seconds(0.5f);
        // On a card with the large image the icon is not a click target: the ad stays and nothing
        // is loaded.
        if (!clicks)
        {
            Assert.Single(f.sdk.loaders);
            Assert.False(first.destroyed);
            Assert.Equal("First", item.headline.text);
            f.Done();
            return;
        }
        Assert.True(first.destroyed);
        // Releasing must also unsubscribe, from the ad's paid event and from the loader's three
        // events; otherwise the old ad could still call into the slot.
        Assert.Equal(0, first.paidListeners);
        Assert.Equal(0, loader.listeners);
        Assert.Equal(2, f.sdk.loaders.Count);
        Assert.Same(second, f["a"].nativeAd);
        Assert.Equal("Second", item.headline.text);
        Assert.Equal("Second", other.headline.text);
        Assert.Equal(1, second.paidListeners);
        // The view given to the SDK is the large image where the card has one, else the icon's
        // picture.
        Assert.Contains(useImage ? item.image_large.gameObject : item.img.gameObject, second.views);
        f.Done();
    }

    [Fact]
    public void A_click_offline_releases_the_ad_and_loads_nothing()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: false);
        var ad = f.Serve(new FakeNativeAd());
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        // Goes offline only after the ad has arrived, so the click finds an ad to release but no
        // network to reload over.
        f.run.engine.network.forced = false;
        item.ClickAd();
        f.run.Seconds(1);
        Assert.True(ad.destroyed);
        Assert.Null(f["a"].nativeAd);
        Assert.Null(f["a"].adLoader);
        Assert.Single(f.sdk.loaders);
        // The ad is gone: a second click has nothing to go to.
        item.ClickAd();
        f.run.Seconds(0.5f);
        Assert.Single(f.sdk.loaders);
        f.Done();
    }

    [Fact]
    public void An_ad_that_fails_to_go_is_logged_and_the_fresh_one_still_comes()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: false);
        f.Serve(new FakeNativeAd { failDestroy = true });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        f.Serve(new FakeNativeAd { headline = "Next" });
        item.ClickAd();
        f.run.Seconds(0.5f);
        // The exception from Destroy must not stop the reload: it becomes a single warning.
        Assert.Equal("Next", item.headline.text);
        var warning = Assert.Single(f.Warnings());
        Assert.StartsWith("Native ad a: releasing the ad failed: InvalidOperationException", warning);
        f.Done();
    }

    [Fact]
    public void An_item_shown_again_stays_hidden_until_its_slot_loads_a_new_ad()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: true);
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.True(item.content.activeSelf);
        int before = f.Markers().Count;
        item.gameObject.SetActive(false);
        item.gameObject.SetActive(true);
        f.run.Frame();
        // Being shown again hides the content although isset stays true, so isset does not tell
        // whether an ad is visible.
        Assert.False(item.content.activeSelf);
        Assert.True(item.isset);
        // Only step 0 is logged: a card that already has its slot does not register a second time,
        // which would double its callback.
        Assert.Equal(new[] { "Native RegisterAd 0" }, f.Markers().Skip(before));
        f.Serve(new FakeNativeAd { headline = "Again" });
        item.ClickAd();
        f.run.Seconds(0.5f);
        Assert.True(item.content.activeSelf);
        Assert.Equal("Again", item.headline.text);
        f.Done();
    }

    [Fact]
    public void Two_items_of_one_slot_show_the_same_ad_and_each_registers_its_own_view()
    {
        using var f = new Fixture("a");
        var large = f.Card("a", useImage: true);
        var row = f.Card("a", useImage: false, y: -720);
        var ad = f.Serve(new FakeNativeAd { headline = "Both" });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.Same(large.handle, row.handle);
        Assert.Equal(2, f["a"].OnNativeLoaded.Count);
        Assert.Equal("Both", large.headline.text);
        Assert.Equal("Both", row.headline.text);
        // In the order the cards were made, each with its own kind of view.
        Assert.Equal(new[] { large.image_large.gameObject, row.img.gameObject }, ad.views);
        Assert.Same(large.img.texture, row.img.texture);
        Assert.True(large.isset && row.isset);
        f.Done();
    }

    [Fact]
    public void A_refused_icon_view_is_logged_and_the_item_is_still_filled()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: false);
        f.Serve(new FakeNativeAd { refuseView = true });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        // The refusal costs one warning and nothing else: text and picture are still set.
        Assert.Equal(new[] { "error registering icon: a" }, f.Warnings());
        Assert.True(item.isset);
        Assert.Equal("Knight Tap", item.headline.text);
        Assert.NotNull(item.img.texture);
        f.Done();
    }

    /// <summary>
    /// A picture with a side over 200 is brought to 200 high and its width cut to a whole number:
    /// 1200 by 627 gives 1200 * 200 / 627 = 382.8, so 382. That can also enlarge: 201 by 50 becomes
    /// 804 by 200, while 150 by 120 stays as it is.
    /// </summary>
    [Theory]
    // icon (0: none), first image (0: none), large image shown; expected sizes in img and image_large (0: nothing).
    [InlineData(300, 300, 1200, 627, true, 300, 300, 382, 200)]
    [InlineData(64, 64, 627, 1200, true, 64, 64, 104, 200)]
    [InlineData(1000, 1000, 1200, 627, false, 1000, 1000, 0, 0)]
    [InlineData(0, 0, 1200, 627, false, 382, 200, 0, 0)]
    [InlineData(0, 0, 150, 120, true, 150, 120, 150, 120)]
    [InlineData(0, 0, 400, 200, true, 400, 200, 400, 200)]
    [InlineData(0, 0, 201, 50, true, 804, 200, 804, 200)]
    [InlineData(90, 90, 0, 0, true, 90, 90, 0, 0)]
    public void Pictures_are_shrunk_to_200_high_and_the_icon_is_shown_as_delivered(int iw, int ih, int mw, int mh, bool useImage, int imgW, int imgH, int largeW, int largeH)
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage);
        var ad = f.Serve(new FakeNativeAd
        {
            makeIcon = iw == 0 ? null : () => FakeNativeAd.Solid(iw, ih, 200, 0, 0),
            makeImages = mw == 0 ? null : () => new[] { FakeNativeAd.Solid(mw, mh, 0, 0, 200), FakeNativeAd.Solid(30, 30, 0, 200, 0) },
        });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.Equal((imgW, imgH), (item.img.texture.width, item.img.texture.height));
        // The icon is shown as the very object delivered, even at 1000 by 1000. Without one the
        // first image takes its place, resized; the 30 by 30 second image must not be used.
        if (iw != 0) Assert.Same(ad.icon, item.img.texture);
        else Assert.Same(ad.images[0], item.img.texture);
        // Covers a card without a large image, where image_large may itself be null, and an ad
        // that has no images.
        if (largeW == 0) Assert.Null(item.image_large?.texture);
        else
        {
            Assert.Same(ad.images[0], item.image_large.texture);
            Assert.Equal((largeW, largeH), (item.image_large.texture.width, item.image_large.texture.height));
        }
        Assert.Empty(f.Warnings());
        f.Done();
    }

    [Fact]
    public void Resize_scales_in_place_keeping_each_quarter_where_it_was()
    {
        using var f = new Fixture();
        // Red top left, green top right, blue bottom left, white bottom right.
        var t = new Texture(1200, 627);
        for (int y = 0; y < 627; y++)
            for (int x = 0; x < 1200; x++)
            {
                int i = (y * 1200 + x) * 4;
                // Row 0 is the top, so the upper part has 314 rows and the lower 313.
                bool right = x >= 600, bottom = y >= 314;
                (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2], t.pixels[i + 3]) = (bottom, right) switch
                {
                    (false, false) => ((byte)255, (byte)0, (byte)0, (byte)255),
                    (false, true) => ((byte)0, (byte)255, (byte)0, (byte)255),
                    (true, false) => ((byte)0, (byte)0, (byte)255, (byte)255),
                    _ => ((byte)255, (byte)255, (byte)255, (byte)255),
                };
            }
        // Resize changes the texture it is given and returns it. That is why two places that show
        // one image both see the new size.
        var same = NativeAdsItem.Resize(t, 382, 200);
        Assert.Same(t, same);
        Assert.Equal((382, 200), (t.width, t.height));
        Assert.Equal(382 * 200 * 4, t.pixels.Length);
        (byte, byte, byte, byte) At(int x, int y) { int i = (y * 382 + x) * 4; return (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2], t.pixels[i + 3]); }
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(20, 20));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), At(360, 20));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), At(20, 180));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), At(360, 180));
        // The edges stay where they were: x 600 of 1200 falls between 190 and 191, y 314 of 627 between 99 and 100.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(190, 99));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), At(191, 99));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), At(190, 100));
        f.Done();
    }

    /// <summary>
    /// Each row holds a description for the failure message, whether the card shows the large
    /// image, and a maker for the ad. The sizes that cannot be shrunk follow from the 200 height: 2
    /// by 1000 would be 0.4 wide, which cuts to 0, and 4000 by 10 would be 80,000 wide.
    /// </summary>
    public static TheoryData<string, bool, Func<FakeNativeAd>> BadPictures => new()
    {
        { "not an image as the icon", false, () => new FakeNativeAd { makeIcon = () => Texture.FromPng(System.Text.Encoding.ASCII.GetBytes("<html>502 Bad Gateway</html>")), makeImages = null } },
        { "empty bytes as the image", true, () => new FakeNativeAd { makeIcon = null, makeImages = () => new[] { Texture.FromPng(Array.Empty<byte>()) } } },
        { "an empty image in the list", true, () => new FakeNativeAd { makeIcon = null, makeImages = () => new Texture[] { null } } },
        { "a huge image", true, () => new FakeNativeAd { makeIcon = null, makeImages = () => new[] { new Texture(5000, 2) } } },
        { "an image too narrow to shrink", false, () => new FakeNativeAd { makeIcon = null, makeImages = () => new[] { new Texture(2, 1000) } } },
        { "an image too wide to shrink", true, () => new FakeNativeAd { makeIcon = null, makeImages = () => new[] { new Texture(4000, 10) } } },
        { "a huge icon", false, () => new FakeNativeAd { makeIcon = () => new Texture(5000, 1), makeImages = null } },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_shown_leaves_its_place_empty_with_one_line(string what, bool useImage, Func<FakeNativeAd> make)
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage);
        // Taken before the ad arrives, to show that a failed picture leaves the colour of the
        // empty place alone.
        var blank = item.img.color;
        f.Serve(make());
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.True(item.isset, what);
        Assert.Null(item.img.texture);
        Assert.Equal(blank, item.img.color);
        if (useImage) Assert.Null(item.image_large.texture);
        // One line even where the same bad image was meant for both the icon's place and the large
        // one.
        var warning = Assert.Single(f.Warnings());
        Assert.StartsWith("Native ad a: its ", warning);
        Assert.EndsWith("; its place stays empty.", warning);
        Assert.Equal("Knight Tap", item.headline.text);
        f.Done();
    }

    [Fact]
    public void An_image_the_item_does_not_show_is_never_asked_for()
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: false);
        int asked = 0;
        // Counts and then throws, so an unneeded request would show up in the count.
        f.Serve(new FakeNativeAd { makeImages = () => { asked++; throw new InvalidOperationException("not a picture"); } });
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.NotNull(item.img.texture);
        Assert.Equal(0, asked);
        Assert.Empty(f.Warnings());
        f.Done();
    }

    [Fact]
    public void An_item_with_no_slot_of_its_name_or_before_the_manager_stays_hidden()
    {
        // The fixture has a slot "a" only, so this card finds none and gets no handle.
        using var f = new Fixture("a");
        var stray = f.Card("nobody", useImage: false);
        f.manager.LoadAllAds();
        f.run.Seconds(0.5f);
        Assert.Null(stray.handle);
        Assert.False(stray.content.activeSelf);
        Assert.False(stray.isset);
        f.Done();
    }

    [Fact]
    public void An_item_made_before_any_manager_attaches_when_it_becomes_active_again()
    {
        // Works without the Fixture, which would create a manager before the card could be built.
        using var run = new GameRun();
        BootEmpty(run);
        if (Singleton<NativeAdsManager>.Exists()) { GameObject.Destroy(Singleton<NativeAdsManager>.Instance.gameObject); run.Frame(); }
        var canvas = UiKit.Canvas("NativeAdTestCanvas", 500);
        var item = NativeAdCard.Build(canvas, "a", UiKit.Centre, Vector2.Zero, new Vector2(900, 220), false);
        Assert.Null(item.handle);
        var sdk = new FakeDirectSdk(run.engine);
        var manager = NativeAdsManager.Create(sdk, new[] { ("a", "unit-a") });
        manager.LoadAllAds();
        run.Seconds(0.5f);
        // Neither the new manager nor its loaded ad reaches the card by itself: a card looks for
        // its slot when it becomes active.
        Assert.Null(item.handle);
        Assert.False(item.content.activeSelf);
        item.gameObject.SetActive(false);
        item.gameObject.SetActive(true);
        // No frame has run since the card was switched on, so attaching and filling both happen
        // within SetActive.
        Assert.Same(manager.GetHandle("a"), item.handle);
        Assert.True(item.content.activeSelf);
        run.NoErrors();
        Assert.Equal(0, sdk.offMainThread);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_that_comes_after_its_item_was_destroyed_goes_to_no_one(bool sameFrame)
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: true);
        // Must be set before the load starts, or the answer would be scheduled by the delay
        // instead of by the test.
        f.sdk.hold = true;
        f.manager.LoadAllAds();
        f.run.Frame();
        var ad = new FakeNativeAd();
        if (sameFrame)
        {
            // The answer waits for the main thread while the item is on its way out.
            f.sdk.loaders[0].AnswerNow(ad);
            // Destroyed after the answer was raised but before the game handled it, so both meet
            // in the next frame.
            GameObject.Destroy(item.gameObject);
            f.run.Frame();
        }
        else
        {
            GameObject.Destroy(item.gameObject);
            f.run.Frame();
            f.sdk.loaders[0].AnswerNow(ad);
            f.run.Frame();
        }
        // The slot itself still takes the ad; it is the destroyed card that must not be called,
        // and its callback must be gone from the slot.
        Assert.Contains("AdLoad Success: a", f.Markers());
        Assert.DoesNotContain("NativeLoaded: a", f.Markers());
        Assert.Empty(ad.views);
        Assert.Empty(f["a"].OnNativeLoaded);
        Assert.Null(item.handle);
        f.Done();
    }

    public static TheoryData<string> LateAnswers => new() { "loaded", "failed", "clicked" };

    [Theory]
    [MemberData(nameof(LateAnswers))]
    public void An_answer_that_comes_after_its_slot_was_destroyed_does_nothing(string answer)
    {
        using var f = new Fixture("a");
        var item = f.Card("a", useImage: false);
        f.sdk.hold = true;
        var handler = f["a"];
        handler.LoadAd(null);
        var loader = f.sdk.loaders.Single();
        if (answer == "loaded") loader.AnswerNow(new FakeNativeAd());
        else if (answer == "failed") loader.AnswerNow(null);
        else f.sdk.OnThreadNow(loader.RaiseClicked);
        // In all three cases the answer has already been raised on the SDK's thread and waits for
        // a frame, which now finds the slot destroyed.
        GameObject.Destroy(handler.gameObject);
        // Longer than the ten seconds before a retry, so a retry set off by the late failure would
        // show as a second loader.
        f.run.Seconds(12);
        Assert.DoesNotContain(f.Markers(), m => m.StartsWith("AdLoad Success") || m.StartsWith("NativeLoaded"));
        Assert.Empty(f.run.Logs("error"));
        Assert.Null(handler.nativeAd);
        // Still as the load left it: had the late answer been handled, this would be false.
        Assert.True(handler.isLoading);
        Assert.Single(f.sdk.loaders);
        Assert.False(item.content.activeSelf);
        f.Done();
    }
}
