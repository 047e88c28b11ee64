using System.Diagnostics;
using System.Globalization;
using System.Text;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Sweep;

// Sweeps the input times of every level's winning play script headless and prints each level's
// winning windows, at each frame rate asked for, then the levels ordered from the widest window
// (easiest) to the narrowest. Each level and frame rate is swept by a process of its own, several
// at once: the game keeps its level in static state, so one process plays one run at a time.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var fpsList = new List<int> { 120, 30 };
string only = null, outFile = null, rootArg = null;
bool crossingsOnly = false;
int jobs = Math.Max(1, Environment.ProcessorCount - 1);
(int level, int fps)? one = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--fps": fpsList = args[++i].Split(',').Select(int.Parse).ToList(); break;
        case "--levels": only = args[++i]; break;
        case "--out": outFile = args[++i]; break;
        case "--root": rootArg = args[++i]; break;
        case "--jobs": jobs = int.Parse(args[++i]); break;
        case "--one": { var p = args[++i].Split('@'); one = (int.Parse(p[0]), int.Parse(p[1])); break; }
        case "--crossings": crossingsOnly = true; break;
        default:
            Console.Error.WriteLine("usage: Sweep [--fps 120,30] [--levels NAME,NAME] [--jobs N] [--root REPO] [--out FILE.md (its own section, replaced)] [--crossings (their table alone, its part of the section replaced)]");
            return 2;
    }
}

string root = rootArg ?? AppContext.BaseDirectory;
while (root != null && !File.Exists(Path.Combine(root, "TapTrials.slnx"))) root = Path.GetDirectoryName(root);
if (root == null) { Console.Error.WriteLine("no repository (TapTrials.slnx) above the sweep; name it with --root"); return 2; }
var scripts = Directory.GetFiles(Path.Combine(root, "scripts"), "win-*.json").OrderBy(f => f).ToList();
var roster = PlayOrder.Roster;

if (one is (int lv, int f1))
{
    var (input, row, tightest) = Measure.Level(lv, 1f / f1, scripts.FirstOrDefault(s => Timeline.LevelOf(s) == lv));
    Console.WriteLine(string.Join("\t", input, row, tightest.ToString("R"), Trial.runs, Trial.errors));
    Trial.CleanUp();
    return 0;
}

const string Heading = "## Winning windows (input sweep)";
if (crossingsOnly)
{
    var table = Crossings.Table(fpsList);
    Console.Write(table);
    if (outFile != null)
    {
        // In place of the section's crossing table, or at its end.
        string text = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
        int from = text.IndexOf(Crossings.Title, StringComparison.Ordinal);
        if (from >= 0)
        {
            int to = text.IndexOf("\n#### ", from + 1, StringComparison.Ordinal);
            int end = text.IndexOf("\n## ", from + 1, StringComparison.Ordinal);
            if (to < 0 || (end >= 0 && end < to)) to = end;
            text = text[..from] + table.TrimEnd() + "\n" + (to < 0 ? "" : text[to..]);
        }
        else text = text.TrimEnd() + "\n\n" + table;
        File.WriteAllText(outFile, text);
    }
    return 0;
}

var clock = Stopwatch.StartNew();
var work = (from fps in fpsList
            from level in Enumerable.Range(0, roster.Count)
            where only == null || only.Split(',').Contains(roster[level].name)
            select (level, fps)).ToList();
var results = new Dictionary<(int, int), string[]>();
int runs = 0, errors = 0;
Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, w =>
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(typeof(Measure).Assembly.Location);
    psi.ArgumentList.Add("--one");
    psi.ArgumentList.Add($"{w.level}@{w.fps}");
    psi.ArgumentList.Add("--root");
    psi.ArgumentList.Add(root);
    using var p = Process.Start(psi);
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    var cols = output.Split('\t');
    if (p.ExitCode != 0 || cols.Length < 5) cols = new[] { "", "the sweep failed: " + err.Result.Split('\n')[0], "NaN", "0", "1" };
    lock (results)
    {
        results[w] = cols;
        runs += int.Parse(cols[3]);
        errors += int.Parse(cols[4]);
        Console.Error.WriteLine($"{w.fps} fps {w.level} {roster[w.level].name}: {cols[1]} ({clock.Elapsed.TotalSeconds:0} s)");
    }
});

static string Ms(double s) => double.IsNaN(s) ? "" : (s * 1000).ToString("0");
const string Intro =
    "`dotnet run --project bench/Sweep -c Release -- --out bench/results.md` plays every level's shipped winning script headless " +
    "with its inputs at fixed times, moves one input at a time (20 ms steps, each edge then halved down to 5 ms) and keeps what still wins. " +
    "`1st:` lists every window of the first input from the level's start (`@` where it opens, s); `k:` is input k's window with the others " +
    "where the script has them (for a hold, the release: the hold's length). A race is timed by the slowest even beat of taps that still wins. " +
    "Tightest: the narrowest window the player must hit. The crossings' table (`--crossings` makes it alone) follows the levels.";
var md = new StringBuilder();
foreach (var fps in fpsList)
{
    md.AppendLine($"#### {fps} fps (frame {1000.0 / fps:0.##} ms; edges found to {Measure.Fine * 1000:0.#} ms)").AppendLine();
    md.AppendLine("| # | level | input | winning windows in ms (`@` the start of the first input's windows, s) | tightest |");
    md.AppendLine("|---|---|---|---|---|");
    foreach (var (level, f) in work.Where(w => w.fps == fps))
    {
        var c = results[(level, f)];
        md.AppendLine($"| {level} | {roster[level].name} | {c[0]} | {c[1]} | {Ms(double.Parse(c[2]))} |");
    }
    md.AppendLine();
}

// The order: by the tightest window over every frame rate, widest first. A race counts by the
// slowest steady beat that still wins: the time a player may spend on each tap.
md.AppendLine("#### Levels by their tightest window, widest first").AppendLine();
var measured = work.Select(w => w.level).Distinct()
    .Select(l => (l, w: fpsList.Select(f => double.Parse(results[(l, f)][2])).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Min()))
    .Where(x => !double.IsNaN(x.w)).OrderByDescending(x => x.w).ToList();
md.AppendLine(string.Join(", ", measured.Select(x => $"{roster[x.l].name} {Ms(x.w)}")));
// Does the order ramp? Over the levels decided by one tap or one hold: the rank correlation of
// place in the order and window (-1: every one narrower than the one before).
var single = measured.Where(x => results[(x.l, fpsList[0])][0] is "tap" or "press release").OrderBy(x => x.l).ToList();
if (single.Count > 2)
{
    double[] Ranks(IEnumerable<double> v)
    {
        var list = v.ToList();
        return list.Select(a => list.Count(b => b < a) + (list.Count(b => b == a) + 1) / 2.0).ToArray();
    }
    var ri = Ranks(single.Select(x => (double)x.l));
    var rw = Ranks(single.Select(x => Math.Round(x.w, 3)));
    double mi = ri.Average(), mw = rw.Average();
    double cov = ri.Zip(rw, (a, b) => (a - mi) * (b - mw)).Sum();
    double rho = cov / Math.Sqrt(ri.Sum(a => (a - mi) * (a - mi)) * rw.Sum(b => (b - mw) * (b - mw)));
    md.AppendLine().AppendLine($"Over the {single.Count} levels decided by one tap or one hold, the rank correlation of place in the order and window is {rho:0.00}.");
}
if (only == null) md.AppendLine().Append(Crossings.Table(fpsList));
md.AppendLine().AppendLine($"{runs} runs in {clock.Elapsed.TotalSeconds:0} s; {errors} errors logged.");

Console.Write(md.ToString());
if (outFile != null)
{
    // Its own section at the end of the file, so it lives beside the benchmark's table.
    string text = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
    int at = text.IndexOf("\n" + Heading, StringComparison.Ordinal);
    if (at >= 0) text = text[..at];
    else if (text.StartsWith(Heading, StringComparison.Ordinal)) text = "";
    File.WriteAllText(outFile, (text.Length > 0 ? text.TrimEnd() + "\n\n" : "") + Heading + "\n\n" + Intro + "\n\n" + md);
}
return errors == 0 ? 0 : 1;
