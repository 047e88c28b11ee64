using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace TapTrials.Engine;

/// <summary>
/// Runs an engine in a real window: a 9:16 game screen letterboxed in a resizable window, at the
/// engine's target frame rate with the host's own pacing; each drawn frame runs the fixed steps
/// its time has brought. Between frames it polls input about every millisecond and queues each
/// press and release it sees with its time, so quick taps are never lost and each reaches the
/// step it happened in.
/// A frame whose picture is the one on screen is not drawn (see <see cref="RaylibGraphics.skipUnchanged"/>).
/// Losing focus or being minimised pauses the game; minimised or hidden, the app is in the
/// background, and out of focus it is after a while (<see cref="GameEngine.backgroundAfterUnfocused"/>).
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowOptions options;
    // Made by Open, before any frame runs.
    RaylibGraphics graphics = null!;
    bool pointerDown;
    X11PointerEvents? buttonEvents;
    Vector2 lastCursor = new(float.NaN, float.NaN);
    readonly List<bool> edges = new();
    bool everFocused;
    bool open;
    const float Aspect = 9f / 16f;

    public WindowHost(WindowOptions options) => this.options = options ?? throw new ArgumentNullException(nameof(options));

    Thread? starting;
    Task<(object? regular, object? bold)>? fonts;
    WindowPlace? readPlace;
    byte[][]? icons;

    /// <summary>
    /// Sets going what the window needs once open, on a thread of its own so the window opens no
    /// later: the fonts' rasterising (on workers), the reading of its place and its icon. Open calls it if no one has.
    /// </summary>
    [MemberNotNull(nameof(starting))]
    public void Begin()
    {
        if (starting != null) return;
        starting = new Thread(() =>
        {
            fonts = RaylibGraphics.PrepareFonts(options.fontRegular, options.fontBold, options.cacheDir);
            if (options.place == null) readPlace = options.readPlace?.Invoke();
            StartupStages.Mark("place-read");
            // Drawn by code: at three sizes that is ~10 ms the main thread would spend inside InitWindow.
            if (options.icon != null) icons = Array.ConvertAll(IconSizes, size => options.icon(size));
            StartupStages.Mark("icons");
        })
        { IsBackground = true, Name = "Window start" };
        starting.Start();
    }

    /// <summary>Opens the window and audio device; returns the graphics and audio to build the engine with.</summary>
    public (IGraphics graphics, IAudioBackend audio, string? audioNote) Open()
    {
        Begin();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DisplayLoss.Watch();
        var workArea = DisplayProbe.WorkArea();
        // Whether to multisample depends on the renderer, known only once a window is open: on
        // auto the window opens without, and opens again with it on a hardware renderer.
        InitWindow(options.msaa == Multisampling.On);
        StartupStages.Mark("init-window");
        DisplayProbe.Release();
        limits = GlQuery.Read();
        StartupStages.Mark("gl-query");
        if (options.msaa == Multisampling.Auto && limits.renderer.Length > 0 && !limits.isSoftware)
        {
            Raylib.CloseWindow();
            InitWindow(true);
            limits = GlQuery.Read();
        }
        multisampled = options.msaa == Multisampling.On || (options.msaa == Multisampling.Auto && limits.renderer.Length > 0 && !limits.isSoftware);
        // The sound device needs no GL: it opens while the window is placed and the fonts go up.
        IAudioBackend? audio = null;
        var audioOpening = new Thread(() => audio = OpenAudio()) { IsBackground = true, Name = "Audio start" };
        audioOpening.Start();
        starting.Join();
        StartupStages.Mark("start-thread-joined");
        SetIcon();
        PlaceFirst(options.place ?? readPlace, workArea);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        LibraryScreenshotKey.Install();
        Raylib.SetWindowMinSize(180, 320);
        Rlgl.DisableBackfaceCulling();
        open = true;
        buttonEvents = X11PointerEvents.TryOpen();
        graphics = new RaylibGraphics
        {
            feather = !multisampled,
            limits = limits,
            drawDamageOnly = options.draw != FrameDrawing.Whole,
            checkDamage = options.draw == FrameDrawing.Check,
        };
        graphics.mismatch = (pixels, parts) => firstMismatch ??= $"{pixels} pixels differ in frame {frames + 1}, drawn in parts {parts}";
        StartupStages.Mark("shown");
        // The start thread has made the task by the Join above.
        graphics.LoadFonts(fonts!, null);
        StartupStages.Mark("fonts-uploaded");
        audioOpening.Join();
        StartupStages.Mark("audio-device");
        string? note = audio is SimulatedAudio ? "No audio device found; the game plays silently." : null;
        if (graphics.fontCacheProblem != null) note = note == null ? graphics.fontCacheProblem : note + " " + graphics.fontCacheProblem;
        return (graphics, audio!, note);
    }

    static IAudioBackend OpenAudio()
    {
        // Without a sound card the library's own complaints would bury the game's one line. The
        // level is the library's only: a warning of the window's in these few milliseconds goes too.
        AlsaErrors.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudio() : new SimulatedAudio();
    }

    float scale = 1;

    /// <summary>
    /// Sizes and places the hidden window before it is first shown. Its pixels are the monitor's:
    /// the window is opened larger by the desktop's scale rather than drawn small and blown up
    /// (Raylib's high-DPI flag would scale every drawing and the pointer behind the game's back).
    /// </summary>
    void PlaceFirst(WindowPlace? kept, WindowFit.Area? workArea)
    {
        scale = DesktopScale();
        var areas = new List<WindowFit.Area>();
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            var screen = new WindowFit.Area((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            areas.Add(workArea is { } free ? Overlap(screen, free) : screen);
        }
        var place = WindowFit.Choose(kept, areas, Raylib.GetCurrentMonitor(), scale);
        var (w, h) = limits.FitWindow(place.width, place.height);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (areas.Count > 0) Raylib.SetWindowPosition(place.x, place.y);
    }

    /// <summary>A monitor's part of the desktop's free area; the whole monitor when the two barely meet.</summary>
    static WindowFit.Area Overlap(WindowFit.Area screen, WindowFit.Area free)
    {
        int x0 = Math.Max(screen.x, free.x), y0 = Math.Max(screen.y, free.y);
        int x1 = Math.Min(screen.x + screen.width, free.x + free.width), y1 = Math.Min(screen.y + screen.height, free.y + free.height);
        return x1 - x0 < WindowFit.BaseWidth / 3 || y1 - y0 < WindowFit.BaseHeight / 3 ? screen : new WindowFit.Area(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The desktop's scale for the window's monitor (X11: Xft.dpi / 96, the same for every monitor).</summary>
    static float DesktopScale()
    {
        var s = Raylib.GetWindowScaleDPI().Y;
        return float.IsFinite(s) && s > 0 ? s : 1;
    }

    /// <summary>A window taken to a monitor of another scale grows or shrinks with it.</summary>
    void FollowScale()
    {
        float now = DesktopScale();
        if (MathF.Abs(now - scale) < 0.01f) return;
        float k = now / scale;
        scale = now;
        if (fullscreen) return;
        var (w, h) = limits.FitWindow((int)MathF.Round(Raylib.GetScreenWidth() * k), (int)MathF.Round(Raylib.GetScreenHeight() * k));
        Raylib.SetWindowSize(w, h);
    }

    void InitWindow(bool msaa)
    {
        // Hidden until it has its place: nothing on screen jumps.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.place?.width ?? options.width, options.place?.height ?? options.height, options.title);
    }

    static readonly int[] IconSizes = { 32, 64, 128 };

    /// <summary>Hands the desktop the icon at a few sizes; it picks the one its title bar or task list wants.</summary>
    unsafe void SetIcon()
    {
        if (icons == null) return;
        var images = stackalloc Raylib_cs.Image[IconSizes.Length];
        for (int i = 0; i < IconSizes.Length; i++)
        {
            int size = IconSizes[i];
            var rgba = icons[i];
            images[i] = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
            fixed (byte* from = rgba) Buffer.MemoryCopy(from, images[i].Data, (long)size * size * 4, Math.Min(rgba.Length, size * size * 4));
        }
        // The window keeps its own copy.
        Raylib.SetWindowIcons(images, IconSizes.Length);
        for (int i = 0; i < IconSizes.Length; i++) Raylib.UnloadImage(images[i]);
    }

    /// <summary>What the window's GL context can do; known once the window is open.</summary>
    public GpuLimits limits { get; private set; } = GpuLimits.Unknown;
    /// <summary>True when the window multisamples; otherwise the graphics feather their edges.</summary>
    public bool multisampled { get; private set; }

    readonly Stopwatch clock = Stopwatch.StartNew();
    double last = -1, next;
    long frames;
    double workTotal, workLongest, firstFrameAt = -1;

    /// <summary>A frame whose work (input to present) takes longer than this is traced as slow.</summary>
    public double slowFrameMs = 25;
    public double longestFrameMs => workLongest * 1000;
    public double meanFrameMs => frames == 0 ? 0 : workTotal / frames * 1000;

    /// <summary>Runs right before each drawn frame with its time, once the screen is sized.</summary>
    public Action<float>? beforeFrame;

    /// <summary>True once the player has closed the window, or <see cref="RequestClose"/> asked for it.</summary>
    public bool closed => closeRequested || Raylib.WindowShouldClose();

    volatile bool closeRequested;

    /// <summary>Ends the run as the window's close button does (a stop signal); from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    // Reading the window's position is a round trip to the X server: a few times a second is enough.
    double placeCheckedAt = double.NegativeInfinity;
    const double PlaceCheckSeconds = 0.25;

    /// <summary>The run ends with the coming frame (--max-frames): RunOne does not wait for a next one.</summary>
    public bool lastFrame;

    double planned = -1;

    /// <summary>
    /// Fixes the time the coming frame advances by and returns it, so that a play script can put its
    /// inputs on the steps that frame will run (else they all wait for a frame's first step, and each
    /// wait after them starts late: a slow window drifts a script off its times).
    /// </summary>
    public float PlanFrame()
    {
        planned = clock.Elapsed.TotalSeconds;
        return last < 0 ? 0 : (float)Math.Clamp(planned - last, 0, 0.1);
    }

    /// <summary>One frame, then input polling until the next frame is due.</summary>
    public void RunOne(GameEngine engine)
    {
        double now = planned >= 0 ? planned : clock.Elapsed.TotalSeconds;
        planned = -1;
        if (last < 0) { last = now; next = now; }
        float dt = (float)Math.Clamp(now - last, 0, 0.1);
        Sample(engine);
        last = now;
        if (frames % 30 == 0) FollowScale();
        Letterbox(engine);
        beforeFrame?.Invoke(dt);
        engine.Advance(dt);
        // The frame's end polled the window's events.
        polled = true;
        Sample(engine);
        double work = clock.Elapsed.TotalSeconds - now;
        frames++;
        // The rate is counted from the end of the first frame, as the bare window counts its own:
        // the first frame is the start-up's, timed with it.
        if (frames == 1) firstFrameAt = now + work;
        workTotal += work;
        if (work > workLongest) workLongest = work;
        if (work * 1000 > slowFrameMs)
            engine.trace.Emit("slow_frame", w => w.WriteNumber("ms", Math.Round(work * 1000, 2)));
        // Outside the frame's work: the start's first frames are long anyway, and play is not yet under way.
        if (frames == 2) graphics.WarmUp();
        // Outside the frame's work: in the time the host waits for the next frame anyway.
        if (options.placeChanged != null && now - placeCheckedAt >= PlaceCheckSeconds)
        {
            placeCheckedAt = now;
            options.placeChanged(keptPlace);
        }
        if (lastFrame) return;
        int rate = options.frameCap > 0 ? Math.Min(options.frameCap, Application.targetFrameRate) : Application.targetFrameRate;
        double period = 1.0 / Math.Max(1, rate);
        next += period;
        now = clock.Elapsed.TotalSeconds;
        if (now > next + period) next = now; // fell behind: don't race to catch up
        // A frame that drew nothing needs no exact start: sleep, do not spin.
        bool resting = graphics.lastFrameSkipped;
        while ((now = clock.Elapsed.TotalSeconds) < next)
        {
            if (resting || next - now > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(50);
            Raylib.PollInputEvents();
            polled = true;
            LibraryScreenshotKey.AfterPoll();
            Sample(engine);
        }
    }

    Rect viewport;

    void Letterbox(GameEngine engine)
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        // A window made larger than the GPU can draw (another program may resize it) is taken
        // back before anything is drawn into it: the driver would fail deep in the X library.
        var (fw, fh) = limits.FitWindow(ww, wh);
        if (fw != ww || fh != wh)
        {
            Raylib.SetWindowSize(fw, fh);
            (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (ww > fw || wh > fh) (ww, wh) = (fw, fh);
        }
        float vh = wh, vw = wh * Aspect;
        if (vw > ww) { vw = ww; vh = ww / Aspect; }
        int w = Math.Max(1, (int)MathF.Round(vw)), h = Math.Max(1, (int)MathF.Round(vh));
        viewport = new Rect((ww - w) / 2, (wh - h) / 2, w, h);
        graphics.SetScreenArea(new Vector2(viewport.x, viewport.y), new Vector2(w, h));
        if (w != engine.screenWidth || h != engine.screenHeight) engine.SetScreenSize(w, h);
    }

    bool polled;

    // Every input carries when it was seen, as an offset into the frame that will take it (the
    // one since the last frame began), so it reaches the simulation step its time falls in.
    // Set by Sample before any input is queued.
    InputSystem sampling = null!;
    double SeenAt => clock.Elapsed.TotalSeconds - last;
    void Press(Vector2 p) => sampling.QueueAt(SeenAt, new ScriptInput("press", p, default, false));
    void Release(Vector2 p) => sampling.QueueAt(SeenAt, new ScriptInput("release", p, default, false));
    void Move(Vector2 p) => sampling.QueueAt(SeenAt, new ScriptInput("move", p, default, false));
    void KeyEdge(Key k, bool down) => sampling.QueueAt(SeenAt, new ScriptInput(down ? "keyDown" : "keyUp", default, k, false));

    void Sample(GameEngine engine)
    {
        var input = sampling = engine.input;
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X - viewport.x, m.Y - viewport.y);
        // Only a cursor that really moved moves the pointer, so a play script's drag is not undone.
        bool cursorMoved = p != lastCursor;
        lastCursor = p;
        if (buttonEvents != null) SampleEvents(input, p, cursorMoved);
        else
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down != pointerDown)
            {
                pointerDown = down;
                if (down) Press(p); else Release(p);
            }
            else if (cursorMoved) Move(p);
        }
        SampleKeys(input);
        SamplePad(input);
        // The wheel's turn is what the last poll saw: read once a poll, it is never counted twice.
        if (polled)
        {
            polled = false;
            float wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.QueueAt(SeenAt, new ScriptInput("wheel", new Vector2(wheel, 0), default, false));
        }
        bool hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        bool focused = Raylib.IsWindowFocused() && !hidden;
        // Some X servers without a window manager never report focus; only a real loss pauses.
        if (focused) everFocused = true;
        // Minimised or hidden is a trip to the background at once; out of focus only after a while (the engine's).
        input.SetHidden(hidden);
        input.SetFocus(hidden ? false : (everFocused ? focused : true));
    }

    static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Back), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.F12, Key.F12), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    };
    readonly bool[] keyDown = new bool[KeyMap.Length];

    /// <summary>
    /// Presses come from the key queue, so a key pressed and let go between two polls still
    /// arrives; releases from the key's state. F11 and Alt+Enter are the window's own.
    /// </summary>
    void SampleKeys(InputSystem input)
    {
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            if (k == KeyboardKey.F11 || (alt && (k == KeyboardKey.Enter || k == KeyboardKey.KpEnter))) { ToggleFullscreen(); continue; }
            for (int i = 0; i < KeyMap.Length; i++)
            {
                if (KeyMap[i].raylib != k || keyDown[i]) continue;
                keyDown[i] = true;
                KeyEdge(KeyMap[i].key, true);
            }
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (!keyDown[i]) continue;
            // Raylib's own state of F12 is held down (see LibraryScreenshotKey).
            if (KeyMap[i].raylib == KeyboardKey.F12 ? LibraryScreenshotKey.f12Down : Raylib.IsKeyDown(KeyMap[i].raylib)) continue;
            keyDown[i] = false;
            KeyEdge(KeyMap[i].key, false);
        }
    }

    static readonly (GamepadButton raylib, Key key)[] PadMap =
    {
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB), (GamepadButton.MiddleRight, Key.PadStart),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
    };
    readonly bool[] padDown = new bool[PadMap.Length];
    // The stick as the arrows: pushed past half way it presses, back under a third it lets go.
    readonly bool[] stickDown = new bool[4];
    const int MaxPads = 4;
    int pad = -1;

    /// <summary>
    /// The first gamepad found is the one played, looked for on every poll, so a pad plugged in
    /// mid-game plays at once; one pulled out lets go of everything it held (the engine's).
    /// </summary>
    void SamplePad(InputSystem input)
    {
        if (pad >= 0 && !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            Array.Clear(padDown);
            Array.Clear(stickDown);
            input.SetPad(false);
        }
        if (pad < 0)
        {
            for (int i = 0; i < MaxPads && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
            if (pad < 0) return;
            int played = pad;
            input.rumbler = ms => Raylib.SetGamepadVibration(played, 1f, 1f, ms / 1000f);
            input.SetPad(true);
        }
        float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        // Up, down, left, right, as the d-pad's entries 3 to 6 of the map.
        Span<float> push = stackalloc float[] { -y, y, -x, x };
        for (int i = 0; i < PadMap.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(pad, PadMap[i].raylib);
            if (i >= 3)
            {
                int d = i - 3;
                stickDown[d] = stickDown[d] ? push[d] > 0.3f : push[d] > 0.5f;
                down |= stickDown[d];
            }
            if (down == padDown[i]) continue;
            padDown[i] = down;
            if (down) input.QueueKeyDown(PadMap[i].key); else input.QueueKeyUp(PadMap[i].key);
        }
    }

    /// <summary>Borderless over the whole monitor and back; the game screen stays letterboxed at 9:16.</summary>
    public void ToggleFullscreen()
    {
        if (!fullscreen) windowed = Place();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        if (!fullscreen && windowed is { } w) { Raylib.SetWindowSize(w.width, w.height); Raylib.SetWindowPosition(w.x, w.y); }
    }

    bool fullscreen;
    WindowPlace? windowed;

    public bool isFullscreen => fullscreen;

    /// <summary>Where the window is now, as a place to open at next time.</summary>
    public WindowPlace Place()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlace((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The window's place to keep: the windowed one, while fullscreen.</summary>
    public WindowPlace keptPlace => fullscreen && windowed is { } w ? w : Place();

    /// <summary>Frame figures of the run so far, as a trace event: the rate from the end of the first frame on, the work over all.</summary>
    string? firstMismatch;

    public void TraceStats(GameEngine engine)
    {
        double seconds = firstFrameAt < 0 ? 0 : clock.Elapsed.TotalSeconds - firstFrameAt;
        engine.trace.Emit("frame_stats", w =>
        {
            w.WriteNumber("frames", frames);
            w.WriteNumber("fps", frames < 2 ? 0 : Math.Round((frames - 1) / Math.Max(1e-6, seconds), 1));
            w.WriteNumber("meanMs", Math.Round(meanFrameMs, 3));
            w.WriteNumber("longestMs", Math.Round(longestFrameMs, 3));
            // Frames whose picture was the one on screen were not drawn again.
            w.WriteNumber("drawn", graphics?.presentedFrames ?? frames);
            // Of those, the frames drawn only where they changed (and, checked, those that differed from the whole frame).
            w.WriteNumber("partial", graphics?.partialFrames ?? 0);
            if (options.draw == FrameDrawing.Check)
            {
                w.WriteNumber("partialMismatches", graphics?.partialMismatches ?? 0);
                if (firstMismatch != null) w.WriteString("firstMismatch", firstMismatch);
            }
        });
    }

    void SampleEvents(InputSystem input, Vector2 p, bool cursorMoved)
    {
        edges.Clear();
        // Called only while the raw events are open.
        buttonEvents!.Drain(edges);
        if (edges.Count == 0) { if (cursorMoved) Move(p); return; }
        // Raw events say nothing of where; the pointer is read now, a moment after the click.
        var (sx, sy) = buttonEvents.Pointer();
        var win = Raylib.GetWindowPosition();
        var at = new Vector2(sx - win.X - viewport.x, sy - win.Y - viewport.y);
        bool inside = sx >= win.X && sy >= win.Y && sx < win.X + Raylib.GetScreenWidth() && sy < win.Y + Raylib.GetScreenHeight();
        foreach (var down in edges)
        {
            if (down)
            {
                // A press outside the window is another program's.
                if (!inside || pointerDown) continue;
                pointerDown = true;
                Press(at);
            }
            else if (pointerDown)
            {
                pointerDown = false;
                Release(at);
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        buttonEvents?.Dispose();
        buttonEvents = null;
        Raylib.CloseWindow();
    }
}
