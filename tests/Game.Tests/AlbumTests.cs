/*
 * Plays the photo album headlessly, from files on disk to what the screen shows. Helpers write PNG
 * files, and where needed a JSON index, into the run's data folder in the callback passed to the
 * GameRun constructor, so they exist before the album is opened. OpenAlbum then boots the home
 * scene, taps through to the view and runs frames until loading has finished. Assertions read the
 * view's state and the run's log, where an unreadable photo leaves a warning.
 */
using TapTrials.Engine;
using TapTrials.Game.Album;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class AlbumTests
{
    static readonly DateTime Day = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A small photo of one colour, saved so many minutes after noon.</summary>
    static void Photo(string dir, string name, int minutes, byte shade = 200, int width = 54, int height = 96)
    {
        // Has to match the folder the loader reads, hence the shared constant instead of a literal
        // name.
        var album = Path.Combine(dir, "Pictures", AlbumLoader.Folder);
        Directory.CreateDirectory(album);
        var path = Path.Combine(album, name);
        // Three bytes a pixel, each set to the same shade, gives an even grey: the default 54 by
        // 96 needs 54 * 96 * 3 = 15552 bytes.
        File.WriteAllBytes(path, PngCodec.Encode(Enumerable.Repeat(shade, width * height * 3).ToArray(), width, height, 3));
        // Stamped after the write, since writing sets the time to now. The album's order is
        // checked against these times, so they must not depend on how fast the files were made.
        File.SetLastWriteTimeUtc(path, Day.AddMinutes(minutes));
    }

    /// <summary>
    /// Takes the JSON as raw text, keyed by photo file name, so a test can leave out a photo or one
    /// of its fields.
    /// </summary>
    static void Index(string dir, string json)
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", AlbumIndex.FileName), json);
    }

    /// <summary>
    /// Pictures load off the main thread, so the view is not ready right after the tap. Up to 200
    /// frames are run while waiting, and a load that still hangs fails here instead of in a later
    /// assertion.
    /// </summary>
    static AlbumView OpenAlbum(GameRun run)
    {
        run.app.Boot(GameScenes.Home);
        run.Frame();
        run.TapUi("AlbumButton");
        var view = GameObject.FindObjectOfType<AlbumView>();
        for (int i = 0; i < 200 && !view.isLoaded; i++) run.Frame();
        Assert.True(view.isLoaded);
        return view;
    }

    /// <summary>
    /// The key is only queued here; it takes effect while the following frames run.
    /// </summary>
    static void Press(GameRun run, Key key)
    {
        run.engine.input.QueueKey(key);
        run.Frame(2);
    }

    static string[] Names(AlbumView view) => view.photos.Select(p => Path.GetFileName(p.path)).ToArray();

    [Fact]
    public void The_album_lists_the_saved_photos_newest_first_with_their_levels_and_opens_one_large()
    {
        using var run = new GameRun(dir =>
        {
            // Times run against the name order on purpose: minutes 0, 30 and 10 must come out as
            // 2, 3, 1, which sorting by name in either direction would not give.
            Photo(dir, "screenshot.png", 0);
            Photo(dir, "screenshot 2.png", 30);
            Photo(dir, "screenshot 3.png", 10);
            // Levels are 0-based in the index and shown 1-based, so level 4 reads LEVEL 5. The
            // third screenshot has no entry and must fall back to the general title.
            Index(dir, "{\"screenshot.png\": {\"level\": 0, \"name\": \"CheckPosition\"}, \"screenshot 2.png\": {\"level\": 4}}");
        });
        var view = OpenAlbum(run);
        Assert.Equal(new[] { "screenshot 2.png", "screenshot 3.png", "screenshot.png" }, Names(view));
        Assert.Equal(new[] { "LEVEL 5", "A winning moment", "LEVEL 1" }, view.photos.Select(p => p.title));
        Assert.False(view.emptyText.activeSelf);

        // Button names count from 1 in display order, so this is the oldest photo, the one indexed
        // as level 0.
        run.TapUi("AlbumPhoto3");
        run.Frame(2);
        Assert.True(view.isLarge);
        Assert.Equal("LEVEL 1", view.largeTitle.text);
        Assert.Equal(GamePlayScene.Roster[0].hint, view.largeHint.text);
        // The large picture keeps the file's own size; it is not the scaled thumbnail.
        Assert.Equal((54, 96), (view.largePhoto.texture.width, view.largePhoto.texture.height));

        // Escape goes back one step only: it closes the large picture and leaves the album open
        // for the back button.
        Press(run, Key.Escape);
        Assert.True(view.isOpen);
        Assert.False(view.isLarge);
        run.TapUi("AlbumBackButton");
        Assert.False(view.isOpen);
        // A photo missing from the index is a normal case and must not be warned about.
        Assert.Empty(run.Logs("warning"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]                                  // no PNG at all
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })] // cut off after the signature
    [InlineData(new byte[0])]                                                // empty
    public void A_photo_that_cannot_be_read_is_skipped_with_one_warning(byte[] bad)
    {
        using var run = new GameRun(dir =>
        {
            Photo(dir, "screenshot.png", 0);
            Photo(dir, "screenshot 2.png", 20);
            // Sits beside two good photos, to show that one bad file neither stops the load nor
            // hides the others.
            File.WriteAllBytes(Path.Combine(dir, "Pictures", AlbumLoader.Folder, "broken.png"), bad);
        });
        var view = OpenAlbum(run);
        Assert.Equal(new[] { "screenshot 2.png", "screenshot.png" }, Names(view));
        Assert.Contains("broken.png", Assert.Single(run.Logs("warning")));

        // Opened again, the same file is not news.
        run.TapUi("AlbumBackButton");
        run.TapUi("AlbumButton");
        for (int i = 0; i < 200 && !view.isLoaded; i++) run.Frame();
        Assert.Equal(2, view.photos.Count);
        // The log spans the whole run, so a single entry means the second opening added none.
        Assert.Single(run.Logs("warning"));
    }

    [Theory]
    [InlineData(false)] // no folder yet
    [InlineData(true)]  // only a photo that cannot be read
    public void An_album_without_a_readable_photo_says_so(bool onlyBroken)
    {
        using var run = new GameRun(dir =>
        {
            // Returning early leaves the album folder uncreated, a state that must give the empty
            // text with no warning at all.
            if (!onlyBroken) return;
            Directory.CreateDirectory(Path.Combine(dir, "Pictures", AlbumLoader.Folder));
            File.WriteAllText(Path.Combine(dir, "Pictures", AlbumLoader.Folder, "screenshot.png"), "no picture");
        });
        var view = OpenAlbum(run);
        Assert.Empty(view.photos);
        Assert.True(view.emptyText.activeInHierarchy);
        Assert.Equal(onlyBroken ? 1 : 0, run.Logs("warning").Count);
    }

    [Fact]
    public void Pictures_are_decoded_and_scaled_on_the_worker_never_on_the_main_thread()
    {
        using var run = new GameRun(dir => { for (int i = 0; i < 8; i++) Photo(dir, $"p{i}.png", i, (byte)(i * 20), 540, 960); });
        var loader = AlbumLoader.Of(run.engine);
        var onMain = new List<bool>();
        var decode = loader.decode;
        // The wrapper must be in place before the album opens, or the first decodes go uncounted.
        // It notes the calling thread and passes on to the real decoder; the lock is there because
        // the calls come from outside the main thread.
        loader.decode = png => { lock (onMain) onMain.Add(run.engine.isMainThread); return decode(png); };
        var view = OpenAlbum(run);
        Assert.Equal(8, view.photos.Count);
        // Thumbnails arrive scaled: the main thread only wraps them in textures.
        var thumbs = run.engine.AllObjects().Where(o => o.name == "Thumb").Select(o => o.GetComponent<Image>().texture).ToList();
        Assert.Equal(8, thumbs.Count);
        // 533 is the height that keeps 540 by 960 in proportion at the thumbnail width, so it has
        // to change along with ThumbWidth.
        Assert.All(thumbs, t => Assert.Equal((AlbumView.ThumbWidth, 533), (t.width, t.height)));
        view.OpenLarge(0);
        run.Frame(2);
        Assert.Equal(540, view.largePhoto.texture.width);
        // Eight decodes for the thumbnails and one more for the large picture, which is read again
        // at full size.
        Assert.Equal(9, onMain.Count);
        Assert.DoesNotContain(true, onMain);
    }

    [Fact]
    public void A_photo_saved_from_the_win_panel_shows_in_the_album_with_its_level()
    {
        using var run = new GameRun();
        // A replayed win gets to the real save button, so the photo and its index entry come from
        // the game and not from the helpers above.
        run.PlayShipped("win-check-position.json");
        run.TapUi("SavePhotoButton");
        run.Frame(3);
        Assert.True(File.Exists(Path.Combine(run.dataDir, "Pictures", AlbumLoader.Folder, "screenshot.png")));
        var view = OpenAlbum(run);
        Assert.Equal("LEVEL 1", Assert.Single(view.photos).title);
    }

    [Fact]
    public void The_grid_scrolls_within_its_rows()
    {
        // Ten photos fill four rows, three to a row with one left over.
        using var run = new GameRun(dir => { for (int i = 0; i < 10; i++) Photo(dir, $"p{i}.png", i); });
        var view = OpenAlbum(run);
        var content = view.content.GetComponent<UIRect>();
        // More presses than the rows need, so the position must stop at the limit: 1440 - 2560 =
        // -1120.
        for (int i = 0; i < 6; i++) Press(run, Key.Down);
        float lowest = content.anchoredPosition.Y;
        Assert.True(lowest < 0);
        // Four rows of 640: the last one ends at the bottom of the view, no further.
        Assert.Equal(1440 - 4 * 640, lowest, 0.01);
        // Again more presses than needed: the grid must stop at 0 and not run past its top.
        for (int i = 0; i < 6; i++) Press(run, Key.Up);
        Assert.Equal(0, content.anchoredPosition.Y, 0.01);
    }
}
