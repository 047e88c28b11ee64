using System.Reflection;
using System.Runtime.InteropServices;

namespace TapTrials.Game.Host;

/// <summary>
/// What an exception nobody caught leaves behind: a report beside the log file (the version,
/// the stack, the last log lines) and one line on standard error saying where it is.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run that ended in a crash (the BSD "internal software error").</summary>
    public const int ExitCode = 70;
    const int Kept = 10;

    static LogFile log;
    static int reported;

    /// <summary>Crashes on any thread are reported to the log's folder from now on.</summary>
    public static void Watch(LogFile file)
    {
        log = file;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()));
            // Ending here keeps the runtime from printing the whole stack a second time.
            Environment.Exit(ExitCode);
        };
    }

    public static string Version =>
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashReport).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Writes the report (the first crash only: a second one is its echo) and says where; the code to exit with.</summary>
    public static int Report(Exception ex)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0) return ExitCode;
        var now = DateTime.UtcNow;
        var text = string.Join('\n',
            "Tap Trials crash report",
            $"Version: {Version}",
            $"Time: {now:yyyy-MM-ddTHH:mm:ss.fffZ}",
            $"System: {RuntimeInformation.OSDescription}; {RuntimeInformation.FrameworkDescription}; {RuntimeInformation.ProcessArchitecture}",
            "",
            ex.ToString(),
            "",
            "Last log lines:",
            string.Join('\n', log?.Recent() ?? Array.Empty<string>()),
            "");
        if (log != null)
        {
            try
            {
                Directory.CreateDirectory(log.dir);
                var file = Path.Combine(log.dir, $"crash-{now:yyyyMMdd-HHmmss-fff}.txt");
                File.WriteAllText(file, text);
                Prune(log.dir);
                Console.Error.WriteLine($"TapTrials: the game crashed ({ex.GetType().Name}: {ex.Message}); the report is in {file}");
                return ExitCode;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TapTrials: the crash report could not be written to '{log.dir}' ({e.Message}).");
            }
        }
        Console.Error.WriteLine("TapTrials: the game crashed.\n" + text);
        return ExitCode;
    }

    /// <summary>The newest reports are the ones anyone will read.</summary>
    static void Prune(string dir)
    {
        foreach (var old in Directory.GetFiles(dir, "crash-*.txt").OrderDescending(StringComparer.Ordinal).Skip(Kept))
            try { File.Delete(old); } catch (IOException) { }
    }
}
