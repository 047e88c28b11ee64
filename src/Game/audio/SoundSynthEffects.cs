namespace TapTrials.Game.Audio;

// The short sounds of the levels' own actions and of the moments that decide them.
public static partial class SoundSynth
{
    /// <summary>Air moving past: a band of noise sweeping up. A lift, a throw.</summary>
    public static float[] Whoosh() => NoiseSweep(0.22, 450, 3600, 1.3, 0x51A7E0);

    /// <summary>A fan's flap: a soft, low puff of air.</summary>
    public static float[] Flap() => NoiseSweep(0.13, 260, 950, 0.8, 0x2B3C4D);

    /// <summary>A knife sinking into wood: a dull thump with a splintery tick on top.</summary>
    public static float[] Thunk() => Knock(0.16, 210, 95, 0.045, 0.6, 0x7A11, 0, 0);

    /// <summary>The hammer on the screw head: a hard knock with a short metal ring.</summary>
    public static float[] Hammer() => Knock(0.18, 320, 140, 0.03, 0.9, 0x44AB, 2350, 0.05);

    /// <summary>A stop: the small dry click of a latch.</summary>
    public static float[] Tick() => Knock(0.05, 1900, 1100, 0.008, 0.7, 0x0C11C, 0, 0);

    /// <summary>Steel on steel: inharmonic partials that ring and die away.</summary>
    public static float[] Clang()
    {
        var buf = new float[Samples(0.5)];
        (double hz, double amp, double decay)[] partials = { (1180, 1.0, 0.22), (2870, 0.55, 0.14), (4260, 0.4, 0.09), (6050, 0.22, 0.05) };
        var rng = new Noise(0xC1A9);
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, v = 0;
            foreach (var (hz, amp, decay) in partials) v += amp * Sin01(hz * t) * Math.Exp(-t / decay);
            v += 0.5 * rng.Next() * Math.Exp(-t / 0.004);
            buf[n] = (float)v;
        }
        return Finish(buf, 0.04);
    }

    /// <summary>A bubble or a balloon bursting: a sharp crack over a quick falling blip.</summary>
    public static float[] Pop()
    {
        var buf = new float[Samples(0.11)];
        var rng = new Noise(0x90B);
        double phase = 0, hp = 0, a = OnePole(2500);
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, w = rng.Next();
            hp += a * (w - hp);
            phase += (380 + 1500 * Math.Exp(-t / 0.012)) / SampleRate;
            buf[n] = (float)((w - hp) * Math.Exp(-t / 0.008) + 0.6 * Sin01(phase) * Math.Exp(-t / 0.03));
        }
        return Finish(buf, 0.02);
    }

    /// <summary>Two cars meeting: a low thud under a burst of noise and a rattle of loose metal.</summary>
    public static float[] Crash()
    {
        var buf = new float[Samples(0.6)];
        var rng = new Noise(0xC4A5);
        var band = new Svf();
        double phase = 0;
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            band.Set(2400 * Math.Exp(-t * 2.5) + 400, 0.9);
            band.Run(rng.Next());
            phase += (55 + 90 * Math.Exp(-t / 0.04)) / SampleRate;
            // The rattle: the noise chopped into bits of metal settling.
            double rattle = Sin01(31 * t) > 0.2 ? 1 : 0.35;
            buf[n] = (float)(band.Band * 2.2 * Math.Exp(-t / 0.16) * rattle + 0.9 * Sin01(phase) * Math.Exp(-t / 0.09));
        }
        return Finish(buf, 0.08);
    }

    /// <summary>Something caught: two quick bright notes, up a fifth.</summary>
    public static float[] Catch() => Notes(0.22, new[] { (0.0, 84), (0.06, 91) }, Wave.Bell, 0.1);

    /// <summary>The moment a level is won: three bell notes climbing, left to ring.</summary>
    public static float[] Chime() => Notes(0.75, new[] { (0.0, 88), (0.08, 93), (0.16, 100) }, Wave.Bell, 0.4);

    /// <summary>Something falling: a whistle sliding down into a soft thud on the ground.</summary>
    public static float[] Drop()
    {
        var buf = new float[Samples(0.42)];
        double phase = 0, body = 0;
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            double slide = Math.Min(1, t / 0.3);
            phase += (900 - 700 * slide) / SampleRate;
            double whistle = t < 0.3 ? 0.35 * Sin01(phase) * Math.Sin(Math.PI * slide) : 0;
            double thud = 0;
            if (t >= 0.3)
            {
                double u = t - 0.3;
                body += (60 + 80 * Math.Exp(-u / 0.02)) / SampleRate;
                thud = Sin01(body) * Math.Exp(-u / 0.05);
            }
            buf[n] = (float)(whistle + thud);
        }
        return Finish(buf, 0.02);
    }

    /// <summary>A cut through fruit: a short swish with a wet, low squelch.</summary>
    public static float[] Chop()
    {
        var buf = new float[Samples(0.2)];
        var rng = new Noise(0xF8017);
        var band = new Svf();
        double phase = 0;
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, x = t / 0.2;
            band.Set(1800 - 1200 * x, 2.5);
            band.Run(rng.Next());
            phase += (150 + 120 * Math.Sin(40 * t)) / SampleRate;
            buf[n] = (float)(band.Band * 6.75 * x * (1 - x) * (1 - x) + 0.5 * Sin01(phase) * Math.Exp(-t / 0.05));
        }
        return Finish(buf, 0.02);
    }

    /// <summary>Setting off: a little engine revving up.</summary>
    public static float[] Vroom()
    {
        var buf = new float[Samples(0.45)];
        double phase = 0, lp = 0, a = OnePole(1100);
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, x = t / 0.45;
            double hz = 70 + 110 * x * (2 - x);
            phase += hz / SampleRate;
            double saw = 2 * (phase - Math.Floor(phase)) - 1;
            // The cylinders: the engine's note throbs at a quarter of its pitch.
            double throb = 0.7 + 0.3 * Sin01(phase / 4);
            lp += a * (saw * throb - lp);
            buf[n] = (float)(lp * Math.Min(1, t / 0.03) * (1 - 0.5 * x));
        }
        return Finish(buf, 0.08);
    }

    /// <summary>Something growing while it is held: a smooth tone rising an octave.</summary>
    public static float[] Rise()
    {
        var buf = new float[Samples(0.6)];
        double phase = 0;
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, x = t / 0.6;
            phase += 330 * Math.Pow(2, x) / SampleRate;
            buf[n] = (float)((Sin01(phase) + 0.25 * Sin01(2 * phase)) * Math.Min(1, t / 0.04) * (0.85 + 0.15 * Sin01(7 * t)));
        }
        return Finish(buf, 0.12);
    }

    /// <summary>A hop across: a quick springy blip upwards.</summary>
    public static float[] Hop()
    {
        var buf = new float[Samples(0.1)];
        double phase = 0;
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            phase += (420 + 600 * t / 0.1) / SampleRate;
            buf[n] = (float)(Sin01(phase) * Math.Exp(-t / 0.05));
        }
        return Finish(buf, 0.02);
    }

    /// <summary>Water running: a bubbling, gurgling band of noise.</summary>
    public static float[] Pour()
    {
        var buf = new float[Samples(0.5)];
        var rng = new Noise(0x3A7E4);
        var band = new Svf();
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            // Bubbles: the band's centre hops about quickly, as a stream of them pops.
            band.Set(700 + 500 * Sin01(13 * t) * Sin01(4.3 * t + 0.2), 6);
            band.Run(rng.Next());
            buf[n] = (float)(band.Band * Math.Min(1, t / 0.05));
        }
        return Finish(buf, 0.12);
    }

    /// <summary>The moment a level is lost: a low, rough buzz.</summary>
    public static float[] Buzz()
    {
        var buf = new float[Samples(0.38)];
        var env = new Adsr(0.005, 0.2, 0.7, 0.06);
        Tone(buf, false, 0, Samples(0.3), 98, Wave.Square, 0.5f, env, cutoffHz: 1600, spreadCents: 30);
        Tone(buf, false, 0, Samples(0.3), 147, Wave.Square, 0.2f, env, cutoffHz: 1200);
        return Finish(buf, 0.03);
    }

    static float[] NoiseSweep(double dur, double fromHz, double toHz, double q, uint seed)
    {
        var buf = new float[Samples(dur)];
        var rng = new Noise(seed);
        var band = new Svf();
        double span = Math.Log(toHz / fromHz);
        for (int n = 0; n < buf.Length; n++)
        {
            double x = (double)n / buf.Length;
            band.Set(fromHz * Math.Exp(span * x), q);
            band.Run(rng.Next());
            // Swells quickly and trails off, like air going by.
            buf[n] = (float)(band.Band * 6.75 * x * (1 - x) * (1 - x));
        }
        return Finish(buf, 0.02);
    }

    /// <summary>A struck body: a tone falling from <paramref name="fromHz"/> to <paramref name="toHz"/>, a noise click, an optional ring.</summary>
    static float[] Knock(double dur, double fromHz, double toHz, double bodyDecay, double click, uint seed, double ringHz, double ringDecay)
    {
        var buf = new float[Samples(dur)];
        var rng = new Noise(seed);
        double phase = 0, hp = 0, a = OnePole(3000);
        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate, w = rng.Next();
            hp += a * (w - hp);
            phase += (toHz + (fromHz - toHz) * Math.Exp(-t / 0.015)) / SampleRate;
            double v = Sin01(phase) * Math.Exp(-t / bodyDecay) + click * (w - hp) * Math.Exp(-t / 0.003);
            if (ringHz > 0) v += 0.35 * Sin01(ringHz * t) * Math.Exp(-t / ringDecay);
            buf[n] = (float)v;
        }
        return Finish(buf, 0.01);
    }

    static float[] Notes(double dur, (double at, int midi)[] notes, Wave wave, double ring)
    {
        var buf = new float[Samples(dur)];
        var env = new Adsr(0.002, ring, 0, 0.05);
        foreach (var (at, midi) in notes)
            Tone(buf, false, Samples(at), Samples(ring * 0.6), Midi(midi), wave, 0.3f, env, cutoffHz: 6000);
        return Finish(buf, 0.03);
    }

    static float[] Finish(float[] buf, double fadeOut)
    {
        Taper(buf, MinRamp, fadeOut);
        Normalize(buf);
        return buf;
    }
}
