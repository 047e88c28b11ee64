using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services.Ads;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// The desktop stand-in for the phone's direct ad network SDK and its native-ad add-on: house ads
/// (the mediation network's pictures, from <see cref="creatives"/>) answering as its settings say.
/// Every call returns at once and every answer is an event raised later on the network's own
/// thread ("direct-ads"), at the engine's next tick at the earliest, never inside the call; a
/// subscriber hands its work to the main thread itself.
/// <para>
/// Loads made before the SDK has started wait for the start (and, when it never comes, answer
/// nothing). A banner view
/// is hidden until the game shows it, so ads switched off stay off: Show puts it up (at once if
/// loaded, else once it loads) and Hide takes it down. A load on a view
/// supersedes the one on its way, which then answers nothing. Each new ad a view puts on screen,
/// and each Show after a Hide, is one impression and pays once.
/// </para>
/// <para>
/// A native ad pays once, when its icon view is first registered; its click is
/// <see cref="LocalNativeAd.Click"/>, which the game calls when the registered view is tapped.
/// </para>
/// </summary>
public sealed class DirectAdNetwork : IDirectAdsSdk, IInspectable, IDisposable
{
    public const string ThreadName = "direct-ads";
    public const string NetworkName = "DirectHouse";
    public const string BannerAdapter = "DirectHouse.Banner", NativeAdapter = "DirectHouse.Native", VideoAdapter = "DirectHouse.Video";
    /// <summary>The code of a load that found no ad, unless the settings say another.</summary>
    public const int NoFillCode = 3;
    /// <summary>The code of a load the SDK would not make: before it started, or without an ad unit.</summary>
    public const int InvalidRequestCode = 1;
    /// <summary>Seconds "the advertiser's page" stays open after a banner click (there is no browser).</summary>
    public const double PageSeconds = 0.5;
    /// <summary>Pixels of a native ad's icon (square) and of its large image.</summary>
    public const int IconSize = 128, ImageWidth = 1200, ImageHeight = 627;
    /// <summary>Layout units an anchored adaptive banner may be high.</summary>
    public const int MinAdaptiveHeight = 150, MaxAdaptiveHeight = 270;
    public const string NativeCallToAction = "PLAY";
    /// <summary>What an ad says when the game gave no creative source.</summary>
    public const string DefaultHeadline = "Tap Trials";
    public const string NotStartedText = "the SDK has not started", NoDisplayText = "no ad display";

    internal readonly GameEngine engine;
    readonly ServiceCore core;
    // Everything below that both threads touch is behind this lock, the views' and ads' state too;
    // no event is raised inside it.
    internal readonly object gate = new();
    // One inspector row per ad unit, in the order the units were first used: a handful, however
    // many views and loaders come and go. The views, loaders and ads themselves are held weakly.
    readonly List<UnitRecord> units = new();
    readonly ConditionalWeakTable<object, string> live = new();
    readonly List<IInspectable> inspected = new();
    // Only ever used on the network's thread.
    readonly Random random;
    bool isStarted, warnedNoDisplay;
    long responseCount;
    volatile IDirectAdDisplay? displayTarget;
    volatile IAdCreativeSource? creativeSource;
    volatile DirectAdSettings current;

    public DirectAdNetwork(GameEngine engine, DirectAdSettings settings)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        current = settings ?? new DirectAdSettings();
        random = engine.options.seed is int seed ? new Random(seed) : new Random();
        core = new ServiceCore(engine, ThreadName, "Direct ads");
    }

    /// <summary>Read by every new request; a change applies from the next call on.</summary>
    public DirectAdSettings settings
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where banners and the inspector appear; null until the game's display wakes (banners wait off screen meanwhile).</summary>
    public IDirectAdDisplay? display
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

    public string networkName => NetworkName;

    /// <summary>True once a start has succeeded.</summary>
    public bool started
    {
        get { lock (gate) return isStarted; }
    }

    internal bool isDisposed => core.isDisposed;

    // The SDK ------------------------------------------------------------------------------------

    /// <summary>Starts the SDK; every call answers, a call once started with the status again.</summary>
    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        if (isDisposed) return;
        var s = current;
        double delay = s.initDelay;
        bool fails = s.initFails;
        engine.trace.Emit("direct_sdk", w => w.WriteString("state", "initialising"));
        Later(delay, () =>
        {
            bool ok;
            Action[] waiting = Array.Empty<Action>();
            lock (gate)
            {
                // A start that worked once stays worked: the SDK is running.
                if (!fails) isStarted = true;
                ok = isStarted;
                if (ok) { waiting = afterStart.ToArray(); afterStart.Clear(); }
            }
            foreach (var job in waiting) Later(0, job);
            engine.trace.Emit("direct_sdk", w => w.WriteString("state", ok ? "initialised" : "failed"));
            if (!ok) engine.log.Warning("Direct ads: the SDK did not start; its loads will fail.");
            var status = ok ? Status(delay) : null;
            Raise("the start's handler", () => onComplete?.Invoke(status));
        });
    }

    static InitializationStatus Status(double delay)
    {
        int ms = (int)Math.Round(delay * 1000);
        return new InitializationStatus
        {
            AdapterStatusMap = new Dictionary<string, AdapterStatus>
            {
                [BannerAdapter] = new() { InitializationState = AdapterState.Ready, Description = "House banners.", Latency = ms },
                [NativeAdapter] = new() { InitializationState = AdapterState.Ready, Description = "House native ads.", Latency = ms },
                [VideoAdapter] = new() { InitializationState = AdapterState.NotReady, Description = "No video house ads on the desktop.", Latency = 0 },
            },
        };
    }

    /// <summary>
    /// A strip as wide as asked and 50/320 of it high, within
    /// <see cref="MinAdaptiveHeight"/>..<see cref="MaxAdaptiveHeight"/>: 168 on the 1080-wide screen.
    /// </summary>
    public AdSize AnchoredAdaptiveBannerSize(int width)
    {
        if (width <= 0)
        {
            engine.log.Warning($"Direct ads: no adaptive banner is {width} wide; the standard banner stands in.");
            return AdSize.Banner;
        }
        long height = Math.Clamp((long)width * 50 / 320, MinAdaptiveHeight, MaxAdaptiveHeight);
        return new AdSize(width, (int)height, adaptive: true);
    }

    public IBannerView CreateBannerView(string adUnit, AdSize size, AdPosition position)
    {
        if (string.IsNullOrEmpty(adUnit)) engine.log.Warning("Direct ads: a banner view without an ad unit; its loads will fail.");
        var view = new LocalBannerView(this, adUnit ?? "", size, position);
        if (!isDisposed) lock (gate) view.record = Track(view, "banner", view.adUnit);
        return view;
    }

    public INativeAdLoader CreateNativeAdLoader(string adUnit)
    {
        if (string.IsNullOrEmpty(adUnit)) engine.log.Warning("Direct ads: a native ad loader without an ad unit; its loads will fail.");
        var loader = new LocalNativeAdLoader(this, adUnit ?? "");
        if (!isDisposed) lock (gate) loader.record = Track(loader, "native", loader.adUnit);
        return loader;
    }

    // The inspector --------------------------------------------------------------------------------

    /// <summary>Another network the inspector lists after this one (the mediation network).</summary>
    public void AddInspected(IInspectable network)
    {
        if (network == null) throw new ArgumentNullException(nameof(network));
        lock (gate)
            if (network != this && !inspected.Contains(network)) inspected.Add(network);
    }

    public void OpenAdInspector(Action<string?> onOpened)
    {
        if (isDisposed) return;
        engine.trace.Emit("direct_inspector", w => w.WriteString("state", "opening"));
        Later(0, () =>
        {
            bool ready;
            var networks = new List<IInspectable> { this };
            lock (gate)
            {
                ready = isStarted;
                networks.AddRange(inspected);
            }
            var target = displayTarget;
            if (!ready || target == null)
            {
                InspectorAnswer(onOpened, ready ? NoDisplayText : NotStartedText);
                return;
            }
            engine.RunOnMainThread(() =>
            {
                string? problem = null;
                try
                {
                    if (!target.OpenInspector(networks)) problem = "the ad display could not open the inspector";
                }
                catch (Exception ex)
                {
                    problem = $"the ad display failed to open the inspector ({ex.GetType().Name})";
                    engine.log.Error($"Direct ads: the display failed to open the inspector ({ex.GetType().Name}: {ex.Message}).");
                }
                Later(0, () => InspectorAnswer(onOpened, problem));
            });
        });
    }

    void InspectorAnswer(Action<string?> onOpened, string? problem)
    {
        engine.trace.Emit("direct_inspector", w =>
        {
            w.WriteString("state", problem == null ? "opened" : "failed");
            if (problem != null) w.WriteString("error", problem);
        });
        Raise("the inspector's handler", () => onOpened?.Invoke(problem));
    }

    /// <summary>
    /// Every ad unit a banner view or native loader was made for, in the order they were first
    /// used: what the unit's newest view or loader is doing ("destroyed" once none is left), and
    /// the last error the unit had.
    /// </summary>
    public IReadOnlyList<InspectedUnit> InspectUnits()
    {
        lock (gate)
        {
            var list = new List<InspectedUnit>(units.Count);
            foreach (var u in units)
                list.Add(new InspectedUnit
                {
                    network = NetworkName,
                    format = u.format,
                    unit = u.unit,
                    state = u.newest.TryGetTarget(out var o) && o is IInspectedUnit alive ? alive.StateLocked() : "destroyed",
                    lastError = u.lastError,
                });
            return list;
        }
    }

    /// <summary>
    /// The banner views, native loaders and native ads still reachable, destroyed or not, by kind.
    /// The network holds none of them: after a full collection this counts what the game keeps.
    /// </summary>
    public (int bannerViews, int nativeLoaders, int nativeAds) LiveObjects()
    {
        int views = 0, loaders = 0, ads = 0;
        lock (gate)
            foreach (var (_, kind) in live)
                switch (kind)
                {
                    case "banner": views++; break;
                    case "native": loaders++; break;
                    default: ads++; break;
                }
        return (views, loaders, ads);
    }

    internal sealed class UnitRecord
    {
        public required string format, unit;
        public string lastError = "";
        // Track points it at the newest view or loader as soon as the record is made.
        public WeakReference<object> newest = null!;
    }

    internal interface IInspectedUnit
    {
        /// <summary>Under the network's lock.</summary>
        string StateLocked();
    }

    /// <summary>Under the gate.</summary>
    UnitRecord Track(object o, string format, string unit)
    {
        live.AddOrUpdate(o, format);
        var record = units.Find(u => u.format == format && u.unit == unit);
        if (record == null) units.Add(record = new UnitRecord { format = format, unit = unit });
        record.newest = new WeakReference<object>(o);
        return record;
    }

    /// <summary>Under the gate: a native ad handed over to the game.</summary>
    internal void TrackAdLocked(LocalNativeAd ad) => live.AddOrUpdate(ad, "ad");

    // For the views, loaders and ads -------------------------------------------------------------------

    internal bool isStartedLocked => isStarted;

    readonly List<Action> afterStart = new();

    /// <summary>Under the gate: runs the job on the network's thread once the SDK has started.</summary>
    internal void AfterStartLocked(Action job) => afterStart.Add(job);


    internal static LoadAdError NoUnit() => new() { Code = InvalidRequestCode, Message = "no ad unit" };

    /// <summary>On the network's thread.</summary>
    internal AdCreative MakeCreative(AdFormat format, string what)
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
                engine.log.Error($"Direct ads: making the {what} creative failed ({ex.GetType().Name}: {ex.Message}); the ad has its headline only.");
            }
        }
        return new AdCreative { headline = DefaultHeadline };
    }

    /// <summary>On the network's thread: a response of its own for every ad that fills.</summary>
    internal ResponseInfo Response(string adapter, IReadOnlyDictionary<string, string> extras) => new()
    {
        ResponseId = $"dh-{Interlocked.Increment(ref responseCount)}-{random.Next():x8}",
        AdapterName = adapter,
        Extras = string.Join(", ", extras.Select(kv => kv.Key + "=" + kv.Value)),
    };

    internal void WarnNoDisplay()
    {
        lock (gate)
        {
            if (warnedNoDisplay) return;
            warnedNoDisplay = true;
        }
        engine.log.Warning("Direct ads: no ad display is set; banners stay off screen.");
    }

    /// <summary>On the network's thread, at the engine's next tick at the earliest; nothing once disposed.</summary>
    internal void Later(double seconds, Action job) => core.Later(seconds, job);

    /// <summary>The request's extras, kept in key order so the trace and the response read the same every run.</summary>
    internal static SortedDictionary<string, string> Extras(AdRequest request)
    {
        var extras = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (request?.Extras != null)
            foreach (var kv in request.Extras)
                if (kv.Key != null) extras[kv.Key] = kv.Value ?? "";
        return extras;
    }

    internal void Request(string format, string unit, string action, IReadOnlyDictionary<string, string>? extras = null) =>
        engine.trace.Emit("direct_request", w =>
        {
            Ad(w, format, unit);
            w.WriteString("action", action);
            if (extras == null) return;
            w.WriteStartObject("extras");
            foreach (var kv in extras) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        });

    internal void Emit(string type, string format, string unit, Action<Utf8JsonWriter>? more = null) =>
        engine.trace.Emit(type, w => { Ad(w, format, unit); more?.Invoke(w); });

    internal void Paid(string format, string unit, AdValue value)
    {
        long micros = value.Value;
        string currency = value.CurrencyCode;
        Emit("direct_paid", format, unit, w => { w.WriteNumber("valueMicros", micros); w.WriteString("currency", currency); });
    }

    static void Ad(Utf8JsonWriter w, string format, string unit)
    {
        w.WriteString("format", format);
        w.WriteString("unit", unit);
    }

    /// <summary>A subscriber that throws costs its own callback, not the rest of the answer.</summary>
    internal void Raise(string what, Action raise) => core.Raise(what, raise);

    /// <summary>Stops the network's thread; anything still due is dropped. Calls after it do nothing.</summary>
    public void Dispose() => core.Dispose();
}
