using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Bench;

/// <summary>
/// The headless frame of every level in the roster, played as the level-frame part plays its five
/// (taps every quarter second, capture frames left to the window part), beside the empty engine
/// frame of the same run. Each level warms up for two seconds first: with less, a level met early
/// in the process was still partly running its first, unoptimised code (the road read 33 µs after
/// 0.8 s of warm-up and 5 µs after 2 s), which says more about the JIT's timing than the level.
/// </summary>
public static class EveryLevelFrame
{
    public static void Run(Report report, int reps)
    {
        var dataDir = Harness.TempDir("every-level");
        try
        {
            var floor = Harness.Run(() => LevelFrames.EmptyFrameUs(dataDir), warmups: 3, reps: reps);
            int over = 0;
            double worst = 0;
            string worstName = "";
            for (int lv = 0; lv < PlayOrder.Roster.Count; lv++)
            {
                var (st, agg, _) = LevelFrames.Measure(lv, dataDir, reps, warmMs: 2000);
                var name = PlayOrder.Roster[lv].name;
                if (st.median >= 20) over++;
                if (st.median > worst) (worst, worstName) = (st.median, name);
                report.Add(new Row("8", $"Headless frame, level {lv} {name}",
                    $"{Report.F(st.median, 2)} µs/frame (min {Report.F(st.min, 2)}); {agg.wins} wins / {agg.losses} losses",
                    $"empty engine frame {Report.F(floor.median, 3)} µs",
                    Report.Ratio(st.median, floor.median), "< 20 µs/frame", Report.Met(st.median < 20)));
            }
            report.Note($"Every level's headless frame: {over} of {PlayOrder.Roster.Count} at 20 µs or more; the slowest {worstName} at {Report.F(worst, 2)} µs.");
        }
        finally { Harness.TryDelete(dataDir); }
    }
}
