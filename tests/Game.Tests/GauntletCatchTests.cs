using TapTrials.Engine;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Health;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>
/// Every catch round of a gauntlet can be won: a catching bot wins it on nearly every seed at the
/// shortest countdown a round gives it, as at the level's own.
/// </summary>
public class GauntletCatchTests
{
    const int Seeds = 100;

    /// <summary>One play by the bot, at the level's own countdown or at the shortest a gauntlet round gives it; true for a win.</summary>
    internal static bool BotWins(string level, int seed, bool shortest)
    {
        using var run = new GameRun();
        return CatchBot.Wins(run.app, PlayOrder.IndexOf(level), seed, shortest, human: false, GameRun.Dt);
    }

    [Theory]
    [InlineData("CatchObject")]
    [InlineData("PlayerController")]
    [InlineData("CatchObject-fries")]
    public void A_catching_bot_wins_a_catch_round_at_the_gauntlet_s_floor_on_nearly_every_seed(string level)
    {
        int own = Enumerable.Range(1, Seeds).Count(seed => BotWins(level, seed, false));
        int floor = Enumerable.Range(1, Seeds).Count(seed => BotWins(level, seed, true));
        Assert.True(floor >= Seeds * 95 / 100 && own >= Seeds * 95 / 100, $"{level}: the bot won {own} of {Seeds} seeds at the level's own countdown and {floor} at the floor");
    }
}
