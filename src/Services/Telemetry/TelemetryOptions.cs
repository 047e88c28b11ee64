using System.Collections.Generic;
using System.Text.Json;

namespace TapTrials.Services.Telemetry;

/// <summary>
/// Where and how the game's events leave the machine: the collector (an OpenTelemetry Collector's
/// OTLP/HTTP receiver), its headers, batching, the queue's cap and the back-off. Read from the
/// deployment file's "telemetry" object; a run may point at another collector.
/// </summary>
public sealed class TelemetryOptions
{
    /// <summary>The collector's address ("http://host:4318", or the full ".../v1/logs"); null: the queue and the files only.</summary>
    public Uri? endpoint;
    /// <summary>Sent with every request (an API key, say); values are secrets and never shown.</summary>
    public Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Most events in one request.</summary>
    public int batchSize = 500;
    /// <summary>How long a smaller batch waits for company before it goes.</summary>
    public TimeSpan flushInterval = TimeSpan.FromSeconds(10);
    /// <summary>The queue's cap: past either, the oldest events go (and are counted).</summary>
    public int maxEvents = 100_000;
    public long maxBytes = 32L << 20;
    /// <summary>One request's time; a request still unanswered is a failure worth retrying.</summary>
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Retries of one batch before it waits for <see cref="retryLater"/>; each waits about twice the last, with jitter.</summary>
    public int retries = 6;
    public TimeSpan firstDelay = TimeSpan.FromSeconds(1);
    public TimeSpan maxDelay = TimeSpan.FromSeconds(60);
    /// <summary>After a batch's retries are spent, the pause before the queue is tried again.</summary>
    public TimeSpan retryLater = TimeSpan.FromSeconds(60);
    /// <summary>At the end of a run, how long the last events may take to go.</summary>
    public TimeSpan exitFlush = TimeSpan.FromSeconds(2);
    /// <summary>A stand-in network on which every request fails to connect (play scripts, tests).</summary>
    public bool failNetwork;

    /// <summary>A header value may be long (a token), but not absurd.</summary>
    public const int MaxHeaderText = 4096;
    static readonly string[] Keys = { "endpoint", "headers", "batchSize", "flushSeconds", "maxEvents", "maxBytes", "requestTimeout" };

    public TelemetryOptions Clone()
    {
        var c = (TelemetryOptions)MemberwiseClone();
        c.headers = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        return c;
    }

    /// <summary>The address the logs go to: "/v1/logs" under the collector's base, unless already given.</summary>
    public Uri? logsAddress
    {
        get
        {
            if (endpoint == null) return null;
            var s = endpoint.GetLeftPart(UriPartial.Path);
            if (s.EndsWith("/v1/logs", StringComparison.Ordinal)) return endpoint;
            return new Uri(s.TrimEnd('/') + "/v1/logs");
        }
    }

    /// <summary>An http(s) address with a host, or null with the problem.</summary>
    public static Uri? Endpoint(string? text, out string? problem)
    {
        problem = null;
        if (Uri.TryCreate((text ?? "").Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            if (uri.UserInfo.Length > 0) { problem = "must not carry a user name or password (put a key in \"headers\")"; return null; }
            return uri;
        }
        problem = $"must be an http:// or https:// address (found \"{LogText.Clip(text)}\")";
        return null;
    }

    /// <summary>The address as it may be shown: without its query, which may hold a key.</summary>
    public static string Shown(Uri? uri) => uri == null ? "" : uri.GetLeftPart(UriPartial.Path);

    /// <summary>The settings of <paramref name="json"/> over a copy of <paramref name="basis"/>, refused with <c>throw error(pointer, message)</c>.</summary>
    public static TelemetryOptions Parse(JsonElement json, TelemetryOptions? basis, Func<string, string, Exception> error)
    {
        var o = (basis ?? new TelemetryOptions()).Clone();
        foreach (var (p, at) in SettingsJson.Members(json, "", "the telemetry settings", Keys, error))
        {
            switch (p.Name)
            {
                case "endpoint":
                    if (p.Value.ValueKind == JsonValueKind.Null) { o.endpoint = null; break; }
                    if (p.Value.ValueKind != JsonValueKind.String) throw error(at, "\"endpoint\" must be an http:// or https:// address, or null.");
                    o.endpoint = Endpoint(p.Value.GetString(), out var problem) ?? throw error(at, $"\"endpoint\" {problem}.");
                    break;
                case "headers":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw error(at, "\"headers\" must be an object of texts.");
                    o.headers.Clear();
                    var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                    foreach (var h in p.Value.EnumerateObject())
                    {
                        var hat = at + "/" + h.Name.Replace("~", "~0").Replace("/", "~1");
                        if (!IsToken(h.Name)) throw error(hat, $"\"{LogText.Clip(h.Name)}\" is not a header name.");
                        if (!seen.Add(h.Name)) throw error(hat, $"the header \"{h.Name}\" is given twice.");
                        // The value is a secret: the message never quotes it.
                        if (h.Value.ValueKind != JsonValueKind.String) throw error(hat, $"the header \"{h.Name}\" must be text.");
                        var v = h.Value.GetString()!;
                        if (v.Length > MaxHeaderText || v.Any(c => c < ' ' || c == '\u007f')) throw error(hat, $"the header \"{h.Name}\" must be one line of at most {MaxHeaderText} characters.");
                        o.headers[h.Name] = v;
                    }
                    break;
                case "batchSize": o.batchSize = Whole(p.Value, at, p.Name, 1, 10_000, error); break;
                case "maxEvents": o.maxEvents = Whole(p.Value, at, p.Name, 100, 10_000_000, error); break;
                case "maxBytes": o.maxBytes = Whole(p.Value, at, p.Name, 64 * 1024, int.MaxValue, error); break;
                case "flushSeconds": o.flushInterval = TimeSpan.FromSeconds(Seconds(p.Value, at, p.Name, 0.05, SettingsJson.MaxDelay, error)); break;
                case "requestTimeout": o.requestTimeout = TimeSpan.FromSeconds(Seconds(p.Value, at, p.Name, 0.05, 300, error)); break;
            }
        }
        return o;
    }

    static int Whole(JsonElement v, string at, string name, int lo, int hi, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < lo || n > hi)
            throw error(at, $"\"{name}\" must be a whole number from {lo} to {hi}.");
        return n;
    }

    static double Seconds(JsonElement v, string at, string name, double lo, double hi, Func<string, string, Exception> error)
    {
        double d = SettingsJson.Number(v, at, name, error);
        if (d < lo || d > hi) throw error(at, $"\"{name}\" must be from {lo} to {hi} seconds.");
        return d;
    }

    static bool IsToken(string s) => s.Length is > 0 and <= 100 && s.All(c => c > ' ' && c < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0);

    /// <summary>How the settings are shown: the address without its query, the header names only.</summary>
    public override string ToString() =>
        endpoint == null ? "no collector" : $"{Shown(logsAddress)} (headers: {(headers.Count == 0 ? "none" : string.Join(", ", headers.Keys))})";
}
