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
    public const double MaxDelay = 3600;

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
        if (json.ValueKind != JsonValueKind.Object)
            throw error("", $"the direct ad network settings must be an object with the keys {string.Join(", ", RootKeys)}.");
        foreach (var p in json.EnumerateObject())
        {
            var at = "/" + Escape(p.Name);
            switch (p.Name)
            {
                case "initDelay": s.initDelay = Delay(p.Value, at, p.Name, error); break;
                case "initFails": s.initFails = Flag(p.Value, at, p.Name, error); break;
                case "banner": ParseBehaviour(p.Value, s.banner, at, p.Name, BannerKeys, error); break;
                case "native": ParseBehaviour(p.Value, s.native, at, p.Name, NativeKeys, error); break;
                default: throw error(at, Unknown(p.Name, RootKeys));
            }
        }
        return s;
    }

    static void ParseBehaviour(JsonElement json, DirectAdBehaviour b, string pointer, string format, string[] known, Func<string, string, Exception> error)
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
                case "iconFails": b.iconFails = Flag(p.Value, at, p.Name, error); break;
                case "loadDelay": b.loadDelay = Delay(p.Value, at, p.Name, error); break;
                case "errorCode":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int code))
                        throw error(at, $"\"errorCode\" must be a whole number from {int.MinValue} to {int.MaxValue}.");
                    b.errorCode = code;
                    break;
                case "revenueMicros":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt64(out long micros) || micros < 0)
                        throw error(at, "\"revenueMicros\" must be a whole number of micro-units per impression, not negative.");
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

    static bool Flag(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
            throw error(at, $"\"{name}\" must be true or false.");
        return v.GetBoolean();
    }

    static double Delay(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        // A number too large for a double reads as infinity, or not at all: refused either way.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw error(at, $"\"{name}\" must be a finite number.");
        if (d < 0 || d > MaxDelay) throw error(at, $"\"{name}\" must be from 0 to {MaxDelay} seconds.");
        return d;
    }

    static string Unknown(string key, string[] known) => $"unknown key \"{key}\"; the known keys are {string.Join(", ", known)}.";

    static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");
}
