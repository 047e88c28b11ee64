/*
 * Runs in one of two roles, chosen by its arguments. Started with `--one` or `--catch` it is a
 * child: it measures a single job, prints one line of tab-separated columns and exits. Otherwise
 * it is the parent: it lists the jobs, starts itself once for each through `Child`, gathers the
 * columns in `results` and `catchWins`, and only when all jobs are done builds the Markdown report
 * from them. The order of the columns a child prints is a contract with the indexes the parent
 * reads, so the two must change together. `--crossings` skips the jobs and makes its table within
 * this process.
 */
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
// Both settings are needed: this one covers the main thread, the one above the worker threads of
// the parallel loop. Children write their numbers as text and the parent parses them, so both
// sides must agree on the decimal point.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var fpsList = new List<int> { 120, 30 };
string only = null, outFile = null, rootArg = null;
bool crossingsOnly = false;
// Leaves one processor free for the parent and the rest of the machine, but keeps at least one job
// on a single-core machine.
int jobs = Math.Max(1, Environment.ProcessorCount - 1);
(int level, int fps)? one = null;
string catchOne = null;
for (int i = 0; i < args.Length; i++)
{
    // A flag with a value takes the next argument through `++i`, so the loop's own step then lands
    // on the following flag.
    switch (args[i])
    {
        case "--fps": fpsList = args[++i].Split(',').Select(int.Parse).ToList(); break;
        case "--levels": only = args[++i]; break;
        case "--out": outFile = args[++i]; break;
        case "--root": rootArg = args[++i]; break;
        case "--jobs": jobs = int.Parse(args[++i]); break;
        // The level's index in the roster, then the frame rate: `3@120` becomes (3, 120). `Child`
        // is called with the same form.
        case "--one": { var p = args[++i].Split('@'); one = (int.Parse(p[0]), int.Parse(p[1])); break; }
        case "--crossings": crossingsOnly = true; break;
        case "--catch": catchOne = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Sweep [--fps 120,30] [--levels NAME,NAME] [--jobs N] [--root REPO] [--out FILE.md (its own section, replaced)] [--crossings (their table alone, its part of the section replaced)]");
            return 2;
    }
}

// Climbs until a folder holds the solution file; `GetDirectoryName` gives null above the drive's
// root, which ends the loop. Children are handed the folder found here, so their climb stops at
// once.
string root = rootArg ?? AppContext.BaseDirectory;
while (root != null && !File.Exists(Path.Combine(root, "TapTrials.slnx"))) root = Path.GetDirectoryName(root);
if (root == null) { Console.Error.WriteLine("no repository (TapTrials.slnx) above the sweep; name it with --root"); return 2; }
// Sorted because the file system promises no order: a level takes the first script that matches
// it, so with two of them the name decides.
var scripts = Directory.GetFiles(Path.Combine(root, "scripts"), "win-*.json").OrderBy(f => f).ToList();
var roster = PlayOrder.Roster;

if (one is (int lv, int f1))
{
    // A level without a script passes null here, which `Measure.Level` answers with a NaN window
    // instead of throwing.
    var (input, row, tightest) = Measure.Level(lv, 1f / f1, scripts.FirstOrDefault(s => Timeline.LevelOf(s) == lv));
    // And the level left alone: what it decides and when.
    string alone = Trial.Run(Trial.ScriptJson(lv, null, Array.Empty<string>()), 1f / f1, 60);
    // Columns 0 to 6: input, windows, tightest window in seconds, runs, errors, outcome when left
    // alone, and when that was decided. The last two belong to the idle run, so it has to be the
    // latest one played when this line is written. "R" keeps the full precision for the parent to
    // parse.
    Console.WriteLine(string.Join("\t", input, row, tightest.ToString("R"), Trial.runs, Trial.errors, alone, Trial.decidedAt.ToString("R")));
    Trial.CleanUp();
    return 0;
}

if (catchOne != null)
{
    // LEVEL@KIND: one catch level's seeds for one of the bots.
    var p = catchOne.Split('@');
    // The bots play at 120 fps whatever `--fps` says, which is why a catch job is keyed by name
    // and kind alone.
    int won = Catching.Wins(p[0], p[1], 1f / 120);
    // Columns 0 to 3: wins, seeds, runs, errors. The parent reads 0, 2 and 3 and takes the number
    // of seeds from the constant.
    Console.WriteLine(string.Join("\t", won, Catching.Seeds, Trial.runs, Trial.errors));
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
            // The table ends at the nearer of the next `####` and the next `##` heading: with `to`
            // at 500 and `end` at 300 it ends at 300. When neither follows, `to` stays -1 and the
            // table runs to the end of the text.
            if (to < 0 || (end >= 0 && end < to)) to = end;
            // `to` points at the line break before the next heading, so with the one added here a
            // blank line parts them.
            text = text[..from] + table.TrimEnd() + "\n" + (to < 0 ? "" : text[to..]);
        }
        else text = text.TrimEnd() + "\n\n" + table;
        File.WriteAllText(outFile, text);
    }
    return 0;
}

var clock = Stopwatch.StartNew();
// Frame rates outside, levels inside. A catch level gets a job here as well, for its row and its
// idle run, besides its bots' jobs below.
var work = (from fps in fpsList
            from level in Enumerable.Range(0, roster.Count)
            where only == null || only.Split(',').Contains(roster[level].name)
            select (level, fps)).ToList();
var catchWork = (from name in Catching.Levels
                 where only == null || only.Split(',').Contains(name)
                 from kind in Catching.Kinds
                 select (name, kind)).ToList();
// Keyed by (level, fps). It also serves as the lock for `catchWins`, `runs` and `errors`, which
// the workers update together.
var results = new Dictionary<(int, int), string[]>();
var catchWins = new Dictionary<(string, string), int>();
int runs = 0, errors = 0;

// One process a job: its output's tab-separated columns, or null when it failed.
string[] Child(string flag, string value, out string failure)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(typeof(Measure).Assembly.Location);
    psi.ArgumentList.Add(flag);
    psi.ArgumentList.Add(value);
    psi.ArgumentList.Add("--root");
    psi.ArgumentList.Add(root);
    using var p = Process.Start(psi);
    // Read in the background while standard output is drained below: a child blocked on one full
    // pipe while the parent waits on the other would hang both.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    failure = err.Result.Split('\n')[0];
    // A child returns 0 even when its games logged errors, since those travel in a column.
    return p.ExitCode == 0 ? output.Split('\t') : null;
}

// Boxed into one list so that both sorts of job share one limit on processes; the loop tells them
// apart by their tuple type.
var jobsList = work.Select(w => (object)w).Concat(catchWork.Select(c => (object)c)).ToList();
Parallel.ForEach(jobsList, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
{
    if (job is ValueTuple<int, int> w)
    {
        var cols = Child("--one", $"{w.Item1}@{w.Item2}", out var failure);
        if (cols == null || cols.Length < 7) cols = new[] { "", "the sweep failed: " + failure, "NaN", "0", "1", "failed", "NaN" };
        lock (results)
        {
            results[w] = cols;
            runs += int.Parse(cols[3]);
            errors += int.Parse(cols[4]);
            Console.Error.WriteLine($"{w.Item2} fps {w.Item1} {roster[w.Item1].name}: {cols[1]} ({clock.Elapsed.TotalSeconds:0} s)");
        }
    }
    else
    {
        var (name, kind) = ((string, string))job;
        var cols = Child("--catch", $"{name}@{kind}", out var failure);
        // Here -1 wins marks the failure for the progress line, and the one error counts towards
        // the exit code.
        if (cols == null || cols.Length < 4) cols = new[] { "-1", "0", "0", "1" };
        lock (results)
        {
            catchWins[(name, kind)] = int.Parse(cols[0]);
            runs += int.Parse(cols[2]);
            errors += int.Parse(cols[3]);
            Console.Error.WriteLine($"{name} {kind}: {cols[0]} of {Catching.Seeds} ({clock.Elapsed.TotalSeconds:0} s){(cols[0] == "-1" ? " failed: " + failure : "")}");
        }
    }
});

static string Ms(double s) => double.IsNaN(s) ? "" : (s * 1000).ToString("0");
const string Intro =
    "`dotnet run --project bench/Sweep -c Release -- --out bench/results.md` plays every level's shipped winning script headless " +
    "with its inputs at fixed times, moves one input at a time (20 ms steps, each edge then halved down to 5 ms) and keeps what still wins. " +
    "`1st:` lists every window of the first input from the level's start (`@` where it opens, s); `k:` is input k's window with the others " +
    "where the script has them (for a hold, the release: the hold's length). A race is timed by the slowest even beat of taps that still wins. " +
    "The egg levels' first drag starts the whole script later, to find how late the player may start carrying the spoon. " +
    "Tightest: the narrowest window the player must hit. After the levels: each level left alone, the catching bots, " +
    "the difficulty the play order ramps by, and the crossings' table (`--crossings` makes it alone).";
var md = new StringBuilder();
foreach (var fps in fpsList)
{
    md.AppendLine($"#### {fps} fps (frame {1000.0 / fps:0.##} ms; edges found to {Measure.Fine * 1000:0.#} ms)").AppendLine();
    md.AppendLine("| # | level | input | winning windows in ms (`@` the start of the first input's windows, s) | tightest |");
    md.AppendLine("|---|---|---|---|---|");
    foreach (var (level, f) in work.Where(w => w.fps == fps))
    {
        // Present for each job in `work`, because failed ones are stored too.
        var c = results[(level, f)];
        md.AppendLine($"| {level} | {roster[level].name} | {c[0]} | {c[1]} | {Ms(double.Parse(c[2]))} |");
    }
    md.AppendLine();
}

// The order: by the tightest window over every frame rate, widest first. A race counts by the
// slowest steady beat that still wins: the time a player may spend on each tap.
md.AppendLine("#### Levels by their tightest window, widest first").AppendLine();
// A level measured at 0.120 s and 0.095 s counts as 0.095. NaN is dropped first, and
// `DefaultIfEmpty` keeps `Min` from throwing when nothing is left; such levels are then filtered
// out.
var measured = work.Select(w => w.level).Distinct()
    .Select(l => (l, w: fpsList.Select(f => double.Parse(results[(l, f)][2])).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Min()))
    .Where(x => !double.IsNaN(x.w)).OrderByDescending(x => x.w).ToList();
md.AppendLine(string.Join(", ", measured.Select(x => $"{roster[x.l].name} {Ms(x.w)}")));
md.AppendLine();

// Left alone: no level may be won by waiting, nor lost before a player could act.
md.AppendLine("#### Each level left alone (no input at all)").AppendLine();
md.AppendLine("| # | level | " + string.Join(" | ", fpsList.Select(f => $"{f} fps")) + " |").AppendLine("|---|---|" + string.Concat(fpsList.Select(_ => "---|")));
var levelsRun = work.Select(w => w.level).Distinct().OrderBy(l => l).ToList();
foreach (var l in levelsRun)
    md.AppendLine($"| {l} | {roster[l].name} | " + string.Join(" | ", fpsList.Select(f => $"{results[(l, f)][5]} at {double.Parse(results[(l, f)][6]):0.00} s")) + " |");
var idle = work.Select(w => results[w]).ToList();
int idleWon = idle.Count(c => c[5] == "win");
// The NaN default lets `Min` below work when no run was lost.
var losses = idle.Where(c => c[5] == "lose").Select(c => double.Parse(c[6])).DefaultIfEmpty(double.NaN);
md.AppendLine().AppendLine($"Won by waiting: {idleWon} of {idle.Count} runs; undecided: {idle.Count(c => c[5] == "none")}; the earliest loss at {losses.Min():0.00} s (none may come before 1.5 s).").AppendLine();

// The catching bots.
var share = new Dictionary<string, double>();
if (catchWork.Count > 0)
{
    md.AppendLine($"#### Catch levels: the catching bots over {Catching.Seeds} seeds").AppendLine();
    md.AppendLine("| level | quick bot, the level's countdown | quick bot, the gauntlet's floor | human-like bot, the level's countdown | as a window (ms) |");
    md.AppendLine("|---|---|---|---|---|");
    foreach (var name in catchWork.Select(c => c.name).Distinct())
    {
        string Cell(string kind) => catchWins.TryGetValue((name, kind), out var n) ? $"{100.0 * n / Catching.Seeds:0} %" : "";
        if (catchWins.TryGetValue((name, "human"), out var h)) share[name] = (double)h / Catching.Seeds;
        md.AppendLine($"| {name} | {Cell("bot")} | {Cell("bot floor")} | {Cell("human")} | {(share.TryGetValue(name, out var s) ? Ramp.CatchWindow(s, Catching.Seeds).ToString("0") : "")} |");
    }
    md.AppendLine().AppendLine("The quick bot is the tests' (it slides the catcher at up to 8 units a second under the good item it can reach first " +
        "without meeting a bad one); the human-like one is the same a reaction (0.3 s) late with a finger of 4.5 units a second. Its share " +
        $"becomes a window: the width a player whose timing errors are normal with the median spread ({Ramp.MedianSpread * 1000:0} ms) hits as often, " +
        "2·√2·σ·erfinv(share), a share of 100 % counting as half a seed short.").AppendLine();
}

// The difficulty the order ramps by: the tightest window at the first frame rate swept (120 fps),
// a catch level's from its human-like bot.
if (only == null)
{
    // The order given to `--fps` matters: `30,120` would base the figures on 30 fps.
    int fps0 = fpsList[0];
    var figure = new Dictionary<string, double>();
    foreach (var l in levelsRun)
    {
        var name = roster[l].name;
        double w = double.Parse(results[(l, fps0)][2]) * 1000;
        // Steered levels have no window of their own, so the human-like bot's share supplies one.
        // A level with neither gets no figure and shows "none".
        if (double.IsNaN(w) && share.TryGetValue(name, out var s)) w = Ramp.CatchWindow(s, Catching.Seeds);
        if (!double.IsNaN(w)) figure[name] = Math.Round(w);
    }
    md.AppendLine($"#### The difficulty the play order ramps by ({fps0} fps)").AppendLine();
    md.AppendLine("| # | level | family | input | difficulty (ms) | in `Ramp.Figures` |").AppendLine("|---|---|---|---|---|---|");
    foreach (var l in levelsRun)
    {
        var name = roster[l].name;
        string family = PlayOrder.FamilyNames[PlayOrder.FamilyOf(name)];
        md.AppendLine($"| {l} | {name} | {family} | {results[(l, fps0)][0]} | {(figure.TryGetValue(name, out var v) ? v.ToString("0") : "none")} | {(Ramp.Figures.TryGetValue(name, out var c) ? c.ToString() : "none")} |");
    }
    var names = levelsRun.Select(l => roster[l].name).ToList();
    // The figures were rounded to whole milliseconds above, so the cast drops nothing.
    double rhoAll = Ramp.OfOrder(names, figure.ToDictionary(x => x.Key, x => (int)x.Value));
    // `measured` runs from widest to narrowest, so it is put back in play order first. Rounding to
    // three decimals compares whole milliseconds: 0.0951 and 0.0949 both become 0.095.
    var single = measured.Where(x => results[(x.l, fps0)][0] is "tap" or "press release").OrderBy(x => x.l).ToList();
    double rhoSingle = Ramp.Rho(single.Select(x => (double)x.l).ToList(), single.Select(x => Math.Round(x.w, 3)).ToList());
    md.AppendLine().AppendLine($"Rank correlation of place in the order and difficulty over the {figure.Count} levels with a figure: {rhoAll:0.00} " +
        $"(-1: every level narrower than the one before); over the {single.Count} levels decided by one tap or one hold, by their tightest window over every rate: {rhoSingle:0.00}. " +
        $"With `Ramp.Figures` (what RosterTests checks): {Ramp.OfOrder(names, Ramp.Figures):0.00}.");
    md.AppendLine().Append(Crossings.Table(fpsList));
}
// Both counts are sums of the children's columns; the crossings' games are not among them, though
// their time is.
md.AppendLine().AppendLine($"{runs} runs in {clock.Elapsed.TotalSeconds:0} s; {errors} errors logged.");

Console.Write(md.ToString());
if (outFile != null)
{
    // Its own section at the end of the file, so it lives beside the benchmark's table.
    string text = File.Exists(outFile) ? File.ReadAllText(outFile) : "";
    // The line break in front ties the match to the start of a line, so a heading that opens the
    // file needs the second test. Everything from the heading on is replaced, so the section must
    // stay last.
    int at = text.IndexOf("\n" + Heading, StringComparison.Ordinal);
    if (at >= 0) text = text[..at];
    else if (text.StartsWith(Heading, StringComparison.Ordinal)) text = "";
    File.WriteAllText(outFile, (text.Length > 0 ? text.TrimEnd() + "\n\n" : "") + Heading + "\n\n" + Intro + "\n\n" + md);
}
return errors == 0 ? 0 : 1;
