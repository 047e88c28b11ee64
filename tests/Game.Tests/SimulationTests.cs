using System.Text.Json;
using TapTrials.Game.Health;

namespace TapTrials.Game.Tests;

/// <summary>Simulated players: through the real shell, into the real analytics files, the same from the same seed.</summary>
public sealed class SimulationTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-sim-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // The first levels of the roster are enough for a day of one player.
    static readonly Lazy<Dictionary<int, BotPlan>> plans = new(() =>
        BotPlan.ForRoster(Path.Combine(GameRun.RepoRoot(), "scripts"), SimulatedSession.Dt, Path.Combine(Path.GetTempPath(), "taptrials-plans-" + Guid.NewGuid().ToString("N")), l => l < 12));

    (SimulatedPlayer player, List<string> lines) Play(string name, int index, int seed)
    {
        var player = new SimulatedPlayer(index, seed, Path.Combine(dir, name), plans.Value, null);
        player.Play(1);
        var file = Path.Combine(dir, name, "data", TapTrials.Services.DesktopAnalytics.FileName);
        // Event and session ids are fresh each run (a collector tells copies apart by them); the rest is the play.
        var lines = File.ReadAllLines(file).Select(l =>
        {
            var o = JsonDocument.Parse(l).RootElement.EnumerateObject().Where(p => p.Name is not ("id" or "session"));
            return string.Join(",", o.Select(p => p.Name + "=" + p.Value.GetRawText()));
        }).ToList();
        return (player, lines);
    }

    [Fact]
    public void A_simulated_player_plays_through_the_shell_and_the_same_seed_plays_the_same_day_again()
    {
        var (first, lines) = Play("a", 3, 11);
        var (_, again) = Play("b", 3, 11);
        Assert.Equal(0, first.errors);
        Assert.Equal(0, first.stuck);
        Assert.True(first.levels >= 2, $"{first.levels} levels played");
        Assert.Equal(lines, again);
        // Its events are the game's own: starts, verdicts, the app-open ad of each start; all on the first simulated day.
        Assert.Contains(lines, l => l.Contains("name=\"level_start\""));
        Assert.Contains(lines, l => l.Contains("name=\"TrackingEndlevel\""));
        Assert.All(lines, l => Assert.Contains("time=\"" + Simulation.Epoch.ToString("yyyy-MM-dd"), l));
        // The report reads them back as one install's sessions.
        var report = HealthReport.FromFiles(new[] { Path.Combine(dir, "a") }, HealthCommands.RosterNames);
        Assert.Equal((1, first.sessions, 0L), (report.installCount, report.sessions.Count, report.badLines));
        Assert.InRange(report.levels.Sum(l => l.plays), 1, first.levels);
        // Another seed is another player.
        var (_, other) = Play("c", 3, 12);
        Assert.NotEqual(lines, other);
    }

    [Fact]
    public void A_plan_played_at_its_own_times_by_a_flawless_player_is_its_winning_script()
    {
        // The first level's plan: one tap at the moment the knight passes the centre.
        var plan = plans.Value[0];
        Assert.True(plan.fixedTimes);
        var tap = Assert.Single(plan.inputs);
        Assert.Equal("tap", tap.kind);
        Assert.InRange(tap.at, 0.5, 1.5);
        // Inputs that would overlap wait for the one before to end.
        var steps = new BotPlan { inputs = { new("tap", "{\"tap\":{}}", 0.5, 0.1), new("tap", "{\"tap\":{}}", 0.45, 0.1) } }.Timed(new[] { 0.5, 0.45 });
        Assert.Equal(new[] { "{\"wait\":0.4999}", "{\"tap\":{}}", "{\"wait\":0}", "{\"tap\":{}}" }, steps);
    }
}
