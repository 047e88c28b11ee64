/*
 * Turns the argument array into one CommandLine, by either of two grammars: Parse reads the game's
 * own options and hands over to ParseCommand when the first argument is "report" or "simulate".
 * Both walk the array with one index, which their local Value function moves on past an option's
 * value. A repeated option overwrites its earlier value, and a bad one ends the reading with an
 * exception. Rules that span several options are checked after the loop, so their order on the
 * line does not matter.
 */
using System.Globalization;
using TapTrials.Services.Camera;
using TapTrials.Services.Telemetry;

namespace TapTrials.Game.Host;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    public bool headless, listLevels, help, noAds, quitAfterScript;
    public string record;
    /// <summary>
    /// In seconds, the same as the game's own step, so by default a headless frame holds one step.
    /// </summary>
    public float dt = 1f / 120f;
    /// <summary>
    /// Null when not given, which is not the same as 0: an explicit 0 is accepted and counts as a
    /// length for a headless run.
    /// </summary>
    public float? seconds;
    public string script, trace, dataDir, deployment;
    /// <summary>--write-icons DIR: the icon's PNGs for a package, then exit.</summary>
    public string writeIcons;
    /// <summary>--write-start-assets: the build's step that makes what a start would (font atlases, sounds), then exit.</summary>
    public bool writeStartAssets;
    /// <summary>--collector: this run's OTLP/HTTP collector.</summary>
    public Uri collector;
    /// <summary>--upload on|off: the player's stored choice; null leaves it as it is.</summary>
    public bool? upload;
    /// <summary>
    /// Null unless --camera was given.
    /// </summary>
    public CameraSourceOptions camera;
    /// <summary>
    /// Stays 0 when not given, so an explicit 0 cannot be told from no option.
    /// </summary>
    public long maxFrames;
    public Multisampling msaa = Multisampling.Auto;
    public FrameDrawing draw = FrameDrawing.Changes;
    /// <summary>--fps N: the window draws at most N frames a second (0: the game's own 120).</summary>
    public int fps;
    /// <summary>"report" or "simulate" when the first argument names one; null for the game itself.</summary>
    public string command;
    /// <summary>report: the files and folders to read.</summary>
    public readonly List<string> inputs = new();
    /// <summary>report: the page to write; simulate: the folder of the players' files.</summary>
    public string outPath;
    /// <summary>report: the sweep's results file (default: bench/results.md above the current folder, if any); "none" leaves it out.</summary>
    public string sweep;
    /// <summary>
    /// The crowd when simulate is given no numbers; the game itself and report leave these as they
    /// are.
    /// </summary>
    public int players = 100, days = 7, seed = 1;
    /// <summary>simulate: this process plays only players k, k + n, k + 2n… (set by the simulation for its worker processes).</summary>
    public int workerIndex = -1, workerCount = 1;

    /// <summary>
    /// Kept in step with the two switches by hand: a new option needs its text here as well.
    /// --worker is not listed, since the simulation passes it to its own processes. The closing
    /// quotes set the margin that is cut from each line, so no line of text may start left of them.
    /// </summary>
    public const string Usage = """
        Usage: TapTrials [options]

          (no option)        open the game window at the loading screen
          --headless         run without a window, at a fixed step, as fast as possible
          --dt SECONDS       the headless frame (default 0.008333, i.e. 1/120 s); the game
                             steps 1/120 s at a time within it (1/30 s: four steps a frame)
          --seconds S        headless: run this long without a script, then stop
          --script FILE      play a JSON play script (headless or in the window)
          --trace FILE       write the run's events as JSON lines to FILE ('-' for standard output)
          --data-dir DIR     keep every file the game writes (settings, photos, cache) under DIR
          --list-levels      print the level roster as JSON and exit
          --max-frames N     quit the window after N frames
          --record FILE      window: save the player's input as a play script that replays the run
                             headless, frame by frame, to the same panel
          --quit-after-script  window: quit when the script is done (else the game carries on)
          --deployment FILE  read the ad units, SDK keys and remote configuration source from FILE
                             (default: deployment.json beside the game)
          --camera SOURCE    the cameras the game sees: device (default), none, or
                             test[:WxH[:ROT[:MIRROR[:CAMERAS]]]] (generated frames)
          --collector URL    send this run's events to an OpenTelemetry Collector's OTLP/HTTP
                             receiver (e.g. http://localhost:4318) instead of the deployment's
          --upload on|off    keep the player's choice of sending usage events (off: nothing is
                             sent, and what waits to be sent is deleted)
          --no-ads           switch ads off from the start, as a bought "no ads" would: no banner,
                             interstitial or loading-screen ad; rewarded ads stay
          --msaa MODE        smooth edges by multisampling: auto (default: on a hardware GL renderer,
                             feathered edges instead on a software one), on, or off (feathered)
          --draw MODE        changes (default: each frame only where it differs from the one on
                             screen, where the GL library keeps its back buffer), whole, or check
                             (the parts, then the whole frame, compared pixel by pixel: slow)
          --fps N            window: draw at most N frames a second (10-240; default 120); the
                             game still steps 1/120 s at a time
          --write-icons DIR  write the game's icon as PNGs (taptrials-SIZE.png) into DIR and exit
          --write-start-assets  make the UI fonts' atlases and the synthesised sounds into the
                             game's assets folder (the build does this, so no start has to) and exit
          --help             show this text

        TapTrials report [FILE|FOLDER ...] --out report.html [--sweep RESULTS.md|none]
                             one HTML page of how the levels are played, from analytics files
                             (a folder: every analytics and attribution file under it); with the
                             bot sweep's windows from bench/results.md when it is found
        TapTrials simulate --players N --days D [--seed S] [--out DIR] [--collector URL]
                             N simulated players with human timing play the real levels headless
                             for D days, each its own install under DIR/player-NNNNN (default
                             ./simulated), on every core; the same seed plays the same crowd
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        // Only the first argument can name a command: "--headless report" is refused, with
        // 'report' as an unknown option.
        if (args.Length > 0 && args[0] is "report" or "simulate") return ParseCommand(c, args);
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the argument after the current option. Call it once per option, as each call
            // moves the index.
            string Value()
            {
                // A following option is not taken for a value, so "--trace --headless" fails by
                // name instead of writing to a file called --headless. A lone "-" passes, which is
                // how --trace asks for standard output.
                if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                    throw new ArgumentException($"{args[i]} needs a value.");
                // Leaves the index on the value, and the loop's own step then moves to the next
                // option: with "--dt 0.05" it goes from 0 to 1 here, then to 2.
                return args[++i];
            }
            float Seconds(string name, float lo, float hi)
            {
                var s = Value();
                // The range is tested as "not inside" because NaN parses as a number and fails
                // both comparisons; a test for "below or above" would let it through. The
                // invariant culture makes the decimal mark a point on any system.
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v >= lo && v <= hi))
                    throw new ArgumentException($"{name} must be a number of seconds from {lo} to {hi}, not '{s}'.");
                return v;
            }
            switch (args[i])
            {
                case "--headless": c.headless = true; break;
                case "--dt": c.dt = Seconds("--dt", 0.0001f, 1f); break;
                // Up to one day.
                case "--seconds": c.seconds = Seconds("--seconds", 0f, 86400f); break;
                case "--script": c.script = Value(); break;
                case "--trace": c.trace = Value(); break;
                case "--data-dir": c.dataDir = Value(); break;
                case "--list-levels": c.listLevels = true; break;
                case "--max-frames":
                    // Parsed straight into the field; text that is no number, too large or
                    // negative ends in the same message.
                    if (!long.TryParse(Value(), out c.maxFrames) || c.maxFrames < 0) throw new ArgumentException("--max-frames must be a whole number.");
                    break;
                case "--deployment": c.deployment = Value(); break;
                case "--no-ads": c.noAds = true; break;
                case "--collector":
                    var url = Value();
                    // A null endpoint means the address was refused, and the reason it gives
                    // becomes the end of the message.
                    c.collector = TelemetryOptions.Endpoint(url, out var problem) ?? throw new ArgumentException($"--collector {problem}.");
                    break;
                case "--upload":
                    // The cases of a switch share one scope, which is why each local here has a
                    // name of its own.
                    var onOff = Value();
                    // Exact words only: "On" or "true" is refused. The field stays null unless the
                    // option is given.
                    c.upload = onOff switch { "on" => true, "off" => false, _ => throw new ArgumentException($"--upload must be on or off, not '{onOff}'.") };
                    break;
                case "--record": c.record = Value(); break;
                case "--quit-after-script": c.quitAfterScript = true; break;
                // The source's own syntax is read by CameraSourceOptions, not here.
                case "--camera": c.camera = CameraSourceOptions.Parse(Value()); break;
                case "--msaa":
                    var mode = Value();
                    // As with the other word options, case counts and an unknown word is an error,
                    // never a silent default.
                    c.msaa = mode switch
                    {
                        "auto" => Multisampling.Auto,
                        "on" => Multisampling.On,
                        "off" => Multisampling.Off,
                        _ => throw new ArgumentException($"--msaa must be auto, on or off, not '{mode}'."),
                    };
                    break;
                case "--draw":
                    var drawing = Value();
                    c.draw = drawing switch
                    {
                        "changes" => FrameDrawing.Changes,
                        "whole" => FrameDrawing.Whole,
                        "check" => FrameDrawing.Check,
                        _ => throw new ArgumentException($"--draw must be changes, whole or check, not '{drawing}'."),
                    };
                    break;
                case "--fps":
                    var rate = Value();
                    // NumberStyles.None takes digits alone, so "+60", "-60" and " 60" are refused.
                    // As 0 is out of range too, a 0 in the field can only mean that the option was
                    // not given.
                    c.fps = int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 10 and <= 240
                        ? f : throw new ArgumentException($"--fps must be a whole number from 10 to 240, not '{rate}'.");
                    break;
                case "--write-icons": c.writeIcons = Value(); break;
                // Only noted here, like the other options that print or write something and exit;
                // acting on it is up to the caller.
                case "--write-start-assets": c.writeStartAssets = true; break;
                case "--help": case "-h": c.help = true; break;
                // A bare word ends here too, since the game itself takes no file names without an
                // option.
                default: throw new ArgumentException($"unknown option '{args[i]}'.");
            }
        }
        // A headless run has no window to close, so it needs a script or a length to end it.
        // Listing the levels and showing the help do not play, and are let through. Checked after
        // the loop so that --seconds may come before or after --headless.
        if (c.headless && c.script == null && c.seconds == null && !c.listLevels && !c.help)
            throw new ArgumentException("--headless needs --script FILE or --seconds S.");
        return c;
    }

    /// <summary>
    /// Starts at the second argument, the first being the command. Fields that belong to the game's
    /// own options keep their defaults.
    /// </summary>
    static CommandLine ParseCommand(CommandLine c, string[] args)
    {
        c.command = args[0];
        // Guards the cases below: an option of the other command fails its "when" and falls to the
        // default, so "report --days 3" is an unknown option for report.
        bool report = c.command == "report";
        for (int i = 1; i < args.Length; i++)
        {
            string Value()
            {
                // Only a double dash marks an option, so a negative number such as "--seed -5" is
                // read as a value.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }
            int Whole(string name, int lo, int hi)
            {
                var s = Value();
                // Unlike --fps, a leading sign is allowed, which negative seeds need. A number too
                // large for an int fails to parse and gets the same message as one out of range.
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < lo || v > hi)
                    throw new ArgumentException($"{name} must be a whole number from {lo} to {hi}, not '{s}'.");
                return v;
            }
            switch (args[i])
            {
                case "--help": case "-h": c.help = true; break;
                case "--out": c.outPath = Value(); break;
                case "--sweep" when report: c.sweep = Value(); break;
                case "--players" when !report: c.players = Whole("--players", 1, 1_000_000); break;
                case "--days" when !report: c.days = Whole("--days", 1, 3650); break;
                // The whole range of int is open, as a seed has no bad values.
                case "--seed" when !report: c.seed = Whole("--seed", int.MinValue, int.MaxValue); break;
                case "--collector" when !report:
                    var url = Value();
                    c.collector = TelemetryOptions.Endpoint(url, out var problem) ?? throw new ArgumentException($"--collector {problem}.");
                    break;
                case "--worker" when !report:
                    // "1/4" gives index 1 of 4; "4/4", "1/0" and "1/4/2" are refused. An index of
                    // 0 or more is what makes Simulation.Run play as a worker, so the default of
                    // -1 must not be accepted here.
                    var w = Value().Split('/');
                    if (w.Length != 2 || !int.TryParse(w[0], out c.workerIndex) || !int.TryParse(w[1], out c.workerCount) || c.workerCount < 1 || c.workerIndex < 0 || c.workerIndex >= c.workerCount)
                        throw new ArgumentException("--worker is K/N, with 0 <= K < N.");
                    break;
                default:
                    // For report, whatever is not an option is an input, in the order given:
                    // "report a b --out r.html" reads a and b. For simulate a bare word is an
                    // error.
                    if (report && !args[i].StartsWith("--", StringComparison.Ordinal)) { c.inputs.Add(args[i]); break; }
                    throw new ArgumentException($"unknown option '{args[i]}' for {c.command}.");
            }
        }
        // Ahead of the checks below, so that "report --help" works without files or --out.
        if (c.help) return c;
        if (report && c.outPath == null) throw new ArgumentException("report needs --out FILE.html.");
        if (report && c.inputs.Count == 0) throw new ArgumentException("report needs the analytics files or folders to read.");
        // Only simulate can get here without a folder, since report has just been refused without
        // one.
        c.outPath ??= "simulated";
        return c;
    }
}
