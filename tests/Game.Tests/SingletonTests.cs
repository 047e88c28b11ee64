/*
 * Checks how a singleton registers, warns and lets go, by booting a one-scene engine whose
 * contents come from a delegate. Engine passes warnings to the caller's list, so a test can
 * compare their exact text. The delegate runs during Boot, so the objects it creates can be read
 * only after Boot has returned.
 */
using TapTrials.Engine;
using TapTrials.Game.Core;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public sealed class Probe : Singleton<Probe>
{
    /// <summary>
    /// Counts the calls of OnInitialize: an instance set up once by a lookup and again by its own
    /// wake would show 2.
    /// </summary>
    public int initialised;
    protected override void OnInitialize() => initialised++;
}

public class SingletonTests
{
    static GameEngine Engine(Action<Scene> build, List<string> warnings)
    {
        var e = new GameEngine(new EngineOptions { dataDir = Path.Combine(Path.GetTempPath(), "tt-singleton-" + Guid.NewGuid().ToString("N")) });
        LoggedErrors.FailOn(e, (level, m) => { if (level == "warning") warnings.Add(m); });
        e.scenes.Register(new SceneDefinition("S", build));
        return e;
    }

    public sealed class Reader : Component
    {
        public Probe seen;
        protected override void Awake() => seen = Singleton<Probe>.Instance;
    }

    [Fact]
    public void A_lookup_before_the_wake_finds_the_placed_one_and_initialises_it_once()
    {
        var warnings = new List<string>();
        Reader reader = null;
        Probe probe = null;
        using var e = Engine(_ =>
        {
            // Added before the probe, so its Awake asks for the instance while the probe is placed
            // but not yet awake.
            reader = new GameObject("reader").AddComponent<Reader>();
            probe = new GameObject("probe").AddComponent<Probe>();
        }, warnings);
        e.Boot(0);
        Assert.Same(probe, reader.seen);
        Assert.Equal(1, probe.initialised);
        Assert.True(Singleton<Probe>.Exists());
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_second_one_warns_and_stays_unregistered_and_destroying_it_changes_nothing()
    {
        var warnings = new List<string>();
        Probe a = null, b = null;
        using var e = Engine(_ =>
        {
            a = new GameObject("a").AddComponent<Probe>();
            b = new GameObject("b").AddComponent<Probe>();
        }, warnings);
        e.Boot(0);
        Assert.Equal(new[] { "[SingletonComponent] Instance already set for type Probe" }, warnings);
        Assert.False(b.gameObject.isDestroyed);
        // A frame follows the destruction so that it has taken effect before the check. Removing b
        // must leave a registered; removing a must empty the slot.
        GameObject.Destroy(b.gameObject);
        e.Frame(0.01f);
        Assert.Same(a, Singleton<Probe>.Instance);
        GameObject.Destroy(a.gameObject);
        e.Frame(0.01f);
        Assert.False(Singleton<Probe>.Exists());
    }

    [Fact]
    public void A_lookup_that_finds_nothing_warns_and_returns_empty()
    {
        var warnings = new List<string>();
        using var e = Engine(_ => { }, warnings);
        e.Boot(0);
        Assert.Null(Singleton<Probe>.Instance);
        Assert.Equal(new[] { "[SingletonComponent] Returning null instance for component of type Probe." }, warnings);
    }
}
