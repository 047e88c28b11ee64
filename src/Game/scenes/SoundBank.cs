/*
 * Makes the game's clips in code and lists them for the audio manager. Synthesise fills one
 * dictionary by name inside a single lazily started task; Prepare starts that task, and Catalogue
 * waits for it, then adds type, volume and looping to each clip. The level sounds come from
 * Effects, which both steps read, while the six fixed sounds are named once in each.
 */
namespace TapTrials.Game.Scenes;

/// <summary>The game's sounds, synthesised once per process, on a worker while the window opens.</summary>
public static class SoundBank
{
    /// <summary>
    /// Lazy hands out one task even if two threads ask at once; a failed synthesis stays in it and
    /// is thrown again at each Catalogue call.
    /// </summary>
    static readonly Lazy<Task<Dictionary<string, AudioClip>>> clips = new(() => Task.Run(Synthesise));

    /// <summary>
    /// ToDictionary throws on a repeated key, so an effect can't reuse a name such as Win.
    /// </summary>
    static Dictionary<string, AudioClip> Synthesise() => new Dictionary<string, AudioClip>
    {
        ["Home"] = new AudioClip("Home", SoundSynth.HomeTrack(), SoundSynth.SampleRate),
        ["GamePlay"] = new AudioClip("GamePlay", SoundSynth.GamePlayTrack(), SoundSynth.SampleRate),
        ["Win"] = new AudioClip("Win", SoundSynth.Win(), SoundSynth.SampleRate),
        ["Lose"] = new AudioClip("Lose", SoundSynth.Lose(), SoundSynth.SampleRate),
        ["Button"] = new AudioClip("Button", SoundSynth.Button(), SoundSynth.SampleRate),
        ["Cut"] = new AudioClip("Cut", SoundSynth.Cut(), SoundSynth.SampleRate),
    }.Concat(Effects.Select(e => KeyValuePair.Create(e.name, new AudioClip(e.name, e.make(), SoundSynth.SampleRate)))).ToDictionary();

    /// <summary>The levels' own sounds: their actions and the moments that decide them.</summary>
    static readonly (string name, Func<float[]> make, float volume)[] Effects =
    {
        ("Whoosh", SoundSynth.Whoosh, 0.7f), ("Flap", SoundSynth.Flap, 0.7f), ("Thunk", SoundSynth.Thunk, 0.85f),
        ("Hammer", SoundSynth.Hammer, 0.8f), ("Tick", SoundSynth.Tick, 0.6f), ("Clang", SoundSynth.Clang, 0.7f),
        ("Pop", SoundSynth.Pop, 0.8f), ("Crash", SoundSynth.Crash, 0.85f), ("Catch", SoundSynth.Catch, 0.6f),
        ("Drop", SoundSynth.Drop, 0.7f), ("Chop", SoundSynth.Chop, 0.8f), ("Vroom", SoundSynth.Vroom, 0.6f),
        ("Rise", SoundSynth.Rise, 0.45f), ("Hop", SoundSynth.Hop, 0.6f), ("Pour", SoundSynth.Pour, 0.5f),
        ("Chime", SoundSynth.Chime, 0.6f), ("Buzz", SoundSynth.Buzz, 0.55f),
    };

    /// <summary>Starts the synthesis early; <see cref="Catalogue"/> then finds it done or nearly so.</summary>
    public static void Prepare() => _ = clips.Value;

    /// <summary>The catalogue of the audio manager, in scene order.</summary>
    public static Sound[] Catalogue()
    {
        // Blocks the caller until the clips are ready. It works without Prepare too, which only
        // shortens the wait.
        var c = clips.Value.GetAwaiter().GetResult();
        // A name missing from the dictionary throws here, so a new fixed sound needs a line in
        // both places.
        Sound S(string name, TypeSound type, float volume, bool loop) => new() { CodeName = name, clip = c[name], typeSound = type, volume = volume, loop = loop };
        // The fixed six come first, which puts Whoosh at index 6.
        return new[]
        {
            S("Home", TypeSound.MUSIC, 0.45f, true),
            S("GamePlay", TypeSound.MUSIC, 0.4f, true),
            S("Win", TypeSound.EFFECT, 0.9f, false),
            S("Lose", TypeSound.EFFECT, 0.9f, false),
            S("Button", TypeSound.EFFECT, 0.8f, false),
            S("Cut", TypeSound.EFFECT, 0.8f, false),
        }.Concat(Effects.Select(e => S(e.name, TypeSound.EFFECT, e.volume, false))).ToArray();
    }
}
