using System.Numerics;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Host;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

/// <summary>
/// A headless run of the game with a fresh data folder and the trace kept in memory. An error the
/// game logs fails the test when the run is disposed, unless the test declared it with <see cref="ExpectErrors"/>.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 120f;
    public readonly string dataDir;
    public readonly GameApp app;
    public readonly List<string> trace = new();
    readonly List<string> expectedErrors = new();

    /// <param name="dataRoot">Given the fresh folder, where the game is to keep its files instead (a broken set-up).</param>
    /// <param name="graphics">What the frames are drawn with (none: nothing is drawn).</param>
    public GameRun(Action<string> prepareDataDir = null, Func<string, string> dataRoot = null, IGraphics graphics = null)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "taptrials-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        prepareDataDir?.Invoke(dataDir);
        app = new GameApp(new EngineOptions { dataDir = dataRoot?.Invoke(dataDir) ?? dataDir, seed = 7 }, graphics);
        app.engine.log.writer = null;
        app.engine.trace.AddSink(trace.Add);
    }

    public GameEngine engine => app.engine;

    /// <summary>Boots the gameplay scene on a level and runs the frame in which the host activates it.</summary>
    public GameRun Level(int index)
    {
        LevelMenuManager.currentLevel = index;
        app.Boot("GamePlay");
        Frame();
        return this;
    }

    public T Script<T>() where T : Component => (T)app.PathRoot();

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) engine.Advance(Dt); }

    public void Seconds(float s) => Frame((int)Math.Ceiling(s / Dt - 1e-4));

    /// <summary>Press on this frame, release on the next, at a screen point (the middle of the field by default).</summary>
    public void Tap(Vector2? screen = null)
    {
        var p = screen ?? new Vector2(270, 600);
        engine.input.QueuePress(p);
        engine.input.QueueRelease(p);
        Frame(2);
    }

    public Vector2 UiCentre(string name)
    {
        foreach (var o in engine.AllObjects())
            if (o.name == name && o.activeInHierarchy) return o.GetComponent<UIRect>().GetScreenRect().center;
        throw new InvalidOperationException($"no UI element {name}");
    }

    public void TapUi(string name) => Tap(UiCentre(name));

    public IEnumerable<JsonElement> Events(string type)
    {
        foreach (var line in trace)
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("type").GetString() == type) yield return e;
        }
    }

    public int Count(string type) => Events(type).Count();

    /// <summary>Declares the errors this test provokes: a logged error containing one of these parts does not fail it.</summary>
    public GameRun ExpectErrors(params string[] parts)
    {
        expectedErrors.AddRange(parts);
        return this;
    }

    public List<string> Panels() => Events("panel_shown").Select(e => e.GetProperty("panel").GetString()).ToList();

    public List<string> Logs(string level) => Events("log").Where(e => e.GetProperty("level").GetString() == level).Select(e => e.GetProperty("message").GetString()).ToList();

    /// <summary>Holds both hands of the hands level at one height and taps.</summary>
    public void StopHandsAt(float y)
    {
        var s = Script<CheckMutilPosition>();
        s.startPosY = s.endPosY = y;
        Frame(2);
        Tap();
        Seconds(1.2f);
    }

    /// <summary>Plays a shipped play script from scripts/ in this run, to its last step, calling <paramref name="eachFrame"/> after every frame.</summary>
    public GameRun PlayShipped(string name, Action eachFrame = null)
    {
        var script = PlayScript.Load(Path.Combine(RepoRoot(), "scripts", name), engine.scenes, app);
        ScriptRunner.ApplySetup(engine, script, app);
        if (script.seed is int seed) engine.Reseed(seed);
        if (script.startScene != null) app.Boot(script.startScene);
        else app.Boot(script.startIndex ?? 0);
        var runner = new ScriptRunner(engine, script, app);
        while (runner.BeforeFrame())
        {
            engine.Frame(Dt);
            eachFrame?.Invoke();
        }
        return this;
    }

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "TapTrials.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The analytics events sent so far, as the service saw them: name and parameters.</summary>
    public List<(string name, JsonElement parameters)> Analytics() =>
        Events("analytics_event").Select(e => (e.GetProperty("name").GetString(), e.GetProperty("params"))).ToList();

    /// <summary>A script's own state by its name: a field, or a property that stands for one (a latch the level's base keeps).</summary>
    public static T Field<T>(object o, string name)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = o.GetType(); t != null; t = t.BaseType)
        {
            if (t.GetField(name, any | System.Reflection.BindingFlags.DeclaredOnly) is { } f) return (T)f.GetValue(o);
            if (t.GetProperty(name, any | System.Reflection.BindingFlags.DeclaredOnly) is { } p) return (T)p.GetValue(o);
        }
        throw new MissingMemberException(o.GetType().Name, name);
    }

    public void Dispose()
    {
        app.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        var unexpected = Logs("error").Where(m => !expectedErrors.Any(m.Contains)).ToList();
        Assert.True(unexpected.Count == 0, "the game logged errors:\n" + string.Join("\n", unexpected));
    }
}
