/*
 * Builds a whole WAVE file in one array: a 44-byte header, then two little-endian bytes for each
 * sample, which ToPcm16 converts.
 */
using System.Buffers.Binary;

namespace TapTrials.Engine;

/// <summary>16-bit PCM mono WAVE files from float samples.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // A sample count too large to double in an int throws here instead of wrapping to a wrong
        // length.
        int dataLen = checked(samples.Length * 2);
        var wav = new byte[44 + dataLen];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // This size leaves out the first 8 bytes, so it is the other 36 of the header plus the
        // data: 100 samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToPcm16(samples[i]));
        return wav;
    }

    /// <summary>One sample as 16-bit PCM: NaN is silence and out-of-range values clamp instead of wrapping.</summary>
    public static short ToPcm16(float v)
    {
        // Clamp lets NaN through, so it has to be replaced first.
        if (float.IsNaN(v)) v = 0;
        // Full scale is 32767 both ways, so -1 gives -32767 and the cast cannot overflow.
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
    }
}
