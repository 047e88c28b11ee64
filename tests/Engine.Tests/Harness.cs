using System.Numerics;

namespace TapTrials.Engine.Tests;

/// <summary>
/// A headless engine on a throwaway data folder, stepped frame by frame. Hooks write to
/// <see cref="log"/>; each frame first writes "#n", so entries can be read back per frame.
/// An error logged by the engine (a hook that threw) fails the frame at once, since the engine
/// would otherwise swallow it.
/// </summary>
sealed class Harness : IDisposable
{
    public const float Dt = 1f / 120f;

    public readonly GameEngine engine;
    public readonly List<string> log = [];
    public readonly List<string> errors = [];
    public readonly List<string> warnings = [];
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-engine-" + Guid.NewGuid().ToString("N"));

    public Harness(IGraphics graphics = null)
    {
        engine = new GameEngine(new EngineOptions { dataDir = dir, seed = 1 }, graphics);
        engine.log.writer = (level, message) =>
        {
            if (level == "error") errors.Add(message);
            else if (level == "warning") warnings.Add(message);
        };
    }

    /// <summary>One scene named "Main", built by <paramref name="build"/> and booted.</summary>
    public static Harness With(Action<Harness> build)
    {
        var h = new Harness();
        h.Scene("Main", _ => build(h));
        return h.Boot();
    }

    public Harness Scene(string name, Action<Scene> build)
    {
        engine.scenes.Register(new SceneDefinition(name, build));
        return this;
    }

    public Harness Boot(int buildIndex = 0)
    {
        engine.Boot(buildIndex);
        ThrowOnErrors();
        return this;
    }

    public void Frame(float dt = Dt)
    {
        engine.MakeCurrent();
        log.Add("#" + (engine.frameCount + 1));
        engine.Frame(dt);
        ThrowOnErrors();
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/>.</summary>
    public void FramesUntil(Func<bool> done, int limit = 600, float dt = Dt)
    {
        for (int i = 0; i < limit && !done(); i++) Frame(dt);
        Assert.True(done(), $"condition not met within {limit} frames");
    }

    void ThrowOnErrors()
    {
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("engine error: " + string.Join("\n", errors));
    }

    /// <summary>Entries logged during frame <paramref name="frame"/> (0: before the first frame).</summary>
    public List<string> In(long frame)
    {
        var result = new List<string>();
        long at = 0;
        foreach (var e in log)
        {
            if (e.StartsWith('#')) { at = long.Parse(e.AsSpan(1)); continue; }
            if (at == frame) result.Add(e);
        }
        return result;
    }

    /// <summary>Frame numbers in which <paramref name="entry"/> was logged.</summary>
    public List<long> FramesOf(string entry)
    {
        var result = new List<long>();
        long at = 0;
        foreach (var e in log)
        {
            if (e.StartsWith('#')) at = long.Parse(e.AsSpan(1));
            else if (e == entry) result.Add(at);
        }
        return result;
    }

    public List<string> Entries => log.Where(e => !e.StartsWith('#')).ToList();

    public int Count(string entry) => log.Count(e => e == entry);

    /// <summary>A press and a release queued together: the press lands on the next frame, the release on the one after.</summary>
    public void Tap(Vector2 screen)
    {
        engine.input.QueuePress(screen);
        engine.input.QueueRelease(screen);
    }

    public Probe Probe(GameObject go, string id) => go.AddComponent(new Probe(log, id));

    public Probe Object(string id, Vector3 position = default)
    {
        var go = new GameObject(id);
        go.transform.position = position;
        return Probe(go, id);
    }

    public void Dispose()
    {
        engine.Dispose();
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Writes "id.Hook" for every hook, then runs the matching callback if set.</summary>
sealed class Probe : Component
{
    public readonly List<string> log;
    public readonly string id;
    public Action onAwake, onEnable, onStart, onUpdate, onDisable, onDestroy, onMouseDown, onMouseUp;
    public Action<Collision2D> onCollision;
    public Action<Collider2D> onTrigger;
    public readonly List<Collision2D> collisions = [];
    public readonly List<Collider2D> triggers = [];
    public int updates;

    public Probe() : this(null, "?") { }
    public Probe(List<string> log, string id) { this.log = log; this.id = id; }

    void Note(string hook) => log?.Add(id + "." + hook);

    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(); }
    protected internal override void Update() { updates++; Note("Update"); onUpdate?.Invoke(); }
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(); }
    protected internal override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(); }
    protected internal override void OnMouseDown() { Note("OnMouseDown"); onMouseDown?.Invoke(); }
    protected internal override void OnMouseUp() { Note("OnMouseUp"); onMouseUp?.Invoke(); }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        collisions.Add(collision);
        Note("Collision:" + collision.gameObject.name);
        onCollision?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        triggers.Add(other);
        Note("Trigger:" + other.gameObject.name);
        onTrigger?.Invoke(other);
    }
}

static class Seq
{
    /// <summary>Every item occurs in <paramref name="list"/>, in this relative order.</summary>
    public static void InOrder(IReadOnlyList<string> list, params string[] items)
    {
        int at = -1;
        foreach (var item in items)
        {
            int i = -1;
            for (int k = at + 1; k < list.Count; k++) if (list[k] == item) { i = k; break; }
            Assert.True(i >= 0, $"'{item}' missing after position {at} in [{string.Join(", ", list)}]");
            at = i;
        }
    }
}

/// <summary>UI fixtures: layout units are 1080x1920, the screen is 540x960, so pixels are half of units.</summary>
static class Ui
{
    public static GameObject Canvas(string name = "canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        return go;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot);
        return go.AddComponent<Image>();
    }

    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var image = Panel(parent, name, anchor, position, size, pivot);
        return image.gameObject.AddComponent<Button>();
    }

    /// <summary>A 400x200-unit button in the middle of the screen: pixels (170, 430) to (370, 530).</summary>
    public static Button CentreButton(GameObject canvas, string name = "button") =>
        Button(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));

    public static readonly Vector2 Centre = new(270, 480);
    public static readonly Vector2 Corner = new(20, 20);
}

static class Approx
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Angle(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(Angles.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected}°, got {actual}°");
    }

    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
}
