/*
 * Checks how the play-script reader treats hostile and extreme input: undecodable bytes, unknown
 * keys, out-of-range numbers, very long scripts and oversized files. Most cases pass raw bytes to
 * PlayScript.Parse with the scenes and app of a fresh GameRun, then look at the exception's
 * message or at the steps that came back. Refusal is the shared route for scripts that must fail,
 * and LongScript builds inputs whose line numbers can be worked out in advance. The file-size test
 * goes through PlayScript.Load instead, because the cap concerns a file on disk.
 */
using System.Text;
using TapTrials.Engine;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Tests;

public class PlayScriptHardeningTests
{
    // Latin-1 turns "\u00ff" into the single byte 0xFF, so a case can hold bytes that are not UTF-8.
    static byte[] Bytes(string text) => Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// Fails the test unless parsing throws PlayScriptException, then hands back the message for
    /// the caller to match. The newline check sits here so that each refused script, including the
    /// very long one, is held to a one-line message.
    /// </summary>
    static string Refusal(byte[] json)
    {
        // The parser takes the game's scenes and app as arguments, so even a script that is
        // refused needs a game set up around it.
        using var run = new GameRun();
        var ex = Assert.Throws<PlayScriptException>(() => PlayScript.Parse(json, "play.json", run.engine.scenes, run.app));
        Assert.DoesNotContain('\n', ex.Message);
        return ex.Message;
    }

    [Theory]
    // Text that does not decode: a stray byte, a cut or overlong sequence, half a surrogate pair.
    [InlineData("{\"steps\":[{\"wait\":1}],\"seed\u00ff\":1}", "play.json:1: not valid text")]
    [InlineData("{\n \"steps\": [\n  { \"dump\": \"knight\u00c3\" }\n ]\n}", "play.json:3: not valid text")]
    [InlineData("{\n \"steps\": [\n  { \"dump\": \"\u00c0\u00af\" }\n ]\n}", "play.json:3: not valid text")]
    [InlineData("{\n \"\\ud800\": 1\n}", "play.json:2: not valid text")]
    [InlineData("{ \"steps\": [\n  { \"waitUi\": \"\\udc00\" }\n] }", "play.json:2: not valid text")]
    [InlineData("{ \"steps\": [\n  { \"waitUntil\": {\n    \"\\ud800x\": 1 } }\n] }", "play.json:3: not valid text")]
    [InlineData("{\n \"remoteConfig\": {\n  \"key\": \"\\ud83d\"\n }\n}", "play.json:3: not valid text")]
    // Keys no step, target or set-up object knows.
    [InlineData("{ \"steps\": [\n  { \"waitUntil\": {\n    \"value\": \"tapCount\", \"min\": 1,\n    \"between\": [1, 2] } }\n] }", "play.json:4: step 1: unknown key \"between\" in \"waitUntil\" (known: value, min, max, timeout)")]
    [InlineData("{ \"steps\": [\n  { \"waitPanel\": { \"panel\": \"win\",\n    \"timout\": 5 } }\n] }", "play.json:3: step 1: unknown key \"timout\" in \"waitPanel\" (known: panel, timeout)")]
    [InlineData("{ \"steps\": [ { \"waitUi\": { \"ui\": \"RetryButton\", \"wait\": 5 } } ] }", "play.json:1: step 1: unknown key \"wait\" in \"waitUi\" (known: ui, timeout)")]
    [InlineData("{ \"steps\": [\n  { \"drag\": { \"from\": { \"world\": [0, 0] }, \"to\": { \"world\": [1, 0] },\n    \"secs\": 1 } }\n] }", "play.json:3: step 1: unknown key \"secs\" in \"drag\" (known: from, to, seconds)")]
    [InlineData("{ \"steps\": [\n  { \"drag\": { \"from\": { \"world\": [0, 0] },\n    \"to\": { \"world\": [1, 0], \"speed\": 2 } } }\n] }", "play.json:3: step 1: unknown target \"speed\"")]
    [InlineData("{ \"steps\": [ { \"tap\": { \"world\": [0, 0], \"ui\": \"RetryButton\" } } ] }", "step 1: a target has exactly one key")]
    [InlineData("{\n \"screen\": { \"width\": 540, \"height\": 960,\n  \"dpi\": 2 }\n}", "play.json:3: unknown key \"dpi\" in \"screen\" (known: width, height)")]
    [InlineData("{\n \"start\": { \"scene\": \"GamePlay\",\n  \"lvl\": 1 }\n}", "play.json:3: unknown key \"lvl\" in \"start\" (known: scene, level)")]
    [InlineData("{ \"steps\": [ { \"waitUntil\": { \"value\": \"tapCount\", \"timeout\": 2 } } ] }", "step 1: \"waitUntil\" needs \"value\" (a path), \"min\" and/or \"max\"")]
    // Numbers that overflow to infinity, or points far off any scene.
    [InlineData("{ \"steps\": [\n  { \"tap\": { \"world\": [1e999, 0] } }\n] }", "play.json:2: step 1: \"world\" coordinates must be from -1000000 to 1000000")]
    [InlineData("{ \"steps\": [ { \"press\": { \"screen\": [0, -1e999] } } ] }", "step 1: \"screen\" coordinates must be from -1000000 to 1000000")]
    [InlineData("{ \"steps\": [ { \"release\": { \"world\": [1000001, 0] } } ] }", "step 1: \"world\" coordinates must be from")]
    [InlineData("{ \"steps\": [ { \"drag\": { \"from\": { \"world\": [0, 0] }, \"to\": { \"screen\": [0, 2e6] } } } ] }", "step 1: \"screen\" coordinates must be from")]
    [InlineData("{ \"steps\": [\n  { \"wait\": 1e999 }\n] }", "play.json:2: step 1: \"wait\" (seconds) must be from 0 to 3600")]
    [InlineData("{ \"steps\": [ { \"waitUntil\": { \"value\": \"tapCount\", \"min\": -1e999 } } ] }", "step 1: \"min\" must be from")]
    [InlineData("{ \"steps\": [ { \"waitPanel\": { \"panel\": \"win\", \"timeout\": 1e400 } } ] }", "step 1: \"timeout\" must be from 0 to 3600")]
    [InlineData("{ \"steps\": [ { \"drag\": { \"from\": { \"world\": [0, 0] }, \"to\": { \"world\": [1, 0] }, \"seconds\": 1e999 } } ] }", "step 1: \"seconds\" must be from 0 to 60")]
    public void A_bad_script_is_refused_with_one_line_naming_its_place(string json, string expected)
    {
        Assert.Contains(expected, Refusal(Bytes(json)));
    }

    [Fact]
    public void The_largest_in_range_points_and_one_sided_waits_still_read()
    {
        using var run = new GameRun();
        var s = PlayScript.Parse(Encoding.UTF8.GetBytes("""
            { "steps": [
              { "tap": { "world": [-1000000, 1000000] } },
              { "drag": { "from": { "screen": [0, 0] }, "to": { "object": "knight" }, "seconds": 0.5 } },
              { "waitUntil": { "value": "tapCount", "max": 3 } },
              { "dump": "t\u00e9l\u00e9phone \ud83d\ude00" }
            ] }
            """), "play.json", run.engine.scenes, run.app);
        // Both coordinates sit exactly on the limit, which shows that the range includes its ends;
        // 1000001 is refused in the cases above.
        Assert.Equal(new System.Numerics.Vector2(-1e6f, 1e6f), s.steps[0].target.point);
        // A bound left out reads as infinity on its side, so this wait is limited by "max" alone.
        // A script cannot write that infinity itself: "min": -1e999 is refused.
        Assert.Equal(double.NegativeInfinity, s.steps[2].min);
        Assert.Equal(3, s.steps[2].max);
        // A "dump" given as one string becomes a list with one path, the same shape as a dump of
        // several.
        Assert.Equal("t\u00e9l\u00e9phone \U0001F600", s.steps[3].paths[0]);
    }

    static byte[] LongScript(int steps, string last)
    {
        var b = new StringBuilder("{\n  \"start\": { \"scene\": \"GamePlay\" },\n  \"steps\": [\n");
        // Each of these lines is 22 bytes, so 100,000 of them make about 2.2 MB. The trailing
        // comma is valid because another step follows.
        for (int i = 0; i < steps; i++) b.Append("    { \"wait\": 0.01 },\n");
        b.Append("    ").Append(last).Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(b.ToString());
    }

    [Fact]
    public void A_script_of_megabytes_reads_with_the_lines_of_its_last_steps()
    {
        const int waits = 100_000;
        var json = LongScript(waits, "{ \"waitPanel\": \"win\" }");
        // Guards the test's own premise: if the step text were shortened, the script could shrink
        // below the size the test is about.
        Assert.True(json.Length > 2_000_000);
        using var run = new GameRun();
        var s = PlayScript.Parse(json, "play.json", run.engine.scenes, run.app);
        Assert.Equal(waits + 1, s.steps.Count);
        // Three lines of head, then a step a line.
        Assert.Equal(waits + 4, s.steps[^1].line);
        Assert.Equal(waits + 3, s.steps[^2].line);

        var bad = Refusal(LongScript(waits, "{ \"wait\": 1e999 }"));
        Assert.StartsWith($"play.json:{waits + 4}: step {waits + 1}: ", bad);
    }

    [Fact]
    public void A_file_past_the_cap_is_refused_before_it_is_read()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tt-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "huge.json");
        try
        {
            // Sparse: the length is there, the disk is not used.
            using (var f = File.Create(file)) f.SetLength(PlayScript.MaxBytes + 1);
            // The block above has closed the file by now; File.Create opens it unshared, so Load
            // could not open it while that handle was held.
            using var run = new GameRun();
            var ex = Assert.Throws<PlayScriptException>(() => PlayScript.Load(file, run.engine.scenes, run.app));
            // One byte past the cap is reported as 65 MB, rounded up, so the message does not
            // claim that a 64 MB file breaks a 64 MB limit.
            Assert.Equal($"{file}: the play script is 65 MB; at most 64 MB are read.", ex.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
