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
    public const double MaxDelay = SettingsJson.MaxDelay;

    static readonly string[] RootKeys = { "initDelay", "networkName", "interstitial", "rewarded", "appOpen", "banner" };
    static readonly string[] BannerKeys = { "fill", "loadDelay", "errorCode", "displayFails", "revenue" };
    static readonly string[] FullScreenKeys = [.. BannerKeys, "showDelay"];
    // Only a rewarded ad is watched for its reward; the key elsewhere is a mistake worth hearing about.
    static readonly string[] RewardedKeys = [.. FullScreenKeys, "watchSeconds"];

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
        foreach (var (p, at) in SettingsJson.Members(json, "", "the ad network settings", RootKeys, error))
        {
            switch (p.Name)
            {
                case "initDelay": s.initDelay = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "networkName": s.networkName = SettingsJson.Name(p.Value, at, p.Name, error); break;
                case "interstitial": ParseBehaviour(p.Value, s.interstitial, at, p.Name, FullScreenKeys, error); break;
                case "rewarded": ParseBehaviour(p.Value, s.rewarded, at, p.Name, RewardedKeys, error); break;
                case "appOpen": ParseBehaviour(p.Value, s.appOpen, at, p.Name, FullScreenKeys, error); break;
                case "banner": ParseBehaviour(p.Value, s.banner, at, p.Name, BannerKeys, error); break;
            }
        }
        return s;
    }

    static void ParseBehaviour(JsonElement json, AdBehaviour b, string pointer, string format, string[] known, Func<string, string, Exception> error)
    {
        foreach (var (p, at) in SettingsJson.Members(json, pointer, $"\"{format}\"", known, error))
        {
            switch (p.Name)
            {
                case "fill": b.fill = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "displayFails": b.displayFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "loadDelay": b.loadDelay = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "showDelay": b.showDelay = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "watchSeconds": b.watchSeconds = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "errorCode": b.errorCode = SettingsJson.Int32(p.Value, at, p.Name, error); break;
                case "revenue": b.revenue = SettingsJson.Revenue(p.Value, at, p.Name, error); break;
            }
        }
    }
}
