/*
 * Builds the release with packaging/release.sh and checks the Debian package that comes out: the
 * game in it runs, and its menu entry, icons and dependencies are there. xUnit constructs Release
 * once and passes it to a new ReleaseTests for each test, which unpacks the package into a root of
 * its own, so nothing is installed on the machine. Release.Run starts the programs, from the build
 * script to the unpacked game. The unpacked root is deleted after each test and the build folder
 * after the last.
 */
using System.Diagnostics;

namespace TapTrials.Window.Tests;

/// <summary>The release script's output, built once for every test here (about 20 s).</summary>
public sealed class Release : IDisposable
{
    public readonly string repo, dir, deb;

    public Release()
    {
        repo = FindRepo();
        dir = Path.Combine(Path.GetTempPath(), "taptrials-release-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Run("bash", new[] { Path.Combine(repo, "packaging", "release.sh"), dir }, null, TimeSpan.FromMinutes(4));
        if (code != 0) throw new InvalidOperationException($"packaging/release.sh failed ({code}):\n{output}");
        // Single throws when the script leaves no package, or more than one.
        deb = Directory.GetFiles(dir, "taptrials_*_amd64.deb").Single();
    }

    static string FindRepo()
    {
        // Climbs from the test's output folder; Parent is null at the file system's root, which
        // ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "packaging", "release.sh"))) return d.FullName;
        throw new DirectoryNotFoundException("no packaging/release.sh above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a program to its end; its exit code and all it wrote.</summary>
    public static (int code, string output) Run(string file, string[] args, IDictionary<string, string> env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Changes only the variables named: a null value removes one, another value replaces it,
        // and the rest are inherited. A null env inherits them all.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi);
        // Both pipes are read while the program runs. If one were left unread until the exit, a
        // program that filled it would block and never end.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Kill(true) takes the child processes too, so tools started by the build script do not
        // outlive it.
        if (!p.WaitForExit((int)limit.TotalMilliseconds)) { p.Kill(true); throw new TimeoutException($"{file} {string.Join(' ', args)} did not end in {limit}."); }
        p.WaitForExit();
        // Standard output comes first and standard error after it, not interleaved as they were
        // written.
        return (p.ExitCode, output.Result + err.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class ReleaseTests : IClassFixture<Release>, IDisposable
{
    readonly Release release;
    readonly string root = Path.Combine(Path.GetTempPath(), "taptrials-installed-" + Guid.NewGuid().ToString("N"));

    public ReleaseTests(Release release)
    {
        this.release = release;
        // dpkg -x only extracts the files: it runs no install scripts, checks no dependencies and
        // needs no root rights.
        var (code, output) = Release.Run("dpkg", new[] { "-x", release.deb, root }, null, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, "dpkg -x failed: " + output);
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_installed_game_wins_a_level_from_its_package_without_a_dotnet_of_the_system()
    {
        var command = Path.Combine(root, "usr", "games", "taptrials");
        // The link is relative, so it works under the test's root as it would under /: from
        // usr/games it leads to usr/lib/taptrials/TapTrials.
        Assert.Equal("../lib/taptrials/TapTrials", new FileInfo(command).LinkTarget);
        var data = Path.Combine(root, "player");
        var trace = Path.Combine(data, "trace.jsonl");
        // Made before the run because it serves as the game's HOME and holds the trace as well as
        // the data.
        Directory.CreateDirectory(data);
        // No dotnet on the path nor a runtime to find: the package carries its own.
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = null, ["DISPLAY"] = null, ["HOME"] = data };
        var (code, output) = Release.Run(command, new[] { "--headless", "--script", Path.Combine(release.repo, "scripts", "win-check-position.json"), "--data-dir", data, "--trace", trace },
            env, TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var events = GameProcess.ParseEvents(File.ReadAllLines(trace));
        Assert.Contains(events, e => GameProcess.Type(e) == "panel_shown" && e.GetProperty("panel").GetString() == "win");
        Assert.DoesNotContain(events, e => GameProcess.Type(e) == "log" && e.GetProperty("level").GetString() == "error");
        Assert.True(File.Exists(Path.Combine(data, "state", "taptrials.log")), "the installed game kept no log");
    }

    [Fact]
    public void The_package_brings_its_menu_entry_and_icons_and_names_the_system_libraries_it_opens()
    {
        var entry = File.ReadAllLines(Path.Combine(root, "usr", "share", "applications", "taptrials.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // The file was read as lines, so each of these must match a whole line: "Exec=taptrials
        // --x" would not do.
        Assert.Contains("Exec=taptrials", entry);
        Assert.Contains("Icon=taptrials", entry);
        Assert.Contains("Type=Application", entry);
        foreach (var size in new[] { 32, 64, 128, 256 })
        {
            var png = Picture.FromPng(Path.Combine(root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", "taptrials.png"));
            Assert.Equal((size, size), (png.width, png.height));
        }
        var (code, depends) = Release.Run("dpkg-deb", new[] { "-f", release.deb, "Depends" }, null, TimeSpan.FromMinutes(1));
        Assert.Equal(0, code);
        // Splitting at commas, bars and spaces compares whole package names: "libgl1-extra" would
        // not count as libgl1, while a version in brackets after a name does no harm.
        foreach (var lib in new[] { "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libasound2", "libssl3", "libstdc++6" })
            Assert.Contains(lib, depends.Split(new[] { ',', '|', ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries));
        // The folder release and its archive stand beside the package.
        Assert.True(File.Exists(Path.Combine(release.dir, Path.GetFileName(release.deb).Replace("taptrials_", "taptrials-").Replace("_amd64.deb", "-linux-x64.tar.gz"))));
    }
}
