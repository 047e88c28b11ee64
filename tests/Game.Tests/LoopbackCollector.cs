using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace TapTrials.Game.Tests;

/// <summary>
/// An OTLP/HTTP logs receiver on this machine, as an OpenTelemetry Collector's is: it takes
/// gzip'd JSON on "/v1/logs", decodes every log record, and answers as a test tells it (a number
/// of failures first, a Retry-After, a slow answer). Shared by the upload tests; each resets it.
/// </summary>
public sealed class LoopbackCollector : IDisposable
{
    readonly HttpListener listener = new();
    readonly object gate = new();
    readonly Queue<int> answers = new();
    readonly List<Record> records = new();
    readonly CancellationTokenSource done = new();
    int requests;

    public readonly string url;
    /// <summary>Seconds a 429 or 503 asks the client to wait.</summary>
    public int? retryAfter;
    /// <summary>How long every answer is held back.</summary>
    public TimeSpan hold;
    /// <summary>A request held back when this is set never arrives: the connection is cut (a sender killed mid-request).</summary>
    public volatile bool cutHeld;
    public string lastUserAgent, lastEncoding, lastPath, lastApiKey;

    /// <summary>One log record as it arrived: its sequence number, id, event name and attributes as texts.</summary>
    public sealed record Record(long seq, string id, string name, IReadOnlyDictionary<string, string> attributes, IReadOnlyDictionary<string, string> resource);

    public LoopbackCollector()
    {
        url = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Loop();
    }

    /// <summary>A port nothing listens on: a collector that is down.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Reset()
    {
        lock (gate) { answers.Clear(); records.Clear(); requests = 0; }
        retryAfter = null;
        hold = TimeSpan.Zero;
        cutHeld = false;
    }

    /// <summary>The next requests are answered with these codes, then 200 again.</summary>
    public void AnswerFirst(params int[] codes) { lock (gate) foreach (var c in codes) answers.Enqueue(c); }

    public List<Record> Records() { lock (gate) return records.ToList(); }
    public int Requests { get { lock (gate) return requests; } }

    async Task Loop()
    {
        while (true)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var body = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(body);
            lastUserAgent = ctx.Request.UserAgent;
            lastEncoding = ctx.Request.Headers["Content-Encoding"];
            lastPath = ctx.Request.Url.AbsolutePath;
            lastApiKey = ctx.Request.Headers["x-api-key"];
            if (hold > TimeSpan.Zero) await Task.Delay(hold, done.Token);
            if (cutHeld) { ctx.Response.Abort(); return; }
            int code;
            lock (gate) { requests++; code = answers.Count > 0 ? answers.Dequeue() : 200; }
            if (code == 200) Decode(body.ToArray(), lastEncoding == "gzip");
            ctx.Response.StatusCode = code;
            if (code is 429 or 503 && retryAfter is int s) ctx.Response.Headers["Retry-After"] = s.ToString();
            ctx.Response.ContentType = "application/json";
            var answer = "{}"u8.ToArray();
            ctx.Response.ContentLength64 = answer.Length;
            await ctx.Response.OutputStream.WriteAsync(answer);
        }
        catch (Exception) { } // the client gave up on it
        finally { try { ctx.Response.Close(); } catch (Exception) { } }
    }

    void Decode(byte[] bytes, bool gzip)
    {
        if (gzip)
        {
            using var gz = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            gz.CopyTo(plain);
            bytes = plain.ToArray();
        }
        using var doc = JsonDocument.Parse(bytes);
        var got = new List<Record>();
        foreach (var rl in doc.RootElement.GetProperty("resourceLogs").EnumerateArray())
        {
            var resource = Attributes(rl.GetProperty("resource").GetProperty("attributes"));
            foreach (var sl in rl.GetProperty("scopeLogs").EnumerateArray())
                foreach (var lr in sl.GetProperty("logRecords").EnumerateArray())
                {
                    var a = Attributes(lr.GetProperty("attributes"));
                    got.Add(new Record(a.TryGetValue("event.sequence", out var s) ? long.Parse(s) : 0, a.GetValueOrDefault("log.record.uid"),
                        lr.GetProperty("eventName").GetString(), a, resource));
                }
        }
        lock (gate) records.AddRange(got);
    }

    static Dictionary<string, string> Attributes(JsonElement list)
    {
        var d = new Dictionary<string, string>();
        foreach (var kv in list.EnumerateArray())
        {
            var v = kv.GetProperty("value").EnumerateObject().First().Value;
            d[kv.GetProperty("key").GetString()] = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        }
        return d;
    }

    public void Dispose()
    {
        done.Cancel();
        listener.Close();
    }
}
