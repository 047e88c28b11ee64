using System.Text.RegularExpressions;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>
/// The read-out lines the levels give their panels: what the player did against what wins, told
/// in what the level shows (a share of a piece, widths of a mark, heights of a band, degrees off
/// the green), so a loss says how far off the try was and a win how well it went.
/// Every word comes from the string tables: a level names its pieces by ids ("noun.ring",
/// "readout.verb.cut", "noun.slices"), each language has whole clauses with named holes, and a
/// hole such as {of:gen} takes that form of the noun, so word order and cases follow the language.
/// Clauses are joined at <see cref="Dash"/>, which every language keeps: the panel breaks there.
/// </summary>
public static class Readouts
{
    /// <summary>Between what was measured and what wins; the panel may break the line after it.</summary>
    public const string Dash = " \u2014 ";
    const float None = float.NaN;

    /// <summary>A count this far made counts as nearly made.</summary>
    const float NearCount = 0.75f;

    public static Readout TimeUp() => new(None, None, None, Sentence("readout.timeUp"), Miss.TimeUp);

    /// <summary>The time ran out on a level won by letting go at the right moment.</summary>
    public static Readout TimeUp(bool holding) => holding ? TimeUp() with { text = Sentence("readout.timeUp.holding") } : TimeUp();

    /// <summary>The time ran out on a count; the count is told when there is one. <paramref name="noun"/> names what is counted ("noun.slices").</summary>
    public static Readout TimeUp(int done, int target, string noun) =>
        new(done, target, target, done > 0 ? Sentence("readout.timeUp") + Dash + Tally(done, target, noun) : Sentence("readout.timeUp"),
            done <= 0 ? Miss.TimeUp : Nearly(done, target) ? Miss.TimeUpNear : Miss.TimeUpFar);

    /// <summary>Lost by something other than the clock (<paramref name="cause"/>: "readout.cause.crash"), with the count so far.</summary>
    public static Readout Lost(string cause, int done, int target, string noun) =>
        LostBy(Sentence(cause), done, target, noun);

    static Readout LostBy(string said, int done, int target, string noun) =>
        new(done, target, target, said + Dash + Tally(done, target, noun), Nearly(done, target) ? Miss.Near : Miss.Far);

    static bool Nearly(int done, int target) => target > 0 && done >= NearCount * target;

    /// <summary>What a catcher may wrongly catch, by its object's name.</summary>
    static readonly Dictionary<string, string> Catches = new(StringComparer.Ordinal)
    {
        ["RedStick"] = "noun.redStick",
        ["Bomb"] = "noun.bomb",
        ["Chilli"] = "noun.chilli",
        ["Pickle"] = "noun.pickle",
        ["Rock"] = "noun.rock",
    };

    /// <summary>
    /// A catcher that touched what it must not, named from the thing's object. A thing the tables
    /// do not know reads in English from its name ("BlueBall(Clone)" is "a blue ball"), elsewhere as a wrong catch.
    /// </summary>
    public static Readout Caught(string thing, int done, int target)
    {
        var name = (thing ?? "").Replace("(Clone)", "").Trim();
        if (Catches.TryGetValue(name, out var noun)) return LostBy(Sentence("readout.caught", ("thing", new Noun(noun))), done, target, "noun.caught");
        var words = string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
        if (words.Length == 0 || Strings.Current != "en") return LostBy(Sentence("readout.caught.wrong"), done, target, "noun.caught");
        string article = "aeiou".Contains(words[0]) ? "an " : "a ";
        return LostBy("Caught " + article + words, done, target, "noun.caught");
    }

    /// <summary>A count reached, with the time that was left over.</summary>
    public static Readout Won(int done, int target, string noun, float secondsLeft) =>
        new(done, target, target, secondsLeft >= 0.05f
            ? Sentence("readout.won.spare", ("tally", Tally(done, target, noun)), ("seconds", secondsLeft.ToString("0.0", Strings.Numbers)))
            : Tally(done, target, noun));

    /// <summary>"12 of 30 slices"; a count made whole may read as such ("Alle 30 …", "Beide …").</summary>
    static string Tally(int done, int target, string noun)
    {
        string key = done != target || target < 2 ? "readout.tally" : target == 2 ? "readout.tally.both" : "readout.tally.all";
        return Sentence(key, ("done", done.ToString(Strings.Numbers)), ("target", target.ToString(Strings.Numbers)), ("what", new Noun(noun)));
    }

    /// <summary>
    /// A stop judged by its distance from the middle of a mark as wide as the range that wins,
    /// told in widths of that mark: "Lifted half a mark's width right of the mark".
    /// <paramref name="verb"/> is "readout.verb.lifted" and the like, <paramref name="mark"/> a noun ("noun.mark").
    /// </summary>
    public static Readout Centre(string verb, string mark, float at, float tolerance)
    {
        float off = MathF.Abs(at) - tolerance, width = 2 * tolerance;
        var did = ("verb", (object)Strings.T(verb));
        var on = ("mark", (object)new Noun(mark));
        if (off <= 0)
        {
            string key = MathF.Abs(at) <= tolerance / 4 ? "readout.centre.dead"
                : MathF.Abs(at) >= tolerance * 0.6f ? at > 0 ? "readout.centre.nearRight" : "readout.centre.nearLeft"
                : "readout.centre.on";
            return new(at, -tolerance, tolerance, Sentence(key, did, on));
        }
        var amount = Amount(off / width, mark, "widthOne", "widthMany");
        return new(at, -tolerance, tolerance, Sentence(at > 0 ? "readout.centre.right" : "readout.centre.left", did, on, ("amount", amount)), Off(off, width));
    }

    /// <summary>A height judged against a band, told in heights of the band: "Cut half a band's height below the band".</summary>
    public static Readout Band(string verb, float low, float high, float at)
    {
        var did = ("verb", (object)Strings.T(verb));
        float off = OffBand(low, high, at);
        if (off > 0)
            return new(at, low, high, Sentence(at > high ? "readout.band.above" : "readout.band.below", did, ("amount", BandAmount(off, low, high))), Off(off, high - low));
        float t = (at - low) / (high - low);
        string key = t >= 2 / 3f ? "readout.band.nearTop" : t <= 1 / 3f ? "readout.band.nearBottom" : "readout.band.middle";
        return new(at, low, high, Sentence(key, did));
    }

    /// <summary>
    /// Two pieces stopped at once against one band (the hands): the one further off is the one told,
    /// "Stopped with the left hand a band's height above the band". <paramref name="piece"/> is a noun ("noun.hand").
    /// </summary>
    public static Readout Pair(string verb, string piece, float low, float high, float left, float right)
    {
        var did = ("verb", (object)Strings.T(verb));
        var pieces = ("piece", (object)new Noun(piece));
        float lOff = OffBand(low, high, left), rOff = OffBand(low, high, right);
        float mid = (low + high) / 2, worst = MathF.Abs(left - mid) >= MathF.Abs(right - mid) ? left : right;
        if (lOff <= 0 && rOff <= 0) return new(worst, low, high, Sentence("readout.pair.both", did, pieces));
        string Told(string who, float at, float off) =>
            Sentence((who, at > high) switch
            {
                ("both", true) => "readout.pair.bothAbove",
                ("both", false) => "readout.pair.bothBelow",
                ("left", true) => "readout.pair.leftAbove",
                ("left", false) => "readout.pair.leftBelow",
                (_, true) => "readout.pair.rightAbove",
                _ => "readout.pair.rightBelow",
            }, did, pieces, ("amount", BandAmount(off, low, high)));
        // Both off on one side: told of both, by the one further off.
        if (lOff > 0 && rOff > 0 && left > high == right > high)
            return new(worst, low, high, Told("both", worst, OffBand(low, high, worst)), Off(MathF.Max(lOff, rOff), high - low));
        return lOff >= rOff ? new(worst, low, high, Told("left", left, lOff), Off(lOff, high - low)) : new(worst, low, high, Told("right", right, rOff), Off(rOff, high - low));
    }

    static float OffBand(float low, float high, float at) => at > high ? at - high : low - at;

    static string BandAmount(float off, float low, float high) => Amount(off / (high - low), "noun.band", "heightOne", "heightMany");

    /// <summary>A height drawn to a mark, told as a share of the mark's height: "Drawn to 93.9 % of the mark's height".</summary>
    public static Readout Height(float low, float high, float at)
    {
        if (at >= low && at <= high) return new(at, low, high, Sentence("readout.height.on"));
        float share = at < low ? at / low * 100 : at / high * 100;
        // Short of the mark never reads 100 %, nor over it.
        string shown = at < low ? Num(share, 1, 100, float.MaxValue) : Num(share, 1, float.MinValue, 100);
        return new(at, low, high, Sentence("readout.height.share", ("share", shown)), Off(at < low ? low - at : at - high, high - low));
    }

    /// <summary>
    /// A share of what the level shows, e.g. "Wound 91.0 % of the way round the wheel — 95–100 % wins":
    /// <paramref name="said"/> is the clause ("readout.wound") with a {share} and an {of} hole, which
    /// <paramref name="of"/> fills ("noun.wheel"). A win's line is the share alone, to stay one line under its photo.
    /// </summary>
    public static Readout Percent(string said, float share, float low, float high, string of) =>
        InRange(share, low, high, Sentence(said, ("share", Num(share * 100, 1, low * 100, high * 100)), ("of", new Noun(of))), WinsRange(low, high));

    static string WinsRange(float low, float high) => Say("readout.wins.range", ("low", Pc(low)), ("high", Pc(high)));

    static Readout InRange(float value, float low, float high, string said, string wins) =>
        value >= low && value <= high
            ? new(value, low, high, said)
            : new(value, low, high, said + Dash + wins, Off(value < low ? low - value : value - high, high - low));

    /// <summary>The left piece of a cut against its share, e.g. "Left piece 48.7 % of the cake — 25–35 % wins"; <paramref name="thing"/> is a noun ("noun.cake").</summary>
    public static Readout Share(float left, float target, float tolerance, string thing)
    {
        float low = target - tolerance, high = target + tolerance;
        return InRange(left, low, high, Sentence("readout.share", ("share", Num(left * 100, 1, low * 100, high * 100)), ("thing", new Noun(thing))), WinsRange(low, high));
    }

    /// <summary>
    /// A hand stopped at a turn (degrees as the transform gives them, 0 to 360, anticlockwise) and
    /// judged between two such angles: told as the degrees it stopped off the green, and which way.
    /// </summary>
    public static Readout Swing(float eulerZ, float winFrom, float winTo)
    {
        float cw = eulerZ > 180f ? 360f - eulerZ : -eulerZ;
        float low = 360f - winTo, high = 360f - winFrom;
        // The colour is named as the palette draws it.
        if (cw >= low && cw <= high) return new(cw, low, high, Palette.Words(Sentence("readout.swing.in")));
        float off = cw > high ? cw - high : low - cw;
        // Never "0.0°" off: a stop outside is told as outside.
        return new(cw, low, high, Palette.Words(Sentence(cw > high ? "readout.swing.clockwise" : "readout.swing.anticlockwise", ("deg", Num(off, 1, float.MinValue, 0)))), Off(off, high - low));
    }

    /// <summary>A lap stopped near its line (a noun, "noun.finishLine"): <paramref name="angle"/> is degrees from it, negative past it.</summary>
    public static Readout Lap(float angle, float tolerance, string line)
    {
        float a = MathF.Abs(angle);
        var at = ("line", (object)new Noun(line));
        string stop = a == 0 ? Sentence("readout.lap.on", at)
            : Sentence(angle < 0 ? "readout.lap.past" : "readout.lap.short", at, ("deg", Num(a, 1, 0, tolerance)));
        if (a <= tolerance) return new(angle, -tolerance, tolerance, stop);
        return new(angle, -tolerance, tolerance, stop + Dash + Say("readout.wins.within", ("deg", Deg(tolerance))), Off(a - tolerance, 2 * tolerance));
    }

    /// <summary>A miss within the winning range's own size of it is near.</summary>
    static Miss Off(float off, float range) => off <= 0 ? Miss.None : off <= range ? Miss.Near : Miss.Far;

    /// <summary>
    /// How many of a unit a distance is, in words for the small ones: "a hair", "half a band's height",
    /// "2.5 band heights"; the unit is the forms <paramref name="one"/> and <paramref name="many"/> of <paramref name="noun"/>.
    /// </summary>
    public static string Amount(float units, string noun, string one, string many)
    {
        if (units < 0.1f) return Say("readout.amount.hair");
        var unit = ("unit", (object)Form(Strings.Current, new Noun(noun), one));
        if (units < 0.375f) return Say("readout.amount.quarter", unit);
        if (units < 0.625f) return Say("readout.amount.half", unit);
        if (units < 0.875f) return Say("readout.amount.threeQuarters", unit);
        if (units < 1.25f) return Say("readout.amount.one", unit);
        float n = units < 3 ? MathF.Round(units * 2) / 2 : MathF.Round(units);
        return Say("readout.amount.many", ("n", n.ToString("0.#", Strings.Numbers)), ("unit", Form(Strings.Current, new Noun(noun), many)));
    }

    /// <summary>Something held for a time: dropped after <paramref name="held"/> seconds, or held the whole time.</summary>
    public static Readout Hold(float held, float total, bool dropped) =>
        new(held, total, float.PositiveInfinity, dropped
            ? Sentence("readout.hold.dropped", ("held", Num(held, 1, total, float.PositiveInfinity)), ("total", Deg(total)))
            : Sentence("readout.hold.full", ("total", Deg(total))), !dropped ? Miss.None : held >= NearCount * total ? Miss.Near : Miss.Far);

    /// <summary>What a knife may be thrown at, by its object's name.</summary>
    static readonly Dictionary<string, string> Marks = new(StringComparer.Ordinal)
    {
        ["Ball"] = "noun.ball",
        ["Apple"] = "noun.apple",
        ["Balloon"] = "noun.balloon",
        ["Strawberry"] = "noun.strawberry",
    };

    /// <summary>
    /// A knife that struck a turning wheel at <paramref name="knife"/>: how far round the wheel from
    /// the nearest target (tagged <paramref name="targetTag"/>) it went in, in degrees.
    /// </summary>
    public static Readout Throw(bool hit, Vector3 knife, GameObject wheel, string targetTag)
    {
        var c = wheel.transform.position;
        var k = new Vector2(knife.X - c.X, knife.Y - c.Y);
        float best = float.NaN;
        var name = new Noun("noun.target");
        foreach (var t in Targets(wheel.transform, targetTag))
        {
            var p = t.transform.position;
            float d = Angle(k, new Vector2(p.X - c.X, p.Y - c.Y));
            // A target the tables do not know is named as the object is, in English.
            if (float.IsNaN(best) || d < best)
            {
                best = d;
                name = Marks.TryGetValue(t.name, out var id) ? new Noun(id) : Strings.Current == "en" ? new Noun("", "the " + t.name.ToLowerInvariant()) : new Noun("noun.target");
            }
        }
        var target = ("target", (object)name);
        string said = hit ? Sentence("readout.throw.hit", target) : Sentence("readout.throw.wood");
        string off = float.IsNaN(best) ? "" : Dash + Sentence(hit ? "readout.throw.fromMiddle" : "readout.throw.fromTarget", target, ("deg", best.ToString("0", Strings.Numbers)));
        return new(best, None, None, said + off, hit ? Miss.None : best <= NearThrow ? Miss.Near : Miss.Far);
    }

    /// <summary>A twelfth of the wheel round from the target: a near throw.</summary>
    const float NearThrow = 30f;

    static IEnumerable<GameObject> Targets(Transform t, string tag)
    {
        foreach (var child in t.Children)
        {
            if (child.gameObject.CompareTag(tag)) yield return child.gameObject;
            foreach (var deeper in Targets(child, tag)) yield return deeper;
        }
    }

    static float Angle(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() == 0 || b.LengthSquared() == 0) return 0;
        float d = MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b))) * Angles.Rad2Deg;
        return d;
    }

    static string Pc(float share) => (share * 100).ToString("0.##", Strings.Numbers);

    static string Deg(float degrees) => degrees.ToString("0.##", Strings.Numbers);

    /// <summary>
    /// <paramref name="value"/> to <paramref name="decimals"/> places, or more where rounding would
    /// carry it across an end of [<paramref name="low"/>, <paramref name="high"/>]: a loss must never
    /// read as a number that wins. Written as the current language writes numbers.
    /// </summary>
    public static string Num(float value, int decimals, float low, float high)
    {
        bool inside = value >= low && value <= high;
        for (int d = decimals; d < 4; d++)
        {
            // Plus zero: a value just below zero must not read "-0.00".
            double r = Math.Round(value, d, MidpointRounding.AwayFromZero) + 0.0;
            if ((r >= low && r <= high) == inside) return r.ToString("F" + d, Strings.Numbers);
        }
        return value.ToString("F4", Strings.Numbers);
    }

    /// <summary>A noun of the tables ("noun.ring"), whose forms are keys under it ("noun.ring.gen"); the fallback stands where the tables lack it.</summary>
    public readonly record struct Noun(string id, string fallback = null);

    // Interpreted: compiling it cost the win's frame 5–20 ms (emitted and compiled there), for a few short lines a level.
    static readonly Regex Hole = new(@"\{(\w+)(?::(\w+))?\}");

    /// <summary>A clause that may open a line: its first letter a capital, as German needs where a clause starts with "eine".</summary>
    static string Sentence(string key, params (string name, object value)[] args)
    {
        var s = Say(key, args);
        return s.Length > 0 && char.IsLower(s[0]) ? char.ToUpperInvariant(s[0]) + s[1..] : s;
    }

    /// <summary>
    /// The text of <paramref name="key"/> with its holes filled: {name} by a text, {name:form} by that form
    /// of a noun. A hole nothing fills is an error in the tables, logged and left showing.
    /// </summary>
    static string Say(string key, params (string name, object value)[] args)
    {
        string code = Strings.Current;
        if (!Strings.Has(key)) Debug.LogError($"Read-out text '{key}' is in no table");
        return Hole.Replace(Strings.In(code, key), m =>
        {
            foreach (var (name, value) in args)
            {
                if (name != m.Groups[1].Value) continue;
                if (value is Noun noun && m.Groups[2].Success) return Form(code, noun, m.Groups[2].Value);
                if (value is string text && !m.Groups[2].Success) return text;
            }
            Debug.LogError($"Read-out text '{key}' ({code}) has a hole {m.Value} that nothing fills");
            return m.Value;
        });
    }

    static string Form(string code, Noun noun, string form)
    {
        var key = noun.id + "." + form;
        if (Strings.Has(key)) return Strings.In(code, key);
        if (noun.fallback != null) return noun.fallback;
        Debug.LogError($"Read-out noun '{noun.id}' has no form '{form}'");
        return key;
    }
}
