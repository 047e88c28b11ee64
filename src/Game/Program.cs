/*
 * Turns the command line into one job and its exit code. Run tries the one-shot jobs first (help,
 * reports, simulation, level list, icons, start assets), and the first match returns before any
 * home folder, log or window is needed. Only a real game start goes on to check the home folder,
 * open the log and hand over to Runner. Main wraps it all, so the startup stages are printed on
 * each way out.
 */
using TapTrials.Game.Audio;
using TapTrials.Game.Health;
using TapTrials.Game.Host;

namespace TapTrials.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupStages.Mark("main");
        try { return Run(args); }
        finally { StartupStages.Print(); }
    }

    /// <summary>
    /// Bad arguments and a missing home folder give 2; the order of the checks decides when options
    /// are combined, so help wins over a command.
    /// </summary>
    static int Run(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("TapTrials: " + ex.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (cl.help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.command == "report") return HealthCommands.Report(cl);
        if (cl.command == "simulate") return HealthCommands.Simulate(cl);
        if (cl.listLevels) { Console.WriteLine(GameApp.RosterJson()); return 0; }
        if (cl.writeIcons != null) return WriteIcons(cl.writeIcons);
        if (cl.writeStartAssets) return WriteStartAssets();
        // Without a home the settings, photos and caches would land in whatever folder the game was started from.
        if (cl.dataDir == null && AppPaths.MissingHome() is { } home)
        {
            // An empty string means HOME itself is empty; otherwise the text is the path that was
            // not found.
            Console.Error.WriteLine(home.Length == 0
                ? "TapTrials: there is no home folder (HOME is empty) to keep settings and photos in; set HOME or pass --data-dir DIR."
                : $"TapTrials: the home folder '{home}' (HOME) does not exist, so there is nowhere to keep settings and photos; set HOME to an existing folder or pass --data-dir DIR.");
            return 2;
        }
        var paths = new AppPaths(cl.dataDir, new EngineOptions().appName);
        // Disposed when Run returns, after the catch and finally blocks below, so the log is still
        // open while a crash is reported.
        using var log = LogFile.Open(paths.StateDir);
        CrashReport.Watch(log);
        Runner.logFile = log;
        StartupStages.Mark("log");
        try
        {
            JitProfile.Start(paths.CacheDir, JitProfile.Shipped);
            StartupStages.Mark("jit-profile");
            // The sounds are made while the window and its fonts load.
            SoundBank.Prepare(paths.CacheDir, inBackground: true);
            return Runner.Run(cl);
        }
        catch (Exception ex) { return CrashReport.Report(ex); }
        finally { JitProfile.WaitFinished(); }
    }

    static int WriteStartAssets()
    {
        var (regular, bold) = Runner.Fonts();
        try
        {
            // Both writers run even if the first returns false, so the message can name exactly
            // what failed.
            bool fonts = RaylibGraphics.WriteShippedFonts(regular, bold), sounds = SoundBank.WriteShipped();
            if (fonts && sounds) return 0;
            Console.Error.WriteLine($"TapTrials: {(fonts ? "the sounds" : sounds ? "the font atlases" : "the font atlases and the sounds")} could not be written beside the game.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException)
        {
            Console.Error.WriteLine($"TapTrials: what a start needs could not be made ahead: {ex.Message}");
        }
        // Reached both after a false result and after a caught exception.
        return 2;
    }

    static int WriteIcons(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            // Existing icons of the same name are overwritten, and a failure midway leaves those
            // already written.
            foreach (var size in GameIcon.Sizes) File.WriteAllBytes(Path.Combine(dir, $"taptrials-{size}.png"), GameIcon.Png(size));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TapTrials: cannot write the icons to '{dir}': {ex.Message}");
            return 2;
        }
    }
}
