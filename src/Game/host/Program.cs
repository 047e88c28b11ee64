using TapTrials.Game.Host;

namespace TapTrials.Game;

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
        if (cl.command == "report") return TapTrials.Game.Health.HealthCommands.Report(cl);
        if (cl.command == "simulate") return TapTrials.Game.Health.HealthCommands.Simulate(cl);
        if (cl.listLevels) { Console.WriteLine(GameApp.RosterJson()); return 0; }
        var cacheDir = new AppPaths(cl.dataDir, new EngineOptions().appName).CacheDir;
        JitProfile.Start(cacheDir);
        // The sounds are made while the window and its fonts load.
        TapTrials.Game.Scenes.SoundBank.Prepare(cacheDir, inBackground: true);
        return Runner.Run(cl);
    }
}
