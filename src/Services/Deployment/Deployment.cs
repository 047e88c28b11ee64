using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace TapTrials.Services;

/// <summary>
/// The deployment settings shipped beside the game: account keys, ad units and where remote
/// values come from, none of which belongs in code. Loading never throws: a file that cannot be
/// used gives a deployment with one line saying why in <see cref="error"/>, and no ads.
/// </summary>
public sealed class Deployment
{
    static readonly string[] TopKeys =
    {
        "mediationSdkKey", "attributionAppToken", "remoteConfig", "adUnits", "ads",
        "directBannerUnit", "nativeUnits", "testDeviceId", "directAds", "telemetry",
    };
    static readonly string[] UnitKeys = { "interstitial", "rewarded", "appOpen", "banner" };
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    /// <summary>The longest key, unit or address the file may hold: each is written with every impression.</summary>
    public const int MaxText = 200;

    /// <summary>The file as it was given.</summary>
    public string file { get; private init; } = "";
    public string? mediationSdkKey { get; private init; }
    public string? attributionAppToken { get; private init; }
    /// <summary>An http(s) address, or the full path of a file (a relative one is taken from the deployment's folder).</summary>
    public string? remoteConfigSource { get; private init; }
    public string? interstitialUnit { get; private init; }
    public string? rewardedUnit { get; private init; }
    public string? appOpenUnit { get; private init; }
    public string? bannerUnit { get; private init; }
    /// <summary>The ad network's behaviour, as written; read by the ad network's own settings.</summary>
    public JsonElement? ads { get; private init; }
    /// <summary>The direct network's behaviour, parsed by the game.</summary>
    public JsonElement? directAds { get; private init; }
    /// <summary>Where events are uploaded; no collector when the file names none.</summary>
    public TapTrials.Services.Telemetry.TelemetryOptions? telemetry { get; private init; }
    public string? directBannerUnit { get; private init; }
    public string[] nativeUnits { get; private init; } = Array.Empty<string>();
    public string? testDeviceId { get; private init; }
    /// <summary>Why the file cannot be used, as one line naming the file and the value; null when it can.</summary>
    public string? error { get; private init; }
    [MemberNotNullWhen(true, nameof(mediationSdkKey), nameof(attributionAppToken), nameof(remoteConfigSource), nameof(interstitialUnit), nameof(rewardedUnit), nameof(appOpenUnit), nameof(bannerUnit))]
    [MemberNotNullWhen(false, nameof(error))]
    public bool adsUsable => error == null;

    Deployment() { }

    public static Deployment Load(string path)
    {
        try { return Read(path); }
        catch (FormatException ex) { return new Deployment { file = path, error = ex.Message }; }
        catch (Exception ex)
        {
            // Whatever else goes wrong still leaves the game playable, without ads.
            return new Deployment { file = path, error = $"{path}: cannot be read ({ex.GetType().Name}: {LogText.OneLine(ex.Message)})" };
        }
    }

    static Deployment Read(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new FormatException("deployment file: no file given");
        FormatException Bad(string what) => new($"{path}: {what}");

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { throw Bad("not found"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw Bad($"cannot be read ({LogText.OneLine(ex.Message)})"); }

        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw Bad("not UTF-8 text"); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { throw Bad($"not valid JSON ({LogText.OneLine(ex.Message)})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad($"not a JSON object (found {LogText.Kind(root)})");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(TopKeys, p.Name) < 0) throw Bad($"unknown key \"{LogText.Clip(p.Name)}\"");
                if (!seen.Add(p.Name)) throw Bad($"\"{p.Name}\" is given twice");
            }

            string Required(JsonElement obj, string key, string shown, int max = MaxText)
            {
                if (!obj.TryGetProperty(key, out var v)) throw Bad($"\"{shown}\" is missing");
                if (v.ValueKind != JsonValueKind.String || v.GetString()!.Trim().Length == 0) throw Bad($"\"{shown}\" must be non-empty text");
                // Text by now, so never null.
                if (v.GetString()!.Length > max) throw Bad($"\"{shown}\" must be at most {max} characters");
                return v.GetString()!;
            }

            // An optional key written as null reads as not given.
            bool Optional(string key, out JsonElement v) => root.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null;

            var sdkKey = Required(root, "mediationSdkKey", "mediationSdkKey");
            var token = Required(root, "attributionAppToken", "attributionAppToken");
            // The token itself is never shown, not even in this line.
            if (!IsAppToken(token)) throw Bad("\"attributionAppToken\" must be 12 lower-case letters and digits");
            var remote = Required(root, "remoteConfig", "remoteConfig", 2048);
            var source = ResolveSource(Path.GetDirectoryName(Path.GetFullPath(path)), remote, out var problem);
            if (source == null) throw Bad($"\"remoteConfig\" {problem}");

            if (!root.TryGetProperty("adUnits", out var units)) throw Bad("\"adUnits\" is missing");
            if (units.ValueKind != JsonValueKind.Object) throw Bad("\"adUnits\" must be an object of the four ad units");
            var unitSeen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in units.EnumerateObject())
            {
                if (Array.IndexOf(UnitKeys, p.Name) < 0) throw Bad($"unknown key \"adUnits.{LogText.Clip(p.Name)}\"");
                if (!unitSeen.Add(p.Name)) throw Bad($"\"adUnits.{p.Name}\" is given twice");
            }

            JsonElement? ads = null;
            if (Optional("ads", out var a))
            {
                if (a.ValueKind != JsonValueKind.Object) throw Bad("\"ads\" must be an object");
                ads = a.Clone();
            }
            JsonElement? directAds = null;
            if (Optional("directAds", out var da))
            {
                if (da.ValueKind != JsonValueKind.Object) throw Bad("\"directAds\" must be an object");
                directAds = da.Clone();
            }
            TapTrials.Services.Telemetry.TelemetryOptions? telemetry = null;
            if (Optional("telemetry", out var tl))
                telemetry = TapTrials.Services.Telemetry.TelemetryOptions.Parse(tl, null, (ptr, msg) => Bad($"\"telemetry{ptr}\": {msg}"));
            string? directBanner = null;
            if (Optional("directBannerUnit", out var db)) directBanner = Required(root, "directBannerUnit", "directBannerUnit");
            var natives = Array.Empty<string>();
            if (Optional("nativeUnits", out var nu))
            {
                if (nu.ValueKind != JsonValueKind.Array) throw Bad("\"nativeUnits\" must be a list of ad units");
                var list = new List<string>();
                int i = 0;
                foreach (var e in nu.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String || e.GetString()!.Trim().Length == 0) throw Bad($"\"nativeUnits[{i}]\" must be non-empty text");
                    if (e.GetString()!.Length > MaxText) throw Bad($"\"nativeUnits[{i}]\" must be at most {MaxText} characters");
                    list.Add(e.GetString()!);
                    i++;
                }
                natives = list.ToArray();
            }
            string? device = null;
            if (Optional("testDeviceId", out var td))
            {
                if (td.ValueKind != JsonValueKind.String) throw Bad("\"testDeviceId\" must be text");
                if (!IsHashedDeviceId(td.GetString()!)) throw Bad("\"testDeviceId\" must be 32 upper-case hexadecimal characters");
                device = td.GetString();
            }

            return new Deployment
            {
                file = path,
                mediationSdkKey = sdkKey,
                attributionAppToken = token,
                remoteConfigSource = source,
                interstitialUnit = Required(units, "interstitial", "adUnits.interstitial"),
                rewardedUnit = Required(units, "rewarded", "adUnits.rewarded"),
                appOpenUnit = Required(units, "appOpen", "adUnits.appOpen"),
                bannerUnit = Required(units, "banner", "adUnits.banner"),
                ads = ads,
                directAds = directAds,
                telemetry = telemetry,
                directBannerUnit = directBanner,
                nativeUnits = natives,
                testDeviceId = device,
            };
        }
    }

    static bool IsHashedDeviceId(string s)
    {
        if (s.Length != 32) return false;
        foreach (var c in s) if (!(c is >= '0' and <= '9' or >= 'A' and <= 'F')) return false;
        return true;
    }

    static bool IsAppToken(string s)
    {
        if (s.Length != 12) return false;
        foreach (var c in s) if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>
    /// The remote values' source as the service takes it: an http(s) address as written, or the
    /// full path of a file (a relative one from <paramref name="baseDir"/>). Any other scheme (ftp:, file:…) is refused rather than read as a
    /// file of that odd name. Null with the problem when the text is neither.
    /// </summary>
    internal static string? ResolveSource(string? baseDir, string text, out string? problem)
    {
        problem = null;
        var t = text.Trim();
        if (HasScheme(t, out var scheme))
        {
            if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            {
                if (Uri.TryCreate(t, UriKind.Absolute, out var uri) && uri.Host.Length > 0) return t;
                problem = $"is not a valid address (\"{LogText.Clip(t)}\")";
                return null;
            }
            problem = $"must be an http:// or https:// address or a file path (found \"{LogText.Clip(t)}\")";
            return null;
        }
        foreach (var c in t)
        {
            if (char.IsControl(c))
            {
                problem = "is not a file path (it holds control characters)";
                return null;
            }
        }
        if (t.EndsWith('/') || t.EndsWith(Path.DirectorySeparatorChar))
        {
            problem = $"names a folder, not a file (\"{LogText.Clip(t)}\")";
            return null;
        }
        try
        {
            if (Path.IsPathRooted(t)) return Path.GetFullPath(t);
            return Path.GetFullPath(Path.Combine(baseDir ?? "", t));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"is not a file path (\"{LogText.Clip(t)}\")";
            return null;
        }
    }

    /// <summary>"scheme:" at the start, of two letters or more (one letter is a Windows drive).</summary>
    internal static bool HasScheme(string t, [NotNullWhen(true)] out string? scheme)
    {
        scheme = null;
        int colon = t.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(t[0])) return false;
        for (int i = 1; i < colon; i++)
        {
            var c = t[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        }
        scheme = t[..colon];
        return true;
    }

    /// <summary>A secret as it may be shown: at most its last four characters, and never more than all but four.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        int shown = Math.Min(4, secret.Length - 4);
        if (shown <= 0) return "…";
        int from = secret.Length - shown;
        // Never half a character.
        if (char.IsLowSurrogate(secret[from])) from++;
        return "…" + secret[from..];
    }

    public override string ToString()
    {
        if (error != null) return $"Deployment ({error})";
        return $"Deployment {file}: sdk key {Mask(mediationSdkKey)}, app token {Mask(attributionAppToken)}, remote config {remoteConfigSource}, " +
               $"ad units {interstitialUnit} / {rewardedUnit} / {appOpenUnit} / {bannerUnit}";
    }
}
