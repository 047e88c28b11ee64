using System.Collections.Generic;
using TapTrials.Engine;

namespace TapTrials.Services.Ads;

/// <summary>
/// The desktop stand-in for the phone's ad mediation SDK: house ads, drawn by the game's
/// <see cref="IAdDisplay"/>, answering as its settings say. Like the SDK it stands for, every call
/// returns at once and every answer is an event raised later on the network's own thread
/// ("ad-network"), at the engine's next tick at the earliest, never inside the call; a subscriber
/// hands its work to the main thread itself.
/// <para>
/// A load while one is already on its way for the unit starts nothing new: the one answer serves
/// both. A load while an ad is already held answers loaded again, after the load delay, with the
/// ad it holds (the held ad is not replaced); if that ad was shown in the meantime the answer is a
/// fresh fill or no-fill. Banners follow the same rule.
/// </para>
/// <para>
/// Revenue: one revenue-paid event for every impression. A full-screen impression is a show that
/// reaches the display; its revenue is the one the ad was loaded with. A banner impression is a
/// ShowBanner that puts a loaded banner on screen, straight away or once it loads; a ShowBanner
/// while the banner is already on screen is the same impression, and one after HideBanner a new one.
/// </para>
/// </summary>
public sealed class LocalAdNetwork : IMediationSdk, IDisposable
{
    public const string ThreadName = "ad-network";
    /// <summary>The network's code of a load that found no ad.</summary>
    public const int NoFillCode = 204;
    /// <summary>The network's code of a show that did not reach the screen.</summary>
    public const int DisplayFailedCode = -23;
    /// <summary>The network's code of a request made before the SDK had started.</summary>
    public const int NotInitialisedCode = -1;
    /// <summary>Seconds before an interstitial or app-open ad offers its close button.</summary>
    public const float FullScreenCloseDelay = 1f;
    /// <summary>What an ad shows when the game gave no creative source.</summary>
    public const string DefaultHeadline = "Tap Trials";

    enum SdkState { NotStarted, Initialising, Initialised }

    sealed class LoadedAd
    {
        public required AdInfo info;
        public required AdCreative creative;
    }

    class Slot
    {
        public bool loading;
        public LoadedAd? ad;
    }

    sealed class BannerSlot : Slot
    {
        public BannerPosition position;
        /// <summary>ShowBanner was called and no HideBanner since.</summary>
        public bool wanted;
        public AdSession? onScreen;
        /// <summary>The current ShowBanner has had its impression paid.</summary>
        public bool paid;
    }

    readonly GameEngine engine;
    readonly ServiceCore core;
    // Everything below that both threads touch is behind this lock; no event is raised inside it.
    readonly object gate = new();
    readonly Dictionary<(AdFormat, string), Slot> units = new();
    readonly Dictionary<string, BannerSlot> banners = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedUnits = new(StringComparer.Ordinal);
    // Only ever used on the network's thread.
    readonly Random random;
    SdkState state;
    string? sdkKey;
    long creativeCount;
    bool warnedNoDisplay;
    volatile IAdDisplay? displayTarget;
    volatile IAdCreativeSource? creativeSource;
    AdNetworkSettings current;

    public FullScreenAdEvents Interstitial { get; } = new();
    public RewardedAdEvents Rewarded { get; } = new();
    public FullScreenAdEvents AppOpen { get; } = new();
    public BannerAdEvents Banner { get; } = new();
    public event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public LocalAdNetwork(GameEngine engine, AdNetworkSettings settings)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        current = settings ?? new AdNetworkSettings();
        random = engine.options.seed is int seed ? new Random(seed) : new Random();
        core = new ServiceCore(engine, ThreadName, "Ad network");
    }

    bool disposed => core.isDisposed;

    /// <summary>Read by every new request; a change applies from the next call on.</summary>
    public AdNetworkSettings settings
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where ads appear; null until the game's display wakes (shows fail to display meanwhile).</summary>
    public IAdDisplay? display
    {
        get => displayTarget;
        set => displayTarget = value;
    }

    /// <summary>Makes each ad's picture on the network's thread; null gives ads a headline and no picture.</summary>
    public IAdCreativeSource? creatives
    {
        get => creativeSource;
        set => creativeSource = value;
    }

    // The SDK ------------------------------------------------------------------------------------

    public bool IsInitialized()
    {
        lock (gate) return state == SdkState.Initialised;
    }

    public void SetSdkKey(string sdkKey)
    {
        lock (gate) this.sdkKey = sdkKey;
    }

    public void InitializeSdk()
    {
        if (disposed) return;
        SdkState was;
        string? key;
        lock (gate)
        {
            was = state;
            key = sdkKey;
            if (state == SdkState.NotStarted) state = SdkState.Initialising;
        }
        if (was != SdkState.NotStarted)
        {
            engine.log.Info($"Ad network: InitializeSdk called again ({(was == SdkState.Initialised ? "already initialised" : "still initialising")}); nothing to do.");
            return;
        }
        var s = current;
        engine.log.Info($"Ad network {s.networkName}: starting, SDK key {Masked(key)}.");
        engine.trace.Emit("ads_sdk", w => w.WriteString("state", "initialising"));
        Later(s.initDelay, () =>
        {
            lock (gate) state = SdkState.Initialised;
            engine.trace.Emit("ads_sdk", w => w.WriteString("state", "initialised"));
            Raise("the SDK's initialised event", () => OnSdkInitializedEvent?.Invoke(new SdkConfiguration { IsSuccessfullyInitialized = true }));
        });
    }

    /// <summary>Enough of the key to tell two apart, never enough to use it.</summary>
    static string Masked(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "(none)";
        return key.Length > 8 ? "..." + key[^4..] : "(set)";
    }

    // Interstitial, rewarded and app-open ------------------------------------------------------------

    public void LoadAd(AdFormat format, string adUnit)
    {
        if (disposed || !FullScreen(format, nameof(LoadAd)) || !Named(adUnit, nameof(LoadAd))) return;
        StartLoad(format, adUnit);
    }

    public bool IsAdReady(AdFormat format, string adUnit)
    {
        if (adUnit == null) return false;
        lock (gate) return Find(format, adUnit)?.ad != null;
    }

    public void ShowAd(AdFormat format, string adUnit, string? placement = null, string? customData = null)
    {
        if (disposed || !FullScreen(format, nameof(ShowAd)) || !Named(adUnit, nameof(ShowAd))) return;
        Request(format, adUnit, "show");
        var s = current;
        var behaviour = s.For(format).Clone();
        var networkName = s.networkName;
        placement ??= "";
        Later(behaviour.showDelay, () => Show(format, adUnit, placement, behaviour, networkName));
    }

    void Show(AdFormat format, string unit, string placement, AdBehaviour behaviour, string networkName)
    {
        bool ready;
        LoadedAd? ad;
        var target = displayTarget;
        lock (gate)
        {
            ready = state == SdkState.Initialised;
            var slot = Find(format, unit);
            ad = slot?.ad;
            // Shown is spent, whether or not it reaches the screen.
            if (slot != null) slot.ad = null;
        }
        var info = ad != null ? Copy(ad.info, placement) : new AdInfo
        {
            AdUnitIdentifier = unit,
            AdFormat = InfoName(format),
            NetworkName = networkName,
            Placement = placement,
        };
        string? problem = !ready ? "the SDK is not initialised"
            : ad == null ? "no ad is loaded"
            : behaviour.displayFails ? "the ad failed to display"
            : target == null ? "there is no ad display"
            : null;
        if (problem != null)
        {
            if (ready && ad != null && target == null) WarnNoDisplay();
            var error = ready
                ? new ErrorInfo { Code = DisplayFailedCode, Message = "Display failed", MediatedNetworkErrorCode = behaviour.errorCode, MediatedNetworkErrorMessage = problem }
                : NotInitialised();
            int code = error.Code;
            engine.trace.Emit("ad_display_failed", w => { Ad(w, format, unit); w.WriteNumber("code", code); });
            Raise(format, "display failed", () => EventsOf(format).RaiseDisplayFailed(unit, error, info));
            return;
        }

        int closed = 0;
        var session = new AdSession
        {
            format = format,
            adUnit = unit,
            info = Copy(info),
            // problem is null only with an ad loaded and a display to show it.
            creative = ad!.creative,
            rewardSeconds = format == AdFormat.Rewarded ? (float)behaviour.watchSeconds : 0f,
            // A rewarded ad counts down to its reward and may be left at any time.
            closeDelaySeconds = format == AdFormat.Rewarded ? 0f : FullScreenCloseDelay,
        };
        session.onClick = () =>
        {
            if (Volatile.Read(ref closed) == 0) Later(0, () => Clicked(format, unit, info));
        };
        session.onClose = watched =>
        {
            if (Interlocked.Exchange(ref closed, 1) != 0) return;
            Later(0, () => Closed(format, unit, info, watched));
        };
        engine.RunOnMainThread(() =>
        {
            try { target!.ShowFullScreen(session); }
            catch (Exception ex)
            {
                // Closed at once, so the game hears hidden and does not wait for an ad that never came.
                engine.log.Error($"Ad network: the display failed to show the {TraceName(format)} ad ({ex.GetType().Name}: {ex.Message}).");
                session.onClose!(false);
            }
        });
        engine.trace.Emit("ad_displayed", w => { Ad(w, format, unit); w.WriteString("placement", placement); });
        Raise(format, "displayed", () => EventsOf(format).RaiseDisplayed(unit, Copy(info)));
        PayRevenue(format, unit, info);
    }

    void Clicked(AdFormat format, string unit, AdInfo info)
    {
        engine.trace.Emit("ad_clicked", w => Ad(w, format, unit));
        Raise(format, "clicked", () => EventsOf(format).RaiseClicked(unit, Copy(info)));
    }

    void Closed(AdFormat format, string unit, AdInfo info, bool watchedToEnd)
    {
        if (format == AdFormat.Rewarded && watchedToEnd)
        {
            var reward = new Reward();
            engine.trace.Emit("ad_reward", w => { Ad(w, format, unit); w.WriteNumber("amount", reward.Amount); w.WriteString("label", reward.Label); });
            Raise(format, "received reward", () => Rewarded.RaiseReceivedReward(unit, reward, Copy(info)));
        }
        engine.trace.Emit("ad_hidden", w => Ad(w, format, unit));
        Raise(format, "hidden", () => EventsOf(format).RaiseHidden(unit, Copy(info)));
    }

    // Banners ------------------------------------------------------------------------------------------

    public void CreateBanner(string adUnit, BannerPosition position)
    {
        if (disposed || !Named(adUnit, nameof(CreateBanner))) return;
        lock (gate)
        {
            if (banners.TryGetValue(adUnit, out var b)) b.position = position;
            else banners[adUnit] = new BannerSlot { position = position };
        }
    }

    public void LoadBanner(string adUnit)
    {
        if (disposed || !Created(adUnit, nameof(LoadBanner))) return;
        StartLoad(AdFormat.Banner, adUnit);
    }

    public void ShowBanner(string adUnit)
    {
        if (disposed || !Created(adUnit, nameof(ShowBanner))) return;
        Request(AdFormat.Banner, adUnit, "show");
        Later(0, () => PutBannerOnScreen(adUnit, showCall: true));
    }

    public void HideBanner(string adUnit)
    {
        if (disposed || !Created(adUnit, nameof(HideBanner))) return;
        Request(AdFormat.Banner, adUnit, "hide");
        Later(0, () =>
        {
            AdSession? was;
            lock (gate)
            {
                var b = banners[adUnit];
                b.wanted = false;
                was = b.onScreen;
                b.onScreen = null;
            }
            var target = displayTarget;
            if (target != null)
            {
                engine.RunOnMainThread(() =>
                {
                    try { target.HideBanner(adUnit); }
                    catch (Exception ex) { engine.log.Error($"Ad network: the display failed to hide the banner ({ex.GetType().Name}: {ex.Message})."); }
                });
            }
            if (was != null) engine.trace.Emit("ad_hidden", w => Ad(w, AdFormat.Banner, adUnit));
        });
    }

    /// <summary>
    /// On the network's thread: puts the held banner on screen if it is meant to be there and is not
    /// yet. <paramref name="showCall"/> marks a ShowBanner, which starts a new impression unless the
    /// banner is already showing.
    /// </summary>
    void PutBannerOnScreen(string unit, bool showCall)
    {
        var target = displayTarget;
        AdSession? session = null;
        bool pay = false;
        lock (gate)
        {
            var b = banners[unit];
            if (showCall)
            {
                b.wanted = true;
                if (b.onScreen == null) b.paid = false;
            }
            if (!b.wanted || b.onScreen != null || b.ad == null) return;
            if (target != null)
            {
                session = new AdSession { format = AdFormat.Banner, adUnit = unit, info = Copy(b.ad.info), creative = b.ad.creative };
                b.onScreen = session;
                pay = !b.paid;
                b.paid = true;
            }
        }
        if (session == null) { WarnNoDisplay(); return; }
        var info = Copy(session.info);
        session.onClick = () => Later(0, () => BannerClicked(unit, session));
        engine.RunOnMainThread(() =>
        {
            // A session is made only when there is a display.
            try { target!.ShowBanner(session); }
            catch (Exception ex) { engine.log.Error($"Ad network: the display failed to show the banner ({ex.GetType().Name}: {ex.Message})."); }
        });
        engine.trace.Emit("ad_displayed", w => { Ad(w, AdFormat.Banner, unit); w.WriteString("placement", ""); });
        if (pay) PayRevenue(AdFormat.Banner, unit, info);
    }

    void BannerClicked(string unit, AdSession session)
    {
        lock (gate)
        {
            // A click that reaches us after the banner went (hidden, or replaced) is not this network's.
            if (!banners.TryGetValue(unit, out var b) || b.onScreen != session) return;
        }
        engine.trace.Emit("ad_clicked", w => Ad(w, AdFormat.Banner, unit));
        Raise(AdFormat.Banner, "clicked", () => Banner.RaiseClicked(unit, Copy(session.info)));
    }

    // Loading, for every format --------------------------------------------------------------------------

    void StartLoad(AdFormat format, string unit)
    {
        Request(format, unit, "load");
        var s = current;
        var behaviour = s.For(format).Clone();
        var networkName = s.networkName;
        bool ready;
        lock (gate)
        {
            ready = state == SdkState.Initialised;
            // Refused loads leave the unit alone: they are no load at all.
            if (ready)
            {
                var slot = SlotOf(format, unit);
                if (slot.loading) return;
                slot.loading = true;
            }
        }
        Later(behaviour.loadDelay, () =>
        {
            if (ready) FinishLoad(format, unit, behaviour, networkName);
            else LoadFailed(format, unit, NotInitialised());
        });
    }

    void FinishLoad(AdFormat format, string unit, AdBehaviour behaviour, string networkName)
    {
        Slot slot;
        LoadedAd? held;
        lock (gate)
        {
            slot = SlotOf(format, unit);
            held = slot.ad;
        }
        // Only this thread changes what a slot holds, so nothing can fill it while the creative is made.
        if (held == null && behaviour.fill)
        {
            held = new LoadedAd
            {
                info = new AdInfo
                {
                    AdUnitIdentifier = unit,
                    AdFormat = InfoName(format),
                    NetworkName = networkName,
                    Placement = "",
                    Revenue = behaviour.revenue,
                    CreativeIdentifier = $"house-{TraceName(format)}-{Interlocked.Increment(ref creativeCount)}",
                },
                creative = MakeCreative(format),
            };
            lock (gate)
            {
                slot.ad = held;
                slot.loading = false;
            }
        }
        else lock (gate) slot.loading = false;

        if (held == null)
        {
            LoadFailed(format, unit, new ErrorInfo { Code = NoFillCode, Message = "No fill", MediatedNetworkErrorCode = behaviour.errorCode, MediatedNetworkErrorMessage = "no house ad to fill the request" });
            return;
        }
        var info = held.info;
        engine.trace.Emit("ad_loaded", w => Ad(w, format, unit));
        if (format == AdFormat.Banner)
        {
            Raise(format, "loaded", () => Banner.RaiseLoaded(unit, Copy(info)));
            PutBannerOnScreen(unit, showCall: false);
        }
        else Raise(format, "loaded", () => EventsOf(format).RaiseLoaded(unit, Copy(info)));
    }

    void LoadFailed(AdFormat format, string unit, ErrorInfo error)
    {
        int code = error.Code, networkCode = error.MediatedNetworkErrorCode;
        engine.trace.Emit("ad_load_failed", w => { Ad(w, format, unit); w.WriteNumber("code", code); w.WriteNumber("networkCode", networkCode); });
        if (format == AdFormat.Banner) Raise(format, "load failed", () => Banner.RaiseLoadFailed(unit, error));
        else Raise(format, "load failed", () => EventsOf(format).RaiseLoadFailed(unit, error));
    }

    AdCreative MakeCreative(AdFormat format)
    {
        var source = creativeSource;
        if (source != null)
        {
            try
            {
                var made = source.Make(format, random);
                if (made != null) return made;
            }
            catch (Exception ex)
            {
                engine.log.Error($"Ad network: making the {TraceName(format)} creative failed ({ex.GetType().Name}: {ex.Message}); the ad has its headline only.");
            }
        }
        return new AdCreative { headline = DefaultHeadline };
    }

    void PayRevenue(AdFormat format, string unit, AdInfo info)
    {
        double revenue = info.Revenue;
        string network = info.NetworkName;
        engine.trace.Emit("ad_revenue", w =>
        {
            Ad(w, format, unit);
            w.WriteString("network", network);
            if (double.IsFinite(revenue)) w.WriteNumber("revenue", revenue);
            else w.WriteNull("revenue");
        });
        if (format == AdFormat.Banner) Raise(format, "revenue paid", () => Banner.RaiseRevenuePaid(unit, Copy(info)));
        else Raise(format, "revenue paid", () => EventsOf(format).RaiseRevenuePaid(unit, Copy(info)));
    }

    // Helpers --------------------------------------------------------------------------------------------

    Slot? Find(AdFormat format, string unit)
    {
        if (format == AdFormat.Banner) return banners.TryGetValue(unit, out var b) ? b : null;
        return units.TryGetValue((format, unit), out var s) ? s : null;
    }

    Slot SlotOf(AdFormat format, string unit)
    {
        // Banners exist from CreateBanner on; the callers have checked.
        if (format == AdFormat.Banner) return banners[unit];
        if (!units.TryGetValue((format, unit), out var s)) units[(format, unit)] = s = new Slot();
        return s;
    }

    FullScreenAdEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        AdFormat.AppOpen => AppOpen,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Not a full-screen format."),
    };

    bool FullScreen(AdFormat format, string call)
    {
        if (format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.AppOpen) return true;
        engine.log.Warning($"Ad network: {call} is for interstitial, rewarded and app-open ads, not {format}; ignored.");
        return false;
    }

    bool Named(string unit, string call)
    {
        if (!string.IsNullOrEmpty(unit)) return true;
        // Before the start the game's formats have no unit yet: such calls pass without effect.
        if (IsInitialized()) engine.log.Warning($"Ad network: {call} without an ad unit; ignored.");
        return false;
    }

    bool Created(string unit, string call)
    {
        if (!Named(unit, call)) return false;
        bool first;
        lock (gate)
        {
            if (banners.ContainsKey(unit)) return true;
            first = warnedUnits.Add(unit);
        }
        // Once a unit: a game that calls every frame should not bury the log.
        if (first) engine.log.Warning($"Ad network: {call} for banner \"{unit}\", which was never created (CreateBanner); ignored.");
        return false;
    }

    void WarnNoDisplay()
    {
        lock (gate)
        {
            if (warnedNoDisplay) return;
            warnedNoDisplay = true;
        }
        engine.log.Warning("Ad network: no ad display is set; ads cannot be shown.");
    }

    void Later(double seconds, Action job) => core.Later(seconds, job);

    void Request(AdFormat format, string unit, string action) =>
        engine.trace.Emit("ad_request", w => { Ad(w, format, unit); w.WriteString("action", action); });

    void Raise(AdFormat format, string what, Action raise) => core.Raise($"the {TraceName(format)} {what} event", raise);

    void Raise(string what, Action raise) => core.Raise(what, raise);

    static ErrorInfo NotInitialised() => new() { Code = NotInitialisedCode, Message = "SDK not initialised", MediatedNetworkErrorCode = 0 };

    static void Ad(System.Text.Json.Utf8JsonWriter w, AdFormat format, string unit)
    {
        w.WriteString("format", TraceName(format));
        w.WriteString("unit", unit);
    }

    static AdInfo Copy(AdInfo info, string? placement = null) => new()
    {
        AdUnitIdentifier = info.AdUnitIdentifier,
        AdFormat = info.AdFormat,
        NetworkName = info.NetworkName,
        Placement = placement ?? info.Placement,
        Revenue = info.Revenue,
        CreativeIdentifier = info.CreativeIdentifier,
    };

    /// <summary>The format as the trace names it.</summary>
    public static string TraceName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.AppOpen => "appOpen",
        AdFormat.Banner => "banner",
        _ => format.ToString(),
    };

    /// <summary>The format as the SDK names it in <see cref="AdInfo.AdFormat"/>.</summary>
    public static string InfoName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.AppOpen => "APPOPEN",
        AdFormat.Banner => "BANNER",
        _ => format.ToString().ToUpperInvariant(),
    };

    /// <summary>Stops the network's thread; anything still due is dropped. Calls after it do nothing.</summary>
    public void Dispose() => core.Dispose();
}
