using TapTrials.Game.Host;

namespace TapTrials.Game.Tests;

/// <summary>The play scripts in scripts/ are the same files a person watches in the window: each must still end as its name says.</summary>
public class ShippedScriptTests
{
    public static IEnumerable<object[]> Scripts()
    {
        var dir = Path.Combine(Root(), "scripts");
        foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            if (name.StartsWith("win-", StringComparison.Ordinal) || name.StartsWith("lose-", StringComparison.Ordinal))
                yield return new object[] { name };
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_ends_on_the_panel_its_name_promises(string name) => Play(name, 1f / 120f);

    // A spoon dragged by the pointer must carry the egg as gently at 60 frames a second as at 120.
    [Theory]
    [InlineData("win-egg.json")]
    [InlineData("lose-egg.json")]
    [InlineData("win-eggcontroller-hen.json")]
    public void Dragging_plays_the_same_at_a_slower_frame_rate(string name) => Play(name, 1f / 60f);

    static void Play(string name, float dt)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-shipped-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var trace = Path.Combine(dir, "trace.jsonl");
            var err = Console.Error;
            var captured = new StringWriter();
            Console.SetError(captured);
            int code;
            try { code = Runner.Run(CommandLine.Parse(new[] { "--headless", "--dt", dt.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--script", Path.Combine(Root(), "scripts", name), "--data-dir", dir, "--trace", trace })); }
            finally { Console.SetError(err); }
            Assert.True(code == 0, $"exit {code}: {captured}");
            var expected = name.StartsWith("win-", StringComparison.Ordinal) ? "win" : "lose";
            var panels = File.ReadLines(trace).Where(l => l.Contains("\"type\":\"panel_shown\"")).ToList();
            Assert.Single(panels);
            Assert.Contains($"\"panel\":\"{expected}\"", panels[0]);
            // The panel is not enough: nothing on the way may have gone wrong.
            Assert.DoesNotContain(File.ReadLines(trace), l => l.Contains("\"type\":\"log\"") && l.Contains("\"level\":\"error\""));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "TapTrials.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
