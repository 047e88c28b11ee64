/*
 * Holds the playback settings of one clip and drives a backend voice with them. The first Play
 * creates the voice and later ones reuse it, until a clip change or Detach disposes it. Setters
 * store their value and also pass it to a live voice, so settings last from one voice to the next.
 */
namespace TapTrials.Engine;

/// <summary>Plays one clip. Volume is 0 to 1; a muted source still plays, silently.</summary>
public sealed class AudioSource : Component, IEngineAttached
{
    AudioClip? clipValue;
    float volumeValue = 1f, pitchValue = 1f;
    bool loopValue;
    IAudioVoice? voice;
    GameEngine? engine;

    public AudioClip? clip
    {
        get => clipValue;
        // Setting the same clip again leaves it playing; a different one disposes the voice, which
        // was created for the old clip, so Play must be called again.
        set { if (clipValue == value) return; voice?.Dispose(); voice = null; clipValue = value; }
    }

    /// <summary>
    /// Math.Clamp returns NaN unchanged, so NaN is turned into silence first.
    /// </summary>
    public float volume { get => volumeValue; set { volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); if (voice != null) voice.volume = volumeValue; } }
    public float pitch { get => pitchValue; set { pitchValue = value; if (voice != null) voice.pitch = value; } }
    public bool loop { get => loopValue; set { loopValue = value; if (voice != null) voice.loop = value; } }
    public bool isPlaying => voice?.isPlaying ?? false;
    /// <summary>Seconds into the clip.</summary>
    public float time => voice?.position ?? 0f;

    void IEngineAttached.Attach(GameEngine e) { engine = e; e.audioSources.Add(this); }
    void IEngineAttached.Detach(GameEngine e) { e.audioSources.Remove(this); voice?.Dispose(); voice = null; }

    /// <summary>Starts the clip from the beginning; a playing source restarts.</summary>
    public void Play()
    {
        if (clipValue == null) return;
        var e = engine ?? GameEngine.Require();
        if (voice == null)
        {
            voice = e.audio.CreateVoice(clipValue);
            // Values set before the voice existed reached only the fields.
            voice.volume = volumeValue; voice.pitch = pitchValue; voice.loop = loopValue;
        }
        voice.Stop();
        voice.Play();
        e.trace.Emit("sound", w => { w.WriteString("action", "play"); w.WriteString("name", clipValue.name); w.WriteNumberOrNull("volume", Math.Round(volumeValue, 4)); });
    }

    public void Stop()
    {
        if (voice == null || clipValue == null) return;
        // Read before stopping, so a stop is traced only for a sound that was playing.
        bool was = voice.isPlaying;
        voice.Stop();
        if (was) engine?.trace.Emit("sound", w => { w.WriteString("action", "stop"); w.WriteString("name", clipValue.name); w.WriteNumberOrNull("volume", Math.Round(volumeValue, 4)); });
    }
}
