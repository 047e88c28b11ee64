using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services.Telemetry;

namespace TapTrials.Services;

/// <summary>
/// Analytics on the desktop: every event and user property goes to the telemetry client (stamped
/// with the install, session, sequence number, time, version and platform; queued for a collector),
/// is appended as one JSON line to a file in the user's data folder off the main thread, and is
/// shown in the trace. A file that cannot be written (a full disk, a folder without write
/// permission) costs the line, never the game: the first failure is logged once as a warning.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    readonly GameEngine engine;
    readonly TelemetryClient telemetry;
    readonly TelemetryStream stream;

    public readonly string filePath;

    /// <param name="telemetry">The run's client; without one (a service on its own) a client of the files only.</param>
    public DesktopAnalytics(GameEngine engine, string filePath, TelemetryClient? telemetry = null)
    {
        this.engine = engine;
        this.filePath = filePath;
        this.telemetry = telemetry ?? TelemetryClient.FilesOnly(engine);
        stream = this.telemetry.Stream("analytics", new JsonLinesFile(engine, filePath, "Analytics", "events"));
    }

    /// <summary>Waits until every event so far is written.</summary>
    public void Flush() => telemetry.Flush(TimeSpan.FromSeconds(10));

    public const string FileName = "analytics.jsonl";

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        name ??= "";
        parameters ??= Array.Empty<AnalyticsParameter>();
        engine.trace.Emit("analytics_event", w =>
        {
            w.WriteString("name", name);
            WriteParameters(w, parameters);
        });
        Append(w =>
        {
            w.WriteString("type", "event");
            w.WriteString("name", name);
            WriteParameters(w, parameters);
        });
    }

    public void SetUserProperty(string name, string value)
    {
        name ??= "";
        engine.trace.Emit("user_property", w => { w.WriteString("name", name); w.WriteString("value", value); });
        Append(w =>
        {
            w.WriteString("type", "user_property");
            w.WriteString("name", name);
            w.WriteString("value", value);
        });
    }

    static void WriteParameters(Utf8JsonWriter w, AnalyticsParameter[] parameters)
    {
        w.WriteStartObject("params");
        foreach (var p in parameters)
        {
            if (!p.isNumber) w.WriteString(p.name, p.text);
            // JSON has no NaN or infinity.
            else if (double.IsFinite(p.number)) w.WriteNumber(p.name, p.number);
            else w.WriteNull(p.name);
        }
        w.WriteEndObject();
    }

    void Append(Action<Utf8JsonWriter> fields) => telemetry.Log(stream, fields);
}
