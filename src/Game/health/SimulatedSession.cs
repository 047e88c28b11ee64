using System.Text;
using System.Text.Json;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Health;

/// <summary>
/// One start of the game by a simulated player, headless, from the loading screen to the moment
/// the player closes it: the app-open ad closed, PLAY or CONTINUE on the home screen, each level
/// tried by its plan with the player's timing, and on each panel what the player chooses — NEXT,
/// Retry, a rewarded retry or skip, or closing the game. Everything goes through the game's own
/// buttons, so its events are the ones a real player's would be.
/// </summary>
public sealed class SimulatedSession
{
    /// <summary>The step the crowd plays at: the levels play the same at 30 frames a second as at 120.</summary>
    public const float Dt = 1f / 30f;
    /// <summary>No session runs past this much game time, whatever the player's state.</summary>
    public const double MaxSeconds = 40 * 60;

    readonly GameApp app;
    readonly GameEngine engine;
    readonly HumanModel human;
    readonly IReadOnlyDictionary<int, BotPlan> plans;
    readonly double budget;
    ScriptRunner runner;
    bool attempt;
    int activated = -1;
    string panel;
    double panelAt, shownAt, actedAt = -1, adSeenAt = -1;
    bool rewardPending, gauntletTried, quit, inLevel, tryAgain;
    int level = -1, lossesInRow, lossLevel = -1;

    public int levelsPlayed, errors, stuck;
    public double seconds;

    public SimulatedSession(GameApp app, HumanModel human, IReadOnlyDictionary<int, BotPlan> plans, DateTime start)
    {
        this.app = app;
        this.human = human;
        this.plans = plans;
        engine = app.engine;
        engine.log.writer = null;
        budget = human.sessionSeconds * Math.Exp(0.4 * human.Normal());
        app.telemetry.clock = () => start + TimeSpan.FromSeconds(engine.unscaledTimeNow);
        engine.trace.AddSink(Hear);
    }

    void Hear(string line)
    {
        if (line.Contains("\"level_activated\"", StringComparison.Ordinal))
            activated = JsonDocument.Parse(line).RootElement.GetProperty("index").GetInt32();
        else if (line.Contains("\"panel_shown\"", StringComparison.Ordinal) && !line.Contains("\"replay\"", StringComparison.Ordinal))
        {
            panel = line.Contains("\"win\"", StringComparison.Ordinal) ? "win" : "lose";
            panelAt = shownAt = engine.unscaledTimeNow;
            levelsPlayed++;
        }
        else if (line.Contains("\"type\":\"log\"", StringComparison.Ordinal) && line.Contains("\"level\":\"error\"", StringComparison.Ordinal)) errors++;
    }

    /// <summary>Plays the session to its end.</summary>
    public void Run()
    {
        app.Boot(0);
        long frames = (long)(MaxSeconds / Dt);
        for (long f = 0; f < frames && !quit; f++)
        {
            if (runner != null)
            {
                try { if (!runner.BeforeFrame(engine.StepsDue(Dt))) runner = null; }
                // A value the player waited for never came: the try goes on without the input.
                catch (PlayScriptException) { runner = null; }
            }
            engine.Advance(Dt);
            Decide(engine.unscaledTimeNow);
        }
        seconds = engine.unscaledTimeNow;
        app.analytics.Flush();
    }

    void Act(double delay, params string[] steps)
    {
        var list = new List<string> { BotPlan.Wait(delay) };
        list.AddRange(steps);
        Start(list, false);
    }

    void Start(List<string> steps, bool isAttempt)
    {
        var json = "{\"steps\":[" + string.Join(",", steps) + "]}";
        runner = new ScriptRunner(engine, PlayScript.Parse(Encoding.UTF8.GetBytes(json), "simulated player", engine.scenes, app), app);
        attempt = isAttempt;
        actedAt = engine.unscaledTimeNow;
    }

    /// <summary>The banner that opens over the bottom after a level's end covers the field: a player folds it first.</summary>
    string Fold() => Ui("AdCollapseButton") != null ? Tap("AdCollapseButton") : null;

    static string Tap(string ui) => "{\"tap\":{\"ui\":\"" + ui + "\"}}";

    GameObject Ui(string name)
    {
        foreach (var o in engine.AllObjects())
            if (o.name == name && o.activeInHierarchy && !o.isDestroyed && o.GetComponent<UIRect>() != null) return o;
        return null;
    }

    void Decide(double t)
    {
        // The try is over once its panel shows: what was left of it would press the panel's buttons.
        if (runner != null && attempt && panel != null) runner = null;
        if (runner != null && !attempt) return;
        // A full-screen ad first: the player waits out a rewarded one, closes the others when they can.
        if (Ui("AdCloseButton") != null)
        {
            if (adSeenAt < 0) adSeenAt = t;
            // An interstitial that NEXT brought comes up as the level starts: the try starts again
            // once it is closed (the level stood still under it).
            if (runner != null) { runner = null; tryAgain = true; }
            double wait = rewardPending ? 5.3 : 1.0;
            if (t - adSeenAt >= wait && t - actedAt > 0.5) Act(human.Reaction(), Tap("AdCloseButton"));
            return;
        }
        adSeenAt = -1;
        if (tryAgain && activated < 0)
        {
            tryAgain = false;
            if (inLevel && panel == null && !app.IsPanelShown("win") && !app.IsPanelShown("lose") && plans.TryGetValue(level, out var again))
            {
                Start(again.Attempt(human, Fold()), true);
                return;
            }
        }
        if (activated >= 0)
        {
            // A level came on: its try starts now.
            level = activated;
            activated = -1;
            rewardPending = false;
            panel = null;
            inLevel = true;
            if (level != lossLevel) { lossesInRow = 0; lossLevel = level; }
            if (plans.TryGetValue(level, out var plan)) Start(plan.Attempt(human, Fold()), true);
            else runner = null;
            return;
        }
        if (runner != null) return;
        if (panel == null && inLevel && actedAt >= 0 && t - actedAt > 4)
        {
            // Pressed, and nothing came of it (no ad to show): the panel is still there to choose from.
            // One that no press has left in a minute is a shell the player cannot get past.
            if (t - shownAt > 60 && (app.IsPanelShown("win") || app.IsPanelShown("lose"))) { Stuck($"a {panel ?? "level's"} panel no press has left in 60 s"); return; }
            if (app.IsPanelShown("win")) { panel = "win"; panelAt = t; }
            else if (app.IsPanelShown("lose")) { panel = "lose"; panelAt = t; lossesInRow--; }
        }
        if (panel != null)
        {
            if (t - panelAt < 0.2) return;
            var shown = panel;
            panel = null;
            OnPanel(shown);
            return;
        }
        if (Ui("PlayButton") != null)
        {
            inLevel = false;
            if (t > budget) { quit = true; return; }
            if (!gauntletTried && human.Chance(human.gauntlet)) { gauntletTried = true; Act(human.Decision(), Tap("GauntletButton")); return; }
            gauntletTried = true;
            Act(human.Decision(), Tap(Ui("ContinueButton") != null ? "ContinueButton" : "PlayButton"));
            return;
        }
        // In the level list (a tap meant for the field that reached a Levels button): back home.
        if (engine.scenes.activeScene?.name == "MainScene" && Ui("HomeButton") != null && t - actedAt > 1)
        {
            inLevel = false;
            Act(human.Decision(), Tap("HomeButton"));
            return;
        }
        // A level that never ends (it should not happen): the player gives up on the game.
        if (inLevel && actedAt >= 0 && t - actedAt > 120) Stuck("no panel 120 s after the last input");
    }

    /// <summary>What held the player up, for the run's summary: the level and where.</summary>
    public string stuckAt;

    void Stuck(string why)
    {
        stuck++;
        quit = true;
        var ads = Ui("AdCloseButton") != null ? ", an ad up" : "";
        stuckAt = $"level {level} ({(level >= 0 && level < PlayOrder.Roster.Count ? PlayOrder.Roster[level].name : "-")}): {why}{ads}, scene {engine.scenes.activeScene?.name}";
    }

    void OnPanel(string shown)
    {
        // The banner that opened with the panel may cover the button the player wants: folded first.
        if (Fold() is string fold) { Act(human.Decision(), fold); panel = shown; panelAt = engine.unscaledTimeNow; return; }
        // The gauntlet's card over the panel: its one button goes on (or home, when the run is over).
        if (Ui(GauntletCard.ButtonName) != null)
        {
            Act(human.Decision(), Tap(GauntletCard.ButtonName));
            return;
        }
        double t = engine.unscaledTimeNow;
        if (shown == "win")
        {
            lossesInRow = 0;
            if (t > budget || human.Chance(0.01)) { quit = true; return; }
            Act(human.Decision(), Tap("NextButton"));
            return;
        }
        lossesInRow++;
        if (t > budget + 60 || human.Chance(human.QuitAfterLoss(lossesInRow))) { quit = true; return; }
        if (lossesInRow >= 3 && human.Chance(human.buysSkip)) { rewardPending = true; Act(human.Decision(), Tap("PanelSkipRewardButton")); return; }
        if (human.Chance(human.buysRetry)) { rewardPending = true; Act(human.Decision(), Tap("RetryRewardButton")); return; }
        Act(human.Decision(), Tap("PanelRetryButton"));
    }
}
