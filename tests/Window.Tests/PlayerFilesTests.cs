/*
 * Runs real game processes on data folders of the test's own and checks what they leave behind
 * after sharing a folder, being killed or stopped by a signal, or starting with a HOME that is not
 * there. A test writes its play script under work where it needs one, starts the game through
 * GameProcess, waits for the exit and then reads the JSON files, the trace or standard error.
 * Headless runs pass null as the display; the window test passes the X server's, since it finds
 * and moves the window with xdotool. xUnit makes a new instance for each test case, so work starts
 * empty each time and Dispose removes it.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TapTrials.Window.Tests;

/// <summary>The player's files as real game processes meet them: two at once, a signal, a kill, no home.</summary>
[Collection("X server")]
public sealed class PlayerFilesTests : IDisposable
{
    /// <summary>
    /// Bounds one wait, not a whole test: the test of two games waits up to twelve times, six pairs
    /// of two.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);
    readonly XServer x;
    readonly string work = Path.Combine(Path.GetTempPath(), "taptrials-files-" + Guid.NewGuid().ToString("N"));

    public PlayerFilesTests(XServer x)
    {
        this.x = x;
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted stays in the temp directory instead of failing a test
        // that has passed.
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Wins a knight level <paramref name="rounds"/> times, saving each photo, with one setting of its own.</summary>
    string WinAndSave(string name, string level, float tapY, string setting, int rounds)
    {
        // Under $$ a single brace is JSON text and a double one is a hole. The round ends on the
        // retry button, so that the next copy of it finds the level in play again and can wait for
        // the knight once more.
        var round = $$"""
            { "waitUntil": { "value": "knight.position.x", "min": -0.06, "max": 0.06, "timeout": 6 } },
            { "tap": { "world": [0, {{tapY}}] } },
            { "waitPanel": { "panel": "win", "timeout": 4 } },
            { "tap": { "ui": "SavePhotoButton" } },
            { "wait": 0.2 },
            { "tap": { "ui": "PanelRetryButton" } },
            { "wait": 0.1 }
            """;
        var path = Path.Combine(work, name);
        // Four rounds of seven steps make one list of 28. The setting differs between the two
        // scripts, so a game that wrote back only what it knew itself would drop the other's.
        File.WriteAllText(path, $$"""
            { "start": { "scene": "GamePlay", "level": "{{level}}" }, "noAds": true, "settings": { "{{setting}}": 1 },
              "steps": [ {{string.Join(",\n", Enumerable.Repeat(round, rounds))}} ] }
            """);
        return path;
    }

    /// <summary>
    /// Clone frees the element from its JsonDocument. A missing file or broken JSON throws here;
    /// Place turns that into null for callers that poll.
    /// </summary>
    static JsonElement Json(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();

    [Fact]
    public void Two_games_on_one_data_folder_winning_and_saving_photos_at_once_lose_no_photo_entry_level_or_setting()
    {
        const int Pairs = 6, Rounds = 4;
        var a = WinAndSave("a.json", "CheckPosition", 0, "MuteEffects", Rounds);
        var b = WinAndSave("b.json", "CheckPosition-hoop", -3, "MuteMusic", Rounds);
        for (int pair = 0; pair < Pairs; pair++)
        {
            // A new folder for each pair keeps the counts below absolute: nothing carries over
            // from the pair before.
            var data = Path.Combine(work, "data" + pair);
            // Both games are started before either is waited for; waiting in between would run
            // them one after the other and test no sharing.
            using var first = GameProcess.Start(null, "--headless", "--script", a, "--data-dir", data);
            using var second = GameProcess.Start(null, "--headless", "--script", b, "--data-dir", data);
            foreach (var game in new[] { first, second })
            {
                int code = game.WaitForExit(RunLimit);
                Assert.True(code == 0, $"pair {pair}: exit code {code}\nstderr:\n{game.Stderr}");
            }
            var config = Path.Combine(data, "config");
            var photos = Directory.GetFiles(Path.Combine(data, "Pictures", "MyGallery")).Select(Path.GetFileName).ToList();
            Assert.True(photos.Count == 2 * Rounds, $"pair {pair}: {photos.Count} photos: {string.Join(", ", photos)}");
            // Keyed by photo file name, with the level's name as the value.
            var album = Json(Path.Combine(config, "album.json")).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetProperty("name").GetString());
            // Both sides are sorted because neither order is promised. Equality then catches a
            // photo without an entry as well as an entry without a photo.
            Assert.Equal(photos.Order(StringComparer.Ordinal), album.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(Rounds, album.Values.Count(n => n == "CheckPosition"));
            Assert.Equal(Rounds, album.Values.Count(n => n == "CheckPosition-hoop"));
            var won = Json(Path.Combine(config, "progress.json")).GetProperty("won").EnumerateArray().Select(v => v.GetInt32()).ToList();
            // Each level is won four times but may be listed only once, so two levels give two
            // entries, not eight.
            Assert.Equal(2, won.Count);
            var settings = Json(Path.Combine(config, "settings.json"));
            Assert.Equal((1, 1), (settings.GetProperty("MuteEffects").GetInt32(), settings.GetProperty("MuteMusic").GetInt32()));
            // Nothing half-written or left over anywhere in the folder.
            Assert.DoesNotContain(Directory.GetFiles(data, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp") || f.EndsWith(".part"));
        }
    }

    /// <summary>
    /// Null means "no place to read yet": the file is missing, cannot be read or does not parse. A
    /// poll can then simply try again while the game is writing.
    /// </summary>
    static JsonElement? Place(string file)
    {
        try { return File.Exists(file) ? Json(file) : null; }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    /// <summary>
    /// Allows 10 pixels across and 40 down: for 200, 150 it takes x from 190 to 210 and y from 110
    /// to 190. A null place never matches.
    /// </summary>
    static bool At(JsonElement? place, int x, int y) =>
        place is { } p && Math.Abs(p.GetProperty("x").GetInt32() - x) <= 10 && Math.Abs(p.GetProperty("y").GetInt32() - y) <= 40;

    /// <summary>
    /// Tests the condition before the first sleep, so one that already holds costs no wait; after
    /// 30 seconds it throws with the game's stderr.
    /// </summary>
    static void WaitUntil(Func<bool> done, string what, GameProcess game)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"{what}\nstderr:\n{game.Stderr}");
            Thread.Sleep(50);
        }
    }

    string WindowOf(GameProcess game)
    {
        string id = null;
        WaitUntil(() =>
        {
            string[] args = ["search", "--all", "--onlyvisible", "--pid", game.pid.ToString(), "--name", "^Tap Trials$"];
            // The lambda sets the outer id as it tests it. A failed search leaves id alone, an
            // empty result makes it "" and the poll goes on; of several windows the first listed
            // is taken.
            return GameProcess.TryTool(x.display, "xdotool", args, out var ids, out _) && (id = ids.Trim().Split('\n')[0].Trim()).Length > 0;
        }, "no game window appeared", game);
        return id;
    }

    [Fact]
    public void The_window_place_is_kept_as_it_moves_so_a_kill_keeps_it_and_SIGTERM_closes_the_game_cleanly()
    {
        var data = Path.Combine(work, "data");
        var placeFile = Path.Combine(data, "config", "window.json");
        var script = Path.Combine(work, "stay.json");
        // The long wait keeps the script from ending by itself, so the signal is what ends the
        // game.
        File.WriteAllText(script, """{ "start": { "scene": "Home" }, "steps": [ { "wait": 300 } ] }""");

        // Moved while it runs, then killed: it opens where it was moved to.
        using (var game = GameProcess.Start(x.display, "--script", script, "--data-dir", data))
        {
            var win = WindowOf(game);
            GameProcess.Tool(x.display, "xdotool", "windowmove", win, "200", "150");
            // KILL cannot be caught, so nothing can be saved after it: the place has to be on disk
            // before the signal goes out.
            WaitUntil(() => At(Place(placeFile), 200, 150), "the moved window's place never reached window.json while the game ran", game);
            game.Signal("KILL");
            // The exit code is not checked, as a killed process does not end with 0.
            game.WaitForExit(RunLimit);
        }
        Assert.True(At(Place(placeFile), 200, 150));

        // Ended by the system: the loop ends, the place and the frame figures are written, exit 0.
        var trace = Path.Combine(work, "trace.jsonl");
        using (var game = GameProcess.Start(x.display, "--script", script, "--trace", trace, "--data-dir", data))
        {
            var win = WindowOf(game);
            GameProcess.Tool(x.display, "xdotool", "windowmove", win, "260", "90");
            // Sent without waiting for window.json, so a move not yet saved has to be written on
            // the way out.
            game.Signal("TERM");
            int code = game.WaitForExit(RunLimit);
            Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        }
        // The 200, 150 left by the first run cannot pass here: its x is 60 away and only 10 is
        // allowed.
        Assert.True(At(Place(placeFile), 260, 90), File.ReadAllText(placeFile));
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        Assert.Contains(events, e => GameProcess.Type(e) == "log" && e.GetProperty("message").GetString().StartsWith("Stopped by SIGTERM"));
        Assert.Contains(events, e => GameProcess.Type(e) == "frame_stats");
        Assert.DoesNotContain(events, e => GameProcess.Type(e) == "log" && e.GetProperty("level").GetString() == "error");
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_headless_run_ends_on_a_stop_signal_as_a_finished_one_does(string signal)
    {
        var script = Path.Combine(work, "stay.json");
        File.WriteAllText(script, """{ "start": { "scene": "Home" }, "steps": [ { "waitFrame": 100000000 } ] }""");
        using var game = GameProcess.Start(null, "--headless", "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        // The signal must meet a running game, not one still starting up. The trace goes to
        // standard output, where this wait reads it.
        Assert.NotNull(game.WaitForEvent("scene_loaded", RunLimit));
        game.Signal(signal);
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        Assert.Contains(game.StdoutEvents(), e => GameProcess.Type(e) == "log" && e.GetProperty("message").GetString().StartsWith($"Stopped by SIG{signal}"));
    }

    [Fact]
    public void With_HOME_at_a_folder_that_does_not_exist_the_game_says_so_in_one_line_and_writes_nothing()
    {
        var cwd = Path.Combine(work, "cwd");
        Directory.CreateDirectory(cwd);
        var home = Path.Combine(work, "no-such-home");
        using var game = GameProcess.Start(null, psi =>
        {
            // An empty working directory of its own makes any file written to a relative path show
            // up below.
            psi.WorkingDirectory = cwd;
            psi.Environment["HOME"] = home;
            // These variables take precedence over HOME for their folders; one inherited from the
            // machine could give the game a place to write.
            foreach (var v in new[] { "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" }) psi.Environment.Remove(v);
        }, "--headless", "--seconds", "1");
        int code = game.WaitForExit(RunLimit);
        // Blank lines are dropped first, so exactly one line with text may remain.
        var line = Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Contains(home, line);
        Assert.Contains("--data-dir", line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        // The test never creates this folder, so finding it would mean the game had.
        Assert.False(Directory.Exists(home));
    }
}
