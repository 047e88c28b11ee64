using TapTrials.Game.Audio;

namespace TapTrials.Game.Host;

public static class Program
{
    public static int Main(string[] args)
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
        if (cl.listLevels) { Console.WriteLine(GameApp.RosterJson()); return 0; }
        // Without a home the settings, photos and caches would land in whatever folder the game was started from.
        if (cl.dataDir == null && AppPaths.MissingHome() is { } home)
        {
            Console.Error.WriteLine(home.Length == 0
                ? "TapTrials: there is no home folder (HOME is empty) to keep settings and photos in; set HOME or pass --data-dir DIR."
                : $"TapTrials: the home folder '{home}' (HOME) does not exist, so there is nowhere to keep settings and photos; set HOME to an existing folder or pass --data-dir DIR.");
            return 2;
        }
        var cacheDir = new AppPaths(cl.dataDir, new EngineOptions().appName).CacheDir;
        JitProfile.Start(cacheDir);
        // The sounds are made while the window and its fonts load.
        SoundBank.Prepare(cacheDir, inBackground: true);
        return Runner.Run(cl);
    }
}
