using TapTrials.Game.Analytics;
using TapTrials.Game.Assist;
using TapTrials.Game.Core;
using TapTrials.Game.Health;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Gauntlet;

/// <summary>
/// The gauntlet: every level once, in an order drawn from a seed, each round a little shorter
/// than the one before, three lives. It lives in memory beside the current level index, which it
/// steers, in the session of the engine it began on; the levels themselves and their verdicts are untouched.
/// </summary>
public static class GauntletRun
{
    public const int StartLives = 3;
    /// <summary>How much shorter each round's countdown is than the one before.</summary>
    public const float SecondsPerRound = 2f;
    /// <summary>No countdown is cut below this share of the level's own, so every level stays winnable.</summary>
    public const float FloorShare = 0.75f;
    /// <summary>
    /// The catch levels' floor: under four fifths of their clock, too few good items come within
    /// reach on some seeds for a catcher who misses none (a catching bot lost one seed in ten at
    /// three quarters, one or two in a hundred here).
    /// </summary>
    public const float CatchFloorShare = 0.8f;

    // The run belongs to the engine it began on: a new run of the game (a test's) starts without one.
    static GauntletState S => GameEngine.Current is { } e ? PlaySession.Of(e).gauntlet : null;

    public static bool active => S?.running == true;
    public static int seed => S?.seed ?? 0;
    /// <summary>0-based round being played.</summary>
    public static int round => S?.round ?? 0;
    public static int lives => S?.lives ?? 0;
    public static int cleared => S?.cleared ?? 0;
    public static bool over => active && lives <= 0;
    /// <summary>The roster index of the round being played.</summary>
    public static int level => S is { order.Length: > 0 } g ? g.order[g.round % g.order.Length] : 0;
    public static IReadOnlyList<int> levels => S?.order ?? Array.Empty<int>();

    /// <summary>Today's seed, the same for every player: the UTC date as yyyymmdd.</summary>
    public static int DailySeed(DateTime utc) => utc.Year * 10000 + utc.Month * 100 + utc.Day;

    /// <summary>The roster indices 0..count-1 in the order <paramref name="seed"/> draws them; the same on every machine.</summary>
    public static int[] Order(int seed, int count)
    {
        var a = Enumerable.Range(0, count).ToArray();
        // A generator of our own: the run must not change with the runtime's.
        ulong s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        for (int i = count - 1; i > 0; i--)
        {
            s += 0x9E3779B97F4A7C15UL;
            ulong z = s;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            int j = (int)(z % (ulong)(i + 1));
            (a[i], a[j]) = (a[j], a[i]);
        }
        return a;
    }

    public static void Begin(int seed, int count)
    {
        var session = PlaySession.Current;
        var g = session.gauntlet;
        g.seed = seed;
        g.order = Order(seed, count);
        g.round = 0;
        g.lives = StartLives;
        g.cleared = 0;
        g.decided = false;
        g.running = true;
        session.level = level;
        PlayEvents.GauntletStarted(seed);
        GameEngine.Current?.trace.Emit("gauntlet_start", w => { w.WriteNumber("seed", seed); w.WriteNumber("level", level); });
    }

    /// <summary>Home's button: today's run from its first round.</summary>
    public static void StartDaily()
    {
        Begin(DailySeed(DateTime.UtcNow), PlayOrder.Roster.Count);
        GameEngine.Require().scenes.LoadScene("GamePlay");
    }

    public static void Stop()
    {
        // Left with lives to spare: the run ends where it stood.
        if (active && !over) PlayEvents.GauntletEnded(round + 1, cleared, false);
        S?.Stop();
    }

    /// <summary>A round's verdict: a win counts, a loss costs a life; the last life ends the run and offers its score as the best.</summary>
    public static void Verdict(bool win)
    {
        if (!active || over) return;
        var g = S;
        g.decided = true;
        if (win) g.cleared++;
        else g.lives--;
        if (over)
        {
            ExtraSettings.Current?.OfferBest(cleared);
            PlayEvents.GauntletEnded(round + 1, cleared, true);
        }
        GameEngine.Current?.trace.Emit("gauntlet_round", w =>
        {
            w.WriteNumber("round", round);
            w.WriteBoolean("win", win);
            w.WriteNumber("lives", lives);
            w.WriteNumber("cleared", cleared);
        });
    }

    /// <summary>Straight to a later round, as if the ones before were played (tests of the shortest rounds).</summary>
    internal static void SkipTo(int round)
    {
        S.round = round;
        S.decided = false;
        PlaySession.Current.level = level;
    }

    /// <summary>On to the next round; its roster index.</summary>
    public static int Advance()
    {
        S.round++;
        S.decided = false;
        PlaySession.Current.level = level;
        return level;
    }

    /// <summary>
    /// A retry gives the round up and plays it again from its start, for a life: without the cost
    /// a player could restart every round until it went well. The last life cannot pay for one.
    /// </summary>
    public static bool retryOffered => !active || (!S.decided && lives > 1);

    /// <summary>Takes the life a retry costs; false (and nothing taken) where none is offered. Outside a run a retry is free.</summary>
    public static bool PayForRetry()
    {
        if (!active) return true;
        if (!retryOffered) return false;
        S.lives--;
        GameEngine.Current?.trace.Emit("gauntlet_retry", w => { w.WriteNumber("round", round); w.WriteNumber("lives", lives); });
        return true;
    }

    public static string Title => Strings.F("gauntlet.round", round + 1);

    /// <summary>The countdown of a round: <see cref="SecondsPerRound"/> less each round, never under the floor.</summary>
    public static float RoundSeconds(float levelSeconds, int round, float floorShare = FloorShare) =>
        MathF.Max(levelSeconds * floorShare, levelSeconds - SecondsPerRound * round);

    /// <summary>
    /// Cuts the countdown of a level about to start to this round's length. Only a deadline is
    /// cut: a level that asks the player to hold out (the egg) is left as it is, since a shorter
    /// clock would make the round easier, not harder.
    /// </summary>
    public static void Shorten(GameObject level, int round)
    {
        if (level?.GetComponent<LevelScript>() is not { countdownIsDeadline: true } script) return;
        script.countdown = RoundSeconds(script.countdown, round, script.playMode == PlayMode.Catch ? CatchFloorShare : FloorShare);
        // A level switched on as the scene starts is drawn once before its script runs: with the clock it was built with.
        if (script.timerText != null) script.timerText.text = LevelClock.Format(script.countdown);
    }
}
