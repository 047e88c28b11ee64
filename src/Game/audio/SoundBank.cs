using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Audio;

/// <summary>
/// The game's sounds, made once per process on workers while the window opens (or read from the
/// cache folder), so no frame waits for them unless it plays one before it is ready.
/// </summary>
public static class SoundBank
{
    static readonly Lazy<Dictionary<string, AudioClip>> clips = new(Start);
    static string cacheDir;
    static readonly object warnLock = new();
    static string heldWarning;
    static Action<string> warnSink;

    // Apart from the bank itself, so that touching the bank (to set it going) costs the caller
    // nothing: the synthesiser and its recipes load on the thread that makes the sounds.
    static class Book
    {
        /// <summary>The levels' own sounds: their actions and the moments that decide them.</summary>
        public static readonly (string name, Func<float[]> make, float volume)[] Effects =
        {
            ("Whoosh", SoundSynth.Whoosh, 0.7f), ("Flap", SoundSynth.Flap, 0.7f), ("Thunk", SoundSynth.Thunk, 0.85f),
            ("Hammer", SoundSynth.Hammer, 0.8f), ("Tick", SoundSynth.Tick, 0.6f), ("Clang", SoundSynth.Clang, 0.7f),
            ("Pop", SoundSynth.Pop, 0.8f), ("Crash", SoundSynth.Crash, 0.85f), ("Catch", SoundSynth.Catch, 0.6f),
            ("Drop", SoundSynth.Drop, 0.7f), ("Chop", SoundSynth.Chop, 0.8f), ("Vroom", SoundSynth.Vroom, 0.6f),
            ("Rise", SoundSynth.Rise, 0.45f), ("Hop", SoundSynth.Hop, 0.6f), ("Pour", SoundSynth.Pour, 0.5f),
            ("Chime", SoundSynth.Chime, 0.6f), ("Buzz", SoundSynth.Buzz, 0.55f),
        };

        /// <summary>Every sound and what makes it; the cache keys each one by its recipe.</summary>
        public static readonly (string name, Func<float[]> recipe)[] Recipes = new (string, Func<float[]>)[]
        {
            ("Home", SoundSynth.HomeTrack),
            ("GamePlay", SoundSynth.GamePlayTrack),
            ("Win", SoundSynth.Win),
            ("Lose", SoundSynth.Lose),
            ("Button", SoundSynth.Button),
            ("Cut", SoundSynth.Cut),
        }.Concat(Effects.Select(e => (e.name, e.make))).ToArray();
    }

    static Dictionary<string, AudioClip> Start()
    {
        var cache = new ClipCache(cacheDir == null ? null : Path.Combine(cacheDir, "sounds"), Warn, ShippedDir);
        var d = new Dictionary<string, AudioClip>();
        var jobs = new List<Task>();
        foreach (var (name, recipe) in Book.Recipes)
        {
            var made = Task.Run(() => cache.Get(name, ClipCache.KeyOf(recipe, SoundSynth.Version, SoundSynth.SampleRate), recipe));
            d[name] = new AudioClip(name, made, SoundSynth.SampleRate);
            jobs.Add(made);
        }
        if (StartupStages.enabled) Task.WhenAll(jobs).ContinueWith(_ => StartupStages.Mark("sounds-made"), TaskScheduler.Default);
        return d;
    }

    /// <summary>Where the build puts the sounds it made, so that no start has to synthesise them.</summary>
    public static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    /// <summary>Synthesises every sound into <see cref="ShippedDir"/> (a step of the build); false if one could not be written.</summary>
    public static bool WriteShipped()
    {
        bool all = true;
        Parallel.ForEach(Book.Recipes, r =>
        {
            if (!ClipCache.WriteShipped(ShippedDir, r.name, ClipCache.KeyOf(r.recipe, SoundSynth.Version, SoundSynth.SampleRate), r.recipe())) all = false;
        });
        return all;
    }

    /// <summary>
    /// Starts making the sounds, kept in <paramref name="cacheFolder"/> when one is given; the first call decides.
    /// <paramref name="inBackground"/> leaves even the start to a thread of its own: setting out two dozen
    /// jobs costs the caller the thread pool's own start, which the window's start-up should not wait for.
    /// </summary>
    public static void Prepare(string cacheFolder = null, bool inBackground = false)
    {
        cacheDir ??= cacheFolder;
        if (inBackground) new Thread(() => _ = clips.Value) { IsBackground = true, Name = "Sound bank" }.Start();
        else _ = clips.Value;
    }

    /// <summary>Where a cache problem is told: one held back from before the game's log existed is told at once.</summary>
    public static void WarnTo(Action<string> sink)
    {
        string held;
        lock (warnLock) { warnSink = sink; held = heldWarning; heldWarning = null; }
        if (held != null) sink(held);
    }

    static void Warn(string message)
    {
        Action<string> sink;
        lock (warnLock) { sink = warnSink; if (sink == null) heldWarning = message; }
        sink?.Invoke(message);
    }

    /// <summary>The catalogue of the audio manager, in scene order.</summary>
    public static Sound[] Catalogue()
    {
        var c = clips.Value;
        Sound S(string name, TypeSound type, float volume, bool loop) => new() { CodeName = name, clip = c[name], typeSound = type, volume = volume, loop = loop };
        return new[]
        {
            S("Home", TypeSound.MUSIC, 0.45f, true),
            S("GamePlay", TypeSound.MUSIC, 0.4f, true),
            S("Win", TypeSound.EFFECT, 0.9f, false),
            S("Lose", TypeSound.EFFECT, 0.9f, false),
            S("Button", TypeSound.EFFECT, 0.8f, false),
            S("Cut", TypeSound.EFFECT, 0.8f, false),
        }.Concat(Book.Effects.Select(e => S(e.name, TypeSound.EFFECT, e.volume, false))).ToArray();
    }
}
