namespace TapTrials.Game.Replay;

/// <summary>
/// The engine's random numbers during an attempt: every draw comes from the generator it wraps,
/// unchanged, and is kept, so a replay gets the very same draws back in the same order. Playing
/// back, it hands out the kept draws and, past their end, draws of a generator of its own.
/// </summary>
public sealed class TapeRandom : Random
{
    public readonly Random inner;
    readonly List<double> tape;
    readonly bool playing;
    int next;
    /// <summary>While true draws are kept; an attempt that has ended stops it.</summary>
    public bool keeping = true;

    public TapeRandom(Random inner) { this.inner = inner; tape = new List<double>(); }

    TapeRandom(List<double> tape) { inner = new Random(0); this.tape = tape; playing = true; keeping = false; }

    /// <summary>A generator that hands out this one's draws from the first.</summary>
    public TapeRandom Playback() => new(tape);

    public int count => tape.Count;

    double Take(Func<double> draw)
    {
        if (playing) return next < tape.Count ? tape[next++] : draw();
        double v = draw();
        if (keeping) tape.Add(v);
        return v;
    }

    public override int Next() => (int)Take(() => inner.Next());
    public override int Next(int maxValue) => (int)Take(() => inner.Next(maxValue));
    public override int Next(int minValue, int maxValue) => (int)Take(() => inner.Next(minValue, maxValue));
    public override double NextDouble() => Take(inner.NextDouble);
    public override float NextSingle() => (float)Take(() => inner.NextSingle());
    protected override double Sample() => Take(inner.NextDouble);
    public override long NextInt64() => inner.NextInt64();
    public override long NextInt64(long maxValue) => inner.NextInt64(maxValue);
    public override long NextInt64(long minValue, long maxValue) => inner.NextInt64(minValue, maxValue);
    public override void NextBytes(byte[] buffer) => inner.NextBytes(buffer);
    public override void NextBytes(Span<byte> buffer) => inner.NextBytes(buffer);
}
