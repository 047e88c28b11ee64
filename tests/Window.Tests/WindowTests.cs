using System.Diagnostics;
using System.Text.Json;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;

namespace TapTrials.Window.Tests;

/// <summary>The real window on a real X server: what a player sees and does, end to end.</summary>
[Collection("X server")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Compared through Picture.Count and CountIn with their default tolerance of 3 levels a
    /// channel, so a change of the game's palette has to be followed here.
    /// </summary>
    const string Cream = "#FFF4E0", Ink = "#2B2D42", Blue = "#118AB2";
    /// <summary>
    /// Limits one wait, not a whole test: each call that takes it starts its own clock, so a test
    /// with several waits may run longer.
    /// </summary>
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Handed in by xUnit and not disposed here. Its display name goes both to the game and to the
    /// tools, which must talk to the same server.
    /// </summary>
    readonly XServer x;
    /// <summary>
    /// xUnit builds the class anew for each test, so each has a folder of its own for scripts,
    /// traces, screen grabs and game data, and no saved state passes from one test to the next.
    /// </summary>
    readonly string work;

    public WindowTests(XServer x)
    {
        this.x = x;
        work = Path.Combine(Path.GetTempPath(), "taptrials-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one.
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the full path, which the game needs: GameProcess starts it in the temp folder, where
    /// a bare file name would not be found.
    /// </summary>
    string Script(string name, string json)
    {
        var path = Path.Combine(work, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>The game's window, by its process and title, once it is mapped.</summary>
    record struct Geometry(string id, int x, int y, int width, int height);

    /// <summary>
    /// Asks xdotool every 100 ms for up to 60 seconds. Finding nothing is a normal answer while the
    /// window is still hidden, hence TryTool; once there is an id, a failing geometry call throws
    /// through Tool. The result is a snapshot and does not follow a window that is moved or resized
    /// later.
    /// </summary>
    Geometry FindWindow(GameProcess game)
    {
        var sw = Stopwatch.StartNew();
        // With --all a window must meet every condition at once. The process id keeps out another
        // game with the same title, and the anchored pattern keeps out longer titles.
        string[] args = { "search", "--all", "--onlyvisible", "--pid", game.pid.ToString(), "--name", "^Tap Trials$" };
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (GameProcess.TryTool(x.display, "xdotool", args, out var ids, out _) && ids.Trim().Length > 0)
            {
                // The search prints one id a line; the first is used.
                var id = ids.Trim().Split('\n')[0].Trim();
                var shell = GameProcess.Tool(x.display, "xdotool", "getwindowgeometry", "--shell", id);
                // The --shell form prints lines such as X=40 and WIDTH=450. Each is split at its
                // first equals sign, and lines without one are dropped before the dictionary is
                // built.
                var kv = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0].Trim(), p => p[1].Trim());
                return new Geometry(id, int.Parse(kv["X"]), int.Parse(kv["Y"]), int.Parse(kv["WIDTH"]), int.Parse(kv["HEIGHT"]));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no \"Tap Trials\" window appeared on {x.display}.\nstderr:\n{game.Stderr}");
    }

    /// <summary>
    /// Keeps the order of the trace, which the comparisons with an expected sequence rely on.
    /// </summary>
    static List<JsonElement> Events(List<JsonElement> all, string type) => all.Where(e => GameProcess.Type(e) == type).ToList();

    /// <summary>
    /// One scripted tap wins the level, and the win is then checked in the trace, in the saved
    /// photo and in a grab of the X screen. The grab has to fall within the script's last three
    /// seconds, before the window closes.
    /// </summary>
    [Fact]
    public void WindowPlaysLevelOneToAWinAndPhotographsIt()
    {
        var data = Path.Combine(work, "data");
        var trace = Path.Combine(work, "trace.jsonl");
        // The last wait keeps the window up for a look at the screen after the win.
        var script = Script("win.json", """
            {
              "start": { "scene": "GamePlay", "level": 0 },
              "steps": [
                { "waitUntil": { "value": "knight.position.x", "min": -0.06, "max": 0.06, "timeout": 10 } },
                { "tap": { "world": [0, 0] } },
                { "waitPanel": { "panel": "win", "timeout": 5 } },
                { "dump": ["isGameOver"] },
                { "wait": 3 }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", trace, "--data-dir", data);
        var win = FindWindow(game);
        Assert.Equal((540, 960), (win.width, win.height));

        // Once the photo is on disk the field has been drawn; look at the whole X screen.
        var shot = Path.Combine(data, "cache", "screenshot.png");
        // The wait also ends when the game does, so an early crash does not cost the full
        // RunLimit.
        var sw = Stopwatch.StartNew();
        while (!File.Exists(shot) && !game.exited && sw.Elapsed < RunLimit) Thread.Sleep(50);
        // Stays null when no photo came. The exit code and the trace are checked first, as they
        // tell more about the cause than the missing screen does.
        Picture screen = null;
        if (File.Exists(shot))
        {
            var ppm = Path.Combine(work, "root.ppm");
            // A depth of 8 gives a file with a maximum value of 255, the one FromPpm accepts.
            GameProcess.Tool(x.display, "import", "-window", "root", "-depth", "8", "ppm:" + ppm);
            screen = Picture.FromPpm(ppm);
        }

        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");

        // Read only after the game has ended, when the last line is sure to be written out.
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        var panels = Events(events, "panel_shown");
        Assert.Contains(panels, e => e.GetProperty("panel").GetString() == "win" && e.GetProperty("level").GetInt32() == 0);
        Assert.DoesNotContain(panels, e => e.GetProperty("panel").GetString() == "lose");
        // The messages are selected before the check, so that a failure lists the texts of the
        // errors. Other tests here end with the same step.
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
        var capture = Assert.Single(Events(events, "capture"));
        Assert.Equal(Path.GetFullPath(shot), Path.GetFullPath(capture.GetProperty("path").GetString()));
        Assert.Equal((540, 960), (capture.GetProperty("width").GetInt32(), capture.GetProperty("height").GetInt32()));

        // The photo is the play field as the window showed it, not an empty target.
        Assert.True(File.Exists(shot), $"no photo at {shot}");
        var photo = Picture.FromPng(shot);
        Assert.Equal((win.width, win.height), (photo.width, photo.height));
        Assert.True(photo.DistinctColours() >= 6, $"only {photo.DistinctColours()} colours in the photo");
        // 540 × 960 makes 518,400 pixels, so more than 103,680 of them have to be cream.
        Assert.True(photo.Count(Cream) > photo.pixels / 5, $"the cream background covers {photo.Count(Cream)} of {photo.pixels} pixels");
        Assert.True(photo.Count(Ink) > 500, $"only {photo.Count(Ink)} outline pixels");
        // The knight was lifted: it hangs in the upper middle.
        int knight = photo.CountIn(Blue, 135, 96, 270, 384);
        Assert.True(knight > 300, $"only {knight} knight-blue pixels in the upper middle");

        // The window itself drew the game on the X screen.
        Assert.NotNull(screen);
        // Crop cuts off what lies beyond the screen, so the size check that follows also fails for
        // a window hanging over the right or bottom edge.
        var view = screen.Crop(win.x, win.y, win.width, win.height);
        Assert.Equal((540, 960), (view.width, view.height));
        Assert.True(view.DistinctColours() >= 4, $"the window shows only {view.DistinctColours()} colours");
        Assert.True(view.Count(Cream) > view.pixels / 10, $"the window shows {view.Count(Cream)} cream pixels of {view.pixels}");
        Assert.True(view.Count(Ink) > 200, $"the window shows only {view.Count(Ink)} outline pixels");
    }

    /// <summary>
    /// Plays a script from the repository's scripts folder and judges only the trace and the photo,
    /// so it neither looks for the window nor grabs the screen.
    /// </summary>
    [Fact]
    public void TheKnifeLevelsWinPhotoShowsTheKnifeInTheWheelAndTheBurst()
    {
        const string Steel = "#B8C0CC";
        var data = Path.Combine(work, "data");
        var trace = Path.Combine(work, "trace.jsonl");
        // Climbs from the test's output folder to the one that holds TapTrials.slnx. Above the
        // topmost folder Parent is null, which ends the climb and fails the check after it.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "TapTrials.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        using var game = GameProcess.Start(x.display, "--script", Path.Combine(repo.FullName, "scripts", "win-knife.json"), "--trace", trace, "--data-dir", data);
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        Assert.Single(Events(events, "capture"));
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));

        // Taken a second after the hit: the knife stands in the rim under the hub (which is steel too, and left out)...
        var photo = Picture.FromPng(Path.Combine(data, "cache", "screenshot.png"));
        // The box is x 230 to 309 and y 400 to 619, which is 40 pixels to either side of the
        // window's centre line at 270.
        int knife = photo.CountIn(Steel, 230, 400, 80, 220);
        Assert.True(knife > 300, $"only {knife} steel pixels where the knife struck");
        // ...and the burst still hangs in the air below the wheel, beside the dashes of the aim line.
        int burst = 0;
        // The strips cover x 0 to 254 and 285 to 539. The 30 columns between them hold the aim
        // line, whose dashes would otherwise count as burst.
        foreach (var (x0, w) in new[] { (0, 255), (285, 255) })
            burst += photo.CountIn(Cream, x0, 560, w, 240);
        // The strips hold 510 × 240 = 122,400 pixels, and each one that is not cream counts as
        // burst. Anything else drawn in this area would therefore be counted too.
        int field = 510 * 240;
        Assert.True(field - burst > 150, $"only {field - burst} pixels of the burst below the wheel");
    }

    /// <summary>
    /// The photo is of the winning moment: what the knife struck is still in it (it bursts after
    /// the capture), and so is the bubble that fits the ring. Each winner's own colour is counted
    /// where it stands in the 540 × 960 photo: the knife levels' targets at the bottom of the wheel
    /// round the knife's point, the bubble in the ring's hole.
    /// </summary>
    [Theory]
    [InlineData("win-knife.json", "#EF476F", 200, 410, 140, 140, 900)]            // the ball's red
    [InlineData("win-knife-balloons.json", "#06D6A0", 200, 410, 140, 140, 900)]   // the green balloon
    [InlineData("win-knife1.json", "#EF476F", 200, 410, 140, 140, 900)]           // the apple
    [InlineData("win-knife1-cheese.json", "#EF476F", 200, 410, 140, 140, 900)]    // the strawberry
    [InlineData("win-bubble.json", "#CBEBF8", 190, 235, 160, 160, 12000)]         // the bubble's skin
    public void The_win_photo_shows_the_winner(string script, string colour, int x0, int y0, int w, int h, int least)
    {
        var data = Path.Combine(work, "data");
        var trace = Path.Combine(work, "trace.jsonl");
        using var game = GameProcess.Start(x.display, "--script", Path.Combine(Repo(), "scripts", script), "--trace", trace, "--data-dir", data);
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        Assert.Single(Events(events, "capture"));
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
        var shot = Path.Combine(data, "cache", "screenshot.png");
        var keep = Environment.GetEnvironmentVariable("TAPTRIALS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "photo-" + Path.GetFileNameWithoutExtension(script) + ".png"), true);
        }
        int winner = Picture.FromPng(shot).CountIn(colour, x0, y0, w, h);
        Assert.True(winner >= least, $"only {winner} pixels of {colour} where the winner stands in the photo of {script}");
    }

    static string Repo()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "TapTrials.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        return repo.FullName;
    }

    [Fact]
    public void A_window_made_larger_than_the_gpu_can_draw_is_taken_back_and_the_level_plays_on_to_its_win()
    {
        var data = Path.Combine(work, "data");
        var trace = Path.Combine(work, "trace.jsonl");
        var script = Script("huge.json", """
            {
              "start": { "scene": "GamePlay", "level": 0 },
              "steps": [
                { "wait": 1.5 },
                { "waitUntil": { "value": "knight.position.x", "min": -0.06, "max": 0.06, "timeout": 10 } },
                { "tap": { "world": [0, 0] } },
                { "waitPanel": { "panel": "win", "timeout": 5 } }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", trace, "--data-dir", data);
        // The script waits 1.5 seconds before it looks for the moment to tap, which leaves time to
        // find the window and send the new size while the level is still open.
        var win = FindWindow(game);
        // Another program (a window manager, a script) asks for the largest size X allows.
        GameProcess.Tool(x.display, "xdotool", "windowsize", win.id, "32767", "32767");
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        // The win has to come after a tap given in world coordinates, so this also shows that the
        // level went on running and taking input.
        Assert.Contains(Events(events, "panel_shown"), e => e.GetProperty("panel").GetString() == "win");
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    [Fact]
    public void The_window_is_first_seen_at_the_place_kept_from_last_time_and_keeps_it_again()
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        var placeFile = Path.Combine(data, "config", "window.json");
        File.WriteAllText(placeFile, """{ "x": 40, "y": 30, "width": 450, "height": 800 }""");
        var trace = Path.Combine(work, "trace.jsonl");
        var script = Script("place.json", """{ "start": { "scene": "Home" }, "steps": [ { "wait": 1.0 } ] }""");
        using var game = GameProcess.Start(x.display, "--script", script, "--quit-after-script", "--trace", trace, "--data-dir", data);
        // The first geometry the window is visible with: it opens hidden and is shown once placed.
        var win = FindWindow(game);
        Assert.Equal((450, 800), (win.width, win.height));
        Assert.InRange(win.x, 30, 50);
        Assert.InRange(win.y, 20, 40);
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        using var kept = JsonDocument.Parse(File.ReadAllText(placeFile));
        Assert.Equal((450, 800), (kept.RootElement.GetProperty("width").GetInt32(), kept.RootElement.GetProperty("height").GetInt32()));
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        var logged = Events(events, "log").Select(e => (level: e.GetProperty("level").GetString(), text: e.GetProperty("message").GetString())).ToList();
        Assert.DoesNotContain(logged, l => l.level == "error" || l.text.Contains("window.json"));
    }

    [Fact]
    public void TheLevelListShowsAnUprightPictureOfEachLevelOnItsCard()
    {
        const string Grass = "#05C090"; // the ground of the first levels, darker than the palette's green
        var script = Script("list.json", """
            {
              "start": { "scene": "MainScene" },
              "steps": [
                { "wait": 0.5 },
                { "dump": ["Title.position"] },
                { "wait": 2 }
              ]
            }
            """);
        // The trace goes to standard output so that it can be followed while the game runs. The
        // script's dump step serves as a signal: the list has then been up for half a second, and
        // two more seconds remain to find the window and grab the screen.
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        Assert.True(game.WaitForEvent("dump", RunLimit) != null, $"the list never came up.\nstderr:\n{game.Stderr}");
        var win = FindWindow(game);
        var ppm = Path.Combine(work, "list.ppm");
        GameProcess.Tool(x.display, "import", "-window", "root", "-depth", "8", "ppm:" + ppm);
        var view = Picture.FromPpm(ppm).Crop(win.x, win.y, win.width, win.height);
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        Assert.Empty(Events(game.StdoutEvents(), "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));

        // The cards' pictures fill the band from 358 to 592 pixels down, wherever the strip stands;
        // the levels' ground lies in its lower part, below 498, when the pictures are the right way up.
        int top = view.CountIn(Grass, 0, 358, 540, 140), bottom = view.CountIn(Grass, 0, 498, 540, 94);
        // The two counts split the band at 358 + 140 = 498: the upper part has 140 rows, the lower
        // 94. Pictures shown upside down would bring the ground into the upper part.
        Assert.True(bottom > 5000, $"only {bottom} ground pixels in the lower part of the pictures");
        // With 6,000 ground pixels below, fewer than 120 may lie above.
        Assert.True(top < bottom / 50, $"{top} ground pixels in the upper part of the pictures, {bottom} in the lower");
        Assert.True(view.Count(Ink) > 1000, $"only {view.Count(Ink)} outline pixels");
    }

    /// <summary>The expanded collapsible banner's fold control, in the 540 × 960 window (half the layout units).</summary>
    static readonly (int x, int y) CollapsePixel = ((1080 - 70) / 2, (int)((1920 - DirectBannerDisplay.ExpandedHeight + 56) / 2));

    /// <summary>Where an element of a full-screen house ad shows in the window, read off the same ad shown headless.</summary>
    static (int x, int y) AdPixel(string name, TapTrials.Services.Ads.AdFormat format)
    {
        var data = Path.Combine(Path.GetTempPath(), "taptrials-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new TapTrials.Game.Host.GameApp(new TapTrials.Engine.EngineOptions { dataDir = data, seed = 7 });
            app.engine.log.writer = null;
            app.Boot("Home");
            app.engine.Frame(1f / 120f);
            var display = TapTrials.Engine.GameObject.FindObjectOfType<HouseAdDisplay>();
            display.ShowFullScreen(new TapTrials.Services.Ads.AdSession { format = format, creative = new TapTrials.Services.Ads.AdCreative { headline = "x", callToAction = "PLAY" }, closeDelaySeconds = 0.1f, rewardSeconds = 1, onClose = _ => { }, onClick = () => { } });
            for (int i = 0; i < 60; i++) app.engine.Frame(1f / 120f);
            var o = app.engine.AllObjects().First(g => g.name == name && g.activeInHierarchy);
            var c = o.GetComponent<TapTrials.Engine.UIRect>().GetScreenRect().center;
            return ((int)MathF.Round(c.X), (int)MathF.Round(c.Y));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>Where a UI element shows in the 540 × 960 window, read off the same scene built headless.</summary>
    static (int x, int y) UiPixel(string scene, string name, bool showWinPanel = false, bool showLosePanel = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "taptrials-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new TapTrials.Game.Host.GameApp(new TapTrials.Engine.EngineOptions { dataDir = data, seed = 7 });
            app.engine.log.writer = null;
            app.Boot(scene);
            app.engine.Frame(1f / 120f);
            if (showWinPanel) TapTrials.Engine.GameObject.FindObjectOfType<EndLevel>().winPanel.SetActive(true);
            if (showLosePanel) TapTrials.Engine.GameObject.FindObjectOfType<EndLevel>().loseLevel.SetActive(true);
            app.engine.Frame(1f / 120f);
            var o = app.engine.AllObjects().First(g => g.name == name && g.activeInHierarchy);
            var c = o.GetComponent<TapTrials.Engine.UIRect>().GetScreenRect().center;
            return ((int)MathF.Round(c.X), (int)MathF.Round(c.Y));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Goes through the whole trace at each poll, so an event that arrived before the call counts
    /// as well. A caller waiting for a second event of one type therefore needs a match that tells
    /// it from the first, as the ad waits do by format. It throws when the game ends or RunLimit
    /// passes without a match.
    /// </summary>
    JsonElement WaitFor(GameProcess game, string type, Func<JsonElement, bool> match, string what)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < RunLimit && !game.exited)
        {
            foreach (var e in game.StdoutEvents()) if (GameProcess.Type(e) == type && match(e)) return e;
            Thread.Sleep(30);
        }
        throw new TimeoutException($"{what} never came.\nstderr:\n{game.Stderr}");
    }

    void Click(Geometry win, (int x, int y) p)
    {
        // The position is relative to the window, so it holds wherever the window stands on the
        // screen.
        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, p.x.ToString(), p.y.ToString());
        // Leaves the game time to take in the pointer's new position before the button goes down.
        Thread.Sleep(60);
        // Press, pause and release are one xdotool run, so the button is held for about 30 ms and
        // not for as long as a second process takes to start.
        GameProcess.Tool(x.display, "xdotool", "mousedown", "1", "sleep", "0.03", "mouseup", "1");
    }

    // A real drag: press, move and let go from another process, as a mouse does; then the wheel, then a click.
    [Fact]
    public void The_level_list_follows_a_drag_of_the_mouse_and_its_wheel_and_a_plain_click_after_opens_the_card_under_it()
    {
        var window = UiPixel("MainScene", "ScrollView");
        const string Position = "ScrollView.InfinityScroll.position";
        var script = Script("list-drag.json", $$"""
            {
              "start": { "scene": "MainScene" },
              "steps": [
                { "waitUntil": { "value": "ScrollView.ScrollRect.isDragging", "min": 1, "max": 1, "timeout": 90 } },
                { "dump": ["{{Position}}"] },
                { "waitUntil": { "value": "ScrollView.ScrollRect.isDragging", "min": 0, "max": 0, "timeout": 30 } },
                { "dump": ["{{Position}}"] },
                { "wait": 1 },
                { "dump": ["{{Position}}"] },
                { "wait": 1.5 },
                { "dump": ["{{Position}}"] },
                { "waitUi": { "ui": "LevelTitle", "timeout": 30 } },
                { "wait": 0.3 }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"), "--max-frames", "6000");
        WaitFor(game, "scene_loaded", e => e.GetProperty("scene").GetString() == "MainScene", "the level list");
        var win = FindWindow(game);
        Thread.Sleep(500);
        const int Dragged = -300;
        // From the right of the window towards its left.
        int from = window.x + 140;
        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, from.ToString(), window.y.ToString());
        Thread.Sleep(60);
        GameProcess.Tool(x.display, "xdotool", "mousedown", "1");
        for (int i = 1; i <= 15; i++)
        {
            GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, (from + Dragged * i / 15).ToString(), window.y.ToString());
            Thread.Sleep(25);
        }
        // Held still a moment, so it does not glide on after the release.
        Thread.Sleep(400);
        Shot(win, "list-dragged");
        GameProcess.Tool(x.display, "xdotool", "mouseup", "1");
        List<double> Dumps() => Events(game.StdoutEvents(), "dump").Select(e => e.GetProperty("values").GetProperty(Position).GetDouble()).ToList();
        var sw = Stopwatch.StartNew();
        while (Dumps().Count < 3 && sw.Elapsed < RunLimit && !game.exited) Thread.Sleep(30);
        // One notch of the wheel towards the player: the next card.
        GameProcess.Tool(x.display, "xdotool", "click", "5");
        while (Dumps().Count < 4 && sw.Elapsed < RunLimit && !game.exited) Thread.Sleep(30);
        var at = Dumps();
        Assert.True(at.Count == 4, $"the list's position was dumped {at.Count} times.\nstderr:\n{game.Stderr}");
        const double Pitch = 350, Set = Pitch * 48, Scale = 0.5;
        double Moved(double from, double to) => Math.IEEERemainder(to - from, Set);
        // The strip went with the pointer from where the drag took it (past the press's slack) to the release.
        Assert.InRange(Moved(at[0], at[1]), Dragged / Scale, Dragged / Scale + 40 / Scale);
        // Let go, it settled on a card and stayed there; the wheel moved it on by one.
        Assert.Equal(0, Math.IEEERemainder(at[2], Pitch), 1);
        Assert.Equal(-Pitch, Moved(at[2], at[3]), 1);
        Assert.Empty(Events(game.StdoutEvents(), "ui_click"));

        int lead = (int)(((Math.Round(-at[3] / Pitch) - 3) % 48 + 48) % 48);
        Thread.Sleep(300);
        Shot(win, "list-after-wheel");
        Click(win, window);
        var picked = WaitFor(game, "level_activated", _ => true, "the level under the click");
        Assert.Equal((lead + 1) % 48, picked.GetProperty("index").GetInt32());
        Assert.Empty(Events(game.StdoutEvents(), "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    // The album covers home, and a cover takes the pointer: its own grid still follows a real drag.
    [Fact]
    public void The_albums_grid_follows_a_drag_of_the_mouse_and_the_photo_under_the_press_does_not_open()
    {
        var data = Path.Combine(work, "data");
        var album = Path.Combine(data, "Pictures", "MyGallery");
        Directory.CreateDirectory(album);
        for (int i = 0; i < 14; i++)
            File.WriteAllBytes(Path.Combine(album, $"p{i}.png"), TapTrials.Engine.PngCodec.Encode(Enumerable.Repeat((byte)(i * 18), 54 * 96 * 3).ToArray(), 54, 96, 3));
        const string Position = "AlbumContent.UIRect.anchoredPosition.y", Dragging = "AlbumScrollView.ScrollRect.isDragging";
        var script = Script("album-drag.json", $$"""
            {
              "start": { "scene": "Home" },
              "steps": [
                { "tap": { "ui": "AlbumButton" } },
                { "waitUi": { "ui": "AlbumPhoto1", "timeout": 30 } },
                { "dump": ["{{Position}}"] },
                { "waitUntil": { "value": "{{Dragging}}", "min": 1, "max": 1, "timeout": 90 } },
                { "waitUntil": { "value": "{{Dragging}}", "min": 0, "max": 0, "timeout": 30 } },
                { "wait": 1 },
                { "dump": ["{{Position}}", "AlbumLarge.activeSelf"] }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", data, "--max-frames", "6000");
        WaitFor(game, "dump", _ => true, "the album open");
        var win = FindWindow(game);
        Thread.Sleep(300);
        // Up the grid, from the second row's middle photo: 300 pixels of a window half the layout's size.
        const int From = 700, Dragged = -300;
        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, "270", From.ToString());
        Thread.Sleep(60);
        GameProcess.Tool(x.display, "xdotool", "mousedown", "1");
        for (int i = 1; i <= 15; i++)
        {
            GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, "270", (From + Dragged * i / 15).ToString());
            Thread.Sleep(25);
        }
        Thread.Sleep(400);
        Shot(win, "album-dragged");
        GameProcess.Tool(x.display, "xdotool", "mouseup", "1");
        var dumps = new List<JsonElement>();
        var sw = Stopwatch.StartNew();
        while (dumps.Count < 2 && sw.Elapsed < RunLimit && !game.exited)
        {
            Thread.Sleep(30);
            dumps = Events(game.StdoutEvents(), "dump").Select(e => e.GetProperty("values")).ToList();
        }
        Assert.True(dumps.Count == 2, $"the grid's place was dumped {dumps.Count} times.\nstderr:\n{game.Stderr}");
        Assert.Equal(0, dumps[0].GetProperty(Position).GetDouble(), 1);
        // The grid went with the pointer, layout units twice the window's pixels, and glided on little after it stood still.
        Assert.InRange(dumps[1].GetProperty(Position).GetDouble(), 2 * Dragged - 40, 2 * Dragged + 20);
        Assert.False(dumps[1].GetProperty("AlbumLarge.activeSelf").GetBoolean());
        Assert.DoesNotContain(Events(game.StdoutEvents(), "ui_click"), e => e.GetProperty("name").GetString().StartsWith("AlbumPhoto", StringComparison.Ordinal));
        Assert.Empty(Events(game.StdoutEvents(), "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    [Fact]
    public void A_player_clicks_from_home_through_the_list_into_a_level_wins_it_and_goes_on_to_the_next()
    {
        var levels = UiPixel("Home", "LevelsButton");
        // At rest, before its first step, the strip shows cards 1 to 3 from the left.
        var card2 = UiPixel("MainScene", "Level2");
        var next = UiPixel("GamePlay", "NextButton", showWinPanel: true);

        var close = AdPixel("AdCloseButton", TapTrials.Services.Ads.AdFormat.AppOpen);

        using var game = GameProcess.Start(x.display, "--trace", "-", "--data-dir", Path.Combine(work, "data"), "--max-frames", "12000");
        // The loading screen ends with an app-open ad; its close button comes after a second.
        WaitFor(game, "ad_displayed", e => e.GetProperty("format").GetString() == "appOpen", "the app-open ad");
        var win = FindWindow(game);
        Thread.Sleep(1400);
        Shot(win, "first-start-app-open");
        Click(win, close);
        WaitFor(game, "scene_loaded", e => e.GetProperty("scene").GetString() == "Home", "the home screen");
        Thread.Sleep(300);
        Click(win, levels);
        WaitFor(game, "scene_loaded", e => e.GetProperty("scene").GetString() == "MainScene", "the level list");
        Thread.Sleep(250);
        Click(win, card2);
        WaitFor(game, "level_activated", e => e.GetProperty("index").GetInt32() == 1, "level 2");
        Thread.Sleep(300);
        // The cut race: a slice a click until the count is made.
        for (int i = 0; i < 34 && !game.StdoutEvents().Any(e => GameProcess.Type(e) == "panel_shown"); i++)
        {
            Click(win, (270, 600));
            Thread.Sleep(90);
        }
        var panel = WaitFor(game, "panel_shown", _ => true, "the end panel");
        Assert.Equal(("win", 1), (panel.GetProperty("panel").GetString(), panel.GetProperty("level").GetInt32()));
        // The level end brings a collapsible banner, open over the bottom of the screen: fold it first.
        WaitFor(game, "direct_loaded", _ => true, "the collapsible banner");
        Thread.Sleep(500);
        Click(win, CollapsePixel);
        Thread.Sleep(300);
        Click(win, next);
        var third = WaitFor(game, "level_activated", e => e.GetProperty("index").GetInt32() == 2, "level 3 after NEXT");
        Assert.Equal("CheckMutilPosition", third.GetProperty("script").GetString());

        var events = game.StdoutEvents();
        var scenes = Events(events, "scene_loaded").Select(e => e.GetProperty("scene").GetString()).ToList();
        Assert.Equal(new[] { "Loading", "Home", "MainScene", "GamePlay" }, scenes);
        var picked = Assert.Single(Events(events, "analytics_event"), e => e.GetProperty("name").GetString() == "TrackingMenuLevel");
        Assert.Equal("1", picked.GetProperty("params").GetProperty("Level").GetString());
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    /// <summary>
    /// Grabs the whole screen and cuts the window's area out of it, so anything lying over the
    /// window is in the picture too. The Picture is held in memory, so it can be judged after the
    /// game has closed.
    /// </summary>
    Picture Shot(Geometry win, string name)
    {
        var ppm = Path.Combine(work, name + ".ppm");
        GameProcess.Tool(x.display, "import", "-window", "root", "-depth", "8", "ppm:" + ppm);
        var view = Picture.FromPpm(ppm).Crop(win.x, win.y, win.width, win.height);
        // Kept for a look when asked for: TAPTRIALS_SHOTS=dir.
        var keep = Environment.GetEnvironmentVariable("TAPTRIALS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            // This is a second grab, made a moment after the one that is returned, so in a moving
            // scene the kept file can differ slightly from the picture the test judges.
            GameProcess.Tool(x.display, "import", "-window", "root", "-crop", $"{win.width}x{win.height}+{win.x}+{win.y}", Path.Combine(keep, name + ".png"));
        }
        return view;
    }

    /// <summary>
    /// A frame drawn only where it changed is the same picture as the whole frame: in check mode
    /// each frame drawn in parts is drawn whole after it and the two read back and compared pixel
    /// by pixel. Busy levels played to their wins by their shipped scripts, in a window of the
    /// game's own size and in a wider one with letterbox bars beside the screen.
    /// </summary>
    [Theory]
    [InlineData("win-movecaketrajectory-party.json", 540, 960, "win")]   // cakes on their paths, the clock
    [InlineData("lose-crossing.json", 600, 900, "lose")]                 // eight cars across the road, letterboxed
    [InlineData("win-knife1-cheese.json", 540, 960, "win")]              // the turning cheese and the knives thrown into it
    public void A_frame_drawn_only_where_it_changed_is_the_whole_frame_pixel_for_pixel(string script, int width, int height, string panel)
    {
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(Path.Combine(data, "config"));
        File.WriteAllText(Path.Combine(data, "config", "window.json"), $$"""{ "x": 0, "y": 0, "width": {{width}}, "height": {{height}} }""");
        var trace = Path.Combine(work, "trace.jsonl");
        using var game = GameProcess.Start(x.display, "--script", Path.Combine(Repo(), "scripts", script), "--quit-after-script", "--trace", trace, "--data-dir", data, "--draw", "check");
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        // Drawn in parts, the level still took its taps and drags to its end.
        Assert.Contains(Events(events, "panel_shown"), e => e.GetProperty("panel").GetString() == panel);
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
        var stats = Events(events, "frame_stats").Single();
        int drawn = stats.GetProperty("drawn").GetInt32(), partial = stats.GetProperty("partial").GetInt32();
        Assert.True(partial > drawn / 2, $"only {partial} of {drawn} frames drawn in parts");
        Assert.True(stats.GetProperty("partialMismatches").GetInt32() == 0, stats.TryGetProperty("firstMismatch", out var first) ? first.GetString() : "mismatches");
    }

    /// <summary>
    /// A window that draws few frames runs several steps in each; a play script's taps must still land
    /// on the steps their times fall in, or each wait after a late tap starts late too and the script
    /// drifts off its times (the crossing, ten taps into gaps of traffic, was lost at 3.1 s at 30 fps).
    /// </summary>
    [Theory]
    [InlineData("win-crossing.json", 30)]
    [InlineData("win-crossing.json", 20)]
    [InlineData("win-taptomoveobject-river.json", 30)]
    [InlineData("win-check-position.json", 30)]
    public void A_script_plays_to_the_same_win_in_a_window_held_to_few_frames_a_second(string script, int fps)
    {
        var trace = Path.Combine(work, "trace.jsonl");
        using var game = GameProcess.Start(x.display, "--script", Path.Combine(Repo(), "scripts", script), "--quit-after-script", "--trace", trace,
            "--data-dir", Path.Combine(work, "data"), "--no-ads", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        Assert.Equal("win", Events(events, "panel_shown").First().GetProperty("panel").GetString());
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
        // Held to the rate asked for, so the frames did run several steps each.
        double rate = Events(events, "frame_stats").Single().GetProperty("fps").GetDouble();
        Assert.InRange(rate, fps * 0.8, fps * 1.05);
    }

    [Fact]
    public void The_home_screen_at_rest_is_not_drawn_again_yet_a_click_on_it_is_seen_at_once()
    {
        var settings = UiPixel("Home", "SettingsButton");
        using var game = GameProcess.Start(x.display, "--trace", "-", "--data-dir", Path.Combine(work, "data"), "--no-ads", "--max-frames", "900");
        WaitFor(game, "scene_loaded", e => e.GetProperty("scene").GetString() == "Home", "the home screen");
        var win = FindWindow(game);
        Thread.Sleep(1500);
        var rest = Shot(win, "home-at-rest");
        Click(win, settings);
        Thread.Sleep(400);
        var after = Shot(win, "home-settings-open");
        Assert.True(rest.Differs(after) > win.width * win.height / 20, "the settings panel did not show on a screen at rest");
        var stats = WaitFor(game, "frame_stats", _ => true, "the run's frame figures");
        int frames = stats.GetProperty("frames").GetInt32(), drawn = stats.GetProperty("drawn").GetInt32();
        // Loading, the panel's opening and a redraw twice a second at rest are drawn; little else.
        Assert.True(drawn < frames / 2, $"{drawn} of {frames} frames drawn");
        Assert.True(drawn > 10, $"only {drawn} frames drawn");
    }

    [Fact]
    public void A_player_loses_retries_through_a_rewarded_ad_watched_to_the_end_wins_and_meets_an_interstitial()
    {
        const string AdBlue = "#118AB2";
        var retry = UiPixel("GamePlay", "RetryRewardButton", showLosePanel: true);
        var rewardedClose = AdPixel("AdCloseButton", TapTrials.Services.Ads.AdFormat.Rewarded);
        var close = AdPixel("AdCloseButton", TapTrials.Services.Ads.AdFormat.Interstitial);
        // The script only waits for what the player's clicks bring about, and makes the one tap
        // whose timing a click from another process could not hold: the knight over the centre.
        var script = Script("ads.json", """
            {
              "start": { "scene": "GamePlay", "level": "CheckPosition" },
              "remoteConfig": { "in_game_ads_enabled": "true", "show_interstitial_ads_interval": "5" },
              "steps": [
                { "waitPanel": { "panel": "lose", "timeout": 60 } },
                { "waitUi": { "ui": "AdCountdown", "timeout": 60 } },
                { "waitUntil": { "value": "HouseAdDisplay.HouseAdDisplay.fullScreenShown", "max": 0, "timeout": 60 } },
                { "wait": 6 },
                { "waitUntil": { "value": "knight.position.x", "min": -0.06, "max": 0.06, "timeout": 10 } },
                { "tap": { "world": [0, 0] } },
                { "waitPanel": { "panel": "win", "timeout": 5 } },
                { "waitUi": { "ui": "AdCloseButton", "timeout": 10 } },
                { "waitUntil": { "value": "HouseAdDisplay.HouseAdDisplay.fullScreenShown", "max": 0, "timeout": 60 } },
                { "wait": 0.5 }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        WaitFor(game, "level_activated", _ => true, "the level");
        var win = FindWindow(game);
        Thread.Sleep(200);
        // Clicked at once, the knight is far from the mark: a loss.
        Click(win, (270, 600));
        WaitFor(game, "panel_shown", e => e.GetProperty("panel").GetString() == "lose", "the lose panel");
        Thread.Sleep(400);
        Click(win, retry);
        WaitFor(game, "ad_displayed", e => e.GetProperty("format").GetString() == "rewarded", "the rewarded ad");
        Thread.Sleep(2000);
        var rewarded = Shot(win, "rewarded");
        Thread.Sleep(3800);
        Click(win, rewardedClose);
        // Back from the rewarded ad the retried level plays: no app-open ad follows one the player chose to watch.
        WaitFor(game, "ad_hidden", e => e.GetProperty("format").GetString() == "rewarded", "the rewarded ad's close");
        Thread.Sleep(1500);
        var after = Shot(win, "after-rewarded");
        WaitFor(game, "ad_displayed", e => e.GetProperty("format").GetString() == "interstitial", "the interstitial");
        Thread.Sleep(1400);
        var interstitial = Shot(win, "interstitial");
        Click(win, close);

        int code = game.WaitForExit(RunLimit);
        Assert.True(code == 0, $"exit code {code}\nstderr:\n{game.Stderr}");
        var events = game.StdoutEvents();
        Assert.Equal(new[] { "lose", "win" }, Events(events, "panel_shown").Select(e => e.GetProperty("panel").GetString()));
        Assert.Equal(new[] { "rewarded", "interstitial" }, Events(events, "ad_displayed").Select(e => e.GetProperty("format").GetString()));
        Assert.Single(Events(events, "ad_reward"));
        Assert.Equal(2, Events(events, "scene_loaded").Count);
        var clicked = Events(events, "ui_click").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "RetryRewardButton", "AdCloseButton", "AdCloseButton" }, clicked);
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
        // Each ad filled the window with its blue and its picture.
        foreach (var (name, view) in new[] { ("rewarded", rewarded), ("interstitial", interstitial) })
        {
            Assert.True(view.Count(AdBlue) > view.pixels / 5, $"the {name} ad shows {view.Count(AdBlue)} of {view.pixels} pixels in its blue");
            Assert.True(view.DistinctColours() >= 20, $"the {name} ad shows only {view.DistinctColours()} colours");
        }
        Assert.True(after.Count(AdBlue) < after.pixels / 20, $"after the rewarded ad {after.Count(AdBlue)} of {after.pixels} pixels are an ad's blue");
    }

    /// <summary>Where an element of a scene shows in the window, found even while it is hidden (layout only).</summary>
    static (int x, int y) AnyPixel(string scene, string name)
    {
        var data = Path.Combine(Path.GetTempPath(), "taptrials-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new TapTrials.Game.Host.GameApp(new TapTrials.Engine.EngineOptions { dataDir = data, seed = 7 });
            app.engine.log.writer = null;
            app.Boot(scene);
            app.engine.Frame(1f / 120f);
            // Unlike the lookup in UiPixel, this one does not ask for an active object, so no
            // panel has to be switched on first.
            var c = app.engine.FindAnyObject(name).GetComponent<TapTrials.Engine.UIRect>().GetScreenRect().center;
            return ((int)MathF.Round(c.X), (int)MathF.Round(c.Y));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Two runs share one data folder: the first shows the form and takes the choice, the second
    /// must start without asking again.
    /// </summary>
    [Fact]
    public void The_consent_form_shows_on_a_first_start_in_the_test_geography_and_is_gone_after_a_choice()
    {
        // A deployment that lists this machine as its test device, so the form's geography applies here.
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll), "deployment.json")));
        // The id is computed by the test, so it fits the game only because both run on the same
        // machine.
        shipped["testDeviceId"] = TapTrials.Services.Consent.DesktopConsent.HashedDeviceId();
        // Given as a path into the build folder, because the changed deployment file lies in the
        // work folder, away from the files shipped with the game.
        shipped["remoteConfig"] = Path.Combine(Path.GetDirectoryName(GameProcess.GameDll), "remote-config.json");
        var deployment = Path.Combine(work, "deployment.json");
        File.WriteAllText(deployment, shipped.ToJsonString());
        var accept = AnyPixel("Loading", "ConsentAccept");
        var close = AdPixel("AdCloseButton", TapTrials.Services.Ads.AdFormat.AppOpen);
        var data = Path.Combine(work, "data");

        // Leaving this block kills the first game, so the choice must have been stored by the time
        // its event is seen. The second game starts only after that and reads the same data
        // folder.
        using (var first = GameProcess.Start(x.display, "--deployment", deployment, "--trace", "-", "--data-dir", data, "--max-frames", "3000"))
        {
            WaitFor(first, "consent", e => e.GetProperty("step").GetString() == "show", "the consent form");
            var win = FindWindow(first);
            // Nothing waits for consent: the loading screen's app-open ad comes over the form. Closed,
            // it leaves the form, which takes the player's choice.
            WaitFor(first, "ad_displayed", e => e.GetProperty("format").GetString() == "appOpen", "the app-open ad");
            Thread.Sleep(1400);
            Click(win, close);
            Thread.Sleep(500);
            var form = Shot(win, "consent-form");
            // An eighth of the window's 518,400 pixels is 64,800.
            Assert.True(form.Count(Cream) > form.pixels / 8, $"the form shows {form.Count(Cream)} cream pixels of {form.pixels}");
            Click(win, accept);
            WaitFor(first, "consent", e => e.GetProperty("step").GetString() == "choice", "the choice");
        }
        using var second = GameProcess.Start(x.display, "--deployment", deployment, "--trace", "-", "--data-dir", data, "--max-frames", "600");
        // No click is sent in this run; it ends by itself after 600 frames.
        Assert.Equal(0, second.WaitForExit(RunLimit));
        var events = second.StdoutEvents();
        // First throws if the second run traced no consent update at all, so a start that skipped
        // the consent step does not pass.
        var update = Events(events, "consent").First(e => e.GetProperty("step").GetString() == "update");
        Assert.Equal("obtained", update.GetProperty("status").GetString());
        Assert.DoesNotContain(Events(events, "consent"), e => e.GetProperty("step").GetString() == "show");
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    /// <summary>
    /// The camera is the script's test source, so no real device is needed. The script gets past
    /// its waits when CamOffButton and then CamButton have appeared, which the two clicks have to
    /// bring about.
    /// </summary>
    [Fact]
    public void The_camera_button_puts_the_test_camera_behind_the_level_and_takes_it_off_again()
    {
        var cam = UiPixel("GamePlay", "CamButton");
        var script = Script("camera.json", """
            {
              "start": { "scene": "GamePlay", "level": 0 },
              "camera": "test:1280x720",
              "steps": [
                { "waitUi": { "ui": "CamOffButton", "timeout": 60 } },
                { "wait": 1 },
                { "waitUi": { "ui": "CamButton", "timeout": 60 } },
                { "wait": 0.5 }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        WaitFor(game, "level_activated", _ => true, "the level");
        var win = FindWindow(game);
        Thread.Sleep(300);
        // The picture to compare with: the checks at the end set the cream and the colours seen
        // with the camera on against this one, not against fixed numbers.
        var before = Shot(win, "camera-off");
        Click(win, cam);
        Thread.Sleep(1200);
        var on = Shot(win, "camera-on");
        // Clicks the same spot again. The trace must name CamButton for the first click and
        // CamOffButton for the second, so the two buttons have to take turns in one place.
        Click(win, cam);
        Assert.Equal(0, game.WaitForExit(RunLimit));
        // The feed covers the cream background behind the level; off, the level's own art is back.
        Assert.True(on.Count(Cream) < before.Count(Cream) / 3, $"cream {before.Count(Cream)} before, {on.Count(Cream)} with the camera on");
        // More colours are asked for as well as less cream, since a plain area drawn over the
        // background would also hide the cream.
        Assert.True(on.DistinctColours() > before.DistinctColours(), "the feed adds no colours");
        var clicks = Events(game.StdoutEvents(), "ui_click").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "CamButton", "CamOffButton" }, clicks);
        Assert.Empty(Events(game.StdoutEvents(), "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    [Fact]
    public void The_home_screen_shows_a_native_ad_card_marked_as_an_ad()
    {
        var script = Script("home.json", """
            {
              "start": { "scene": "Home" },
              "remoteConfig": { "in_game_ads_enabled": "true", "show_interstitial_ads_interval": "90" },
              "steps": [
                { "waitUi": { "ui": "NativeAdHeadline", "timeout": 30 } },
                { "wait": 0.5 },
                { "dump": ["Title.position"] },
                { "wait": 1.5 }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        // The dump follows the script's wait for the ad's headline, so its event says that the
        // card is filled. The script then waits 1.5 seconds, within which the window must be found
        // and grabbed.
        WaitFor(game, "dump", _ => true, "the filled card");
        var win = FindWindow(game);
        // The card's band is 540 × 140 = 75,600 pixels, and fewer than 56,700 of them, three
        // quarters, may be cream.
        var view = Shot(win, "home-native");
        Assert.Equal(0, game.WaitForExit(RunLimit));
        var events = game.StdoutEvents();
        Assert.Contains(Events(events, "log"), e => e.GetProperty("message").GetString() == "AdLoad Success: native-home");
        // The card's band, between the title and PLAY, holds the ad's pictures.
        Assert.True(view.CountIn(Cream, 0, 322, 540, 140) < 540 * 140 * 3 / 4, "the card's band is still plain cream");
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));
    }

    /// <summary>
    /// The cut race won with Space and Enter alone, sent as real key presses, recorded with
    /// --record; the recording then replays headless to the same panel on the same frame.
    /// </summary>
    [Fact]
    public void KeysAloneWinALevelAndTheRecordingReplaysHeadlessToTheSamePanel()
    {
        var script = Script("keys.json", """
            { "start": { "scene": "GamePlay", "level": 1 },
              "steps": [ { "waitPanel": { "panel": "win", "timeout": 60 } }, { "wait": 0.5 } ] }
            """);
        var record = Path.Combine(work, "recorded.json");
        // GameProcess.Start adds --quit-after-script to a scripted run only when it is not
        // recording, so it has to be given here. Without it the window would stay open and the
        // wait for the exit would time out.
        using var game = GameProcess.Start(x.display, "--script", script, "--record", record, "--quit-after-script", "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        Assert.True(game.WaitForEvent("level_activated", RunLimit) != null, $"the level never became active.\nstderr:\n{game.Stderr}");
        var win = FindWindow(game);
        // Keys go to the window under the pointer.
        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, "270", "600");
        Thread.Sleep(300);
        // The loop stops when the game has gone, which happens soon after the win: the script
        // waits half a second more and then quits.
        for (int i = 0; i < 34 && !game.exited; i++)
        {
            GameProcess.Tool(x.display, "xdotool", "key", i % 2 == 0 ? "space" : "Return");
            Thread.Sleep(90);
        }
        Assert.True(game.WaitForExit(RunLimit) == 0, $"stderr:\n{game.Stderr}");
        var events = game.StdoutEvents();
        var shown = Assert.Single(Events(events, "panel_shown"));
        Assert.Equal("win", shown.GetProperty("panel").GetString());
        // Neither key may have pressed a button, such as one on the win panel.
        Assert.Empty(Events(events, "ui_click"));
        Assert.Empty(Events(events, "log").Where(e => e.GetProperty("level").GetString() == "error").Select(e => e.GetProperty("message").GetString()));

        // The null display removes DISPLAY from the environment, so the replay has to manage
        // without an X server. Its own data folder keeps what the first run saved from changing
        // its course.
        using var replay = GameProcess.Start(null, "--headless", "--script", record, "--trace", "-", "--data-dir", Path.Combine(work, "replay"));
        Assert.True(replay.WaitForExit(RunLimit) == 0, $"the replay failed:\n{replay.Stderr}");
        var again = Assert.Single(Events(replay.StdoutEvents(), "panel_shown"));
        // The frame must be the very same, not merely close: one frame of drift between recording
        // and replay fails.
        Assert.Equal(("win", shown.GetProperty("frame").GetInt64()), (again.GetProperty("panel").GetString(), again.GetProperty("frame").GetInt64()));
        Assert.Equal(shown.GetProperty("time").GetDouble(), again.GetProperty("time").GetDouble(), 6);
    }

    /// <summary>
    /// F12 is the game's key for the ad inspector, never the drawing library's screenshot: pressed
    /// again and again, quick and held, it opens and closes the inspector and leaves no file in
    /// the working directory.
    /// </summary>
    [Fact]
    public void F12_opens_and_closes_the_ad_inspector_and_writes_no_file_where_the_game_was_started()
    {
        var script = Script("inspector.json", """
            { "start": { "scene": "Home" }, "remoteConfig": { "in_game_ads_enabled": "true", "show_interstitial_ads_interval": "90" },
              "steps": [ { "wait": 1.5 }, { "waitUntil": { "value": "AdInspector.activeSelf", "min": 1, "max": 1, "timeout": 60 } },
                         { "waitUntil": { "value": "AdInspector.activeSelf", "min": 0, "max": 0, "timeout": 60 } }, { "wait": 0.5 } ] }
            """);
        var cwd = Path.Combine(work, "started-here");
        Directory.CreateDirectory(cwd);
        using var game = GameProcess.StartIn(cwd, x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        Assert.True(game.WaitForEvent("direct_sdk", RunLimit) != null, $"the direct network never started.\nstderr:\n{game.Stderr}");
        var win = FindWindow(game);
        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, "270", "600");
        Thread.Sleep(2500);
        GameProcess.Tool(x.display, "xdotool", "key", "F12");
        Assert.True(game.WaitForEvent("direct_inspector", RunLimit) != null, $"the inspector never opened.\nstderr:\n{game.Stderr}");
        Thread.Sleep(600);
        GameProcess.Tool(x.display, "xdotool", "keydown", "F12", "sleep", "0.3", "keyup", "F12");
        Assert.True(game.WaitForExit(RunLimit) == 0, $"stderr:\n{game.Stderr}");
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        Assert.Equal(new[] { "opening", "opened" }, Events(game.StdoutEvents(), "direct_inspector").Select(e => e.GetProperty("state").GetString()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void EveryQuickClickIsCounted(int holdMs)
    {
        const int clicks = 20;
        // The cut race counts one cut a tap; a stroke lasts a couple of frames, far less than the click spacing.
        var script = Script("taps.json", $$"""
            {
              "start": { "scene": "GamePlay", "level": 1 },
              "steps": [
                { "waitUntil": { "value": "tapCount", "min": {{clicks}}, "timeout": 15 } },
                { "wait": 0.5 },
                { "dump": ["tapCount"] }
              ]
            }
            """);
        using var game = GameProcess.Start(x.display, "--script", script, "--trace", "-", "--data-dir", Path.Combine(work, "data"));
        // Clicks sent before the level is live would be lost through no fault of the game.
        var live = game.WaitForEvent("level_activated", RunLimit);
        // Null means either that the game ended early or that time ran out; the text from standard
        // error helps to tell which.
        Assert.True(live != null, $"the level never became active.\nstderr:\n{game.Stderr}");
        Assert.Equal((1, "GamePlay"), (live.Value.GetProperty("index").GetInt32(), live.Value.GetProperty("script").GetString()));
        var win = FindWindow(game);

        GameProcess.Tool(x.display, "xdotool", "mousemove", "--window", win.id, "270", "600");
        Thread.Sleep(300);
        // 1 becomes 0.001 and 4 becomes 0.004. The invariant culture keeps the decimal point,
        // since a comma would not be understood as a number of seconds.
        var hold = (holdMs / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < clicks; i++)
        {
            // One xdotool run per click, so the hold is the sleep and not a process start.
            GameProcess.Tool(x.display, "xdotool", "mousedown", "1", "sleep", hold, "mouseup", "1");
            // Twenty pauses of 120 ms add 2.4 seconds to the time the tools take. The sum has to
            // stay below the 15 seconds the script allows for reaching the count.
            Thread.Sleep(120);
        }
        // The number of output lines received once the last click is out: with 40 lines in, a dump
        // at index 39 or lower came too early. The script waits half a second between the
        // twentieth tap and its dump, which outlasts the 120 ms pause before this line.
        int sentBy = game.Stdout.Count;

        int code = game.WaitForExit(RunLimit);
        // A lost click leaves the wait for the full count to time out; its last value is the count.
        var lost = System.Text.RegularExpressions.Regex.Match(game.Stderr, @"""tapCount"" stayed outside .*\(last (\d+)\)");
        // Stands before the check of the exit code, so that a lost click is reported with the
        // number that was counted.
        Assert.False(lost.Success, $"{clicks} clicks held {holdMs} ms, {lost.Groups[1].Value} counted");
        Assert.True(code == 0, $"exit code {code} after {clicks} clicks held {holdMs} ms\nstderr:\n{game.Stderr}");
        // Stdout copies the list at each call, so one copy serves both the parsed dump and the
        // search for its line.
        var lines = game.Stdout;
        var dumps = Events(GameProcess.ParseEvents(lines), "dump");
        var dump = Assert.Single(dumps);
        int counted = dump.GetProperty("values").GetProperty("tapCount").GetInt32();
        Assert.True(counted == clicks, $"{clicks} clicks held {holdMs} ms, {counted} counted");
        // A count reached before the last click went out would mean taps counted twice.
        int dumpLine = lines.FindIndex(l => l.Contains("\"type\":\"dump\""));
        Assert.True(dumpLine >= sentBy, "the count was complete before every click was sent");
    }
}

/// <summary>The windowed game on a machine with no display: a clear way out, not a crash.</summary>
[Collection("X server")]
public sealed class NoDisplayTests
{
    /// <summary>
    /// With no display given, GameProcess.Start removes DISPLAY as well as WAYLAND_DISPLAY, so the
    /// game finds no window system even when the tests themselves run under one.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheGameSaysHowToRunItAndExitsWithThree()
    {
        var data = Path.Combine(Path.GetTempPath(), "taptrials-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Start(null, "--data-dir", data);
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            var err = game.Stderr;
            // Both streams are searched, as a crash report on either would break the promise of a
            // clear message.
            var all = err + string.Join('\n', game.Stdout);
            Assert.True(code == 3, $"exit code {code}\nstderr:\n{err}");
            Assert.Contains("xvfb-run", err);
            Assert.Contains("--headless", err);
            Assert.DoesNotContain("Unhandled exception", all);
            Assert.DoesNotContain("   at ", all);
        }
        finally
        {
            // The game may have ended before it made the folder. Deleting a missing folder throws
            // DirectoryNotFoundException, which is an IOException and so is caught here.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Standard output carries the trace alone; the log, and nothing of the sound library's, goes to standard error.</summary>
[Collection("X server")]
public sealed class OutputStreamTests(XServer x)
{
    [Fact]
    public void With_the_trace_on_standard_output_every_line_there_is_an_event_and_the_log_is_on_standard_error()
    {
        var data = Path.Combine(Path.GetTempPath(), "taptrials-streams-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The run has no script, so the 240 frames are what ends it.
            using var game = GameProcess.Start(x.display, "--no-ads", "--trace", "-", "--data-dir", data, "--max-frames", "240");
            int code = game.WaitForExit(TimeSpan.FromSeconds(90));
            var err = game.Stderr;
            Assert.True(code == 0, $"exit code {code}\nstderr:\n{err}");
            // Each line is parsed by itself, and a result of no events means that the line is not
            // a JSON object with a type. Keeping the lines lets the failure message print them.
            var stray = game.Stdout.Where(l => GameProcess.ParseEvents(new[] { l }).Count == 0).ToList();
            Assert.True(stray.Count == 0, "not trace lines on standard output:\n" + string.Join('\n', stray));
            var logged = GameProcess.ParseEvents(game.Stdout).Where(e => GameProcess.Type(e) == "log").Select(e => e.GetProperty("message").GetString()).ToList();
            // Assert.All passes on an empty list, so without this a game that logged nothing would
            // go through unchecked.
            Assert.NotEmpty(logged);
            // Each message traced as a log event must also be found in the text of standard error,
            // so the log has to reach both places.
            Assert.All(logged, m => Assert.Contains(m, err));
            Assert.DoesNotContain("ALSA lib", err);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>An X server without OpenGL: the same way out as no display, not a segfault in window creation.</summary>
public sealed class NoOpenGlDisplayTests
{
    /// <summary>
    /// The class is outside the "X server" collection, because it uses none of the shared server:
    /// it starts its own with an option the other tests could not live with.
    /// </summary>
    [Fact]
    public void A_display_without_GLX_gets_the_no_display_message_and_exit_code_three()
    {
        // The option switches the GLX extension off, so windows can be made but not with OpenGL.
        // The game's using lies inside the try block, so the game is gone before this server is.
        using var x = XServer.Own("-extension", "GLX");
        var data = Path.Combine(Path.GetTempPath(), "taptrials-noglx-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = GameProcess.Start(x.display, "--data-dir", data, "--max-frames", "60");
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            var err = game.Stderr;
            Assert.True(code == 3, $"exit code {code}\nstderr:\n{err}");
            Assert.Contains("no OpenGL", err);
            Assert.Contains("--headless", err);
            Assert.DoesNotContain("   at ", err + string.Join('\n', game.Stdout));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The X server going away under the game: one line and an exit code of its own, not a script failure's.</summary>
[Collection("X server")]
public sealed class DisplayLossTests
{
    [Fact]
    public void When_the_X_server_goes_away_the_game_says_so_and_exits_with_five()
    {
        // Picks the first display number from 150 to 199 with neither a socket nor a lock file.
        // First throws when all fifty are taken.
        int n = Enumerable.Range(150, 50).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        // Started directly and not through XServer, because the test has to kill this very process
        // while the game runs. No other test may depend on it.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ":" + n, "-screen", "0", "600x1000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var xvfb = Process.Start(psi);
        // Both streams are redirected, so they have to be read: a full pipe would block Xvfb. The
        // empty handlers throw the text away.
        xvfb.OutputDataReceived += (_, _) => { };
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        var data = Path.Combine(Path.GetTempPath(), "taptrials-xloss-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The socket appears once the server is up, and a game started before that would find
            // no display. If it never appears, the loop gives up after 20 seconds and the wait for
            // scene_loaded reports the failure.
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            using var game = GameProcess.Start(":" + n, "--no-ads", "--trace", "-", "--data-dir", data);
            Assert.True(game.WaitForEvent("scene_loaded", TimeSpan.FromSeconds(60)) != null, $"the game never started.\nstderr:\n{game.Stderr}");
            // Comes after scene_loaded, so that the loss hits a running game. A display missing
            // from the start is a different case, with exit code three.
            xvfb.Kill();
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            Assert.True(code == 5, $"exit code {code}\nstderr:\n{game.Stderr}");
            Assert.Contains("the connection to the display was lost", game.Stderr);
        }
        finally
        {
            // For the case that a check failed before the kill above; otherwise the server would
            // outlive the test.
            try { if (!xvfb.HasExited) xvfb.Kill(); } catch (InvalidOperationException) { }
            // A killed server cannot clean up after itself. Left behind, either file would make
            // the search for a free number pass over this one in later runs.
            try { File.Delete($"/tmp/.X{n}-lock"); File.Delete($"/tmp/.X11-unix/X{n}"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>The first window on screens other than the tests' own: it fits the free area and follows the desktop's scale.</summary>
public sealed class FirstWindowTests
{
    const string Cream = "#FFF4E0", Ink = "#2B2D42";

    [Theory]
    // A laptop screen with a 28-pixel panel at its foot: 90 % of what is left, centred in it.
    [InlineData(1366, 768, "0, 0, 1366, 740", 96, 495, 37, 375, 666)]
    // A large screen at one and a half times the scale (Xft.dpi 144): one and a half times the game's size.
    [InlineData(2560, 1600, null, 144, 875, 80, 810, 1440)]
    public void The_first_window_fits_the_screen_free_area_at_the_desktop_scale(int sw, int sh, string workArea, int dpi, int x, int y, int w, int h)
    {
        // No reset: the root window's properties set below must outlive xprop's connection.
        using var server = XServer.Own(sw, sh, "-noreset");
        if (workArea != null) GameProcess.Tool(server.display, "xprop", "-root", "-f", "_NET_WORKAREA", "32cccc", "-set", "_NET_WORKAREA", workArea);
        GameProcess.Tool(server.display, "xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n");
        var work = Path.Combine(Path.GetTempPath(), "taptrials-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var script = Path.Combine(work, "home.json");
            File.WriteAllText(script, """{ "start": { "scene": "Home" }, "steps": [ { "wait": 1.5 }, { "dump": ["Title.position"] }, { "wait": 0.5 } ] }""");
            using var game = GameProcess.Start(server.display, "--script", script, "--trace", "-", "--no-ads", "--data-dir", Path.Combine(work, "data"));
            Assert.True(game.WaitForEvent("dump", TimeSpan.FromSeconds(90)) != null, $"the home screen never came up.\nstderr:\n{game.Stderr}");
            var id = GameProcess.Tool(server.display, "xdotool", "search", "--onlyvisible", "--pid", game.pid.ToString(), "--name", "^Tap Trials$").Trim().Split('\n')[0];
            var geometry = GameProcess.Tool(server.display, "xdotool", "getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
            Assert.Equal((x, y, w, h), (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]));
            // The desktop is handed the game's icon for the title bar and the task list.
            var icon = GameProcess.Tool(server.display, "xprop", "-id", id, "_NET_WM_ICON");
            foreach (var size in new[] { 32, 64, 128 }) Assert.Contains($"Icon ({size} x {size})", icon);

            // The whole screen is in the window, its foot (the last buttons) too.
            var ppm = Path.Combine(work, "root.ppm");
            GameProcess.Tool(server.display, "import", "-window", "root", "-depth", "8", "ppm:" + ppm);
            var view = Picture.FromPpm(ppm).Crop(x, y, w, h);
            Assert.True(view.Count(Cream) > view.pixels / 5, $"the window shows {view.Count(Cream)} cream pixels of {view.pixels}");
            int foot = view.CountIn(Ink, 0, h * 3 / 4, w, h / 4, 40);
            Assert.True(foot > w / 2, $"only {foot} outline pixels in the window's lowest quarter");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }
}

/// <summary>A crash in the game's own process: a report beside the log file, and one line saying where.</summary>
public sealed class CrashReportTests
{
    [Theory]
    [InlineData("main", false)]
    [InlineData("worker", true)]
    public void A_forced_crash_writes_a_report_beside_the_log_and_says_where_once(string where, bool xdg)
    {
        var root = Path.Combine(Path.GetTempPath(), "taptrials-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Without --data-dir the files go to the XDG folders, here all under a home of the test's own.
            var env = new Dictionary<string, string> { ["TAPTRIALS_TEST_CRASH"] = where };
            string state;
            var args = new List<string> { "--headless", "--seconds", "5", "--no-ads" };
            if (xdg)
            {
                foreach (var v in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" }) env[v] = Path.Combine(root, v.ToLowerInvariant());
                env["XDG_STATE_HOME"] = Path.Combine(root, "state-home");
                Directory.CreateDirectory(env["HOME"]);
                state = Path.Combine(root, "state-home", "TapTrials");
            }
            else
            {
                args.AddRange(new[] { "--data-dir", Path.Combine(root, "data") });
                state = Path.Combine(root, "data", "state");
            }
            using var game = GameProcess.Start(null, psi =>
            {
                foreach (var (name, value) in env) psi.Environment[name] = value;
            }, args.ToArray());
            int code = game.WaitForExit(TimeSpan.FromSeconds(60));
            var err = game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
            Assert.True(code == 70, $"exit code {code}\nstderr:\n{game.Stderr}");

            var report = Assert.Single(Directory.GetFiles(state, "crash-*.txt"));
            var said = Assert.Single(err, l => l.Contains("crashed"));
            Assert.EndsWith("the report is in " + report, said);
            Assert.DoesNotContain(err, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

            var text = File.ReadAllText(report);
            Assert.Matches(@"(?m)^Version: 1\.0\.0", text);
            Assert.Contains("System.InvalidOperationException: a crash on purpose", text);
            Assert.Contains("CrashOnPurpose", text);
            // The log file holds the same lines as standard error, with their times; the report ends with them.
            var log = File.ReadAllLines(Path.Combine(state, "taptrials.log"));
            Assert.True(log.Length >= 3, $"only {log.Length} lines in the log");
            Assert.All(log, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z \[(info|warning|error)\] ", l));
            Assert.Equal(err.Where(l => !l.StartsWith("TapTrials:", StringComparison.Ordinal)).Select(l => l.Replace("[warning] ", "").Replace("[error] ", "")),
                log.Select(l => l[(l.IndexOf(']') + 2)..]));
            Assert.EndsWith(string.Join('\n', log.TakeLast(TapTrials.Engine.LogFile.RecentLines)) + "\n", text);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
