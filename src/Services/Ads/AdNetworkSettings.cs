using System.Text.Json;

namespace TapTrials.Services.Ads;

/// <summary>
/// How the local ad network answers: one behaviour per format, the time the SDK takes to start and
/// the network name it reports. Read from the deployment file or a play script's "ads" object.
/// </summary>
public sealed class AdNetworkSettings
{
    public AdBehaviour interstitial = new();
    public AdBehaviour rewarded = new() { watchSeconds = 5 };
    public AdBehaviour appOpen = new();
    public AdBehaviour banner = new();
    /// <summary>Seconds from InitializeSdk to the initialised event.</summary>
    public double initDelay = 0.3;
    public string networkName = "HouseAds";

    /// <summary>Longest delay a file may ask for: anything longer is a typo, not a test of patience.</summary>
    public const double MaxDelay = 3600;

    static readonly string[] RootKeys = { "initDelay", "networkName", "interstitial", "rewarded", "appOpen", "banner" };
    static readonly string[] FormatKeys = { "fill", "loadDelay", "errorCode", "displayFails", "revenue" };
    // Only a rewarded ad is watched for its reward; the key elsewhere is a mistake worth hearing about.
    static readonly string[] RewardedKeys = { "fill", "loadDelay", "errorCode", "displayFails", "revenue", "watchSeconds" };

    public AdBehaviour For(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        AdFormat.AppOpen => appOpen,
        AdFormat.Banner => banner,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown ad format."),
    };

    public AdNetworkSettings Clone() => new()
    {
        interstitial = interstitial.Clone(),
        rewarded = rewarded.Clone(),
        appOpen = appOpen.Clone(),
        banner = banner.Clone(),
        initDelay = initDelay,
        networkName = networkName,
    };

    /// <summary>
    /// The settings of <paramref name="json"/> laid over a copy of <paramref name="basis"/> (keys left
    /// out keep the basis value). Anything the network would not understand is refused with
    /// <c>throw error(pointer, message)</c>, the pointer relative to <paramref name="json"/>.
    /// </summary>
    public static AdNetworkSettings Parse(JsonElement json, AdNetworkSettings basis, Func<string, string, Exception> error)
    {
        if (error == null) throw new ArgumentNullException(nameof(error));
        var s = (basis ?? new AdNetworkSettings()).Clone();
        if (json.ValueKind != JsonValueKind.Object)
            throw error("", $"the ad network settings must be an object with the keys {string.Join(", ", RootKeys)}.");
        foreach (var p in json.EnumerateObject())
        {
            var at = "/" + Escape(p.Name);
            switch (p.Name)
            {
                case "initDelay": s.initDelay = Delay(p.Value, at, p.Name, error); break;
                case "networkName":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw error(at, "\"networkName\" must be a non-empty text.");
                    s.networkName = p.Value.GetString();
                    break;
                case "interstitial": ParseBehaviour(p.Value, s.interstitial, at, p.Name, FormatKeys, error); break;
                case "rewarded": ParseBehaviour(p.Value, s.rewarded, at, p.Name, RewardedKeys, error); break;
                case "appOpen": ParseBehaviour(p.Value, s.appOpen, at, p.Name, FormatKeys, error); break;
                case "banner": ParseBehaviour(p.Value, s.banner, at, p.Name, FormatKeys, error); break;
                default: throw error(at, Unknown(p.Name, RootKeys));
            }
        }
        return s;
    }

    static void ParseBehaviour(JsonElement json, AdBehaviour b, string pointer, string format, string[] known, Func<string, string, Exception> error)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw error(pointer, $"\"{format}\" must be an object with the keys {string.Join(", ", known)}.");
        foreach (var p in json.EnumerateObject())
        {
            var at = pointer + "/" + Escape(p.Name);
            if (Array.IndexOf(known, p.Name) < 0) throw error(at, Unknown(p.Name, known));
            switch (p.Name)
            {
                case "fill": b.fill = Flag(p.Value, at, p.Name, error); break;
                case "displayFails": b.displayFails = Flag(p.Value, at, p.Name, error); break;
                case "loadDelay": b.loadDelay = Delay(p.Value, at, p.Name, error); break;
                case "watchSeconds": b.watchSeconds = Delay(p.Value, at, p.Name, error); break;
                case "errorCode":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int code))
                        throw error(at, $"\"errorCode\" must be a whole number from {int.MinValue} to {int.MaxValue}.");
                    b.errorCode = code;
                    break;
                case "revenue":
                    double revenue = Number(p.Value, at, p.Name, error);
                    if (revenue < 0) throw error(at, "\"revenue\" must not be negative (US dollars per impression).");
                    b.revenue = revenue;
                    break;
            }
        }
    }

    static bool Flag(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
            throw error(at, $"\"{name}\" must be true or false.");
        return v.GetBoolean();
    }

    static double Number(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        // A number too large for a double reads as infinity, or not at all: refused either way.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw error(at, $"\"{name}\" must be a finite number.");
        return d;
    }

    static double Delay(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        double d = Number(v, at, name, error);
        if (d < 0 || d > MaxDelay) throw error(at, $"\"{name}\" must be from 0 to {MaxDelay} seconds.");
        return d;
    }

    static string Unknown(string key, string[] known) => $"unknown key \"{key}\"; the known keys are {string.Join(", ", known)}.";

    static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");
}
