using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>
/// No level gives itself away: a tap before the piece has come round, or a burst of taps on the
/// road whatever the traffic, must lose. Played at 120 and at 30 frames a second.
/// </summary>
public class LevelFairnessTests
{
    static GameRun Start(string level, out GameEngine engine)
    {
        var run = new GameRun().Level(PlayOrder.IndexOf(level));
        engine = run.engine;
        return run;
    }

    static void Run(GameEngine e, float dt, float seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds / dt - 1e-4); i++) e.Advance(dt);
    }

    static void Tap(GameEngine e, float dt)
    {
        var p = new Vector2(270, 700);
        e.input.QueuePress(p);
        e.input.QueueRelease(p);
        e.Advance(dt);
        e.Advance(dt);
    }

    static void Ends(GameRun run, float dt, string panel)
    {
        Run(run.engine, dt, 2f);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Empty(run.Logs("error"));
    }

    [Theory]
    [InlineData("MoveCarAroundCircle", 0f, 1 / 120f)]
    [InlineData("MoveCarAroundCircle", 0.05f, 1 / 120f)]
    [InlineData("MoveCarAroundCircle", 0.1f, 1 / 30f)]
    [InlineData("MoveCarAroundCircle-boat", 0f, 1 / 30f)]
    [InlineData("MoveCarAroundCircle-boat", 0.05f, 1 / 120f)]
    [InlineData("MoveCarAroundCircle-boat", 0.1f, 1 / 120f)]
    [InlineData("Knife-balloons", 0f, 1 / 120f)]
    [InlineData("Knife-balloons", 0f, 1 / 30f)]
    [InlineData("Knife-balloons", 0.08f, 1 / 120f)]
    public void A_tap_in_the_first_tenth_of_a_second_loses(string level, float after, float dt)
    {
        using var run = Start(level, out var e);
        Run(e, dt, after);
        Tap(e, dt);
        Ends(run, dt, "lose");
    }

    [Theory]
    [InlineData("MoveCarAroundCircle", 1 / 120f)]
    [InlineData("MoveCarAroundCircle-boat", 1 / 30f)]
    public void The_circling_piece_sets_off_half_a_lap_from_the_line_and_wins_when_it_comes_to_it(string level, float dt)
    {
        using var run = Start(level, out var e);
        var s = run.Script<MoveCarAroundCircle>();
        e.Advance(dt);
        Assert.InRange(s.car.transform.rotation, 170f, 190f);
        // Stopped as its angle comes round to 0 (read back as just under 360 on the way down).
        while (s.car.transform.rotation is > 4f and < 350f) e.Advance(dt);
        Tap(e, dt);
        Ends(run, dt, "win");
    }

    /// <summary>Runs until the looping car is just short of the crossing (<paramref name="busy"/>) or just past it.</summary>
    static void WaitForTraffic(GameEngine e, TapToMoveObject s, float dt, bool busy)
    {
        float laneY = s.TapCar.transform.position.Y;
        for (int i = 0; i < 2000; i++)
        {
            var c = s.Car.transform.position;
            bool onRoad = MathF.Abs(c.X) < 1.05f;
            if (onRoad && (busy ? c.Y > laneY - 0.75f && c.Y < laneY : c.Y > laneY + 0.7f)) return;
            e.Advance(dt);
        }
        throw new InvalidOperationException("the car never came by");
    }

    [Theory]
    // As fast as the frames go, and as fast as a person taps.
    [InlineData("TapToMoveObject", 0f, 1 / 120f, true, "lose")]
    [InlineData("TapToMoveObject", 0f, 1 / 30f, true, "lose")]
    [InlineData("TapToMoveObject", 0.125f, 1 / 120f, true, "lose")]
    [InlineData("TapToMoveObject-river", 0f, 1 / 120f, true, "lose")]
    [InlineData("TapToMoveObject-river", 0f, 1 / 30f, true, "lose")]
    [InlineData("TapToMoveObject-river", 0.125f, 1 / 30f, true, "lose")]
    // A burst as fast as the frames once the car has gone by crosses in the gap it leaves, as a
    // crossing does; one at a person's pace outlasts the gap and meets the cars behind.
    [InlineData("TapToMoveObject", 0f, 1 / 120f, false, "win")]
    [InlineData("TapToMoveObject-river", 0f, 1 / 120f, false, "win")]
    [InlineData("TapToMoveObject", 0.125f, 1 / 120f, false, "lose")]
    [InlineData("TapToMoveObject-river", 0.125f, 1 / 120f, false, "lose")]
    public void A_burst_of_taps_meets_the_car_that_is_crossing(string level, float beat, float dt, bool busy, string panel)
    {
        using var run = Start(level, out var e);
        var s = run.Script<TapToMoveObject>();
        WaitForTraffic(e, s, dt, busy);
        for (int i = 0; i < s.countTap; i++)
        {
            Tap(e, dt);
            Run(e, dt, beat - 2 * dt);
        }
        Ends(run, dt, panel);
    }

    // A burst at a person's pace outlasts every gap in the traffic, from whatever moment it starts:
    // ten or twelve taps take 0.75 s or more, the gaps 0.59 and 0.66 s.
    [Theory]
    [InlineData("TapToMoveObject", 6)]
    [InlineData("TapToMoveObject", 12)]
    [InlineData("TapToMoveObject-river", 8)]
    [InlineData("TapToMoveObject-river", 12)]
    public void A_burst_at_a_person_s_pace_loses_from_any_moment(string level, double rate)
    {
        // Twelve moments over one beat of the traffic, the level's start among them.
        for (int m = 0; m < 12; m++)
        {
            using var run = Start(level, out var e);
            var s = run.Script<TapToMoveObject>();
            double start = m * 0.8 / 12, t = 0;
            int taps = 0;
            var p = new Vector2(270, 700);
            while (run.Panels().Count == 0 && t < start + 3)
            {
                if (taps < s.countTap && t >= start + taps / rate - 1e-9)
                {
                    e.input.QueuePress(p);
                    e.input.QueueRelease(p);
                    taps++;
                }
                e.Advance(1 / 120f);
                t += 1 / 120.0;
            }
            Assert.True(s.TapCarScript.hasCollided, $"{level}: a burst at {rate} taps/s from {start:0.000} s was not hit");
        }
    }

    // The car left waiting at the kerb stands clear of the traffic, which drifts a little towards it
    // as it comes up its lane: doing nothing runs the clock out, it never crashes.
    [Theory]
    [InlineData("TapToMoveObject", 1 / 120f)]
    [InlineData("TapToMoveObject", 1 / 30f)]
    [InlineData("TapToMoveObject-river", 1 / 120f)]
    [InlineData("TapToMoveObject-river", 1 / 30f)]
    public void The_crosser_left_waiting_is_never_hit(string level, float dt)
    {
        using var run = Start(level, out var e);
        var s = run.Script<TapToMoveObject>();
        Run(e, dt, s.timeRemaining + 0.5f);
        Assert.False(s.TapCarScript.hasCollided);
        Ends(run, dt, "lose");
    }
}
