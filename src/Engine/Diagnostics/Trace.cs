using System.Buffers;
using System.Collections.Generic;
using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// One JSON object a line for each thing that happened in a run, with the frame number and
/// game time: what tests, tools and bug reports read instead of the code.
/// </summary>
public sealed class Trace
{
    readonly GameEngine engine;
    readonly List<Action<string>> sinks = new();
    readonly ArrayBufferWriter<byte> buffer = new(512);

    internal Trace(GameEngine engine) => this.engine = engine;

    public bool enabled => sinks.Count > 0;

    /// <summary>Receives every event line (without the newline).</summary>
    public void AddSink(Action<string> sink)
    {
        // A null sink would fail every later event, far from the call that gave it.
        ArgumentNullException.ThrowIfNull(sink);
        sinks.Add(sink);
    }
    public void RemoveSink(Action<string> sink) => sinks.Remove(sink);

    public void Emit(string type, Action<Utf8JsonWriter>? fields = null)
    {
        if (sinks.Count == 0) return;
        // An event from a service's own thread is written on the main thread, in the run's order.
        if (!engine.isMainThread) { engine.RunOnMainThread(() => Emit(type, fields)); return; }
        JsonNumbers.WriteRecord(buffer, w =>
        {
            w.WriteNumber("frame", engine.frameCount);
            w.WriteNumberOrNull("time", Math.Round(engine.timeNow, 6));
            w.WriteString("type", type);
        }, fields);
        var line = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        foreach (var s in sinks.ToArray()) s(line);
    }
}
