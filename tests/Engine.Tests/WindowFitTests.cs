using TapTrials.Engine;
using Area = TapTrials.Engine.WindowFit.Area;

namespace TapTrials.Engine.Tests;

public class WindowFitTests
{
    [Theory]
    // A laptop screen: 540 × 960 would hang 190 pixels off its foot; 90 % of its height instead.
    [InlineData(1366, 768, 1f, 488, 38, 389, 691)]
    // A desktop screen holds the game's own size.
    [InlineData(1920, 1080, 1f, 690, 60, 540, 960)]
    // A 4K screen at twice the scale: twice the pixels, so the game looks the same size.
    [InlineData(3840, 2160, 2f, 1380, 120, 1080, 1920)]
    // The same scale on a screen too short for it: still no more than 90 %.
    [InlineData(1920, 1080, 2f, 686, 54, 547, 972)]
    // A screen on its side is short of width, not height.
    [InlineData(400, 1280, 1f, 20, 320, 360, 640)]
    public void A_first_window_is_9_by_16_at_most_nine_tenths_of_the_free_area_and_centred(int sw, int sh, float scale, int x, int y, int w, int h)
    {
        var place = WindowFit.Choose(null, new[] { new Area(0, 0, sw, sh) }, 0, scale);
        Assert.Equal(new WindowPlace(x, y, w, h), place);
        Assert.InRange(place.width * 16f / place.height, 8.95f, 9.05f);
    }

    [Fact]
    public void The_free_area_leaves_out_the_panels_and_the_window_opens_on_the_current_monitor()
    {
        var areas = new[] { new Area(0, 28, 1920, 1052), new Area(1920, 0, 1366, 728) };
        Assert.Equal(new WindowPlace(2419, 36, 368, 655), WindowFit.Choose(null, areas, 1, 1f));
        Assert.Equal(new WindowPlace(694, 81, 532, 946), WindowFit.Choose(null, areas, 0, 1f));
    }

    public static TheoryData<WindowPlace, WindowPlace> Kept => new()
    {
        // Fits where it was: kept exactly, even larger than a fresh window would be.
        { new WindowPlace(100, 40, 600, 1000), new WindowPlace(100, 40, 600, 1000) },
        // Kept on the second monitor, which is still there.
        { new WindowPlace(2000, 10, 400, 700), new WindowPlace(2000, 10, 400, 700) },
        // Its monitor is gone: the size still fits, so only the place changes.
        { new WindowPlace(5000, 10, 400, 700), new WindowPlace(760, 190, 400, 700) },
        // Half off the foot of the screen: moved, not shrunk.
        { new WindowPlace(100, 700, 450, 800), new WindowPlace(735, 140, 450, 800) },
        // Kept from a bigger screen: too big for any now, a fresh window.
        { new WindowPlace(0, 0, 1215, 2160), new WindowPlace(690, 60, 540, 960) },
    };

    [Theory, MemberData(nameof(Kept))]
    public void A_kept_place_wins_while_it_fits(WindowPlace kept, WindowPlace chosen)
    {
        var areas = new[] { new Area(0, 0, 1920, 1080), new Area(1920, 0, 1366, 768) };
        Assert.Equal(chosen, WindowFit.Choose(kept, areas, 0, 1f));
    }

    [Fact]
    public void Without_a_monitor_to_ask_the_window_is_the_base_size_and_an_unreadable_scale_counts_as_one()
    {
        Assert.Equal(new WindowPlace(0, 0, 540, 960), WindowFit.Choose(null, Array.Empty<Area>(), 0, float.NaN));
        Assert.Equal(new WindowPlace(690, 60, 540, 960), WindowFit.Choose(null, new[] { new Area(0, 0, 1920, 1080) }, 3, 0f));
    }
}
