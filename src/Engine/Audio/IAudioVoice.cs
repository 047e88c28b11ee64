namespace TapTrials.Engine;

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    bool isPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float position { get; }
    float volume { set; }
    float pitch { set; }
    bool loop { set; }
}
