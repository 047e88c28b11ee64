/*
 * Checks the wording of the game's read-outs in English and German, and whether they fit their
 * panels. One table maps a kind's name to a function that builds its read-out, and a theory
 * compares the text with a fixed sentence per language, while a further test keeps table and
 * theory rows in step. A second set, made from arrays of noun keys and extreme numbers, is filled
 * into the real win or lose panel and measured. A last test compares those arrays with the English
 * string table. Read-outs are built by deferred functions because a game run must exist and its
 * language be set first.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Tests;

/// <summary>
/// The read-outs as each language writes them, from the string tables: word order, cases and the
/// decimal comma in German, English as it has always read; and every one of them, at its longest,
/// on the panel it shows on without being cut or running past the line.
/// </summary>
public class ReadoutLanguageTests
{
    /// <summary>A wheel at the middle with one target straight above it, and a knife a quarter round from it.</summary>
    static Readout Thrown(bool hit, string target)
    {
        // These objects are created when the function is called, so a game run must already be
        // live. The wheel keeps its default position, which the angle is measured around.
        var wheel = new GameObject("Wheel");
        var mark = new GameObject(target) { tag = "Target" };
        mark.transform.SetParent(wheel.transform);
        // With the target at (0, 1, 0) and the knife at (1, 0, 0), the angle between them is 90°,
        // the figure the expected sentences hold for a hit and for wood alike. The name given to
        // the object picks the noun, while its tag lets the throw find it under the wheel.
        mark.transform.position = new Vector3(0, 1, 0);
        return Readouts.Throw(hit, new Vector3(1, 0, 0), wheel, "Target");
    }

    /// <summary>
    /// Each value is a function, so the same kind can be built once per language. The numbers are
    /// chosen to land on one wording. A centre of 0.21 with half width 0.15 is 0.06 past the edge
    /// of a mark 0.3 wide, a fifth of its width, and reads as a quarter; -0.75 is 0.6 past, so 2
    /// widths to the left. An angle of 10 against 330 to 345 wraps round to 370 and is 25° beyond
    /// the upper edge. A key here needs a row of the same name in the theory below.
    /// </summary>
    static readonly Dictionary<string, Func<Readout>> Kinds = new()
    {
        ["time up"] = () => Readouts.TimeUp(),
        ["time up, held"] = () => Readouts.TimeUp(true),
        ["time up, a count"] = () => Readouts.TimeUp(12, 30, "noun.slices"),
        ["time up, a count in the dative"] = () => Readouts.TimeUp(9, 60, "noun.blows"),
        ["won with time to spare"] = () => Readouts.Won(36, 36, "noun.cuts", 2.14f),
        ["won, both"] = () => Readouts.Won(2, 2, "noun.crossings", 9.9f),
        ["won, no time left"] = () => Readouts.Won(60, 60, "noun.blows", 0),
        ["lost by a crash"] = () => Readouts.Lost("readout.cause.crash", 1, 4, "noun.arrived"),
        ["lost, sticks touched"] = () => Readouts.Lost("readout.cause.stickTouched", 2, 3, "noun.turning"),
        ["lost, hit on a crossing"] = () => Readouts.Lost("readout.cause.hit", 7, 12, "noun.crossings"),
        ["caught a rock"] = () => Readouts.Caught("Rock(Clone)", 1, 10),
        ["caught a red stick"] = () => Readouts.Caught("RedStick(Clone)", 3, 10),
        ["caught a thing the tables lack"] = () => Readouts.Caught("BlueBall(Clone)", 0, 10),
        ["centre, a quarter off"] = () => Readouts.Centre("readout.verb.lifted", "noun.mark", 0.21f, 0.15f),
        ["centre, widths off"] = () => Readouts.Centre("readout.verb.lifted", "noun.mark", -0.75f, 0.15f),
        ["centre, a hair off"] = () => Readouts.Centre("readout.verb.lifted", "noun.mark", 0.1504f, 0.15f),
        ["centre, dead"] = () => Readouts.Centre("readout.verb.lifted", "noun.mark", -0.001f, 0.15f),
        ["centre, near an edge"] = () => Readouts.Centre("readout.verb.jumped", "noun.spot", -0.1f, 0.15f),
        ["centre, spots off"] = () => Readouts.Centre("readout.verb.jumped", "noun.spot", 0.6f, 0.15f),
        ["band, half below"] = () => Readouts.Band("readout.verb.cut", 1.75f, 2.1f, 1.6f),
        ["band, near its top"] = () => Readouts.Band("readout.verb.cut", 1.75f, 2.1f, 2.05f),
        ["pair, both above"] = () => Readouts.Pair("readout.verb.stopped", "noun.hand", 1.8f, 2.2f, 2.38f, 2.38f),
        ["pair, the left one off"] = () => Readouts.Pair("readout.verb.stopped", "noun.fish", 1.8f, 2.2f, 2.6f, 2f),
        ["pair, the right one off"] = () => Readouts.Pair("readout.verb.stopped", "noun.hand", 1.8f, 2.2f, 2f, 0.7f),
        ["pair, both in"] = () => Readouts.Pair("readout.verb.stopped", "noun.fish", 1.8f, 2.2f, 2f, 2.1f),
        ["height, short"] = () => Readouts.Height(2.45f, 2.6f, 2f),
        ["height, on"] = () => Readouts.Height(2.45f, 2.6f, 2.5f),
        ["percent, wound"] = () => Readouts.Percent("readout.wound", 0.917f, 0.95f, 1f, "noun.cartWheel"),
        ["percent, drawn"] = () => Readouts.Percent("readout.drawnTo", 0.5f, 0.95f, 1f, "noun.lighthouse"),
        ["percent, grown"] = () => Readouts.Percent("readout.grewTo", 0.92f, 0.95f, 1f, "noun.sun"),
        ["percent, won"] = () => Readouts.Percent("readout.stoppedAt", 1.02f, 1f, 1.05f, "noun.outline"),
        ["share of a cut"] = () => Readouts.Share(0.425f, 0.3f, 0.05f, "noun.cake"),
        ["angle, clockwise"] = () => Readouts.Swing(318, 330, 345),
        ["angle, anticlockwise"] = () => Readouts.Swing(10, 330, 345),
        ["angle, in"] = () => Readouts.Swing(340, 330, 345),
        ["lap, past"] = () => Readouts.Lap(-23, 8, "noun.finishLine"),
        ["lap, short and won"] = () => Readouts.Lap(5, 8, "noun.jetty"),
        ["lap, on"] = () => Readouts.Lap(0, 8, "noun.jetty"),
        ["hold, dropped"] = () => Readouts.Hold(2.5f, 7.5f, true),
        ["hold, full"] = () => Readouts.Hold(10, 10, false),
        ["throw, hit"] = () => Thrown(true, "Strawberry"),
        ["throw, wood"] = () => Thrown(false, "Strawberry"),
        ["throw, wood by the ball"] = () => Thrown(false, "Ball"),
    };

    /// <summary>
    /// The first value of a row is a key of Kinds, the others the exact sentences. The German is
    /// not word for word: a full count becomes "Alle 36", two of two becomes "Beide", and a noun
    /// after "von" takes the dative, as in "9 von 60 Schlägen". A won percentage, such as 102.0 %
    /// of the outline, leaves out the winning range that a lost one shows.
    /// </summary>
    [Theory]
    [InlineData("time up", "Time ran out", "Die Zeit ist abgelaufen")]
    [InlineData("time up, held", "Time ran out before you let go", "Die Zeit ist abgelaufen, bevor du losgelassen hast")]
    [InlineData("time up, a count", "Time ran out — 12 of 30 slices", "Die Zeit ist abgelaufen — 12 von 30 Scheiben")]
    [InlineData("time up, a count in the dative", "Time ran out — 9 of 60 blows", "Die Zeit ist abgelaufen — 9 von 60 Schlägen")]
    [InlineData("won with time to spare", "36 of 36 cuts, 2.1 s to spare", "Alle 36 Schnitte, noch 2,1 s übrig")]
    [InlineData("won, both", "2 of 2 crossings, 9.9 s to spare", "Beide Überquerungen, noch 9,9 s übrig")]
    [InlineData("won, no time left", "60 of 60 blows", "Alle 60 Schläge")]
    [InlineData("lost by a crash", "A crash — 1 of 4 arrived", "Ein Zusammenstoß — 1 von 4 angekommen")]
    [InlineData("lost, sticks touched", "A stick touched — 2 of 3 turning", "Zwei Stäbe haben sich berührt — 2 von 3 in Drehung")]
    [InlineData("lost, hit on a crossing", "Hit — 7 of 12 crossings", "Erwischt — 7 von 12 Überquerungen")]
    [InlineData("caught a rock", "Caught a rock — 1 of 10 caught", "Einen Stein erwischt — 1 von 10 gefangen")]
    [InlineData("caught a red stick", "Caught a red stick — 3 of 10 caught", "Ein rotes Stäbchen erwischt — 3 von 10 gefangen")]
    [InlineData("caught a thing the tables lack", "Caught a blue ball — 0 of 10 caught", "Etwas Falsches erwischt — 0 von 10 gefangen")]
    [InlineData("centre, a quarter off", "Lifted a quarter of a mark's width right of the mark", "Eine viertel Markenbreite rechts der Marke angehoben")]
    [InlineData("centre, widths off", "Lifted 2 mark widths left of the mark", "2 Markenbreiten links der Marke angehoben")]
    [InlineData("centre, a hair off", "Lifted a hair right of the mark", "Um Haaresbreite rechts der Marke angehoben")]
    [InlineData("centre, dead", "Lifted on the mark, dead centre", "Auf der Marke angehoben, genau mittig")]
    [InlineData("centre, near an edge", "Jumped on the spot, near its left edge", "Auf dem Punkt gesprungen, nahe dem linken Rand")]
    [InlineData("centre, spots off", "Jumped 1.5 spot widths right of the spot", "1,5 Punktbreiten rechts des Punkts gesprungen")]
    [InlineData("band, half below", "Cut half a band's height below the band", "Eine halbe Streifenhöhe unter dem Streifen geschnitten")]
    [InlineData("band, near its top", "Cut in the band, near its top", "Im Streifen geschnitten, nahe der Oberkante")]
    [InlineData("pair, both above", "Stopped with both hands half a band's height above the band", "Beide Hände eine halbe Streifenhöhe über dem Streifen gestoppt")]
    [InlineData("pair, the left one off", "Stopped with the left fish a band's height above the band", "Den linken Fisch eine Streifenhöhe über dem Streifen gestoppt")]
    [InlineData("pair, the right one off", "Stopped with the right hand 2.5 band heights below the band", "Die rechte Hand 2,5 Streifenhöhen unter dem Streifen gestoppt")]
    [InlineData("pair, both in", "Stopped with both fish in the band", "Beide Fische im Streifen gestoppt")]
    [InlineData("height, short", "Drawn to 81.6 % of the mark's height", "Bis auf 81,6 % der Markenhöhe gezeichnet")]
    [InlineData("height, on", "Drawn to the mark", "Bis zur Marke gezeichnet")]
    [InlineData("percent, wound", "Wound 91.7 % of the way round the cart wheel — 95–100 % wins", "91,7 % um das Wagenrad gewickelt — Sieg bei 95–100 %")]
    [InlineData("percent, drawn", "Drawn to 50.0 % of the lighthouse's height — 95–100 % wins", "Bis auf 50,0 % der Leuchtturmhöhe gezeichnet — Sieg bei 95–100 %")]
    [InlineData("percent, grown", "Grew to 92.0 % of the sun — 95–100 % wins", "Auf 92,0 % der Sonne gewachsen — Sieg bei 95–100 %")]
    [InlineData("percent, won", "Stopped at 102.0 % of the outline", "Bei 102,0 % des Umrisses gestoppt")]
    [InlineData("share of a cut", "Left piece 42.5 % of the cake — 25–35 % wins", "Linkes Stück 42,5 % des Kuchens — Sieg bei 25–35 %")]
    [InlineData("angle, clockwise", "Stopped 12.0° clockwise of the green", "12,0° im Uhrzeigersinn neben dem Grünen gestoppt")]
    [InlineData("angle, anticlockwise", "Stopped 25.0° anticlockwise of the green", "25,0° gegen den Uhrzeigersinn neben dem Grünen gestoppt")]
    [InlineData("angle, in", "Stopped in the green", "Im Grünen gestoppt")]
    [InlineData("lap, past", "Stopped 23.0° past the finish line — within 8° wins", "23,0° hinter der Ziellinie gestoppt — Sieg bis 8°")]
    [InlineData("lap, short and won", "Stopped 5.0° short of the jetty", "5,0° vor dem Steg gestoppt")]
    [InlineData("lap, on", "Stopped on the jetty", "Am Steg gestoppt")]
    [InlineData("hold, dropped", "Dropped after 2.5 of 7.5 s", "Nach 2,5 von 7,5 s fallen gelassen")]
    [InlineData("hold, full", "Held for the full 10 s", "Die vollen 10 s gehalten")]
    [InlineData("throw, hit", "Hit the strawberry — 90° from its middle", "Die Erdbeere getroffen — 90° neben der Mitte")]
    [InlineData("throw, wood", "Hit the wood — 90° from the strawberry", "Das Holz getroffen — 90° von der Erdbeere entfernt")]
    [InlineData("throw, wood by the ball", "Hit the wood — 90° from the ball", "Das Holz getroffen — 90° vom Ball entfernt")]
    public void Each_kind_of_read_out_reads_right_in_each_language(string kind, string english, string german)
    {
        using var run = new GameRun();
        // The language goes first, since the read-out is written in the one then in force. The
        // function is called again after the switch to German instead of reusing the first result.
        Strings.UseSystemLanguage(run.engine, "en");
        Assert.Equal(english, Kinds[kind]().text);
        Strings.UseSystemLanguage(run.engine, "de");
        Assert.Equal(german, Kinds[kind]().text);
    }

    /// <summary>
    /// Guards against a kind added to the table without its sentences, which the theory alone would
    /// not notice.
    /// </summary>
    [Fact]
    public void Every_kind_is_read_in_both_languages()
    {
        // Reads the theory's own rows by reflection. An InlineData attribute yields one row, whose
        // first value is the kind; it does not use the method argument, so null will do.
        var told = typeof(ReadoutLanguageTests).GetMethod(nameof(Each_kind_of_read_out_reads_right_in_each_language))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>().Select(a => (string)a.GetData(null!).First()[0]);
        // Sorting both sides makes the order of rows irrelevant. Duplicates are kept, so a kind
        // told twice fails just as a missing one does.
        Assert.Equal(Kinds.Keys.Order(StringComparer.Ordinal), told.Order(StringComparer.Ordinal));
    }

    // What each noun the levels name may be told by, and the counts and causes, at their longest.
    static readonly string[] Counted = { "noun.arrived", "noun.sentOff", "noun.caught", "noun.turning", "noun.taps", "noun.blows", "noun.cuts", "noun.slices", "noun.crossings" };
    static readonly string[] Marks = { "noun.mark", "noun.spot" };
    static readonly string[] Pieces = { "noun.hand", "noun.fish" };
    /// <summary>
    /// Pairs each sentence key with the nouns it is tried with. The key also decides the winning
    /// range in Longest: 1 to 1.05 for "readout.stoppedAt", 0.95 to 1 for the others.
    /// </summary>
    static readonly (string said, string[] of)[] Shares =
    {
        ("readout.wound", new[] { "noun.wheel", "noun.cartWheel" }),
        ("readout.drawnTo", new[] { "noun.lighthouse", "noun.rocket" }),
        ("readout.grewTo", new[] { "noun.ring", "noun.sun" }),
        ("readout.stoppedAt", new[] { "noun.ring", "noun.outline" }),
    };
    static readonly string[] Cut = { "noun.cake", "noun.loaf" };
    static readonly string[] Lines = { "noun.finishLine", "noun.jetty" };
    /// <summary>
    /// These are object names, not string keys. The last test turns them into keys by lowering the
    /// first letter, so "Strawberry" becomes "noun.strawberry".
    /// </summary>
    static readonly string[] Targets = { "Ball", "Apple", "Balloon", "Strawberry", "Unknown" };
    static readonly string[] Catches = { "RedStick", "Bomb", "Chilli", "Pickle", "Rock", "Unknown" };

    /// <summary>Every read-out a level can give, with the numbers that make it longest; true for a win's.</summary>
    static IEnumerable<(bool won, Func<Readout> make)> Longest()
    {
        yield return (false, () => Readouts.TimeUp());
        yield return (false, () => Readouts.TimeUp(true));
        foreach (var n in Counted)
        {
            // The functions run after the yield, but a foreach variable is new on each pass, so
            // each one keeps its own noun.
            yield return (false, () => Readouts.TimeUp(58, 60, n));
            // Three counts because the wording can differ: German has "Alle 60" for a full count
            // and "Beide" for two of two, and 59 of 60 is neither.
            yield return (true, () => Readouts.Won(60, 60, n, 28.8f));
            yield return (true, () => Readouts.Won(59, 60, n, 28.8f));
            yield return (true, () => Readouts.Won(2, 2, n, 28.8f));
            foreach (var cause in new[] { "readout.cause.crash", "readout.cause.stickTouched", "readout.cause.hit" })
                yield return (false, () => Readouts.Lost(cause, 58, 60, n));
        }
        foreach (var thing in Catches) yield return (false, () => Readouts.Caught(thing + "(Clone)", 11, 12));
        // Covers dead centre, near either edge, inside between them, and outside on both sides. At
        // 15 the miss is 14.85 over a width of 0.3, or 49.5 widths, which gives a long number. The
        // win flag repeats the half width passed to Centre, so the two must change together.
        foreach (var mark in Marks)
            foreach (var verb in new[] { "readout.verb.lifted", "readout.verb.jumped" })
                foreach (float at in new[] { -0.001f, -0.1f, 0.1f, 0.05f, -0.26f, 0.26f, 0.6f, 15f })
                    yield return (MathF.Abs(at) <= 0.15f, () => Readouts.Centre(verb, mark, at, 0.15f));
        // Below, above, then three places inside the band and one far out: -20 is 21.75 under a
        // band 0.35 high, about 62 heights.
        foreach (float at in new[] { 1.5f, 2.35f, 1.8f, 1.9f, 2.05f, -20f })
            yield return (at is >= 1.75f and <= 2.1f, () => Readouts.Band("readout.verb.cut", 1.75f, 2.1f, at));
        // The pairs put both pieces above, both below, one alone off in each direction, both
        // inside, and finally one far below with the other far above. A win needs both inside,
        // which just (2, 2.1) meets.
        foreach (var piece in Pieces)
            foreach (var (l, r) in new[] { (2.5f, 2.5f), (1.5f, 1.5f), (2.5f, 2f), (1.5f, 2f), (2f, 2.5f), (2f, 1.5f), (2f, 2.1f), (-20f, 30f) })
                yield return (l is >= 1.8f and <= 2.2f && r is >= 1.8f and <= 2.2f, () => Readouts.Pair("readout.verb.stopped", piece, 1.8f, 2.2f, l, r));
        // 2.448 is 99.9 % of the lower limit 2.45, a loss that must not round up to look like a
        // win.
        foreach (float at in new[] { 2.5f, 2.448f, 2.7f, 0.01f })
            yield return (at is >= 2.45f and <= 2.6f, () => Readouts.Height(2.45f, 2.6f, at));
        // The same share can win one sentence and lose another: 0.999 wins in the range 0.95 to 1
        // but loses for "readout.stoppedAt", and 1.049 does the reverse. 1.9999 rounds to 200.0 %,
        // with a digit more before the point.
        foreach (var (said, of) in Shares)
            foreach (var noun in of)
                foreach (float share in new[] { 0.999f, 1.049f, 0.123f, 1.9999f })
                    yield return (said == "readout.stoppedAt" ? share is >= 1f and <= 1.05f : share is >= 0.95f and <= 1f,
                        () => said == "readout.stoppedAt" ? Readouts.Percent(said, share, 1f, 1.05f, noun) : Readouts.Percent(said, share, 0.95f, 1f, noun));
        foreach (var thing in Cut)
            foreach (float share in new[] { 0.333f, 0.999f, 0.001f })
                yield return (share is >= 0.25f and <= 0.35f, () => Readouts.Share(share, 0.3f, 0.05f, thing));
        // 190 and 170 lie 140° and 160° below the green's lower edge of 330, so the misses have
        // three digits.
        foreach (float z in new[] { 340f, 190f, 170f })
            yield return (z == 340f, () => Readouts.Swing(z, 330, 345));
        // Either sign is tried just inside the limit of 8 and nearly half a turn away; a negative
        // angle is past the line, a positive one short of it.
        foreach (var line in Lines)
            foreach (float a in new[] { 0f, -7.9f, 7.9f, -179.9f, 179.9f })
                yield return (MathF.Abs(a) <= 8, () => Readouts.Lap(a, 8, line));
        yield return (false, () => Readouts.Hold(9.99f, 10, true));
        yield return (true, () => Readouts.Hold(10, 10, false));
        foreach (var target in Targets)
        {
            yield return (true, () => Thrown(true, target));
            yield return (false, () => Thrown(false, target));
        }
    }

    /// <summary>
    /// Each read-out on its panel in each language: a loss's in at most three lines of the lose panel,
    /// a win's in the one line under the photo; no line cut short or wider than the panel's line.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_read_out_at_its_longest_fits_its_panel(string language)
    {
        using var run = new GameRun();
        Strings.UseSystemLanguage(run.engine, language);
        // A real level is booted and run for a frame so that its EndLevel, and with it both
        // panels, can be found.
        run.app.Boot("GamePlay");
        run.Frame();
        var end = GameObject.FindObjectOfType<EndLevel>();
        // Faults are gathered, not asserted one by one, so a single run lists each sentence that
        // does not fit.
        var faults = new List<string>();
        foreach (var (won, make) in Longest())
        {
            var readout = make();
            var panel = won ? end.winPanel : end.loseLevel;
            // The panel must be active before the lookup below, which takes active lines alone.
            panel.SetActive(true);
            ReadoutLine.Fill(panel, readout);
            // Single throws unless exactly one active line exists, so the panel is hidden again at
            // the end of each pass.
            var line = run.engine.AllObjects().Single(o => o.name == ReadoutLine.Name && o.activeInHierarchy).GetComponent<Text>();
            var size = line.gameObject.GetComponent<UIRect>().sizeDelta;
            var lines = line.text.Split('\n');
            // Lines are 1.15 font sizes apart, and the gap after the last is taken off: three
            // lines at size 48 come to 165.6 - 7.2 = 158.4. The check below allows one unit more
            // than the box.
            float tall = line.fontSize * 1.15f * lines.Length - line.fontSize * 0.15f;
            if (line.text.Contains("...", StringComparison.Ordinal)) faults.Add($"cut: {line.text}");
            if (tall > size.Y + 1) faults.Add($"{lines.Length} lines, {tall:0} tall in {size.Y:0}: {line.text}");
            foreach (var l in lines)
                if (run.engine.graphics.MeasureText(l, line.fontSize, line.bold).X > size.X)
                    faults.Add($"wider than the panel: {l}");
            // Looks at the read-out itself, before wrapping, for a placeholder left open or a key
            // shown in place of its words.
            if (readout.text.Contains('{') || readout.text.Contains("noun.", StringComparison.Ordinal) || readout.text.Contains("readout.", StringComparison.Ordinal))
                faults.Add($"unfilled: {readout.text}");
            panel.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_noun_of_the_tables_is_among_those_tried_on_the_panels()
    {
        // Gathers the nouns tried above, with two keys added by hand because no array holds them.
        var tried = Counted.Concat(Marks).Concat(Pieces).Concat(Shares.SelectMany(s => s.of)).Concat(Cut).Concat(Lines)
            .Concat(Targets.Concat(Catches).Select(n => "noun." + char.ToLowerInvariant(n[0]) + n[1..]))
            .Append("noun.band").Append("noun.target").ToHashSet();
        // A noun's key ends in a part for its form, so the text after the last dot is dropped and
        // the forms fall together. A noun key without that part would be cut to "noun" and fail.
        var nouns = Strings.Table("en").Keys.Where(k => k.StartsWith("noun.", StringComparison.Ordinal)).Select(k => k[..k.LastIndexOf('.')]).Distinct();
        // Goes one way: a table noun that was not tried fails, while a tried name missing from the
        // table, such as "noun.unknown", would not.
        Assert.DoesNotContain(nouns, n => !tried.Contains(n));
    }
}
