namespace TapTrials.Game.Audio;

/// <summary>One entry of the sound catalogue; everything but <see cref="Source"/> is set with the scene.</summary>
public sealed class Sound
{
    public string CodeName;
    public AudioClip clip;
    public TypeSound typeSound;
    /// <summary>Base volume, 0 to 1; muting scales it, never changes it.</summary>
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Made by the audio manager when it wakes.</summary>
    public AudioSource Source;
}
