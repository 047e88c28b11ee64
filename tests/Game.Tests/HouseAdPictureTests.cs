using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Ui;
using TapTrials.Services.Ads;

namespace TapTrials.Game.Tests;

/// <summary>The house ads' pictures of every level, drawn from the levels' own art (flat fills drawn on the CPU).</summary>
public class HouseAdPictureTests
{
    /// <summary>Each level's picture as the level list and the ads have it.</summary>
    static List<(int w, int h, byte[] rgba)> LevelPictures(GameRun run)
    {
        var roster = PlayOrder.Roster;
        Levels.LevelPictures.Create(roster);
        for (int i = 0; i < 200 && !Levels.LevelPictures.AllDrawn(roster); i++) run.Frame();
        Assert.True(Levels.LevelPictures.AllDrawn(roster));
        return Levels.LevelPictures.Targets(roster).Select(t => (t.width, t.height, run.engine.graphics.ReadPixels(t))).ToList();
    }

    /// <summary>The share of the pixels that stand out from the picture's commonest colour, and how many are the outlines' ink.</summary>
    static (float share, int ink) Content(byte[] rgba)
    {
        var common = Enumerable.Range(0, rgba.Length / 4).GroupBy(i => (rgba[i * 4] >> 3, rgba[i * 4 + 1] >> 3, rgba[i * 4 + 2] >> 3))
            .OrderByDescending(g => g.Count()).First().First() * 4;
        int standing = 0, ink = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - rgba[common]) + Math.Abs(rgba[i + 1] - rgba[common + 1]) + Math.Abs(rgba[i + 2] - rgba[common + 2]) > 36) standing++;
            if (Math.Abs(rgba[i] - Palette.Ink.r) + Math.Abs(rgba[i + 1] - Palette.Ink.g) + Math.Abs(rgba[i + 2] - Palette.Ink.b) < 48) ink++;
        }
        return (standing / (rgba.Length / 4f), ink);
    }

    [Fact]
    public void Every_level_s_wide_pictures_show_its_pieces_not_an_empty_box()
    {
        var soft = new SoftGraphics();
        using var run = new GameRun(graphics: soft);
        run.app.Boot("Home");
        run.Frame();
        var pictures = LevelPictures(run);
        var roster = PlayOrder.Roster;
        var empty = new List<string>();
        for (int i = 0; i < roster.Count; i++)
        {
            var (w, h, rgba) = pictures[i];
            var creatives = new HouseAdCreatives(roster);
            creatives.AddPicture(i, w, h, rgba);
            // The banner's creative, and the native card's picture and icon, cut from its middle as the network cuts them.
            var banner = creatives.Make(AdFormat.Banner, new Random(i));
            Assert.Equal(i, banner.level);
            var cuts = new (string what, byte[] rgba)[]
            {
                ("banner", banner.rgba),
                ("native image", TapTrials.Services.DirectAds.NativeAdPictures.Cover(banner.rgba, banner.width, banner.height, 1200, 627)),
                ("native icon", TapTrials.Services.DirectAds.NativeAdPictures.Cover(banner.rgba, banner.width, banner.height, 128, 128)),
            };
            foreach (var (what, cut) in cuts)
            {
                var (share, ink) = Content(cut);
                // A crop of open sky or bare wall is a plain box with a speck or two in it.
                if (share < 0.07f) empty.Add($"level {i + 1} ({roster[i].name}), {what}: {share:P0} standing out, {ink} ink");
            }
        }
        Assert.True(empty.Count == 0, string.Join("\n", empty));
    }
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 3f, 1.5f)]   // nothing anywhere: the middle, as before
    [InlineData(new[] { 9, 9, 0, 0, 0, 0 }, 3f, 0f)]     // pieces at the top
    [InlineData(new[] { 0, 0, 0, 0, 5, 9 }, 2f, 4f)]     // pieces at the bottom
    [InlineData(new[] { 0, 4, 0, 0, 4, 0 }, 2f, 1f)]     // equal bands: the one nearest the middle, the first of equals
    [InlineData(new[] { 0, 0, 9, 0, 0, 0 }, 2.5f, 1.25f)] // a band of part rows sits round the piece
    [InlineData(new[] { 0, 0, 0, 0, 5, 5, 0, 0 }, 4f, 3f)] // of equal bands, the one that frames the piece, not the one that cuts it at its edge
    [InlineData(new[] { 1, 2, 3 }, 5f, -1f)]             // taller than the picture: centred
    public void The_band_shown_is_the_one_holding_the_most_of_the_pieces(int[] detail, float rows, float top) =>
        Assert.Equal(top, HouseAdCreatives.BandTop(detail, rows), 3);
}
