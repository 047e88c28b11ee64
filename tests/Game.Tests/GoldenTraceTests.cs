using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// Every shipped play script, at 120 and at 30 frames a second, must leave the trace it left when
/// its golden file was written: every event on the same frame, the panel's read-out line, and the
/// random number the run would draw next. A change meant to alter what the game does rewrites the
/// files with TAPTRIALS_GOLDEN=write; anything else that alters them is a fault.
/// </summary>
public class GoldenTraceTests
{
    const string WriteSwitch = "TAPTRIALS_GOLDEN";
    // Unseeded scripts draw from this, so the next draw is the same every run.
    const int Seed = 7;

    public static IEnumerable<object[]> Runs()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "scripts"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(f);
            yield return new object[] { name, 120 };
            yield return new object[] { name, 30 };
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_script_plays_as_its_golden_trace(string script, int fps)
    {
        var golden = Path.Combine(GameRun.RepoRoot(), "tests", "Game.Tests", "golden", $"{Path.GetFileNameWithoutExtension(script)}.{fps}.jsonl");
        var actual = Record(script, fps);
        if (Environment.GetEnvironmentVariable(WriteSwitch) == "write")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(golden)!);
            File.WriteAllLines(golden, actual);
            return;
        }
        Assert.True(File.Exists(golden), $"no golden trace {golden}: write it with {WriteSwitch}=write");
        var expected = File.ReadAllLines(golden);
        int n = Math.Min(expected.Length, actual.Count);
        for (int i = 0; i < n; i++)
            if (expected[i] != actual[i]) Assert.Fail(Difference(golden, i, expected, actual));
        if (expected.Length != actual.Count) Assert.Fail(Difference(golden, n, expected, actual));
    }

    static string Difference(string golden, int i, string[] expected, List<string> actual)
    {
        string At(IReadOnlyList<string> lines) => i < lines.Count ? lines[i] : "(the trace ends here)";
        var before = i > 0 ? $"after line {i}: {expected[i - 1]}\n" : "";
        return $"{Path.GetFileName(golden)} differs first at line {i + 1}\n{before}expected: {At(expected)}\nactual:   {At(actual)}\n(rewrite the goldens with {WriteSwitch}=write only where the change is meant)";
    }

    /// <summary>Plays the script headless as the command line does, and returns its trace in a form that is the same on every machine.</summary>
    static List<string> Record(string script, int fps)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-golden-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        try
        {
            // The settings kept are checked after the run that sets them, in the same folder.
            if (script == "settings-kept.json") Play("settings-toggle.json", fps, dir, null);
            Play(script, fps, dir, lines);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return lines;
    }

    internal static void Play(string script, int fps, string dir, List<string> lines)
    {
        var root = GameRun.RepoRoot();
        float dt = 1f / fps;
        using var app = new GameApp(new EngineOptions { headless = true, dataDir = dir, seed = Seed });
        var e = app.engine;
        e.log.writer = null;
        if (lines != null)
        {
            e.trace.AddSink(line =>
            {
                lines.Add(Normalise(line, dir, root));
                // The line the panel shows is not in the trace: read it off the panel as it comes up.
                if (line.Contains("\"type\":\"panel_shown\"", StringComparison.Ordinal)) lines.Add(Readout(app));
            });
        }
        string failure = "";
        int exit = 0;
        try
        {
            var s = PlayScript.Load(Path.Combine(root, "scripts", script), e.scenes, app);
            ScriptRunner.ApplySetup(e, s, app);
            if (s.seed is int seed) e.Reseed(seed);
            if (s.startScene != null) app.Boot(s.startScene);
            else app.Boot(s.startIndex ?? 0);
            var runner = new ScriptRunner(e, s, app);
            // A script that cannot finish still stops: a minute of game time past its own waits is plenty.
            for (int n = 0; runner.BeforeFrame(e.StepsDue(dt)); n++)
            {
                if (n > 3600 * fps) { failure = "the run did not end"; exit = 1; break; }
                e.Advance(dt);
            }
        }
        catch (PlayScriptException ex) { failure = ex.Message; exit = 1; }
        lines?.Add(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["frame"] = e.frameCount,
            ["type"] = "end",
            ["exit"] = exit,
            ["failure"] = Normalise(failure, dir, root),
            ["nextRandom"] = e.random.Next(),
        }));
    }

    internal static string Readout(GameApp app)
    {
        var text = app.engine.AllObjects()
            .Where(o => o.name == ReadoutLine.Name && o.activeInHierarchy)
            .Select(o => o.GetComponent<Text>()?.text)
            .FirstOrDefault();
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["frame"] = app.engine.frameCount, ["type"] = "readout", ["text"] = text });
    }

    static readonly Regex Guids = new("[0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12}", RegexOptions.Compiled);
    // The consent service names this machine by a hash of its identity.
    static readonly Regex MachineHash = new("\\b[0-9A-F]{32}\\b", RegexOptions.Compiled);

    /// <summary>What differs from one run or machine to the next: the run's folder, the checkout, request ids, the machine's hash.</summary>
    static string Normalise(string line, string dir, string root)
    {
        line = line.Replace(JsonEscaped(dir), "$DATA", StringComparison.Ordinal).Replace(dir, "$DATA", StringComparison.Ordinal);
        line = line.Replace(JsonEscaped(root), "$REPO", StringComparison.Ordinal).Replace(root, "$REPO", StringComparison.Ordinal);
        line = Guids.Replace(line, "$ID");
        return MachineHash.Replace(line, "$MACHINE");
    }

    static string JsonEscaped(string s) => JsonSerializer.Serialize(s)[1..^1];
}
