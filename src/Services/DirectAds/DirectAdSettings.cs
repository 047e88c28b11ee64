using System.Text.Json;

namespace TapTrials.Services.DirectAds;

/// <summary>
/// How the direct ad network answers: one behaviour per format (banner, native) and how its start
/// goes. Read from the deployment file or a play script, as the mediation network's settings are.
/// The adapters the start reports are the network's own and not a setting.
/// </summary>
public sealed class DirectAdSettings
{
    public DirectAdBehaviour banner = new() { revenueMicros = 400 };
    public DirectAdBehaviour native = new();
    /// <summary>Seconds from Initialize to its answer.</summary>
    public double initDelay = 0.4;
    /// <summary>Whether the start completes with no status (the SDK did not start).</summary>
    public bool initFails;

    /// <summary>Longest delay a file may ask for: anything longer is a typo, not a test of patience.</summary>
    public const double MaxDelay = SettingsJson.MaxDelay;

    static readonly string[] RootKeys = { "initDelay", "initFails", "banner", "native" };
    static readonly string[] BannerKeys = { "fill", "loadDelay", "errorCode", "revenueMicros" };
    // Only a native ad has an icon view and pictures of its own; the keys elsewhere are a mistake worth hearing about.
    static readonly string[] NativeKeys = { "fill", "loadDelay", "errorCode", "revenueMicros", "iconFails", "picture" };
    static readonly string[] PictureNames = { "ok", "empty", "notImage", "huge" };

    public DirectAdSettings Clone() => new()
    {
        banner = banner.Clone(),
        native = native.Clone(),
        initDelay = initDelay,
        initFails = initFails,
    };

    /// <summary>The picture kind as a settings file names it.</summary>
    public static string PictureName(NativePicture picture) => picture switch
    {
        NativePicture.Ok => "ok",
        NativePicture.Empty => "empty",
        NativePicture.NotImage => "notImage",
        NativePicture.Huge => "huge",
        _ => picture.ToString(),
    };

    /// <summary>
    /// The settings of <paramref name="json"/> laid over a copy of <paramref name="basis"/> (keys left
    /// out keep the basis value). Anything the network would not understand is refused with
    /// <c>throw error(pointer, message)</c>, the pointer relative to <paramref name="json"/>.
    /// </summary>
    public static DirectAdSettings Parse(JsonElement json, DirectAdSettings basis, Func<string, string, Exception> error)
    {
        if (error == null) throw new ArgumentNullException(nameof(error));
        var s = (basis ?? new DirectAdSettings()).Clone();
        foreach (var (p, at) in SettingsJson.Members(json, "", "the direct ad network settings", RootKeys, error))
        {
            switch (p.Name)
            {
                case "initDelay": s.initDelay = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "initFails": s.initFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "banner": ParseBehaviour(p.Value, s.banner, at, p.Name, BannerKeys, error); break;
                case "native": ParseBehaviour(p.Value, s.native, at, p.Name, NativeKeys, error); break;
            }
        }
        return s;
    }

    static void ParseBehaviour(JsonElement json, DirectAdBehaviour b, string pointer, string format, string[] known, Func<string, string, Exception> error)
    {
        foreach (var (p, at) in SettingsJson.Members(json, pointer, $"\"{format}\"", known, error))
        {
            switch (p.Name)
            {
                case "fill": b.fill = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "iconFails": b.iconFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "loadDelay": b.loadDelay = SettingsJson.Delay(p.Value, at, p.Name, error); break;
                case "errorCode": b.errorCode = SettingsJson.Int32(p.Value, at, p.Name, error); break;
                case "revenueMicros":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long micros) || micros < 0 || micros > SettingsJson.MaxRevenue * 1_000_000)
                        throw error(at, $"\"revenueMicros\" must be a whole number of micro-units per impression, not negative and at most {SettingsJson.MaxRevenue * 1_000_000:0}.");
                    b.revenueMicros = micros;
                    break;
                case "picture":
                    int kind = p.Value.ValueKind == JsonValueKind.String ? Array.IndexOf(PictureNames, p.Value.GetString()) : -1;
                    if (kind < 0) throw error(at, $"\"picture\" must be one of {string.Join(", ", PictureNames)}.");
                    b.picture = (NativePicture)kind;
                    break;
            }
        }
    }
}
