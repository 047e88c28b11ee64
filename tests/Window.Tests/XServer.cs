using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TapTrials.Window.Tests;

/// <summary>
/// The X server the window tests draw on: $DISPLAY when there is one, otherwise an Xvfb of our
/// own on a free display number, stopped when the tests are done. Never a reason to skip.
/// </summary>
public sealed class XServer : IDisposable
{
    /// <summary>Tall enough that the game's first window opens at its full 540 × 960.</summary>
    public const int ScreenWidth = 600, ScreenHeight = 1080;
    public readonly string display;
    Process xvfb;

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    public XServer() : this(Environment.GetEnvironmentVariable("DISPLAY"), ScreenWidth, ScreenHeight, Array.Empty<string>()) { }

    /// <summary>An Xvfb of our own whatever $DISPLAY says, with extra server options (such as "-extension", "GLX").</summary>
    public static XServer Own(params string[] options) => new(null, ScreenWidth, ScreenHeight, options);

    /// <summary>An Xvfb of our own with a screen of this size.</summary>
    public static XServer Own(int width, int height, params string[] options) => new(null, width, height, options);

    XServer(string given, int width, int height, string[] options)
    {
        if (!string.IsNullOrEmpty(given)) { display = given; return; }
        for (int n = 90; n <= 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Start(n, width, height, options);
            if (p == null) continue;
            xvfb = p;
            display = ":" + n;
            return;
        }
        throw new InvalidOperationException("could not start Xvfb on any display from :90 to :140 (is the xvfb package installed?)");
    }

    static Process Start(int n, int width, int height, string[] options)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(options)) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex) { throw new InvalidOperationException("cannot run Xvfb: " + ex.Message, ex); }
        // Drain its chatter so a full pipe never blocks it.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (p.HasExited) { p.Dispose(); return null; } // lost a race for the number; try the next
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return p;
            Thread.Sleep(50);
        }
        Stop(p);
        return null;
    }

    static void Stop(Process p)
    {
        if (p.HasExited) { p.Dispose(); return; }
        // SIGTERM lets Xvfb remove its socket and lock file; a hard kill would leave them behind.
        kill(p.Id, 15);
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
        p.Dispose();
    }

    public void Dispose()
    {
        if (xvfb != null) Stop(xvfb);
        xvfb = null;
    }
}

[CollectionDefinition("X server")]
public sealed class XServerCollection : ICollectionFixture<XServer> { }
