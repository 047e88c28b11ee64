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
        Assert.Empty(LevelScripts.Except(PlayOrder.Roster.Select(e => e.script)));
    }

    [Fact]
    public void Every_level_of_every_family_is_in_the_play_order_once_under_a_name_of_its_own()
    {
        var names = PlayOrder.Roster.Select(e => e.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(PlayOrder.Families.Sum(f => f.Length), names.Count);
        Assert.Empty(PlayOrder.Families.SelectMany(f => f).Select(e => e.name).Except(names));
        Assert.Empty(PlayOrder.Unplaced.Select(e => e.name));
        Assert.Empty(PlayOrder.Unknown);
    }

    [Fact]
    public void Every_level_has_a_winning_and_a_losing_script()
    {
        var started = new Dictionary<string, HashSet<int>> { ["win"] = new(), ["lose"] = new() };
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json"))
        {
            var kind = Path.GetFileName(f).Split('-')[0];
            if (!started.ContainsKey(kind)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            if (!doc.RootElement.TryGetProperty("start", out var start) || !start.TryGetProperty("level", out var level)) continue;
            started[kind].Add(level.ValueKind == JsonValueKind.Number ? level.GetInt32() : PlayOrder.IndexOf(level.GetString()));
        }
        var missing = Enumerable.Range(0, PlayOrder.Roster.Count)
            .SelectMany(i => started.Where(k => !k.Value.Contains(i)).Select(k => $"{k.Key} {PlayOrder.Roster[i].name}"))
            .ToList();
        Assert.Empty(missing);
    }
}
