/*
 * Checks the generated sound clips and their conversion to WAV bytes. The Clips table names each
 * clip with its allowed length and whether it loops; Make turns such a name into a fresh render,
 * and ClipNames reuses the names for the repeatability test. The clip tests look at the float
 * samples directly, while the ToWav tests read the header fields and one converted sample back
 * from fixed byte offsets.
 */
using System.Buffers.Binary;
using System.Text;
using TapTrials.Game.Audio;

namespace TapTrials.Game.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Theory rows carry the clip's name as a string, which keeps test names readable, and this
    /// switch maps it to the call. A new clip needs an arm here and a row in Clips: a row without
    /// an arm throws, and an arm without a row is not tested.
    /// </summary>
    private static float[] Make(string clip) => clip switch
    {
        nameof(SoundSynth.Win) => SoundSynth.Win(),
        nameof(SoundSynth.Lose) => SoundSynth.Lose(),
        nameof(SoundSynth.Button) => SoundSynth.Button(),
        nameof(SoundSynth.Cut) => SoundSynth.Cut(),
        nameof(SoundSynth.HomeTrack) => SoundSynth.HomeTrack(),
        nameof(SoundSynth.GamePlayTrack) => SoundSynth.GamePlayTrack(),
        nameof(SoundSynth.Whoosh) => SoundSynth.Whoosh(),
        nameof(SoundSynth.Flap) => SoundSynth.Flap(),
        nameof(SoundSynth.Thunk) => SoundSynth.Thunk(),
        nameof(SoundSynth.Hammer) => SoundSynth.Hammer(),
        nameof(SoundSynth.Tick) => SoundSynth.Tick(),
        nameof(SoundSynth.Clang) => SoundSynth.Clang(),
        nameof(SoundSynth.Pop) => SoundSynth.Pop(),
        nameof(SoundSynth.Crash) => SoundSynth.Crash(),
        nameof(SoundSynth.Catch) => SoundSynth.Catch(),
        nameof(SoundSynth.Chime) => SoundSynth.Chime(),
        nameof(SoundSynth.Drop) => SoundSynth.Drop(),
        nameof(SoundSynth.Chop) => SoundSynth.Chop(),
        nameof(SoundSynth.Vroom) => SoundSynth.Vroom(),
        nameof(SoundSynth.Rise) => SoundSynth.Rise(),
        nameof(SoundSynth.Hop) => SoundSynth.Hop(),
        nameof(SoundSynth.Pour) => SoundSynth.Pour(),
        nameof(SoundSynth.Buzz) => SoundSynth.Buzz(),
        _ => throw new ArgumentOutOfRangeException(nameof(clip)),
    };

    /// <summary>
    /// Columns are the clip, its shortest and longest length in seconds, and whether it is played
    /// in a loop, which decides how its edges are judged.
    /// </summary>
    public static TheoryData<string, double, double, bool> Clips => new()
    {
        { nameof(SoundSynth.Win), 0.8, 1.2, false },
        { nameof(SoundSynth.Lose), 0.8, 1.2, false },
        { nameof(SoundSynth.Button), 0.04, 0.09, false },
        { nameof(SoundSynth.Cut), 0.12, 0.25, false },
        { nameof(SoundSynth.HomeTrack), 8, 16, true },
        { nameof(SoundSynth.GamePlayTrack), 8, 16, true },
        { nameof(SoundSynth.Whoosh), 0.15, 0.3, false },
        { nameof(SoundSynth.Flap), 0.08, 0.2, false },
        { nameof(SoundSynth.Thunk), 0.1, 0.25, false },
        { nameof(SoundSynth.Hammer), 0.1, 0.25, false },
        { nameof(SoundSynth.Tick), 0.03, 0.08, false },
        { nameof(SoundSynth.Clang), 0.3, 0.7, false },
        { nameof(SoundSynth.Pop), 0.06, 0.15, false },
        { nameof(SoundSynth.Crash), 0.4, 0.8, false },
        { nameof(SoundSynth.Catch), 0.15, 0.3, false },
        { nameof(SoundSynth.Chime), 0.5, 1.0, false },
        { nameof(SoundSynth.Drop), 0.3, 0.6, false },
        { nameof(SoundSynth.Chop), 0.12, 0.3, false },
        { nameof(SoundSynth.Vroom), 0.3, 0.6, false },
        { nameof(SoundSynth.Rise), 0.4, 0.8, false },
        { nameof(SoundSynth.Hop), 0.06, 0.15, false },
        { nameof(SoundSynth.Pour), 0.3, 0.7, false },
        { nameof(SoundSynth.Buzz), 0.25, 0.5, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_has_sane_length_level_and_edges(string clip, double minSeconds, double maxSeconds, bool loops)
    {
        float[] s = Make(clip);

        Assert.InRange((double)s.Length / SoundSynth.SampleRate, minSeconds, maxSeconds);
        // Checked before the peak, because Max passes over NaN when other numbers are present and
        // would hide it.
        Assert.DoesNotContain(s, x => !float.IsFinite(x));

        float peak = s.Max(Math.Abs);
        // The lower limit catches a silent or very faint clip, the upper one samples beyond full
        // scale.
        Assert.True(peak > 0.3f && peak <= 1f, $"peak {peak}");

        int n = s.Length;
        if (loops)
        {
            // Played back to back, the last sample runs straight into the first: no step, no kink.
            Assert.True(Math.Abs(s[0] - s[n - 1]) < 0.02f, $"seam jump {s[0] - s[n - 1]}");
            // Second differences across the seam, centred on the last sample and then on the
            // first. A straight run such as 0.1, 0.2, 0.3 gives 0; a run that suddenly flattens,
            // 0.1, 0.2, 0.2, gives -0.1 and fails.
            float bendBefore = s[0] - 2 * s[n - 1] + s[n - 2];
            float bendAfter = s[1] - 2 * s[0] + s[n - 1];
            Assert.True(Math.Abs(bendBefore) < 0.005f && Math.Abs(bendAfter) < 0.005f,
                $"seam slope change {bendBefore} / {bendAfter}");
        }
        else
        {
            // A clip played once must start and end close to silence, or its edges would be heard
            // as clicks.
            Assert.True(Math.Abs(s[0]) < 1e-3f, $"first sample {s[0]}");
            Assert.True(Math.Abs(s[n - 1]) < 1e-3f, $"last sample {s[n - 1]}");
        }
    }

    /// <summary>
    /// Built from Clips, so a row added there is covered by the repeatability test too.
    /// </summary>
    public static TheoryData<string> ClipNames => new(Clips.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_is_reproducible_and_caller_owned(string clip)
    {
        // A caller scribbling on its copy must not change what the next caller gets.
        float[] first = Make(clip);
        // If the synth handed out a shared buffer, this would wipe it and the next render would
        // come back all zeros.
        Array.Clear(first);
        float[] second = Make(clip);
        Assert.NotSame(first, second);
        Assert.Contains(second, x => x != 0);

        Assert.True(second.AsSpan().SequenceEqual(Make(clip)), "two renders differ");
    }

    /// <summary>
    /// The empty clip must still give a complete 44-byte header. Three samples make 6 data bytes,
    /// 50 bytes in all and a RIFF size of 42.
    /// </summary>
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(3, 44100)]
    [InlineData(1001, 22050)]
    public void ToWav_writes_a_16_bit_mono_pcm_header(int sampleCount, int sampleRate)
    {
        byte[] wav = SoundSynth.ToWav(new float[sampleCount], sampleRate);
        var h = wav.AsSpan();
        int dataLen = 2 * sampleCount;

        Assert.Equal(44 + dataLen, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself: 44 - 8 = 36,
        // plus the data.
        Assert.Equal(36 + dataLen, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));
        Assert.Equal(sampleRate, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
        // Bytes per second: one channel of 2 bytes a sample, so 44100 gives 88200.
        Assert.Equal(sampleRate * 2, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(dataLen, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));
    }

    /// <summary>
    /// Full scale is 32767 in both directions, so -32768 is not produced. 0.5 gives 16383.5 and is
    /// expected as 16384, which shows rounding instead of truncation, and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.5f, 32767)]    // must clamp, not wrap round to a negative full-scale spike
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    public void ToWav_converts_samples_with_clamping(float sample, short expected)
    {
        // The leading zero sample fills bytes 44 and 45, so the sample under test is read at 46;
        // this also checks that samples are written one after another.
        byte[] wav = SoundSynth.ToWav(new[] { 0f, sample }, SoundSynth.SampleRate);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }
}
