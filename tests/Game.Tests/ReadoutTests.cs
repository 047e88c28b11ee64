using System.Globalization;
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// The win and lose panels' read-out: each level played to its panel, with the measured value
/// pinned where the level allows, and the line read off the panel as the player sees it.
/// </summary>
public class ReadoutTests
{
    static readonly Vector2 Field = new(270, 600);

    [Theory]
    // Stops judged against a centre or a band.
    [InlineData("CheckPosition", "liftAt 0.21", "lose", "Lifted at 0.21 — the centre is ±0.15")]
    [InlineData("CheckPosition-hoop", "liftAt -0.1", "win", "Lifted at -0.10 — the centre is ±0.15")]
    // Just outside: rounding must not print a number that wins.
    [InlineData("CheckPosition", "liftAt 0.1504", "lose", "Lifted at 0.1504 — the centre is ±0.15")]
    [InlineData("CheckPosition", "liftAt -0.001", "win", "Lifted at 0.00 — the centre is ±0.15")]
    [InlineData("CheckPosition", "none", "lose", "Time ran out")]
    [InlineData("CheckMutilPosition", "handsAt 2.38", "lose", "Stopped at 2.38 — the band is 1.80–2.20")]
    [InlineData("CheckMutilPosition-fish", "handsAt 2", "win", "Stopped at 2.00 — the band is 1.80–2.20")]
    [InlineData("SliceMeet", "knifeAt 1.6", "lose", "Cut at 1.60 — the band is 1.75–2.10")]
    [InlineData("SliceMeet-ham", "knifeAt 1.9", "win", "Cut at 1.90 — the band is 1.75–2.10")]
    [InlineData("SliceObject", "cutAt -0.18", "lose", "Cut at 42.5 %, target 30 ± 5 %")]
    [InlineData("RotateClockwise", "handAt -42", "lose", "Stopped at 42.0° clockwise — 15–30° wins")]
    [InlineData("RotateClockwise-cuckoo", "handAt 10", "lose", "Stopped at 10.0° anticlockwise — 15–30° clockwise wins")]
    [InlineData("RotateClockwise", "handAt -20", "win", "Stopped at 20.0° clockwise — 15–30° wins")]
    [InlineData("MoveCarAroundCircle", "carAt -23", "lose", "Stopped 23.0° past the line — within 8° wins")]
    [InlineData("MoveCarAroundCircle-boat", "carAt 5", "win", "Stopped 5.0° short of the line — within 8° wins")]
    [InlineData("MoveCarAroundCircle", "none", "lose", "Time ran out")]
    // Sizes and lengths, as shares of what fits.
    [InlineData("CheckScale", "sizeAt 0.87", "lose", "Stopped at 87.0 % — 100–105 % wins")]
    [InlineData("CheckScale-heart", "sizeAt 1.02", "win", "Stopped at 102.0 % — 100–105 % wins")]
    [InlineData("TapToHoldScale", "growFrom 0.9", "lose", "Grew to 90.0 % — 95–100 % wins")]
    [InlineData("TapToHoldScale-eclipse", "holdOn", "lose", "Time ran out before you let go")]
    [InlineData("DrawLine", "wind 108", "lose", "Wound 90.0 % — 95–100 % wins")]
    [InlineData("DrawLine-cartwheel", "none", "lose", "Time ran out")]
    [InlineData("DrawTallLine", "draw 216", "lose", "Drawn to 90.0 % — 95–100 % wins")]
    [InlineData("DrawTallLine-rocket", "draw 234", "win", "Drawn to 97.5 % — 95–100 % wins")]
    [InlineData("DrawWaterLine", "hold 276", "lose", "Water at 2.30 — the mark is 2.45–2.60")]
    // Counts: the time ran out, with what was done by then.
    [InlineData("GamePlay", "taps 12", "lose", "Time ran out — 12 of 30 slices")]
    [InlineData("GamePlay-cucumber", "none", "lose", "Time ran out")]
    [InlineData("CutWaterlemon", "taps 5", "lose", "Time ran out — 5 of 30 cuts")]
    [InlineData("PanController-balloon", "taps 7", "lose", "Time ran out — 7 of 45 taps")]
    [InlineData("HammerController", "taps 9", "lose", "Time ran out — 9 of 60 blows")]
    [InlineData("TapToMoveObject", "none", "lose", "Time ran out")]
    [InlineData("MoveTrajectory", "none", "lose", "Time ran out")]
    [InlineData("MoveObjectTrajectory", "none", "lose", "Time ran out")]
    [InlineData("MoveObjectStraight", "none", "lose", "Time ran out")]
    [InlineData("MoveCakeTrajectory", "none", "lose", "Time ran out")]
    [InlineData("MoveCarTrajectory", "none", "lose", "Time ran out")]
    [InlineData("RotateObject", "none", "lose", "Time ran out")]
    // Knives on a wheel held still: the wood struck at the bottom, the target where it was set.
    [InlineData("Knife", "throwStill", "lose", "Hit the wood — 180° from the ball")]
    [InlineData("Knife1", "throwStill", "lose", "Hit the wood — 90° from the apple")]
    [InlineData("Knife1-cheese", "none", "lose", "Time ran out")]
    // Wins tell how well: the count with the time to spare, or the whole hold.
    [InlineData("PanController", "win 3", "win", "3 of 3 taps, 9.9 s to spare")]
    [InlineData("TapToMoveObject-river", "win 2", "win", "2 of 2 crossings, 9.9 s to spare")]
    [InlineData("EggController", "none", "win", "Held for the full 10 s")]
    public void The_panel_says_how_the_level_went(string level, string input, string panel, string expected)
    {
        using var run = PlayToPanel(level, input);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(expected, Shown(run));
        Assert.Empty(run.Logs("error"));
    }

    // Catch levels drop their items at random: a seeded run lands a wrong one on the still catcher.
    [Theory]
    [InlineData("lose-catchobject.json", "Caught a bomb — 0 of 10 caught")]
    [InlineData("lose-playercontroller.json", "Caught a rock — 1 of 10 caught")]
    [InlineData("lose-egg.json", "Dropped after 2.4 of 10 s")]
    public void A_loss_by_a_wrong_touch_names_it(string script, string expected)
    {
        using var run = new GameRun().PlayShipped(script);
        Assert.Equal(expected, Shown(run));
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_long_read_out_breaks_after_its_dash_and_every_line_fits_the_panel()
    {
        using var run = PlayToPanel("RotateClockwise", "handAt 10");
        var text = Line(run);
        var lines = text.text.Split('\n');
        Assert.InRange(lines.Length, 2, 3);
        Assert.Contains(lines, l => l.EndsWith('—'));
        float width = text.gameObject.GetComponent<UIRect>().sizeDelta.X;
        foreach (var l in lines) Assert.True(run.engine.graphics.MeasureText(l, text.fontSize, text.bold).X <= width, l);
    }

    [Fact]
    public void The_next_level_shows_its_own_read_out_not_the_last_one()
    {
        using var run = PlayToPanel("CheckScale", "sizeAt 1.02");
        var first = Shown(run);
        run.TapUi("NextButton");
        RunToPanel(run);
        Assert.Equal(2, run.Panels().Count);
        Assert.NotEqual("", Shown(run));
        Assert.NotEqual(first, Shown(run));
        Assert.Empty(run.Logs("error"));
    }

    /// <summary>Inputs that hold the measured value still from the level's first frame; one tap then reads it.</summary>
    static readonly Dictionary<string, Action<Component, float>> Pinned = new()
    {
        ["liftAt"] = (s, v) => { var c = (CheckPosition)s; c.startPosX = c.endPosX = v; },
        ["knifeAt"] = (s, v) => { var c = (SliceMeet)s; c.startPosY = c.endPosY = v; },
        ["handAt"] = (s, v) => { var c = (RotateClockwise)s; c.minAngle = c.maxAngle = v; },
        ["sizeAt"] = (s, v) => { var c = (CheckScale)s; c.startScale = c.endScale = v; },
        ["cutAt"] = (s, v) =>
        {
            // Its first leg is too long to move it.
            var c = (SliceObject)s;
            var p = c.knight.transform.position;
            c.knight.transform.position = new Vector3(v, p.Y, p.Z);
            c.timeX = 1e6f;
        },
    };

    static GameRun PlayToPanel(string level, string input)
    {
        var run = new GameRun().Level(GamePlayScene.IndexOf(level));
        Play(run, input);
        RunToPanel(run);
        return run;
    }

    static void Play(GameRun run, string input)
    {
        var parts = input.Split(' ');
        float arg = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
        var s = run.Script<Component>();
        if (Pinned.TryGetValue(parts[0], out var pin))
        {
            pin(s, arg);
            run.Frame(3);
            run.Tap();
            return;
        }
        switch (parts[0])
        {
            case "none": break;
            case "handsAt":
                run.StopHandsAt(arg);
                break;
            case "carAt":
                var mc = (MoveCarAroundCircle)s;
                run.Frame();
                GameRun.Field<Routine>(mc, "moveCarRoutine").Stop();
                mc.car.transform.rotation = arg;
                run.Tap();
                break;
            case "growFrom":
                // Grows a thousandth a second: the hold adds nothing the read-out shows.
                var th = (TapToHoldScale)s;
                th.aroundObject.transform.localScale = new Vector3(arg);
                th.targetScale = arg + 0.1f;
                th.scaleDuration = 100f;
                Hold(run, 24);
                break;
            case "holdOn":
                run.engine.input.QueuePress(Field);
                break;
            case "wind":
                // A wheel one unit round: the share wound is the line's length.
                var dl = (DrawLine)s;
                dl.Circle.GetComponent<CircleCollider2D>().radius = 0.5f / MathF.PI;
                Hold(run, (int)arg);
                break;
            case "draw":
                ((DrawTallLine)s).correctLength = 2f;
                Hold(run, (int)arg);
                break;
            case "hold":
                Hold(run, (int)arg);
                break;
            case "taps":
                for (int i = 0; i < (int)arg; i++) { run.Tap(); run.Frame(4); }
                break;
            case "win":
                // A short target and a short clock: the win comes after the taps, with 9.9 s left.
                s.GetType().GetField("countTap").SetValue(s, (int)arg);
                s.GetType().GetField("timeRemaining").SetValue(s, 9.9f + (2 * (int)arg - 1) * GameRun.Dt);
                for (int i = 0; i < (int)arg; i++) run.Tap();
                break;
            case "throwStill":
                var wheel = GameRun.Field<GameObject>(s, "cirle");
                foreach (var c in wheel.GetComponents<Component>())
                    c.GetType().GetField("canRotate")?.SetValue(c, false);
                run.Tap();
                break;
            default: throw new ArgumentException("unknown input " + input);
        }
    }

    /// <summary>Holds for this many frames, counting the press frame and the release frame.</summary>
    static void Hold(GameRun run, int frames)
    {
        run.engine.input.QueuePress(Field);
        run.Frame(frames - 1);
        run.engine.input.QueueRelease(Field);
        run.Frame();
    }

    static void RunToPanel(GameRun run, float maxSeconds = 45f)
    {
        int seen = run.Panels().Count;
        for (int i = 0; i < maxSeconds / GameRun.Dt && run.Panels().Count == seen; i++) run.Frame();
        run.Frame();
    }

    static Text Line(GameRun run)
    {
        foreach (var o in run.engine.AllObjects())
            if (o.name == ReadoutLine.Name && o.activeInHierarchy) return o.GetComponent<Text>();
        throw new InvalidOperationException("no read-out line shows");
    }

    /// <summary>The line as one reads it, its wrapping undone.</summary>
    static string Shown(GameRun run) => Line(run).text.Replace("\n", " ");
}
