/*
 * Checks telemetry from a logged event to its arrival at an HTTP receiver on this machine.
 * DesktopAnalytics writes events to a file of lines and passes them to TelemetryClient, which
 * queues them in a second file and uploads them in batches; the tests compare both files, the
 * trace and what LoopbackCollector recorded. Uploads run in real time on other threads, so tests
 * poll against a wall clock while they run frames. A test class shares one collector among its
 * tests, so a test that reads it resets it first. Data goes into folders of a test's own, and
 * restarts reuse the folder.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;
using TapTrials.Services;
using TapTrials.Services.Telemetry;

namespace TapTrials.Game.Tests;

/// <summary>Events leaving the machine for a real OTLP/HTTP receiver on loopback, through the client's own threads.</summary>
public sealed class TelemetryUploadTests : IClassFixture<LoopbackCollector>, IDisposable
{
    readonly LoopbackCollector collector;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets an empty
    /// folder, while the collector is the same one throughout.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-upload-" + Guid.NewGuid().ToString("N"));

    public TelemetryUploadTests(LoopbackCollector collector)
    {
        this.collector = collector;
        // Clears what an earlier test of this class left in the shared collector, since the tests
        // count its records exactly.
        collector.Reset();
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A folder that is gone or still in use must not turn a passed test into a failed one.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Back-off in milliseconds, so a test of retries takes well under a second of them.</summary>
    TelemetryOptions Fast(string endpoint, int maxEvents = 100_000) => new()
    {
        endpoint = endpoint == null ? null : new Uri(endpoint),
        batchSize = 500,
        flushInterval = TimeSpan.FromMilliseconds(50),
        firstDelay = TimeSpan.FromMilliseconds(5),
        maxDelay = TimeSpan.FromMilliseconds(50),
        retryLater = TimeSpan.FromMilliseconds(100),
        requestTimeout = TimeSpan.FromSeconds(5),
        exitFlush = TimeSpan.FromMilliseconds(300),
        maxEvents = maxEvents,
    };

    /// <summary>One start of the game on this test's folder: an engine, the client and analytics.</summary>
    sealed class Run : IDisposable
    {
        public readonly GameEngine engine;
        public readonly TelemetryClient client;
        public readonly DesktopAnalytics analytics;
        /// <summary>
        /// Trace lines as they were written, one JSON object each; Telemetry parses them when
        /// asked.
        /// </summary>
        public readonly List<string> trace = new();

        /// <summary>
        /// Opens the parts in the order they depend on each other: engine, identity, client, then
        /// analytics, which takes the client. The trace sink is added before the client exists, so
        /// nothing the client reports is missed. Uploads start last.
        /// </summary>
        public Run(string dir, TelemetryOptions options, Func<bool> allowed = null)
        {
            engine = new GameEngine(new EngineOptions { headless = true, dataDir = dir });
            LoggedErrors.FailOn(engine);
            engine.trace.AddSink(trace.Add);
            // The install id comes from the config folder, so a second Run on the same folder is
            // the same install. Version and platform are fixed here because the tests look for
            // them at the collector.
            var id = new TelemetryIdentity(TelemetryIdentity.LoadInstallId(engine.paths.ConfigDir, null), "9.8.7", "linux");
            client = new TelemetryClient(engine, id, Path.Combine(engine.paths.DataDir, TelemetryClient.QueueFile), null);
            analytics = new DesktopAnalytics(engine, Path.Combine(engine.paths.DataDir, DesktopAnalytics.FileName), client);
            client.StartUploads(options, allowed);
        }

        /// <summary>
        /// Each event carries its own number, from up to from + n - 1, so a test can tell which
        /// ones arrived. A later run passes from to number on: Log(1, 50) logs only number 50.
        /// </summary>
        public void Log(int n, int from = 0)
        {
            for (int i = from; i < from + n; i++) analytics.LogEvent("burst", AnalyticsParameter.Number("i", i));
        }

        /// <summary>Frames until the condition holds; uploads run in real time, so the cap is wall-clock.</summary>
        public void Until(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            // Frames go on during the wait so that the game's side of the client keeps working;
            // the short sleep leaves time to the upload threads.
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30)) { engine.Frame(1f / 120f); Thread.Sleep(2); }
            // Asks once more after the loop, so a condition that comes true just at the time limit
            // still passes.
            Assert.True(done(), what);
        }

        /// <summary>
        /// Parses the whole trace anew at each call, so the list is a snapshot: call it again to
        /// see later events.
        /// </summary>
        public List<JsonElement> Telemetry(string action) => trace.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("type").GetString() == "telemetry" && e.GetProperty("action").GetString() == action).ToList();

        public void Dispose() => engine.Dispose();
    }

    /// <summary>
    /// Leaves out whatever else the client sends, such as its report of dropped events, which would
    /// upset the exact counts.
    /// </summary>
    static List<LoopbackCollector.Record> Events(List<LoopbackCollector.Record> all) => all.Where(r => r.name == "burst").ToList();

    /// <summary>
    /// The number of answers in a row is also the number of retries the test expects. In the last
    /// row 1,500 events meet a cap of 1,000, so the oldest 500 are lost and reported.
    /// </summary>
    public static TheoryData<string, int, int[], bool, int> FailureModes => new()
    {
        // what, events, the collector's first answers, down for the whole first run, the queue's cap
        { "a burst of 10,000", 10_000, [], false, 100_000 },
        { "503 three times, then 200", 1200, [503, 503, 503], false, 100_000 },
        { "429 with Retry-After twice, then 200", 600, [429, 429], false, 100_000 },
        { "a server error, a gateway timeout, then 200", 600, [500, 504], false, 100_000 },
        { "down for the whole run", 1500, [], true, 100_000 },
        { "down, with the cap past", 1500, [], true, 1000 },
    };

    [Theory]
    [MemberData(nameof(FailureModes))]
    public void Every_event_arrives_whole_and_in_sequence_order(string what, int events, int[] answers, bool downFirst, int cap)
    {
        // The listed codes are used up one request at a time, after which the collector accepts.
        // An empty list means it accepts from the start.
        collector.AnswerFirst(answers);
        collector.retryAfter = 0;
        // With 1,500 events and a cap of 1,000 this is 1,000; where the cap is not reached it is
        // the number logged.
        int expected = Math.Min(events, cap);
        if (downFirst)
        {
            // Nothing listens on the port: every request of the first run is refused.
            using (var first = new Run(dir, Fast($"http://127.0.0.1:{LoopbackCollector.FreePort()}/", cap)))
            {
                first.Log(events);
                first.Until(() => first.Telemetry("failed").Count > 0, "no failed upload reported");
                // The count comes from a task, and Result blocks until it is there. A failed
                // upload must have taken nothing out of the queue beyond what the cap drops.
                Assert.Equal(expected, first.client.QueuedCount().Result);
                // The drops may be spread over several trace events, so their sizes are added up:
                // 500 in all for the capped case.
                if (cap < events) Assert.Equal(events - cap, first.Telemetry("dropped").Sum(d => d.GetProperty("events").GetInt32()));
            }
            Assert.Empty(collector.Records());
        }
        // Opens the same folder as the first run. After a down time nothing new is logged, so all
        // that arrives must come out of the queue file.
        using var run = new Run(dir, Fast(collector.url, cap));
        if (!downFirst) run.Log(events);
        // Waits for at least the expected number; a surplus ends the wait too and is then caught
        // by the exact count below.
        run.Until(() => Events(collector.Records()).Count >= expected, $"{what}: {Events(collector.Records()).Count} of {expected} arrived");
        // Arrival at the collector comes before the client has handled the answer and cleared the
        // batch, so the empty queue needs a wait of its own.
        run.Until(() => run.client.QueuedCount().Result == 0, "the queue is not empty");

        var got = Events(collector.Records());
        Assert.Equal(expected, got.Count);
        // In order of sequence number, each once, and the newest ones where the cap dropped the oldest.
        Assert.Equal(Enumerable.Range(events - expected + 1, expected).Select(i => (long)i), got.Select(r => r.seq));
        // Sequence numbers start at 1 and the events' own numbers at 0. In the capped case the
        // arrivals are sequence 501 to 1,500, carrying 500 to 1,499.
        Assert.Equal(Enumerable.Range(events - expected, expected).Select(i => i.ToString()), got.Select(r => r.attributes["params.i"]));
        Assert.Equal(expected, got.Select(r => r.id).Distinct().Count());
        var dropped = collector.Records().Where(r => r.name == OtlpLogs.DroppedEvent).ToList();
        // The loss is reported to the collector as well, possibly in more than one record. Without
        // drops the sum over no records is 0, which is also what is expected.
        Assert.Equal(events - expected, dropped.Sum(d => long.Parse(d.attributes["dropped"])));
        // One retry for each refusing answer, so three 503s give three. A second run after a down
        // time meets no refusal and must show none.
        Assert.Equal(answers.Length, run.Telemetry("retried").Count);
        // What a collector reads of who sent it.
        var one = got[0];
        Assert.Equal(("TapTrials", "9.8.7", "linux"), (one.resource["service.name"], one.resource["service.version"], one.resource["os.type"]));
        Assert.True(Guid.TryParse(one.resource["app.installation.id"], out _));
        Assert.True(Guid.TryParse(one.attributes["session.id"], out _));
        Assert.Equal(("gzip", "/v1/logs"), (collector.lastEncoding, collector.lastPath));
        Assert.StartsWith("TapTrials/9.8.7", collector.lastUserAgent);
    }

    [Fact]
    public void A_damaged_queue_is_set_aside_with_one_warning_and_a_new_one_takes_the_events()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // Put in place before the client first opens its queue, in the data folder the engine will
        // use.
        File.WriteAllText(Path.Combine(dir, "data", TelemetryClient.QueueFile), "not a database, whatever it was");
        var warnings = new List<string>();
        using (var run = new Run(dir, Fast(null)))
        {
            // Collects the warnings, so that the test can read the one it expects.
            LoggedErrors.FailOn(run.engine, (level, m) => { if (level == "warning") warnings.Add(m); });
            run.Log(10);
            // Waits up to 10 s for the events to be written, so the count below does not race the
            // client's thread.
            run.client.Flush(TimeSpan.FromSeconds(10));
            Assert.Equal(10, run.client.QueuedCount().Result);
            run.engine.Frame(1f / 120);
        }
        // Assert.Single fails on none or several warnings and returns the one there is, whose text
        // is then searched.
        Assert.Contains("damaged", Assert.Single(warnings));
        Assert.True(File.Exists(Path.Combine(dir, "data", TelemetryClient.QueueFile + ".broken")));
    }

    [Fact]
    public void A_run_without_a_collector_keeps_its_events_queued_and_in_the_file()
    {
        using (var run = new Run(dir, Fast(null)))
        {
            run.Log(50);
            run.client.Flush(TimeSpan.FromSeconds(10));
            Assert.Equal(50, run.client.QueuedCount().Result);
        }
        // Read after the run is disposed, so the lines are on disk. Without an endpoint each event
        // must be both here and in the queue.
        Assert.Equal(50, File.ReadAllLines(Path.Combine(dir, "data", DesktopAnalytics.FileName)).Length);
        // The next start with a collector sends them, numbered on from where they stopped.
        using var next = new Run(dir, Fast(collector.url));
        // Adds a 51st event to the 50 left in the queue. It must get sequence number 51, which
        // shows that the count goes on across a restart.
        next.Log(1, 50);
        next.Until(() => Events(collector.Records()).Count == 51, "not everything arrived");
        Assert.Equal(Enumerable.Range(1, 51).Select(i => (long)i), Events(collector.Records()).Select(r => r.seq));
    }
}

/// <summary>The game started as a process, killed with SIGKILL in the middle of its uploads, and started again.</summary>
public sealed class TelemetryKillTests(LoopbackCollector collector) : IClassFixture<LoopbackCollector>, IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Process Game(int testEvents)
    {
        Directory.CreateDirectory(dir);
        // Named after the event count, so the two starts, with 3,000 and 0, have separate scripts.
        var script = Path.Combine(dir, $"run-{testEvents}.json");
        // With two dollar signs only doubled braces insert a value; the single ones are plain
        // JSON.
        File.WriteAllText(script, $$"""{"telemetry": {"collector": "{{collector.url}}", "testEvents": {{testEvents}}}, "steps": [{"wait": 1}]}""");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        // Both starts get the same data folder, which is how the second one finds the queue the
        // killed one left.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TapTrials.dll"), "--headless", "--script", script, "--data-dir", Path.Combine(dir, "game") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The output is read and thrown away. It is redirected, so if nobody read it a full pipe
        // would block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void A_kill_in_the_middle_of_uploads_loses_nothing_and_repeats_only_with_the_same_ids()
    {
        collector.Reset();
        // Slow answers, so the kill finds batches on their way.
        collector.hold = TimeSpan.FromMilliseconds(250);
        using (var first = Game(3000))
        {
            var clock = Stopwatch.StartNew();
            while (collector.Records().Count < 500 && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            Assert.True(collector.Records().Count >= 500, "no batch arrived");
            // Shorter than the 250 ms an answer is held, so a batch can still be waiting for its
            // answer when the kill comes.
            Thread.Sleep(100);
            // The batch on its way dies with the sender.
            collector.cutHeld = true;
            // Ends the process with no chance to flush or close, so only what was already on disk
            // is left to the next start.
            first.Kill();
            // The process must be gone before the second one opens the same files.
            first.WaitForExit();
        }
        var beforeRestart = collector.Records().Count;
        // Guards the test itself: had all 3,000 arrived already, the restart would have nothing to
        // prove.
        Assert.True(beforeRestart < 3000, "every event arrived before the kill: nothing was tested");
        // The cut batch's answer falls due only after its hold.
        Thread.Sleep(collector.hold * 2);
        collector.hold = TimeSpan.Zero;
        collector.cutHeld = false;
        // Logs no test events of its own, so any of those that arrive now come from the queue of
        // the killed run. It ends by itself after the script's one-second wait.
        using (var second = Game(0))
        {
            Assert.True(second.WaitForExit(60_000), "the second run did not end");
            Assert.Equal(0, second.ExitCode);
        }
        // Every line the killed run wrote was in its queue first.
        var lines = new[] { "analytics.jsonl", "attribution.jsonl" }.SelectMany(f => File.ReadAllLines(Path.Combine(dir, "game", "data", f)))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Both files draw on one sequence, so they have to be read together; either alone would
        // show gaps.
        var written = lines.Select(l => (seq: l.GetProperty("seq").GetInt64(), id: l.GetProperty("id").GetString())).ToList();
        // Not every line need have a name, hence TryGetProperty, which passes over those without
        // one instead of throwing.
        Assert.Equal(3000, lines.Count(l => l.TryGetProperty("name", out var n) && n.GetString() == "telemetry_test"));
        var got = collector.Records().Where(r => r.name != OtlpLogs.DroppedEvent).ToList();
        // Except compares sets, so an event sent twice does no harm here; only an id that never
        // arrived is left over.
        Assert.Empty(written.Select(w => w.id).Except(got.Select(r => r.id)));
        // A copy carries the id of its first sending: one id a sequence number.
        Assert.All(got.GroupBy(r => r.seq), g => Assert.Single(g.Select(r => r.id).Distinct()));
        // Copies are folded by Distinct first. What remains must run from 1 to the number of lines
        // written, without a gap.
        Assert.Equal(Enumerable.Range(1, written.Count).Select(i => (long)i), got.Select(r => r.seq).Distinct().Order());
    }
}

/// <summary>What every event carries, and who decides that none leaves the machine.</summary>
public sealed class TelemetryEnvelopeTests(LoopbackCollector collector) : IClassFixture<LoopbackCollector>
{
    /// <summary>
    /// Reads the analytics file of a data folder, one JSON object a line; a line cut short would
    /// throw here and fail the test.
    /// </summary>
    static List<JsonElement> Lines(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "data", DesktopAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void Every_line_carries_install_session_sequence_time_version_and_platform()
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptrials-envelope-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sessions = new List<string>();
            // Two starts on one folder. The engine is disposed at the end of each pass, so the
            // second start opens files the first has let go.
            for (int start = 0; start < 2; start++)
            {
                using var engine = new GameEngine(new EngineOptions { headless = true, dataDir = dir });
                LoggedErrors.FailOn(engine);
                var id = new TelemetryIdentity(TelemetryIdentity.LoadInstallId(engine.paths.ConfigDir, null), "1.0.0", "linux");
                var client = new TelemetryClient(engine, id, Path.Combine(engine.paths.DataDir, TelemetryClient.QueueFile), null);
                var analytics = new DesktopAnalytics(engine, Path.Combine(engine.paths.DataDir, DesktopAnalytics.FileName), client);
                client.StartUploads(new TelemetryOptions(), null);
                analytics.LogEvent("a");
                // Ten minutes in the background keep the session; past thirty end it.
                foreach (var minutes in new[] { 10, 31 })
                {
                    engine.input.SetFocus(false);
                    // Each frame counts as one second, so 10 minutes are 600 frames and 31 minutes
                    // 1,860, and no real time needs to pass.
                    for (int i = 0; i < minutes * 60; i++) engine.Frame(1f);
                    engine.input.SetFocus(true);
                    // One frame with the focus back, so the return has been handled before the
                    // next event asks for its session.
                    engine.Frame(1f / 120);
                    analytics.LogEvent("back after " + minutes);
                }
                analytics.Flush();
            }
            var lines = Lines(dir);
            // Two starts with three events each: one at once and one after each stay in the
            // background.
            Assert.Equal(6, lines.Count);
            Assert.Equal(Enumerable.Range(1, 6).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()));
            Assert.Single(lines.Select(l => l.GetProperty("install").GetString()).Distinct());
            Assert.Equal(6, lines.Select(l => l.GetProperty("id").GetString()).Distinct().Count());
            var session = lines.Select(l => l.GetProperty("session").GetString()).ToList();
            // Start, +10 min, +31 min; the second start has a new one.
            Assert.Equal(session[0], session[1]);
            Assert.NotEqual(session[1], session[2]);
            // Each start has two sessions, one up to the 31 minutes away and one after, which
            // makes four over both starts.
            Assert.Equal(4, session.Distinct().Count());
            foreach (var l in lines)
            {
                // Parsing gives an unspecified kind when a time names no zone; the Z checked next
                // makes it UTC.
                Assert.True(DateTime.Parse(l.GetProperty("time").GetString()).Kind != DateTimeKind.Unspecified);
                Assert.EndsWith("Z", l.GetProperty("time").GetString());
                Assert.Equal(("1.0.0", "linux"), (l.GetProperty("version").GetString(), l.GetProperty("platform").GetString()));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("consent.json", """{"status": "obtained", "choice": "declined"}""")]
    [InlineData("telemetry.json", """{"upload": false}""")]
    public void Consent_declined_or_upload_switched_off_sends_nothing_and_keeps_nothing_queued(string file, string content)
    {
        collector.Reset();
        // The setting is written by the callback GameRun is given for its data folder, so it is
        // there for the game to read.
        var run = new GameRun(d =>
        {
            Directory.CreateDirectory(Path.Combine(d, "config"));
            File.WriteAllText(Path.Combine(d, "config", file), content);
        });
        // A working address is given on purpose: if nothing is sent, it is the setting that
        // stopped it and not the lack of a collector.
        run.app.collector = new Uri(collector.url);
        run.PlayShipped("win-check-position.json");
        run.app.analytics.Flush();
        Assert.Equal(0, run.app.telemetry.QueuedCount().Result);
        // The player's own file stays.
        Assert.Contains(Lines(run.dataDir), l => l.GetProperty("name").GetString() == "TrackingEndlevel");
        // The numbers given are kept all the same, so no two lines of the install ever share one.
        using (var queue = new EventQueue(Path.Combine(run.dataDir, "data", TelemetryClient.QueueFile)))
            Assert.Equal(Lines(run.dataDir).Max(l => l.GetProperty("seq").GetInt64()), queue.lastSeq);
        // Disposed before the requests are counted, so that anything sent on the way out would be
        // seen too.
        run.Dispose();
        Assert.Equal(0, collector.Requests);
    }

    [Fact]
    public void With_consent_given_the_same_run_sends_its_events()
    {
        // The counterpart of the test above, with the same level played and no setting written; it
        // shows that the silence there comes from the settings.
        collector.Reset();
        using var run = new GameRun();
        run.app.collector = new Uri(collector.url);
        run.PlayShipped("win-check-position.json");
        run.app.analytics.Flush();
        Assert.True(run.app.telemetry.QueuedCount().Result > 0);
        // Closes the client while events are still queued. The records are read right after it
        // with no further wait, so sending has to be finished by the time this returns.
        run.app.telemetry.Dispose();
        Assert.Contains(collector.Records(), r => r.name == "TrackingEndlevel");
    }
}

/// <summary>
/// Works on the queue file directly, with neither client nor network.
/// </summary>
public sealed class EventQueueTests
{
    [Fact]
    public void What_a_collector_took_stays_gone_after_a_restart_and_the_rest_stays()
    {
        var path = Path.Combine(Path.GetTempPath(), "taptrials-queue-" + Guid.NewGuid().ToString("N"), "q.db");
        try
        {
            using (var q = new EventQueue(path))
            {
                // Ten events go in under a cap of eight, so the two oldest, 1 and 2, fall out and
                // are counted as dropped.
                q.Add(Enumerable.Range(1, 10).Select(i => new QueuedEvent(i, "id" + i, "analytics", "{}"u8.ToArray())).ToList(), 8, 1 << 20);
                Assert.Equal((8, 2L), (q.count, q.droppedUnsent));
                // Takes out the five oldest left, 3 to 7, and settles the two drops as reported,
                // so 8, 9 and 10 remain and the drop count is 0.
                q.Remove(q.Peek(5), 2);
            }
            using var again = new EventQueue(path);
            // Opened anew from the file. The last number stays 10, so a number is not given out
            // again after a restart.
            Assert.Equal((3, 0L, 10L), (again.count, again.droppedUnsent, again.lastSeq));
            Assert.Equal(new long[] { 8, 9, 10 }, again.Peek(100).Select(e => e.seq));
        }
        finally { try { Directory.Delete(Path.GetDirectoryName(path), true); } catch (IOException) { } }
    }
}

/// <summary>The deployment's collector and its key, a run's own collector, and the script's key for both.</summary>
public sealed class TelemetrySettingsTests(LoopbackCollector collector) : IClassFixture<LoopbackCollector>
{
    /// <summary>
    /// An unusual text, so finding it in a file or the trace can only mean that the key was written
    /// there.
    /// </summary>
    const string Secret = "k3y-5ecret-0f-the-studio-collector";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_deployment_key_goes_to_its_collector_only_and_never_into_a_file_or_the_trace(bool elsewhere)
    {
        collector.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "taptrials-secret-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shipped = File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "src", "Game", "deployment.json"));
            // In the elsewhere case the deployment names a port where nobody listens, and the
            // test's collector is set as the run's own. The events then arrive at an address the
            // key was not meant for.
            var studio = elsewhere ? $"http://localhost:{LoopbackCollector.FreePort()}" : collector.url;
            var file = Path.Combine(dir, "deployment.json");
            // The deployment file is read from this folder instead of the shipped one, so its
            // neighbour is put beside it.
            File.Copy(Path.Combine(GameRun.RepoRoot(), "src", "Game", "remote-config.json"), Path.Combine(dir, "remote-config.json"));
            // Takes the closing brace off the shipped JSON, adds a telemetry section and closes it
            // again. TrimEnd removes every brace at the very end, so the outer one must not
            // directly follow another.
            File.WriteAllText(file, shipped.TrimEnd().TrimEnd('}') +
                ", \"telemetry\": {\"endpoint\": \"" + studio + "\", \"headers\": {\"x-api-key\": \"" + Secret + "\"}, \"flushSeconds\": 0.05}}");
            var trace = new List<string>();
            using (var app = new TapTrials.Game.Host.GameApp(new EngineOptions { dataDir = Path.Combine(dir, "data"), seed = 7 }, deploymentFile: file))
            {
                LoggedErrors.FailOn(app.engine);
                app.engine.trace.AddSink(trace.Add);
                // A tester's own collector, for this run.
                if (elsewhere) app.collector = new Uri(collector.url);
                // The level is a static field shared by all tests in the process, so it is set
                // here and not left to what ran before.
                LevelMenuManager.currentLevel = 0;
                app.Boot("GamePlay");
                app.analytics.LogEvent("probe");
                var clock = Stopwatch.StartNew();
                // The upload happens in real time on another thread, so frames run until the event
                // arrives or 20 s are over.
                while (!collector.Records().Any(r => r.name == "probe") && clock.Elapsed < TimeSpan.FromSeconds(20)) { app.engine.Frame(1f / 120); Thread.Sleep(2); }
            }
            Assert.Contains(collector.Records(), r => r.name == "probe");
            // With the run's own collector the header must be missing altogether, hence null.
            Assert.Equal(elsewhere ? null : Secret, collector.lastApiKey);
            // Latin-1 turns every byte into one character, so the search also works in binary
            // files such as the queue. The files are read after the app is disposed, when all of
            // them have been written.
            var written = string.Join("\n", trace) + string.Join("\n", Directory.GetFiles(Path.Combine(dir, "data"), "*", SearchOption.AllDirectories)
                .Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
            Assert.DoesNotContain(Secret, written);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("""{"telemetry": {"collector": "ftp://x"},""", "play.json:1: \"collector\" must be an http:// or https:// address")]
    [InlineData("{\n\"telemetry\": {\n \"testEvents\": -1},", "play.json:3:")]
    [InlineData("{\n\"telemetry\": {\"upload\": false,\n \"upload\": true},", "play.json:3: \"upload\" is given twice")]
    [InlineData("{\n\"telemetry\": {\"failNetwork\": 1},", "\"failNetwork\" must be true or false")]
    [InlineData("{\n\"remoteConfig\": {\"in_game_ads_enabled\": \"true\",\n \"in_game_ads_enabled\": \"false\"},", "play.json:3: remote key \"in_game_ads_enabled\" is given twice")]
    [InlineData("{\n\"ads\": {\"networkName\": \"LONG\"},", "play.json:2: \"networkName\" must be at most 100 characters")]
    [InlineData("{\n\"ads\": {\"banner\": {\"revenue\": 1e308}},", "play.json:2: \"revenue\" must not be negative, nor more than 100")]
    public void A_bad_telemetry_or_ad_setting_in_a_script_is_refused_at_its_line(string head, string said)
    {
        using var run = new GameRun();
        // Each head leaves its object open and gets the same valid steps, so the setting is the
        // only thing wrong. LONG becomes 100,000 letters, far too long to be quoted in a message.
        var json = Encoding.UTF8.GetBytes((head + "\"steps\": [{\"wait\": 1}]}").Replace("LONG", new string('n', 100_000)));
        var ex = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(json, "play.json", run.engine.scenes, run.app));
        Assert.Contains(said, ex.Message);
        // The message has to stay one short line whatever the script holds, so the long name must
        // not be repeated in it.
        Assert.True(ex.Message.Length < 300 && !ex.Message.Contains('\n'), ex.Message);
    }

    [Fact]
    public void A_script_that_fails_the_network_keeps_everything_queued_and_says_so_in_the_trace()
    {
        collector.Reset();
        using var run = new GameRun();
        var script = PlayScript.Parse(Encoding.UTF8.GetBytes($$"""{"telemetry": {"collector": "{{collector.url}}", "failNetwork": true, "testEvents": 600}, "steps": [{"wait": 1}]}"""),
            "play.json", run.engine.scenes, run.app);
        // Applied before the boot, so the collector and the failing network are in place when the
        // game starts.
        ScriptRunner.ApplySetup(run.engine, script, run.app);
        run.app.Boot(0);
        var clock = Stopwatch.StartNew();
        while (run.Count("telemetry") == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)) { run.Frame(); Thread.Sleep(2); }
        Assert.True(run.Count("telemetry") > 0, "no upload in the trace");
        // The trace notes a batch as sent even though the network is made to fail; the next check
        // shows that no request reached the collector.
        Assert.Equal("batch_sent", run.Events("telemetry").First().GetProperty("action").GetString());
        Assert.Equal(0, collector.Requests);
        // At least 600, because the game may log events of its own besides the test ones.
        Assert.True(run.app.telemetry.QueuedCount().Result >= 600);
    }
}
