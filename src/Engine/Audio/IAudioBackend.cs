namespace TapTrials.Engine;

/// <summary>Where sound goes: a real device, or a simulation that keeps time without one.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device is there and sound plays silently.</summary>
    bool hasDevice { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Once a frame: streams music, advances simulated playback.</summary>
    void Update(float dt);
}
