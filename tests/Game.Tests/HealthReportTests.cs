/*
 * Feeds hand-written analytics lines to the level-health report and compares its figures with
 * answers worked out by hand. Event builds one JSON line, the short helpers below it fill in the
 * kinds of event the report counts, and Write puts them in a temporary folder that belongs to the
 * test. HealthReport.FromFiles reads that folder against a roster, and ReportPage.Html turns the
 * result into the page whose text is searched. Further tests cover the line parser, the reader of
 * the sweep's table and the command line of the report and simulate subcommands.
 */
using System.Text;
using System.Text.Json;
using TapTrials.Game.Analytics;
using TapTrials.Game.Health;
using TapTrials.Game.Host;

namespace TapTrials.Game.Tests;

/// <summary>The level-health report over small hand-made event files whose answers are known.</summary>
public sealed class HealthReportTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each gets a folder of its own
    /// and cannot read another's events.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-health-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Eight levels, L0 to L7. The position in this array is the level number the events carry.
    /// </summary>
    static readonly string[] Roster = Enumerable.Range(0, 8).Select(i => "L" + i).ToArray();
    static readonly DateTime T0 = new(2027, 1, 4, 10, 0, 0, DateTimeKind.Utc);
    long seq;

    public HealthReportTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open must not fail a test that has otherwise passed, so a folder that
    /// cannot be deleted is left behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>One analytics line as the game writes it.</summary>
    string Event(string install, string session, double seconds, string name, string parameters, string version = "1.0.0") =>
        $"{{\"time\":\"{T0.AddSeconds(seconds):O}\",\"id\":\"{Guid.NewGuid()}\",\"seq\":{++seq},\"install\":\"{install}\",\"session\":\"{session}\"," +
        $"\"version\":\"{version}\",\"platform\":\"linux\",\"type\":\"event\",\"name\":\"{name}\",\"params\":{parameters}}}";

    string Start(string i, string s, double t, int level) => Event(i, s, t, "level_start", $"{{\"level\":\"{level}\",\"restart\":\"False\",\"passed\":\"False\"}}");
    /// <summary>
    /// A win and a loss share one event name and are told apart only by the parameter key,
    /// LevelComplete or LevelFail. The level number is written as a string.
    /// </summary>
    string Win(string i, string s, double t, int level) => Event(i, s, t, "TrackingEndlevel", $"{{\"LevelComplete\":\"{level}\"}}");
    string Lose(string i, string s, double t, int level) => Event(i, s, t, "TrackingEndlevel", $"{{\"LevelFail\":\"{level}\"}}");
    string Bought(string i, string s, double t, string placement) => Event(i, s, t, "rewarded_ads_success", $"{{\"placement\":\"{placement}\"}}");
    /// <summary>
    /// The value is a bare JSON number, so it is formatted with the invariant culture: a decimal
    /// comma from the machine's locale would break the line. The unit's name goes into ad_format,
    /// and from it the report tells rewarded ads from interstitials.
    /// </summary>
    string Impression(string i, string s, double t, string unit, double value) =>
        Event(i, s, t, "ad_impression", $"{{\"ad_source\":\"HouseAds\",\"ad_format\":\"{unit}\",\"ad_placement\":\"\",\"currency\":\"USD\",\"value\":{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");

    string Write(string name, IEnumerable<string> lines)
    {
        // The name may contain folders, which are created as needed. The full path is returned
        // because the report lists its files by it.
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Two players. A loses level 0 twice (buying the second retry), wins it on the third try,
    /// wins level 1 and stops. B wins level 0 at once, loses level 1 and stops; comes back the
    /// next day, loses level 1 again, buys a skip. C plays a gauntlet that ends in round 3.
    /// </summary>
    void Crowd()
    {
        // Three tries at level 0, each 2.5 s from start to verdict, then one win on level 1. The
        // session runs from 0 to 26 s.
        Write("a/data/analytics.jsonl", new[]
        {
            Start("A", "a1", 0, 0), Lose("A", "a1", 2.5, 0),
            Start("A", "a1", 3, 0), Lose("A", "a1", 5.5, 0), Bought("A", "a1", 11, PlayEvents.RetryPlacement), Impression("A", "a1", 11, "house-rewarded-portrait-01", 0.012),
            Start("A", "a1", 12, 0), Win("A", "a1", 14.5, 0), Impression("A", "a1", 15, "house-inter-portrait-01", 0.004),
            Start("A", "a1", 16, 1), Win("A", "a1", 26, 1),
        });
        // 86400 s is one day, so b2 is a second session of the same install.
        Write("b/data/analytics.jsonl", new[]
        {
            Start("B", "b1", 0, 0), Win("B", "b1", 2.5, 0),
            Start("B", "b1", 3, 1), Lose("B", "b1", 13, 1),
            Start("B", "b2", 86400, 1), Lose("B", "b2", 86410, 1), Bought("B", "b2", 86416, PlayEvents.SkipPlacement),
            Start("B", "b2", 86417, 2), Win("B", "b2", 86420, 2),
        });
        // The first win and the two losses lie between the gauntlet's start and end events, which
        // is what keeps them out of the level figures.
        Write("c/data/analytics.jsonl", new[]
        {
            Event("C", "c1", 0, PlayEvents.GauntletStart, "{\"seed\":\"20270104\"}"),
            Start("C", "c1", 1, 5), Win("C", "c1", 3, 5), Start("C", "c1", 4, 6), Lose("C", "c1", 6, 6),
            Start("C", "c1", 7, 7), Lose("C", "c1", 9, 7),
            Event("C", "c1", 9, PlayEvents.GauntletEnd, "{\"round\":\"3\",\"cleared\":\"1\",\"lives_gone\":\"True\"}"),
        });
    }

    [Fact]
    public void Win_rates_tries_to_the_first_win_quits_and_purchases_come_out_as_counted_by_hand()
    {
        Crowd();
        // Only the top folder is given; the three files are found in its subfolders.
        var r = HealthReport.FromFiles(new[] { dir }, Roster);
        var l0 = r.levels[0];
        Assert.Equal((4L, 2L, 2L), (l0.plays, l0.wins, l0.losses));
        // First tries: A lost, B won.
        Assert.Equal((2L, 1L), (l0.firstTries, l0.firstTryWins));
        Assert.Equal(0.5, l0.winRate);
        // One entry for each install that won the level: A on its third try, B on its first.
        Assert.Equal(new[] { 3, 1 }, l0.triesToFirstWin);
        // Quantiles pick a real entry and do not interpolate: of 1 and 3 the median is 1, not 2.
        Assert.Equal(1, l0.TriesQuantile(0.5));
        Assert.Equal(3, l0.TriesQuantile(0.9));
        Assert.Equal(1L, l0.retriesBought);
        // Every try of level 0 took 2.5 s from its start to its panel.
        Assert.InRange(l0.VerdictSeconds(0.5), 2.5, 2.5 + HealthReport.Bucket);
        Assert.InRange(l0.VerdictSeconds(0.9), 2.5, 2.5 + HealthReport.Bucket);

        var l1 = r.levels[1];
        Assert.Equal((3L, 1L, 2L), (l1.plays, l1.wins, l1.losses));
        // B's two losses came in two sessions: the tries count by install, across sessions.
        Assert.Equal(new[] { 1 }, l1.triesToFirstWin);
        Assert.Equal(1L, l1.skipsBought);
        // Sessions a1 and b1 ended on level 1 (b1 after a loss); b2 on level 2, after a win.
        Assert.Equal((2L, 1L), (l1.quits, l1.quitsAfterLoss));
        Assert.Equal((1L, 0L), (r.levels[2].quits, r.levels[2].quitsAfterLoss));

        // The gauntlet's rounds are its own: none of them counts as a play of the roster.
        Assert.Equal(0L, r.levels[5].plays + r.levels[6].plays + r.levels[7].plays);
        Assert.Equal(new Dictionary<int, int> { [3] = 1 }, r.gauntletRounds);
        Assert.Equal(1L, r.gauntletRuns);

        // Sessions a1, b1, b2 and c1, from the installs A, B and C.
        Assert.Equal(4, r.sessions.Count);
        Assert.Equal(3, r.installCount);
        var a1 = r.sessions["a1"];
        // The length is the time from the first event to the last. The four levels played are
        // starts, so the three tries at level 0 count three times.
        Assert.Equal((26.0, 4), (a1.seconds, a1.levelsPlayed));
        Assert.Equal(new Dictionary<string, int> { ["rewarded"] = 1, ["interstitial"] = 1 }, a1.ads);
        // 0.012 for the rewarded ad plus 0.004 for the interstitial, compared to nine decimals
        // because the sum is in floating point.
        Assert.Equal(0.016, a1.revenue, 9);
        Assert.Equal(0L, r.badLines);
    }

    [Fact]
    public void A_gauntlet_the_session_ended_in_counts_the_round_it_was_in()
    {
        // There is no end event, so the round has to come from the starts: two since the gauntlet
        // began, hence round 2.
        Write("analytics.jsonl", new[]
        {
            Event("C", "c1", 0, PlayEvents.GauntletStart, "{\"seed\":\"1\"}"),
            Start("C", "c1", 1, 5), Win("C", "c1", 3, 5), Start("C", "c1", 4, 6),
        });
        var r = HealthReport.FromFiles(new[] { dir }, Roster);
        Assert.Equal(new Dictionary<int, int> { [2] = 1 }, r.gauntletRounds);
        Assert.Equal(1L, r.gauntletUnfinished);
    }

    /// <summary>
    /// A line is Damaged unless it is exactly one whole JSON value. Whole JSON that is not an event
    /// with a name is OtherKind, even if it has a time and both ids. A named event that lacks its
    /// time, install or session is NoIds.
    /// </summary>
    public static TheoryData<string, LineProblem> Lines => new()
    {
        { """{"time":"2027-01-04T10:00:00Z","install":"A","session":"s","type":"event","name":"TrackingEndlevel","params":{"LevelComplete":"0"}}""", LineProblem.None },
        // Cut off by a crash in the middle of the line.
        { """{"time":"2027-01-04T10:00:00Z","install":"A","session":"s","type":"event","name":"Track""", LineProblem.Damaged },
        { """{"time":"2027-01-04T10:00:00Z","install":"A","session":"s","type":"event","name":"x","params":{"level":""", LineProblem.Damaged },
        { """{"type":"event"} {"type":"event"}""", LineProblem.Damaged },
        { "\u0089PNG\r\n\u001a\n\u0000\u0000", LineProblem.Damaged },
        { "", LineProblem.Damaged },
        // Valid JSON, but not a record of ours: another program's file.
        { """{"MuteEffects":0,"MuteMusic":1}""", LineProblem.OtherKind },
        { "[1,2,3]", LineProblem.OtherKind },
        { "\"text\"", LineProblem.OtherKind },
        { """{"type":"event","install":"A","session":"s","time":"2027-01-04T10:00:00Z"}""", LineProblem.OtherKind },
        // The game's own line from before events carried ids.
        { """{"time":"2027-01-04T10:00:00Z","type":"event","name":"TrackingEndlevel","params":{"LevelComplete":"0"}}""", LineProblem.NoIds },
        { """{"time":"2027-01-04T10:00:00Z","install":"A","type":"event","name":"TrackingEndlevel","params":{"LevelFail":"0"}}""", LineProblem.NoIds },
        { """{"install":"A","session":"s","type":"event","name":"TrackingEndlevel","params":{"LevelFail":"0"}}""", LineProblem.NoIds },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_is_a_record_or_named_for_what_is_wrong_with_it(string line, LineProblem expected)
    {
        Assert.Equal(expected, EventLog.Parse(Encoding.UTF8.GetBytes(line), out _));
    }

    [Fact]
    public void Bad_files_and_lines_are_counted_by_file_and_named_on_the_page_while_the_good_lines_count()
    {
        // Forty characters reach just past the time value, so the third line starts like a real
        // record but never closes its JSON.
        var good = Write("good/analytics.jsonl", new[]
        {
            Start("A", "a1", 0, 0), Win("A", "a1", 2, 0),
            // The last line of a file the game was killed while writing.
            Start("A", "a1", 3, 1)[..40],
        });
        // The first line lacks install and session and is only counted as such. The second comes
        // from an older version but carries its ids, so it is used.
        var old = Write("old/analytics.jsonl", new[]
        {
            """{"time":"2026-06-01T10:00:00Z","type":"event","name":"TrackingEndlevel","params":{"LevelFail":"0"}}""",
            Event("A", "a0", 0, "TrackingEndlevel", "{\"LevelFail\":\"0\"}", version: "0.9.0"),
        });
        var other = Path.Combine(dir, "picture.jsonl");
        File.WriteAllBytes(other, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' });
        var settings = Write("settings.jsonl", new[] { """{"MuteEffects":0,"MuteMusic":1,"HapticEnabled":1}""" });
        var missing = Path.Combine(dir, "gone.jsonl");

        // The missing path is named outright because a folder scan could not find it. It must be
        // listed as unreadable and must not stop the report.
        var r = HealthReport.FromFiles(new[] { dir, missing }, Roster);
        var byPath = r.log.files.ToDictionary(f => f.path);
        Assert.Equal((3L, 2L, 1L), (byPath[good].lines, byPath[good].used, byPath[good].damaged));
        // Line numbers start at 1, so the cut line is number 3.
        Assert.Equal(new List<long> { 3 }, byPath[good].examples[LineProblem.Damaged]);
        Assert.Equal((1L, 1L), (byPath[old].noIds, byPath[old].used));
        Assert.Equal((0L, 1L), (byPath[settings].used, byPath[settings].otherKind));
        // The bytes contain line feeds, so how many damaged lines they make depends on the
        // splitting; one or more is enough.
        Assert.True(byPath[other].damaged > 0);
        Assert.NotNull(byPath[missing].unreadable);
        // What could be read still counts: A's win, and the loss of version 0.9 that carries its ids.
        Assert.Equal((2L, 1L), (r.levels[0].plays, r.levels[0].wins));
        // The keys are compared in order: the older version comes first although the newer one is
        // in the file whose path sorts first.
        Assert.Equal(new[] { "0.9.0", "1.0.0" }, r.versions.Keys);

        var page = ReportPage.Html(r);
        // Paths are looked for in their encoded form, as that is how the page writes text taken
        // from outside.
        foreach (var f in new[] { good, old, other, settings, missing })
            Assert.Contains(System.Net.WebUtility.HtmlEncode(f), page);
        Assert.Contains("a file of another kind", page);
        Assert.Contains("could not be read", page);
    }

    [Fact]
    public void A_level_far_off_its_neighbours_win_rate_is_marked_as_breaking_the_ramp()
    {
        // Win rates 90, 80, 20, 70, 60 %, twenty plays each: the third is a spike of difficulty.
        var lines = new List<string>();
        int[] wins = { 18, 16, 4, 14, 12 };
        for (int level = 0; level < wins.Length; level++)
            for (int p = 0; p < 20; p++)
            {
                // Every play has an install and session of its own, so each is a first try and a
                // level's win rate is simply its wins out of 20.
                var who = $"P{level}-{p}";
                lines.Add(Start(who, who, 0, level));
                lines.Add(p < wins[level] ? Win(who, who, 1, level) : Lose(who, who, 1, level));
            }
        Write("analytics.jsonl", lines);
        var r = HealthReport.FromFiles(new[] { dir }, Roster);
        // Level 2 wins 20 % between neighbours at 80 and 70 %. The neighbours must stay unmarked
        // although each has the spike beside it. Take(5) leaves out the three roster levels nobody
        // played.
        Assert.Equal(new string[] { null, null, "harder", null, null }, r.levels.Take(5).Select(l => l.rampBreak));
        Assert.Contains("▼ harder", ReportPage.Html(r));
    }

    [Fact]
    public void The_sweeps_tightest_windows_are_read_for_the_levels_still_at_their_place()
    {
        // Each row tests one rule: a table under another heading is ignored, a name that no longer
        // matches the roster at its number is dropped, a row without a tightest window gives
        // nothing, and the 30 fps table does not replace the 120 fps one.
        var md = Write("results.md", new[]
        {
            "## Something else", "| 0 | L0 | tap | nothing | 999 |",
            SweepWindows.Heading, "", "#### 120 fps (frame 8.33 ms)", "",
            "| # | level | input | winning windows | tightest |", "|---|---|---|---|---|",
            "| 0 | L0 | tap | 1st: 158 @0.73 | 158 |",
            "| 1 | Moved | tap | 1st: 100 @0.73 | 100 |",
            "| 2 | L2 | drag | steered |  |",
            "| 3 | L3 | 30 taps | race | 1017 |",
            "#### 30 fps", "| 0 | L0 | tap | 1st: 168 | 168 |",
        });
        var w = SweepWindows.Read(md, Roster);
        // The table is in milliseconds and the result in seconds, so 158 becomes 0.158 and 1017
        // becomes 1.017.
        Assert.Equal(new Dictionary<int, double> { [0] = 0.158, [3] = 1.017 }, w);
    }

    [Fact]
    public void Text_from_the_files_goes_on_the_page_as_text_never_as_markup()
    {
        // The markup travels in as an ad unit's name, a text the report shows as it was found in
        // the file.
        Write("analytics.jsonl", new[] { Impression("A", "a1", 0, "<script>alert(1)</script><b>", 0.1) });
        var page = ReportPage.Html(HealthReport.FromFiles(new[] { dir }, Roster));
        Assert.DoesNotContain("<script>alert", page);
        // This searches the whole page, so the page's own template must not use a bare b tag
        // either.
        Assert.DoesNotContain("<b>", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;&lt;b&gt;", page);
    }

    [Fact]
    public void No_events_at_all_still_make_a_page_with_every_chart()
    {
        var r = HealthReport.FromFiles(new[] { Write("empty.jsonl", Array.Empty<string>()) }, Roster);
        var page = ReportPage.Html(r);
        // Counts svg elements, one to a chart. A chart left out for lack of data would fail this,
        // and so would an svg added as decoration.
        Assert.Equal(ChartCount, CountOf(page, "<svg"));
    }

    /// <summary>Charts on every page: curve, tries, time, quits, bought, two session histograms, ads, gauntlet.</summary>
    public const int ChartCount = 9;

    static int CountOf(string s, string part)
    {
        int n = 0;
        for (int at = s.IndexOf(part, StringComparison.Ordinal); at >= 0; at = s.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Each text is only a part of the expected message, so the rest of the wording can change
    /// freely.
    /// </summary>
    public static TheoryData<string[], string> BadCommands => new()
    {
        { new[] { "report", "x.jsonl" }, "report needs --out" },
        { new[] { "report", "--out", "r.html" }, "needs the analytics files" },
        { new[] { "report", "a", "--players", "3", "--out", "r.html" }, "unknown option '--players' for report" },
        { new[] { "simulate", "--players", "0" }, "--players must be a whole number from 1" },
        { new[] { "simulate", "--days", "x" }, "--days must be a whole number" },
        { new[] { "simulate", "--worker", "3/2" }, "--worker is K/N" },
        { new[] { "simulate", "--collector", "ftp://x" }, "--collector" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void The_subcommands_refuse_what_they_cannot_do(string[] args, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_subcommands_parse_and_the_usage_names_them()
    {
        var r = CommandLine.Parse(new[] { "report", "a.jsonl", "folder", "--out", "r.html", "--sweep", "none" });
        Assert.Equal(("report", "r.html", "none"), (r.command, r.outPath, r.sweep));
        Assert.Equal(new[] { "a.jsonl", "folder" }, r.inputs);
        var s = CommandLine.Parse(new[] { "simulate", "--players", "1000", "--days", "3", "--seed", "-5" });
        // The seed of -5 is taken as a value although it starts with a dash. Without --out the
        // output path falls back to "simulated".
        Assert.Equal(("simulate", 1000, 3, -5, "simulated"), (s.command, s.players, s.days, s.seed, s.outPath));
        // Help is accepted without --out, which a report is otherwise refused for lacking.
        Assert.True(CommandLine.Parse(new[] { "report", "--help" }).help);
        Assert.Contains("TapTrials report", CommandLine.Usage);
        Assert.Contains("TapTrials simulate", CommandLine.Usage);
        // The game's own options are as they were.
        Assert.Null(CommandLine.Parse(new[] { "--headless", "--seconds", "1" }).command);
    }
}
