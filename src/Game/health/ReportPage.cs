/*
 * Turns a finished HealthReport into one HTML string, reading the report's figures and formatting
 * them without reading any input itself. Html writes the head and summary, then passes one
 * StringBuilder through Problems, Levels, Sessions and Gauntlet, so the order of those calls is
 * the order of the page. Each section builds its OxyPlot models with Places, Model or Histogram,
 * adds series, and hands the model and its table rows to Pair, which writes the chart and the
 * table side by side. Rates stay fractions and missing values stay NaN until the short formatters
 * E, N, P and F turn them into text.
 */
using System.Globalization;
using System.Net;
using System.Text;
using OxyPlot;
using OxyPlot.Annotations;
using OxyPlot.Axes;
using OxyPlot.Legends;
using OxyPlot.Series;

namespace TapTrials.Game.Health;

/// <summary>
/// The report as one HTML page that needs nothing else: every chart an inline SVG drawn by
/// OxyPlot, each beside a table of its numbers. Series differ by marker shape and line dash as
/// well as by colour (a colour-blind-safe set), so no chart is read by colour alone.
/// </summary>
public static class ReportPage
{
    /// <summary>
    /// Passed to the number formatters so that a decimal point and comma grouping come out the same
    /// whatever the locale of the machine that builds the page.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // Okabe and Ito's colour-blind-safe colours.
    static readonly OxyColor Blue = OxyColor.FromRgb(0, 114, 178), Orange = OxyColor.FromRgb(230, 159, 0),
        Vermilion = OxyColor.FromRgb(213, 94, 0), Green = OxyColor.FromRgb(0, 158, 115), Purple = OxyColor.FromRgb(204, 121, 167),
        Grey = OxyColor.FromRgb(90, 90, 90);
    /// <summary>
    /// The size given to every SVG export. The stylesheet caps a scrolling table at 380px, a little
    /// over this height, so a long table stays about as tall as the chart beside it; change the two
    /// together.
    /// </summary>
    const double Width = 720, Height = 360;
    /// <summary>
    /// One text measurer shared by all the exports in Svg, which the exporter asks for text sizes
    /// when it places titles, labels and the legend.
    /// </summary>
    static readonly TextWidths Measure = new();

    /// <summary>
    /// Builds the whole page in memory and returns it; the caller decides where it goes. The title
    /// is encoded by E both times it is written, so it may hold characters such as &lt; or &amp;.
    /// </summary>
    public static string Html(HealthReport r, string title = "Tap Trials: level health")
    {
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append("</title>\n<style>")
         .Append("body{font-family:'DejaVu Sans',Arial,sans-serif;margin:16px;color:#222;background:#fff}h1{font-size:22px}h2{font-size:18px;margin-top:28px}")
         .Append(".pair{display:flex;flex-wrap:nowrap;gap:16px;align-items:flex-start}.pair>.scroll{flex:0 1 auto;min-width:0}.pair>figure{margin:0}.scroll{max-height:380px;overflow:auto;border:1px solid #ccc}")
         .Append("table{border-collapse:collapse;font-size:12px}th,td{border:1px solid #bbb;padding:2px 6px;text-align:right}th{background:#eee;position:sticky;top:0}")
         .Append("td.l,th.l{text-align:left}.bad{color:#a00}.note{font-size:13px;max-width:1100px}figcaption{font-size:12px;max-width:760px}")
         .Append("</style></head>\n<body>\n");
        h.Append("<h1>").Append(E(title)).Append("</h1>\n");
        // The counts go through N for grouped thousands. The clause on events outside the roster
        // appears only when there are some, and a version with an empty key is shown as "(none)"
        // so that its count does not stand beside a blank.
        h.Append("<p class=\"note\">").Append(N(r.events)).Append(" events from ").Append(N(r.installCount)).Append(" installs in ")
         .Append(N(r.sessions.Count)).Append(" sessions, read from ").Append(N(r.log.files.Count)).Append(" files; ")
         .Append(N(r.badLines)).Append(" lines could not be used").Append(r.outsideRoster > 0 ? $", {N(r.outsideRoster)} events named a level outside the roster" : "")
         .Append(". Versions: ").Append(E(string.Join(", ", r.versions.Select(v => $"{(v.Key.Length == 0 ? "(none)" : v.Key)} ({N(v.Value)})")))).Append(".</p>\n");
        Problems(h, r);
        Levels(h, r);
        Sessions(h, r);
        Gauntlet(h, r);
        // Tells a reader (and the page's test) that every chart and table is there.
        h.Append("<script>\n(function(){var errs=[];window.addEventListener('error',function(e){errs.push(String(e.message));document.body.setAttribute('data-errors',errs.join(' | '));});")
         .Append("document.addEventListener('DOMContentLoaded',function(){var c=document.querySelectorAll('figure svg').length,t=document.querySelectorAll('table').length;")
         .Append("document.body.setAttribute('data-charts',c);document.body.setAttribute('data-tables',t);document.body.setAttribute('data-errors',errs.join(' | '));")
         .Append("var s=document.getElementById('drawn');if(s)s.textContent=c+' charts and '+t+' tables drawn.';});})();\n</script>\n");
        // The script above looks this paragraph up by its id only after DOMContentLoaded, so it is
        // found although it comes later in the page. Renaming the id here means renaming it in the
        // script, which otherwise skips the message silently.
        h.Append("<p id=\"drawn\" class=\"note\"></p>\n</body></html>\n");
        return h.ToString();
    }

    /// <summary>
    /// Writes the input section: one sentence when no file had trouble, otherwise a row for each
    /// file that did. The early return leaves the table out altogether, so the page's table count
    /// depends on the input.
    /// </summary>
    static void Problems(StringBuilder h, HealthReport r)
    {
        // A file is listed if it had bad lines, could not be read, or had lines of which none was
        // used. An empty file (0 lines, 0 used) meets none of these and is not listed.
        var bad = r.log.files.Where(f => f.bad > 0 || f.unreadable != null || (f.used == 0 && f.lines > 0)).ToList();
        h.Append("<h2>Input</h2>\n");
        if (bad.Count == 0) { h.Append("<p class=\"note\">Every line of every file was used.</p>\n"); return; }
        h.Append("<table id=\"problems\"><tr><th class=\"l\">file</th><th>lines</th><th>used</th><th>damaged (cut off, not JSON)</th><th>another kind of record</th><th>older version (no install or session id)</th><th class=\"l\">first lines</th></tr>\n");
        foreach (var f in bad)
        {
            // Joins the sample line numbers by kind of problem, giving text such as "damaged at 3,
            // 17; older version at 40".
            var examples = string.Join("; ", f.examples.Select(e => $"{Problem(e.Key)} at {string.Join(", ", e.Value)}"));
            // A read failure replaces the samples, while a file with no used line keeps them after
            // its own message. Testing the failure first matters, because an unreadable file may
            // also have used == 0 and would then be described as another kind of file.
            if (f.unreadable != null) examples = "could not be read: " + f.unreadable;
            else if (f.used == 0) examples = "a file of another kind (no line is an analytics record)" + (examples.Length > 0 ? "; " + examples : "");
            h.Append("<tr class=\"bad\"><td class=\"l\">").Append(E(f.path)).Append("</td><td>").Append(N(f.lines)).Append("</td><td>").Append(N(f.used))
             .Append("</td><td>").Append(N(f.damaged)).Append("</td><td>").Append(N(f.otherKind)).Append("</td><td>").Append(N(f.noIds))
             .Append("</td><td class=\"l\">").Append(E(examples)).Append("</td></tr>\n");
        }
        h.Append("</table>\n");
    }

    /// <summary>
    /// Short names for the "first lines" column; a kind not listed here gives an empty string
    /// rather than an exception, so a new LineProblem needs an arm of its own to be named.
    /// </summary>
    static string Problem(LineProblem p) => p switch
    {
        LineProblem.Damaged => "damaged",
        LineProblem.OtherKind => "another kind",
        LineProblem.NoIds => "older version",
        _ => "",
    };

    /// <summary>
    /// Writes the wide table with a row for every level, then five chart and table pairs drawn from
    /// the same list. The charts and their small tables leave out levels with no data for that
    /// measure, so a level missing there can still be found in the wide table.
    /// </summary>
    static void Levels(StringBuilder h, HealthReport r)
    {
        var lv = r.levels;
        // True once a single level has a sweep window. It switches the extra column, the
        // right-hand axis, the green series and the caption sentence together, so a report without
        // sweep data shows no trace of them.
        bool sweep = lv.Any(l => !double.IsNaN(l.sweepWindow));
        h.Append("<h2>Levels, in roster order</h2>\n");
        h.Append("<div class=\"scroll\"><table id=\"levels\"><tr><th>#</th><th class=\"l\">level</th><th>starts</th><th>plays</th><th>wins</th><th>losses</th><th>first-try win %</th><th>win % (all tries)</th>")
         .Append("<th>tries to 1st win: median</th><th>p90</th><th>time to verdict s: median</th><th>p90</th><th>retries bought</th><th>skips bought</th><th>quit here</th><th>of them after a loss</th>")
         .Append(sweep ? "<th>sweep: tightest window ms</th>" : "").Append("<th class=\"l\">ramp</th></tr>\n");
        foreach (var l in lv)
        {
            // The index counts from 0 and is shown from 1, matching the x positions of the charts
            // below. Rates and quantiles that are NaN become empty cells through P and F.
            h.Append("<tr><td>").Append(l.index + 1).Append("</td><td class=\"l\">").Append(E(l.name)).Append("</td><td>").Append(N(l.starts)).Append("</td><td>").Append(N(l.plays))
             .Append("</td><td>").Append(N(l.wins)).Append("</td><td>").Append(N(l.losses)).Append("</td><td>").Append(P(l.firstTryWinRate)).Append("</td><td>").Append(P(l.winRate))
             .Append("</td><td>").Append(F(l.TriesQuantile(0.5), "0")).Append("</td><td>").Append(F(l.TriesQuantile(0.9), "0"))
             .Append("</td><td>").Append(F(l.VerdictSeconds(0.5), "0.0")).Append("</td><td>").Append(F(l.VerdictSeconds(0.9), "0.0"))
             .Append("</td><td>").Append(N(l.retriesBought)).Append("</td><td>").Append(N(l.skipsBought)).Append("</td><td>").Append(N(l.quits)).Append("</td><td>").Append(N(l.quitsAfterLoss)).Append("</td>");
            // The cell is written for every level whenever the column exists, blank when this
            // level's window is NaN; leaving it out would shift the ramp cell under the wrong
            // heading. Windows are in seconds, so 0.045 is shown as 45.
            if (sweep) h.Append("<td>").Append(F(l.sweepWindow * 1000, "0")).Append("</td>");
            // Null means the level keeps to the ramp. Any text other than "easier" is shown as
            // harder, here and in the chart's labels.
            h.Append("<td class=\"l\">").Append(l.rampBreak == null ? "" : (l.rampBreak == "easier" ? "▲ easier" : "▼ harder")).Append("</td></tr>\n");
        }
        h.Append("</table></div>\n");

        // The difficulty curve.
        var curve = Places(r, "Difficulty curve: win rate against place in the roster", "win rate %", 0, 100);
        // Points sit at index + 1, with rates scaled to the axis's 0 to 100. Unplayed levels are
        // filtered out, so the line runs straight from one played level to the next.
        curve.Series.Add(Line("all tries", Blue, MarkerType.Circle, LineStyle.Solid, lv.Where(l => l.plays > 0).Select(l => (l.index + 1.0, 100 * l.winRate))));
        // Filtered on firstTries rather than plays, since a level may have been played without any
        // first try on record and would then have no rate to plot.
        curve.Series.Add(Line("first try", Orange, MarkerType.Square, LineStyle.Dash, lv.Where(l => l.firstTries > 0).Select(l => (l.index + 1.0, 100 * l.firstTryWinRate))));
        // Hollow triangles, larger than the line markers and added after both lines, so they ring
        // the point they mark without hiding it.
        var breaks = new ScatterSeries { Title = "breaks the ramp", MarkerType = MarkerType.Triangle, MarkerSize = 9, MarkerFill = OxyColors.Transparent, MarkerStroke = Vermilion, MarkerStrokeThickness = 2.5 };
        foreach (var l in lv.Where(l => l.rampBreak != null))
        {
            breaks.Points.Add(new ScatterPoint(l.index + 1, 100 * l.winRate));
            // The label stands 6 points off the marker, above for easier and below for harder: an
            // easier level won 80 % of the time has its label at 86. The vertical alignment makes
            // the text grow away from the marker.
            curve.Annotations.Add(new TextAnnotation
            {
                Text = (l.rampBreak == "easier" ? "▲ " : "▼ ") + l.name,
                TextPosition = new DataPoint(l.index + 1, 100 * l.winRate + (l.rampBreak == "easier" ? 6 : -6)),
                Stroke = OxyColors.Transparent,
                FontSize = 10,
                TextColor = Vermilion,
                TextVerticalAlignment = l.rampBreak == "easier" ? VerticalAlignment.Bottom : VerticalAlignment.Top,
            });
        }
        curve.Series.Add(breaks);
        if (sweep)
        {
            // The window is in milliseconds and would not fit a 0 to 100 scale, so it gets its own
            // axis. The Key here and the series' YAxisKey must be the same text, or the series
            // cannot be matched to this axis.
            curve.Axes.Add(new LinearAxis { Position = AxisPosition.Right, Key = "sweep", Title = "bot sweep: tightest winning window ms", Minimum = 0 });
            var s = Line("bot sweep window, ms (right)", Green, MarkerType.Diamond, LineStyle.Dot, lv.Where(l => !double.IsNaN(l.sweepWindow)).Select(l => (l.index + 1.0, l.sweepWindow * 1000)));
            s.YAxisKey = "sweep";
            curve.Series.Add(s);
        }
        // The optional sweep cell is appended last, as its heading is in the Pair call below; the
        // two conditional parts must keep the same order. The rows are a lazy query, run when Pair
        // loops over them.
        var rows = lv.Where(l => l.plays > 0).Select(l => new[] { (l.index + 1).ToString(Inv), l.name, P(l.firstTryWinRate), P(l.winRate), l.rampBreak ?? "" }
            .Concat(sweep ? new[] { F(l.sweepWindow * 1000, "0") } : Array.Empty<string>()).ToArray());
        // The caption takes the tolerance and the minimum number of plays from HealthReport, so
        // the text follows those constants when they change.
        Pair(h, "curve", curve, new[] { "#", "level", "first try %", "all tries %", "ramp" }.Concat(sweep ? new[] { "sweep ms" } : Array.Empty<string>()).ToArray(), rows,
            $"A level breaks the ramp when its win rate (all tries) is more than {RampPoints} points from the curve's running median of five places (levels with {HealthReport.RampMinPlays} plays or more)."
            + (sweep ? " The green diamonds are the bot sweep's tightest winning window for the level (bench/Sweep), on the right axis: a narrow window should mean a low win rate." : ""));

        // A NaN maximum leaves the top of the axis to OxyPlot, which fits it to the data; the
        // win-rate chart fixes 100 instead.
        var tries = Places(r, "Tries to the first win", "tries", 0, double.NaN);
        tries.Series.Add(Line("median", Blue, MarkerType.Circle, LineStyle.Solid, lv.Where(l => l.triesToFirstWin.Count > 0).Select(l => (l.index + 1.0, l.TriesQuantile(0.5)))));
        tries.Series.Add(Line("90th percentile", Vermilion, MarkerType.Square, LineStyle.Dash, lv.Where(l => l.triesToFirstWin.Count > 0).Select(l => (l.index + 1.0, l.TriesQuantile(0.9)))));
        Pair(h, "tries", tries, new[] { "#", "level", "players who won", "median", "p90" },
            lv.Where(l => l.triesToFirstWin.Count > 0).Select(l => new[] { (l.index + 1).ToString(Inv), l.name, N(l.triesToFirstWin.Count), F(l.TriesQuantile(0.5), "0"), F(l.TriesQuantile(0.9), "0") }));

        var time = Places(r, "Time to the verdict (from the level's start to its panel)", "seconds", 0, double.NaN);
        // Levels without a timed verdict are dropped from both lines and from the table, so no
        // quantile of an empty set reaches the chart.
        time.Series.Add(Line("median", Blue, MarkerType.Circle, LineStyle.Solid, lv.Where(l => l.timedVerdicts > 0).Select(l => (l.index + 1.0, l.VerdictSeconds(0.5)))));
        time.Series.Add(Line("90th percentile", Vermilion, MarkerType.Square, LineStyle.Dash, lv.Where(l => l.timedVerdicts > 0).Select(l => (l.index + 1.0, l.VerdictSeconds(0.9)))));
        Pair(h, "time", time, new[] { "#", "level", "timed tries", "median s", "p90 s" },
            lv.Where(l => l.timedVerdicts > 0).Select(l => new[] { (l.index + 1).ToString(Inv), l.name, N(l.timedVerdicts), F(l.VerdictSeconds(0.5), "0.0"), F(l.VerdictSeconds(0.9), "0.0") }));

        // Both series share the same x, and the losses are added second, so they draw over the
        // lower part of the total: with 10 sessions ended and 4 of them after a loss, the stem is
        // vermilion up to 4 and blue from there to 10.
        var quits = Places(r, "Where players quit (the last level of a session)", "sessions", 0, double.NaN);
        quits.Series.Add(Stem("sessions that ended here", Blue, MarkerType.Circle, lv.Select(l => (l.index + 1.0, (double)l.quits))));
        quits.Series.Add(Stem("of them right after a loss", Vermilion, MarkerType.Cross, lv.Select(l => (l.index + 1.0, (double)l.quitsAfterLoss))));
        Pair(h, "quits", quits, new[] { "#", "level", "quit here", "after a loss" },
            lv.Where(l => l.quits > 0).Select(l => new[] { (l.index + 1).ToString(Inv), l.name, N(l.quits), N(l.quitsAfterLoss) }));

        // Stem drops zero counts for each series by itself, while the table keeps a level if
        // either number is above zero, so a row may show a 0 that has no marker.
        var bought = Places(r, "Rewarded ads bought on each level", "bought", 0, double.NaN);
        bought.Series.Add(Stem("retries", Blue, MarkerType.Triangle, lv.Select(l => (l.index + 1.0, (double)l.retriesBought))));
        bought.Series.Add(Stem("skips", Purple, MarkerType.Star, lv.Select(l => (l.index + 1.0, (double)l.skipsBought))));
        Pair(h, "bought", bought, new[] { "#", "level", "retries", "skips" },
            lv.Where(l => l.retriesBought + l.skipsBought > 0).Select(l => new[] { (l.index + 1).ToString(Inv), l.name, N(l.retriesBought), N(l.skipsBought) }));
    }

    /// <summary>
    /// The tolerance is a fraction, shown in percentage points. Rounding comes before the cast
    /// because the cast alone cuts off: 0.29 * 100 is 28.999999999999996 in floating point and
    /// would become 28.
    /// </summary>
    static int RampPoints => (int)Math.Round(HealthReport.RampTolerance * 100);

    /// <summary>
    /// Gathers one number per session into lists, which feed the summary table and, for length and
    /// levels played, the histograms as well. With no sessions the lists are empty and the section
    /// is still written.
    /// </summary>
    static void Sessions(StringBuilder h, HealthReport r)
    {
        var ss = r.sessions.Values.ToList();
        h.Append("<h2>Sessions</h2>\n");
        // Passes Quantile a fresh list each time, so the lists that are used again for the bins
        // are not the ones it works on.
        double Q(IEnumerable<double> v, double q) => HealthReport.Quantile(v.ToList(), q);
        var minutes = ss.Select(s => s.seconds / 60).ToList();
        var played = ss.Select(s => (double)s.levelsPlayed).ToList();
        var revenue = ss.Select(s => s.revenue).ToList();
        h.Append("<table id=\"sessions\"><tr><th class=\"l\"></th><th>median</th><th>p90</th><th>mean</th><th>total</th></tr>\n");
        // Average throws on an empty list, so that case becomes NaN, which F prints as a blank
        // cell; the sum of an empty list is simply 0. The name is written without encoding, so it
        // must be plain text or valid HTML.
        void Row(string name, List<double> v, string f) =>
            h.Append("<tr><td class=\"l\">").Append(name).Append("</td><td>").Append(F(Q(v, 0.5), f)).Append("</td><td>").Append(F(Q(v, 0.9), f))
             .Append("</td><td>").Append(F(v.Count == 0 ? double.NaN : v.Average(), f)).Append("</td><td>").Append(F(v.Sum(), f)).Append("</td></tr>\n");
        Row("length, minutes", minutes, "0.0");
        Row("levels played", played, "0.0");
        Row("revenue, US$", revenue, "0.0000");
        h.Append("</table>\n");

        var lengthBins = Bins(minutes, 12);
        Pair(h, "length", Histogram("Session length", "minutes", lengthBins, Blue), new[] { "minutes from", "to", "sessions" },
            lengthBins.Select(b => new[] { F(b.from, "0.0"), F(b.to, "0.0"), N(b.count) }));
        // Counts of levels are whole numbers, so the bins get whole edges and the table can show
        // ranges such as 0 to 2 and 3 to 5.
        var playedBins = Bins(played, 12, whole: true);
        Pair(h, "played", Histogram("Levels played in a session", "levels played", playedBins, Green), new[] { "levels from", "to", "sessions" },
            playedBins.Select(b => new[] { F(b.from, "0"), F(b.to, "0"), N(b.count) }));

        // Collects each format seen in any session, in ordinal order so that the order does not
        // depend on locale. The axis labels, the bars and the table rows all follow this one list.
        var formats = ss.SelectMany(s => s.ads.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        var ads = Model("Ads seen per session, by format", "ads per session (mean)", null, 0, double.NaN, categories: formats);
        var bars = new BarSeries { Title = "mean per session", FillColor = Blue, StrokeColor = OxyColors.Black, StrokeThickness = 1, LabelPlacement = LabelPlacement.Outside, LabelFormatString = "{0:0.00}" };
        // The mean is over all sessions, with 0 for those that had no ad of the format: 30 ads in
        // 20 sessions give 1.50 even if only 5 sessions showed one. The cast to double prevents
        // whole-number division, which would give 1.
        foreach (var f in formats) bars.Items.Add(new BarItem(ss.Count == 0 ? 0 : ss.Sum(s => s.ads.GetValueOrDefault(f)) / (double)ss.Count));
        ads.Series.Add(bars);
        ads.IsLegendVisible = false;
        Pair(h, "ads", ads, new[] { "format", "ads", "per session", "sessions with one" },
            formats.Select(f => new[] { f, N(ss.Sum(s => (long)s.ads.GetValueOrDefault(f))), F(ss.Sum(s => s.ads.GetValueOrDefault(f)) / (double)Math.Max(1, ss.Count), "0.00"), N(ss.Count(s => s.ads.ContainsKey(f))) }),
            "Revenue is the mediated impressions' value from the analytics events, plus the direct banner's from the attribution file when it is read.");
    }

    /// <summary>
    /// Draws one bar for each round at which some run ended, with no grouping into bins. The count
    /// is written above each bar by an annotation, in the same grouped form as in the table.
    /// </summary>
    static void Gauntlet(StringBuilder h, HealthReport r)
    {
        h.Append("<h2>Gauntlet</h2>\n");
        // Each entry becomes a range whose two ends are the same round, so only its start is used
        // for the position and the table.
        var rounds = r.gauntletRounds.Select(kv => (from: (double)kv.Key, to: (double)kv.Key, count: (long)kv.Value)).ToList();
        var m = Model("Gauntlet: the round each run reached", "round reached", "runs", 0, double.NaN);
        var s = new LinearBarSeries { Title = "runs", FillColor = Orange, StrokeColor = OxyColors.Black, StrokeThickness = 1, BarWidth = 12 };
        foreach (var b in rounds) s.Points.Add(new DataPoint(b.from, b.count));
        m.Series.Add(s);
        m.IsLegendVisible = false;
        foreach (var b in rounds) m.Annotations.Add(new TextAnnotation { Text = N(b.count), TextPosition = new DataPoint(b.from, b.count), Stroke = OxyColors.Transparent, FontSize = 10, TextVerticalAlignment = VerticalAlignment.Bottom });
        Pair(h, "gauntlet", m, new[] { "round reached", "runs" }, rounds.Select(b => new[] { N((long)b.from), N(b.count) }),
            $"{N(r.gauntletRuns)} runs; {N(r.gauntletUnfinished)} of them cut off by the end of their session.");
    }

    // Building blocks ----------------------------------------------------------------------------

    /// <summary>A chart over the roster's places, 1 to the last, whatever was played.</summary>
    static PlotModel Places(HealthReport r, string title, string y, double yMin, double yMax)
    {
        var m = Model(title, "place (level number)", y, yMin, yMax);
        var x = m.Axes.First(a => a.Position == AxisPosition.Bottom);
        // Half a place of margin on each side keeps the first and last markers off the frame: 40
        // levels give an axis from 0.5 to 40.5. Fixing both ends also gives the roster charts the
        // same x scale, so they can be compared by eye.
        x.Minimum = 0.5;
        x.Maximum = r.levels.Count + 0.5;
        x.MajorStep = 5;
        x.MinorStep = 1;
        return m;
    }

    /// <summary>
    /// Makes an empty chart with its axes and legend, in one of two layouts. With categories, these
    /// go down the left side and x titles the value axis along the bottom, while y, yMin and yMax
    /// are not used; otherwise both axes are linear. Callers with a single series hide the legend
    /// afterwards.
    /// </summary>
    static PlotModel Model(string title, string x, string y, double yMin, double yMax, List<string> categories = null)
    {
        var m = new PlotModel { Title = title, TitleFontSize = 14, DefaultFont = "DejaVu Sans", DefaultFontSize = 11, Background = OxyColors.White, PlotAreaBorderColor = Grey };
        if (categories != null)
        {
            var cat = new CategoryAxis { Position = AxisPosition.Left, Title = "format" };
            // Bars are matched to labels by position, so the caller must add its bar items in the
            // order of this list.
            cat.Labels.AddRange(categories);
            m.Axes.Add(cat);
            m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = x, Minimum = 0, MaximumPadding = 0.2 });
        }
        else
        {
            m.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = x, MajorGridlineStyle = LineStyle.Dot, MajorGridlineColor = OxyColor.FromRgb(220, 220, 220) });
            var ya = new LinearAxis { Position = AxisPosition.Left, Title = y, MajorGridlineStyle = LineStyle.Dot, MajorGridlineColor = OxyColor.FromRgb(220, 220, 220), Minimum = yMin, MaximumPadding = 0.1 };
            // Set only for a real number, since NaN is the callers' way of asking for an automatic
            // top.
            if (!double.IsNaN(yMax)) ya.Maximum = yMax;
            m.Axes.Add(ya);
        }
        // One entry a line: the exporter guesses text widths, and entries side by side can overlap.
        m.Legends.Add(new Legend { LegendPosition = LegendPosition.TopLeft, LegendPlacement = LegendPlacement.Inside, LegendOrientation = LegendOrientation.Vertical, LegendFontSize = 11, LegendBorder = Grey, LegendBackground = OxyColors.White });
        return m;
    }

    static LineSeries Line(string title, OxyColor c, MarkerType marker, LineStyle style, IEnumerable<(double x, double y)> points)
    {
        var s = new LineSeries { Title = title, Color = c, MarkerType = marker, MarkerSize = 4, MarkerFill = c, MarkerStroke = c, LineStyle = style, StrokeThickness = 1.6 };
        foreach (var (x, y) in points) s.Points.Add(new DataPoint(x, y));
        return s;
    }

    /// <summary>
    /// Makes a series of vertical lines from the base to each value, for counts where a line
    /// joining neighbouring levels would mean nothing.
    /// </summary>
    static StemSeries Stem(string title, OxyColor c, MarkerType marker, IEnumerable<(double x, double y)> points)
    {
        var s = new StemSeries { Title = title, Color = c, MarkerType = marker, MarkerSize = 4, MarkerFill = c, MarkerStroke = c, StrokeThickness = 1.5 };
        // Zero counts are skipped so that levels where nothing happened do not leave a row of
        // markers along the axis.
        foreach (var (x, y) in points) if (y > 0) s.Points.Add(new DataPoint(x, y));
        return s;
    }

    /// <summary>
    /// Splits values into equal bins starting at 0, so they must not be negative: a value a full
    /// width below 0 would give a negative index. Fractional bins share their edges, while whole
    /// bins have an inclusive end, as in 0 to 2, 3 to 5. An empty list gives no bins.
    /// </summary>
    static List<(double from, double to, long count)> Bins(List<double> v, int n, bool whole = false)
    {
        var bins = new List<(double, double, long)>();
        if (v.Count == 0) return bins;
        double max = v.Max();
        // For whole numbers, max + 1 values (0 to max) are shared among at most n bins: with max
        // 30 and n 12 the width is ceil(31 / 12) = 3. For fractions, the tiny lower limit avoids
        // dividing by zero when every value is 0.
        double width = whole ? Math.Max(1, Math.Ceiling((max + 1) / n)) : Math.Max(1e-9, max / n);
        // Whole bins may need fewer than n: the same max of 30 at width 3 takes ceil(31 / 3) = 11,
        // the last one covering 30 to 32.
        int count = whole ? (int)Math.Ceiling((max + 1) / width) : n;
        var c = new long[count];
        // The largest value lies on the far edge of the last fractional bin, so its index is one
        // too high: max 24 with 12 bins of width 2 gives 12, which Math.Min brings back to 11.
        foreach (var x in v) c[Math.Min(count - 1, (int)(x / width))]++;
        for (int i = 0; i < count; i++) bins.Add((i * width, whole ? (i + 1) * width - 1 : (i + 1) * width, c[i]));
        return bins;
    }

    /// <summary>
    /// Draws bins from Bins as touching rectangles and writes the count over each bin that is not
    /// empty. The start of the axis title tells the two kinds of bin apart: "levels" means
    /// inclusive whole ends, so rewording that title changes how the bars are drawn.
    /// </summary>
    static PlotModel Histogram(string title, string x, List<(double from, double to, long count)> bins, OxyColor c)
    {
        var m = Model(title, x, "sessions", 0, double.NaN);
        var s = new RectangleBarSeries { Title = "sessions", FillColor = c, StrokeColor = OxyColors.Black, StrokeThickness = 1, LabelFormatString = "{4}" };
        foreach (var (from, to, count) in bins)
        {
            double right = to > from ? to : from + 1;
            // A whole bin of 3 to 5 holds three values, so its bar runs from 3 to 6 and meets the
            // next one; a fractional bin already ends where the next begins.
            s.Items.Add(new RectangleBarItem(from, 0, x.StartsWith("levels") ? to + 1 : right, count));
        }
        m.Series.Add(s);
        m.IsLegendVisible = false;
        foreach (var (from, to, count) in bins.Where(b => b.count > 0))
            m.Annotations.Add(new TextAnnotation { Text = N(count), TextPosition = new DataPoint((from + (x.StartsWith("levels") ? to + 1 : to)) / 2, count), Stroke = OxyColors.Transparent, FontSize = 10, TextVerticalAlignment = VerticalAlignment.Bottom });
        return m;
    }

    /// <summary>
    /// Writes one chart and its table in a container with the given id, which must be unique on the
    /// page. Headings, cells and caption are encoded here, so callers pass plain text. Each row
    /// needs as many cells as head, since nothing pads or checks them, and the second column is
    /// aligned left because it usually holds a name.
    /// </summary>
    static void Pair(StringBuilder h, string id, PlotModel model, string[] head, IEnumerable<string[]> rows, string caption = null)
    {
        h.Append("<div class=\"pair\" id=\"").Append(id).Append("\"><figure>").Append(Svg(model));
        if (caption != null) h.Append("<figcaption>").Append(E(caption)).Append("</figcaption>");
        h.Append("</figure><div class=\"scroll\"><table><tr>");
        for (int i = 0; i < head.Length; i++) h.Append(i == 1 ? "<th class=\"l\">" : "<th>").Append(E(head[i])).Append("</th>");
        h.Append("</tr>\n");
        foreach (var row in rows)
        {
            h.Append("<tr>");
            for (int i = 0; i < row.Length; i++) h.Append(i == 1 ? "<td class=\"l\">" : "<td>").Append(E(row[i])).Append("</td>");
            h.Append("</tr>\n");
        }
        h.Append("</table></div></div>\n");
    }

    static string Svg(PlotModel m)
    {
        // The false asks for an SVG element rather than a standalone document. Anything still
        // standing before the <svg tag is cut off below, as an XML declaration is not allowed in
        // the middle of an HTML page.
        var svg = SvgExporter.ExportToString(m, Width, Height, false, Measure);
        int at = svg.IndexOf("<svg", StringComparison.Ordinal);
        return at > 0 ? svg[at..] : svg;
    }

    /// <summary>
    /// Encodes text for HTML and turns null into an empty string, so optional names can be passed
    /// without a check.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s ?? "");
    static string N(long n) => n.ToString("#,0", Inv);
    /// <summary>
    /// Takes a fraction and gives a percentage without the sign, so 0.4567 becomes "45.7"; NaN,
    /// meaning no data, becomes an empty cell rather than a misleading 0.
    /// </summary>
    static string P(double v) => double.IsNaN(v) ? "" : (100 * v).ToString("0.0", Inv);
    static string F(double v, string f) => double.IsNaN(v) || double.IsInfinity(v) ? "" : v.ToString(f, Inv);
}
