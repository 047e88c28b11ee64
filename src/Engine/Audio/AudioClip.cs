namespace TapTrials.Engine;

/// <summary>Mono PCM sound data, samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    /// <summary>Owned by the audio backend.</summary>
    internal object handle;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name; this.samples = samples ?? throw new ArgumentNullException(nameof(samples)); this.sampleRate = sampleRate;
    }

    public float length => samples.Length / (float)sampleRate;
}
