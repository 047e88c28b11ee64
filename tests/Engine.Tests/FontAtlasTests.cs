/*
 * Builds a glyph atlas from a font in the repository and checks that the copy read back from the
 * disk cache equals the fresh one in metrics, rectangles and pixels. Calling Make twice with the
 * same folder gives first a build and then a cache read; null means no cache. SameGlyphs does the
 * comparing, and Dispose removes the test's own temporary folder.
 */
namespace TapTrials.Engine.Tests;

public sealed unsafe class FontAtlasTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the working
    /// directory does not matter. Passing the root leaves d null and fails the assert.
    /// </summary>
    static string FontFile()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "TapTrials.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return Path.Combine(d.FullName, "src", "Game", "assets", "fonts", "Quicksand-Medium.ttf");
    }

    /// <summary>
    /// The characters are codes 32 to 126 and the em dash, 96 in all.
    /// </summary>
    static FontAtlas Make(string cacheDir) => FontAtlas.Make(FontFile(), 80, 4, Enumerable.Range(32, 95).Append(0x2014).ToArray(), cacheDir);

    static byte[] Pixels(FontAtlas a)
    {
        long total = 0;
        // Levels lie one after another at two bytes a pixel, and a side never halves below 1: a 4
        // × 2 atlas takes 16 + 4 + 2 = 22 bytes.
        for (int w = a.atlas.Width, h = a.atlas.Height, i = 0; i < a.atlas.Mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * 2;
        return new ReadOnlySpan<byte>(a.atlas.Data, (int)total).ToArray();
    }

    static void SameGlyphs(FontAtlas a, FontAtlas b)
    {
        Assert.Equal(a.count, b.count);
        for (int i = 0; i < a.count; i++)
        {
            Assert.Equal((a.glyphs[i].Value, a.glyphs[i].OffsetX, a.glyphs[i].OffsetY, a.glyphs[i].AdvanceX),
                         (b.glyphs[i].Value, b.glyphs[i].OffsetX, b.glyphs[i].OffsetY, b.glyphs[i].AdvanceX));
            Assert.Equal(a.recs[i], b.recs[i]);
        }
        Assert.Equal((a.atlas.Width, a.atlas.Height, a.atlas.Mipmaps), (b.atlas.Width, b.atlas.Height, b.atlas.Mipmaps));
        Assert.Equal(Pixels(a), Pixels(b));
    }

    [Fact]
    public void The_atlas_brings_every_mipmap_level_and_reads_back_from_the_cache_the_same()
    {
        var made = Make(dir);
        // Down to 1 × 1, each level half the last.
        int levels = 1 + (int)Math.Log2(Math.Max(made.atlas.Width, made.atlas.Height));
        // A 512 × 256 atlas, for example, needs 1 + 9 = 10 levels.
        Assert.Equal(levels, made.atlas.Mipmaps);
        Assert.Null(made.cacheProblem);
        var cached = Make(dir);
        Assert.Null(cached.cacheProblem);
        SameGlyphs(made, cached);
        // The smallest level is the atlas's mean coverage: some ink, mostly empty.
        var px = Pixels(made);
        Assert.InRange(px[^1], 1, 128);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_cache_is_made_afresh_and_said_once(bool truncate)
    {
        var made = Make(dir);
        // Single also checks that the build left exactly one cache file.
        var file = Directory.GetFiles(Path.Combine(dir, "fonts")).Single();
        var bytes = File.ReadAllBytes(file);
        // Cutting the file changes its length; flipping one byte in the middle does not, so that
        // case needs the content itself to be checked.
        if (truncate) bytes = bytes[..(bytes.Length / 2)];
        else bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        var again = Make(dir);
        Assert.NotNull(again.cacheProblem);
        SameGlyphs(made, again);
        // A third call without a problem shows that the second one replaced the damaged file.
        Assert.Null(Make(dir).cacheProblem);
    }

    [Fact]
    public void Without_a_cache_folder_the_atlas_is_made_in_memory()
    {
        var a = Make(null);
        Assert.Null(a.cacheProblem);
        SameGlyphs(a, Make(dir));
    }
}
