/*
 * Feeds NaN and the infinities to the code that writes JSON, and checks that each line still
 * parses. Write sends one value through the chosen writer and returns the trace line and the file
 * line it made, so a test can compare both outputs. Writers that handle such numbers give null,
 * while a plain WriteNumber costs the record its fields and leaves an "unwritable" note. The last
 * test follows a NaN volume through an audio source into its trace event.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services;
using TapTrials.Services.Attribution;

namespace TapTrials.Game.Tests;

/// <summary>Every writer of JSON lines (the trace, analytics, attribution) given numbers JSON cannot hold.</summary>
public sealed class JsonWritersTests() : ServiceFixture("jsonwriters", 1)
{
    /// <summary>Writes one record with the value through the named writer; the trace line and the file line it made.</summary>
    (JsonElement trace, JsonElement file) Write(string writer, double value)
    {
        var path = Path.Combine(tmp, "data", writer + ".jsonl");
        switch (writer)
        {
            case "analytics":
                var p = AnalyticsParameter.Number("x", value);
                var analytics = new DesktopAnalytics(e, path);
                analytics.LogEvent("Probe", p);
                analytics.Flush();
                break;
            case "attribution":
                var r = new AttributionAdRevenue(AttributionSources.Mediation);
                r.SetRevenue(value, "USD");
                var attribution = new DesktopAttribution(e, path);
                attribution.TrackAdRevenue(r);
                attribution.Flush();
                break;
            default: // the trace and a bare file of lines, written the plain way
                // Utf8JsonWriter.WriteNumber throws on NaN and infinities, so this delegate fails
                // in the middle of a record. It is handed to both the trace and the file, and each
                // has to recover by itself.
                Action<Utf8JsonWriter> fields = w => w.WriteNumber("x", value);
                e.trace.Emit("probe", fields);
                new JsonLinesFile(e, path, "Probe", "records").Append(fields);
                break;
        }
        var line = File.ReadAllLines(path).Last();
        // Log lines are skipped because a writer may log after its record, and the last trace line
        // would then not be the record.
        return (JsonDocument.Parse(trace.Last(l => !l.Contains("\"type\":\"log\""))).RootElement, JsonDocument.Parse(line).RootElement);
    }

    [Theory]
    [InlineData("analytics", double.NaN)]
    [InlineData("analytics", double.PositiveInfinity)]
    [InlineData("attribution", double.NaN)]
    [InlineData("attribution", double.NegativeInfinity)]
    public void A_number_JSON_cannot_hold_is_written_as_null(string writer, double value)
    {
        var (t, f) = Write(writer, value);
        // Analytics nests the value under params by its parameter name, while attribution has
        // revenue at the top level.
        var traced = writer == "analytics" ? t.GetProperty("params").GetProperty("x") : t.GetProperty("revenue");
        var filed = writer == "analytics" ? f.GetProperty("params").GetProperty("x") : f.GetProperty("revenue");
        Assert.Equal(JsonValueKind.Null, traced.ValueKind);
        Assert.Equal(JsonValueKind.Null, filed.ValueKind);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void A_number_written_the_plain_way_costs_that_record_a_note_and_never_throws(double value)
    {
        var (t, f) = Write("plain", value);
        // The fields that frame a record, type and frame in the trace and time in the file, must
        // survive even though its own fields could not be written.
        Assert.True(t.TryGetProperty("type", out _) && t.TryGetProperty("frame", out _));
        Assert.False(string.IsNullOrEmpty(t.GetProperty("unwritable").GetString()));
        Assert.True(f.TryGetProperty("time", out _));
        Assert.False(string.IsNullOrEmpty(f.GetProperty("unwritable").GetString()));
        // The run goes on writing whole records.
        e.trace.Emit("after", w => w.WriteNumberOrNull("x", double.NaN));
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(trace[^1]).RootElement.GetProperty("x").ValueKind);
    }

    [Fact]
    public void A_sound_at_a_volume_of_NaN_plays_silent_and_is_traced()
    {
        var go = new GameObject("Speaker");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", new float[64], 8000);
        source.volume = float.NaN;
        source.Play();
        var sound = Events("sound").Single();
        // GetDouble throws on a JSON null, so this passes only if the volume was turned into a
        // real zero before it was traced.
        Assert.Equal(0, sound.GetProperty("volume").GetDouble());
    }
}
