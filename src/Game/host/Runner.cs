using TapTrials.Game.Ui;
using TapTrials.Services.Telemetry;

namespace TapTrials.Game.Host;

/// <summary>Runs the game as the command line asks: headless or in the window, with a script and a trace.</summary>
public static class Runner
{
    /// <summary>The exit code of a run that went on after its trace could no longer be written.</summary>
    public const int TraceLost = 4;

    /// <summary>The log on disk every run's engine log is copied to (the game's own process only).</summary>
    public static LogFile logFile;

    /// <summary>A crash on purpose, for the tests of the crash report: "main" or "worker", a second into the run.</summary>
    static readonly string testCrash = Environment.GetEnvironmentVariable("TAPTRIALS_TEST_CRASH");

    static void KeepLog(GameApp app)
    {
        var file = logFile;
        if (file == null) return;
        var console = app.engine.log.writer;
        app.engine.log.writer = (level, message) => { console?.Invoke(level, message); file.Write(level, message); };
    }

    static void CrashOnPurpose()
    {
        if (testCrash == "worker") new Thread(() => throw new InvalidOperationException("a crash on purpose, on a worker")).Start();
        else throw new InvalidOperationException("a crash on purpose");
        Thread.Sleep(5000);
    }

    /// <summary>
    /// The run's trace file: lines are written until the first write fails (a full disk, a closed
    /// pipe); then one line on standard error, and the run goes on without its trace.
    /// </summary>
    sealed class TraceOut(TextWriter output, string name)
    {
        public readonly TextWriter output = output;
        public bool lost;

        public void Write(string line)
        {
            if (lost) return;
            try { output.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                lost = true;
                Console.Error.WriteLine($"TapTrials: the trace to '{name}' could not be written ({ex.Message}); the run goes on without it.");
            }
        }
    }

    public static int Run(CommandLine cl)
    {
        TraceOut traceOut = null;
        try
        {
            if (cl.trace != null)
            {
                try { traceOut = new TraceOut(cl.trace == "-" ? Console.Out : new StreamWriter(cl.trace, false) { AutoFlush = true }, cl.trace); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"TapTrials: cannot write the trace to '{cl.trace}': {ex.Message}");
                    return 2;
                }
            }
            // Taken from the start: a logout may come while the window is still opening.
            using var stop = new StopSignals();
            int code = cl.headless ? RunHeadless(cl, traceOut, stop) : RunWindow(cl, traceOut, stop);
            StartupStages.Mark("disposed");
            return code == 0 && traceOut?.lost == true ? TraceLost : code;
        }
        finally
        {
            // Whatever a full disk kept back is lost already: closing must not fail the run too.
            try { traceOut?.output.Flush(); } catch (IOException) { }
            try { if (traceOut != null && traceOut.output != Console.Out) traceOut.output.Dispose(); } catch (IOException) { }
        }
    }

    /// <summary>The UI fonts of the game's window.</summary>
    public static (string regular, string bold) Fonts()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return (Path.Combine(dir, "Quicksand-Medium.ttf"), Path.Combine(dir, "Quicksand-Bold.ttf"));
    }

    static EngineOptions Options(CommandLine cl, bool headless) => new() { headless = headless, dataDir = cl.dataDir };

    /// <summary>The command line's telemetry: a collector for this run, the player's upload switch kept.</summary>
    static void ApplyTelemetry(GameApp app, CommandLine cl)
    {
        if (cl.collector != null) app.collector = cl.collector;
        if (cl.upload is bool on)
        {
            app.upload = on;
            try { UploadSwitch.Save(app.engine.paths.ConfigDir, on); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                app.engine.log.Warning($"Telemetry: the upload switch could not be kept ({ex.Message}); it holds for this run.");
            }
        }
    }

    static int RunHeadless(CommandLine cl, TraceOut traceOut, StopSignals stop)
    {
        using var app = new GameApp(Options(cl, true), deploymentFile: cl.deployment) { noAds = cl.noAds };
        KeepLog(app);
        ApplyTelemetry(app, cl);
        if (cl.camera != null) app.session.cameras = cl.camera.Create;
        if (traceOut != null) app.engine.trace.AddSink(traceOut.Write);
        PlayScript script = null;
        try
        {
            if (cl.script != null) script = PlayScript.Load(cl.script, app.engine.scenes, app);
        }
        catch (PlayScriptException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        // A recorded run steps by its own step times, then by --dt.
        var times = script?.frameTimes;
        float Next(GameEngine e) => times != null && e.frameCount < times.Length ? times[e.frameCount] : cl.dt;
        var code = Play(app, script, cl, (e, step) => { e.Advance(Next(e)); return !stop.requested && !e.quitRequested; }, plan: e => e.StepsDue(Next(e)));
        Stopped(app, stop);
        return code;
    }

    static void Stopped(GameApp app, StopSignals stop)
    {
        if (stop.requested) app.engine.log.Info($"Stopped by {stop.name}: the game closes as if its window were closed.");
    }

    /// <param name="plan">The steps the coming frame will run, where that is known before it (headless).</param>
    static int Play(GameApp app, PlayScript script, CommandLine cl, Func<GameEngine, ScriptRunner, bool> frame, bool carryOn = false, Func<GameEngine, int> plan = null)
    {
        var e = app.engine;
        if (script != null)
        {
            ScriptRunner.ApplySetup(e, script, app);
            if (script.seed is int seed) e.Reseed(seed);
        }
        if (script?.startScene != null) app.Boot(script.startScene);
        else app.Boot(script?.startIndex ?? 0);
        StartupStages.Mark("boot");
        var runner = script != null ? new ScriptRunner(e, script, app) : null;
        long limit = cl.seconds is float s ? (long)Math.Ceiling(s / cl.dt) : long.MaxValue;
        try
        {
            for (long n = 0; n < limit; n++)
            {
                // In the window a finished script leaves the game to the player.
                if (runner != null && !runner.finished && !runner.BeforeFrame(plan?.Invoke(e) ?? 1) && !carryOn) break;
                if (!frame(e, runner)) break;
                if (testCrash != null && n == 120) CrashOnPurpose();
            }
        }
        catch (PlayScriptException ex) { Console.Error.WriteLine(ex.Message); return 1; }
        if (runner != null && !runner.finished && cl.seconds is float cut)
        {
            // Cut short by --seconds with steps still to do: not a run that did what the script says.
            Console.Error.WriteLine($"{script.file}: the run was cut short after {cut} s with {runner.stepsLeft} of {script.steps.Count} steps not done.");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Makes the window run repeatable before it starts: a known seed, the network held as it is,
    /// and the services waited for every frame as headless runs do; then every input is kept.
    /// </summary>
    static ScriptRecorder Record(GameApp app, PlayScript script, WindowHost host)
    {
        var e = app.engine;
        var r = new ScriptRecorder(e)
        {
            seed = script?.seed ?? Random.Shared.Next(),
            startScene = script?.startScene ?? e.scenes.Definitions.ElementAt(script?.startIndex ?? 0).name,
            startLevel = script?.level,
        };
        if (script?.seed == null) e.Reseed(r.seed);
        e.network.forced ??= e.network.reachability != NetworkReachability.NotReachable;
        r.online = e.network.forced.Value;
        foreach (var name in GameApp.SettingNames)
            if (e.settings.HasKey(name)) r.settings[name] = e.settings.GetInt(name);
        e.settleServices = true;
        e.input.observer = r;
        e.beforeStep = r.BeforeFrame;
        e.trace.AddSink(line =>
        {
            if (!line.Contains("\"panel_shown\"", StringComparison.Ordinal)) return;
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            r.Panel(doc.RootElement.GetProperty("panel").GetString());
        });
        return r;
    }

    static int RunWindow(CommandLine cl, TraceOut traceOut, StopSignals stop)
    {
        var paths = new AppPaths(cl.dataDir, new EngineOptions().appName);
        string placeNote = null;
        // Its own store over the same folder: the place is read before the engine exists.
        Action<string> placeWarn = m => placeNote = m;
        var placeStore = new PlayerStore(paths.ConfigDir, m => placeWarn(m));
        PlaceSaver saver = null;
        var (regular, bold) = Fonts();
        using var host = new WindowHost(new WindowOptions
        {
            fontRegular = regular,
            fontBold = bold,
            // A process's first JSON read costs more than all the rest before the window: read beside it.
            readPlace = () =>
            {
                var place = File.Exists(placeStore.PathOf(PlayerStore.WindowName)) ? WindowPlace.Load(placeStore.window) : null;
                saver = new PlaceSaver(placeStore.window, place);
                return place;
            },
            placeChanged = p => saver?.Changed(p),
            cacheDir = paths.CacheDir,
            msaa = cl.msaa,
            draw = cl.draw,
            frameCap = cl.fps,
            icon = GameIcon.Rgba,
        });
        host.Begin();
        StartupStages.Mark("host-begin");
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"TapTrials: cannot open the game window: {reason}.");
            Console.Error.WriteLine("Run it on a desktop with a display, under a virtual one (xvfb-run -a dotnet run --project src/Game),");
            Console.Error.WriteLine("or without a window: --headless --script FILE (see --help).");
            return 3;
        }
        StartupStages.Mark("display-probe");
        var (graphics, audio, note) = host.Open();
        using var app = new GameApp(Options(cl, false), graphics, audio, cl.deployment) { noAds = cl.noAds };
        StartupStages.Mark("game-app");
        JitProfile.WarmUp();
        KeepLog(app);
        ApplyTelemetry(app, cl);
        if (cl.camera != null) app.session.cameras = cl.camera.Create;
        if (traceOut != null) app.engine.trace.AddSink(traceOut.Write);
        // Only the window speaks the system's language: headless runs stay English whatever the shell's locale.
        Strings.UseSystemLanguage(app.engine, Strings.FromEnvironment(Environment.GetEnvironmentVariable));
        if (note != null) app.engine.log.Warning(note);
        if (placeNote != null) app.engine.log.Warning(placeNote);
        placeWarn = app.engine.log.Warning;
        PlayScript script = null;
        try { if (cl.script != null) script = PlayScript.Load(cl.script, app.engine.scenes, app); }
        catch (PlayScriptException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        var recorder = cl.record != null ? Record(app, script, host) : null;
        // The script runs before each frame; the host paces the frames.
        var code = Play(app, script, cl, (e, runner) =>
        {
            host.lastFrame = cl.maxFrames != 0 && e.drawnFrames + 1 >= cl.maxFrames;
            host.RunOne(e);
            if (stop.requested) host.RequestClose();
            if (e.drawnFrames == 1) StartupStages.Mark("first-frame");
            return !host.closed && !e.quitRequested && (cl.maxFrames == 0 || e.drawnFrames < cl.maxFrames) && !(cl.quitAfterScript && runner?.finished == true);
        }, carryOn: !cl.quitAfterScript, plan: e => e.StepsDue(host.PlanFrame()));
        StartupStages.Mark("frames-done");
        JitProfile.Finish();
        Stopped(app, stop);
        host.TraceStats(app.engine);
        using (saver ??= new PlaceSaver(placeStore.window, null))
            saver.Flush(host.keptPlace);
        if (recorder != null)
        {
            try { recorder.Write(cl.record); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"TapTrials: the recording could not be written to '{cl.record}': {ex.Message}");
                return code == 0 ? 2 : code;
            }
        }
        return code;
    }
}
