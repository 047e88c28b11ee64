using System.Reflection;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Gauntlet;

/// <summary>
/// The gauntlet: every level once, in an order drawn from a seed, each round a little shorter
/// than the one before, three lives. It lives in memory beside the current level index, which it
/// steers; the levels themselves and their verdicts are untouched.
/// </summary>
public static class GauntletRun
{
    public const int StartLives = 3;
    /// <summary>How much shorter each round's countdown is than the one before.</summary>
    public const float SecondsPerRound = 2f;
    /// <summary>No countdown is cut below this share of the level's own, so every level stays winnable.</summary>
    public const float FloorShare = 0.75f;

    // The countdowns a round may cut: the time to reach a goal. A level that asks the player to
    // hold out (the egg) is left as it is: cutting that would make the round easier, not harder.
    static readonly string[] Deadlines = { "timeRemaining", "timeCatched" };

    static int[] order = Array.Empty<int>();
    // The run belongs to the engine it began on: a new run of the game (a test's) starts without one.
    static GameEngine owner;
    static bool running;

    public static bool active => running && owner != null && owner == GameEngine.Current;
    public static int seed { get; private set; }
    /// <summary>0-based round being played.</summary>
    public static int round { get; private set; }
    public static int lives { get; private set; }
    public static int cleared { get; private set; }
    public static bool over => active && lives <= 0;
    /// <summary>The roster index of the round being played.</summary>
    public static int level => order.Length == 0 ? 0 : order[round % order.Length];
    public static IReadOnlyList<int> levels => order;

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
        GauntletRun.seed = seed;
        order = Order(seed, count);
        round = 0;
        lives = StartLives;
        cleared = 0;
        owner = GameEngine.Current;
        running = true;
        LevelMenuManager.currentLevel = level;
        TapTrials.Game.Health.PlayEvents.GauntletStarted(seed);
        GameEngine.Current?.trace.Emit("gauntlet_start", w => { w.WriteNumber("seed", seed); w.WriteNumber("level", level); });
    }

    /// <summary>Home's button: today's run from its first round.</summary>
    public static void StartDaily()
    {
        Begin(DailySeed(DateTime.UtcNow), GamePlayScene.Roster.Count);
        GameEngine.Require().scenes.LoadScene("GamePlay");
    }

    public static void Stop()
    {
        // Left with lives to spare: the run ends where it stood.
        if (active && !over) TapTrials.Game.Health.PlayEvents.GauntletEnded(round + 1, cleared, false);
        running = false;
    }

    /// <summary>A round's verdict: a win counts, a loss costs a life; the last life ends the run and offers its score as the best.</summary>
    public static void Verdict(bool win)
    {
        if (!active || over) return;
        if (win) cleared++;
        else lives--;
        if (over)
        {
            ExtraSettings.Current?.OfferBest(cleared);
            TapTrials.Game.Health.PlayEvents.GauntletEnded(round + 1, cleared, true);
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
        GauntletRun.round = round;
        LevelMenuManager.currentLevel = level;
    }

    /// <summary>On to the next round; its roster index.</summary>
    public static int Advance()
    {
        round++;
        LevelMenuManager.currentLevel = level;
        return level;
    }

    public static string Title => "ROUND " + (round + 1);

    /// <summary>The countdown of a round: <see cref="SecondsPerRound"/> less each round, never under the floor.</summary>
    public static float RoundSeconds(float levelSeconds, int round) =>
        MathF.Max(levelSeconds * FloorShare, levelSeconds - SecondsPerRound * round);

    /// <summary>Cuts the countdown of a level about to start to this round's length.</summary>
    public static void Shorten(GameObject level, int round)
    {
        if (level == null || level.Components.Count == 0) return;
        var script = level.Components[0];
        foreach (var name in Deadlines)
        {
            var f = script.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f == null || f.FieldType != typeof(float)) continue;
            f.SetValue(script, RoundSeconds((float)f.GetValue(script), round));
            return;
        }
    }
}
