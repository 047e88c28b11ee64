using System.Globalization;
using TapTrials.Game.Analytics;

namespace TapTrials.Game.Health;

/// <summary>
/// The level-health figures, gathered in one pass over the events: each record is looked at once
/// and what is kept grows with the levels, installs and sessions, never with the events (times
/// to a verdict go into fixed buckets).
/// </summary>
public sealed class HealthReport
{
    /// <summary>Time-to-verdict buckets: a tenth of a second each, up to ten minutes (the last holds the rest).</summary>
    public const double Bucket = 0.1;
    const int Buckets = 6000;

    public sealed class Level
    {
        public int index;
        public string name;
        public long starts, plays, wins, losses, firstTries, firstTryWins, retriesBought, skipsBought, quits, quitsAfterLoss;
        public readonly List<int> triesToFirstWin = new();
        internal int[] verdictTimes;
        public long timedVerdicts;
        public double winRate => plays == 0 ? double.NaN : (double)wins / plays;
        public double firstTryWinRate => firstTries == 0 ? double.NaN : (double)firstTryWins / firstTries;
        public double TriesQuantile(double q) => Quantile(triesToFirstWin, q);
        public double VerdictSeconds(double q) => HistogramQuantile(verdictTimes, timedVerdicts, q);
        /// <summary>Set when the level's win rate breaks the roster's ramp: "easier" or "harder" than its neighbours.</summary>
        public string rampBreak;
        /// <summary>The bot sweep's tightest winning window for the level, in seconds, when read.</summary>
        public double sweepWindow = double.NaN;
    }

    public sealed class Session
    {
        public string id, install;
        public DateTime first, last;
        public int levelsPlayed;
        public int lastLevel = -1;
        public bool lastWasLoss;
        public readonly Dictionary<string, int> ads = new();
        public double revenue;
        // A try under way: its level and when it began.
        internal int startLevel = -1;
        internal DateTime startTime;
        internal bool inGauntlet;
        internal int gauntletRounds;
        public double seconds => (last - first).TotalSeconds;
    }

    public readonly List<Level> levels = new();
    public readonly Dictionary<string, Session> sessions = new();
    readonly Dictionary<(string install, int level), int> triesSoFar = new();
    readonly HashSet<string> installs = new();
    /// <summary>Rounds reached (1-based) by every gauntlet run: ended by the lives, left, or cut off by the session's end.</summary>
    public readonly SortedDictionary<int, int> gauntletRounds = new();
    public long gauntletRuns, gauntletUnfinished;
    public readonly SortedDictionary<string, long> versions = new(StringComparer.Ordinal);
    public long events, outsideRoster;
    public readonly EventLog log = new();
    public int installCount => installs.Count;
    bool finished;

    public HealthReport(IReadOnlyList<string> roster)
    {
        for (int i = 0; i < roster.Count; i++) levels.Add(new Level { index = i, name = roster[i], verdictTimes = new int[Buckets] });
    }

    /// <summary>Reads every file (a folder: its analytics and attribution files) and works the figures out.</summary>
    public static HealthReport FromFiles(IEnumerable<string> paths, IReadOnlyList<string> roster)
    {
        var report = new HealthReport(roster);
        foreach (var f in EventLog.Expand(paths)) report.log.Read(f, report.Add);
        report.Finish();
        return report;
    }

    Level LevelAt(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= levels.Count)
        {
            outsideRoster++;
            return null;
        }
        return levels[i];
    }

    public void Add(EventRecord r)
    {
        events++;
        installs.Add(r.install);
        versions[r.version ?? ""] = versions.GetValueOrDefault(r.version ?? "") + 1;
        if (!sessions.TryGetValue(r.session, out var s))
            sessions[r.session] = s = new Session { id = r.session, install = r.install, first = r.time, last = r.time };
        if (r.time < s.first) s.first = r.time;
        if (r.time > s.last) s.last = r.time;
        if (r.type == "ad_revenue")
        {
            // Mediated impressions come as analytics events too; the direct banner's only here.
            if (r.source == "local_direct") { Count(s.ads, "direct banner"); s.revenue += r.revenue; }
            return;
        }
        if (r.type != "event") return;
        switch (r.name)
        {
            case "level_start":
            {
                var lv = LevelAt(r.level);
                if (lv == null) return;
                s.lastLevel = lv.index;
                s.startLevel = lv.index;
                s.startTime = r.time;
                if (!s.inGauntlet) lv.starts++;
                break;
            }
            case "TrackingEndlevel":
            {
                bool win = r.levelComplete != null;
                var lv = LevelAt(r.levelComplete ?? r.levelFail);
                if (lv == null) return;
                s.lastLevel = lv.index;
                s.lastWasLoss = !win;
                s.levelsPlayed++;
                bool timed = s.startLevel == lv.index;
                var took = (r.time - s.startTime).TotalSeconds;
                s.startLevel = -1;
                if (s.inGauntlet) { s.gauntletRounds++; return; }
                lv.plays++;
                if (win) lv.wins++; else lv.losses++;
                if (timed && took >= 0)
                {
                    lv.verdictTimes[Math.Min(Buckets - 1, (int)(took / Bucket))]++;
                    lv.timedVerdicts++;
                }
                var key = (r.install, lv.index);
                triesSoFar.TryGetValue(key, out var tries);
                if (tries < 0) return; // won before
                if (tries == 0) { lv.firstTries++; if (win) lv.firstTryWins++; }
                tries++;
                if (win) { lv.triesToFirstWin.Add(tries); tries = -1; }
                triesSoFar[key] = tries;
                break;
            }
            case "rewarded_ads_success":
                if (s.lastLevel < 0) return;
                if (r.placement == PlayEvents.RetryPlacement) levels[s.lastLevel].retriesBought++;
                else if (r.placement == PlayEvents.SkipPlacement) levels[s.lastLevel].skipsBought++;
                break;
            case "ad_impression":
                Count(s.ads, FormatOf(r.adFormat));
                if (r.hasValue) s.revenue += r.value;
                break;
            case PlayEvents.GauntletStart:
                if (s.inGauntlet) EndGauntlet(s.gauntletRounds + 1);
                s.inGauntlet = true;
                s.gauntletRounds = 0;
                break;
            case PlayEvents.GauntletEnd:
                if (!s.inGauntlet) return;
                s.inGauntlet = false;
                if (int.TryParse(r.round, NumberStyles.None, CultureInfo.InvariantCulture, out var round)) EndGauntlet(round);
                break;
        }
    }

    void EndGauntlet(int round)
    {
        gauntletRuns++;
        gauntletRounds[round] = gauntletRounds.GetValueOrDefault(round) + 1;
    }

    static void Count(Dictionary<string, int> d, string key) => d[key] = d.GetValueOrDefault(key) + 1;

    /// <summary>The format of an ad unit, by the words the game's units are named with.</summary>
    public static string FormatOf(string unit)
    {
        var u = (unit ?? "").ToLowerInvariant();
        if (u.Contains("reward")) return "rewarded";
        if (u.Contains("inter")) return "interstitial";
        if (u.Contains("appopen") || u.Contains("app-open") || u.Contains("app_open")) return "app-open";
        if (u.Contains("banner")) return "banner";
        return u.Length == 0 ? "unknown" : unit;
    }

    /// <summary>After the last record: where each session stopped, and the ramp's breaks.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        foreach (var s in sessions.Values)
        {
            if (s.inGauntlet) { gauntletUnfinished++; EndGauntlet(s.gauntletRounds + 1); s.inGauntlet = false; }
            if (s.lastLevel < 0) continue;
            levels[s.lastLevel].quits++;
            if (s.lastWasLoss) levels[s.lastLevel].quitsAfterLoss++;
        }
        MarkRamp();
    }

    /// <summary>Levels with fewer plays than this are not judged against the ramp.</summary>
    public const int RampMinPlays = 20;
    /// <summary>How far (as a share) a level's win rate may stray from its neighbours' before it breaks the ramp.</summary>
    public const double RampTolerance = 0.15;

    /// <summary>
    /// A level breaks the ramp when its win rate is more than <see cref="RampTolerance"/> from the
    /// curve smoothed by a running median of five (itself and up to two measured levels each side,
    /// Tukey's smoother): one level far off that curve is a spike or a dip its neighbours do not share.
    /// </summary>
    void MarkRamp()
    {
        var measured = levels.Where(l => l.plays >= RampMinPlays).ToList();
        for (int k = 0; k < measured.Count; k++)
        {
            var window = new List<double>();
            for (int j = Math.Max(0, k - 2); j <= Math.Min(measured.Count - 1, k + 2); j++) window.Add(measured[j].winRate);
            if (window.Count < 3) continue;
            window.Sort();
            int n = window.Count;
            double smooth = n % 2 == 1 ? window[n / 2] : (window[n / 2 - 1] + window[n / 2]) / 2;
            double d = measured[k].winRate - smooth;
            if (Math.Abs(d) > RampTolerance) measured[k].rampBreak = d > 0 ? "easier" : "harder";
        }
    }

    /// <summary>The q-quantile by the nearest rank (NaN of nothing).</summary>
    public static double Quantile<T>(IReadOnlyList<T> values, double q) where T : IConvertible
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Select(v => v.ToDouble(CultureInfo.InvariantCulture)).OrderBy(v => v).ToArray();
        int rank = Math.Max(1, (int)Math.Ceiling(q * sorted.Length));
        return sorted[rank - 1];
    }

    static double HistogramQuantile(int[] h, long n, double q)
    {
        if (n == 0) return double.NaN;
        long rank = Math.Max(1, (long)Math.Ceiling(q * n)), seen = 0;
        for (int i = 0; i < h.Length; i++)
        {
            seen += h[i];
            if (seen >= rank) return (i + 0.5) * Bucket;
        }
        return double.NaN;
    }

    public long badLines => log.files.Sum(f => f.bad);
}
