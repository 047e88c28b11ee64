namespace TapTrials.Game.Host;

/// <summary>Runs the game as the command line asks: headless or in the window, with a script and a trace.</summary>
public static class Runner
{
    /// <summary>The exit code of a run that went on after its trace could no longer be written.</summary>
    public const int TraceLost = 4;

    [ThreadStatic] static bool traceLost;

    /// <summary>
    /// Writes trace lines until the first write fails (a full disk, a closed pipe); then one line
    /// on standard error, and the run goes on without its trace.
    /// </summary>
    static Action<string> TraceSink(TextWriter output, string name)
    {
        bool broken = false;
        return line =>
        {
            if (broken) return;
            try { output.WriteLine(line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                broken = traceLost = true;
                Console.Error.WriteLine($"TapTrials: the trace to '{name}' could not be written ({ex.Message}); the run goes on without it.");
            }
        };
    }

    public static int Run(CommandLine cl)
    {
        TextWriter traceOut = null;
        traceLost = false;
        try
        {
            if (cl.trace != null)
            {
                try { traceOut = cl.trace == "-" ? Console.Out : new StreamWriter(cl.trace, false) { AutoFlush = true }; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"TapTrials: cannot write the trace to '{cl.trace}': {ex.Message}");
                    return 2;
                }
            }
            int code = cl.headless ? RunHeadless(cl, traceOut) : RunWindow(cl, traceOut);
            return code == 0 && traceLost ? TraceLost : code;
        }
        finally
        {
            // Whatever a full disk kept back is lost already: closing must not fail the run too.
            try { traceOut?.Flush(); } catch (IOException) { }
            try { if (traceOut != null && traceOut != Console.Out) traceOut.Dispose(); } catch (IOException) { }
        }
    }

    static EngineOptions Options(CommandLine cl, bool headless) => new() { headless = headless, dataDir = cl.dataDir };

    /// <summary>The command line's telemetry: a collector for this run, the player's upload switch kept.</summary>
    static void ApplyTelemetry(GameApp app, CommandLine cl)
    {
        if (cl.collector != null) app.collector = cl.collector;
        if (cl.upload is bool on)
        {
            app.upload = on;
            try { TapTrials.Services.Telemetry.UploadSwitch.Save(app.engine.paths.ConfigDir, on); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                app.engine.log.Warning($"Telemetry: the upload switch could not be kept ({ex.Message}); it holds for this run.");
            }
        }
    }

    static int RunHeadless(CommandLine cl, TextWriter traceOut)
    {
        using var app = new GameApp(Options(cl, true), deploymentFile: cl.deployment) { noAds = cl.noAds };
        ApplyTelemetry(app, cl);
        if (cl.camera != null) CameraKit.sources = cl.camera.Create;
        if (traceOut != null) app.engine.trace.AddSink(TraceSink(traceOut, cl.trace));
        PlayScript script = null;
        try
        {
            if (cl.script != null) script = PlayScript.Load(cl.script, app.engine.scenes, app);
        }
        catch (PlayScriptException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        // A recorded run steps by its own step times, then by --dt.
        var times = script?.frameTimes;
        float Next(GameEngine e) => times != null && e.frameCount < times.Length ? times[e.frameCount] : cl.dt;
        return Play(app, script, cl, (e, step) => { e.Advance(Next(e)); return true; }, plan: e => e.StepsDue(Next(e)));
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
        var runner = script != null ? new ScriptRunner(e, script, app) : null;
        long limit = cl.seconds is float s ? (long)Math.Ceiling(s / cl.dt) : long.MaxValue;
        try
        {
            for (long n = 0; n < limit; n++)
            {
                // In the window a finished script leaves the game to the player.
                if (runner != null && !runner.finished && !runner.BeforeFrame(plan?.Invoke(e) ?? 1) && !carryOn) break;
                if (!frame(e, runner)) break;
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

    static int RunWindow(CommandLine cl, TextWriter traceOut)
    {
        var placeFile = Path.Combine(new AppPaths(cl.dataDir, new EngineOptions().appName).ConfigDir, WindowPlace.FileName);
        string placeNote = null;
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        using var host = new WindowHost(new WindowOptions
        {
            fontRegular = Path.Combine(fonts, "Quicksand-Medium.ttf"),
            fontBold = Path.Combine(fonts, "Quicksand-Bold.ttf"),
            // A process's first JSON read costs more than all the rest before the window: read beside it.
            readPlace = () => WindowPlace.Load(placeFile, m => placeNote = m),
            cacheDir = new AppPaths(cl.dataDir, new EngineOptions().appName).CacheDir,
            msaa = cl.msaa,
        });
        host.Begin();
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"TapTrials: cannot open the game window: {reason}.");
            Console.Error.WriteLine("Run it on a desktop with a display, under a virtual one (xvfb-run -a dotnet run --project src/Game),");
            Console.Error.WriteLine("or without a window: --headless --script FILE (see --help).");
            return 3;
        }
        var (graphics, audio, note) = host.Open();
        using var app = new GameApp(Options(cl, false), graphics, audio, cl.deployment) { noAds = cl.noAds };
        ApplyTelemetry(app, cl);
        if (cl.camera != null) CameraKit.sources = cl.camera.Create;
        if (traceOut != null) app.engine.trace.AddSink(TraceSink(traceOut, cl.trace));
        if (note != null) app.engine.log.Warning(note);
        if (placeNote != null) app.engine.log.Warning(placeNote);
        PlayScript script = null;
        try { if (cl.script != null) script = PlayScript.Load(cl.script, app.engine.scenes, app); }
        catch (PlayScriptException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        var recorder = cl.record != null ? Record(app, script, host) : null;
        // The script runs before each frame; the host paces the frames.
        var code = Play(app, script, cl, (e, runner) =>
        {
            host.RunOne(e);
            return !host.closed && (cl.maxFrames == 0 || e.drawnFrames < cl.maxFrames) && !(cl.quitAfterScript && runner?.finished == true);
        }, carryOn: !cl.quitAfterScript);
        host.TraceStats(app.engine);
        host.keptPlace.Save(placeFile, m => app.engine.log.Warning(m));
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
