/*
 * Translates between keys and their script spellings through one table that parsing, naming and
 * listing all read, so an entry changed there changes all three.
 */
namespace TapTrials.Engine;

/// <summary>Key names as play scripts write them.</summary>
public static class KeyNames
{
    static readonly (string name, Key key)[] Names =
    {
        ("escape", Key.Escape), ("back", Key.Back), ("space", Key.Space), ("enter", Key.Enter), ("f12", Key.F12),
        ("tab", Key.Tab), ("left", Key.Left), ("right", Key.Right), ("up", Key.Up), ("down", Key.Down), ("shift", Key.Shift),
        ("pageup", Key.PageUp), ("pagedown", Key.PageDown),
        ("padA", Key.PadA), ("padB", Key.PadB), ("padStart", Key.PadStart),
        ("padUp", Key.PadUp), ("padDown", Key.PadDown), ("padLeft", Key.PadLeft), ("padRight", Key.PadRight),
    };

    public static bool TryParse(string name, out Key key)
    {
        foreach (var (n, k) in Names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        // This is Key.Escape, the enum's zero member, so a caller that ignores the false result
        // would act on a real key.
        key = default;
        return false;
    }

    public static string Name(Key key)
    {
        foreach (var (n, k) in Names) if (k == key) return n;
        // A key with no table entry gets its lower-case enum name, which TryParse cannot read back
        // until the table lists it.
        return key.ToString().ToLowerInvariant();
    }

    public static IEnumerable<string> All => Names.Select(n => n.name);
}
