/*
 * Checks the level roster against the families, the play scripts on disk, the measured difficulty
 * figures and the sweep's results table. Most tests read PlayOrder.Roster, whose list position is
 * the index that scripts and the next-level draw use, so reordering it can fail several of them
 * together. The ramp tests read Ramp.Figures, where a smaller window means a harder level. One
 * test ties those figures to bench/results.md, and the last two check the arithmetic behind them
 * with known values. Several tests gather their failures in a list and assert it empty, so one run
 * names every offender.
 */
using System.Text.Json;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Lines;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Levels.Tools;
using TapTrials.Game.Levels.Trajectory;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>The roster is content: these catch a level lost, doubled, unplayable by script, or a roster too short for next level's draw.</summary>
public class RosterTests
{
    /// <summary>
    /// These are script names, not level names: several levels may share one script, and one of
    /// them in the roster is enough.
    /// </summary>
    static readonly string[] LevelScripts =
    {
        "CheckPosition", "GamePlay", "CheckMutilPosition", "SliceMeet", "SliceObject", "CutWaterlemon",
        "HammerController", "PanController", "EggController", "MoveTrajectory", "MoveObjectTrajectory",
        "MoveObjectStraight", "MoveCakeTrajectory", "MoveCarTrajectory", "RotateClockwise", "RotateObject",
        "MoveCarAroundCircle", "DrawLine", "DrawTallLine", "DrawWaterLine", "TapToHoldScale", "CheckScale",
        "CatchObject", "PlayerController", "Knife", "Knife1", "TapToMoveObject",
    };

    [Fact]
    public void Next_level_can_reach_every_index_it_draws_and_every_level_script_is_played()
    {
        Assert.True(PlayOrder.Roster.Count >= 44, $"the roster holds {PlayOrder.Roster.Count} levels; next level draws from 44");
        // Except works one way: it reports listed scripts missing from the roster, while a roster
        // script absent from this list passes.
        Assert.Empty(LevelScripts.Except(PlayOrder.Roster.Select(e => e.script)));
    }

    [Fact]
    public void Every_level_of_every_family_is_in_the_play_order_once_under_a_name_of_its_own()
    {
        var names = PlayOrder.Roster.Select(e => e.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Except on the next line ignores repeats, so the counts are compared as well.
        Assert.Equal(PlayOrder.Families.Sum(f => f.Length), names.Count);
        Assert.Empty(PlayOrder.Families.SelectMany(f => f).Select(e => e.name).Except(names));
        Assert.Empty(PlayOrder.Unplaced.Select(e => e.name));
        Assert.Empty(PlayOrder.Unknown);
    }

    [Fact]
    public void Every_level_has_a_winning_and_a_losing_script()
    {
        // Holds, for each kind, the roster indexes that some script starts on.
        var started = new Dictionary<string, HashSet<int>> { ["win"] = new(), ["lose"] = new() };
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json"))
        {
            // The kind is the file name up to its first hyphen: win-knife.json gives win. Files of
            // another kind are skipped.
            var kind = Path.GetFileName(f).Split('-')[0];
            if (!started.ContainsKey(kind)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            if (!doc.RootElement.TryGetProperty("start", out var start) || !start.TryGetProperty("level", out var level)) continue;
            // A script may give its level as an index or as a name; both end up as roster indexes.
            started[kind].Add(level.ValueKind == JsonValueKind.Number ? level.GetInt32() : PlayOrder.IndexOf(level.GetString()));
        }
        // Pairs each index with each kind it lacks, so a level with neither script is reported
        // twice.
        var missing = Enumerable.Range(0, PlayOrder.Roster.Count)
            .SelectMany(i => started.Where(k => !k.Value.Contains(i)).Select(k => $"{k.Key} {PlayOrder.Roster[i].name}"))
            .ToList();
        Assert.Empty(missing);
    }

    static List<string> Order => PlayOrder.Roster.Select(e => e.name).ToList();

    [Fact]
    public void The_roster_ramps_by_the_measured_difficulty_from_its_first_three_to_its_four_hardest()
    {
        var names = Order;
        Assert.Equal(new[] { "CheckPosition", "GamePlay", "CheckMutilPosition" }, names.Take(3));
        // Comes before the correlation and the sort, since looking up a level without a figure
        // would throw there instead of naming it.
        Assert.DoesNotContain(names, n => !Ramp.Figures.ContainsKey(n));
        // Windows should shrink as the place grows, so a perfect ramp gives -1. The limit of -0.5
        // leaves room to mix families.
        double rho = Ramp.OfOrder(names, Ramp.Figures);
        Assert.True(rho <= -0.5, $"place and measured window correlate at {rho:0.00} over all {names.Count} levels; the ramp wants -0.5 or less");
        // Next level never draws the last four: they are the hardest, for the player who seeks them in the list.
        var hardest = names.Skip(3).OrderBy(n => Ramp.Figures[n]).Take(4).Order();
        // Both sides are sorted by name, so the four hardest may stand in any order among
        // themselves.
        Assert.Equal(hardest, names.TakeLast(4).Order());
    }

    [Fact]
    public void The_ramp_mixes_the_families_and_never_puts_a_level_beside_its_own_variant()
    {
        var names = Order;
        var runs = new List<string>();
        // Starts after the fixed first three, but still looks back into them: at i = 3 the family
        // check covers places 1, 2 and 3, and the variant check places 2 and 3.
        for (int i = 3; i < names.Count; i++)
        {
            if (new[] { i - 2, i - 1 }.All(j => PlayOrder.FamilyOf(names[j]) == PlayOrder.FamilyOf(names[i])))
                runs.Add($"three {PlayOrder.FamilyNames[PlayOrder.FamilyOf(names[i])]} levels up to {i} {names[i]}");
            if (PlayOrder.Roster[i - 1].script == PlayOrder.Roster[i].script)
                runs.Add($"{names[i - 1]} beside {names[i]}");
        }
        Assert.Empty(runs);
    }

    [Fact]
    public void The_figures_kept_beside_the_order_are_the_last_sweep_s()
    {
        // bench/Sweep prints them in its section of bench/results.md; a fresh sweep that moves them wants the order checked again.
        var file = Path.Combine(GameRun.RepoRoot(), "bench", "results.md");
        var rows = new Dictionary<string, string>();
        bool inTable = false;
        foreach (var line in File.ReadLines(file))
        {
            // Only a heading of this depth switches the flag, so the table's section lasts until
            // the next one.
            if (line.StartsWith("#### ", StringComparison.Ordinal)) inTable = line.StartsWith("#### The difficulty the play order ramps by", StringComparison.Ordinal);
            var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            // Of the six cells, the first must be a whole number, which drops the header and
            // separator rows. The second is the level's name and the fifth its window, kept as
            // text.
            if (inTable && cells.Length == 6 && int.TryParse(cells[0], out _)) rows[cells[1]] = cells[4];
        }
        // Comparing the names first means a level missing from the table fails here, before the
        // lookup by key below.
        Assert.Equal(Order.Order(), rows.Keys.Order());
        // Figures are compared as text, so the table must print them just as the invariant culture
        // does: 90.0 would not match 90.
        Assert.Empty(Ramp.Figures.Where(f => rows[f.Key] != f.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Select(f => $"{f.Key}: {f.Value} kept, {rows[f.Key]} swept"));
    }

    [Theory]
    // A normal error of spread s lands within ±s about 68.3 % of the time and within ±2s 95.4 %: windows of 2s and 4s.
    [InlineData(0.682689, 100, 90)]
    [InlineData(0.954500, 100, 180)]
    [InlineData(0.5, 100, 60.7)]
    // Every seed won counts as half a seed short: 99.5 % of 100.
    [InlineData(1.0, 100, 252.6)]
    public void A_catching_bot_s_share_becomes_the_window_a_median_player_hits_as_often(double share, int seeds, double ms)
    {
        // The expected values all follow from a spread of 45 ms. Half of the errors lie within
        // ±0.6745 spreads, so a share of 0.5 gives 2 × 0.6745 × 45 = 60.7. The last argument is a
        // tolerance of half a millisecond.
        Assert.Equal(ms, Ramp.CatchWindow(share, seeds), 0.5);
    }

    [Theory]
    [InlineData(new double[] { 5, 4, 3, 2, 1 }, -1)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 1)]
    // Ties share their mean rank.
    [InlineData(new double[] { 3, 3, 1, 1 }, -0.894427)]
    public void The_rank_correlation_of_place_and_window(double[] windows, double rho)
    {
        // The 5 is a number of decimal places, not a tolerance. In the tied case the windows rank
        // 3.5, 3.5, 1.5, 1.5 against places 1 to 4, giving -4 / √(5 × 4) = -0.894427.
        Assert.Equal(rho, Ramp.Rho(Enumerable.Range(0, windows.Length).Select(i => (double)i).ToList(), windows), 5);
    }
}
