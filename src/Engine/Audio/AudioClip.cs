namespace TapTrials.Engine;

/// <summary>Mono PCM sound data, samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly int sampleRate;
    /// <summary>Owned by the audio backend.</summary>
    internal object? handle;
    // One constructor gives the samples, the other the task making them.
    float[]? data;
    readonly Task<float[]>? making;

    public AudioClip(string name, float[] samples, int sampleRate) : this(name, sampleRate)
    {
        data = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    /// <summary>
    /// A clip still being made on a worker: it can be handed out at once, and the first use of its
    /// samples waits for them, so a sound asked for early plays late rather than not at all.
    /// </summary>
    public AudioClip(string name, Task<float[]> samples, int sampleRate) : this(name, sampleRate)
    {
        making = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    AudioClip(string name, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name; this.sampleRate = sampleRate;
    }

    public float[] samples => data ??= making!.GetAwaiter().GetResult() ?? throw new InvalidOperationException($"The clip '{name}' was made without samples.");

    /// <summary>False while the samples are still being made.</summary>
    public bool isReady => data != null || making!.IsCompleted;

    public float length => samples.Length / (float)sampleRate;
}
