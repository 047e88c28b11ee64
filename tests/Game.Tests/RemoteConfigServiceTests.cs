/*
 * Drives the remote configuration service through engine frames and checks what the game would
 * see: the state of the task, LastFetchStatus, the values read and the JSON lines in the engine's
 * trace. A test builds a service over a local HTTP server, a file or a canned source, calls
 * FetchAsync, then pumps frames until the answer arrives. Fetched values can be read only after
 * ActivateAsync, which needs frames of its own. The first class covers sources, bad answers,
 * limits, caching and the engine clock; the second scripts a server that fails, hangs or answers
 * 304. Every test gets its own engine, trace and temporary folder, and services are disposed
 * before the engine they were built on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Shell;
using TapTrials.Services.RemoteConfig;

namespace TapTrials.Game.Tests;

public sealed class RemoteConfigServiceTests : IDisposable
{
    /// <summary>
    /// 120 frames make one second of engine time, so a 5 s timeout falls on frame 600.
    /// </summary>
    const float Dt = 1f / 120f;
    /// <summary>
    /// A fresh name for each test instance keeps cache files and sources of tests that run side by
    /// side apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-rc-" + Guid.NewGuid().ToString("N"));
    readonly GameEngine engine;
    /// <summary>
    /// One JSON object per entry, in the order the engine wrote them; Events and Logs parse it
    /// again on each call.
    /// </summary>
    readonly List<string> trace = new();
    readonly List<IDisposable> owned = new();

    public RemoteConfigServiceTests()
    {
        Directory.CreateDirectory(dir);
        engine = new GameEngine(new EngineOptions { dataDir = dir });
        LoggedErrors.FailOn(engine);
        engine.trace.AddSink(trace.Add);
        // Puts the engine online whatever the machine's real network is; the offline test sets it
        // to false before it fetches.
        engine.network.forced = true;
    }

    public void Dispose()
    {
        // Goes in the order of adding and comes before the engine, because the services in the
        // list were built on that engine.
        foreach (var d in owned) d.Dispose();
        engine.Dispose();
        // A file still held open must not turn a passed test into a failed one, so the folder may
        // be left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cache file lies in the test's own folder, so nothing fetched by another test can answer
    /// here. The service joins the owned list and needs no disposal by the caller.
    /// </summary>
    DesktopRemoteConfig Service(RemoteConfigSource source)
    {
        // Back-off in milliseconds: a test of retries waits well under a second for them.
        var s = new DesktopRemoteConfig(engine, source) { retryDelay = TimeSpan.FromMilliseconds(2), cacheFile = Path.Combine(dir, "cache", "remote-config.json") };
        owned.Add(s);
        return s;
    }

    /// <summary>
    /// The same two pairs as GoodBody, for sources that take values instead of JSON. Both values
    /// are text, since a JSON number or boolean is refused.
    /// </summary>
    static readonly Dictionary<string, string> Good = new() { ["in_game_ads_enabled"] = "true", ["show_interstitial_ads_interval"] = "45" };
    const string GoodBody = """{"in_game_ads_enabled":"true","show_interstitial_ads_interval":"45"}""";

    /// <summary>
    /// Moves the engine clock by n times Dt without waiting in real time, so it suits sources whose
    /// answer is due on a known frame. Answers from a server need Await.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) engine.Frame(Dt); }

    /// <summary>Runs frames until the task's main-thread continuation has run; a server answers in real time, so the cap is wall-clock.</summary>
    void Await(Task task)
    {
        bool delivered = false;
        // The continuation runs inside one of the frames below, on this same thread, so the flag
        // needs no lock.
        task.ContinueWithOnMainThread(engine, _ => delivered = true);
        var clock = Stopwatch.StartNew();
        while (!delivered && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Frame(Dt);
            // Gives the server and the network some real time between frames; without it the loop
            // would spin at full speed.
            if (!delivered) Thread.Sleep(1);
        }
        Assert.True(delivered, "no answer within 10 s");
    }

    /// <summary>The result of a task that must have ended well by now.</summary>
    static T Done<T>(Task<T> task)
    {
        // Checked before the result is read: GetResult on an unfinished task would block the very
        // thread that has to run the frames.
        Assert.True(task.IsCompletedSuccessfully, $"the task is {task.Status}");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The type is compared first because GetProperty throws on a missing name, and only the
    /// matching lines are sure to carry a status.
    /// </summary>
    List<JsonElement> Events(string status) => trace.Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("type").GetString() == "remote_config" && e.GetProperty("status").GetString() == status).ToList();

    /// <summary>
    /// Filters on type before level for the same reason as Events: other kinds of line need not
    /// have a level.
    /// </summary>
    List<string> Logs(string level) => trace.Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("type").GetString() == "log" && e.GetProperty("level").GetString() == level)
        .Select(e => e.GetProperty("message").GetString()).ToList();

    /// <summary>A failed fetch as the game sees it: a faulted task, Failure, one warning naming the source and one failure event.</summary>
    void AssertFailed(DesktopRemoteConfig rc, Task task, string source, string reason)
    {
        Assert.True(task.IsFaulted);
        Assert.Equal(LastFetchStatus.Failure, rc.LastFetchStatus);
        // Single looks at the whole trace of the test, not just at this fetch. A test can
        // therefore have only one failed fetch, and no other warning, by the time it gets here.
        var warning = Assert.Single(Logs("warning"));
        Assert.Contains(source, warning);
        Assert.Contains(reason, warning);
        var e = Assert.Single(Events("failure"));
        Assert.Equal(source, e.GetProperty("source").GetString());
        Assert.Contains(reason, e.GetProperty("reason").GetString());
        // A failed fetch is reported as a warning; an error line as well would mean it was logged
        // at the wrong level.
        Assert.Empty(Logs("error"));
    }

    // A server on this machine -------------------------------------------------------------------

    sealed class Server : IDisposable
    {
        readonly HttpListener listener = new();
        readonly Func<HttpListenerContext, CancellationToken, Task> handle;
        /// <summary>
        /// Cancelled on disposal, which releases handlers that are still waiting, such as those of
        /// Silent.
        /// </summary>
        readonly CancellationTokenSource done = new();
        public readonly string url;
        /// <summary>
        /// Raised on the accept loop and read by the test's thread, hence the interlocked
        /// increment.
        /// </summary>
        public int requests;

        public Server(Func<HttpListenerContext, CancellationToken, Task> handle)
        {
            this.handle = handle;
            // The listener's prefix needs a real port number. Binding to port 0 lets the system
            // choose a free one, and the probe must stop before the listener can take that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Add(url);
            listener.Start();
            // Not awaited: it runs until its first wait and then carries on in the background
            // until the listener is closed.
            _ = Loop();
        }

        /// <summary>
        /// The prefix covers every path below it, so the file name only makes the address look like
        /// a real one.
        /// </summary>
        public string Address => url + "config.json";

        async Task Loop()
        {
            while (true)
            {
                HttpListenerContext ctx;
                // Closing the listener makes this wait throw, which is the normal way out of the
                // loop.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Counted before the handler runs, so a request whose answer fails or never comes
                // is counted too.
                Interlocked.Increment(ref requests);
                // Each request gets its own task; a handler that never answers would otherwise
                // keep the loop from accepting the next one.
                _ = Task.Run(async () =>
                {
                    try { await handle(ctx, done.Token); }
                    catch (Exception) { } // the client gave up on a large or late answer
                    finally { try { ctx.Response.Close(); } catch (Exception) { } }
                });
            }
        }

        /// <summary>
        /// Gives the same answer to every request. The body is sent whatever the status, so an
        /// error status can come with a valid configuration.
        /// </summary>
        public static Server Answering(int status, byte[] body, bool chunked = false) => new((ctx, _) =>
        {
            ctx.Response.StatusCode = status;
            // Chunked sending gives no length up front, so the client can find out that the body
            // is too large only while reading it.
            if (chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = body.Length;
            ctx.Response.OutputStream.Write(body);
            return Task.CompletedTask;
        });

        /// <summary>Answers nothing until the test ends.</summary>
        public static Server Silent() => new(async (_, token) =>
        {
            // Holds the request open until Dispose cancels the token; the cancellation is
            // swallowed and the loop's finally block closes the response.
            try { await Task.Delay(Timeout.Infinite, token); } catch (OperationCanceledException) { }
        });

        public void Dispose()
        {
            // Cancelling first lets waiting handlers end; closing the listener then ends the
            // accept loop.
            done.Cancel();
            listener.Close();
        }
    }

    /// <summary>
    /// Hands the server to the owned list, so it is closed even when an assertion throws.
    /// </summary>
    Server Serve(Server s) { owned.Add(s); return s; }

    // Tests --------------------------------------------------------------------------------------

    [Fact]
    public void A_good_answer_over_http_is_fetched_then_activated_and_read()
    {
        var server = Serve(Server.Answering(200, Encoding.UTF8.GetBytes(GoodBody)));
        var rc = Service(RemoteConfigSource.FromText(server.Address));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        // The status changes inside the FetchAsync call itself, before any frame has run.
        Assert.Equal(LastFetchStatus.Pending, rc.LastFetchStatus);
        Await(fetch);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, rc.LastFetchStatus);
        // Fetched is not active yet.
        Assert.False(rc.GetValue("in_game_ads_enabled").exists);

        // Activation also ends through the engine, so it needs frames. Its result is true only
        // when the active values changed, which the repeated call further down shows with false.
        var activate = rc.ActivateAsync();
        Await(activate);
        Assert.True(Done(activate));
        Assert.True(rc.GetValue("in_game_ads_enabled").BooleanValue);
        Assert.Equal("45", rc.GetValue("show_interstitial_ads_interval").StringValue);
        // A key that was not fetched reads as empty text with exists false, not as null or an
        // exception.
        Assert.Equal(new ConfigValue("", false), rc.GetValue("absent"));

        Assert.Equal(server.Address, Assert.Single(Events("pending")).GetProperty("source").GetString());
        Assert.Equal(server.Address, Assert.Single(Events("success")).GetProperty("source").GetString());
        // Counts the keys of GoodBody, which are two.
        Assert.Equal(2, Assert.Single(Events("activated")).GetProperty("keys").GetInt32());
        // The same values again change nothing.
        var again = rc.ActivateAsync();
        Await(again);
        Assert.False(Done(again));
        Assert.Empty(Logs("warning"));
        Assert.Empty(Logs("error"));
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Columns are a label, the HTTP status, the body and a fragment the warning must contain. The
    /// two error statuses carry a valid body, so only the status can fail them. The rest answer 200
    /// and must fail in the decoding or parsing; in the last row the bytes 0xFF and 0xFE can't
    /// occur in UTF-8.
    /// </summary>
    public static TheoryData<string, int, byte[], string> BadAnswers => new()
    {
        { "server error", 500, Utf8(GoodBody), "HTTP 500 Internal Server Error" },
        { "not found", 404, Utf8(GoodBody), "HTTP 404" },
        { "not JSON", 200, Utf8("<html>maintenance</html>"), "not JSON" },
        { "empty", 200, Array.Empty<byte>(), "not JSON" },
        { "cut short", 200, Utf8("""{"in_game_ads_enabled":"tr"""), "not JSON" },
        { "a list", 200, Utf8("""["true","45"]"""), "not a JSON object (found a list)" },
        { "a number value", 200, Utf8("""{"in_game_ads_enabled":"true","show_interstitial_ads_interval":45}"""), "\"show_interstitial_ads_interval\" is a number, not text" },
        { "a boolean value", 200, Utf8("""{"in_game_ads_enabled":true}"""), "\"in_game_ads_enabled\" is true or false, not text" },
        { "an object value", 200, Utf8("""{"a":{"b":"c"}}"""), "\"a\" is an object, not text" },
        { "a key twice", 200, Utf8("""{"a":"1","a":"2"}"""), "\"a\" is given twice" },
        { "not UTF-8", 200, [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)'}'], "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_fails_the_fetch_with_one_warning_naming_the_source(string what, int status, byte[] body, string reason)
    {
        var server = Serve(Server.Answering(status, body));
        var rc = Service(RemoteConfigSource.FromText(server.Address));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        // AssertFailed checks this again, but only here does the message say which row failed.
        Assert.True(fetch.IsFaulted, what);
        AssertFailed(rc, fetch, server.Address, reason);
        Assert.False(rc.GetValue("in_game_ads_enabled").exists);
    }

    [Fact]
    public void A_server_slower_than_the_timeout_fails_the_fetch()
    {
        var server = Serve(Server.Silent());
        var rc = Service(RemoteConfigSource.FromText(server.Address));
        // 300 ms appears in the warning as 0.3 s. The server holds the request far longer, so only
        // this limit can end the fetch.
        rc.timeout = TimeSpan.FromMilliseconds(300);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        AssertFailed(rc, fetch, server.Address, "no answer within 0.3 s");
    }

    [Fact]
    public void A_refused_connection_fails_the_fetch()
    {
        // Takes a free port and gives it up again, which leaves an address where nothing listens
        // and a connection is refused at once.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/config.json";
        probe.Stop();
        var rc = Service(RemoteConfigSource.FromText(address));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        AssertFailed(rc, fetch, address, "cannot reach the server");
    }

    /// <summary>
    /// Builds a valid one-key object of exactly the given size. The frame is 8 characters and
    /// position 6 lies between the empty quotes, so size 1024 gets 1016 letters. Characters equal
    /// bytes because all of it is ASCII; a size below 8 would throw.
    /// </summary>
    static byte[] BodyOf(int size)
    {
        var frame = """{"a":""}""";
        return Utf8(frame.Insert(6, new string('x', size - frame.Length)));
    }

    [Theory]
    [InlineData(1024, false, true)]
    [InlineData(1025, false, false)]
    [InlineData(1024, true, true)]   // no length given: the read itself stops at the cap
    [InlineData(1025, true, false)]
    [InlineData(4 << 20, false, false)]
    public void A_body_over_the_cap_is_refused(int size, bool chunked, bool accepted)
    {
        var server = Serve(Server.Answering(200, BodyOf(size), chunked));
        var rc = Service(RemoteConfigSource.FromText(server.Address));
        // The cap is inclusive: 1024 bytes pass and 1025 fail, with or without a length header.
        // The 4 MiB row is refused with the same message as the one that is a single byte over.
        rc.maxBytes = 1024;
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        if (accepted)
        {
            Assert.Equal(LastFetchStatus.Success, rc.LastFetchStatus);
            Assert.Empty(Logs("warning"));
        }
        else AssertFailed(rc, fetch, server.Address, "larger than 1024 bytes");
    }

    [Fact]
    public void A_file_is_read_on_the_service_thread_and_answers_on_the_first_frame()
    {
        var path = Path.Combine(dir, "remote.json");
        File.WriteAllText(path, GoodBody);
        var rc = Service(RemoteConfigSource.FromText(path));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        bool onMain = false;
        long frame = 0;
        LastFetchStatus seen = LastFetchStatus.Pending;
        // Records the state from inside the continuation, since reading it after Frames would not
        // show which frame delivered the answer or on which thread.
        fetch.ContinueWithOnMainThread(engine, _ => { onMain = engine.isMainThread; frame = engine.frameCount; seen = rc.LastFetchStatus; });
        // One frame with no real-time wait has to be enough for a file, unlike an answer over
        // HTTP.
        Frames(1);
        Assert.True(onMain);
        Assert.Equal((1L, LastFetchStatus.Success), (frame, seen));
        var activate = rc.ActivateAsync();
        Frames(1);
        Assert.True(Done(activate));
        Assert.Equal("45", rc.GetValue("show_interstitial_ads_interval").StringValue);
        Assert.Empty(Logs("warning"));
    }

    [Fact]
    public void A_missing_file_fails_naming_it()
    {
        // The file is never created; the failure must name the full path and arrive on the first
        // frame.
        var path = Path.Combine(dir, "nowhere.json");
        var rc = Service(RemoteConfigSource.FromText(path));
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        AssertFailed(rc, fetch, path, "not there");
    }

    [Fact]
    public void A_failed_fetch_keeps_the_active_values()
    {
        var path = Path.Combine(dir, "remote.json");
        File.WriteAllText(path, GoodBody);
        var rc = Service(RemoteConfigSource.FromText(path));
        // Fetches and activates good values first, so there is something a later failure could
        // destroy.
        rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        rc.ActivateAsync();
        Frames(1);
        // The value is now a JSON boolean, which makes the whole file invalid even though the key
        // is known.
        File.WriteAllText(path, """{"in_game_ads_enabled":false}""");
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        AssertFailed(rc, fetch, path, "not text");
        // The failed fetch left nothing new to activate, so this gives false and the earlier text
        // "true" stays active.
        var activate = rc.ActivateAsync();
        Frames(1);
        Assert.False(Done(activate));
        Assert.True(rc.GetValue("in_game_ads_enabled").BooleanValue);
    }

    [Fact]
    public void Values_fetched_within_the_cache_expiration_are_answered_without_the_source()
    {
        var path = Path.Combine(dir, "remote.json");
        File.WriteAllText(path, GoodBody);
        var rc = Service(RemoteConfigSource.FromText(path));
        rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        // With the file gone, a success can come only from the values already fetched.
        File.Delete(path);
        var cached = rc.FetchAsync(TimeSpan.FromHours(1));
        Frames(1);
        Assert.True(cached.IsCompletedSuccessfully);
        // Index 0 is the first, real fetch; index 1 is the one answered from the cache, which the
        // event marks.
        Assert.True(Events("success")[1].GetProperty("cached").GetBoolean());
        // Zero takes nothing from the cache.
        var fresh = rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        AssertFailed(rc, fresh, path, "not there");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_the_fetch_fails_on_the_next_frame_without_asking_the_source(bool http)
    {
        var server = Serve(Server.Answering(200, Utf8(GoodBody)));
        // The server runs in both rows but is asked only in the http one. Going offline must also
        // stop a source that needs no network, such as fixed values.
        var source = http ? RemoteConfigSource.FromText(server.Address) : RemoteConfigSource.Values(Good);
        var rc = Service(source);
        engine.network.forced = false;
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        AssertFailed(rc, fetch, source.ToString(), "offline");
        // The failure has to come before any connection is tried, not from one that failed.
        Assert.Equal(0, server.requests);
    }

    [Fact]
    public void A_source_that_never_answers_fails_at_the_timeout_on_the_engine_clock()
    {
        // The timeout is left at its default, which the warning gives as 5 s: 600 frames of 1/120
        // s. No real time has to pass, because this limit is counted on the engine clock.
        var rc = Service(RemoteConfigSource.Pending);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        // A second call while it is on its way joins it.
        Assert.Same(fetch, rc.FetchAsync(TimeSpan.Zero));
        long delivered = 0;
        fetch.ContinueWithOnMainThread(engine, _ => delivered = engine.frameCount);
        string endedOn = null;
        // Running synchronously puts this continuation on the thread that completes the task, so
        // the recorded name shows that the service's own thread ended it.
        fetch.ContinueWith(_ => endedOn = Thread.CurrentThread.Name, TaskContinuationOptions.ExecuteSynchronously);
        // Frame 599 is at about 4.99 s, just short of the limit, so the fetch must still be
        // pending and no failure written.
        Frames(599);
        Assert.Equal(LastFetchStatus.Pending, rc.LastFetchStatus);
        Assert.Empty(Events("failure"));
        Frames(1);
        // The main-thread continuation runs in the same frame in which the timeout falls, not one
        // later.
        Assert.Equal(600, delivered);
        Assert.Equal(DesktopRemoteConfig.ThreadName, endedOn);
        AssertFailed(rc, fetch, RemoteConfigSource.Pending.ToString(), "no answer within 5 s");
        Assert.Equal(600, Assert.Single(Events("failure")).GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Given_values_and_a_failing_source_answer_on_the_first_frame()
    {
        // Both services write to the one trace. The success adds no warning and no failure event,
        // so AssertFailed still finds exactly one of each.
        var given = Service(RemoteConfigSource.Values(Good));
        var failing = Service(RemoteConfigSource.Failing("the play script fails the fetch"));
        var ok = given.FetchAsync(TimeSpan.Zero);
        var bad = failing.FetchAsync(TimeSpan.Zero);
        Frames(1);
        Assert.True(ok.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, given.LastFetchStatus);
        AssertFailed(failing, bad, "a failing source", "the play script fails the fetch");
    }

    /// <summary>
    /// Case and surrounding spaces don't matter, but spaces inside the word do. Anything outside
    /// the known words for true reads as false, including null, empty text and "2", so a garbled
    /// value can't switch a feature on.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" yes ", true)]
    [InlineData("1", true)]
    [InlineData("t", true)]
    [InlineData("Y", true)]
    [InlineData("On", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("no", false)]
    [InlineData("off", false)]
    [InlineData("2", false)]
    [InlineData("truthy", false)]
    [InlineData("t r u e", false)]
    public void Boolean_reading_of_a_value(string text, bool expected)
    {
        // The value type and the text helper must agree on every row.
        Assert.Equal(expected, new ConfigValue(text, true).BooleanValue);
        Assert.Equal(expected, RemoteConfigText.ToBoolean(text));
    }

    [Theory]
    [InlineData("ftp://example.invalid/config.json")]
    [InlineData("file:///etc/config.json")]
    public void Text_that_is_neither_an_address_nor_a_path_gives_a_source_that_fails(string text)
    {
        // FromText doesn't throw on an unsupported scheme. It gives a source of the failing kind,
        // so the mistake shows up as an ordinary failed fetch with a warning that names the
        // accepted schemes.
        var rc = Service(RemoteConfigSource.FromText(text));
        Assert.Equal(RemoteConfigSource.Kind.Failing, rc.source.kind);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Frames(1);
        Assert.True(fetch.IsFaulted);
        Assert.Contains("http:// or https://", Assert.Single(Logs("warning")));
    }
}

/// <summary>A bad network inside one fetch: tried again within the deadline; conditional requests; a file that would hang.</summary>
public sealed class RemoteConfigNetworkTests : IDisposable
{
    const string Body = """{"in_game_ads_enabled":"true","show_interstitial_ads_interval":"45"}""";
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-rcnet-" + Guid.NewGuid().ToString("N"));
    readonly GameEngine engine;
    readonly List<string> trace = new();
    readonly List<IDisposable> owned = new();
    readonly HttpListener listener = new();
    readonly string url;
    // What the server answers, one entry a request ("503", "429", "hang", "304?"); 200 with the body once they run out.
    readonly Queue<string> answers = new();
    /// <summary>
    /// Headers of each request in order of handling. Handlers fill it under the lock on answers,
    /// and the tests read it once the fetch has ended.
    /// </summary>
    readonly List<(string ua, string ifNoneMatch, string cacheControl)> seen = new();

    public RemoteConfigNetworkTests()
    {
        Directory.CreateDirectory(dir);
        engine = new GameEngine(new EngineOptions { dataDir = dir });
        LoggedErrors.FailOn(engine);
        engine.trace.AddSink(trace.Add);
        engine.network.forced = true;
        url = $"http://127.0.0.1:{LoopbackCollector.FreePort()}/";
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Serve();
    }

    /// <summary>
    /// Accepts requests until Dispose closes the listener, and handles each in its own task so that
    /// a hanging one doesn't block the retry that follows it.
    /// </summary>
    async Task Serve()
    {
        while (true)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); } catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    string answer;
                    // One lock covers both collections, so the headers recorded and the answer
                    // taken belong to the same request even when two handlers overlap.
                    lock (answers)
                    {
                        seen.Add((ctx.Request.UserAgent, ctx.Request.Headers["If-None-Match"], ctx.Request.Headers["Cache-Control"]));
                        answer = answers.Count > 0 ? answers.Dequeue() : "200";
                    }
                    // 3 s is longer than both the 400 ms for one try and the 2 s for the whole
                    // fetch, so the client gives up first.
                    if (answer == "hang") { await Task.Delay(3000); return; }
                    // Answers 304 only to a request that carries the tag "v1"; a client that kept
                    // nothing gets the full body instead.
                    if (answer == "304?" && ctx.Request.Headers["If-None-Match"] == "\"v1\"") answer = "304";
                    else if (answer == "304?") answer = "200";
                    ctx.Response.StatusCode = int.Parse(answer);
                    // Zero seconds tells the client it may try again at once, which keeps the 429
                    // row fast.
                    if (answer == "429") ctx.Response.Headers["Retry-After"] = "0";
                    ctx.Response.Headers["ETag"] = "\"v1\"";
                    // Only 200 carries the configuration; a 304 or an error is sent with length 0.
                    var bytes = answer == "200" ? Encoding.UTF8.GetBytes(Body) : [];
                    ctx.Response.ContentLength64 = bytes.Length;
                    ctx.Response.OutputStream.Write(bytes);
                }
                catch (Exception) { }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        listener.Close();
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One try may take 400 ms of the 2 s allowed for the whole fetch, so a hung try leaves time
    /// for others. Services made in the same test share the cache file, so a second one finds what
    /// the first one kept.
    /// </summary>
    DesktopRemoteConfig Service(string source)
    {
        var s = new DesktopRemoteConfig(engine, RemoteConfigSource.FromText(source))
        {
            retryDelay = TimeSpan.FromMilliseconds(5),
            attemptTimeout = TimeSpan.FromMilliseconds(400),
            timeout = TimeSpan.FromSeconds(2),
            userAgent = "TapTrials/1.2.3 (linux)",
            cacheFile = Path.Combine(dir, "cache", "remote-config.json"),
        };
        owned.Add(s);
        return s;
    }

    /// <summary>
    /// Pumps frames against a real-time cap, because the answers come from a server and not on a
    /// known frame.
    /// </summary>
    void Await(Task task)
    {
        bool delivered = false;
        task.ContinueWithOnMainThread(engine, _ => delivered = true);
        var clock = Stopwatch.StartNew();
        while (!delivered && clock.Elapsed < TimeSpan.FromSeconds(10)) { engine.Frame(1f / 120); if (!delivered) Thread.Sleep(1); }
        Assert.True(delivered, "no answer within 10 s");
    }

    List<string> Warnings() => trace.Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("type").GetString() == "log" && e.GetProperty("level").GetString() == "warning")
        .Select(e => e.GetProperty("message").GetString()).ToList();

    /// <summary>
    /// Columns are the scripted answers, whether the fetch succeeds, and the requests expected.
    /// With "503,503" the queue is empty at the third request, which gets 200, so three are
    /// counted. Of the eight 503 answers only five are used before the service gives up.
    /// </summary>
    [Theory]
    [InlineData("503,503", true, 3)]
    [InlineData("500,429", true, 3)]
    [InlineData("hang,502", true, 3)]          // a try with no answer in time, then a bad gateway
    [InlineData("503,503,503,503,503,503,503,503", false, 5)]  // the tries are spent: one warning, no ads this run
    [InlineData("404", false, 1)]              // not a passing trouble: no second try
    public void Passing_trouble_is_tried_again_within_the_deadline(string first, bool fetched, int requests)
    {
        foreach (var a in first.Split(',')) answers.Enqueue(a);
        var rc = Service(url + "config.json");
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        Assert.Equal(fetched ? LastFetchStatus.Success : LastFetchStatus.Failure, rc.LastFetchStatus);
        Assert.Equal(requests, seen.Count);
        // Retries that end well leave no warning. Otherwise there is one for the whole fetch, with
        // the number of tries, or with the status when there was just one.
        if (fetched) Assert.Empty(Warnings());
        else Assert.Contains(requests > 1 ? $"({requests} tries)" : "HTTP 404", Assert.Single(Warnings()));
        // Every try names the game and asks past any cache.
        Assert.All(seen, s => Assert.Equal(("TapTrials/1.2.3 (linux)", "no-cache"), (s.ua, s.cacheControl)));
    }

    [Fact]
    public void An_unchanged_configuration_answered_304_counts_as_fetched_with_the_kept_values()
    {
        // With no cache file yet, the first request carries no tag. Its answer leaves the values
        // and the tag for the next service.
        var first = Service(url + "config.json");
        Await(first.FetchAsync(TimeSpan.Zero));
        Assert.Null(seen[0].ifNoneMatch);
        // The next start asks conditionally and the server says nothing changed.
        answers.Enqueue("304?");
        // A new service over the same cache file stands for the next start of the game; it shares
        // no memory with the first.
        var next = Service(url + "config.json");
        var fetch = next.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        Assert.Equal("\"v1\"", seen[1].ifNoneMatch);
        Assert.Equal(LastFetchStatus.Success, next.LastFetchStatus);
        var activate = next.ActivateAsync();
        Await(activate);
        // The 304 had no body, so these values can come only from what the first service kept.
        Assert.Equal("45", next.GetValue("show_interstitial_ads_interval").StringValue);
        Assert.True(next.GetValue("in_game_ads_enabled").BooleanValue);
        Assert.Contains(trace, l => l.Contains("\"notModified\":true"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_pipe_named_as_the_file_fails_at_the_timeout_with_one_warning()
    {
        // Opening a pipe for reading blocks until something opens it for writing, and nothing does
        // here. The fetch must still end at its timeout instead of hanging with the read.
        var fifo = Path.Combine(dir, "remote.fifo");
        // Reading Result blocks until mkfifo has exited, so the fetch doesn't start ahead of it.
        // The command exists only on Unix-like systems.
        Assert.Equal(0, Process.Start("mkfifo", [fifo])!.WaitForExitAsync().ContinueWith(_ => 0).Result);
        Thread.Sleep(50);
        var rc = Service(fifo);
        rc.timeout = TimeSpan.FromMilliseconds(300);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        Await(fetch);
        Assert.Equal(LastFetchStatus.Failure, rc.LastFetchStatus);
        Assert.Contains("no answer within 0.3 s", Assert.Single(Warnings()));
    }
}
