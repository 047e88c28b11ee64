using System.Buffers;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using TapTrials.Engine;

namespace TapTrials.Services.Telemetry;

/// <summary>
/// Where every analytics event and attribution record goes once the game has made it. The main
/// thread only stamps the record (install, session, time, id) and hands it over; the client's own
/// thread gives it its sequence number, commits it to the queue on disk and appends it to the
/// stream's file for people to read, in that order, so a line in the file is always in the queue.
/// Uploads run apart, never on the main thread: batches by count or age, gzip'd OTLP/HTTP JSON,
/// retried with exponential back-off and jitter; a batch leaves the queue only once a collector has
/// answered 2xx, so a crash at any moment sends a batch twice at worst, with the same ids.
/// </summary>
public sealed class TelemetryClient : IBackgroundService
{
    public const string ThreadName = "telemetry";
    public const string QueueFile = "telemetry-queue.db";

    readonly GameEngine engine;
    volatile TelemetryOptions options;
    volatile Func<bool> uploadAllowed;
    readonly string? queuePath;
    readonly Thread thread;
    readonly object gate = new();
    // Behind the gate.
    List<Pending> incoming = new(), spare = new();
    readonly List<Action> jobs = new();
    bool stopping;
    long handed, written;
    // The client's thread only.
    EventQueue? queue;
    bool cleared;
    readonly ArrayBufferWriter<byte> line = new(512);
    readonly Dictionary<TelemetryStream, ArrayBufferWriter<byte>> fileLines = new();
    // The upload's.
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim wake = new(0);
    HttpClient? http;
    ResiliencePipeline<HttpResponseMessage>? pipeline;
    Task uploading = Task.CompletedTask;
    int batchSize, batchNumber;
    volatile bool uploadsStopped;
    volatile bool flushing;
    // The collector failed and the queue waits before trying again: the end of the run does not wait for it.
    volatile bool waitingOut;

    public readonly TelemetryIdentity identity;
    /// <summary>The User-Agent of uploads: the game and its version.</summary>
    public readonly string userAgent;

    readonly record struct Pending(TelemetryStream stream, Action<Utf8JsonWriter> fields, DateTime time, string id, string session);

    public TelemetryClient(GameEngine engine, TelemetryIdentity identity, string? queuePath, TelemetryOptions? options, Func<bool>? uploadAllowed = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.identity = identity ?? throw new ArgumentNullException(nameof(identity));
        this.options = (options ?? new TelemetryOptions()).Clone();
        this.uploadAllowed = uploadAllowed ?? (() => true);
        this.queuePath = queuePath;
        batchSize = this.options.batchSize;
        userAgent = $"{OtlpLogs.ServiceName}/{identity.version} ({identity.platform})";
        thread = new Thread(Loop) { IsBackground = true, Name = ThreadName };
        thread.Start();
        engine.AddService(this);
    }

    bool started;

    /// <summary>
    /// From now on, with these settings, batches go to the collector (none when it has no endpoint)
    /// whenever <paramref name="allowed"/> says so; asked before every batch. Once a run.
    /// </summary>
    public void StartUploads(TelemetryOptions? settings, Func<bool>? allowed)
    {
        if (started) throw new InvalidOperationException("Uploads are started once a run.");
        started = true;
        options = (settings ?? new TelemetryOptions()).Clone();
        batchSize = options.batchSize;
        if (allowed != null) uploadAllowed = allowed;
        if (options.endpoint != null) uploading = Task.Run(UploadLoop);
    }

    /// <summary>The collector's address as it may be shown, or null.</summary>
    public string? collector => options.endpoint == null ? null : TelemetryOptions.Shown(options.logsAddress);

    /// <summary>A client of the files only, for a service made on its own: no queue, no upload, an id for this run.</summary>
    /// One per engine, so the services made on one engine keep one order.
    public static TelemetryClient FilesOnly(GameEngine engine)
    {
        lock (filesOnly)
            return filesOnly.GetValue(engine, e => new TelemetryClient(e, new TelemetryIdentity(Guid.NewGuid().ToString("D"), "", TelemetryIdentity.ThisPlatform()), null, new TelemetryOptions()));
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, TelemetryClient> filesOnly = new();

    /// <summary>A stream of records with a file of its own: "analytics", "attribution".</summary>
    public TelemetryStream Stream(string name, JsonLinesFile file) => new(name, file);

    // The main thread's part -------------------------------------------------------------------

    /// <summary>The time a record is stamped with; a simulated player's runs on its own days.</summary>
    public Func<DateTime> clock = () => DateTime.UtcNow;

    /// <summary>Hands a record over; it is stamped now and written on the client's thread.</summary>
    public void Log(TelemetryStream stream, Action<Utf8JsonWriter> fields)
    {
        // A record made on the frame the app came back starts the new session already.
        if (engine.isMainThread) identity.Observe(engine.isPaused, engine.unscaledTimeNow);
        var p = new Pending(stream, fields, clock(), Guid.NewGuid().ToString("D"), identity.sessionId);
        lock (gate)
        {
            if (stopping) return;
            incoming.Add(p);
            handed++;
            if (incoming.Count == 1) Monitor.PulseAll(gate);
        }
    }

    /// <summary>Told every frame: the session's clock; a settling frame waits until what was handed over is written.</summary>
    public void Advance(double now, bool settle)
    {
        identity.Observe(engine.isPaused, now);
        if (settle) Flush(TimeSpan.FromSeconds(10));
    }

    /// <summary>Waits until every record handed over so far is in the queue and its file.</summary>
    public bool Flush(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (gate)
        {
            long target = handed;
            while (written < target && !stopping)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return written >= target;
        }
    }

    // The client's thread -----------------------------------------------------------------------

    void Loop()
    {
        OpenQueue();
        while (true)
        {
            List<Pending> batch;
            Action[] todo;
            lock (gate)
            {
                while (!stopping && incoming.Count == 0 && jobs.Count == 0) Monitor.Wait(gate);
                if (incoming.Count == 0 && jobs.Count == 0 && stopping) break;
                batch = incoming;
                incoming = spare;
                spare = batch;
                todo = jobs.ToArray();
                jobs.Clear();
            }
            try { Write(batch); }
            catch (Exception ex) { engine.log.Error($"Telemetry: {ex.GetType().Name}: {ex.Message}"); }
            int n = batch.Count;
            batch.Clear();
            foreach (var job in todo)
            {
                try { job(); }
                catch (Exception ex) { engine.log.Error($"Telemetry: {ex.GetType().Name}: {ex.Message}"); }
            }
            lock (gate)
            {
                written += n;
                Monitor.PulseAll(gate);
            }
            if (queue != null && queue.count >= batchSize && wake.CurrentCount == 0) wake.Release();
        }
        queue?.Dispose();
        queue = null;
    }

    void OpenQueue()
    {
        if (queuePath == null) return;
        try { queue = new EventQueue(queuePath); }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26)
        {
            // A damaged database is set aside and a new one begun: what it held is lost either way.
            engine.log.Warning($"Telemetry: the queue {queuePath} is damaged ({LogText.OneLine(ex.Message)}); it is set aside and a new one begun.");
            try
            {
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    if (File.Exists(queuePath + suffix)) File.Move(queuePath + suffix, queuePath + ".broken" + suffix, true);
                queue = new EventQueue(queuePath);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException) { NoQueue(again); }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException) { NoQueue(ex); }
    }

    void NoQueue(Exception ex)
    {
        engine.log.Warning($"Telemetry: no upload queue this run ({LogText.OneLine(ex.Message)}); events go to the files only.");
    }

    long nextSeq;

    void Write(List<Pending> batch)
    {
        if (batch.Count == 0) return;
        bool allowed = uploadAllowed();
        if (!allowed && queue != null && !cleared)
        {
            // The player said no: nothing of theirs waits to be sent, now or later.
            cleared = true;
            int gone = Try(() => queue.Clear());
            if (gone > 0) Trace("dropped", w => { w.WriteNumber("events", gone); w.WriteString("reason", "upload off"); });
        }
        if (allowed) cleared = false;
        if (nextSeq == 0) nextSeq = (queue?.lastSeq ?? 0) + 1;
        var rows = new List<QueuedEvent>(batch.Count);
        foreach (var b in fileLines.Values) b.Clear();
        foreach (var p in batch)
        {
            long seq = nextSeq++;
            JsonNumbers.WriteRecord(line, w =>
            {
                w.WriteString("time", p.time.ToString("O"));
                w.WriteString("id", p.id);
                w.WriteNumber("seq", seq);
                w.WriteString("install", identity.installId);
                w.WriteString("session", p.session);
                w.WriteString("version", identity.version);
                w.WriteString("platform", identity.platform);
            }, p.fields);
            if (allowed) rows.Add(new QueuedEvent(seq, p.id, p.stream.name, line.WrittenSpan.ToArray()));
            if (p.stream.file != null)
            {
                if (!fileLines.TryGetValue(p.stream, out var buf)) fileLines[p.stream] = buf = new ArrayBufferWriter<byte>(4096);
                buf.Write(line.WrittenSpan);
                buf.Write("\n"u8);
            }
        }
        if (!allowed && queue != null) Try(() => { queue.NoteSeq(nextSeq - 1); return 0; });
        // The queue first: a line in the file is then always one the queue holds.
        if (queue != null && rows.Count > 0)
        {
            int dropped = Try(() => queue.Add(rows, options.maxEvents, options.maxBytes));
            if (dropped > 0) Trace("dropped", w => { w.WriteNumber("events", dropped); w.WriteString("reason", "cap"); w.WriteNumber("unreported", queue.droppedUnsent); });
        }
        foreach (var (stream, buf) in fileLines)
            if (buf.WrittenCount > 0) stream.file.AppendLines(buf.WrittenSpan);
    }

    bool queueWarned;

    /// <summary>A queue that fails (a full disk) costs the events, never the game; it says so once.</summary>
    int Try(Func<int> op)
    {
        try { return op(); }
        catch (SqliteException ex)
        {
            if (!queueWarned)
            {
                queueWarned = true;
                engine.log.Warning($"Telemetry: cannot write the queue {queuePath} ({LogText.OneLine(ex.Message)}); events are kept in the files only.");
            }
            return 0;
        }
    }

    /// <summary>Runs on the client's thread, where the queue lives.</summary>
    Task<T> OnThread<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (stopping && !thread.IsAlive) { done.SetCanceled(); return done.Task; }
            jobs.Add(() =>
            {
                try { done.TrySetResult(job()); }
                catch (Exception ex) { done.TrySetException(ex); }
            });
            Monitor.PulseAll(gate);
        }
        return done.Task;
    }

    /// <summary>How many events wait in the queue (read on the client's thread).</summary>
    public Task<int> QueuedCount() => OnThread(() => queue?.count ?? 0);

    // Uploads ------------------------------------------------------------------------------------

    HttpClient Client()
    {
        if (http != null) return http;
        HttpMessageHandler handler = options.failNetwork
            ? new FailingHandler()
            : new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), ConnectTimeout = options.requestTimeout, AutomaticDecompression = DecompressionMethods.All };
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
        var retry = new RetryStrategyOptions<HttpResponseMessage>
        {
            ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                .Handle<HttpRequestException>()
                .Handle<TimeoutRejectedException>()
                .Handle<IOException>()
                .HandleResult(r => Transient(r.StatusCode)),
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            MaxRetryAttempts = Math.Max(0, options.retries),
            Delay = options.firstDelay,
            MaxDelay = options.maxDelay,
            DelayGenerator = args => new ValueTask<TimeSpan?>(RetryAfter(args.Outcome.Result)),
            OnRetry = args =>
            {
                // Without an exception the outcome is a response.
                var why = args.Outcome.Exception is { } ex ? Reason(ex) : $"HTTP {(int)args.Outcome.Result!.StatusCode}";
                Trace("retried", w => { w.WriteNumber("batch", batchNumber); w.WriteNumber("attempt", args.AttemptNumber + 1); w.WriteNumber("delay", Math.Round(args.RetryDelay.TotalSeconds, 3)); w.WriteString("reason", why); });
                return default;
            },
        };
        pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(retry)
            .AddTimeout(options.requestTimeout)
            .Build();
        return http;
    }

    static bool Transient(HttpStatusCode code) => code is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout or >= HttpStatusCode.InternalServerError and not HttpStatusCode.NotImplemented and not HttpStatusCode.HttpVersionNotSupported;

    /// <summary>A collector's Retry-After on 429 or 503, within the longest delay; otherwise the back-off's own.</summary>
    TimeSpan? RetryAfter(HttpResponseMessage? r)
    {
        if (r == null || r.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)) return null;
        var ra = r.Headers.RetryAfter;
        TimeSpan? d = ra?.Delta ?? (ra?.Date is DateTimeOffset at ? at - DateTimeOffset.UtcNow : null);
        if (d is not TimeSpan t) return null;
        if (t < TimeSpan.Zero) t = TimeSpan.Zero;
        return t > options.maxDelay ? options.maxDelay : t;
    }

    static string Reason(Exception ex) => ex switch
    {
        TimeoutRejectedException => "no answer in time",
        HttpRequestException h => $"cannot reach the collector ({LogText.OneLine(h.Message)})",
        _ => $"{ex.GetType().Name}: {LogText.OneLine(ex.Message)}",
    };

    async Task UploadLoop()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested && !uploadsStopped)
        {
            try { await wake.WaitAsync(options.flushInterval, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (!uploadAllowed()) continue;
            try
            {
                while (!token.IsCancellationRequested && !uploadsStopped)
                {
                    var outcome = await UploadOne(token).ConfigureAwait(false);
                    if (outcome == Outcome.Empty) break;
                    if (outcome == Outcome.Failed)
                    {
                        waitingOut = true;
                        try { await Task.Delay(options.retryLater, token).ConfigureAwait(false); }
                        finally { waitingOut = false; }
                        break;
                    }
                    // Sent: the next batch at once if a full one waits, else at the next tick.
                    if (!flushing && await QueuedCount().ConfigureAwait(false) < batchSize) break;
                }
            }
            catch (OperationCanceledException) { return; }
        }
    }

    enum Outcome { Empty, Sent, Failed }

    async Task<Outcome> UploadOne(CancellationToken token)
    {
        var client = Client();
        var (events, dropped) = await OnThread(() => queue == null ? (new List<QueuedEvent>(), 0L) : (queue.Peek(batchSize), queue.droppedUnsent)).ConfigureAwait(false);
        if (events.Count == 0 && dropped == 0) return Outcome.Empty;
        if (!uploadAllowed()) return Outcome.Empty;
        int number = ++batchNumber;
        var body = OtlpLogs.Gzip(OtlpLogs.Build(events, dropped, identity, DateTime.UtcNow));
        long first = events.Count > 0 ? events[0].seq : 0, last = events.Count > 0 ? events[^1].seq : 0;
        Trace("batch_sent", w => { w.WriteNumber("batch", number); w.WriteNumber("events", events.Count); w.WriteNumber("bytes", body.Length); w.WriteNumber("firstSeq", first); w.WriteNumber("lastSeq", last); if (dropped > 0) w.WriteNumber("droppedReported", dropped); });
        var address = options.logsAddress;
        HttpResponseMessage response;
        try
        {
            // Client() above made the pipeline with the client.
            response = await pipeline!.ExecuteAsync(async ct =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, address);
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                content.Headers.ContentEncoding.Add("gzip");
                request.Content = content;
                foreach (var (k, v) in options.headers) request.Headers.TryAddWithoutValidation(k, v);
                return await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
            }, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { throw; }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutRejectedException or IOException or OperationCanceledException)
        {
            Failed(number, Reason(ex));
            return Outcome.Failed;
        }
        using (response)
        {
            int code = (int)response.StatusCode;
            if (code is >= 200 and <= 299)
            {
                long rejected = await Rejected(response).ConfigureAwait(false);
                await OnThread(() => { queue?.Remove(events, dropped); return 0; }).ConfigureAwait(false);
                Trace("accepted", w => { w.WriteNumber("batch", number); w.WriteNumber("events", events.Count); w.WriteNumber("status", code); if (rejected > 0) w.WriteNumber("rejected", rejected); });
                return Outcome.Sent;
            }
            if (code == 413 && batchSize > 1)
            {
                // Too large for this collector: smaller batches from now on.
                batchSize = Math.Max(1, batchSize / 2);
                Trace("refused", w => { w.WriteNumber("batch", number); w.WriteNumber("status", code); w.WriteNumber("batchSize", batchSize); });
                return Outcome.Sent;
            }
            if (code is 400 or 413)
            {
                // Data the collector will never take: sent again it would stall everything behind it.
                await OnThread(() => { queue?.Remove(events, dropped); return 0; }).ConfigureAwait(false);
                Trace("refused", w => { w.WriteNumber("batch", number); w.WriteNumber("status", code); w.WriteNumber("dropped", events.Count); });
                engine.log.WarningOnce("telemetry-refused", $"Telemetry: the collector refused a batch of {events.Count} events (HTTP {code}); they are dropped.");
                return Outcome.Sent;
            }
            if (Transient(response.StatusCode))
            {
                Failed(number, $"HTTP {code}");
                return Outcome.Failed;
            }
            // Unauthorised, forbidden, not found…: a setting to fix, not a network to wait out. The queue keeps everything.
            uploadsStopped = true;
            Trace("refused", w => { w.WriteNumber("batch", number); w.WriteNumber("status", code); w.WriteBoolean("kept", true); });
            engine.log.Warning($"Telemetry: the collector {TelemetryOptions.Shown(address)} answered HTTP {code}; no more uploads this run, the events stay queued.");
            return Outcome.Failed;
        }
    }

    void Failed(int number, string reason)
    {
        Trace("failed", w => { w.WriteNumber("batch", number); w.WriteString("reason", reason); w.WriteNumber("retryIn", options.retryLater.TotalSeconds); });
        engine.log.WarningOnce("telemetry-failed", $"Telemetry: cannot upload to {TelemetryOptions.Shown(options.logsAddress)} ({reason}); the events stay queued and are tried again later.");
    }

    /// <summary>The collector's partial success: records it took the request for but rejected.</summary>
    static async Task<long> Rejected(HttpResponseMessage response)
    {
        try
        {
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (bytes.Length == 0 || bytes.Length > 1 << 20) return 0;
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("partialSuccess", out var ps) &&
                ps.ValueKind == JsonValueKind.Object && ps.TryGetProperty("rejectedLogRecords", out var r))
                return r.ValueKind == JsonValueKind.String ? long.TryParse(r.GetString(), out var n) ? n : 0 : r.TryGetInt64(out var m) ? m : 0;
        }
        catch (JsonException) { }
        return 0;
    }

    void Trace(string action, Action<Utf8JsonWriter> fields) =>
        engine.trace.Emit("telemetry", w => { w.WriteString("action", action); fields?.Invoke(w); });

    sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused (the network is made to fail)"));
    }

    // The end -------------------------------------------------------------------------------------

    /// <summary>
    /// Writes what was handed over, gives the last batches <see cref="TelemetryOptions.exitFlush"/>
    /// to go (what does not go stays queued for the next start), and stops.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
        }
        Flush(TimeSpan.FromSeconds(5));
        if (options.endpoint != null && !uploadsStopped && !waitingOut && uploadAllowed())
        {
            flushing = true;
            wake.Release();
            var deadline = DateTime.UtcNow + options.exitFlush;
            while (DateTime.UtcNow < deadline)
            {
                var left = QueuedCount();
                if (!left.Wait(deadline - DateTime.UtcNow) || left.Result == 0) break;
                wake.Release();
                Thread.Sleep(5);
            }
        }
        stop.Cancel();
        try { uploading.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join(TimeSpan.FromSeconds(5));
        http?.Dispose();
    }

    public override string ToString() => ThreadName;
}

/// <summary>A stream of records and the file people read them in.</summary>
public sealed class TelemetryStream
{
    public readonly string name;
    public readonly JsonLinesFile file;
    internal TelemetryStream(string name, JsonLinesFile file) { this.name = name; this.file = file; }
}
