/*
 * Runs Soak.Play on every level for each seed and collects the faults before asserting, so one bad
 * level does not hide those after it.
 */
namespace TapTrials.Game.Tests;

public class SoakTests
{
    /// <summary>TAPTRIALS_SOAK_SEEDS=N plays every level with N seeds (two by default).</summary>
    public static TheoryData<int> Seeds()
    {
        // A missing, unreadable, zero or negative value falls back to 2; a value of 5 gives seeds
        // 1 to 5.
        int n = int.TryParse(Environment.GetEnvironmentVariable("TAPTRIALS_SOAK_SEEDS"), out var s) && s > 0 ? s : 2;
        var data = new TheoryData<int>();
        for (int seed = 1; seed <= n; seed++) data.Add(seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_level_played_at_random_ends_on_one_panel_without_an_error(int seed)
    {
        var faults = new List<string>();
        for (int level = 0; level < Soak.LevelCount; level++) faults.AddRange(Soak.Play(level, seed));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
