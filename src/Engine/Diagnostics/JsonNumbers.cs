using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>Numbers for the JSON-lines writers: JSON has no NaN or infinity, so such a number is written as null.</summary>
public static class JsonNumbers
{
    public static void WriteNumberOrNull(this Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteNull(name);
    }

    /// <summary>
    /// Writes one JSON object a record: what <paramref name="head"/> and <paramref name="fields"/>
    /// write or, when the writer refuses a field (a NaN through a plain WriteNumber, text that is not
    /// valid UTF-16), the head and an "unwritable" note, so a writer of lines never throws for its data.
    /// </summary>
    public static void WriteRecord(System.Buffers.ArrayBufferWriter<byte> buffer, Action<Utf8JsonWriter> head, Action<Utf8JsonWriter>? fields)
    {
        try { Write(buffer, w => { head(w); fields?.Invoke(w); }); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Write(buffer, w => { head(w); w.WriteString("unwritable", ex.Message); });
        }
    }

    static void Write(System.Buffers.ArrayBufferWriter<byte> buffer, Action<Utf8JsonWriter> body)
    {
        buffer.Clear();
        using var w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        body(w);
        w.WriteEndObject();
    }
}
