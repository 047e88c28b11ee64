using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace TapTrials.Bench;

/// <summary>Starting the game, the bare window and this bench's own helper modes as child processes.</summary>
public static class Processes
{
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long utimeSec, utimeUsec, stimeSec, stimeUsec;
        public long maxrss; // kilobytes on Linux
        public long ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    const int RUSAGE_CHILDREN = -1;
    [DllImport("libc", SetLastError = true)] static extern int getrusage(int who, out RUsage usage);

    /// <summary>The dotnet host running us (the apphost when started directly, so look on PATH then).</summary>
    public static string DotnetHost
    {
        get
        {
            var p = Environment.ProcessPath;
            if (p != null && Path.GetFileNameWithoutExtension(p) == "dotnet") return p;
            var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
            if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
            return "dotnet";
        }
    }

    public static string BenchDll => typeof(Processes).Assembly.Location;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Helper mode: runs one program and prints "elapsedMs maxRssKb exitCode". Being the only child
    /// of this process, its peak resident size is exactly what getrusage reports for our children.
    /// The clock runs from just before the start to the reaping of the child, so our own start-up
    /// is not in it.
    /// </summary>
    public static int ChildRun(string[] argv)
    {
        if (argv.Length == 0) { Console.Error.WriteLine("--child-run needs a program."); return 2; }
        var psi = new ProcessStartInfo(argv[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        // Drain the child's output (the audio library is chatty without a sound card) so it never blocks.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000)) { p.Kill(); Console.Error.WriteLine("child timed out"); return 1; }
        long t1 = Stopwatch.GetTimestamp();
        p.WaitForExit();
        getrusage(RUSAGE_CHILDREN, out var ru);
        Console.WriteLine(string.Join(' ', Harness.Ms(t1 - t0).ToString("F2", CultureInfo.InvariantCulture),
            ru.maxrss.ToString(CultureInfo.InvariantCulture), p.ExitCode.ToString(CultureInfo.InvariantCulture)));
        return 0;
    }

    /// <summary>Runs a program through the helper; wall milliseconds, peak resident kilobytes, exit code.</summary>
    public static (double ms, long rssKb, int exit) Measured(params string[] command)
    {
        var args = new List<string> { BenchDll, "--child-run" };
        args.AddRange(command);
        var (code, stdout, stderr) = Run(DotnetHost, args, 180);
        if (code != 0) throw new InvalidOperationException($"helper failed ({code}): {stderr.Trim()}");
        var f = stdout.Trim().Split(' ');
        return (double.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Runs a program with its standard error passed through (progress lines); exit code and its output.</summary>
    public static (int code, string stdout) RunShowingErrors(string program, IEnumerable<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, so.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, so.Result);
    }

    /// <summary>Runs a program to its end (killing it after the timeout); exit code and its output.</summary>
    public static (int code, string stdout, string stderr) Run(string program, IEnumerable<string> args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, so.Result, se.Result + $"\n(killed after {timeoutSeconds} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, so.Result, se.Result);
    }
}
