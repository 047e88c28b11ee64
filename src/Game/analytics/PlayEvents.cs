using System.Globalization;
using System.Runtime.CompilerServices;
using TapTrials.Game.Progress;
using TapTrials.Services;

namespace TapTrials.Game.Analytics;

/// <summary>
/// The events a level-health report needs beyond the verdicts: a level's start (so a try has a
/// length and a session a last level), a retry or skip bought with a rewarded ad, and a gauntlet
/// run's start and end. A replay is the attempt again and sends none.
/// </summary>
public static class PlayEvents
{
    /// <summary>The placements of the two rewards a player can buy on a level.</summary>
    public const string RetryPlacement = "retry_level", SkipPlacement = "skip_level";
    public const string GauntletStart = "gauntlet_start", GauntletEnd = "gauntlet_end";

    sealed class Last { public int level = -1; }
    static readonly ConditionalWeakTable<GameEngine, Last> last = new();

    static string Digits(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Level <paramref name="level"/> was switched on for a new try; a restart when it is the level tried last.</summary>
    public static void LevelStarted(int level)
    {
        var engine = GameEngine.Current;
        var tracker = AnalyticsTracker.Instance;
        if (engine == null || tracker == null) return;
        var l = last.GetOrCreateValue(engine);
        bool restart = l.level == level;
        l.level = level;
        tracker.LevelStart(Digits(level), restart, LevelProgress.Of(engine).IsWon(level));
    }

    /// <summary>A rewarded ad was watched to its reward for <paramref name="placement"/>.</summary>
    public static void Bought(string placement) => AnalyticsTracker.Instance?.RewardSuccess(placement);

    public static void GauntletStarted(int seed) =>
        AnalyticsTracker.Instance?.analytics?.LogEvent(GauntletStart, AnalyticsParameter.Text("seed", Digits(seed)));

    /// <summary>A run ended: its lives gone, or left for home or the list. <paramref name="round"/> is 1-based.</summary>
    public static void GauntletEnded(int round, int cleared, bool livesGone) =>
        AnalyticsTracker.Instance?.analytics?.LogEvent(GauntletEnd,
            AnalyticsParameter.Text("round", Digits(round)),
            AnalyticsParameter.Text("cleared", Digits(cleared)),
            AnalyticsParameter.Text("lives_gone", livesGone ? "True" : "False"));
}
