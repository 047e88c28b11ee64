namespace TapTrials.Engine;

/// <summary>16-bit PCM mono WAVE files from float samples.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataLen = samples.Length * 2;
        var b = new byte[44 + dataLen];
        var s = b.AsSpan();
        static void Tag(Span<byte> s, int at, string t) { for (int i = 0; i < 4; i++) s[at + i] = (byte)t[i]; }
        Tag(s, 0, "RIFF");
        BitConverter.TryWriteBytes(s[4..], 36 + dataLen);
        Tag(s, 8, "WAVE");
        Tag(s, 12, "fmt ");
        BitConverter.TryWriteBytes(s[16..], 16);
        BitConverter.TryWriteBytes(s[20..], (short)1);
        BitConverter.TryWriteBytes(s[22..], (short)1);
        BitConverter.TryWriteBytes(s[24..], sampleRate);
        BitConverter.TryWriteBytes(s[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(s[32..], (short)2);
        BitConverter.TryWriteBytes(s[34..], (short)16);
        Tag(s, 36, "data");
        BitConverter.TryWriteBytes(s[40..], dataLen);
        for (int i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767);
            BitConverter.TryWriteBytes(s[(44 + i * 2)..], v);
        }
        return b;
    }
}
