using System.Collections.Generic;
using TapTrials.Services.Ads;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// Loads the <see cref="DirectAdNetwork"/>'s native ads for one unit. Every load answers, in the
/// order they fall due; the events come on the network's thread. A native ad is a house poster
/// cut to an icon and a large image, with the poster's headline.
/// </summary>
public sealed class LocalNativeAdLoader : INativeAdLoader, DirectAdNetwork.IInspectedUnit
{
    readonly DirectAdNetwork network;
    public readonly string adUnit;

    // Behind the network's lock.
    int loadsOnTheirWay;
    LocalNativeAd? last;
    string lastError = "";
    internal DirectAdNetwork.UnitRecord? record;

    public event Action<INativeAd>? OnNativeAdLoaded;
    public event Action<LoadAdError>? OnAdFailedToLoad;
    public event Action? OnNativeAdClicked;

    internal LocalNativeAdLoader(DirectAdNetwork network, string adUnit)
    {
        this.network = network;
        this.adUnit = adUnit;
    }

    public void LoadAd(AdRequest request)
    {
        if (network.isDisposed) return;
        var extras = DirectAdNetwork.Extras(request);
        lock (network.gate) loadsOnTheirWay++;
        network.Request("native", adUnit, "load", extras);
        var behaviour = network.settings.native.Clone();
        network.Later(behaviour.loadDelay, () => FinishLoad(behaviour));
    }

    void FinishLoad(DirectAdBehaviour behaviour)
    {
        LoadAdError? error = null;
        lock (network.gate)
        {
            if (!network.isStartedLocked) { network.AfterStartLocked(() => FinishLoad(behaviour)); return; }
            if (adUnit.Length == 0) error = DirectAdNetwork.NoUnit();
            else if (!behaviour.fill) error = new LoadAdError { Code = behaviour.errorCode, Message = "No fill" };
        }
        LocalNativeAd? ad = null;
        if (error == null)
        {
            // A wide creative: the card's picture and icon are cut from its middle, which shows the level's pieces.
            var creative = network.MakeCreative(AdFormat.Banner, "native");
            var (icon, image) = NativeAdPictures.Prepare(creative, behaviour.picture, out var problem);
            // Once an ad, however many of its pictures are bad: the ad goes on without them.
            if (problem != null) network.engine.log.Warning($"Native ad: the picture is not an image ({problem}); the ad of \"{LogText.Clip(adUnit)}\" goes without it.");
            var headline = string.IsNullOrEmpty(creative.headline) ? DirectAdNetwork.DefaultHeadline : creative.headline;
            ad = new LocalNativeAd(network, this, headline, DirectAdNetwork.NativeCallToAction, icon, image, behaviour.revenueMicros, behaviour.iconFails, creative.level);
        }
        lock (network.gate)
        {
            loadsOnTheirWay--;
            last = ad;
            lastError = error == null ? "" : error.ToString();
            if (error != null && record != null) record.lastError = lastError;
            if (ad != null) network.TrackAdLocked(ad);
        }
        if (ad == null)
        {
            // No ad is made without an error.
            int code = error!.Code;
            network.Emit("direct_load_failed", "native", adUnit, w => w.WriteNumber("code", code));
            network.Raise("the native load failed event", () => OnAdFailedToLoad?.Invoke(error));
            return;
        }
        network.Emit("direct_loaded", "native", adUnit);
        network.Raise("the native loaded event", () => OnNativeAdLoaded?.Invoke(ad));
    }

    /// <summary>On the network's thread.</summary>
    internal void Clicked(LocalNativeAd ad)
    {
        lock (network.gate) if (ad.destroyedLocked) return;
        network.Emit("direct_clicked", "native", adUnit);
        network.Raise("the native clicked event", () => OnNativeAdClicked?.Invoke());
    }

    /// <summary>Under the network's lock: the last load's outcome, or the one on its way.</summary>
    string DirectAdNetwork.IInspectedUnit.StateLocked() =>
        loadsOnTheirWay > 0 ? "loading" : last != null ? last.stateLocked : lastError.Length > 0 ? "failed" : "created";
}
