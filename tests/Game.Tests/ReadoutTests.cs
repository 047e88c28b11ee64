using System.Globalization;
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Levels;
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
    // Stops judged against a mark or a band, told in the mark's widths and the band's heights.
    [InlineData("CheckPosition", "liftAt 0.21", "lose", "Lifted a quarter of a mark's width right of the mark", "So close. Give it another go.")]
    [InlineData("CheckPosition", "liftAt 0.75", "lose", "Lifted 2 mark widths right of the mark", "Way off this time. Try again.")]
    [InlineData("CheckPosition-hoop", "liftAt -0.1", "win", "Jumped on the spot, near its left edge", "")]
    // Just outside: it must not read as a win.
    [InlineData("CheckPosition", "liftAt 0.1504", "lose", "Lifted a hair right of the mark", "So close. Give it another go.")]
    [InlineData("CheckPosition", "liftAt -0.001", "win", "Lifted on the mark, dead centre", "")]
    [InlineData("CheckPosition", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("CheckMutilPosition", "handsAt 2.38", "lose", "Stopped with both hands half a band's height above the band", "So close. Give it another go.")]
    [InlineData("CheckMutilPosition", "handsAt 0.5", "lose", "Stopped with both hands 3 band heights below the band", "Way off this time. Try again.")]
    [InlineData("CheckMutilPosition-fish", "handsAt 2", "win", "Stopped with both fish in the band", "")]
    [InlineData("SliceMeet", "knifeAt 1.6", "lose", "Cut half a band's height below the band", "So close. Give it another go.")]
    [InlineData("SliceMeet-ham", "knifeAt 1.9", "win", "Cut in the middle of the band", "")]
    [InlineData("SliceMeet", "knifeAt 2.05", "win", "Cut in the band, near its top", "")]
    // Shares of what the level shows.
    [InlineData("SliceObject", "cutAt -0.18", "lose", "Left piece 42.5 % of the cake — 25–35 % wins", "So close. Give it another go.")]
    [InlineData("SliceObject-loaf", "cutAt 1.2", "lose", "Left piece 90.0 % of the loaf — 35–45 % wins", "Way off this time. Try again.")]
    [InlineData("CheckScale", "sizeAt 0.87", "lose", "Stopped at 87.0 % of the ring — 100–105 % wins", "Way off this time. Try again.")]
    [InlineData("CheckScale-heart", "sizeAt 1.02", "win", "Stopped at 102.0 % of the outline", "")]
    [InlineData("TapToHoldScale", "growFrom 0.92", "lose", "Grew to 92.0 % of the ring — 95–100 % wins", "So close. Give it another go.")]
    [InlineData("TapToHoldScale-eclipse", "holdOn", "lose", "Time ran out before you let go", "Time's up! Act a bit sooner.")]
    [InlineData("DrawLine", "wind 110", "lose", "Wound 91.7 % of the way round the wheel — 95–100 % wins", "So close. Give it another go.")]
    [InlineData("DrawLine-cartwheel", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("DrawTallLine", "draw 120", "lose", "Drawn to 50.0 % of the lighthouse's height — 95–100 % wins", "Way off this time. Try again.")]
    [InlineData("DrawTallLine-rocket", "draw 234", "win", "Drawn to 97.5 % of the rocket's height", "")]
    [InlineData("DrawWaterLine", "hold 280", "lose", "Drawn to 95.2 % of the mark's height", "So close. Give it another go.")]
    [InlineData("DrawWaterLine", "hold 200", "lose", "Drawn to 68.0 % of the mark's height", "Way off this time. Try again.")]
    // Degrees off.
    [InlineData("RotateClockwise", "handAt -42", "lose", "Stopped 12.0° clockwise of the green", "So close. Give it another go.")]
    [InlineData("RotateClockwise-cuckoo", "handAt 10", "lose", "Stopped 25.0° anticlockwise of the green", "Way off this time. Try again.")]
    [InlineData("RotateClockwise", "handAt -20", "win", "Stopped in the green", "")]
    [InlineData("MoveCarAroundCircle", "carAt -23", "lose", "Stopped 23.0° past the finish line — within 8° wins", "So close. Give it another go.")]
    [InlineData("MoveCarAroundCircle", "carAt 90", "lose", "Stopped 90.0° short of the finish line — within 8° wins", "Way off this time. Try again.")]
    [InlineData("MoveCarAroundCircle-boat", "carAt 5", "win", "Stopped 5.0° short of the jetty", "")]
    [InlineData("MoveCarAroundCircle", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    // Counts: the time ran out, with what was done by then.
    [InlineData("GamePlay", "taps 12", "lose", "Time ran out — 12 of 30 slices", "Time's up! Pick up the pace.")]
    [InlineData("GamePlay", "taps 25", "lose", "Time ran out — 25 of 30 slices", "Time's up, and nearly there!")]
    [InlineData("GamePlay-cucumber", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("CutWaterlemon", "taps 5", "lose", "Time ran out — 5 of 30 cuts", "Time's up! Pick up the pace.")]
    [InlineData("PanController-balloon", "taps 7", "lose", "Time ran out — 7 of 45 taps", "Time's up! Pick up the pace.")]
    [InlineData("HammerController", "taps 9", "lose", "Time ran out — 9 of 60 blows", "Time's up! Pick up the pace.")]
    [InlineData("TapToMoveObject", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("MoveTrajectory", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("MoveObjectTrajectory", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("MoveObjectStraight", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("MoveCakeTrajectory", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("MoveCarTrajectory", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    [InlineData("RotateObject", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    // Knives on a wheel held still: the wood struck at the bottom, the target where it was set.
    [InlineData("Knife", "throwStill", "lose", "Hit the wood — 180° from the ball", "Way off this time. Try again.")]
    [InlineData("Knife1", "throwStill", "lose", "Hit the wood — 90° from the apple", "Way off this time. Try again.")]
    [InlineData("Knife1-cheese", "none", "lose", "Time ran out", "Time's up! Act a bit sooner.")]
    // Wins tell how well: the count with the time to spare, or the whole hold.
    [InlineData("PanController", "win 3", "win", "3 of 3 taps, 9.9 s to spare", "")]
    [InlineData("TapToMoveObject-river", "win 2", "win", "2 of 2 crossings, 9.9 s to spare", "")]
    // Left alone, the egg's spoon sinks until the egg meets the floor.
    [InlineData("EggController", "none", "lose", "Dropped after 5.8 of 10 s", "Way off this time. Try again.")]
    public void The_panel_says_how_far_off_the_try_was_in_what_the_level_shows(string level, string input, string panel, string readout, string words)
    {
        using var run = PlayToPanel(level, input);
        Assert.Equal(new[] { panel }, run.Panels());
        Assert.Equal(readout, Shown(run));
        // A line never starts with the dash: it stays with what it follows.
        Assert.DoesNotContain(Line(run).text.Split('\n'), l => l.StartsWith('\u2014'));
        Assert.Equal(words, Words(run));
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
        Assert.Equal(ReadoutWords.Far, Words(run));
        Assert.Empty(run.Logs("error"));
    }

    // Halves that fit a line each break at the dash; a longer head takes two lines broken at words before three.
    [Theory]
    [InlineData("CheckScale", "sizeAt 0.87", 2, true)]
    [InlineData("MoveCarAroundCircle", "carAt 90", 2, false)]
    [InlineData("DrawTallLine", "draw 120", 3, false)]
    [InlineData("CheckMutilPosition", "handsAt 0.5", 2, false)]
    public void A_long_read_out_breaks_after_its_dash_and_every_line_fits_the_panel(string level, string input, int count, bool atDash)
    {
        using var run = PlayToPanel(level, input);
        var text = Line(run);
        var lines = text.text.Split('\n');
        Assert.Equal(count, lines.Length);
        Assert.Equal(atDash, lines[0].EndsWith('—'));
        Assert.DoesNotContain("...", text.text);
        float width = text.gameObject.GetComponent<UIRect>().sizeDelta.X;
        foreach (var l in lines) Assert.True(run.engine.graphics.MeasureText(l, text.fontSize, text.bold).X <= width, l);
    }

    // A panel just too narrow for the head and its dash: the dash goes down with the word before it.
    [Fact]
    public void A_dash_is_kept_with_the_word_before_it_when_the_line_breaks_next_to_it()
    {
        using var run = new GameRun();
        run.app.Boot("Home");
        run.Frame();
        const string head = "Drawn to 107.1 % of the lighthouse's height";
        var line = new GameObject("Probe").AddComponent<Text>();
        line.fontSize = 48;
        var g = run.engine.graphics;
        float bare = g.MeasureText(head, line.fontSize, line.bold).X, withDash = g.MeasureText(head + " \u2014", line.fontSize, line.bold).X;
        line.gameObject.GetComponent<UIRect>().sizeDelta = new Vector2((bare + withDash) / 2, 180);
        var lines = ReadoutLine.Wrap(head + Readouts.Dash + "95\u2013100 % wins", line).Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal("height \u2014 95\u2013100 % wins", lines[1]);
    }

    // The read-out names a colour as the palette draws it.
    [Theory]
    [InlineData(0, "Stopped 12.0° clockwise of the green")]
    [InlineData(1, "Stopped 12.0° clockwise of the blue")]
    public void A_read_out_names_the_colour_the_palette_shows(int colourSafe, string expected)
    {
        using var run = PlayToPanel("RotateClockwise", "handAt -42", dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "config"));
            File.WriteAllText(Path.Combine(dir, "config", ExtraSettings.FileName), "{\"ColourSafe\": " + colourSafe + "}");
        });
        Assert.Equal(expected, Shown(run));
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

    static GameRun PlayToPanel(string level, string input, Action<string> prepare = null)
    {
        var run = new GameRun(prepare).Level(PlayOrder.IndexOf(level));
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

    /// <summary>The lose panel's words under its title; empty on the win panel, which has none.</summary>
    static string Words(GameRun run)
    {
        foreach (var o in run.engine.AllObjects())
            if (o.name == ReadoutWords.Name && o.activeInHierarchy) return o.GetComponent<Text>().text;
        return "";
    }

    /// <summary>The line as one reads it, its wrapping undone.</summary>
    static string Shown(GameRun run) => Line(run).text.Replace("\n", " ");
}
