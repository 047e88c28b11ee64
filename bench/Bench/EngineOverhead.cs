using System.Diagnostics;
using TapTrials.Engine;

namespace TapTrials.Bench;

/// <summary>
/// What the engine adds around user code: 1,000 objects of 4 components with a trivial update and
/// 500 routines that wait a frame forever, beside a plain loop making the same 4,000 virtual calls
/// and the same 500 iterator steps.
/// </summary>
public static class EngineOverhead
{
    const int Objects = 1000, PerObject = 4, Routines = 500;
    const int Frames = 2000;
    const float Dt = 1f / 120f;

    // Four types, so the call site sees as many targets as the plain loop's does.
    sealed class TickA : Component { public int n; protected internal override void Update() => n++; }
    sealed class TickB : Component { public int n; protected internal override void Update() => n++; }
    sealed class TickC : Component { public int n; protected internal override void Update() => n++; }
    sealed class TickD : Component { public int n; protected internal override void Update() => n++; }

    abstract class Plain { public abstract void Update(); }
    sealed class PlainA : Plain { public int n; public override void Update() => n++; }
    sealed class PlainB : Plain { public int n; public override void Update() => n++; }
    sealed class PlainC : Plain { public int n; public override void Update() => n++; }
    sealed class PlainD : Plain { public int n; public override void Update() => n++; }

    sealed class Counter { public int n; }

    static IEnumerator<Wait> Forever(Counter c)
    {
        while (true) { c.n++; yield return Wait.NextFrame; }
    }

    static IEnumerator<int> PlainForever(Counter c)
    {
        while (true) { c.n++; yield return 0; }
    }

    public static void Run(Report report, int reps)
    {
        var dataDir = Harness.TempDir("overhead");
        try
        {
            using var engine = Build(dataDir, out var counter);
            var (plainList, iterators, plainCounter) = BuildPlain();
            var (eng, bare) = Harness.RunPair(
                () => EngineFrames(engine),
                () => PlainFrames(plainList, iterators),
                warmups: 3, reps: reps);
            // Both sides must have done all their work, or the comparison means nothing.
            long expected = (long)Routines * engine.frameCount;
            if (counter.n < expected * 0.99) report.Note($"Routines ran {counter.n} steps, expected about {expected}: the engine side skipped work.");
            report.Add(new Row("2", $"Engine frame: {Objects:N0} objects × {PerObject} components (trivial Update) + {Routines} routines (Wait.NextFrame)",
                $"{Report.F(eng.median, 2)} µs/frame (min {Report.F(eng.min, 2)})",
                $"bare loop: {Objects * PerObject:N0} virtual calls + {Routines} MoveNext, {Report.F(bare.median, 2)} µs (min {Report.F(bare.min, 2)})",
                Report.Ratio(eng.median, bare.median), "≤ 1.5×", Report.Met(eng.median <= bare.median * 1.5)));
            report.Note($"Engine overhead: per update the engine costs ≈ {Report.F((eng.median - bare.median) * 1000 / (Objects * PerObject + Routines), 2)} ns more than the bare loop (all of the difference spread over the 4,500 calls).");
            GC.KeepAlive(plainCounter);
        }
        finally { Harness.TryDelete(dataDir); }
    }

    static GameEngine Build(string dataDir, out Counter counter)
    {
        var engine = new GameEngine(new EngineOptions { dataDir = dataDir, seed = 7 });
        engine.log.writer = null;
        var firsts = new List<Component>();
        engine.scenes.Register(new SceneDefinition("Crowd", _ =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("o" + i);
                firsts.Add(go.AddComponent<TickA>());
                go.AddComponent<TickB>();
                go.AddComponent<TickC>();
                go.AddComponent<TickD>();
            }
        }));
        engine.Boot(0);
        var c = new Counter();
        for (int i = 0; i < Routines; i++) firsts[i].StartRoutine(Forever(c));
        engine.Frame(Dt); // the start pass
        counter = c;
        return engine;
    }

    static (List<Plain>, List<IEnumerator<int>>, Counter) BuildPlain()
    {
        var list = new List<Plain>(Objects * PerObject);
        for (int i = 0; i < Objects; i++)
        {
            list.Add(new PlainA()); list.Add(new PlainB()); list.Add(new PlainC()); list.Add(new PlainD());
        }
        var c = new Counter();
        var its = new List<IEnumerator<int>>(Routines);
        for (int i = 0; i < Routines; i++) { var it = PlainForever(c); it.MoveNext(); its.Add(it); }
        return (list, its, c);
    }

    // Both sides get the game's JIT treatment: tiering with dynamic PGO. Each frame's work is a
    // method of its own, called once a frame (engine.Frame on one side, PlainFrame on the other),
    // so both are promoted the same way and neither is a long loop stuck in on-stack-replacement
    // code. Marking only one side for aggressive optimisation would switch PGO off for it alone.
    static double EngineFrames(GameEngine engine)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++) engine.Frame(Dt);
        return Harness.Us(Stopwatch.GetTimestamp() - t0) / Frames;
    }

    static double PlainFrames(List<Plain> list, List<IEnumerator<int>> its)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++) PlainFrame(list, its);
        return Harness.Us(Stopwatch.GetTimestamp() - t0) / Frames;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void PlainFrame(List<Plain> list, List<IEnumerator<int>> its)
    {
        for (int i = 0; i < list.Count; i++) list[i].Update();
        for (int i = 0; i < its.Count; i++) its[i].MoveNext();
    }
}
