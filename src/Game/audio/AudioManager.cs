using TapTrials.Game.Assist;
using TapTrials.Game.Core;

namespace TapTrials.Game.Audio;

/// <summary>
/// The sound catalogue: plays and stops entries by name and applies the two stored mute settings
/// by sound type. Muting works by volume, so a muted track keeps running silently.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager Instance;
    public Sound[] sounds = Array.Empty<Sound>();

    protected override void Awake()
    {
        if (!LongLived.Claim(ref Instance, this)) return;
        foreach (var s in sounds)
        {
            s.Source = gameObject.AddComponent<AudioSource>();
            s.Source.clip = s.clip;
            s.Source.volume = s.volume;
            s.Source.pitch = s.pitch;
            s.Source.loop = s.loop;
        }
        MuteEffects(Prefs.GetInt("MuteEffects", 0) == 1);
        MuteMusic(Prefs.GetInt("MuteMusic", 0) == 1);
    }

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    Sound Find(string codeName)
    {
        foreach (var s in sounds) if (s.CodeName == codeName) return s;
        return null;
    }

    /// <summary>Starts the entry from the beginning (a playing one restarts); unknown names are ignored.</summary>
    public void Play(string codeName) => Find(codeName)?.Source?.Play();

    public void Stop(string codeName) => Find(codeName)?.Source?.Stop();

    /// <summary>The mute switch stays the mute: unmuted, the effects play at the player's volume.</summary>
    public void MuteEffects(bool mute)
    {
        Prefs.SetInt("MuteEffects", mute ? 1 : 0);
        SetVolumeByType(TypeSound.EFFECT, mute ? 0 : Level(TypeSound.EFFECT));
    }

    public void MuteMusic(bool mute)
    {
        Prefs.SetInt("MuteMusic", mute ? 1 : 0);
        SetVolumeByType(TypeSound.MUSIC, mute ? 0 : Level(TypeSound.MUSIC));
    }

    /// <summary>The player's volume for a type, 0 to 1 (full where nothing is kept).</summary>
    public static float Level(TypeSound type)
    {
        var extras = ExtraSettings.Current;
        int percent = extras == null ? 100 : type == TypeSound.MUSIC ? extras.musicVolume : extras.effectsVolume;
        return percent / 100f;
    }

    /// <summary>Keeps a volume and applies it at once, unless the type is muted (then it applies on unmuting).</summary>
    public void SetVolume(TypeSound type, int percent)
    {
        var extras = ExtraSettings.Current;
        if (type == TypeSound.MUSIC) extras?.SetMusicVolume(percent); else extras?.SetEffectsVolume(percent);
        bool muted = Prefs.GetInt(type == TypeSound.MUSIC ? "MuteMusic" : "MuteEffects", 0) == 1;
        SetVolumeByType(type, muted ? 0 : Level(type));
    }

    public void SetVolumeByType(TypeSound type, float volume)
    {
        foreach (var s in sounds)
            if (s.typeSound == type && s.Source != null) s.Source.volume = s.volume * volume;
    }

    public void SetAllVolumes(float volume)
    {
        foreach (var s in sounds)
            if (s.Source != null) s.Source.volume = s.volume * volume;
    }
}
