/*
 * Checks the two assists, reduced motion and the colour-safe palette, by starting games with an
 * extra settings file and looking at what they show. The motion tests compare camera, flash and
 * confetti after a loss or a win. The palette tests work on hue and on a simulation of red-blind
 * and green-blind sight: Seen and Hue feed RedGreenPairs, which lists signal colours that are too
 * hard to tell apart. The last theory joins words to pixels, reading the colour named in a level's
 * hint and probing the drawn frame at the piece it speaks of.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Feel;
using TapTrials.Game.Gauntlet;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Catch;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Rotation;
using TapTrials.Game.Levels.Scale;
using TapTrials.Game.Levels.Slice;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Levels.TapMove;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Tests;

public class AssistTests
{
    /// <summary>
    /// Has to run before the game starts, because the settings are read from the data folder.
    /// GameRun calls it through the callback that With passes, with that folder as the argument.
    /// </summary>
    static void Extras(string dir, string content)
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", ExtraSettings.FileName), content);
    }

    static GameRun With(string extras) => new(dir => Extras(dir, extras));

    /// <summary>
    /// Looks a level up by name, so the tests keep working when the play order changes.
    /// </summary>
    static int Level(string name) => PlayOrder.IndexOf(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_camera_still_at_a_loss(bool calm)
    {
        var (run, _, cam, home) = LevelFeelTests.LoseHands(dir => Extras(dir, $"{{\"ReducedMotion\": {(calm ? 1 : 0)}}}"));
        using var __ = run;
        // Compares two truths: with the assist on, the camera must be exactly where it began, and
        // with it off it must have moved. The second row proves that the test can see a shake at
        // all.
        Assert.Equal(calm, home == cam.position);
        Assert.Single(run.engine.AllObjects(), o => o.GetComponent<LoseMark>() != null);
        run.Seconds(1.2f);
        Assert.Equal(new[] { "lose" }, run.Panels());
    }

    [Theory]
    [InlineData(false, 1, 36)]
    [InlineData(true, 0, 8)]
    public void Reduced_motion_drops_the_win_flash_and_keeps_the_confetti_small(bool calm, int flashes, int pieces)
    {
        using var run = With($"{{\"ReducedMotion\": {(calm ? 1 : 0)}}}").Level(Level("CheckScale"));
        var s = run.Script<CheckScale>();
        run.Frame(2);
        // Stops the level's routines so that none of them changes the scale set by hand on the
        // next line. At 1.02 the tap then counts as a win, whatever the timing.
        s.StopAllRoutines();
        s.insideObejct.transform.localScale = new Vector3(1.02f, 1.02f, 1f);
        run.Tap();
        run.Frame(2);
        var flash = run.engine.AllObjects().Single(o => o.name == "WinFlash" && o.activeInHierarchy).GetComponent<TapRipple>();
        Assert.Equal(flashes, flash.count);
        // Sums the particles over every object named Confetti, so splitting the burst between
        // several emitters would not change the expected 36 or 8.
        Assert.Equal(pieces, run.engine.AllObjects().Where(o => o.name == "Confetti").Sum(o => o.GetComponent<ParticleSystem>().particleCount));
        run.Seconds(1.2f);
        Assert.Equal(new[] { "win" }, run.Panels());
    }

    [Fact]
    public void The_settings_pop_up_switches_the_assists_in_their_own_file_and_leaves_the_three_settings_alone()
    {
        using var run = new GameRun();
        run.app.Boot("Home");
        run.Frame();
        run.TapUi("SettingsButton");
        run.Seconds(0.6f);
        // One tap on motion and two on colour: the first must end on and the second back off,
        // which shows that each button flips its own flag and leaves the other alone.
        run.TapUi("MotionButton");
        run.TapUi("ColourButton");
        run.TapUi("ColourButton");
        Assert.True(ExtraSettings.Current.reducedMotion);
        Assert.False(ExtraSettings.Current.colourSafe);
        Assert.Equal(SwitchArt.On, run.engine.AllObjects().Single(o => o.name == "MotionButton").GetComponent<Image>().texture);
        // Passes when settings.json does not exist, and otherwise requires that nothing about
        // reduced motion was written to it.
        Assert.False(File.Exists(Path.Combine(run.dataDir, "config", "settings.json")) && File.ReadAllText(Path.Combine(run.dataDir, "config", "settings.json")).Contains("Reduced"));
        // Mute flags read as 0 when absent, and haptics are read with a default of 1, so these are
        // the values of an untouched set of settings.
        Assert.Equal((0, 0, 1), (Prefs.GetInt("MuteEffects"), Prefs.GetInt("MuteMusic"), Prefs.GetInt("HapticEnabled", 1)));
    }

    // Protanopia and deuteranopia at full strength (Machado, Oliveira and Fernandes 2009), on linear RGB.
    static readonly float[][,] Blindness =
    {
        new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
    };

    /// <summary>
    /// Undoes the sRGB curve for a channel from 0 to 1, since the matrices above work on linear
    /// light. For example, 0.5 becomes about 0.214.
    /// </summary>
    static float Lin(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The inverse of Lin. It clamps first because a matrix row can leave the range: pure green
    /// gives a red of 1.052583 in the first matrix, which becomes 1.
    /// </summary>
    static float Enc(float c) { c = Math.Clamp(c, 0, 1); return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f; }

    /// <summary>
    /// Gives the colour as seen through one matrix, as three display values from 0 to 1: bytes to
    /// linear light, one matrix row per output channel, then back through the curve.
    /// </summary>
    static float[] Seen(Color c, float[,] m)
    {
        var l = new[] { Lin(c.r / 255f), Lin(c.g / 255f), Lin(c.b / 255f) };
        return Enumerable.Range(0, 3).Select(r => Enc(m[r, 0] * l[0] + m[r, 1] * l[1] + m[r, 2] * l[2])).ToArray();
    }

    /// <summary>
    /// Hue in degrees, from 0 up to but not including 360. The remainder keeps its sign in C#, so
    /// (255, 0, 64) first gives about -15, and adding 360 turns that into 345. Greys have no hue
    /// and return 0, which also keeps the division by d from being by zero.
    /// </summary>
    static float Hue(Color c)
    {
        float r = c.r, g = c.g, b = c.b;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        if (d == 0) return 0;
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }

    /// <summary>
    /// Red lies on both sides of 0 degrees, so its test is an "or" of two ends, while green is one
    /// plain range.
    /// </summary>
    static bool IsRed(Color c) => Hue(c) is >= 330 or <= 15;
    static bool IsGreen(Color c) => Hue(c) is >= 75 and <= 170;

    /// <summary>Pairs of meaning-carrying colours that only red against green tells apart.</summary>
    static List<string> RedGreenPairs()
    {
        var signals = Palette.Signals;
        var found = new List<string>();
        for (int i = 0; i < signals.Length; i++)
            for (int j = i + 1; j < signals.Length; j++)
            {
                // Each unordered pair is visited once. It is listed if its hues are red and green,
                // or if the smaller of its two simulated distances is under 0.3, on a scale where
                // black to white is about 1.73. Being clear in one kind of colour blindness is not
                // enough.
                Color a = signals[i], b = signals[j];
                bool redGreen = IsRed(a) && IsGreen(b) || IsGreen(a) && IsRed(b);
                // What an eye without red or green cones still tells apart, in display units.
                float seen = Blindness.Min(m => MathF.Sqrt(Seen(a, m).Zip(Seen(b, m), (x, y) => (x - y) * (x - y)).Sum()));
                if (redGreen || seen < 0.3f) found.Add($"{i}/{j}: {seen:0.00}{(redGreen ? " red/green" : "")}");
            }
        return found;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_colour_safe_palette_has_no_pair_told_apart_by_red_against_green_alone(bool safe)
    {
        using var run = With($"{{\"ColourSafe\": {(safe ? 1 : 0)}}}");
        run.app.Boot("Home");
        run.Frame();
        var pairs = RedGreenPairs();
        if (safe) Assert.Empty(pairs);
        else Assert.Contains(pairs, p => p.StartsWith("0/1", StringComparison.Ordinal)); // the check sees the default's red and green
    }

    [Theory]
    [InlineData(false, "Tap when both hands are in the green band")]
    [InlineData(true, "Tap when both hands are in the blue band")]
    public void A_level_names_its_colours_as_the_palette_shows_them(bool safe, string hint)
    {
        using var run = With($"{{\"ColourSafe\": {(safe ? 1 : 0)}}}").Level(Level("CheckMutilPosition"));
        Assert.Equal(hint, run.engine.AllObjects().First(o => o.name == "HintText" && o.activeInHierarchy).GetComponent<Text>().text);
    }
    /// <summary>The colour words a hint may use, and the hues (degrees) a colour so named may have.</summary>
    static readonly (string word, float from, float to)[] Hues =
    {
        ("red", 330, 372), ("orange", 15, 38), ("yellow", 39, 65), ("green", 75, 170), ("blue", 185, 250),
    };

    /// <summary>
    /// The red range runs on to 372 to cross 0 degrees, so the hue is tried a second time with 360
    /// added: 5 fails as 5 but passes as 365. A word missing from the table makes Single throw.
    /// </summary>
    static bool HueIs(Color c, string word)
    {
        var (_, from, to) = Hues.Single(h => h.word == word);
        float hue = Hue(c);
        return hue >= from && hue <= to || hue + 360 >= from && hue + 360 <= to;
    }

    /// <summary>
    /// Every level whose hint names a colour, with the piece so named and a point on it (world
    /// units from the piece's place) where that colour shows on the first frames, nothing over it.
    /// </summary>
    [Theory]
    [InlineData("CheckPosition", "CentreMark", 0.08f, 0f)]
    [InlineData("CheckMutilPosition", "TargetBand", 2.3f, 0f)]
    [InlineData("TapToMoveObject", "Car", 0f, 0f)]
    [InlineData("CatchObject", "YellowStick", 0f, 0f)]
    [InlineData("SliceMeet", "TargetBand", 2.3f, 0f)]
    [InlineData("RotateClockwise", "LineHint", 0.61f, 1.48f)]
    [InlineData("SliceMeet-ham", "TargetBand", 2.3f, 0f)]
    [InlineData("CheckMutilPosition-fish", "TargetBand", 2.3f, 0f)]
    [InlineData("RotateClockwise-cuckoo", "LineHint", -0.73f, -1.76f)]
    [InlineData("CheckPosition-hoop", "CentreMark", 0.08f, -0.01f)]
    [InlineData("CheckScale", "Hole", 1.535f, 0f)]
    public void The_piece_a_hint_names_is_drawn_in_the_colour_it_names_in_either_palette(string level, string piece, float dx, float dy)
    {
        var seen = new List<string>();
        // Holds the colour of the pass before. The default palette runs first, so in the
        // colour-safe pass this is the default colour of the same piece.
        Color? shown = null;
        foreach (bool safe in new[] { false, true })
        {
            var probe = new SoftGraphics();
            using var run = new GameRun(dir => Extras(dir, $"{{\"ColourSafe\": {(safe ? 1 : 0)}}}"), graphics: probe).Level(Level(level));
            string hint = run.engine.AllObjects().First(o => o.name == "HintText" && o.activeInHierarchy).GetComponent<Text>().text;
            // Whole words only, so the "red" inside "covered" does not count. Assert.Single then
            // demands exactly one colour word, as the test could not tell which of two belongs to
            // the piece.
            var words = Hues.Select(h => h.word).Where(w => System.Text.RegularExpressions.Regex.IsMatch(hint, $@"\b{w}\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase)).ToList();
            var word = Assert.Single(words);
            // Pieces that come later (falling items) are waited for until they are in the field, clear of the bars.
            Vector2? OnScreen() => run.engine.AllObjects()
                .Where(o => o.name.StartsWith(piece, StringComparison.Ordinal) && o.activeInHierarchy)
                .Select(o => Camera.main.WorldToScreenPoint(o.transform.position + new Vector3(dx, dy, 0)))
                .Select(p => new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y)))
                .Where(p => p.X >= 0 && p.X < Screen.width && p.Y >= Screen.height * 0.2f && p.Y < Screen.height * 0.8f)
                .Cast<Vector2?>().FirstOrDefault();
            // Gives the piece up to 1200 frames to arrive. OnScreen casts to a nullable vector so
            // that "none yet" is null and not the point (0, 0), which would be taken for a real
            // pixel.
            for (int i = 0; i < 1200 && OnScreen() == null; i++) run.Frame();
            probe.probe = OnScreen() ?? throw new Xunit.Sdk.XunitException($"{level}: no {piece} on the screen");
            // The probe point must be set before this frame, since the colour read next comes from
            // drawing it.
            run.Frame();
            var colour = probe.colour;
            seen.Add($"{(safe ? "safe" : "default")}: \"{hint}\" over {colour} at {probe.probe}");
            Assert.True(HueIs(colour, word), $"{level}: the {piece} is not {word} ({string.Join("; ", seen)})");
            // The "or" belongs to the pattern, so this applies to blue and orange alone, and only
            // in the colour-safe pass: there the colour must really have changed, not merely still
            // fit its name.
            if (safe && word is "blue" or "orange") Assert.NotEqual(shown, colour);
            shown = colour;
        }
    }
}
