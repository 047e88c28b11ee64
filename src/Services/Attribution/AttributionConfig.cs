/*
 * Collects what the attribution service is told: a start configuration and single ad-revenue
 * records. Each option setter turns its value into culture-independent text and appends it to one
 * shared list, which DesktopAttribution.Start copies when called, so options set later miss that
 * record. Revenue records are plain mutable holders whose fields TrackAdRevenue copies on each
 * call.
 */
using System.Collections.Generic;
using System.Globalization;

namespace TapTrials.Services.Attribution;

/// <summary>
/// An attribution configuration. Every setter is remembered with its value in the order it was
/// called, which is what the desktop SDK records.
/// </summary>
public sealed class AttributionConfig
{
    /// <summary>
    /// Append-only: setting an option twice keeps both entries, and a reader takes the later one as
    /// counting.
    /// </summary>
    readonly List<KeyValuePair<string, string>> settings = new();

    public readonly string appToken;
    public readonly AttributionEnvironment environment;
    public readonly bool allowSuppressLogLevel;

    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        this.appToken = appToken ?? "";
        this.environment = environment;
        this.allowSuppressLogLevel = allowSuppressLogLevel;
    }

    /// <summary>The options set after construction, in order, as texts.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> options => settings;

    void Set(string name, string value) => settings.Add(new(name, value));
    static string B(bool b) => b ? "true" : "false";

    public void SetLogLevel(AttributionLogLevel level) => Set("logLevel", level.ToString().ToLowerInvariant());
    public void SetSendInBackground(bool on) => Set("sendInBackground", B(on));
    public void SetEventBufferingEnabled(bool on) => Set("eventBuffering", B(on));
    public void SetLaunchDeferredDeeplink(bool on) => Set("launchDeferredDeeplink", B(on));
    public void SetDefaultTracker(string tracker) => Set("defaultTracker", tracker ?? "");
    public void SetUrlStrategy(string strategy) => Set("urlStrategy", strategy ?? "");
    /// <summary>
    /// DesktopAttribution masks by the exact name "appSecret" and keeps the text up to the first
    /// comma, so the id must stay first: 7,1,2,3,4 is recorded as "7,…". Renaming the option or
    /// reordering the values would write secret parts in the clear.
    /// </summary>
    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        Set("appSecret", string.Join(",", new[] { secretId, info1, info2, info3, info4 }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" where the system writes decimals with a comma.
    /// </summary>
    public void SetDelayStart(double seconds) => Set("delayStart", seconds.ToString(CultureInfo.InvariantCulture));
    public void SetNeedsCost(bool on) => Set("needsCost", B(on));
    public void SetPreinstallTrackingEnabled(bool on) => Set("preinstallTracking", B(on));
    public void SetPreinstallFilePath(string path) => Set("preinstallFilePath", path ?? "");
    public void SetAllowAdServicesInfoReading(bool on) => Set("allowAdServicesInfoReading", B(on));
    /// <summary>
    /// Recorded under a name that differs from the setter's.
    /// </summary>
    public void SetAllowIdfaReading(bool on) => Set("allowAdvertisingIdReading", B(on));
    public void SetCoppaCompliantEnabled(bool on) => Set("coppaCompliant", B(on));
    public void SetPlayStoreKidsAppEnabled(bool on) => Set("playStoreKidsApp", B(on));
    public void SetLinkMeEnabled(bool on) => Set("linkMe", B(on));
}

/// <summary>One ad-revenue record.</summary>
public sealed class AttributionAdRevenue
{
    public readonly string source;
    /// <summary>
    /// Null until SetRevenue is called; null, NaN and infinity are all written as a JSON null.
    /// </summary>
    public double? revenue;
    public string? currency;
    public string? network, adUnit, placement;

    public AttributionAdRevenue(string source) => this.source = source ?? "";

    public void SetRevenue(double amount, string currencyCode) { revenue = amount; currency = currencyCode; }
    public void SetAdRevenueNetwork(string name) => network = name;
    public void SetAdRevenueUnit(string unit) => adUnit = unit;
    public void SetAdRevenuePlacement(string name) => placement = name;
}
