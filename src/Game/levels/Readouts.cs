using System.Globalization;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>
/// The read-out lines the levels give their panels: what the player did against what wins, told
/// in what the level shows (a share of a piece, widths of a mark, heights of a band, degrees off
/// the green), so a loss says how far off the try was and a win how well it went.
/// </summary>
public static class Readouts
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>Between what was measured and what wins; the panel may break the line after it.</summary>
    public const string Dash = " \u2014 ";
    const float None = float.NaN;

    /// <summary>A count this far made counts as nearly made.</summary>
    const float NearCount = 0.75f;

    public static Readout TimeUp() => new(None, None, None, "Time ran out", Miss.TimeUp);

    /// <summary>The time ran out on a level won by letting go at the right moment.</summary>
    public static Readout TimeUp(bool holding) => holding ? TimeUp() with { text = "Time ran out before you let go" } : TimeUp();

    /// <summary>The time ran out on a count; the count is told when there is one.</summary>
    public static Readout TimeUp(int done, int target, string noun) =>
        new(done, target, target, done > 0 ? "Time ran out" + Dash + Tally(done, target, noun) : "Time ran out",
            done <= 0 ? Miss.TimeUp : Nearly(done, target) ? Miss.TimeUpNear : Miss.TimeUpFar);

    /// <summary>Lost by something other than the clock (a crash, a wrong catch), with the count so far.</summary>
    public static Readout Lost(string cause, int done, int target, string noun) =>
        new(done, target, target, cause + Dash + Tally(done, target, noun), Nearly(done, target) ? Miss.Near : Miss.Far);

    static bool Nearly(int done, int target) => target > 0 && done >= NearCount * target;

    /// <summary>A catcher that touched what it must not: named from the thing's object, "RedStick(Clone)" reads "a red stick".</summary>
    public static Readout Caught(string thing, int done, int target)
    {
        var name = (thing ?? "").Replace("(Clone)", "").Trim();
        var words = string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
        if (words.Length == 0) return Lost("A wrong catch", done, target, "caught");
        string article = "aeiou".Contains(words[0]) ? "an " : "a ";
        return Lost("Caught " + article + words, done, target, "caught");
    }

    /// <summary>A count reached, with the time that was left over.</summary>
    public static Readout Won(int done, int target, string noun, float secondsLeft) =>
        new(done, target, target, Tally(done, target, noun) + (secondsLeft >= 0.05f ? ", " + secondsLeft.ToString("0.0", Inv) + " s to spare" : ""));

    static string Tally(int done, int target, string noun) => done + " of " + target + " " + noun;

    /// <summary>
    /// A stop judged by its distance from the middle of a mark as wide as the range that wins,
    /// told in widths of that mark: "Lifted half a mark's width right of the mark".
    /// </summary>
    public static Readout Centre(string verb, string mark, float at, float tolerance)
    {
        float off = MathF.Abs(at) - tolerance, width = 2 * tolerance;
        string side = at > 0 ? "right" : "left";
        if (off <= 0)
        {
            string where = MathF.Abs(at) <= tolerance / 4 ? ", dead centre" : MathF.Abs(at) >= tolerance * 0.6f ? ", near its " + side + " edge" : "";
            return new(at, -tolerance, tolerance, verb + " on the " + mark + where);
        }
        return new(at, -tolerance, tolerance, verb + " " + Amount(off / width, mark + "'s width", mark + " widths") + " " + side + " of the " + mark, Off(off, width));
    }

    /// <summary>A height judged against a band, told in heights of the band: "Cut half a band's height below the band".</summary>
    public static Readout Band(string lead, float low, float high, float at)
    {
        var (text, off) = InBand(lead + " ", low, high, at);
        return new(at, low, high, off > 0 ? text : lead + " " + Part(low, high, at), Off(off, high - low));
    }

    /// <summary>
    /// Two pieces stopped at once against one band (the hands): the one further off is the one told,
    /// "Stopped with the left hand a band's height above the band".
    /// </summary>
    public static Readout Pair(string lead, string piece, string pieces, float low, float high, float left, float right)
    {
        var (lText, lOff) = InBand(lead + " with the left " + piece + " ", low, high, left);
        var (rText, rOff) = InBand(lead + " with the right " + piece + " ", low, high, right);
        float mid = (low + high) / 2, worst = MathF.Abs(left - mid) >= MathF.Abs(right - mid) ? left : right;
        if (lOff <= 0 && rOff <= 0) return new(worst, low, high, lead + " with both " + pieces + " in the band");
        // Both off on one side: told of both, by the one further off.
        if (lOff > 0 && rOff > 0 && left > high == right > high)
            return new(worst, low, high, InBand(lead + " with both " + pieces + " ", low, high, worst).text, Off(MathF.Max(lOff, rOff), high - low));
        return lOff >= rOff ? new(worst, low, high, lText, Off(lOff, high - low)) : new(worst, low, high, rText, Off(rOff, high - low));
    }

    static (string text, float off) InBand(string lead, float low, float high, float at)
    {
        float off = at > high ? at - high : low - at;
        return (lead + Amount(off / (high - low), "band's height", "band heights") + (at > high ? " above" : " below") + " the band", off);
    }

    static string Part(float low, float high, float at)
    {
        float t = (at - low) / (high - low);
        return t >= 2 / 3f ? "in the band, near its top" : t <= 1 / 3f ? "in the band, near its bottom" : "in the middle of the band";
    }

    /// <summary>A height drawn to a mark, told as a share of the mark's height: "Drawn to 93.9 % of the mark's height".</summary>
    public static Readout Height(string lead, string mark, float low, float high, float at)
    {
        if (at >= low && at <= high) return new(at, low, high, lead + " to the " + mark);
        float share = at < low ? at / low * 100 : at / high * 100;
        // Short of the mark never reads 100 %, nor over it.
        string shown = at < low ? Num(share, 1, 100, float.MaxValue) : Num(share, 1, float.MinValue, 100);
        return new(at, low, high, lead + " to " + shown + " % of the " + mark + "'s height", Off(at < low ? low - at : at - high, high - low));
    }

    /// <summary>
    /// A share of what the level shows, e.g. "Wound 91.0 % of the way round the wheel — 95–100 % wins";
    /// a win's line is the share alone, to stay one line under its photo.
    /// </summary>
    public static Readout Percent(string lead, float share, float low, float high, string of) =>
        InRange(share, low, high, lead + " " + Num(share * 100, 1, low * 100, high * 100) + " % of " + of, Pc(low) + "\u2013" + Pc(high) + " % wins");

    static Readout InRange(float value, float low, float high, string said, string wins) =>
        value >= low && value <= high
            ? new(value, low, high, said)
            : new(value, low, high, said + Dash + wins, Off(value < low ? low - value : value - high, high - low));

    /// <summary>The left piece of a cut against its share, e.g. "Left piece 48.7 % of the cake — 25–35 % wins".</summary>
    public static Readout Share(float left, float target, float tolerance, string thing)
    {
        float low = target - tolerance, high = target + tolerance;
        return InRange(left, low, high, "Left piece " + Num(left * 100, 1, low * 100, high * 100) + " % of the " + thing, Pc(low) + "\u2013" + Pc(high) + " % wins");
    }

    /// <summary>
    /// A hand stopped at a turn (degrees as the transform gives them, 0 to 360, anticlockwise) and
    /// judged between two such angles: told as the degrees it stopped off the green, and which way.
    /// </summary>
    public static Readout Swing(float eulerZ, float winFrom, float winTo)
    {
        float cw = eulerZ > 180f ? 360f - eulerZ : -eulerZ;
        float low = 360f - winTo, high = 360f - winFrom;
        string green = Palette.Words("the green");
        if (cw >= low && cw <= high) return new(cw, low, high, "Stopped in " + green);
        float off = cw > high ? cw - high : low - cw;
        // Never "0.0°" off: a stop outside is told as outside.
        return new(cw, low, high, "Stopped " + Num(off, 1, float.MinValue, 0) + "\u00B0 " + (cw > high ? "clockwise" : "anticlockwise") + " of " + green, Off(off, high - low));
    }

    /// <summary>A lap stopped near its line: <paramref name="angle"/> is degrees from it, negative past it.</summary>
    public static Readout Lap(float angle, float tolerance, string line)
    {
        float a = MathF.Abs(angle);
        string where = angle < 0 ? " past " : " short of ";
        string stop = a == 0 ? "Stopped on " + line : "Stopped " + Num(a, 1, 0, tolerance) + "\u00B0" + where + line;
        if (a <= tolerance) return new(angle, -tolerance, tolerance, stop);
        return new(angle, -tolerance, tolerance, stop + Dash + "within " + Deg(tolerance) + "\u00B0 wins", Off(a - tolerance, 2 * tolerance));
    }

    /// <summary>A miss within the winning range's own size of it is near.</summary>
    static Miss Off(float off, float range) => off <= 0 ? Miss.None : off <= range ? Miss.Near : Miss.Far;

    /// <summary>How many of a unit a distance is, in words for the small ones: "a hair", "half a band's height", "2.5 band heights".</summary>
    public static string Amount(float units, string one, string many)
    {
        if (units < 0.1f) return "a hair";
        if (units < 0.375f) return "a quarter of a " + one;
        if (units < 0.625f) return "half a " + one;
        if (units < 0.875f) return "three quarters of a " + one;
        if (units < 1.25f) return "a " + one;
        float n = units < 3 ? MathF.Round(units * 2) / 2 : MathF.Round(units);
        return n.ToString("0.#", Inv) + " " + many;
    }

    /// <summary>Something held for a time: dropped after <paramref name="held"/> seconds, or held the whole time.</summary>
    public static Readout Hold(float held, float total, bool dropped) =>
        new(held, total, float.PositiveInfinity, dropped
            ? "Dropped after " + Num(held, 1, total, float.PositiveInfinity) + " of " + Deg(total) + " s"
            : "Held for the full " + Deg(total) + " s", !dropped ? Miss.None : held >= NearCount * total ? Miss.Near : Miss.Far);

    /// <summary>
    /// A knife that struck a turning wheel at <paramref name="knife"/>: how far round the wheel from
    /// the nearest target (tagged <paramref name="targetTag"/>) it went in, in degrees.
    /// </summary>
    public static Readout Throw(bool hit, Vector3 knife, GameObject wheel, string targetTag)
    {
        var c = wheel.transform.position;
        var k = new Vector2(knife.X - c.X, knife.Y - c.Y);
        float best = float.NaN;
        string name = "target";
        foreach (var t in Targets(wheel.transform, targetTag))
        {
            var p = t.transform.position;
            float d = Angle(k, new Vector2(p.X - c.X, p.Y - c.Y));
            if (float.IsNaN(best) || d < best) { best = d; name = t.name.ToLowerInvariant(); }
        }
        string off = float.IsNaN(best) ? "" : Dash + best.ToString("0", Inv) + "\u00B0 from " + (hit ? "its middle" : "the " + name);
        return new(best, None, None, (hit ? "Hit the " + name : "Hit the wood") + off, hit ? Miss.None : best <= NearThrow ? Miss.Near : Miss.Far);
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

    static string Pc(float share) => (share * 100).ToString("0.##", Inv);

    static string Deg(float degrees) => degrees.ToString("0.##", Inv);

    /// <summary>
    /// <paramref name="value"/> to <paramref name="decimals"/> places, or more where rounding would
    /// carry it across an end of [<paramref name="low"/>, <paramref name="high"/>]: a loss must never
    /// read as a number that wins.
    /// </summary>
    public static string Num(float value, int decimals, float low, float high)
    {
        bool inside = value >= low && value <= high;
        for (int d = decimals; d < 4; d++)
        {
            // Plus zero: a value just below zero must not read "-0.00".
            double r = Math.Round(value, d, MidpointRounding.AwayFromZero) + 0.0;
            if ((r >= low && r <= high) == inside) return r.ToString("F" + d, Inv);
        }
        return value.ToString("F4", Inv);
    }
}
