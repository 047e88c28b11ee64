using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace TapTrials.Window.Tests;

/// <summary>The game run as a player runs it: its own process, its own window, its own data folder.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly List<string> stdout = new();
    readonly StringBuilder stderr = new();
    readonly object gate = new();

    public int pid => process.Id;
    public bool exited => process.HasExited;

    GameProcess(Process p)
    {
        process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) { stdout.Add(e.Data); Monitor.PulseAll(gate); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>Starts TapTrials.dll with the given X display (null: no display at all).</summary>
    public static GameProcess Start(string display, params string[] args) => Start(display, null, args);

    /// <summary>Starts the game in that working directory.</summary>
    public static GameProcess StartIn(string workingDirectory, string display, params string[] args)
        => Start(display, psi => psi.WorkingDirectory = workingDirectory, args);

    /// <summary>As <see cref="Start(string, string[])"/>, with the process's start changed first (its environment, its folder).</summary>
    public static GameProcess Start(string display, Action<ProcessStartInfo> setup, params string[] args) => StartBuild(GameDll, display, setup, args);

    /// <summary>As <see cref="Start(string, Action{ProcessStartInfo}, string[])"/>, from another copy of the game's build.</summary>
    public static GameProcess StartBuild(string gameDll, string display, Action<ProcessStartInfo> setup, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A test's script is the whole run: the window goes when it is done.
        if (args.Contains("--script") && !args.Contains("--record")) psi.ArgumentList.Add("--quit-after-script");
        // Keep the game on X, where xdotool and import can reach its window.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // The window speaks the system's language: English unless a test asks for another.
        psi.Environment["LC_ALL"] = "C.UTF-8";
        setup?.Invoke(psi);
        return new GameProcess(Process.Start(psi));
    }

    static string gameDll;

    /// <summary>The game's build: copied beside the tests by the project reference, else in src/Game/bin.</summary>
    public static string GameDll => gameDll ??= FindGameDll();

    static string FindGameDll()
    {
        static bool Runnable(string dir) =>
            File.Exists(Path.Combine(dir, "TapTrials.dll")) && File.Exists(Path.Combine(dir, "TapTrials.runtimeconfig.json"))
            && Directory.Exists(Path.Combine(dir, "assets", "fonts"));
        var here = AppContext.BaseDirectory;
        if (Runnable(here)) return Path.Combine(here, "TapTrials.dll");
        // Same configuration as the tests first (…/bin/<Configuration>/net10.0/).
        var parts = here.TrimEnd(Path.DirectorySeparatorChar).Split(Path.DirectorySeparatorChar);
        int bin = Array.LastIndexOf(parts, "bin");
        var configs = new List<string>();
        if (bin >= 0 && bin + 1 < parts.Length) configs.Add(parts[bin + 1]);
        configs.AddRange(new[] { "Release", "Debug" });
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "src", "Game", "Game.csproj"))) continue;
            foreach (var c in configs)
            {
                var dir = Path.Combine(d.FullName, "src", "Game", "bin", c, "net10.0");
                if (Runnable(dir)) return Path.Combine(dir, "TapTrials.dll");
            }
        }
        throw new FileNotFoundException($"TapTrials.dll (with its runtimeconfig and assets) is neither in {here} nor in src/Game/bin; build the game first.");
    }

    public string Stderr { get { lock (gate) return stderr.ToString(); } }
    public List<string> Stdout { get { lock (gate) return new List<string>(stdout); } }

    /// <summary>Trace lines the game writes to standard output with "--trace -".</summary>
    public List<JsonElement> StdoutEvents() => ParseEvents(Stdout);

    /// <summary>Waits until an event of this type appears in the standard output trace; null if the game ends first or time runs out.</summary>
    public JsonElement? WaitForEvent(string type, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        int seen = 0;
        lock (gate)
        {
            while (true)
            {
                for (; seen < stdout.Count; seen++)
                    if (TryEvent(stdout[seen], out var e) && Type(e) == type) return e;
                if (process.HasExited || sw.Elapsed >= timeout) return null;
                Monitor.Wait(gate, 100);
            }
        }
    }

    /// <summary>The exit code; kills the game if it has not ended in time (a hung window must fail, not hang CI).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit((int)timeout.TotalMilliseconds))
        {
            Kill();
            throw new TimeoutException($"the game did not end within {timeout.TotalSeconds} s.\nstderr:\n{Stderr}\nstdout:\n{string.Join('\n', Stdout)}");
        }
        process.WaitForExit(); // lets the output readers finish
        return process.ExitCode;
    }

    /// <summary>Sends a signal as the system does at a logout ("TERM") or a Ctrl+C ("INT").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, pid.ToString()]) { UseShellExecute = false });
        kill.WaitForExit();
    }

    void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    public static List<JsonElement> ParseEvents(IEnumerable<string> lines)
    {
        var list = new List<JsonElement>();
        foreach (var l in lines) if (TryEvent(l, out var e)) list.Add(e);
        return list;
    }

    /// <summary>Other lines share standard output (Raylib's own warnings); only JSON objects with a type are events.</summary>
    static bool TryEvent(string line, out JsonElement e)
    {
        e = default;
        if (!line.StartsWith('{')) return false;
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("type", out _)) return false;
            e = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    public static string Type(JsonElement e) => e.GetProperty("type").GetString();

    /// <summary>Runs a helper tool (xdotool, import) to the end; its standard output.</summary>
    public static string Tool(string display, string file, params string[] args) =>
        TryTool(display, file, args, out var output, out var err) ? output : throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {err}");

    /// <summary>Like <see cref="Tool"/>, but a failure (xdotool finding no window) is an answer, not an error.</summary>
    public static bool TryTool(string display, string file, string[] args, out string output, out string error)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException($"{file} {string.Join(' ', args)} hung."); }
        error = $"exit {p.ExitCode}: {err.Result.Trim()}";
        return p.ExitCode == 0;
    }
}
