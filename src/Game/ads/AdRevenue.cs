using TapTrials.Game.Analytics;
using TapTrials.Services.Attribution;

namespace TapTrials.Game.Ads;

/// <summary>One paid impression of either network, as far as it is known: the direct banner's carries no network, unit or placement.</summary>
public sealed record PaidImpression(string source, double revenue, string currency, string network = null, string unit = null, string placement = null);

/// <summary>The one way a paid impression is reported: to analytics first where it counts there, then to attribution.</summary>
public static class AdRevenue
{
    /// <param name="analytics">The mediated formats' tracker; null for the direct banner, whose revenue goes to attribution only.</param>
    public static void Report(PaidImpression paid, AnalyticsTracker analytics, IAttribution attribution)
    {
        analytics?.AdImpression(paid.network, paid.unit, paid.placement, paid.revenue);
        var record = new AttributionAdRevenue(paid.source);
        record.SetRevenue(paid.revenue, paid.currency);
        record.SetAdRevenueNetwork(paid.network);
        record.SetAdRevenueUnit(paid.unit);
        record.SetAdRevenuePlacement(paid.placement);
        attribution?.TrackAdRevenue(record);
    }
}
