using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace TapTrials.Engine;

/// <summary>
/// The running game world. A host's drawn frame (<see cref="Advance"/>) runs the fixed steps its
/// time has brought and draws the newest; one step (<see cref="Frame"/> is one, drawn) is always, in this order:
/// 1 time; 2 input, focus, background services brought up to this frame's time, then the queue of
/// main-thread callbacks (every service callback runs here, on the main thread, in arrival order);
/// 3 the UI event system (selection and
/// clicks); 4 physics steps, their contact events and pointer presses on colliders; 5 the start
/// pass, then the update of every active component in scene order, then tweens; 6 routines whose
/// wait is over; 7 drawing; 8 routines waiting for the end of the frame; 9 destroyed objects go,
/// then a requested scene load happens.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? current;

    /// <summary>The engine of the calling thread (the game's main thread).</summary>
    public static GameEngine? Current => current;

    public static GameEngine Require() => current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public readonly EngineOptions options;
    public readonly SceneManager scenes;
    public readonly RoutineScheduler routines;
    public readonly PhysicsWorld physics;
    public readonly InputSystem input;
    public readonly EventSystem eventSystem;
    public readonly TweenRunner tweens;
    public readonly Trace trace;
    public readonly Log log;
    public readonly AppPaths paths;
    public readonly NetworkStatus network;
    PlayerStore? playerStore;
    object? playerStoreLock;
    /// <summary>The player's files, each read on first use (so a warning about one reaches the trace).</summary>
    // Made once even when a service thread asks first: a second store would start a second writer.
    public PlayerStore store => LazyInitializer.EnsureInitialized(ref playerStore, ref playerStoreLock, () => new PlayerStore(paths.ConfigDir, m => log.Warning(m))
    {
        // In the window a save's flushes go to a thread of their own, out of the frames.
        writer = graphics.isHeadless ? null : new StoreWriter { failed = ex => log.Error($"A save failed: {ex.Message}") },
    });
    /// <summary>Stored settings.</summary>
    public SettingsStore settings => store.settings;
    public IGraphics graphics { get; private set; }
    public IAudioBackend audio { get; private set; }
    /// <summary>The generator <see cref="Rand"/> draws from; a replay swaps in the draws it kept.</summary>
    public Random random;

    public long frameCount { get; private set; }
    /// <summary>Game time in seconds since the engine started (does not run while paused).</summary>
    public double timeNow { get; private set; }
    /// <summary>Duration of the current frame, seconds (0 while paused).</summary>
    public float deltaTime { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>
    /// The player's own pause (a pause card): game time stands still from the next frame, as it
    /// does in the background, but the app is not sent there (no pause callbacks).
    /// </summary>
    public bool timeHeld;

    /// <summary>The game asked to end (its Quit button): the host closes as the window's close button does.</summary>
    public bool quitRequested { get; private set; }

    public void Quit()
    {
        if (quitRequested) return;
        quitRequested = true;
        trace.Emit("quit");
    }
    /// <summary>
    /// How fast game time runs against the frame's time (1 normal, 0.5 half speed): every clock,
    /// routine, tween and physics step of the game follows it; what an ad counts does not.
    /// </summary>
    public float timeScale = 1f;
    /// <summary>Seconds since the engine started at the game's speed, paused frames included: what a play script's steps count.</summary>
    public double stepTimeNow { get; private set; }
    /// <summary>Gives the time of the frame about to run from the host's; runs first in the frame, before input (a replay steps by the times it kept).</summary>
    public Func<float, float>? frameTime;
    /// <summary>Duration of the current frame, seconds, even while paused (what a full-screen ad counts).</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Seconds since the engine started, paused frames included.</summary>
    public double unscaledTimeNow { get; private set; }
    /// <summary>
    /// Whether the background services are waited for every frame until they have done what was
    /// due by then, so a headless run delivers their callbacks on the same frame every time.
    /// </summary>
    public bool settleServices;
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }

    // A destroyed component leaves a hole (null) until the list is packed.
    readonly List<Component?> updatables = new(1024);
    int updatableHoles;
    // The components that update this frame, in scene order: rebuilt only after something started,
    // stopped, woke or went, so the update pass is a plain loop of calls.
    Component[] runnable = new Component[1024];
    int runnableCount;
    bool runnableDirty = true;
    readonly List<Component> pendingStart = new(64);
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(double at, GameObject obj)> timedDestroys = new();
    readonly List<GameObject> builtObjects = new();
    readonly ConcurrentQueue<Action> mainThread = new();
    readonly List<IBackgroundService> services = new();
    readonly List<(Canvas canvas, bool pausesApp)> overlays = new();
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly List<AudioSource> audioSources = new();
    bool building;
    int objectOrder;
    bool disposed;

    volatile int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs this engine's frames.</summary>
    public bool isMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public GameEngine(EngineOptions? options = null, IGraphics? graphics = null, IAudioBackend? audio = null)
    {
        this.options = options ?? new EngineOptions();
        current = this;
        trace = new Trace(this);
        log = new Log(this);
        paths = new AppPaths(this.options.dataDir, this.options.appName);
        random = this.options.seed is int s ? new Random(s) : new Random();
        scenes = new SceneManager(this);
        routines = new RoutineScheduler(this);
        physics = new PhysicsWorld(this);
        input = new InputSystem(this);
        eventSystem = new EventSystem(this);
        tweens = new TweenRunner(this);
        network = new NetworkStatus();
        this.graphics = graphics ?? new HeadlessGraphics();
        this.audio = audio ?? new SimulatedAudio();
        screenWidth = this.options.screenWidth;
        screenHeight = this.options.screenHeight;
        settleServices = this.options.headless;
    }

    /// <summary>Restarts the random numbers from a seed, for a repeatable run.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>Makes this engine the current one of the calling thread (tests that run several).</summary>
    public void MakeCurrent() { current = this; mainThreadId = Environment.CurrentManagedThreadId; }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        screenWidth = width; screenHeight = height;
    }

    /// <summary>Queues work for the main thread, from any thread; it runs early in the next frame (SDK callbacks).</summary>
    public void RunOnMainThread(Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        mainThread.Enqueue(action);
    }

    /// <summary>A service working on a thread of its own; it is told the time every frame and ends with the engine.</summary>
    public void AddService(IBackgroundService service)
    {
        if (service == null) throw new ArgumentNullException(nameof(service));
        services.Add(service);
    }

    /// <summary>
    /// Another activity covers the app (a full-screen ad): the game pauses behind it as it does in
    /// the background, and only this canvas takes the pointer until <see cref="PopOverlay"/>.
    /// </summary>
    /// <param name="pausesApp">False for a dialog of the app's own (a consent form): it alone takes
    /// the pointer, but the app is not paused behind it.</param>
    public void PushOverlay(Canvas overlay, bool pausesApp = true)
    {
        if (overlay == null) throw new ArgumentNullException(nameof(overlay));
        overlays.RemoveAll(o => o.canvas == overlay);
        overlays.Add((overlay, pausesApp));
    }

    /// <summary>The covering activity is gone; the app comes back to the foreground in the next frame.</summary>
    public void PopOverlay(Canvas overlay) => overlays.RemoveAll(o => o.canvas == overlay);

    /// <summary>The canvas that alone takes the pointer (the last one pushed), or null.</summary>
    public Canvas? overlay
    {
        get
        {
            Prune();
            return overlays.Count > 0 ? overlays[^1].canvas : null;
        }
    }

    /// <summary>True while an activity that pauses the app covers it.</summary>
    bool coveredByActivity
    {
        get
        {
            Prune();
            foreach (var o in overlays) if (o.pausesApp) return true;
            return false;
        }
    }

    void Prune() => overlays.RemoveAll(static o => o.canvas.destroyed || o.canvas.owner == null || o.canvas.owner.isDestroyed);

    /// <summary>Loads the scene at build index 0 (or the one given) before the first frame.</summary>
    public void Boot(int buildIndex = 0)
    {
        current = this;
        scenes.LoadNow(buildIndex);
    }

    public void Boot(string sceneName)
    {
        var i = scenes.IndexOf(sceneName);
        if (i < 0) throw new ArgumentException($"Unknown scene '{sceneName}'.");
        Boot(i);
    }

    /// <summary>The simulation's step, seconds: levels, routines and physics advance by it, whatever the window draws.</summary>
    public float step => options.fixedStep;
    /// <summary>How fast steps come against the host's time: 1, or 0.5 for a slow replay.</summary>
    public float pace = 1f;
    /// <summary>Frames handed to <see cref="Advance"/> so far (the steps are <see cref="frameCount"/>).</summary>
    public long drawnFrames { get; private set; }
    /// <summary>Runs right before each step of <see cref="Advance"/>, its input handed in, with its time (the recorder).</summary>
    public Action<float>? beforeStep;
    // The host's time handed in, and how much of it the steps have covered.
    double hostClock, steppedClock;
    /// <summary>A frame longer than this many steps drops the rest, as a stalled machine would.</summary>
    public const int MaxStepsPerFrame = 120;
    // A step may run this share of itself early, so a window drawing about as often as the step
    // runs one a frame through its jitter, instead of none in one frame and two in the next.
    const double Slack = 0.25;

    /// <summary>
    /// One drawn frame of <paramref name="dt"/> seconds of the host's time: as many fixed steps as
    /// have come due (several when the window is slow, none when it is fast), each taking the
    /// input whose time falls in it, and the picture of the newest one. Returns the steps run.
    /// </summary>
    public int Advance(float dt)
    {
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        drawnFrames++;
        FrameStages.Begin();
        double start = hostClock, span = Math.Max(0f, dt) * pace;
        hostClock += span;
        input.StampArrived(start, span);
        double h = step;
        int n = Due(hostClock, out var debt);
        if (n == MaxStepsPerFrame && debt > 0) steppedClock = hostClock - n * h;
        for (int i = 0; i < n; i++)
        {
            steppedClock += h;
            input.ReleaseDue(steppedClock, i);
            beforeStep?.Invoke((float)h);
            RunFrame((float)h, i == n - 1);
        }
        input.CarrySteps(n);
        if (n == 0 && !graphics.isHeadless) { FrameRenderer.Render(this); FrameStages.End(FrameStages.Stage.Present); }
        return n;
    }

    /// <summary>The steps a frame of <paramref name="dt"/> would run now (what a play script plans its inputs by).</summary>
    public int StepsDue(float dt) => Due(hostClock + Math.Max(0f, dt) * pace, out _);

    int Due(double clock, out double debt)
    {
        double h = step;
        debt = clock - steppedClock;
        int n = 0;
        while (debt > h * (1 - Slack) && n < MaxStepsPerFrame) { debt -= h; n++; }
        return n;
    }

    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds: one step of that length, drawn.</summary>
    public void Frame(float dt) => RunFrame(dt, true);

    /// <summary>True while a step runs whose end is drawn in the window (a slow window runs several steps a frame and draws the last).</summary>
    public bool stepDrawn { get; private set; }

    void RunFrame(float dt, bool draw)
    {
        current = this;
        stepDrawn = draw && !graphics.isHeadless;
        mainThreadId = Environment.CurrentManagedThreadId;
        if (frameTime != null) dt = frameTime(dt);
        // 1. time
        frameCount++;
        unscaledDeltaTime = Math.Max(0f, dt);
        unscaledTimeNow += unscaledDeltaTime;
        stepTimeNow += unscaledDeltaTime * timeScale;
        deltaTime = isPaused || timeHeld ? 0f : unscaledDeltaTime * timeScale;
        timeNow += deltaTime;
        // 2. input, focus, background services, main-thread callbacks
        input.BeginFrame();
        ApplyFocus();
        AdvanceServices();
        DrainMainThread();
        input.CoverArrived();
        FrameStages.End(FrameStages.Stage.Services);
        // 3. UI events
        eventSystem.Process();
        // 4. physics
        physics.Step(deltaTime);
        physics.ProcessPointer();
        FrameStages.End(FrameStages.Stage.Physics);
        // 5. start and update
        RunStarts();
        RunUpdates();
        tweens.Tick(deltaTime);
        // 6. routines
        routines.Tick();
        audio.Update(deltaTime);
        FrameStages.End(FrameStages.Stage.Update);
        // 7. render
        if (draw && !graphics.isHeadless) FrameRenderer.Render(this);
        FrameStages.End(FrameStages.Stage.Present);
        // 8. end of frame
        routines.TickEndOfFrame();
        FrameStages.End(FrameStages.Stage.EndOfFrame);
        // 9. deferred work
        ProcessDestroys();
        scenes.ApplyPending();
        FrameStages.End(FrameStages.Stage.Deferred);
    }

    void DrainMainThread()
    {
        // Only what had arrived when the drain began: work a callback starts on another thread
        // answers in a later frame, never in this one by chance.
        for (int n = mainThread.Count; n > 0 && mainThread.TryDequeue(out var a); n--)
        {
            try { a(); } catch (Exception ex) { log.Error($"Main-thread callback failed: {ex}"); }
        }
    }

    void AdvanceServices()
    {
        for (int i = 0; i < services.Count; i++)
        {
            try { services[i].Advance(unscaledTimeNow, settleServices); }
            catch (Exception ex) { log.Error($"Service {services[i]} failed: {ex.Message}"); }
        }
    }

    bool lastFocus = true, lastHidden, inBackground;
    double focusLostAt;

    /// <summary>
    /// Seconds out of focus after which the app counts as sent to the background. A brief focus
    /// change pauses the game but is no trip away; a hidden (minimised) window or a covering
    /// activity is one at once.
    /// </summary>
    public float backgroundAfterUnfocused = 30f;

    void ApplyFocus()
    {
        bool focused = input.hasFocus, hidden = input.isHidden;
        bool covered = coveredByActivity;
        if (focused != lastFocus || hidden != lastHidden)
        {
            if (focused != lastFocus && !focused) focusLostAt = unscaledTimeNow;
            trace.Emit("focus", w => { w.WriteBoolean("focused", focused); if (hidden) w.WriteBoolean("hidden", true); });
            lastFocus = focused;
            lastHidden = hidden;
        }
        bool paused = !focused || hidden || covered;
        if (paused != isPaused)
        {
            isPaused = paused;
            if (isPaused) { timeNow -= deltaTime; deltaTime = 0; } // this frame is already paused: take back its time
        }
        bool away = covered || hidden || (!focused && unscaledTimeNow - focusLostAt >= backgroundAfterUnfocused - 1e-6);
        if (away == inBackground) return;
        inBackground = away;
        foreach (var c in SnapshotComponents())
            if (c.isActiveAndEnabled) Safe(c, static (x, p) => x.OnApplicationPause(p), away);
    }

    // Objects and components --------------------------------------------------------------------

    internal void Register(GameObject obj, Scene scene)
    {
        obj.engine = this;
        obj.scene = scene;
        obj.order = objectOrder++;
        scene.all.Add(obj);
        if (obj.transform.parent == null) scene.roots.Add(obj);
        if (building) { builtObjects.Add(obj); obj.activeInHierarchyFlag = false; }
        else obj.activeInHierarchyFlag = ComputeActive(obj);
    }

    static bool ComputeActive(GameObject obj)
    {
        if (!obj.activeSelfFlag) return false;
        var p = obj.transform.parent;
        return p == null || p.gameObject.activeInHierarchyFlag;
    }

    static readonly ConcurrentDictionary<Type, bool> updateOverride = new();

    static bool OverridesUpdate(Type t) => updateOverride.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });

    internal void OnComponentAdded(Component c)
    {
        if (OverridesUpdate(c.GetType()))
        {
            c.updateSlot = updatables.Count;
            updatables.Add(c);
        }
        if (c is IEngineAttached att) att.Attach(this);
        if (!building && c.owner.activeInHierarchyFlag) Activate(c);
    }

    void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Safe(c, static (x, _) => x.Awake(), false);
            if (c.destroyed) return; // the checks below see whatever Awake switched off
        }
        if (c.enabled && !c.enabledCalled && c.owner.activeInHierarchyFlag)
        {
            c.enabledCalled = true;
            runnableDirty = true;
            Safe(c, static (x, _) => x.OnEnable(), false);
        }
        if (!c.started && !c.startQueued && c.enabled)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    void Deactivate(Component c)
    {
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            runnableDirty = true;
            Safe(c, static (x, _) => x.OnDisable(), false);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (building || !c.owner.activeInHierarchyFlag || c.destroyed) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void RefreshActive(GameObject obj)
    {
        if (building) return;
        bool now = ComputeActive(obj);
        if (now != obj.activeInHierarchyFlag) Apply(obj, now);
        if (!now) routines.StopInactive(obj);
    }

    void Apply(GameObject obj, bool active)
    {
        obj.activeInHierarchyFlag = active;
        foreach (var c in obj.components.ToArray())
        {
            if (active) Activate(c);
            else Deactivate(c);
        }
        foreach (var child in obj.transform.children.ToArray())
        {
            bool now = ComputeActive(child.gameObject);
            if (now != child.gameObject.activeInHierarchyFlag) Apply(child.gameObject, now);
        }
    }

    internal void OnParentChanged(GameObject obj)
    {
        if (obj.scene == null) return;
        var parent = obj.transform.parent;
        if (parent != null)
        {
            obj.scene.roots.Remove(obj);
            var target = parent.gameObject.scene;
            if (target != null && target != obj.scene) MoveTree(obj, target);
        }
        else if (!obj.scene.roots.Contains(obj)) obj.scene.roots.Add(obj);
        RefreshActive(obj);
    }

    static void MoveTree(GameObject obj, Scene to)
    {
        obj.scene?.all.Remove(obj);
        obj.scene = to;
        to.all.Add(obj);
        foreach (var c in obj.transform.children) MoveTree(c.gameObject, to);
    }

    internal void BeginBuild() { building = true; builtObjects.Clear(); }

    /// <summary>
    /// Makes objects the way a scene load does: none of them wakes until all are made, so a
    /// builder may wire its components up in any order, and only those active then wake, so a tree
    /// made switched off never wakes at all. Used to build a part of a scene anew.
    /// </summary>
    public T Build<T>(Func<T> make)
    {
        if (make == null) throw new ArgumentNullException(nameof(make));
        if (building) return make();
        BeginBuild();
        try { return make(); }
        finally { EndBuild(); }
    }

    public void Build(Action make) => Build<bool>(() => { make(); return true; });

    internal void EndBuild()
    {
        building = false;
        var built = builtObjects.ToArray();
        builtObjects.Clear();
        // First settle every flag, then wake in creation order: a component may look at others in Awake.
        foreach (var o in built) o.activeInHierarchyFlag = false;
        // A set, not the array: a scene build of a thousand objects would look a million times.
        var inBuild = new HashSet<GameObject>(built);
        foreach (var o in built)
            if (o.transform.parent == null || !inBuild.Contains(o.transform.parent.gameObject)) SettleFlags(o);
        foreach (var o in built)
        {
            if (!o.activeInHierarchyFlag || o.destroyed) continue;
            foreach (var c in o.components.ToArray()) Activate(c);
        }
    }

    static void SettleFlags(GameObject o)
    {
        o.activeInHierarchyFlag = ComputeActive(o);
        foreach (var c in o.transform.children) SettleFlags(c.gameObject);
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.isActiveAndEnabled) continue; // started when it becomes active again
            c.started = true;
            runnableDirty = true;
            Safe(c, static (x, _) => x.Start(), false);
        }
    }

    void RunUpdates()
    {
        if (runnableDirty) RebuildRunnable();
        int n = runnableCount, i = 0;
        while (i < n)
        {
            try
            {
                var list = new ReadOnlySpan<Component>(runnable, 0, n);
                // Switched off or gone since the list was made: enabledCalled is false then.
                for (; i < list.Length; i++)
                {
                    var c = list[i];
                    if (c.enabledCalled) c.Update();
                }
            }
            catch (Exception ex)
            {
                log.Error($"{runnable[i]} Update failed: {ex}");
                i++;
            }
        }
    }

    void RebuildRunnable()
    {
        runnableDirty = false;
        if (runnable.Length < updatables.Count) runnable = new Component[Math.Max(updatables.Count, runnable.Length * 2)];
        int n = 0;
        foreach (var c in updatables)
            if (c != null && c.started && c.enabledCalled && !c.destroyed) runnable[n++] = c;
        Array.Clear(runnable, n, runnableCount > n ? runnableCount - n : 0);
        runnableCount = n;
    }

    static void Safe<T>(Component c, Action<Component, T> call, T arg)
    {
        try { call(c, arg); }
        catch (Exception ex) { c.owner?.engine?.log.Error($"{c} failed: {ex}"); }
    }

    IEnumerable<Component> SnapshotComponents()
    {
        var list = new List<Component>();
        foreach (var s in new[] { scenes.persistent, scenes.active })
            if (s != null) foreach (var o in s.all.ToArray()) list.AddRange(o.components);
        return list;
    }

    // Destroy --------------------------------------------------------------------------------------

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (delay > 0) { timedDestroys.Add((timeNow + delay, obj)); return; }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    void ProcessDestroys()
    {
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, obj) = timedDestroys[i];
            if (timeNow >= at - 1e-9)
            {
                timedDestroys.RemoveAt(i);
                if (!obj.isDestroyed) { obj.destroyQueued = true; destroyQueue.Add(obj); }
            }
        }
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        if (updatableHoles > 256 && updatableHoles > updatables.Count / 4) CompactUpdatables();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.owner.activeInHierarchyFlag) Deactivate(c);
        if (c.awoken) Safe(c, static (x, _) => x.OnDestroy(), false);
        routines.StopAllOf(c);
        c.destroyed = true;
        if (c is IEngineAttached att) att.Detach(this);
        if (c.updateSlot >= 0) { updatables[c.updateSlot] = null; c.updateSlot = -1; updatableHoles++; }
        c.owner.components.Remove(c);
    }

    void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        bool wasActive = obj.activeInHierarchyFlag;
        // Children go first so a parent's OnDestroy still sees itself whole.
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        obj.activeInHierarchyFlag = false;
        foreach (var c in obj.components.ToArray())
        {
            if (c.destroyed) continue;
            if (wasActive) Deactivate(c);
        }
        foreach (var c in obj.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c.awoken) Safe(c, static (x, _) => x.OnDestroy(), false);
            routines.StopAllOf(c);
            c.destroyed = true;
            if (c is IEngineAttached att) att.Detach(this);
            if (c.updateSlot >= 0) { updatables[c.updateSlot] = null; c.updateSlot = -1; updatableHoles++; }
        }
        obj.destroyed = true;
        obj.destroyQueued = true;
        if (obj.transform.parent != null && !obj.transform.parent.gameObject.destroyed)
            obj.transform.parent.children.Remove(obj.transform);
        obj.scene?.all.Remove(obj);
        obj.scene?.roots.Remove(obj);
    }

    void CompactUpdatables()
    {
        int w = 0;
        for (int i = 0; i < updatables.Count; i++)
        {
            var c = updatables[i];
            if (c == null) continue;
            c.updateSlot = w;
            updatables[w++] = c;
        }
        updatables.RemoveRange(w, updatables.Count - w);
        updatableHoles = 0;
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var o in scene.roots.ToArray()) DestroyNow(o);
        scene.unloaded = true;
        pendingStart.RemoveAll(static c => c.destroyed);
        CompactUpdatables();
    }

    // Copies -----------------------------------------------------------------------------------------

    internal GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, float? rotationZ)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        var copy = ObjectCopier.Copy(original);
        var targetScene = parent?.gameObject.scene ?? scenes.active ?? throw new InvalidOperationException("No scene is loaded.");
        // Register the whole tree before any hook runs, then wake it.
        bool wasBuilding = building;
        building = true;
        RegisterTree(copy, targetScene);
        building = wasBuilding;
        if (parent != null) { copy.transform.SetParentSilently(parent); }
        if (position.HasValue) copy.transform.position = position.Value;
        else if (parent == null && original.scene != null)
        {
            // A copy of a live child stands where the original stands, as the original looks.
            copy.transform.position = original.transform.position;
            copy.transform.rotation = original.transform.rotation;
            copy.transform.localScale = original.transform.lossyScale;
        }
        if (rotationZ.HasValue) copy.transform.rotation = rotationZ.Value;
        if (!building) WakeTree(copy);
        else Collect(copy, builtObjects); // the whole tree, or its children never wake
        return copy;
    }

    void RegisterTree(GameObject o, Scene scene)
    {
        var comps = o.components.ToArray();
        o.components.Clear();
        o.engine = this;
        o.scene = scene;
        o.order = objectOrder++;
        scene.all.Add(o);
        if (o.transform.parent == null) scene.roots.Add(o);
        o.activeInHierarchyFlag = false;
        // Let go so it can be added again, to this object.
        foreach (var c in comps) { c.owner = null!; o.AddComponent(c); }
        foreach (var child in o.transform.children) RegisterTree(child.gameObject, scene);
    }

    void WakeTree(GameObject root)
    {
        SettleFlags(root);
        var list = new List<GameObject>();
        Collect(root, list);
        foreach (var o in list)
            if (o.activeInHierarchyFlag) foreach (var c in o.components.ToArray()) Activate(c);
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.transform.children) Collect(c.gameObject, into);
    }

    // Queries ------------------------------------------------------------------------------------------

    IEnumerable<GameObject> LoadedObjects()
    {
        foreach (var o in scenes.persistent.all) yield return o;
        if (scenes.active != null) foreach (var o in scenes.active.all) yield return o;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var o in LoadedObjects()) if (o.name == name && o.activeInHierarchyFlag && !o.isDestroyed) return o;
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var o in LoadedObjects()) if (o.tag == tag && o.activeInHierarchyFlag && !o.isDestroyed) return o;
        return null;
    }

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in LoadedObjects())
        {
            if (!o.activeInHierarchyFlag || o.isDestroyed) continue;
            foreach (var c in o.components) if (c is T t && !c.destroyed && c.enabled) return t;
        }
        return null;
    }

    /// <summary>Any object by name in the loaded scenes, active or not, an active one first: levels built switched off often share their parts' names.</summary>
    public GameObject? FindAnyObject(string name) => FindObject(name) ?? FindInactive(name);

    GameObject? FindInactive(string name)
    {
        foreach (var o in LoadedObjects()) if (o.name == name && !o.isDestroyed) return o;
        return null;
    }

    public IEnumerable<GameObject> AllObjects() => LoadedObjects();

    public int ComponentCount => updatables.Count - updatableHoles;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        if (scenes.active != null) UnloadScene(scenes.active);
        UnloadScene(scenes.persistent);
        routines.StopAll();
        foreach (var sv in services)
        {
            try { sv.Dispose(); } catch (Exception ex) { log.Error($"Service {sv} failed to stop: {ex.Message}"); }
        }
        services.Clear();
        audio.Dispose();
        graphics.Dispose();
        // Every save given before the end is on disk before the end.
        playerStore?.writer?.Dispose();
        if (current == this) current = null;
    }
}
