using System.Collections.Generic;
using TapTrials.Services.Ads;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// One banner view of the <see cref="DirectAdNetwork"/>. Hidden until it is shown: a banner the
/// game has not asked to show (ads switched off, the banner not wanted) never appears by itself;
/// once shown, a loaded ad goes on screen, at once or when it loads. Its events come on the network's thread;
/// after <see cref="Destroy"/> no call does anything and no event comes, not even one already due.
/// </summary>
public sealed class LocalBannerView : IBannerView, DirectAdNetwork.IInspectedUnit
{
    sealed class LoadedBanner
    {
        public required ResponseInfo response;
        public required AdCreative creative;
        public required string collapsible;
        public long revenueMicros;
    }

    readonly DirectAdNetwork network;
    public readonly string adUnit;
    public readonly AdSize size;
    public readonly AdPosition position;

    // Behind the network's lock.
    bool destroyed, loading, pageOpen;
    bool visible;
    long generation;
    LoadedBanner? held, onScreenAd;
    DirectBannerSession? onScreen;
    string lastError = "";
    internal DirectAdNetwork.UnitRecord? record;
    // Only ever used on the main thread: what the display was last handed, and which display.
    DirectBannerSession? displayed;
    IDirectAdDisplay? displayedOn;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    internal LocalBannerView(DirectAdNetwork network, string adUnit, AdSize size, AdPosition position)
    {
        this.network = network;
        this.adUnit = adUnit;
        this.size = size;
        this.position = position;
        destroyed = network.isDisposed;
    }

    /// <summary>Keeps the request's extras with the ad it brings: a collapsible banner opens as the request asked.</summary>
    public void LoadAd(AdRequest request)
    {
        var extras = DirectAdNetwork.Extras(request);
        long load;
        lock (network.gate)
        {
            if (Gone()) return;
            load = ++generation;
            loading = true;
        }
        network.Request("banner", adUnit, "load", extras);
        var behaviour = network.settings.banner.Clone();
        network.Later(behaviour.loadDelay, () => FinishLoad(load, extras, behaviour));
    }

    void FinishLoad(long load, IReadOnlyDictionary<string, string> extras, DirectAdBehaviour behaviour)
    {
        LoadAdError? error = null;
        LoadedBanner? ad = null;
        lock (network.gate)
        {
            if (destroyed || load != generation) return;
            // Made before the SDK has started, it waits for the start; a start that never comes
            // (ads off this run) leaves it without an answer, so it passes without effect.
            if (!network.isStartedLocked) { network.AfterStartLocked(() => FinishLoad(load, extras, behaviour)); return; }
            if (adUnit.Length == 0) error = DirectAdNetwork.NoUnit();
            else if (!behaviour.fill) error = new LoadAdError { Code = behaviour.errorCode, Message = "No fill" };
        }
        if (error == null)
        {
            ad = new LoadedBanner
            {
                response = network.Response(DirectAdNetwork.BannerAdapter, extras),
                creative = network.MakeCreative(AdFormat.Banner, "banner"),
                collapsible = extras.TryGetValue("collapsible", out var c) ? c : "",
                revenueMicros = behaviour.revenueMicros,
            };
        }
        lock (network.gate)
        {
            // Destroyed, or superseded, while the picture was made.
            if (destroyed || load != generation) return;
            loading = false;
            if (ad != null) { held = ad; lastError = ""; }
            else
            {
                // No ad is made without an error.
                lastError = error!.ToString();
                if (record != null) record.lastError = lastError;
            }
        }
        if (ad == null)
        {
            int code = error!.Code;
            network.Emit("direct_load_failed", "banner", adUnit, w => w.WriteNumber("code", code));
            Raise("load failed", () => OnBannerAdLoadFailed?.Invoke(error));
            return;
        }
        network.Emit("direct_loaded", "banner", adUnit);
        Raise("loaded", () => OnBannerAdLoaded?.Invoke());
        PutOnScreen(showCall: false);
    }

    public void Show()
    {
        lock (network.gate) if (Gone()) return;
        network.Request("banner", adUnit, "show");
        network.Later(0, () => PutOnScreen(showCall: true));
    }

    public void Hide()
    {
        lock (network.gate) if (Gone()) return;
        network.Request("banner", adUnit, "hide");
        network.Later(0, () =>
        {
            lock (network.gate)
            {
                if (destroyed) return;
                visible = false;
                onScreen = null;
                onScreenAd = null;
            }
            network.engine.RunOnMainThread(TakeDown);
        });
    }

    /// <summary>Hides the banner and lets the view go: nothing it does afterwards reaches the game.</summary>
    public void Destroy()
    {
        lock (network.gate)
        {
            if (destroyed) return;
            destroyed = true;
            loading = false;
            onScreen = null;
            onScreenAd = null;
            // The creative's pixels go with the view, whoever still holds the view.
            held = null;
        }
        network.Request("banner", adUnit, "destroy");
        network.engine.RunOnMainThread(TakeDown);
    }

    public ResponseInfo? GetResponseInfo()
    {
        lock (network.gate)
        {
            var r = held?.response;
            return r == null ? null : new ResponseInfo { ResponseId = r.ResponseId, AdapterName = r.AdapterName, Extras = r.Extras };
        }
    }

    /// <summary>
    /// On the network's thread: puts the held ad on screen if the view is visible and that ad is not
    /// there yet. A new session is a new impression.
    /// </summary>
    void PutOnScreen(bool showCall)
    {
        var target = network.display;
        DirectBannerSession? session = null;
        long revenue = 0;
        lock (network.gate)
        {
            if (destroyed) return;
            if (showCall) visible = true;
            if (!visible || held == null || onScreenAd == held) return;
            if (target != null)
            {
                session = new DirectBannerSession { view = this, adUnit = adUnit, size = size, creative = held.creative, collapsible = held.collapsible };
                onScreen = session;
                onScreenAd = held;
                revenue = held.revenueMicros;
            }
        }
        if (session == null) { network.WarnNoDisplay(); return; }
        session.onClick = () => network.Later(0, () => Clicked(session));
        network.engine.RunOnMainThread(() =>
        {
            // Hidden, replaced or destroyed since: the display never sees it.
            lock (network.gate) if (onScreen != session) return;
            try
            {
                // A session is made only when there is a display.
                target!.ShowDirectBanner(session);
                displayed = session;
                displayedOn = target;
            }
            catch (Exception ex) { network.engine.log.Error($"Direct ads: the display failed to show the banner ({ex.GetType().Name}: {ex.Message})."); }
        });
        var value = new AdValue { Value = revenue };
        network.Paid("banner", adUnit, value);
        Raise("paid", () => OnAdPaid?.Invoke(value));
    }

    /// <summary>On the main thread: takes this view's banner off the display, if the display was handed one.</summary>
    void TakeDown()
    {
        var was = displayed;
        var target = displayedOn;
        displayed = null;
        displayedOn = null;
        if (was == null) return;
        // Handed together: a banner shown always has its display.
        try { target!.HideDirectBanner(was); }
        catch (Exception ex) { network.engine.log.Error($"Direct ads: the display failed to hide the banner ({ex.GetType().Name}: {ex.Message})."); }
    }

    /// <summary>On the network's thread. A click while the advertiser's page is open cannot happen on a phone: the page covers the banner.</summary>
    void Clicked(DirectBannerSession session)
    {
        lock (network.gate)
        {
            if (destroyed || onScreen != session || pageOpen) return;
            pageOpen = true;
        }
        network.Emit("direct_clicked", "banner", adUnit);
        Raise("clicked", () => OnAdClicked?.Invoke());
        Raise("full-screen content opened", () => OnAdFullScreenContentOpened?.Invoke());
        network.Later(DirectAdNetwork.PageSeconds, () =>
        {
            lock (network.gate)
            {
                pageOpen = false;
                if (destroyed) return;
            }
            Raise("full-screen content closed", () => OnAdFullScreenContentClosed?.Invoke());
        });
    }

    bool Gone() => destroyed || network.isDisposed;

    void Raise(string what, Action raise)
    {
        lock (network.gate) if (destroyed) return;
        network.Raise($"the banner {what} event", raise);
    }

    string DirectAdNetwork.IInspectedUnit.StateLocked() =>
        destroyed ? "destroyed" : loading ? "loading" : onScreen != null ? "shown" : held != null ? "loaded" : lastError.Length > 0 ? "failed" : "created";
}
