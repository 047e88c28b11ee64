/*
 * Checks how the window's place is kept on disk. WindowPlaceTests saves and loads the file
 * directly, while PlaceSaverTests goes through PlaceSaver, which holds changes back until the
 * window has rested or Flush is called. Each test gets a folder of its own, made in the
 * constructor and deleted in Dispose. Warnings gather in a list, so silence can be checked as well
 * as the result.
 */
using TapTrials.Engine;

namespace TapTrials.Engine.Tests;

public class WindowPlaceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-place-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();
    /// <summary>
    /// This property hides System.IO.File inside the class, so calls to the real one are written
    /// with the full name.
    /// </summary>
    string File => Path.Combine(dir, WindowPlace.FileName);

    public WindowPlaceTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_kept_place_comes_back_as_it_was_and_a_window_lost_off_every_edge_is_kept_at_the_edge()
    {
        new WindowPlace(120, 60, 450, 800).Save(File, warnings.Add);
        Assert.Equal(new WindowPlace(120, 60, 450, 800), WindowPlace.Load(File, warnings.Add));
        // Three values are out of range: x is raised from -99999 to -16384, width from 100 to 180,
        // and height is cut from 99999 to 16384. Only y, 5, stays.
        new WindowPlace(-99999, 5, 100, 99999).Save(File, warnings.Add);
        Assert.Equal(new WindowPlace(-16384, 5, 180, 16384), WindowPlace.Load(File, warnings.Add));
        Assert.Empty(warnings);
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\"", 1)]                                  // cut off by a crash
    [InlineData("[1, 2, 3, 4]", 1)]                                                 // no object
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 50, \"height\": 800}", 1)]          // narrower than a window can be
    [InlineData("{\"x\": 1, \"y\": 2}", 0)]                                         // half a place: nothing to say, nothing to use
    public void A_file_that_is_no_place_opens_the_default_window_with_at_most_one_warning(string text, int warned)
    {
        System.IO.File.WriteAllText(File, text);
        // Loading refuses a bad width where saving mends it: 50 in the file gives null, not 180.
        Assert.Null(WindowPlace.Load(File, warnings.Add));
        Assert.Equal(warned, warnings.Count);
    }

    [Fact]
    public void No_file_is_no_place_and_no_word()
    {
        Assert.Null(WindowPlace.Load(File, warnings.Add));
        Assert.Empty(warnings);
    }
}

public sealed class PlaceSaverTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-placesaver-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = new();
    string File => Path.Combine(dir, WindowPlace.FileName);

    public PlaceSaverTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_window_dragged_across_the_screen_is_written_once_where_it_comes_to_rest()
    {
        var store = new SettingsStore(File, warnings.Add);
        // An hour's rest cannot run out during the test, so a write can only come from Flush.
        using var saver = new PlaceSaver(store, new WindowPlace(0, 0, 540, 960), rest: TimeSpan.FromHours(1));
        // Makes 31 changes, the last at (300, 150), which is the one place that may reach the
        // disk.
        for (int x = 0; x <= 300; x += 10) saver.Changed(new WindowPlace(x, x / 2, 540, 960));
        Assert.False(System.IO.File.Exists(File));

        saver.Flush();

        Assert.Equal(1, saver.writes);
        Assert.Equal(new WindowPlace(300, 150, 540, 960), WindowPlace.Load(File, warnings.Add));
        // Where it already is on disk: nothing to write, at a change or at the exit.
        saver.Changed(new WindowPlace(300, 150, 540, 960));
        saver.Flush(new WindowPlace(300, 150, 540, 960));
        Assert.Equal(1, saver.writes);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_place_that_stays_put_is_written_without_waiting_for_the_exit()
    {
        var store = new SettingsStore(File, warnings.Add);
        using var saver = new PlaceSaver(store, null, rest: TimeSpan.FromMilliseconds(20));
        saver.Changed(new WindowPlace(40, 30, 450, 800));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (saver.writes == 0 && DateTime.UtcNow < until) Thread.Sleep(5);
        // The file is read as soon as writes leaves 0, so the count must not rise before the file
        // is in place. If ten seconds pass with no write, this check fails.
        Assert.Equal(new WindowPlace(40, 30, 450, 800), WindowPlace.Load(File, warnings.Add));
        Assert.Empty(warnings);
    }
}
