/*
 * Checks that ValuePath writes infinity and NaN as null, alone and inside a vector, while finite
 * numbers stay as they are.
 */
namespace TapTrials.Engine.Tests;

public sealed class DumpValueTests
{
    [Theory]
    [InlineData(float.PositiveInfinity, "null")]
    [InlineData(float.NaN, "null")]
    [InlineData(1.5f, "1.5")]
    public void A_number_that_JSON_cannot_hold_is_written_as_null(float x, string expected)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // Disposing the writer flushes it, so the buffer is complete only after this block.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            ValuePath.Write(w, x);
            ValuePath.Write(w, new System.Numerics.Vector2(x, 0));
            w.WriteEndArray();
        }
        Assert.Equal($"[{expected},[{expected},0]]", System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
