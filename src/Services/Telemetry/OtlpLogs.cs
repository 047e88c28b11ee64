/*
 * Turns a batch from the queue into the bytes TelemetryClient posts. Build parses every stored
 * line, sorts the records into groups that share install, version and platform, then writes the
 * whole request in one forward pass through a single Utf8JsonWriter, which the small helpers below
 * write to in turn, so the order of calls is the order of the JSON. Gzip is a separate step the
 * caller applies to the finished body. Nothing is kept between calls; the caller decides
 * afterwards whether the events leave the queue.
 */
using System.Buffers;
using System.Collections.Generic;
using System.IO.Compression;
using System.Text.Json;

namespace TapTrials.Services.Telemetry;

/// <summary>
/// A batch of queued events as an OTLP/HTTP JSON logs request, the encoding an OpenTelemetry
/// Collector's OTLP receiver takes on "/v1/logs". One resource per install, version and platform;
/// one scope per stream ("analytics", "attribution"); each event a log record whose event name is
/// the event's, whose "log.record.uid" is its id (the same on every resend, so a collector can
/// drop a copy) and whose other fields are attributes ("params.level", "revenue", …).
/// </summary>
public static class OtlpLogs
{
    public const string ServiceName = "TapTrials";
    public const string DroppedEvent = "telemetry_dropped";

    // Fields of a line that go to the resource or the record itself rather than its attributes.
    static readonly HashSet<string> Lifted = new(StringComparer.Ordinal) { "time", "install", "version", "platform" };

    /// <summary>
    /// The request body, uncompressed. <paramref name="dropped"/> above zero adds one record
    /// "telemetry_dropped" with the count the queue's cap has dropped since the last report.
    /// </summary>
    public static byte[] Build(IReadOnlyList<QueuedEvent> events, long dropped, TelemetryIdentity identity, DateTime now)
    {
        // Groups stand in the order their first event appears, and records keep the order of the
        // input within each group. The elements held here are views into the parsed documents, not
        // copies.
        var groups = new List<(string install, string version, string platform, List<(string stream, JsonElement line)> records)>();
        var docs = new List<JsonDocument>(events.Count);
        try
        {
            foreach (var e in events)
            {
                JsonDocument doc;
                try { doc = JsonDocument.Parse(e.line); }
                catch (JsonException) { continue; } // never written so; not worth stalling the queue over
                // The document has to outlive this loop: its root is read again when the records
                // are written, so disposal waits for the finally block.
                docs.Add(doc);
                var root = doc.RootElement;
                // The line's own values win over the identity, because the queue survives restarts
                // and may hold events written by an earlier version. The identity only fills in a
                // field that is missing or not a string.
                string install = Text(root, "install") ?? identity.installId, version = Text(root, "version") ?? identity.version, platform = Text(root, "platform") ?? identity.platform;
                var g = groups.FindIndex(x => x.install == install && x.version == version && x.platform == platform);
                if (g < 0) { groups.Add((install, version, platform, new())); g = groups.Count - 1; }
                groups[g].records.Add((e.stream, root));
            }
            // A drop report needs a resource to sit under, so with no readable events one empty
            // group is made from the current identity.
            if (groups.Count == 0 && dropped > 0) groups.Add((identity.installId, identity.version, identity.platform, new()));

            // Only a starting capacity; the buffer grows when needed. One event starts at 1024
            // bytes, ten at 4000.
            var buffer = new ArrayBufferWriter<byte>(Math.Max(1024, events.Count * 400));
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartArray("resourceLogs");
                for (int gi = 0; gi < groups.Count; gi++)
                {
                    var (install, version, platform, records) = groups[gi];
                    w.WriteStartObject();
                    w.WriteStartObject("resource");
                    w.WriteStartArray("attributes");
                    Attr(w, "service.name", ServiceName);
                    Attr(w, "service.version", version);
                    Attr(w, "os.type", platform);
                    Attr(w, "app.installation.id", install);
                    w.WriteEndArray();
                    w.WriteEndObject();
                    w.WriteStartArray("scopeLogs");
                    // Just these two streams are written, so a new stream's name must be added
                    // here for its records to be sent.
                    foreach (var stream in new[] { "analytics", "attribution" })
                    {
                        bool any = records.Exists(r => r.stream == stream);
                        // The report goes out once per request: in the first group's analytics
                        // scope, which is opened for it even when that group has no analytics
                        // records.
                        bool report = dropped > 0 && gi == 0 && stream == "analytics";
                        if (!any && !report) continue;
                        w.WriteStartObject();
                        w.WriteStartObject("scope");
                        w.WriteString("name", "TapTrials." + stream);
                        w.WriteEndObject();
                        w.WriteStartArray("logRecords");
                        foreach (var (s, line) in records) if (s == stream) Record(w, s, line);
                        if (report) DropReport(w, dropped, now);
                        w.WriteEndArray();
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // Read only after the writer's using block has ended, since disposing the writer
            // flushes its last bytes into the buffer.
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    public static byte[] Gzip(byte[] body)
    {
        using var ms = new MemoryStream(body.Length / 4 + 64);
        // The gzip stream must be closed before ToArray, because closing it writes the final block
        // and the trailer; without them the body would be cut short.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        return ms.ToArray();
    }

    /// <summary>
    /// Gives null both for a missing field and for one of another kind, so callers can chain a
    /// fallback with ??. The element must be a JSON object, or TryGetProperty throws.
    /// </summary>
    static string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An attribution line of type "install" becomes "attribution_install". In other streams type
    /// "event", or no type, yields the line's name field, or empty text without one, while any
    /// other type is itself the name.
    /// </summary>
    static string EventName(string stream, JsonElement line)
    {
        var type = Text(line, "type") ?? "event";
        if (stream == "attribution") return "attribution_" + type;
        return type == "event" ? Text(line, "name") ?? "" : type;
    }

    static void Record(Utf8JsonWriter w, string stream, JsonElement line)
    {
        w.WriteStartObject();
        var nanos = UnixNanos(Text(line, "time"));
        w.WriteString("timeUnixNano", nanos);
        w.WriteString("observedTimeUnixNano", nanos);
        w.WriteNumber("severityNumber", 9);
        w.WriteString("severityText", "INFO");
        var name = EventName(stream, line);
        w.WriteString("eventName", name);
        w.WriteStartObject("body");
        w.WriteString("stringValue", name);
        w.WriteEndObject();
        w.WriteStartArray("attributes");
        foreach (var p in line.EnumerateObject())
        {
            if (Lifted.Contains(p.Name)) continue;
            // Renaming applies to top-level fields only: "id" becomes "log.record.uid", but an
            // "id" inside "params" stays "params.id".
            var key = p.Name switch { "id" => "log.record.uid", "session" => "session.id", "seq" => "event.sequence", _ => p.Name };
            Flatten(w, key, p.Value);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void DropReport(Utf8JsonWriter w, long dropped, DateTime now)
    {
        w.WriteStartObject();
        var nanos = UnixNanos(now);
        w.WriteString("timeUnixNano", nanos);
        w.WriteString("observedTimeUnixNano", nanos);
        w.WriteNumber("severityNumber", 13);
        w.WriteString("severityText", "WARN");
        w.WriteString("eventName", DroppedEvent);
        w.WriteStartObject("body");
        w.WriteString("stringValue", $"{dropped} events dropped by the queue's cap");
        w.WriteEndObject();
        w.WriteStartArray("attributes");
        w.WriteStartObject();
        w.WriteString("key", "dropped");
        w.WriteStartObject("value");
        w.WriteString("intValue", dropped.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Nested objects become dotted keys by recursion: {"params":{"level":3,"tag":null}} gives one
    /// attribute, "params.level" with intValue "3". Nulls and empty objects write nothing.
    /// </summary>
    static void Flatten(Utf8JsonWriter w, string key, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in v.EnumerateObject()) Flatten(w, key + "." + p.Name, p.Value);
                return;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return;
        }
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteStartObject("value");
        switch (v.ValueKind)
        {
            case JsonValueKind.String: w.WriteString("stringValue", v.GetString()); break;
            case JsonValueKind.True: case JsonValueKind.False: w.WriteBoolean("boolValue", v.GetBoolean()); break;
            // OTLP JSON writes 64-bit integers as text.
            case JsonValueKind.Number when v.TryGetInt64(out long n) && !v.GetRawText().Contains('.') && !v.GetRawText().Contains('e') && !v.GetRawText().Contains('E'):
                w.WriteString("intValue", n.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case JsonValueKind.Number: w.WriteNumber("doubleValue", v.GetDouble()); break;
            // Arrays end up here and are sent as their raw JSON text, so [1,2] becomes the string
            // "[1,2]".
            default: w.WriteString("stringValue", v.GetRawText()); break;
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void Attr(Utf8JsonWriter w, string key, string value)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteStartObject("value");
        w.WriteString("stringValue", value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// A time without an offset is read as UTC. Null or unreadable text gives "0" instead of
    /// throwing, so one bad time does not fail the batch.
    /// </summary>
    static string UnixNanos(string? iso) =>
        DateTime.TryParse(iso, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t)
            ? UnixNanos(t) : "0";

    /// <summary>
    /// A tick is 100 nanoseconds, hence the factor: one second past the epoch is 10,000,000 ticks
    /// and gives "1000000000". The product fits a long until the year 2262.
    /// </summary>
    static string UnixNanos(DateTime t) =>
        ((t.ToUniversalTime() - DateTime.UnixEpoch).Ticks * 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
