using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

/// <summary>
/// Plays a level with seeded random input (taps, holds, drags, focus loss, then one of the panel's
/// buttons) and collects what went wrong: no panel, a second panel, an error or exception. The
/// same seed plays the same game.
/// </summary>
public static class Soak
{
    /// <summary>Longer than any level's clock: a play that shows no panel by then has lost it.</summary>
    public const float PanelDeadline = 75;

    static readonly string[] WinButtons = { "NextButton", "SavePhotoButton", "PanelHomeButton", "PanelListButton", "PanelRetryButton" };
    static readonly string[] LoseButtons = { "RetryRewardButton", "PanelSkipRewardButton", "PanelHomeButton", "PanelListButton", "PanelRetryButton" };

    public static int LevelCount => PlayOrder.Roster.Count;

    /// <summary>One play of a level; the faults found, empty for a clean play.</summary>
    public static List<string> Play(int level, int seed)
    {
        var faults = new List<string>();
        var rng = new Random(seed * 7919 + level);
        // Odd seeds play at 30 frames a second: a level must not care.
        float dt = seed % 2 == 0 ? 1f / 120 : 1f / 30;
        string what = $"level {level} seed {seed}";
        GameRun run = null;
        try
        {
            run = new GameRun().Level(level);
            var e = run.engine;
            var panels = new List<string>();
            e.trace.AddSink(l => { if (l.Contains("\"type\":\"panel_shown\"")) panels.Add(l.Contains("\"panel\":\"win\"") ? "win" : "lose"); });
            double start = e.unscaledTimeNow;
            void Frames(float seconds) { for (int n = Math.Max(1, (int)(seconds / dt)); n > 0; n--) e.Advance(dt); }
            Vector2 Field() => new(rng.Next(20, 520), rng.Next(170, 880));

            while (panels.Count == 0 && e.unscaledTimeNow - start < PanelDeadline)
            {
                var p = Field();
                switch (rng.Next(100))
                {
                    case < 35: // a tap
                        e.input.QueuePress(p); e.input.QueueRelease(p); Frames(dt * 2);
                        break;
                    case < 55: // a hold, the finger wandering a little
                        e.input.QueuePress(p);
                        for (int n = rng.Next(2, 40); n > 0; n--) { e.input.MovePointer(p + new Vector2(rng.Next(-6, 7), rng.Next(-6, 7))); Frames(0.04f); }
                        e.input.QueueRelease(p); Frames(dt);
                        break;
                    case < 75: // a drag
                        var to = Field();
                        e.input.QueuePress(p);
                        int steps = rng.Next(3, 30);
                        for (int n = 1; n <= steps; n++) { e.input.MovePointer(Vector2.Lerp(p, to, n / (float)steps)); Frames(0.03f); }
                        e.input.QueueRelease(to); Frames(dt);
                        break;
                    case < 85: // the window loses focus for a while
                        e.input.SetFocus(false); Frames((float)rng.NextDouble() * 1.5f + 0.05f);
                        e.input.SetFocus(true); Frames(dt);
                        break;
                    default:
                        Frames((float)rng.NextDouble());
                        break;
                }
            }
            if (panels.Count == 0) faults.Add($"{what}: no panel within {PanelDeadline} s");
            else
            {
                // The panel settles; then one of its buttons, and the game goes on without a word.
                Frames(0.5f);
                var buttons = panels[0] == "win" ? WinButtons : LoseButtons;
                var button = buttons[rng.Next(buttons.Length)];
                int shown = panels.Count;
                if (shown == 1) run.TapUi(button);
                Frames(1.5f);
                if (shown > 1) faults.Add($"{what}: {shown} panels ({string.Join(", ", panels)})");
                else if (panels.Count > 1 && button is not ("NextButton" or "PanelRetryButton" or "RetryRewardButton" or "PanelSkipRewardButton"))
                    faults.Add($"{what}: a second panel after {button}");
            }
            faults.AddRange(run.Logs("error").Select(m => $"{what}: error logged: {m}"));
            run.ExpectErrors(""); // reported above, with the play that made them
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            faults.Add($"{what}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            run?.ExpectErrors("");
        }
        finally
        {
            run?.Dispose();
        }
        return faults;
    }
}
