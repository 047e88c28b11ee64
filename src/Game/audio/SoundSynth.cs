using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using TapTrials.Game.Levels;

namespace TapTrials.Game.Audio;

/// <summary>
/// Every sound in the game, made from scratch at start-up so we ship no audio files.
/// All clips are mono float PCM in [-1, 1] at <see cref="SampleRate"/>.
/// </summary>
public static partial class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Raise it with any change to how a sound comes out: cached clips of another version are made again.</summary>
    public const int Version = 1;

    // Leaves headroom for the mixer when a clip lands on top of the music.
    private const float TargetPeak = 0.8f;

    // Anything shorter than this clicks audibly.
    private const double MinRamp = 0.002;

    private const int TableSize = 4096;

    // Oscillators keep phase in a wrapping uint: a plain integer add per sample instead of a float wrap.
    private const double PhaseScale = 4294967296.0;
    private const double UnitPerPhase = 1.0 / PhaseScale;
    private static readonly float[] SineTable = BuildSineTable();

    // ------------------------------------------------------------------ one-shots

    /// <summary>Bright rising C-major arpeggio landing on a held chord.</summary>
    public static float[] Win()
    {
        var buf = new float[Samples(1.12)];

        var brass = new Adsr(0.004, 0.12, 0.55, 0.07);
        var ping = new Adsr(0.002, 0.15, 0, 0.08);
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
        {
            int at = Samples(0.085 * i);
            Tone(buf, false, at, Samples(0.09), Midi(run[i]), Wave.Square, 0.22f, brass, cutoffHz: 3200, spreadCents: 6);
            Tone(buf, false, at, Samples(0.09), Midi(run[i] + 12), Wave.Sine, 0.10f, ping);
        }

        int hit = Samples(0.36);
        int hold = Samples(0.48);
        var chord = new Adsr(0.012, 0.35, 0.6, 0.22);
        foreach (int m in new[] { 72, 76, 79, 84 })
            Tone(buf, false, hit, hold, Midi(m), Wave.Square, 0.11f, chord, cutoffHz: 2600, spreadCents: 7, vibratoHz: 5.5, vibratoCents: 14);
        Tone(buf, false, hit, hold, Midi(48), Wave.Triangle, 0.25f, chord, cutoffHz: 800);

        // A few high bell notes on top make it feel like a reward rather than a chord.
        var sparkle = new Adsr(0.002, 0.18, 0, 0.12);
        (double at, int midi)[] bells = { (0.40, 91), (0.48, 96), (0.56, 100) };
        foreach (var (at, midi) in bells)
            Tone(buf, false, Samples(at), Samples(0.15), Midi(midi), Wave.Sine, 0.06f, sparkle);

        Echo(buf, Samples(0.11), 0.22f, 0.3f, 4000, loop: false);
        Taper(buf, MinRamp, 0.12);
        Normalize(buf);
        return buf;
    }

    /// <summary>The classic sad-trombone "wah wah wah waaah", four falling semitones.</summary>
    public static float[] Lose()
    {
        var buf = new float[Samples(1.18)];
        (double at, double dur, int midi)[] phrase =
        {
            (0.00, 0.19, 55), (0.22, 0.19, 54), (0.44, 0.19, 53), (0.66, 0.44, 52),
        };
        for (int i = 0; i < phrase.Length; i++)
            Wah(buf, Samples(phrase[i].at), Samples(phrase[i].dur), Midi(phrase[i].midi), i == phrase.Length - 1);

        Taper(buf, MinRamp, 0.03);
        Normalize(buf);
        return buf;
    }

    /// <summary>Soft UI pop: a sine blip that drops quickly in pitch.</summary>
    public static float[] Button()
    {
        var buf = new float[Samples(0.065)];
        double glideMul = Math.Exp(-1.0 / (0.010 * SampleRate));
        double bodyMul = Math.Exp(-1.0 / (0.020 * SampleRate));
        int att = Samples(MinRamp);
        double phase = 0, glide = 1, body = 1;
        for (int n = 0; n < buf.Length; n++)
        {
            double e = Math.Min(1.0, (double)n / att) * body;
            buf[n] = (float)((Sin01(phase) + 0.2 * Sin01(2 * phase)) * e);
            phase += (560 + 640 * glide) / SampleRate;
            glide *= glideMul;
            body *= bodyMul;
        }
        Taper(buf, 0, 0.015);
        Normalize(buf);
        return buf;
    }

    /// <summary>Blade swish: a rising band of noise behind a tiny bright click.</summary>
    public static float[] Cut()
    {
        const double dur = 0.2;
        var buf = new float[Samples(dur)];
        var rng = new Noise(0x5EED1234);
        var band = new Svf();
        double hiA = OnePole(5000);
        double hiLp = 0, pingPhase = 0;
        int att = Samples(MinRamp);
        double sweep = Math.Log(8);

        for (int n = 0; n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            double x = t / dur;
            double w = rng.Next();

            band.Set(900 * Math.Exp(sweep * x), 1.4);
            band.Run(w);
            // Swells fast then trails off, peaking a third of the way in.
            double swish = band.Band * 6.75 * x * (1 - x) * (1 - x);

            hiLp += hiA * (w - hiLp);
            double ramp = Math.Min(1.0, (double)n / att);
            double click = (w - hiLp) * ramp * Math.Exp(-t / 0.005);
            double ring = Sin01(pingPhase) * ramp * Math.Exp(-t / 0.03);
            pingPhase += 3400.0 / SampleRate;

            buf[n] = (float)(swish + 0.5 * click + 0.12 * ring);
        }
        Taper(buf, MinRamp, 0.01);
        Normalize(buf);
        return buf;
    }

    // ------------------------------------------------------------------ music loops

    /// <summary>Calm C-major menu loop, four bars of C–G–Am–F at 84 bpm.</summary>
    public static float[] HomeTrack()
    {
        const int spb = SampleRate * 60 / 84; // exactly 31500, so bars land on whole samples
        const int beats = 16;
        var mix = new float[spb * beats];
        var lead = new float[mix.Length];
        int At(double beat) => (int)Math.Round(beat * spb);

        int[][] chords = { new[] { 60, 64, 67 }, new[] { 59, 62, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 } };
        int[] roots = { 48, 43, 45, 41 };
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 1 };

        var pad = new Adsr(0.25, 0.8, 0.7, 0.45);
        var pluck = new Adsr(0.003, 0.22, 0, 0.06);
        var bass = new Adsr(0.006, 0.35, 0.55, 0.08);
        (double at, double dur, int step)[] bassLine = { (0, 1.5, 0), (1.5, 0.5, 0), (2, 1.5, 7), (3.5, 0.5, 12) };

        float[] kick = KickHit();
        for (int bar = 0; bar < 4; bar++)
        {
            int b0 = bar * 4;
            int[] c = chords[bar];
            foreach (int m in c)
                Tone(mix, true, At(b0), At(3.9), Midi(m), Wave.Triangle, 0.055f, pad, cutoffHz: 1400, spreadCents: 7);

            for (int e = 0; e < 8; e++)
            {
                int m = arp[e] == 3 ? c[0] + 12 : c[arp[e]];
                Tone(mix, true, At(b0 + e * 0.5), At(0.45), Midi(m), Wave.Triangle, 0.045f, pluck, cutoffHz: 2500);
            }

            foreach (var (at, dur, step) in bassLine)
                Tone(mix, true, At(b0 + at), At(dur * 0.9), Midi(roots[bar] + step), Wave.Triangle, 0.22f, bass, cutoffHz: 700);

            Stamp(mix, true, At(b0), kick, 0.30f);
            Stamp(mix, true, At(b0 + 2), kick, 0.22f);
        }

        float[] hat = HatHit(new Noise(0xC0FFEE));
        for (int e = 0; e < beats; e++)
            Stamp(mix, true, At(e + 0.5), hat, 0.04f);

        (double at, double dur, int midi)[] melody =
        {
            (0, 0.5, 67), (0.5, 0.5, 72), (1, 1, 76), (2, 1, 79), (3, 1, 76),
            (4, 1.5, 74), (5.5, 0.5, 71), (6, 1, 74), (7, 1, 79),
            (8, 1, 81), (9, 0.5, 79), (9.5, 0.5, 76), (10, 1, 72), (11, 1, 76),
            (12, 1, 77), (13, 0.5, 76), (13.5, 0.5, 74), (14, 2, 72),
        };
        var bell = new Adsr(0.004, 0.5, 0.2, 0.15);
        foreach (var (at, dur, midi) in melody)
            Tone(lead, true, At(at), At(dur * 0.92), Midi(midi), Wave.Bell, 0.2f, bell, cutoffHz: 5000);

        Echo(lead, At(0.75), 0.3f, 0.35f, 3500, loop: true);
        Add(mix, lead);
        LowPass(mix, 9000, loop: true);
        Normalize(mix);
        return mix;
    }

    /// <summary>Livelier G-major game loop, eight bars at 140 bpm ending on D7 to pull back round.</summary>
    public static float[] GamePlayTrack()
    {
        const int spb = SampleRate * 60 / 140; // exactly 18900
        const int beats = 32;
        var mix = new float[spb * beats];
        var lead = new float[mix.Length];
        int At(double beat) => (int)Math.Round(beat * spb);

        int[] G = { 62, 67, 71 }, D = { 62, 66, 69 }, Em = { 64, 67, 71 }, C = { 64, 67, 72 };
        int[][] chords = { G, D, Em, C, G, D, C, D };
        int[] roots = { 43, 50, 52, 48, 43, 50, 48, 50 };
        int[] bounce = { 0, 0, 12, 0, 0, 12, 7, 12 };

        var bass = new Adsr(0.003, 0.12, 0.4, 0.03);
        var stab = new Adsr(0.003, 0.08, 0.2, 0.05);
        var rng = new Noise(0xBEEF01);
        float[] kick = KickHit(), snare = SnareHit(rng);
        // Two hats, alternated, so the off-beats don't sound stamped.
        float[] hatA = HatHit(rng), hatB = HatHit(rng);

        for (int bar = 0; bar < 8; bar++)
        {
            int b0 = bar * 4;
            for (int e = 0; e < 8; e++)
                Tone(mix, true, At(b0 + e * 0.5), At(0.42), Midi(roots[bar] + bounce[e]), Wave.Square, 0.16f, bass, cutoffHz: 700);

            for (int beat = 0; beat < 4; beat++)
            {
                foreach (int m in chords[bar])
                    Tone(mix, true, At(b0 + beat + 0.5), At(0.25), Midi(m), Wave.Square, 0.045f, stab, cutoffHz: 2000, spreadCents: 8);

                Stamp(mix, true, At(b0 + beat), kick, 0.4f);
                Stamp(mix, true, At(b0 + beat), hatB, 0.035f);
                Stamp(mix, true, At(b0 + beat + 0.5), hatA, 0.06f);
            }
            Stamp(mix, true, At(b0 + 1), snare, 0.18f);
            Stamp(mix, true, At(b0 + 3), snare, 0.18f);
        }
        // Small fill so the turnaround is heard; it rings out before the loop point.
        Stamp(mix, true, At(30.5), snare, 0.12f);
        Stamp(mix, true, At(31.5), snare, 0.15f);

        (double at, double dur, int midi)[] melody =
        {
            (0, 0.5, 74), (0.5, 0.5, 79), (1, 1, 83), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 74),
            (4, 0.5, 78), (4.5, 0.5, 81), (5, 1, 86), (6, 0.5, 81), (6.5, 0.5, 78), (7, 1, 81),
            (8, 0.5, 79), (8.5, 0.5, 83), (9, 1, 88), (10, 0.5, 86), (10.5, 0.5, 83), (11, 1, 79),
            (12, 0.5, 76), (12.5, 0.5, 79), (13, 1, 84), (14, 1, 83), (15, 1, 81),
            (16, 1, 83), (17, 0.5, 86), (17.5, 0.5, 83), (18, 1, 79), (19, 1, 83),
            (20, 1, 81), (21, 0.5, 78), (21.5, 0.5, 81), (22, 2, 86),
            (24, 1, 88), (25, 0.5, 86), (25.5, 0.5, 84), (26, 1, 79), (27, 1, 76),
            (28, 0.5, 74), (28.5, 0.5, 78), (29, 0.5, 81), (29.5, 0.5, 84), (30, 1, 86),
        };
        var lead1 = new Adsr(0.008, 0.2, 0.6, 0.06);
        foreach (var (at, dur, midi) in melody)
            Tone(lead, true, At(at), At(dur * 0.9), Midi(midi), Wave.Square, 0.12f, lead1,
                cutoffHz: 3000, spreadCents: 6, vibratoHz: 5.5, vibratoCents: 12);

        Echo(lead, At(0.75), 0.25f, 0.3f, 3000, loop: true);
        Add(mix, lead);
        LowPass(mix, 10000, loop: true);
        Normalize(mix);
        return mix;
    }

    // ------------------------------------------------------------------ WAV

    /// <summary>Wraps samples in a 16-bit PCM mono RIFF/WAVE file.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return WavFile.Encode(samples, sampleRate);
    }

    // ------------------------------------------------------------------ building blocks

    private enum Wave { Sine, Triangle, Square, Bell }

    private readonly record struct Adsr(double A, double D, double S, double R);

    /// <summary>
    /// Mixes one note into <paramref name="buf"/>. With <paramref name="loop"/> the tail wraps to the
    /// start, which is what makes the music loops seamless; otherwise it is cut at the buffer end.
    /// </summary>
    private static void Tone(float[] buf, bool loop, int start, int gate, double freq, Wave wave, float amp, in Adsr env,
        double cutoffHz = 0, double spreadCents = 0, double vibratoHz = 0, double vibratoCents = 0)
    {
        int att = Math.Max(Samples(MinRamp), Samples(env.A));
        int rel = Math.Max(Samples(MinRamp), Samples(env.R));
        gate = Math.Max(gate, 1);
        int total = gate + rel;
        if (!loop && start >= buf.Length) return;

        float[] envelope = Scratch(total);
        double decayMul = env.D > 0 ? Math.Exp(-1.0 / (env.D * SampleRate)) : 0;
        double level = 0, dl = 1;
        double attStep = 1.0 / att;
        for (int n = 0; n < total; n++)
        {
            if (n < att) level = n * attStep;
            else { level = env.S + (1 - env.S) * dl; dl *= decayMul; }
            envelope[n] = (float)level;
        }
        // Linear release from wherever the note had got to, ending exactly at zero.
        double relStep = 1.0 / rel;
        for (int n = gate; n < total; n++) envelope[n] *= (float)(1.0 - (n - gate) * relStep);

        // Two detuned copies give a gentle chorus. They share one filter, which is the same
        // as filtering each since the filter is linear, and costs half as much.
        bool twin = spreadCents > 0;
        double ratio = Math.Pow(2, spreadCents / 1200);
        var p = new VoiceParams
        {
            Dt = freq / SampleRate / (twin ? ratio : 1),
            Dt2 = freq / SampleRate * ratio,
            Twin = twin,
            Amp = twin ? amp * 0.5 : amp,
            LpA = cutoffHz > 0 ? OnePole(cutoffHz) : 1,
            VibInc = vibratoHz / SampleRate,
            VibAmt = vibratoCents * Math.Log(2) / 1200,
            VibFade = Samples(0.15),
        };
        switch (wave)
        {
            case Wave.Sine: Voice<SineWave>(buf, loop, start, envelope, total, p); break;
            case Wave.Triangle: Voice<TriangleWave>(buf, loop, start, envelope, total, p); break;
            case Wave.Square: Voice<SquareWave>(buf, loop, start, envelope, total, p); break;
            default: Voice<BellWave>(buf, loop, start, envelope, total, p); break;
        }
    }

    private struct VoiceParams
    {
        public double Dt, Dt2, LpA, Amp, VibInc, VibAmt;
        public int VibFade;
        public bool Twin;
    }

    // Generic over the waveform so the JIT builds a tight loop per wave instead of switching every sample.
    private static void Voice<TWave>(float[] buf, bool loop, int start, float[] envelope, int total, VoiceParams p)
        where TWave : struct, IWave
    {
        int len = buf.Length;
        double dt = p.Dt, dt2 = p.Dt2;
        uint inc = (uint)(dt * PhaseScale), inc2 = (uint)(dt2 * PhaseScale);
        // Offset start so the pair doesn't begin in perfect unison and swell.
        uint phase = 0, phase2 = (uint)(0.37 * PhaseScale);
        double lpA = p.LpA, lpB = 1 - lpA, a = p.Amp, lp = 0;
        bool twin = p.Twin, vibrato = p.VibAmt != 0;
        double incD = inc, inc2D = inc2, vibStep = p.VibAmt / Math.Max(1, p.VibFade);
        uint vib = 0, vibInc = (uint)(p.VibInc * PhaseScale);
        int idx = start % len;
        int n = 0;

        // Written in unbroken runs so a looped tail simply carries on from the buffer start.
        while (n < total)
        {
            int run = Math.Min(total - n, len - idx);
            Span<float> dst = buf.AsSpan(idx, run);
            ReadOnlySpan<float> e = envelope.AsSpan(n, run);
            for (int k = 0; k < dst.Length; k++)
            {
                double x = TWave.At(phase, dt);
                if (twin) x += TWave.At(phase2, dt2);
                // Fused form keeps the filter's feedback chain short; it bounds the speed of this loop.
                lp = Math.FusedMultiplyAdd(lp, lpB, lpA * x);
                dst[k] += (float)(lp * e[k] * a);

                phase += inc;
                phase2 += inc2;
                if (vibrato)
                {
                    // Vibrato eases in, like a player settling on the note.
                    double wobble = Math.Min(n + k, p.VibFade) * vibStep * SinU(vib);
                    phase += unchecked((uint)(int)(incD * wobble));
                    phase2 += unchecked((uint)(int)(inc2D * wobble));
                    vib += vibInc;
                }
            }
            n += run;
            idx += run;
            if (idx >= len)
            {
                if (!loop) break;
                idx = 0;
            }
        }
    }

    private interface IWave
    {
        static abstract double At(uint phase, double dt);
    }

    private struct SineWave : IWave
    {
        public static double At(uint phase, double dt) => SinU(phase);
    }

    private struct TriangleWave : IWave
    {
        // Shifted a quarter cycle so it starts at zero like a sine.
        public static double At(uint phase, double dt) =>
            1 - 4 * Math.Abs(unchecked(phase + 0x4000_0000u) * UnitPerPhase - 0.5);
    }

    private struct SquareWave : IWave
    {
        public static double At(uint phase, double dt)
        {
            double t = phase * UnitPerPhase;
            double u = unchecked(phase + 0x8000_0000u) * UnitPerPhase;
            return (t < 0.5 ? 1 : -1) + Blep(t, dt) - Blep(u, dt);
        }
    }

    private struct BellWave : IWave
    {
        // Music-box tone: fundamental with a little of the next two partials.
        public static double At(uint phase, double dt) =>
            SinU(phase) + 0.3 * SinU(unchecked(phase * 2)) + 0.08 * SinU(unchecked(phase * 3));
    }

    [ThreadStatic] private static float[] _scratch;

    private static float[] Scratch(int length)
    {
        if (_scratch == null || _scratch.Length < length) _scratch = new float[Math.Max(length, 1 << 16)];
        return _scratch;
    }

    private static void Wah(float[] buf, int start, int gate, double freq, bool last)
    {
        int att = Samples(0.018), rel = Samples(0.06), total = gate + rel;
        var svf = new Svf();
        double phase = 0;
        double ln2 = Math.Log(2);
        for (int n = 0; n < total && start + n < buf.Length; n++)
        {
            double t = (double)n / SampleRate;
            double u = Math.Min(1.0, (double)n / gate);
            double open, cents = 0, fade = 1;
            if (last)
            {
                // Slow wobble of the mute, a wavering vibrato and a droop in pitch.
                open = (0.5 - 0.5 * Math.Cos(2 * Math.PI * 4 * t)) * (1 - 0.5 * u);
                cents = 18 * Math.Min(1, t / 0.12) * Sin01(5 * t) - 50 * u * u;
                fade = 1 - 0.3 * u;
            }
            else
            {
                open = Math.Sin(Math.PI * u);
            }

            svf.Set(280 + 1500 * open, 3);
            double inc = freq * Math.Exp(cents * ln2 / 1200) / SampleRate;
            double x = 2 * phase - 1 - Blep(phase, inc);
            svf.Run(x);

            double e = Math.Min(1.0, (double)n / att) * fade;
            if (n >= gate) e *= 1.0 - (double)(n - gate) / rel;
            buf[start + n] += (float)(svf.Low * e * 0.5);

            phase += inc;
            if (phase >= 1) phase -= 1;
        }
    }

    // Drum hits are rendered once at unit level and stamped in at each beat: every hit of a
    // drum machine sounds the same anyway, and it keeps the loops quick to build.
    private static float[] KickHit()
    {
        var hit = new float[Samples(0.30)];
        var edge = new Edges(hit.Length, MinRamp, 0.03);
        double pitchMul = Math.Exp(-1.0 / (0.03 * SampleRate));
        double ampMul = Math.Exp(-1.0 / (0.12 * SampleRate));
        const double hzToInc = PhaseScale / SampleRate;
        uint phase = 0;
        double pd = 1, ad = 1;
        for (int n = 0; n < hit.Length; n++)
        {
            // The faint second harmonic lets the thump survive small laptop speakers.
            double v = SinU(phase) + 0.15 * SinU(unchecked(phase * 2));
            hit[n] = (float)(v * edge.At(n) * ad);
            phase += (uint)(int)((45 + 105 * pd) * hzToInc);
            pd *= pitchMul;
            ad *= ampMul;
        }
        return hit;
    }

    private static float[] HatHit(Noise rng)
    {
        var hit = new float[Samples(0.07)];
        var edge = new Edges(hit.Length, MinRamp, 0.015);
        double ampMul = Math.Exp(-1.0 / (0.018 * SampleRate));
        double hpA = OnePole(6000), hpB = 1 - hpA;
        double lp = 0, ad = 1;
        for (int n = 0; n < hit.Length; n++)
        {
            double w = rng.Next();
            lp = Math.FusedMultiplyAdd(lp, hpB, hpA * w);
            hit[n] = (float)((w - lp) * edge.At(n) * ad);
            ad *= ampMul;
        }
        return hit;
    }

    private static float[] SnareHit(Noise rng)
    {
        var hit = new float[Samples(0.2)];
        var edge = new Edges(hit.Length, MinRamp, 0.03);
        double noiseMul = Math.Exp(-1.0 / (0.07 * SampleRate));
        double toneMul = Math.Exp(-1.0 / (0.05 * SampleRate));
        double hpA = OnePole(1500), hpB = 1 - hpA;
        uint inc = (uint)(190 * PhaseScale / SampleRate), phase = 0;
        double lp = 0, nd = 1, td = 1;
        for (int n = 0; n < hit.Length; n++)
        {
            double w = rng.Next();
            lp = Math.FusedMultiplyAdd(lp, hpB, hpA * w);
            double v = (w - lp) * nd + 0.5 * SinU(phase) * td;
            hit[n] = (float)(v * edge.At(n));
            phase += inc;
            nd *= noiseMul;
            td *= toneMul;
        }
        return hit;
    }

    private static void Stamp(float[] buf, bool loop, int start, float[] hit, float gain)
    {
        for (int n = 0; n < hit.Length; n++) Put(buf, loop, start + n, hit[n] * gain);
    }

    /// <summary>Short linear ramps at both ends of a hit so drums never click.</summary>
    private readonly struct Edges(int total, double inSec, double outSec)
    {
        private readonly int _total = total;
        private readonly double _in = 1.0 / Math.Max(1, Samples(inSec));
        private readonly double _out = 1.0 / Math.Max(1, Samples(outSec));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double At(int n) => Math.Min(1.0, Math.Min(n * _in, (_total - n) * _out));
    }

    /// <summary>Damped feedback delay. In loop mode the echoes wrap, so the loop point stays seamless.</summary>
    private static void Echo(float[] bus, int delay, float mix, float feedback, double dampHz, bool loop)
    {
        int n = bus.Length;
        var wet = new float[n];
        double a = OnePole(dampHz), b = 1 - a;
        double lp = 0;
        // A second lap over a loop lets the echoes from the end settle into the start.
        int laps = loop ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < n; i++)
            {
                int src = i - delay;
                if (src < 0)
                {
                    if (!loop) continue;
                    src += n;
                }
                lp = Math.FusedMultiplyAdd(lp, b, a * (bus[src] * mix + wet[src] * feedback));
                wet[i] = (float)lp;
            }
        }
        Add(bus, wet);
    }

    private static void LowPass(float[] buf, double hz, bool loop)
    {
        double a = OnePole(hz), b = 1 - a;
        double y = 0;
        // Priming on the whole loop first puts the filter in the state it will be in when the loop comes round.
        if (loop)
            foreach (float x in buf) y = Math.FusedMultiplyAdd(y, b, a * x);
        for (int i = 0; i < buf.Length; i++)
        {
            y = Math.FusedMultiplyAdd(y, b, a * buf[i]);
            buf[i] = (float)y;
        }
    }

    private static void Add(float[] into, float[] from)
    {
        for (int i = 0; i < into.Length; i++) into[i] += from[i];
    }

    private static void Normalize(float[] buf)
    {
        float peak = 0;
        foreach (float x in buf) peak = Math.Max(peak, Math.Abs(x));
        if (peak <= 0) return;
        float k = TargetPeak / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Raised-cosine fades so one-shots begin and end at silence whatever the tail was doing.</summary>
    private static void Taper(float[] buf, double inSec, double outSec)
    {
        int fin = Math.Min(Samples(inSec), buf.Length);
        int fout = Math.Min(Samples(outSec), buf.Length);
        for (int i = 0; i < fin; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fin));
        for (int i = 0; i < fout; i++)
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fout));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(float[] buf, bool loop, int idx, float v)
    {
        if (idx >= buf.Length)
        {
            if (!loop) return;
            idx %= buf.Length;
        }
        buf[idx] += v;
    }

    /// <summary>PolyBLEP correction that rounds off the steps of saw and square, keeping aliasing down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>Table sine of a phase in cycles; cheaper than Math.Sin across dozens of voices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Sin01(double phase)
    {
        double x = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)x;
        double frac = x - i;
        i &= TableSize - 1;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>Table sine of a 32-bit phase, which wraps on its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinU(uint phase)
    {
        int i = (int)(phase >> 20);
        double frac = (phase & 0xF_FFFF) * (1.0 / (1 << 20));
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    private static double OnePole(double hz) => 1 - Math.Exp(-2 * Math.PI * hz / SampleRate);

    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Topology-preserving state-variable filter; stays stable while its cutoff is swept every sample.</summary>
    private struct Svf
    {
        private double _ic1, _ic2, _a1, _a2, _a3;
        public double Low, Band;

        public void Set(double hz, double q)
        {
            double g = Math.Tan(Math.PI * Math.Min(hz, 0.45 * SampleRate) / SampleRate);
            double k = 1 / q;
            _a1 = 1 / (1 + g * (g + k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public void Run(double v0)
        {
            double v3 = v0 - _ic2;
            double v1 = _a1 * _ic1 + _a2 * v3;
            double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            Low = v2;
            Band = v1;
        }
    }

    /// <summary>Xorshift32: fixed seeds keep every clip identical from run to run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public double Next()
        {
            uint s = _s;
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            _s = s;
            return s * (2.0 / uint.MaxValue) - 1;
        }
    }
}
