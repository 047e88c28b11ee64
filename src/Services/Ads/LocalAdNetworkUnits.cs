using System.Collections.Generic;
using TapTrials.Services.DirectAds;

namespace TapTrials.Services.Ads;

/// <summary>
/// The mediation network as the ad inspector lists it, told by its events alone: a unit appears
/// with its first answer and shows what its last answer was ("loaded", "failed", "shown",
/// "closed"). A load still on its way is not seen, nor a banner hidden; make it before the
/// first load so it hears every answer.
/// </summary>
public sealed class LocalAdNetworkUnits : IInspectable
{
    readonly LocalAdNetwork network;
    readonly object gate = new();
    // In the order the units first answered.
    readonly List<InspectedUnit> units = new();

    public LocalAdNetworkUnits(LocalAdNetwork network)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        Watch(AdFormat.Interstitial, network.Interstitial);
        Watch(AdFormat.Rewarded, network.Rewarded);
        Watch(AdFormat.AppOpen, network.AppOpen);
        var b = network.Banner;
        b.OnAdLoadedEvent += (u, _) => Set(AdFormat.Banner, u, "loaded", "");
        b.OnAdLoadFailedEvent += (u, e) => Set(AdFormat.Banner, u, "failed", e?.ToString() ?? "");
        // A banner pays once an impression: then it is on screen.
        b.OnAdRevenuePaidEvent += (u, _) => Set(AdFormat.Banner, u, "shown", null);
    }

    void Watch(AdFormat format, FullScreenAdEvents events)
    {
        events.OnAdLoadedEvent += (u, _) => Set(format, u, "loaded", "");
        events.OnAdLoadFailedEvent += (u, e) => Set(format, u, "failed", e?.ToString() ?? "");
        events.OnAdDisplayedEvent += (u, _) => Set(format, u, "shown", null);
        events.OnAdDisplayFailedEvent += (u, e, _) => Set(format, u, "failed", e?.ToString() ?? "");
        events.OnAdHiddenEvent += (u, _) => Set(format, u, "closed", null);
    }

    /// <summary>A null error keeps the one the unit had.</summary>
    void Set(AdFormat format, string unit, string state, string? error)
    {
        var name = LocalAdNetwork.TraceName(format);
        lock (gate)
        {
            var u = units.Find(x => x.format == name && x.unit == unit);
            if (u == null) units.Add(u = new InspectedUnit { format = name, unit = unit ?? "" });
            u.state = state;
            if (error != null) u.lastError = error;
        }
    }

    public string networkName => network.settings.networkName;

    public bool started => network.IsInitialized();

    public IReadOnlyList<InspectedUnit> InspectUnits()
    {
        var networkName = this.networkName;
        lock (gate)
            return units.Select(u => new InspectedUnit { network = networkName, format = u.format, unit = u.unit, state = u.state, lastError = u.lastError }).ToList();
    }
}
