using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TapTrials.Bench;

/// <summary>One line of the results table: a figure beside the floor it was measured against.</summary>
public sealed record Row(string part, string figure, string measured, string floor, string ratio, string aim, string met);

public sealed class Report
{
    readonly List<Row> rows = new();
    readonly List<string> notes = new();
    /// <summary>In a part's own process: rows and notes go to standard output for the parent.</summary>
    public bool toParent;
    const string RowTag = "@row ", NoteTag = "@note ";

    public void Add(Row r)
    {
        rows.Add(r);
        // Print as we go: a long run shows progress, and a crash later keeps what was measured.
        Console.Error.WriteLine($"  {r.part} {r.figure}: {r.measured} | floor {r.floor} | {r.ratio} | aim {r.aim} {r.met}");
        if (toParent) Console.WriteLine(RowTag + JsonSerializer.Serialize(r));
    }

    public void Note(string n)
    {
        notes.Add(n);
        if (toParent) Console.WriteLine(NoteTag + JsonSerializer.Serialize(n));
    }

    /// <summary>Takes in what a part's process printed; false if it printed no row.</summary>
    public bool Absorb(string stdout)
    {
        bool any = false;
        foreach (var line in stdout.Split('\n'))
        {
            if (line.StartsWith(RowTag, StringComparison.Ordinal)) { rows.Add(JsonSerializer.Deserialize<Row>(line[RowTag.Length..])); any = true; }
            else if (line.StartsWith(NoteTag, StringComparison.Ordinal)) notes.Add(JsonSerializer.Deserialize<string>(line[NoteTag.Length..]));
        }
        return any;
    }

    public static string F(double v, int digits = 1) =>
        double.IsNaN(v) ? "n/a" : v.ToString("F" + digits, CultureInfo.InvariantCulture);

    public static string Ratio(double measured, double floor) =>
        double.IsNaN(measured) || double.IsNaN(floor) || floor <= 0 ? "n/a" : F(measured / floor, 2) + "×";

    public static string Met(bool ok) => ok ? "yes" : "**no**";

    /// <summary>The repository folder: the table names files relative to it, never where this machine keeps them.</summary>
    public string root;

    string Scrub(string s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        if (!string.IsNullOrEmpty(root)) s = s.Replace(root.TrimEnd('/') + "/", "").Replace(root.TrimEnd('/'), ".");
        var tmp = Path.GetTempPath().TrimEnd('/');
        if (tmp.Length > 1) s = s.Replace(tmp, "$TMPDIR");
        return s.Replace("|", "\\|").ReplaceLineEndings(" ");
    }

    public string Markdown(string header)
    {
        var sb = new StringBuilder();
        sb.AppendLine(header);
        sb.AppendLine();
        sb.AppendLine("| # | Figure | Measured | Floor (same run) | Ratio | Aim | Met |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine($"| {r.part} | {Scrub(r.figure)} | {Scrub(r.measured)} | {Scrub(r.floor)} | {r.ratio} | {r.aim} | {r.met} |");
        if (notes.Count > 0)
        {
            sb.AppendLine();
            foreach (var n in notes) sb.AppendLine("- " + Scrub(n));
        }
        return sb.ToString();
    }
}
