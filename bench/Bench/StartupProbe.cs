using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using TapTrials.Engine;
using TapTrials.Game.Audio;
using TapTrials.Game.Host;

namespace TapTrials.Bench;

/// <summary>
/// Where the game's start-up goes: a helper process of ours starts the window the way the game's
/// runner does and times each stage, so a start-up figure that misses its aim can be read.
/// </summary>
public static class StartupProbe
{
    public sealed record Stages(double toMain, double window, double fonts, double audio, double app, double boot, double firstFrame, double soundsAgain, double close);

    /// <summary>
    /// Helper mode: prints the stages in milliseconds as one JSON line. It opens the window with
    /// the window host's own steps, one by one (keep them in step with WindowHost.Open).
    /// </summary>
    public static int Run(string[] argv)
    {
        var (gameDir, dataDir) = (argv[0], argv[1]);
        double toMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var cacheDir = new AppPaths(dataDir, new EngineOptions().appName).CacheDir;
        SoundBank.Prepare(cacheDir); // as the game does before opening its window
        if (!DisplayProbe.CanOpenWindow(out var reason)) { Console.Error.WriteLine(reason); return 3; }
        var sw = Stopwatch.StartNew();
        double last = 0;
        double Lap() { double now = sw.Elapsed.TotalMilliseconds, d = now - last; last = now; return d; }
        var fonts = Path.Combine(gameDir, "assets", "fonts");
        var o = new WindowOptions();
        var prepared = RaylibGraphics.PrepareFonts(Path.Combine(fonts, "Quicksand-Medium.ttf"), Path.Combine(fonts, "Quicksand-Bold.ttf"), cacheDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.antialias ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(o.width, o.height, o.title);
        DisplayProbe.Release();
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        double window = Lap();
        var graphics = new RaylibGraphics();
        graphics.LoadFonts(prepared, null); // rasterised on workers during InitWindow, as the game does
        double fontTime = Lap();
        Raylib.InitAudioDevice();
        IAudioBackend audio = Raylib.IsAudioDeviceReady() ? new RaylibAudio() : new SimulatedAudio();
        double audioTime = Lap();
        var app = new GameApp(new EngineOptions { headless = false, dataDir = dataDir }, graphics, audio);
        app.engine.log.writer = null;
        double made = Lap();
        app.Boot(0);
        double boot = Lap();
        app.engine.Frame(1f / 120f);
        double first = Lap();
        // The boot synthesises every sound once per process; run that again to see its share (warm JIT, so a floor).
        SoundSynth.HomeTrack(); SoundSynth.GamePlayTrack(); SoundSynth.Win(); SoundSynth.Lose(); SoundSynth.Button(); SoundSynth.Cut();
        double soundsAgain = Lap();
        app.Dispose();
        Raylib.CloseWindow();
        double close = Lap();
        Console.WriteLine(JsonSerializer.Serialize(new Stages(toMain, window, fontTime, audioTime, made, boot, first, soundsAgain, close)));
        return 0;
    }

    /// <summary>Median stages over a few runs, as one note.</summary>
    public static string Note(Paths paths, string dataDir, int runs)
    {
        var all = new List<Stages>();
        for (int i = 0; i < runs; i++)
        {
            var (code, stdout, _) = Processes.Run(Processes.DotnetHost,
                new[] { Processes.BenchDll, "--startup-probe", Path.GetDirectoryName(paths.gameDll)!, dataDir }, 60);
            var line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("{", StringComparison.Ordinal));
            if (code == 0 && line != null) all.Add(JsonSerializer.Deserialize<Stages>(line));
        }
        if (all.Count == 0) return "Start-up: the stage probe failed.";
        string M(Func<Stages, double> f) => Stats.Of(all.Select(f).ToList()).median.ToString("F0", CultureInfo.InvariantCulture);
        return $"Start-up stages of the game (median of {all.Count} runs of the same start in a helper process, ms): " +
            $"process start to Main ≈ {M(s => s.toMain)} (10 ms clock); InitWindow {M(s => s.window)}; the two UI fonts {M(s => s.fonts)}; " +
            $"audio device {M(s => s.audio)}; GameApp {M(s => s.app)}; boot of the first scene {M(s => s.boot)}, " +
            $"of which synthesising every sound (run again, warm JIT) takes {M(s => s.soundsAgain)}; first frame {M(s => s.firstFrame)}; " +
            $"dispose and close {M(s => s.close)}. The bare window does only the InitWindow, a frame and the close.";
    }
}
