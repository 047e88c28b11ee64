using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Services;

/// <summary>
/// Analytics on the desktop: every event and user property is appended as one JSON line to a file
/// in the user's data folder, and shown in the trace. A file that cannot be written (a full disk,
/// a folder without write permission) costs the event, never the game: the first failure is
/// logged once as a warning and later ones pass silently.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    readonly GameEngine engine;
    readonly JsonLinesFile file;

    public readonly string filePath;

    public DesktopAnalytics(GameEngine engine, string filePath)
    {
        this.engine = engine;
        this.filePath = filePath;
        file = new JsonLinesFile(engine, filePath, "Analytics", "events");
    }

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

    void Append(Action<Utf8JsonWriter> fields) => file.Append(fields);
}
