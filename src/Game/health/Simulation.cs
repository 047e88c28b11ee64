/*
 * Plays a crowd of simulated players in several processes at once and adds up what they did. The
 * first process works out the level plans, saves them in the output folder, then starts copies of
 * this program with a worker number; each copy comes back through Run, reads the plans and plays
 * its share. A worker hands its result back as one JSON line, the last on its standard output, and
 * the first process sums those lines into the summary file. Within a worker, a SimulatedPlayer
 * keeps one generator and one folder over its days, and builds a new GameApp for each session.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TapTrials.Game.Host;
using TapTrials.Services.Telemetry;

namespace TapTrials.Game.Health;

/// <summary>
/// A crowd of simulated players. The game keeps its long-lived services in static slots, so one
/// process plays one session at a time: the crowd is shared among one worker process per core,
/// player k going to worker k mod n. Each player's generator is seeded from the crowd's seed and
/// the player's number alone, so the same seed plays the same crowd whatever the cores.
/// </summary>
public static class Simulation
{
    public const string PlansFile = "bot-plans.json", SummaryFile = "simulation.json";
    /// <summary>The first simulated day (UTC midnight): the events' times count from it.</summary>
    public static readonly DateTime Epoch = new(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Crosses from worker to parent as JSON, so both ends must agree on these names; the parent
    /// also uses it for the sum.
    /// </summary>
    public sealed record Totals(int players, int sessions, int levels, int errors, int stuck, double gameSeconds);

    public static int Run(CommandLine cl)
    {
        Directory.CreateDirectory(cl.outPath);
        var plansPath = Path.Combine(cl.outPath, PlansFile);
        // A worker turns off here, before any plan is made or process started; without this each
        // copy would start copies of its own.
        if (cl.workerIndex >= 0) return Worker(cl, ReadPlans(plansPath));

        var clock = Stopwatch.StartNew();
        var scripts = BotPlan.ScriptsFolder();
        if (scripts == null) { Console.Error.WriteLine("TapTrials: no scripts/win-*.json beside the game or above it: the simulated players have no plays to start from."); return 2; }
        // The process number in the name keeps two runs at the same time out of each other's
        // scratch files.
        var scratch = Path.Combine(Path.GetTempPath(), "taptrials-plans-" + Environment.ProcessId);
        Dictionary<int, BotPlan> plans;
        // The scratch folder goes even when planning throws, and a folder that cannot be deleted
        // does not stop the run.
        try { plans = BotPlan.ForRoster(scripts, SimulatedSession.Dt, scratch); }
        finally { try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        // The file must be complete before the first worker starts, since each reads it at once.
        WritePlans(plansPath, plans);
        Console.Error.WriteLine($"{plans.Count} levels have a plan ({plans.Values.Count(p => p.fixedTimes)} at fixed times) in {clock.Elapsed.TotalSeconds:0.0} s.");

        // No worker is left without a player: 3 players on 8 cores make 3 workers, while 100
        // players make 8, the first of which plays 13.
        int workers = Math.Max(1, Math.Min(cl.players, Environment.ProcessorCount));
        var totals = new Totals[workers];
        var failed = 0;
        var play = Stopwatch.StartNew();
        // Each turn of the loop waits on its own child and writes only its own slot of totals, so
        // just the failure count needs an interlocked step.
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var psi = Self();
            // These go back through CommandLine's parser in the child, so numbers are written in
            // the invariant culture it reads them in.
            foreach (var a in new[] { "simulate", "--players", cl.players.ToString(CultureInfo.InvariantCulture), "--days", cl.days.ToString(CultureInfo.InvariantCulture),
                "--seed", cl.seed.ToString(CultureInfo.InvariantCulture), "--out", cl.outPath, "--worker", $"{w}/{workers}" }) psi.ArgumentList.Add(a);
            if (cl.collector != null) { psi.ArgumentList.Add("--collector"); psi.ArgumentList.Add(cl.collector.ToString()); }
            // Only standard output is captured: what a worker writes to standard error still
            // reaches the user's console.
            psi.RedirectStandardOutput = true;
            using var p = Process.Start(psi);
            // Reading to the end before waiting keeps a talkative child from blocking on a full
            // pipe. Only the last line is kept.
            string last = null, line;
            while ((line = p.StandardOutput.ReadLine()) != null) last = line;
            p.WaitForExit();
            // A failed worker leaves its slot null; the sums below then cover the others, and the
            // exit code becomes 1.
            if (p.ExitCode != 0 || last == null) { Interlocked.Increment(ref failed); return; }
            totals[w] = JsonSerializer.Deserialize<Totals>(last);
        });
        var all = totals.Where(t => t != null).ToList();
        var sum = new Totals(all.Sum(t => t.players), all.Sum(t => t.sessions), all.Sum(t => t.levels), all.Sum(t => t.errors), all.Sum(t => t.stuck), all.Sum(t => t.gameSeconds));
        // Taken once, so that the rates agree. The planning time is the longer clock less this: 50
        // s in all with 40 s of play gives 10 s.
        double wall = play.Elapsed.TotalSeconds;
        var summary = new Dictionary<string, object>
        {
            ["players"] = sum.players,
            ["days"] = cl.days,
            ["seed"] = cl.seed,
            ["workers"] = workers,
            ["sessions"] = sum.sessions,
            ["levelsPlayed"] = sum.levels,
            ["errorsLogged"] = sum.errors,
            ["stuckSessions"] = sum.stuck,
            ["gameHours"] = Math.Round(sum.gameSeconds / 3600, 2),
            ["wallSeconds"] = Math.Round(wall, 1),
            ["sessionsPerSecond"] = Math.Round(sum.sessions / wall, 2),
            ["plansSeconds"] = Math.Round(clock.Elapsed.TotalSeconds - wall, 1),
        };
        File.WriteAllText(Path.Combine(cl.outPath, SummaryFile), JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine($"{sum.players} players, {sum.sessions} sessions, {sum.levels} levels played ({sum.gameSeconds / 3600:0.0} h of play) in {wall:0.0} s on {workers} processes: " +
            $"{sum.sessions / wall:0.0} player-sessions a second; {sum.errors} errors logged, {sum.stuck} sessions stuck. Files under {cl.outPath}.");
        if (failed > 0) { Console.Error.WriteLine($"TapTrials: {failed} of {workers} worker processes failed."); return 1; }
        return 0;
    }

    /// <summary>This program again: the apphost, or the runtime with the game's assembly.</summary>
    static ProcessStartInfo Self()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under the dotnet host the assembly's path has to be the first argument, ahead of
        // "simulate".
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Simulation).Assembly.Location);
        return psi;
    }

    static int Worker(CommandLine cl, Dictionary<int, BotPlan> plans)
    {
        int sessions = 0, levels = 0, errors = 0, stuck = 0, players = 0;
        double seconds = 0;
        // Players are played one after another, each finished before the next begins.
        for (int k = cl.workerIndex; k < cl.players; k += cl.workerCount)
        {
            var player = new SimulatedPlayer(k, cl.seed, Path.Combine(cl.outPath, $"player-{k:D5}"), plans, cl.collector);
            player.Play(cl.days);
            players++;
            sessions += player.sessions; levels += player.levels; errors += player.errors; stuck += player.stuck; seconds += player.seconds;
        }
        // Has to stay the last line on standard output, as it is the one the parent parses.
        Console.WriteLine(JsonSerializer.Serialize(new Totals(players, sessions, levels, errors, stuck, seconds)));
        return 0;
    }

    static void WritePlans(string path, Dictionary<int, BotPlan> plans)
    {
        // The writer is disposed before the file, in reverse order of declaration, so its buffer
        // is flushed while the file is still open.
        using var f = File.Create(path);
        using var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true });
        w.WriteStartArray();
        foreach (var p in plans.Values.OrderBy(p => p.level)) p.Write(w);
        w.WriteEndArray();
    }

    static Dictionary<int, BotPlan> ReadPlans(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // ToDictionary reads all the elements before the document is disposed, and throws if two
        // plans name the same level.
        return doc.RootElement.EnumerateArray().Select(BotPlan.Read).ToDictionary(p => p.level);
    }
}

/// <summary>One simulated player: an install of their own, a few sessions a day while they keep coming back.</summary>
public sealed class SimulatedPlayer
{
    readonly int index;
    readonly string dir;
    /// <summary>
    /// Shared with the HumanModel, so every draw moves all later ones: adding, dropping or
    /// reordering a draw changes the whole player for a given seed.
    /// </summary>
    readonly Random rng;
    readonly HumanModel human;
    readonly IReadOnlyDictionary<int, BotPlan> plans;
    readonly Uri collector;
    public int sessions, levels, errors, stuck;
    public double seconds;

    public SimulatedPlayer(int index, int seed, string dir, IReadOnlyDictionary<int, BotPlan> plans, Uri collector)
    {
        this.index = index;
        this.dir = dir;
        this.plans = plans;
        this.collector = collector;
        rng = new Random(Mix(seed, index));
        human = new HumanModel(rng);
    }

    /// <summary>A seed of the crowd's seed and the player's number, the same on every run.</summary>
    static int Mix(int seed, int index)
    {
        // The cast through uint keeps a negative seed to 32 bits: -1 counts as 4294967295. The
        // shifts and multiplications that follow are SplitMix64's mixing steps, which give
        // neighbouring players unrelated seeds.
        ulong z = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)index * 0xBF58476D1CE4E5B9UL + 0x632BE59BD9B4E019UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    public void Play(int days)
    {
        // The install's id from the seed too, so the same crowd is the same installs.
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(config);
        var id = new byte[16];
        rng.NextBytes(id);
        File.WriteAllText(Path.Combine(config, TelemetryIdentity.InstallFile), new Guid(id).ToString("D") + "\n");
        var at = Simulation.Epoch + TimeSpan.FromHours(human.Uniform(7, 22));
        // A day away is skipped, not the end of the player. The chance falls with the day's
        // number, whether or not the day before was played: r on day 1, 0.85 r on day 2, 0.7225 r
        // on day 3.
        for (int day = 0; day < days; day++)
        {
            // The first day always; later days while the player keeps coming back, less each day.
            if (day > 0 && !human.Chance(human.returns * Math.Pow(0.85, day - 1))) continue;
            var dayStart = Simulation.Epoch.AddDays(day);
            // Moves the clock up to this day unless the last session already carried it past
            // midnight; then the player goes on from there.
            if (at < dayStart) at = dayStart + TimeSpan.FromHours(human.Uniform(7, 20));
            // One to three sessions, 1.5 on average.
            int count = 1 + (human.Chance(0.35) ? 1 : 0) + (human.Chance(0.15) ? 1 : 0);
            // A session may run over midnight but not start after it: a break that ends at 01:00
            // closes this day.
            for (int s = 0; s < count && at < dayStart.AddDays(1); s++)
            {
                var played = PlayOne(at);
                // The break is counted from the session's end, so one player's sessions never
                // overlap.
                at += TimeSpan.FromSeconds(played) + TimeSpan.FromMinutes(human.Uniform(20, 240));
            }
        }
    }

    double PlayOne(DateTime start)
    {
        // Each session gets a fresh app over the same data folder, and the app is disposed before
        // the next one is made.
        using var app = new GameApp(new EngineOptions { headless = true, dataDir = dir, seed = rng.Next() });
        if (collector != null) app.collector = collector;
        var session = new SimulatedSession(app, human, plans, start);
        session.Run();
        // Goes to standard error to keep the worker's result line last on standard output; the
        // count is not raised yet, hence the + 1.
        if (session.stuckAt != null) Console.Error.WriteLine($"player {index}, session {sessions + 1}: stuck at {session.stuckAt}");
        sessions++;
        levels += session.levelsPlayed;
        errors += session.errors;
        stuck += session.stuck;
        seconds += session.seconds;
        return session.seconds;
    }
}
