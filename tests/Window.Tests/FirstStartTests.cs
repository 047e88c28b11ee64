using System.Diagnostics;
using System.Text.Json;

namespace TapTrials.Window.Tests;

/// <summary>
/// The first start of all, which has no cache yet, against a later one: what the build made ahead
/// (the font atlases, the sounds) or, when that is damaged, what the start makes itself, draws the
/// same screen and plays the same sound.
/// </summary>
[Collection("X server")]
public sealed class FirstStartTests : IDisposable
{
    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    readonly XServer x;
    readonly string work;

    public FirstStartTests(XServer x)
    {
        this.x = x;
        work = Path.Combine(Path.GetTempPath(), "taptrials-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        try { Directory.Delete(work, true); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>A copy of the game's build with what its build makes ahead (the tests' copy of the game lacks it).</summary>
    string BuildWithStartAssets()
    {
        var dir = Path.Combine(work, "game");
        CopyTree(Path.GetDirectoryName(GameProcess.GameDll), dir);
        var dll = Path.Combine(dir, "TapTrials.dll");
        using var made = Process.Start(new ProcessStartInfo("dotnet", [dll, "--write-start-assets"]) { UseShellExecute = false, RedirectStandardError = true });
        var err = made.StandardError.ReadToEnd();
        made.WaitForExit();
        Assert.True(made.ExitCode == 0, err);
        return dll;
    }

    sealed record Start(Picture picture, List<JsonElement> events, string data);

    /// <summary>A start in German (its letters come from the atlas's Latin-1 part) to the home screen at rest, and what it showed.</summary>
    Start HomeAtRest(string dll, string data, string name)
    {
        using var game = GameProcess.StartBuild(dll, x.display, psi => psi.Environment["LC_ALL"] = "de_DE.UTF-8",
            "--trace", "-", "--data-dir", data, "--no-ads", "--max-frames", "600");
        var sw = Stopwatch.StartNew();
        while (!game.StdoutEvents().Any(e => GameProcess.Type(e) == "scene_loaded" && e.GetProperty("scene").GetString() == "Home"))
        {
            Assert.False(game.exited || sw.Elapsed > RunLimit, $"no home screen.\nstderr:\n{game.Stderr}");
            Thread.Sleep(30);
        }
        Thread.Sleep(1200);
        var ppm = Path.Combine(work, name + ".ppm");
        GameProcess.Tool(x.display, "import", "-window", "root", "-depth", "8", "ppm:" + ppm);
        var keep = Environment.GetEnvironmentVariable("TAPTRIALS_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            GameProcess.Tool(x.display, "import", "-window", "root", Path.Combine(keep, name + ".png"));
        }
        Assert.Equal(0, game.WaitForExit(RunLimit));
        return new Start(Picture.FromPpm(ppm), game.StdoutEvents(), data);
    }

    static List<string> Logged(Start s, string level) =>
        s.events.Where(e => GameProcess.Type(e) == "log" && e.GetProperty("level").GetString() == level).Select(e => e.GetProperty("message").GetString()).ToList();

    /// <summary>
    /// Pixels that differ between two home screens, the native ad card left out: it shows a level
    /// playing, never twice the same. Everything else (title, tag line, buttons in both weights) is still.
    /// </summary>
    static int Differs(Start a, Start b)
    {
        const int CardTop = 370, CardBottom = 535;
        var (p, q) = (a.picture, b.picture);
        return p.Crop(0, 0, p.width, CardTop).Differs(q.Crop(0, 0, q.width, CardTop))
            + p.Crop(0, CardBottom, p.width, p.height - CardBottom).Differs(q.Crop(0, CardBottom, q.width, q.height - CardBottom));
    }

    static void PlaysTheHomeTrack(Start s) =>
        Assert.Contains(s.events, e => GameProcess.Type(e) == "sound" && e.GetProperty("action").GetString() == "play" && e.GetProperty("name").GetString() == "Home");

    [Fact]
    public void A_first_start_shows_the_same_home_screen_as_a_later_one_with_the_builds_atlases_and_sounds_or_without_them()
    {
        var dll = BuildWithStartAssets();
        var data = Path.Combine(work, "data");

        var first = HomeAtRest(dll, data, "first-start");
        // Nothing rasterised or synthesised: the build's files were used.
        Assert.False(Directory.Exists(Path.Combine(data, "cache", "fonts")), "the first start rasterised its fonts");
        Assert.False(Directory.Exists(Path.Combine(data, "cache", "sounds")), "the first start synthesised its sounds");
        Assert.True(File.Exists(Path.Combine(data, "cache", "startup.jitprofile")), "no compile record kept for the next start");
        PlaysTheHomeTrack(first);
        Assert.Empty(Logged(first, "error"));

        var second = HomeAtRest(dll, data, "second-start");
        Assert.Equal(0, Differs(first, second));
        PlaysTheHomeTrack(second);

        // The build's files damaged: the start says so once each, makes its own and shows the same.
        var atlas = Path.Combine(Path.GetDirectoryName(dll), "assets", "fonts", "Quicksand-Bold.atlas");
        var sound = Path.Combine(Path.GetDirectoryName(dll), "assets", "sounds", "Home.pcm");
        foreach (var f in new[] { atlas, sound })
        {
            var bytes = File.ReadAllBytes(f);
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(f, bytes);
        }
        var damaged = HomeAtRest(dll, Path.Combine(work, "data-damaged"), "first-start-damaged-assets");
        Assert.Equal(0, Differs(first, damaged));
        PlaysTheHomeTrack(damaged);
        var warnings = Logged(damaged, "warning");
        Assert.Contains(warnings, w => w.Contains(atlas) && w.Contains("not used"));
        Assert.Contains(warnings, w => w.Contains(sound) && w.Contains("not used"));
        Assert.Empty(Logged(damaged, "error"));
        Assert.True(File.Exists(Path.Combine(damaged.data, "cache", "fonts", "Quicksand-Bold.atlas")), "the start kept no atlas of its own");
        Assert.True(File.Exists(Path.Combine(damaged.data, "cache", "sounds", "Home.pcm")), "the start kept no sound of its own");
    }
}
