/*
 * Checks what DesktopAttribution leaves behind for each call: a JSON line in its own file and an
 * event in the engine's trace. Each test gets a fresh temporary folder and engine, and a sink that
 * gathers the trace lines in memory. File records are written on another thread, so Lines flushes
 * before it reads, while Events and Logs filter the gathered trace directly. Between them the
 * tests cover field order, masking of the token and secret, calls out of order and a file that
 * cannot be written.
 */
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Services;
using TapTrials.Services.Attribution;

namespace TapTrials.Game.Tests;

public sealed class AttributionServiceTests : IDisposable
{
    const string Token = "t4ptr1a1s9kx";
    /// <summary>
    /// The random part gives every test instance its own folder, so no test reads the lines of
    /// another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-attr-" + Guid.NewGuid().ToString("N"));
    readonly GameEngine engine;
    readonly List<string> trace = new();

    public AttributionServiceTests()
    {
        Directory.CreateDirectory(dir);
        engine = new GameEngine(new EngineOptions { dataDir = dir });
        // Makes errors logged by the engine fail the test, so it is set up before any service
        // exists.
        LoggedErrors.FailOn(engine);
        engine.trace.AddSink(trace.Add);
    }

    public void Dispose()
    {
        engine.Dispose();
        // A file still held open must not turn a passed test into a failed one, so the folder may
        // stay behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(engine.paths.DataDir, DesktopAttribution.FileName);

    DesktopAttribution Service() => new(engine, FilePath);

    // Records are written off the main thread.
    List<JsonElement> Lines() => Flushed(File.ReadAllLines, FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Waits up to 10 s for the writer thread before reading. Without the flush a test could read
    /// the file before its last records are there.
    /// </summary>
    T Flushed<T>(Func<string, T> read, string path)
    {
        TapTrials.Services.Telemetry.TelemetryClient.FilesOnly(engine).Flush(TimeSpan.FromSeconds(10));
        return read(path);
    }

    /// <summary>
    /// Parses the trace again on every call, so the result covers everything up to that moment and
    /// does not grow afterwards.
    /// </summary>
    List<JsonElement> Events(string type) => trace.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == type).ToList();

    List<string> Logs(string level) => Events("log").Where(e => e.GetProperty("level").GetString() == level).Select(e => e.GetProperty("message").GetString()).ToList();

    /// <summary>
    /// The order of these setters is part of the test: the start record must list the options in
    /// the same order.
    /// </summary>
    static AttributionConfig Config()
    {
        var c = new AttributionConfig(Token, AttributionEnvironment.Production, false);
        c.SetUrlStrategy("default");
        c.SetLogLevel(AttributionLogLevel.Info);
        c.SetAppSecret(3, 1111, 2222, 3333, 4444);
        c.SetSendInBackground(true);
        c.SetDelayStart(0.5);
        return c;
    }

    [Fact]
    public void A_start_records_its_options_in_the_order_set_with_the_token_and_secret_masked()
    {
        Service().Start(Config());
        // All values are strings, even the number and the flag. Of the secret only the first
        // number, 3, stays, and the other four are replaced by an ellipsis.
        var options = new[] { ("urlStrategy", "default"), ("logLevel", "info"), ("appSecret", "3,…"), ("sendInBackground", "true"), ("delayStart", "0.5") };
        var line = Assert.Single(Lines());
        var e = Assert.Single(Events("attribution_start"));
        // The file line and the trace event are held to the same fields. EnumerateObject follows
        // the order in the text, so the last check fails on a changed order as well as on a
        // changed value.
        foreach (var record in new[] { line, e })
        {
            Assert.Equal("…s9kx", record.GetProperty("appToken").GetString());
            Assert.Equal("production", record.GetProperty("environment").GetString());
            Assert.False(record.GetProperty("allowSuppressLogLevel").GetBoolean());
            Assert.Equal(options, record.GetProperty("options").EnumerateObject().Select(p => (p.Name, p.Value.GetString())));
        }
        Assert.Equal("start", line.GetProperty("type").GetString());
        Assert.True(DateTime.TryParse(line.GetProperty("time").GetString(), out _));
        // Searches the whole file and the whole trace, not just the token field, so a token that
        // leaks into a log message is caught too.
        var written = File.ReadAllText(FilePath) + string.Join("\n", trace);
        Assert.DoesNotContain(Token, written);
        Assert.DoesNotContain("1111", written);
        Assert.Empty(Logs("warning"));
    }

    [Fact]
    public void A_second_start_is_recorded_too_and_said_in_the_log()
    {
        var a = Service();
        a.Start(Config());
        a.Start(new AttributionConfig(Token, AttributionEnvironment.Sandbox, true));
        Assert.Equal(new[] { "production", "sandbox" }, Lines().Select(l => l.GetProperty("environment").GetString()));
        // The second configuration sets no options, so an empty object also shows that nothing is
        // carried over from the first start.
        Assert.Equal("{}", Lines()[1].GetProperty("options").GetRawText());
        Assert.Equal(2, Events("attribution_start").Count);
        Assert.Single(Logs("info"), m => m.Contains("again"));
        Assert.DoesNotContain(Logs("info"), m => m.Contains(Token));
    }

    [Fact]
    public void A_revenue_record_has_every_field_and_null_for_what_is_absent()
    {
        var a = Service();
        a.Start(Config());
        var full = new AttributionAdRevenue(AttributionSources.Mediation);
        full.SetRevenue(0.0125, "USD");
        full.SetAdRevenueNetwork("HouseAds");
        full.SetAdRevenueUnit("house-inter-01");
        full.SetAdRevenuePlacement("next");
        a.TrackAdRevenue(full);
        var bare = new AttributionAdRevenue(AttributionSources.Direct);
        // JSON has no way to write NaN, so the amount must come out as null, the same as the
        // currency that was never given.
        bare.SetRevenue(double.NaN, null);
        a.TrackAdRevenue(bare);

        // Skips the start record, which is the first line in the file.
        var lines = Lines().Skip(1).ToList();
        var events = Events("attribution_revenue");
        Assert.Equal(2, lines.Count);
        Assert.Equal(2, events.Count);
        const string fullFields = ""","source":"local_mediation","revenue":0.0125,"currency":"USD","network":"HouseAds","adUnit":"house-inter-01","placement":"next"}""";
        const string bareFields = ""","source":"local_direct","revenue":null,"currency":null,"network":null,"adUnit":null,"placement":null}""";
        // Comparing the raw end of the line fixes names, order and number format, and allows no
        // extra field after the type. The part before it, which holds the time, is left open. The
        // same fields follow in the trace under another type name.
        Assert.EndsWith("\"type\":\"ad_revenue\"" + fullFields, lines[0].GetRawText());
        Assert.EndsWith("\"type\":\"ad_revenue\"" + bareFields, lines[1].GetRawText());
        Assert.EndsWith("\"type\":\"attribution_revenue\"" + fullFields, events[0].GetRawText());
        Assert.EndsWith("\"type\":\"attribution_revenue\"" + bareFields, events[1].GetRawText());
        Assert.Empty(Logs("warning"));
    }

    [Fact]
    public void Revenue_before_the_start_is_recorded_with_one_warning()
    {
        var a = Service();
        a.TrackAdRevenue(new AttributionAdRevenue(AttributionSources.Mediation));
        a.TrackAdRevenue(new AttributionAdRevenue(AttributionSources.Mediation));
        a.Start(Config());
        // The early records keep their place ahead of the start. Two of them came before it, yet
        // the log may hold only one warning.
        Assert.Equal(new[] { "ad_revenue", "ad_revenue", "start" }, Lines().Select(l => l.GetProperty("type").GetString()));
        Assert.Contains("before Start", Assert.Single(Logs("warning")));
    }

    [Theory]
    [InlineData(true)]  // the data folder's place is taken by a file
    [InlineData(false)] // the attribution file's place is taken by a folder
    public void An_unwritable_file_drops_the_records_with_one_warning(bool dataIsAFile)
    {
        // Works only while the data folder does not exist yet, because a file cannot be written
        // where a folder stands. It therefore comes before the service is made.
        if (dataIsAFile) File.WriteAllText(engine.paths.DataDir, "");
        else Directory.CreateDirectory(FilePath);
        var a = Service();
        a.Start(Config());
        a.TrackAdRevenue(new AttributionAdRevenue(AttributionSources.Mediation));
        // The file is written off the main thread; its warning comes to the log on the next frame.
        a.Flush();
        engine.Frame(1f / 120f);
        // Two records are lost but only one warning is allowed. It must name the file without
        // giving away the token.
        var warning = Assert.Single(Logs("warning"));
        Assert.Contains(DesktopAttribution.FileName, warning);
        Assert.DoesNotContain(Token, warning);
        // The trace still has both.
        Assert.Single(Events("attribution_start"));
        Assert.Single(Events("attribution_revenue"));
        Assert.Empty(Logs("error"));
    }
}
