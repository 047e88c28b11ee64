/*
 * Tests play scripts from parsing to a finished headless run. The parse cases call
 * PlayScript.Parse and match the error message; the run cases write a script into a temporary
 * folder, pass a real argument list through CommandLine.Parse and Runner.Run, and judge the exit
 * code, the text on standard error and the files left behind. Exit code 0 means the script
 * finished, 1 that a step failed or time ran out, 2 that the script was refused before running,
 * and Runner.TraceLost that the trace could not be written. RepoRoot finds the shipped scripts
 * that some runs use.
 */
using System.Text;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class PlayScriptTests
{
    /// <summary>
    /// Returns the message of the refusal and fails if the script is accepted. These cases are
    /// ordinary text, so UTF-8 encoding is enough.
    /// </summary>
    static string Parse(string json)
    {
        using var run = new GameRun();
        var ex = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(Encoding.UTF8.GetBytes(json), "play.json", run.engine.scenes, run.app));
        return ex.Message;
    }

    [Theory]
    [InlineData("{\n  \"steps\": [\n    { \"wait\": 1 },\n    { \"tap\" \n", "play.json:5: not valid JSON")]
    [InlineData("[1, 2]", "play.json:1: a play script is a JSON object")]
    [InlineData("{\n \"start\": { \"scene\": \"Nowhere\" }\n}", "play.json:2: unknown scene \"Nowhere\"")]
    [InlineData("{\n \"start\": { \"scene\": 9 }\n}", "play.json:2: no scene at build index 9")]
    [InlineData("{\n \"start\": { \"level\": 99 }\n}", "play.json:2: unknown level 99")]
    [InlineData("{\n \"start\": { \"level\": \"Juggle\" }\n}", "play.json:2: no level is run by a script named \"Juggle\"")]
    [InlineData("{\n \"speed\": 2\n}", "play.json:2: unknown key \"speed\"")]
    [InlineData("{ \"steps\": [\n  { \"wait\": 1 },\n  { \"jump\": 1 }\n] }", "play.json:3: step 2: unknown step \"jump\"")]
    [InlineData("{ \"steps\": [\n  { \"waitPanel\": \"draw\" }\n] }", "play.json:2: step 1: unknown panel \"draw\"")]
    [InlineData("{ \"steps\": [\n\n  { \"tap\": { \"elbow\": 1 } }\n] }", "play.json:3: step 1: unknown target \"elbow\"")]
    [InlineData("{ \"steps\": [ { \"wait\": -1 } ] }", "play.json:1: step 1: \"wait\" (seconds) must be from 0")]
    [InlineData("{ \"steps\": [ { \"wait\": 1, \"tap\": {} } ] }", "step 1: a step has exactly one key")]
    [InlineData("{ \"settings\": { \"MuteMusic\": true } }", "setting \"MuteMusic\" must be an integer")]
    [InlineData("{ \"settings\": {\n \"MuteMusik\": 1 } }", "play.json:2: unknown setting \"MuteMusik\" (known: MuteEffects, MuteMusic, HapticEnabled)")]
    [InlineData("{\n \"remoteConfig\": {\n  \"in_game_ads_enabled\": true\n }\n}", "play.json:3: remote value \"in_game_ads_enabled\" must be text")]
    [InlineData("{\n \"remoteConfig\": \"later\"\n}", "play.json:2: \"remoteConfig\" is an object of text values, \"failed\" or \"pending\"")]
    [InlineData("{\n \"ads\": {\n  \"interstitial\": {\n   \"fil\": false\n  }\n }\n}", "play.json:4: ")]
    [InlineData("{\n \"ads\": { \"rewarded\": { \"loadDelay\": -1 } }\n}", "play.json:2: ")]
    [InlineData("{ \"noAds\": \"yes\" }", "\"noAds\" must be true or false")]
    [InlineData("{ \"steps\": [ { \"waitUi\": { \"timeout\": 2 } } ] }", "step 1: \"waitUi\" needs a UI element's name")]
    public void A_bad_script_gets_one_line_naming_the_problem_and_its_place(string json, string expected)
    {
        var message = Parse(json);
        // Matches a part of the message, since some cases give no more than the place, such as
        // "play.json:4: ", and leave the wording free.
        Assert.Contains(expected, message);
        Assert.DoesNotContain('\n', message);
    }

    /// <summary>
    /// Collects what is written to standard error until it is disposed. Console.Error belongs to
    /// the whole process, so the earlier writer has to be put back even when an assertion throws,
    /// hence the using declarations.
    /// </summary>
    sealed class Captured : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the earlier writer and
        /// not the capturing one.
        /// </summary>
        readonly TextWriter err = Console.Error;
        public readonly StringWriter text = new();
        public Captured() => Console.SetError(text);
        public void Dispose() => Console.SetError(err);
    }

    /// <summary>
    /// Runs a script in this process as the command line would and returns the exit code, the
    /// captured standard error and the folder. Script, trace and game data share that one folder,
    /// and it is not deleted here because callers go on to read the trace, settings and screenshot
    /// from it.
    /// </summary>
    static (int code, string stderr, string dir) RunScript(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "play.json");
        File.WriteAllText(file, json);
        using var cap = new Captured();
        var code = Runner.Run(CommandLine.Parse(new[] { "--headless", "--script", file, "--data-dir", dir, "--trace", Path.Combine(dir, "trace.jsonl") }));
        return (code, cap.text.ToString(), dir);
    }

    [Fact]
    public void A_run_cut_short_by_seconds_with_steps_left_says_so_and_fails()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "play.json");
        // At 1 s the first wait is done and the second, due to end at 5.5 s, is still going. An
        // unfinished step counts as not done, which gives 2 of 3.
        File.WriteAllText(file, "{ \"start\": { \"scene\": \"GamePlay\" }, \"steps\": [ { \"wait\": 0.5 }, { \"wait\": 5 }, { \"wait\": 1 } ] }");
        using var cap = new Captured();
        // Called directly because RunScript has no way to add --seconds.
        var code = Runner.Run(CommandLine.Parse(new[] { "--headless", "--script", file, "--seconds", "1", "--data-dir", dir }));
        Assert.Equal(1, code);
        Assert.Contains("cut short after 1 s with 2 of 3 steps not done", cap.text.ToString());
    }

    [Fact]
    public void A_trace_that_cannot_be_written_costs_the_trace_not_the_run()
    {
        // /dev/full is a Linux device that opens normally and fails each write with "no space
        // left". Where it does not exist the test returns early and passes.
        if (!File.Exists("/dev/full")) return;
        var dir = Path.Combine(Path.GetTempPath(), "tt-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "play.json");
        File.WriteAllText(file, File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "win-check-position.json")));
        using var cap = new Captured();
        var code = Runner.Run(CommandLine.Parse(new[] { "--headless", "--script", file, "--data-dir", dir, "--trace", "/dev/full" }));
        // The lost trace gets an exit code of its own, although the script itself is the one that
        // wins and exits with 0 in the next test.
        Assert.Equal(Runner.TraceLost, code);
        var err = cap.text.ToString();
        // A trace has many lines to write, but the failure is to be reported once; other lines on
        // standard error are allowed.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not be written"));
        // Stack trace lines in .NET begin with "   at ", so this shows that the failure was
        // reported as a message and not as a dumped exception.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void A_script_that_wins_the_first_level_exits_cleanly_with_the_trace()
    {
        var (code, err, dir) = RunScript(File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "win-check-position.json")));
        Assert.Equal(0, code);
        var trace = File.ReadAllText(Path.Combine(dir, "trace.jsonl"));
        // Compares raw text, so it depends on the order of the properties and on the trace having
        // no spaces between them.
        Assert.Contains("\"type\":\"panel_shown\",\"panel\":\"win\"", trace);
        Assert.Contains("\"type\":\"capture\"", trace);
        Assert.True(File.Exists(Path.Combine(dir, "cache", "screenshot.png")));
    }

    /// <summary>
    /// These scripts parse without error: the names they use are looked up when the step runs. The
    /// message therefore carries the kind of step as well as its number, as in "step 2 (tap)".
    /// </summary>
    [Theory]
    [InlineData("{ \"start\": { \"scene\": \"GamePlay\" }, \"steps\": [ { \"wait\": 0.1 }, { \"tap\": { \"ui\": \"NoSuchButton\" } } ] }", "play.json:1: step 2 (tap): unknown UI element \"NoSuchButton\"")]
    [InlineData("{ \"start\": { \"scene\": \"GamePlay\" }, \"steps\": [ { \"waitPanel\": { \"panel\": \"win\", \"timeout\": 0.5 } } ] }", "step 1 (waitPanel): no \"win\" panel within 0.5 s")]
    [InlineData("{ \"start\": { \"scene\": \"GamePlay\" }, \"steps\": [ { \"dump\": \"knight.elbow\" } ] }", "\"elbow\" is not a value of")]
    public void A_step_that_cannot_be_done_fails_the_run_with_one_line(string json, string expected)
    {
        var (code, err, _) = RunScript(json);
        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        // Stricter than a search: once the final newline is trimmed, the whole of standard error
        // has to be this one line.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void A_malformed_script_exits_2_before_anything_runs()
    {
        var (code, err, dir) = RunScript("{ \"steps\": [ { \"hop\": 1 } ] }");
        Assert.Equal(2, code);
        Assert.Contains("unknown step \"hop\"", err);
        // A run that gets as far as a win leaves this picture, so its absence backs up the exit
        // code.
        Assert.False(File.Exists(Path.Combine(dir, "cache", "screenshot.png")));
    }

    [Theory]
    [InlineData(new[] { "--dt" }, "--dt needs a value")]
    [InlineData(new[] { "--dt", "0" }, "--dt must be a number of seconds")]
    [InlineData(new[] { "--fps", "5" }, "--fps must be a whole number from 10 to 240, not '5'")]
    [InlineData(new[] { "--fps", "30.5" }, "--fps must be a whole number from 10 to 240")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE or --seconds S")]
    public void Bad_options_are_explained(string[] args, string expected)
    {
        var ex = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Settings_seed_and_dumps_from_a_script_reach_the_run()
    {
        var (code, _, dir) = RunScript("""
            { "start": { "scene": "GamePlay", "level": 1 }, "seed": 3, "settings": { "HapticEnabled": 0 }, "network": "offline",
              "steps": [ { "tap": { "world": [0, 0] } }, { "wait": 0.1 }, { "dump": ["tapCount", "knight.position.y", "isGameOver"] } ] }
            """);
        Assert.Equal(0, code);
        // Three paths in one "dump" step give one trace record with three values; Single fails if
        // they were split over several lines.
        var dump = File.ReadLines(Path.Combine(dir, "trace.jsonl")).Single(l => l.Contains("\"type\":\"dump\""));
        Assert.Contains("\"tapCount\":1", dump);
        Assert.Contains("\"isGameOver\":false", dump);
        // The space after the colon matters: the settings file is written with spacing, unlike the
        // trace lines matched above.
        Assert.Contains("\"HapticEnabled\": 0", File.ReadAllText(Path.Combine(dir, "config", "settings.json")));
    }

    [Fact]
    public void The_roster_lists_every_level()
    {
        var json = GameApp.RosterJson();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var scripts = doc.RootElement.EnumerateArray().Select(e => e.GetProperty("script").GetString()).ToArray();
        // Compares the order as well as the content, so the JSON has to follow PlayOrder.Roster
        // entry by entry.
        Assert.Equal(PlayOrder.Roster.Select(e => e.script), scripts);
        // Both sides above come from the game, so a changed roster would still match itself.
        // Spelling out the first three scripts pins the opening order.
        Assert.Equal(new[] { "CheckPosition", "GamePlay", "CheckMutilPosition" }, scripts.Take(3));
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds TapTrials.slnx. It starts from
    /// the binaries because the working directory depends on how the tests were launched. Past the
    /// top of the drive Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "TapTrials.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
