using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using TapTrials.Engine;

namespace TapTrials.Services.RemoteConfig;

/// <summary>
/// Remote configuration on the desktop: values fetched from an http(s) server, a file or values
/// given, on the service's own thread ("remote-config"), where its tasks also end. A fetch that
/// fails (offline, an error status, no answer in time, a body that is not a flat JSON object of
/// texts) faults its task, leaves <see cref="LastFetchStatus"/> at Failure and logs one warning
/// naming the source; the values already active stay as they are.
/// <para>
/// Inside one fetch a server's passing trouble (no answer, a refused connection, 5xx, 429 with its
/// Retry-After) is tried again with back-off and jitter until <see cref="timeout"/> has passed. The
/// request names the game (User-Agent), asks past any cache for fresh values, and, once an answer
/// carried an ETag or Last-Modified, asks conditionally: a 304 confirms the kept values as fresh.
/// </para>
/// <para>
/// A file, given values and a source that never answers are answered by jobs on the service's
/// clock, so a headless run answers them on the same frame every time; a server answers in real
/// time.
/// </para>
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfig, IDisposable
{
    public const string ThreadName = "remote-config";
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    readonly GameEngine engine;
    readonly ServiceThread thread;
    readonly CancellationTokenSource stop = new();
    readonly object gate = new();
    // Everything below is behind the gate.
    LastFetchStatus status = LastFetchStatus.Pending;
    TaskCompletionSource? inFlight;
    IReadOnlyDictionary<string, string>? fetched;
    double fetchedAt;
    HttpClient? http;
    bool disposed;
    // Replaced whole on activation, so a reader on any thread sees one set or the other.
    volatile IReadOnlyDictionary<string, string> active = None;

    public readonly RemoteConfigSource source;
    /// <summary>How long a fetch may take, all its tries together, before it fails (a server in real time, a file or a source that never answers on the service's clock).</summary>
    public TimeSpan timeout = TimeSpan.FromSeconds(5);
    /// <summary>One try's time at most.</summary>
    public TimeSpan attemptTimeout = TimeSpan.FromSeconds(2.5);
    /// <summary>The first back-off; each next one about twice as long, with jitter.</summary>
    public TimeSpan retryDelay = TimeSpan.FromSeconds(0.25);
    public int maxRetries = 4;
    /// <summary>Sent with every request: the game and its version.</summary>
    public string userAgent = "TapTrials";
    /// <summary>Where the last answer's values and validators are kept for conditional requests; null: none.</summary>
    public string? cacheFile;
    /// <summary>The largest body accepted; a larger one is refused without being read whole.</summary>
    public int maxBytes = 64 * 1024;

    public DesktopRemoteConfig(GameEngine engine, RemoteConfigSource source)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.source = source ?? throw new ArgumentNullException(nameof(source));
        thread = new ServiceThread(ThreadName, m => engine.log.Error(m));
        engine.AddService(thread);
    }

    /// <summary>Pending until a first fetch has answered.</summary>
    public LastFetchStatus LastFetchStatus { get { lock (gate) return status; } }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            // A fetch on its way answers this call too.
            if (inFlight != null) return inFlight.Task;
            // Not RunContinuationsAsynchronously: the task ends inside the service's job, so a
            // continuation queued for the main thread is there before the frame settles.
            done = inFlight = new TaskCompletionSource();
            status = LastFetchStatus.Pending;
        }
        engine.trace.Emit("remote_config", w => { w.WriteString("status", "pending"); w.WriteString("source", source.ToString()); });

        IReadOnlyDictionary<string, string>? cached = null;
        lock (gate)
        {
            if (cacheExpiration > TimeSpan.Zero && fetched != null && thread.now - fetchedAt < cacheExpiration.TotalSeconds) cached = fetched;
        }
        if (cached != null) { thread.Post(() => Succeed(done, cached, true)); return done.Task; }
        if (engine.network.reachability == NetworkReachability.NotReachable)
        {
            thread.Post(() => Fail(done, "the device is offline"));
            return done.Task;
        }

        var limit = timeout;
        int cap = maxBytes;
        // Each kind of source holds what its kind needs.
        switch (source.kind)
        {
            case RemoteConfigSource.Kind.Values:
                thread.Post(() => Succeed(done, source.givenValues!, false));
                break;
            case RemoteConfigSource.Kind.Failing:
                thread.Post(() => Fail(done, source.reason!));
                break;
            case RemoteConfigSource.Kind.Pending:
                thread.PostAfter(limit.TotalSeconds, () => Fail(done, $"no answer within {Seconds(limit)}"));
                break;
            case RemoteConfigSource.Kind.File:
                thread.Post(() => Answer(done, ReadFileWithin(source.path!, cap, limit)));
                break;
            case RemoteConfigSource.Kind.Http:
                thread.Post(() => StartRequest(done, limit, cap));
                break;
        }
        return done.Task;
    }

    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        thread.Post(() =>
        {
            bool changed;
            int keys;
            lock (gate)
            {
                var next = fetched ?? active;
                changed = !Same(active, next);
                active = next;
                keys = next.Count;
            }
            engine.trace.Emit("remote_config", w =>
            {
                w.WriteString("status", "activated");
                w.WriteNumber("keys", keys);
                w.WriteBoolean("changed", changed);
            });
            done.TrySetResult(changed);
        });
        return done.Task;
    }

    public ConfigValue GetValue(string key)
    {
        if (key != null && active.TryGetValue(key, out var v)) return new ConfigValue(v, true);
        return new ConfigValue("", false);
    }

    // The answer ---------------------------------------------------------------------------------

    readonly record struct Result(IReadOnlyDictionary<string, string>? values, string? reason, bool notModified = false);

    void Answer(TaskCompletionSource done, Result r)
    {
        if (r.values != null) Succeed(done, r.values, false, r.notModified);
        // A result without values says why.
        else Fail(done, r.reason!);
    }

    void Succeed(TaskCompletionSource done, IReadOnlyDictionary<string, string> values, bool cached, bool notModified = false)
    {
        lock (gate)
        {
            fetched = values;
            fetchedAt = thread.now;
            status = LastFetchStatus.Success;
            if (inFlight == done) inFlight = null;
        }
        engine.trace.Emit("remote_config", w =>
        {
            w.WriteString("status", "success");
            w.WriteString("source", source.ToString());
            w.WriteNumber("keys", values.Count);
            if (cached) w.WriteBoolean("cached", true);
            if (notModified) w.WriteBoolean("notModified", true);
        });
        done.TrySetResult();
    }

    void Fail(TaskCompletionSource done, string reason)
    {
        lock (gate)
        {
            status = LastFetchStatus.Failure;
            if (inFlight == done) inFlight = null;
        }
        var where = source.ToString();
        engine.trace.Emit("remote_config", w =>
        {
            w.WriteString("status", "failure");
            w.WriteString("source", where);
            w.WriteString("reason", reason);
        });
        engine.log.Warning($"Remote config: fetch from {where} failed: {reason}.");
        done.TrySetException(new InvalidOperationException($"Remote config fetch from {where} failed: {reason}."));
    }

    // Sources ------------------------------------------------------------------------------------

    /// <summary>
    /// A file read as a server is: within the fetch's time and cap. A pipe or device named as the
    /// file may never answer; it is let go at the limit, and its reader set free.
    /// </summary>
    static Result ReadFileWithin(string path, int cap, TimeSpan limit)
    {
        var read = Task.Factory.StartNew(() => ReadFile(path, cap), TaskCreationOptions.LongRunning);
        if (read.Wait(limit)) return read.Result;
        // A reader stuck opening a pipe goes on once a writer comes and goes.
        _ = Task.Run(() =>
        {
            try { using var w = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1); }
            catch (Exception) { }
        });
        return new(null, $"no answer within {Seconds(limit)} (it is not a plain file that reads at once)");
    }

    static Result ReadFile(string path, int cap)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > cap) return TooLarge(cap);
            var buffer = new byte[Math.Max(0, cap) + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = file.Read(buffer, n, buffer.Length - n)) > 0) n += got;
            return n > cap ? TooLarge(cap) : Parse(buffer.AsSpan(0, n));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return new(null, "the file is not there"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new(null, $"the file cannot be read ({LogText.OneLine(ex.Message)})"); }
    }

    void StartRequest(TaskCompletionSource done, TimeSpan limit, int cap)
    {
        HttpClient client;
        lock (gate)
        {
            if (disposed) return;
            // The timeout is this service's own, so it can tell a late answer from a cancelled one.
            client = http ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        }
        var cts = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        cts.CancelAfter(limit);
        // Only an http source is requested.
        Request(client, source.address!, cap, limit, cts.Token).ContinueWith(t =>
        {
            cts.Dispose();
            // Back on the service's thread, where the task ends; nothing once the service is gone.
            if (!stop.IsCancellationRequested) thread.Post(() => Answer(done, t.Result));
        }, TaskScheduler.Default);
    }

    async Task<Result> Request(HttpClient client, Uri address, int cap, TimeSpan limit, CancellationToken token)
    {
        var deadline = DateTime.UtcNow + limit;
        int tries = 0;
        var kept = ReadCache(address);
        string Tried(string reason) => tries > 1 ? $"{reason} ({tries} tries)" : reason;
        try
        {
            using var response = await Pipeline(deadline).ExecuteAsync(async ct =>
            {
                tries++;
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.UserAgent.ParseAdd(userAgent);
                // Fresh values only: no cache on the way may answer for the server.
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
                if (kept?.etag != null) request.Headers.TryAddWithoutValidation("If-None-Match", kept.etag);
                if (kept?.lastModified != null) request.Headers.TryAddWithoutValidation("If-Modified-Since", kept.lastModified);
                return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            }, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            // The server says the values kept from its last answer are still the fresh ones.
            if (code == 304 && kept != null) return new(kept.values, null, true);
            if (code < 200 || code > 299) return new(null, Tried($"the server answered HTTP {code} {LogText.Clip(response.ReasonPhrase ?? "")}".TrimEnd()));
            if (response.Content.Headers.ContentLength > cap) return TooLarge(cap);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new byte[Math.Max(0, cap) + 1];
            int n = 0, got;
            while (n < buffer.Length && (got = await body.ReadAsync(buffer.AsMemory(n), token).ConfigureAwait(false)) > 0) n += got;
            // Disposing the response drops the rest of a body that is too large.
            if (n > cap) return TooLarge(cap);
            var result = Parse(buffer.AsSpan(0, n));
            if (result.values != null) WriteCache(address, response, result.values);
            return result;
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { return new(null, Tried($"no answer within {Seconds(limit)}")); }
        catch (OperationCanceledException) { return new(null, "the service stopped"); }
        catch (TimeoutRejectedException) { return new(null, Tried($"no answer within {Seconds(limit)}")); }
        catch (HttpRequestException ex) { return new(null, Tried($"cannot reach the server ({LogText.OneLine(ex.Message)})")); }
        catch (IOException ex) { return new(null, Tried($"the answer broke off ({LogText.OneLine(ex.Message)})")); }
        catch (Exception ex) { return new(null, $"{ex.GetType().Name}: {LogText.OneLine(ex.Message)}"); }
    }

    /// <summary>Tries again what may pass (no answer, refused, 5xx, 408, 429), never past the deadline.</summary>
    ResiliencePipeline<HttpResponseMessage> Pipeline(DateTime deadline)
    {
        TimeSpan? RetryAfter(HttpResponseMessage? r)
        {
            if (r?.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)) return null;
            var ra = r.Headers.RetryAfter;
            return ra?.Delta ?? (ra?.Date is DateTimeOffset at ? at - DateTimeOffset.UtcNow : null);
        }
        bool Passing(HttpResponseMessage r) => r.StatusCode is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests
            or HttpStatusCode.InternalServerError or HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout
            // A wait the server asks for that ends past the deadline is not worth starting.
            && !(RetryAfter(r) is TimeSpan wait && DateTime.UtcNow + wait >= deadline);
        return new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(Passing),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                MaxRetryAttempts = Math.Max(0, maxRetries),
                Delay = retryDelay,
                DelayGenerator = args => new ValueTask<TimeSpan?>(RetryAfter(args.Outcome.Result) is TimeSpan t && t > TimeSpan.Zero ? t : null),
            })
            .AddTimeout(attemptTimeout < timeout ? attemptTimeout : timeout)
            .Build();
    }

    // Conditional requests ------------------------------------------------------------------------

    sealed class Kept
    {
        public string? address, etag, lastModified;
        public Dictionary<string, string>? values;
    }

    /// <summary>The values and validators of this address's last answer, if any were kept.</summary>
    Kept? ReadCache(Uri address)
    {
        if (cacheFile == null) return null;
        try
        {
            if (!File.Exists(cacheFile)) return null;
            var k = JsonSerializer.Deserialize<Kept>(File.ReadAllBytes(cacheFile), KeptJson);
            return k != null && k.address == RemoteConfigSource.Shown(address) && k.values != null && (k.etag != null || k.lastModified != null) ? k : null;
        }
        // A damaged cache only costs the conditional request.
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    void WriteCache(Uri address, HttpResponseMessage response, IReadOnlyDictionary<string, string> values)
    {
        if (cacheFile == null) return;
        var etag = response.Headers.ETag?.ToString();
        var modified = response.Content.Headers.LastModified?.ToString("R");
        try
        {
            if (etag == null && modified == null) { if (File.Exists(cacheFile)) File.Delete(cacheFile); return; }
            // A cache: not flushed to the disk, since one lost to a power cut only costs a full fetch.
            SafeFile.Write(cacheFile, JsonSerializer.SerializeToUtf8Bytes(new Kept
            {
                address = RemoteConfigSource.Shown(address),
                etag = etag,
                lastModified = modified,
                values = new Dictionary<string, string>(values),
            }, KeptJson), durable: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.log.WarningOnce("remote-config-cache", $"Remote config: cannot keep the last answer in {cacheFile} ({LogText.OneLine(ex.Message)}); every fetch is a full one.");
        }
    }

    static readonly JsonSerializerOptions KeptJson = new() { IncludeFields = true };

    /// <summary>The body must be one JSON object whose every value is text.</summary>
    static Result Parse(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        string text;
        try { text = StrictUtf8.GetString(body); }
        catch (DecoderFallbackException) { return new(null, "the answer is not UTF-8 text"); }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new(null, $"the answer is not a JSON object (found {LogText.Kind(root)})");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return new(null, $"the value of \"{LogText.Clip(p.Name)}\" is {LogText.Kind(p.Value)}, not text");
                if (!values.TryAdd(p.Name, p.Value.GetString()!)) return new(null, $"\"{LogText.Clip(p.Name)}\" is given twice");
            }
            return new(values, null);
        }
        catch (JsonException ex) { return new(null, $"the answer is not JSON ({LogText.OneLine(ex.Message)})"); }
    }

    static Result TooLarge(int cap) => new(null, $"the answer is larger than {cap} bytes");

    static bool Same(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.Count != b.Count) return false;
        foreach (var kv in a)
            if (!b.TryGetValue(kv.Key, out var v) || v != kv.Value) return false;
        return true;
    }

    static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0.###} s";


    public void Dispose()
    {
        HttpClient? client;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            client = http;
            http = null;
        }
        stop.Cancel();
        client?.Dispose();
        thread.Dispose();
    }
}
