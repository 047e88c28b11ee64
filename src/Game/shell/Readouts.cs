using System.Globalization;

namespace TapTrials.Game.Shell;

/// <summary>
/// The read-out lines the levels give their panels: what the player did against what wins, in the
/// level's own numbers, so a loss says how far off the try was and a win how well it went.
/// </summary>
public static class Readouts
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>Between what was measured and what wins; the panel may break the line after it.</summary>
    public const string Dash = " \u2014 ";
    const float None = float.NaN;

    public static Readout TimeUp() => new(None, None, None, "Time ran out");

    /// <summary>The time ran out on a level won by letting go at the right moment.</summary>
    public static Readout TimeUp(bool holding) => holding ? TimeUp() with { text = "Time ran out before you let go" } : TimeUp();

    /// <summary>The time ran out on a count; the count is told when there is one.</summary>
    public static Readout TimeUp(int done, int target, string noun) =>
        new(done, target, target, done > 0 ? "Time ran out" + Dash + Tally(done, target, noun) : "Time ran out");

    /// <summary>Lost by something other than the clock (a crash, a wrong catch), with the count so far.</summary>
    public static Readout Lost(string cause, int done, int target, string noun) => new(done, target, target, cause + Dash + Tally(done, target, noun));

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

    /// <summary>A stop judged by its distance from a centre, e.g. "Lifted at 0.21 — the centre is ±0.15".</summary>
    public static Readout Centre(string lead, float at, float tolerance) =>
        new(at, -tolerance, tolerance, lead + " at " + Num(at, 2, -tolerance, tolerance) + Dash + "the centre is \u00B1" + tolerance.ToString("0.00", Inv));

    /// <summary>One or more heights judged against a band; the value kept is the one furthest from its middle.</summary>
    public static Readout Band(string lead, string range, float low, float high, params float[] at)
    {
        var shown = at.Select(v => Num(v, 2, low, high)).Distinct().ToList();
        float mid = (low + high) / 2, worst = at.OrderByDescending(v => MathF.Abs(v - mid)).First();
        return new(worst, low, high, lead + " at " + string.Join(" and ", shown) + Dash + range + " is " + low.ToString("0.00", Inv) + "\u2013" + high.ToString("0.00", Inv));
    }

    /// <summary>A share of a size, e.g. "Wound 91.0 % — 95–100 % wins".</summary>
    public static Readout Percent(string lead, float share, float low, float high) =>
        new(share, low, high, lead + " " + Num(share * 100, 1, low * 100, high * 100) + " %" + Dash + Pc(low) + "\u2013" + Pc(high) + " % wins");

    /// <summary>The left share of a cut against its target, e.g. "Cut at 48.7 %, target 30 ± 5 %".</summary>
    public static Readout Share(float left, float target, float tolerance)
    {
        float low = target - tolerance, high = target + tolerance;
        return new(left, low, high, "Cut at " + Num(left * 100, 1, low * 100, high * 100) + " %, target " + Pc(target) + " \u00B1 " + Pc(tolerance) + " %");
    }

    /// <summary>
    /// A hand stopped at a turn (degrees as the transform gives them, 0 to 360, anticlockwise) and
    /// judged between two such angles; told in degrees clockwise of upright, as the player sees it.
    /// </summary>
    public static Readout Swing(float eulerZ, float winFrom, float winTo)
    {
        float cw = eulerZ > 180f ? 360f - eulerZ : -eulerZ;
        float low = 360f - winTo, high = 360f - winFrom;
        string range = Deg(low) + "\u2013" + Deg(high) + "\u00B0";
        string text = cw >= 0
            ? "Stopped at " + Num(cw, 1, low, high) + "\u00B0 clockwise" + Dash + range + " wins"
            : "Stopped at " + (-cw).ToString("0.0", Inv) + "\u00B0 anticlockwise" + Dash + range + " clockwise wins";
        return new(cw, low, high, text);
    }

    /// <summary>A lap stopped near its start line: <paramref name="angle"/> is degrees from it, negative past it.</summary>
    public static Readout Lap(float angle, float tolerance)
    {
        float a = MathF.Abs(angle);
        string where = angle < 0 ? " past" : " short of";
        string stop = a == 0 ? "Stopped on the line" : "Stopped " + Num(a, 1, 0, tolerance) + "\u00B0" + where + " the line";
        return new(angle, -tolerance, tolerance, stop + Dash + "within " + Deg(tolerance) + "\u00B0 wins");
    }

    /// <summary>Something held for a time: dropped after <paramref name="held"/> seconds, or held the whole time.</summary>
    public static Readout Hold(float held, float total, bool dropped) =>
        new(held, total, float.PositiveInfinity, dropped
            ? "Dropped after " + Num(held, 1, total, float.PositiveInfinity) + " of " + Deg(total) + " s"
            : "Held for the full " + Deg(total) + " s");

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
        return new(best, None, None, (hit ? "Hit the " + name : "Hit the wood") + off);
    }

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
