/*
 * Feeds made-up play events through the health report into an HTML page, then checks that a real
 * Chromium renders it. The one test writes an analytics file to a temporary folder, builds the
 * report, adds the sweep's windows and saves the page. Browse then runs twice on that page: once
 * to dump the DOM after its script has run, once to take a screenshot. The DOM is compared with
 * the counts the page writes on its own body tag, and the screenshot is sampled for colours. The
 * test fails, rather than skips, where no browser is installed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using TapTrials.Game.Analytics;
using TapTrials.Game.Health;

namespace TapTrials.Game.Tests;

/// <summary>
/// The report page opened by a real headless Chromium (Debian's package): every chart and table
/// drawn, no script error, and the picture kept (in TAPTRIALS_SHOTS when set).
/// </summary>
public sealed partial class ReportBrowserTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs at the same time apart. xUnit makes a new instance per test, so the
    /// constructor and Dispose bracket each test's folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-page-" + Guid.NewGuid().ToString("N"));
    public ReportBrowserTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open must not fail a test that has passed, so an IOException here only
    /// leaves the folder behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DllImport("libc")] static extern uint geteuid();

    static string Chromium()
    {
        // The first name that exists wins; a CHROMIUM value naming no file falls through to the
        // two usual paths.
        foreach (var name in new[] { Environment.GetEnvironmentVariable("CHROMIUM"), "/usr/bin/chromium", "/usr/bin/chromium-browser" })
            if (!string.IsNullOrEmpty(name) && File.Exists(name)) return name;
        throw new InvalidOperationException("no chromium: install the Debian package 'chromium' (.ci/run does)");
    }

    (string output, int code) Browse(string page, params string[] extra)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo(Chromium()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" })
            psi.ArgumentList.Add(a);
        // A profile of its own each time: nothing of another run's, nothing left in the user's.
        psi.ArgumentList.Add("--user-data-dir=" + Directory.CreateTempSubdirectory("taptrials-chromium-").FullName);
        // The sandbox cannot start as root (CI runs as root); elsewhere it stays on.
        if (geteuid() == 0) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // The absolute path becomes a file URL with its special characters escaped.
        psi.ArgumentList.Add(new Uri(page).AbsoluteUri);
        using var p = Process.Start(psi);
        // Both pipes are drained while the process runs. Waiting first could hang: a dumped DOM
        // can fill the pipe, and Chromium would then block on its write until the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Chromium starts child processes, so the whole tree is killed; that also closes the
        // pipes, which lets err.Result complete.
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("chromium did not finish in 90 s: " + err.Result); }
        return (output.Result, p.ExitCode);
    }

    /// <summary>
    /// The match stops just before the tag's closing bracket, so its value holds the other body
    /// attributes too, and group 1 holds the chart count.
    /// </summary>
    [GeneratedRegex("<body[^>]*\\sdata-charts=\"(\\d+)\"[^>]*")]
    private static partial Regex BodyCharts();

    [Fact]
    public void Chromium_draws_every_chart_and_table_with_no_script_error_and_the_picture_is_kept()
    {
        // A few players over the first levels, a gauntlet, a damaged line, and the sweep's windows.
        var lines = new List<string>();
        var t0 = new DateTime(2027, 1, 4, 10, 0, 0, DateTimeKind.Utc);
        // Builds one JSON line, s seconds after t0. The parameters go in as they are, so p must
        // already be a JSON object.
        string E(string who, double s, string name, string p) =>
            $"{{\"time\":\"{t0.AddSeconds(s):O}\",\"id\":\"x\",\"seq\":1,\"install\":\"{who}\",\"session\":\"{who}\",\"version\":\"1.0.0\",\"platform\":\"linux\",\"type\":\"event\",\"name\":\"{name}\",\"params\":{p}}}";
        for (int who = 0; who < 30; who++)
        {
            double t = 0;
            // Players reach 6 to 10 levels, so later levels have fewer attempts than early ones.
            for (int level = 0; level < 6 + who % 5; level++)
            {
                // Two attempts in three are won: player 0 loses levels 0, 3 and so on.
                bool win = (who + level) % 3 != 0;
                lines.Add(E("p" + who, t, "level_start", $"{{\"level\":\"{level}\"}}"));
                t += 2 + level;
                lines.Add(E("p" + who, t, "TrackingEndlevel", win ? $"{{\"LevelComplete\":\"{level}\"}}" : $"{{\"LevelFail\":\"{level}\"}}"));
                // The reward is written before an impression that is earlier in time. For player 0
                // on level 0 the end is at 2 s, the reward at 7 s, the impression at 3 s, so the
                // file is not in time order.
                if (!win && who % 4 == 0) lines.Add(E("p" + who, t + 5, "rewarded_ads_success", "{\"placement\":\"retry_level\"}"));
                lines.Add(E("p" + who, t + 1, "ad_impression", "{\"ad_format\":\"house-inter-portrait-01\",\"value\":0.004}"));
                t += 1;
            }
            if (who % 3 == 0)
            {
                lines.Add(E("p" + who, t, PlayEvents.GauntletStart, "{\"seed\":\"1\"}"));
                // Ten players get a gauntlet, ending on rounds 2 to 8.
                lines.Add(E("p" + who, t + 9, PlayEvents.GauntletEnd, $"{{\"round\":\"{2 + who % 7}\"}}"));
            }
        }
        // The line breaks off inside a string, as a half-written file would; the report must still
        // be built from the rest.
        lines.Add("{\"time\":\"2027-01-04T10:00:00Z\",\"type\":\"ev");
        File.WriteAllLines(Path.Combine(dir, "analytics.jsonl"), lines);
        var roster = HealthCommands.RosterNames;
        var report = HealthReport.FromFiles(new[] { dir }, roster);
        SweepWindows.Apply(report, SweepWindows.Read(Path.Combine(GameRun.RepoRoot(), SweepWindows.DefaultFile), roster));
        var page = Path.Combine(dir, "report.html");
        File.WriteAllText(page, ReportPage.Html(report));

        var (dom, code) = Browse(page, "--dump-dom");
        Assert.Equal(0, code);
        var body = BodyCharts().Match(dom);
        Assert.True(body.Success, "the page's script did not run: " + dom[..Math.Min(400, dom.Length)]);
        Assert.Equal(HealthReportTests.ChartCount.ToString(), body.Groups[1].Value);
        Assert.Contains("data-errors=\"\"", body.Value);
        // Tables are counted in the DOM first and compared with the page's own figure, then with
        // the expected total, so a wrong count on either side shows.
        int tables = Regex.Matches(dom, "<table").Count;
        Assert.Contains($"data-tables=\"{tables}\"", body.Value);
        // The levels, the sessions, the input's problems, and one beside each chart.
        Assert.Equal(3 + HealthReportTests.ChartCount, tables);
        Assert.Contains($"{HealthReportTests.ChartCount} charts and {tables} tables drawn.", dom);
        // Each chart has drawn its series, not only its axes.
        foreach (Match svg in Regex.Matches(dom, "<svg.*?</svg>", RegexOptions.Singleline))
            Assert.True(Regex.Matches(svg.Value, "<(polyline|path|rect|polygon|ellipse)").Count > 20, "a chart with next to nothing drawn");

        var shots = Environment.GetEnvironmentVariable("TAPTRIALS_SHOTS");
        // Without TAPTRIALS_SHOTS the picture goes to the temporary folder and is deleted with it.
        var picture = Path.Combine(string.IsNullOrEmpty(shots) ? dir : shots, "report-page.png");
        if (!string.IsNullOrEmpty(shots)) Directory.CreateDirectory(shots);
        (_, code) = Browse(page, "--window-size=1300,2800", "--hide-scrollbars", "--screenshot=" + picture);
        Assert.Equal(0, code);
        var pixels = TapTrials.Engine.PngCodec.Decode(File.ReadAllBytes(picture), out var w, out var h);
        Assert.Equal((1300, 2800), (w, h));
        // Not a blank page: the charts' blue and the tables' lines are there.
        int channels = pixels.Length / (w * h);
        var distinct = new HashSet<int>();
        // Takes every 97th pixel, about 37,500 of 3.64 million, and packs red, green and blue into
        // one int. Stepping by whole pixels keeps i on a red byte. It stops at 50 colours, well
        // past the 20 needed.
        for (int i = 0; i < pixels.Length && distinct.Count < 50; i += channels * 97) distinct.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(distinct.Count >= 20, $"only {distinct.Count} colours in the picture");
    }
}
