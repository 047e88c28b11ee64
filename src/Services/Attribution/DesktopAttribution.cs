using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services.Attribution;
using TapTrials.Services.Telemetry;

namespace TapTrials.Services;

/// <summary>
/// Attribution on the desktop: the start with its configuration and every ad revenue go to the
/// telemetry client as analytics events do (stamped, queued, one JSON line each in a file of the
/// user's data folder, written off the main thread), and are shown in the trace.
/// The app token only ever appears masked, and so do the parts of an app secret. A file that
/// cannot be written costs the record, never the game: the first failure is logged once as a
/// warning. Called on the main thread.
/// </summary>
public sealed class DesktopAttribution : IAttribution
{
    public const string FileName = "attribution.jsonl";

    readonly GameEngine engine;
    readonly TelemetryClient telemetry;
    readonly TelemetryStream stream;
    bool warnedEarly;

    public readonly string filePath;
    /// <summary>Start has been called.</summary>
    public bool started { get; private set; }

    /// <param name="telemetry">The run's client; without one (a service on its own) a client of the files only.</param>
    public DesktopAttribution(GameEngine engine, string filePath, TelemetryClient? telemetry = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.filePath = filePath;
        this.telemetry = telemetry ?? TelemetryClient.FilesOnly(engine);
        stream = this.telemetry.Stream("attribution", new JsonLinesFile(engine, filePath, "Attribution", "records"));
    }

    /// <summary>Waits until every record so far is written.</summary>
    public void Flush() => telemetry.Flush(TimeSpan.FromSeconds(10));

    public void Start(AttributionConfig config)
    {
        if (config == null) throw new ArgumentNullException(nameof(config));
        if (started) engine.log.Info("Attribution started again; the new start is recorded too.");
        started = true;
        var token = Deployment.Mask(config.appToken);
        var environment = config.environment.ToString().ToLowerInvariant();
        var options = config.options.ToArray();
        void Fields(Utf8JsonWriter w)
        {
            w.WriteString("appToken", token);
            w.WriteString("environment", environment);
            w.WriteBoolean("allowSuppressLogLevel", config.allowSuppressLogLevel);
            w.WriteStartObject("options");
            // In the order they were set; one set twice is written twice, the later one counting.
            foreach (var (name, value) in options) w.WriteString(name, name == "appSecret" ? MaskSecret(value) : value);
            w.WriteEndObject();
        }
        engine.trace.Emit("attribution_start", Fields);
        Append("start", Fields);
    }

    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        if (revenue == null) throw new ArgumentNullException(nameof(revenue));
        if (!started && !warnedEarly)
        {
            warnedEarly = true;
            engine.log.Warning("Attribution: ad revenue tracked before Start; it is recorded all the same.");
        }
        // A copy: the caller may change the record after this.
        var (source, amount, currency, network, unit, placement) = (revenue.source, revenue.revenue, revenue.currency, revenue.network, revenue.adUnit, revenue.placement);
        void Fields(Utf8JsonWriter w)
        {
            w.WriteString("source", source);
            // JSON has no NaN or infinity.
            if (amount is double a && double.IsFinite(a)) w.WriteNumber("revenue", a);
            else w.WriteNull("revenue");
            w.WriteString("currency", currency);
            w.WriteString("network", network);
            w.WriteString("adUnit", unit);
            w.WriteString("placement", placement);
        }
        engine.trace.Emit("attribution_revenue", Fields);
        Append("ad_revenue", Fields);
    }

    /// <summary>The secret's id stays readable; its four parts do not.</summary>
    static string MaskSecret(string value)
    {
        int comma = value.IndexOf(',');
        return comma < 0 ? Deployment.Mask(value) : value[..(comma + 1)] + "…";
    }

    void Append(string type, Action<Utf8JsonWriter> fields) => telemetry.Log(stream, w =>
    {
        w.WriteString("type", type);
        fields(w);
    });
}
