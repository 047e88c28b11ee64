namespace TapTrials.Game.Scenes;

/// <summary>The game's sounds, synthesised once per process, on a worker while the window opens.</summary>
public static class SoundBank
{
    static readonly Lazy<Task<Dictionary<string, AudioClip>>> clips = new(() => Task.Run(Synthesise));

    static Dictionary<string, AudioClip> Synthesise() => new()
    {
        ["Home"] = new AudioClip("Home", SoundSynth.HomeTrack(), SoundSynth.SampleRate),
        ["GamePlay"] = new AudioClip("GamePlay", SoundSynth.GamePlayTrack(), SoundSynth.SampleRate),
        ["Win"] = new AudioClip("Win", SoundSynth.Win(), SoundSynth.SampleRate),
        ["Lose"] = new AudioClip("Lose", SoundSynth.Lose(), SoundSynth.SampleRate),
        ["Button"] = new AudioClip("Button", SoundSynth.Button(), SoundSynth.SampleRate),
        ["Cut"] = new AudioClip("Cut", SoundSynth.Cut(), SoundSynth.SampleRate),
    };

    /// <summary>Starts the synthesis early; <see cref="Catalogue"/> then finds it done or nearly so.</summary>
    public static void Prepare() => _ = clips.Value;

    /// <summary>The catalogue of the audio manager, in scene order.</summary>
    public static Sound[] Catalogue()
    {
        var c = clips.Value.GetAwaiter().GetResult();
        Sound S(string name, TypeSound type, float volume, bool loop) => new() { CodeName = name, clip = c[name], typeSound = type, volume = volume, loop = loop };
        return new[]
        {
            S("Home", TypeSound.MUSIC, 0.45f, true),
            S("GamePlay", TypeSound.MUSIC, 0.4f, true),
            S("Win", TypeSound.EFFECT, 0.9f, false),
            S("Lose", TypeSound.EFFECT, 0.9f, false),
            S("Button", TypeSound.EFFECT, 0.8f, false),
            S("Cut", TypeSound.EFFECT, 0.8f, false),
        };
    }
}
