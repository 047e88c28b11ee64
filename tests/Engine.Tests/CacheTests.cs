/*
 * Exercises the keyed blob files of CacheFile, the sound clips ClipCache keeps on disk, and an
 * AudioClip whose samples arrive late. The cache tests write through the public calls, sometimes
 * spoil the bytes on disk directly, then read back and compare. They hold apart a hit, a silent
 * miss (stale key or no file) and damage, which must be reported. Clip tests count calls to the
 * maker and build a new ClipCache for each simulated start, so a count that stays put shows the
 * samples came from disk.
 */
namespace TapTrials.Engine.Tests;

public sealed class CacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// folder. Nothing is created here; the code under test or a helper makes the folder when
    /// needed.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-cache-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = [];

    /// <summary>
    /// A test that never touched the disk has no folder to delete, hence the one exception let
    /// pass.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    string FilePath => Path.Combine(dir, "blob.bin");

    /// <summary>A path under a file, so no folder can be made there.</summary>
    string Unusable(string name)
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "taken");
        // A file cannot have children, so creating a folder at or below this path fails without
        // relying on permissions.
        File.WriteAllText(blocker, "a file where the folder should be");
        return Path.Combine(blocker, name);
    }

    [Fact]
    public void A_payload_reads_back_under_its_key_and_a_stale_key_reads_as_absent_without_a_problem()
    {
        // The cast wraps, 256 becoming 0 again, so 1000 items cover all 256 byte values.
        var payload = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        Assert.True(CacheFile.Write(FilePath, "k1", payload));
        Assert.Equal(payload, CacheFile.Read(FilePath, "k1", out var problem));
        Assert.Null(problem);
        // A null result alone is ambiguous: the null problem beside it is what marks an ordinary
        // miss rather than damage.
        Assert.Null(CacheFile.Read(FilePath, "k2", out problem));
        Assert.Null(problem);
        Assert.Null(CacheFile.Read(Path.Combine(dir, "none.bin"), "k1", out problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("flip", 40)]     // a byte of the payload altered
    [InlineData("cut", 20)]      // the file ends early
    [InlineData("cut", 3)]       // shorter than its header
    [InlineData("junk", 0)]      // not a cache file at all
    [InlineData("empty", 0)]
    public void A_damaged_file_is_reported_not_returned(string damage, int at)
    {
        CacheFile.Write(FilePath, "key", new byte[64]);
        var bytes = File.ReadAllBytes(FilePath);
        // A flip keeps the file's length, so a length check alone would not notice it; the cuts
        // lose the tail, and the default arm serves "empty".
        bytes = damage switch
        {
            "flip" => bytes.Select((b, i) => i == at ? (byte)(b ^ 0x40) : b).ToArray(),
            "cut" => bytes[..at],
            "junk" => "hello, this is not a cache"u8.ToArray(),
            _ => [],
        };
        File.WriteAllBytes(FilePath, bytes);
        Assert.Null(CacheFile.Read(FilePath, "key", out var problem));
        Assert.NotNull(problem);
        // Read straight into the caller's memory, the same file is refused the same way.
        Assert.False(CacheFile.ReadInto(FilePath, "key", n => new byte[n], out var into));
        Assert.Equal(problem, into);
    }

    [Fact]
    public void A_payload_read_into_the_callers_memory_is_the_one_stored_and_a_stale_key_asks_for_none()
    {
        var payload = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        CacheFile.Write(FilePath, "k1", payload);
        // The allocator records the buffer it hands out, so the test can look at the very memory
        // that was filled.
        byte[] got = null;
        Assert.True(CacheFile.ReadInto(FilePath, "k1", n => got = new byte[n], out var problem));
        Assert.Null(problem);
        Assert.Equal(payload, got);
        // Cleared so that a null afterwards proves the allocator was not called for the stale key.
        got = null;
        Assert.False(CacheFile.ReadInto(FilePath, "k2", n => got = new byte[n], out problem));
        Assert.Null(problem);
        Assert.Null(got);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_refuses_the_write_without_throwing()
    {
        var path = Unusable("blob.bin");
        Assert.False(CacheFile.Write(path, "key", new byte[8]));
        Assert.Null(CacheFile.Read(path, "key", out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Gives the same samples on each call, so a clip read from disk can be compared with a fresh
    /// one. The method itself also serves as the recipe passed to KeyOf.
    /// </summary>
    static float[] Tone() => Enumerable.Range(0, 500).Select(i => MathF.Sin(i * 0.1f)).ToArray();
    static float[] Other() => new float[] { 0.5f, -0.5f };

    [Fact]
    public void A_clip_is_made_once_then_read_back_bit_for_bit()
    {
        int made = 0;
        float[] Make() { made++; return Tone(); }
        var key = ClipCache.KeyOf(Tone, 1, 44100);
        var first = new ClipCache(dir, warnings.Add).Get("Tone", key, Make);
        var second = new ClipCache(dir, warnings.Add).Get("Tone", key, Make);
        Assert.Equal(1, made);
        Assert.Equal(first, second);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_key_changes_with_the_recipe_and_the_synthesisers_version()
    {
        var k = ClipCache.KeyOf(Tone, 1, 44100);
        Assert.Equal(k, ClipCache.KeyOf(Tone, 1, 44100));
        Assert.NotEqual(k, ClipCache.KeyOf(Other, 1, 44100));
        Assert.NotEqual(k, ClipCache.KeyOf(Tone, 2, 44100));
        Assert.NotEqual(k, ClipCache.KeyOf(Tone, 1, 22050));
    }

    [Fact]
    public void Damaged_clips_are_made_afresh_with_one_warning_for_the_whole_cache()
    {
        var cache = new ClipCache(dir, warnings.Add);
        var key = ClipCache.KeyOf(Tone, 1, 44100);
        cache.Get("A", key, Tone);
        cache.Get("B", key, Tone);
        // Keeps the first 30 bytes of each stored clip, far fewer than its 500 samples need, so
        // both A and B are damaged.
        foreach (var f in Directory.GetFiles(dir)) File.WriteAllBytes(f, File.ReadAllBytes(f)[..30]);

        var again = new ClipCache(dir, warnings.Add);
        Assert.Equal(Tone(), again.Get("A", key, Tone));
        Assert.Equal(Tone(), again.Get("B", key, Tone));
        Assert.Single(warnings);
        // The rebuilt files are whole again.
        Assert.Equal(Tone(), new ClipCache(dir, warnings.Add).Get("A", key, () => throw new InvalidOperationException("made again")));
        Assert.Single(warnings);
    }

    string Shipped => Path.Combine(dir, "shipped");

    [Fact]
    public void A_clip_the_build_made_is_read_before_the_cache_and_nothing_is_made_or_stored()
    {
        var key = ClipCache.KeyOf(Tone, 1, 44100);
        Assert.True(ClipCache.WriteShipped(Shipped, "Tone", key, Tone()));
        // A folder of its own, apart from the shipped one, so its absence at the end proves
        // nothing was stored.
        var cacheDir = Path.Combine(dir, "cache");
        var got = new ClipCache(cacheDir, warnings.Add, Shipped).Get("Tone", key, () => throw new InvalidOperationException("made at the start"));
        Assert.Equal(Tone(), got);
        Assert.False(Directory.Exists(cacheDir));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("flip", true)]    // damaged: said once, then the cache's way
    [InlineData("cut", true)]
    [InlineData("partial", true)] // a payload that is not whole samples
    [InlineData("stale", false)]  // made by another build: passed over in silence
    [InlineData("missing", false)]
    public void A_shipped_clip_that_cannot_be_used_leaves_the_clip_to_the_cache_as_before(string damage, bool said)
    {
        var key = ClipCache.KeyOf(Tone, 1, 44100);
        var file = Path.Combine(Shipped, "Tone.pcm");
        // Written under the right key, so the file itself is sound and only its size is wrong: 6
        // bytes are one 4-byte float and 2 left over.
        if (damage == "partial") CacheFile.Write(file, key, new byte[6]);
        else ClipCache.WriteShipped(Shipped, "Tone", damage == "stale" ? "another build" : key, Tone());
        var bytes = File.ReadAllBytes(file);
        if (damage == "flip") bytes[^40] ^= 0x40;
        if (damage == "cut") bytes = bytes[..(bytes.Length / 2)];
        // Even this case writes the file first, because its bytes are read above before the damage
        // is chosen.
        if (damage == "missing") File.Delete(file);
        else File.WriteAllBytes(file, bytes);

        int made = 0;
        float[] Make() { made++; return Tone(); }
        var cacheDir = Path.Combine(dir, "cache");
        Assert.Equal(Tone(), new ClipCache(cacheDir, warnings.Add, Shipped).Get("Tone", key, Make));
        Assert.Equal(1, made);
        // The warning must name the shipped file, not the cache's copy.
        if (said) Assert.Contains(file, Assert.Single(warnings));
        else Assert.Empty(warnings);
        // Kept in the cache: the next start makes nothing, and says nothing more than the shipped file's fault.
        Assert.Equal(Tone(), new ClipCache(cacheDir, warnings.Add, Shipped).Get("Tone", key, Make));
        Assert.Equal(1, made);
    }

    [Fact]
    public void Without_a_usable_folder_clips_are_made_in_memory_without_a_warning()
    {
        int made = 0;
        float[] Make() { made++; return Tone(); }
        foreach (var folder in new[] { null, Unusable("sounds") })
            Assert.Equal(Tone(), new ClipCache(folder, warnings.Add).Get("Tone", "key", Make));
        // One call for each folder, the null one and the unusable one.
        Assert.Equal(2, made);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_clip_still_being_made_plays_once_its_samples_arrive()
    {
        var gate = new ManualResetEventSlim();
        // The closed gate holds the samples back, so the clip cannot be ready before the test
        // allows it.
        var clip = new AudioClip("Late", Task.Run(() => { gate.Wait(); return Tone(); }), 44100);
        AudioSource source = null;
        using var h = Harness.With(h => source = h.Object("player", default).gameObject.AddComponent<AudioSource>());
        source.clip = clip;
        // This frame must not wait for the clip: the gate is opened only further down, so waiting
        // here would hang the test.
        h.Frame();
        Assert.False(clip.isReady);
        source.Play();
        Assert.True(source.isPlaying);
        // The worker finishes while the main thread is already waiting for the samples.
        var release = Task.Run(() => { Thread.Sleep(20); gate.Set(); });
        // The frame has to wait for the pending samples, since the clip must be ready as soon as
        // it returns. The 20 ms sleep makes it likely that the wait has begun before the gate
        // opens.
        h.Frame();
        Assert.True(clip.isReady);
        Assert.True(source.isPlaying);
        Assert.Equal(500, clip.samples.Length);
        release.Wait();
        Assert.Empty(h.warnings);
    }
}
