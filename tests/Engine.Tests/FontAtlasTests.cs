/*
 * Checks that FontAtlas gives the same glyphs and pixels whether an atlas is made in memory, read
 * from the cache folder or read from a file the build wrote beside the font. The comparison tests
 * make two atlases with the same arguments, some damaging files on disk in between, and pass both
 * to SameGlyphs; cacheProblem shows whether a file was reported as unusable. The last test instead
 * counts inked pixels to show that the UI fonts cover European letters.
 */
namespace TapTrials.Engine.Tests;

public sealed unsafe class FontAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each its own cache. The
    /// folder may never be created, as when only a null cache folder is passed, so Dispose accepts
    /// its absence.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>
    /// Climbs from the test's output folder to the one holding TapTrials.slnx, so the font comes
    /// from the source tree; outside such a tree the assertion fails.
    /// </summary>
    static string FontFile()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "TapTrials.slnx"))) d = d.Parent;
        Assert.NotNull(d);
        return Path.Combine(d.FullName, "src", "Game", "assets", "fonts", "Quicksand-Medium.ttf");
    }

    static FontAtlas Make(string cacheDir) => FontAtlas.Make(FontFile(), 80, 4, Glyphs, cacheDir);

    static byte[] Pixels(FontAtlas a)
    {
        long total = 0;
        // Two bytes a pixel, levels back to back: 4 × 2 gives 16 + 4 + 2 = 22 bytes. Max holds the
        // shorter side at 1 while the longer one still halves.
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
        Assert.Equal(levels, made.atlas.Mipmaps);
        Assert.Null(made.cacheProblem);
        var cached = Make(dir);
        Assert.Null(cached.cacheProblem);
        SameGlyphs(made, cached);
        // The smallest level is the atlas's mean coverage: some ink, mostly empty.
        var px = Pixels(made);
        // The last byte is the second one, coverage, of the 1 × 1 level's only pixel.
        Assert.InRange(px[^1], 1, 128);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_cache_is_made_afresh_and_said_once(bool truncate)
    {
        var made = Make(dir);
        var file = Directory.GetFiles(Path.Combine(dir, "fonts")).Single();
        var bytes = File.ReadAllBytes(file);
        // Half the file is lost, or one middle byte is inverted; the second keeps the length, so
        // only a check of the contents can notice it.
        if (truncate) bytes = bytes[..(bytes.Length / 2)];
        else bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);

        var again = Make(dir);
        Assert.NotNull(again.cacheProblem);
        SameGlyphs(made, again);
        // A third call finds no problem only if the second replaced the damaged file.
        Assert.Null(Make(dir).cacheProblem);
    }

    static readonly int[] Glyphs = Enumerable.Range(32, 95).Append(0x2014).ToArray();

    /// <summary>The font copied where a build's output keeps it, so an atlas can be shipped beside it.</summary>
    string ShippedFont()
    {
        var font = Path.Combine(dir, "assets", "fonts", Path.GetFileName(FontFile()));
        Directory.CreateDirectory(Path.GetDirectoryName(font));
        File.Copy(FontFile(), font, true);
        return font;
    }

    [Fact]
    public void An_atlas_the_build_made_is_used_as_it_is_and_nothing_is_kept_in_the_cache()
    {
        var font = ShippedFont();
        Assert.True(FontAtlas.WriteShipped(font, 80, 4, Glyphs));
        var cacheDir = Path.Combine(dir, "cache");
        var shipped = FontAtlas.Make(font, 80, 4, Glyphs, cacheDir);
        Assert.Null(shipped.cacheProblem);
        Assert.False(Directory.Exists(cacheDir));
        SameGlyphs(Make(null), shipped);
        // Comes last because SameGlyphs reads the pixels through the atlas's own pointer.
        shipped.FreePixels();
    }

    [Theory]
    [InlineData("flip", true)]
    [InlineData("cut", true)]
    [InlineData("stale", false)] // made for other glyphs: another build's
    public void An_atlas_the_build_made_that_cannot_be_used_leaves_the_font_to_the_cache_as_before(string damage, bool said)
    {
        var font = ShippedFont();
        // Stale drops the em dash, leaving 95 glyphs of 96: an intact file that doesn't match the
        // request, so it is passed over without a message.
        FontAtlas.WriteShipped(font, 80, 4, damage == "stale" ? Glyphs[..^1] : Glyphs);
        var file = FontAtlas.ShippedPath(font);
        var bytes = File.ReadAllBytes(file);
        if (damage == "flip") bytes[bytes.Length / 2] ^= 0xFF;
        if (damage == "cut") bytes = bytes[..(bytes.Length / 2)];
        File.WriteAllBytes(file, bytes);

        var cacheDir = Path.Combine(dir, "cache");
        var made = FontAtlas.Make(font, 80, 4, Glyphs, cacheDir);
        if (said) Assert.Contains(file, made.cacheProblem);
        else Assert.Null(made.cacheProblem);
        SameGlyphs(Make(null), made);
        // Made once and kept: the next start reads the cache.
        Assert.Single(Directory.GetFiles(Path.Combine(cacheDir, "fonts")));
        var next = FontAtlas.Make(font, 80, 4, Glyphs, cacheDir);
        // The shipped file is still damaged, so a problem may be reported again; it just must not
        // be about the cache.
        Assert.DoesNotContain("font cache", next.cacheProblem ?? "");
        SameGlyphs(made, next);
    }

    [Fact]
    public void Without_a_cache_folder_the_atlas_is_made_in_memory()
    {
        var a = Make(null);
        Assert.Null(a.cacheProblem);
        SameGlyphs(a, Make(dir));
    }
    /// <summary>
    /// Measures one glyph on the largest level: its rectangle's size and how many pixels have a
    /// second byte above 128. A codepoint absent from the atlas fails the test.
    /// </summary>
    static (int w, int h, int ink) Glyph(FontAtlas a, int codepoint)
    {
        int i = 0;
        while (i < a.count && a.glyphs[i].Value != codepoint) i++;
        Assert.True(i < a.count, $"U+{codepoint:X4} is not in the atlas");
        var r = a.recs[i];
        int ink = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                if (((byte*)a.atlas.Data)[(y * a.atlas.Width + x) * 2 + 1] > 128) ink++;
        return ((int)r.Width, (int)r.Height, ink);
    }

    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    public void The_ui_fonts_draw_the_letters_of_european_languages(string file)
    {
        var a = FontAtlas.Make(Path.Combine(Path.GetDirectoryName(FontFile()), file), 80, 4, RaylibGraphics.Codepoints, null);
        // U+017F (long s) is the one sign of the range the font lacks: what a missing letter would look like.
        var missing = Glyph(a, 0x17F);
        // Each letter is paired with a plain lookalike, so a dropped accent shows up as an equal
        // size and ink count.
        foreach (var (letter, plain) in new[] { ('é', 'e'), ('ß', 'B'), ('ł', 'l'), ('ő', 'o'), ('Ü', 'U'), ('ñ', 'n') })
        {
            var g = Glyph(a, letter);
            Assert.True(g.ink > 0, $"'{letter}' has no ink");
            Assert.NotEqual(missing, g);
            Assert.NotEqual(Glyph(a, plain), g);
        }
        // The soft hyphen may be blank; the medium weight builds the micro sign and I-ogonek from
        // point-matched parts, which the rasteriser cannot place, so those draw empty (no text of ours uses them).
        var mayBeBlank = new[] { 0xAD, 0xB5, 0x12E };
        // The count stops the range at U+017E, leaving out the long s, which the font lacks.
        var empty = Enumerable.Range(0xA1, 0x17F - 0xA1).Where(cp => Glyph(a, cp).ink == 0);
        Assert.Empty(empty.Except(mayBeBlank));
    }
}
