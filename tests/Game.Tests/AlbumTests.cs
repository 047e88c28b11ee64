/*
 * Tests the photo album from files on disk to what the player sees. Most tests write photos and an
 * index into the run's data folder before the game starts, open the album through the home screen,
 * and then look at the view's photos, its thumbnails and the logged warnings. Loading goes on over
 * several frames, so a test has to wait until the view says it is loaded before it asserts
 * anything. Some tests swap the loader's read or decode function for a wrapper, which must be in
 * place before the album opens, to count calls, note their thread or make a read hang.
 */
using System.Numerics;
using TapTrials.Engine;
using TapTrials.Game.Album;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Tests;

public class AlbumTests
{
    static readonly DateTime Day = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A small photo of one colour, saved so many minutes after noon.</summary>
    static void Photo(string dir, string name, int minutes, byte shade = 200, int width = 54, int height = 96)
    {
        var album = Path.Combine(dir, "Pictures", AlbumLoader.Folder);
        Directory.CreateDirectory(album);
        var path = Path.Combine(album, name);
        // Three equal bytes for each pixel give a grey picture; at the default size that is 54 ×
        // 96 × 3 = 15552 bytes.
        File.WriteAllBytes(path, PngCodec.Encode(Enumerable.Repeat(shade, width * height * 3).ToArray(), width, height, 3));
        // Set after the bytes are written, since writing would move the time to now. The album's
        // order rests on this time, so photos given different minutes have a fixed order.
        File.SetLastWriteTimeUtc(path, Day.AddMinutes(minutes));
    }

    /// <summary>
    /// Writes the text just as it is given, with no check that it is JSON, so that tests can also
    /// plant a damaged index.
    /// </summary>
    static void Index(string dir, string json)
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", AlbumIndex.FileName), json);
    }

    /// <summary>
    /// Boots the home scene, taps the album's button and runs frames until loading is done. The
    /// limit of 200 frames turns a load that never ends into a failed assertion instead of a test
    /// that hangs. A second call in the same run boots the home scene again, so use the view it
    /// returns and not an earlier one.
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
    /// Queues the key and runs two frames before returning, so that a caller can assert its effect
    /// at once.
    /// </summary>
    static void Press(GameRun run, Key key)
    {
        run.engine.input.QueueKey(key);
        run.Frame(2);
    }

    /// <summary>
    /// File names in the album's own order, without the folder, which differs from run to run.
    /// </summary>
    static string[] Names(AlbumView view) => view.photos.Select(p => Path.GetFileName(p.path)).ToArray();

    [Fact]
    public void The_album_lists_the_saved_photos_newest_first_with_their_levels_and_opens_one_large()
    {
        using var run = new GameRun(dir =>
        {
            Photo(dir, "screenshot.png", 0);
            Photo(dir, "screenshot 2.png", 30);
            Photo(dir, "screenshot 3.png", 10);
            Index(dir, "{\"screenshot.png\": {\"level\": 0, \"name\": \"CheckPosition\"}, \"screenshot 2.png\": {\"level\": 4}}");
        });
        var view = OpenAlbum(run);
        Assert.Equal(new[] { "screenshot 2.png", "screenshot 3.png", "screenshot.png" }, Names(view));
        // The index stores levels from 0 and the title counts from 1, so level 4 reads LEVEL 5.
        // The second photo has no entry in the index and gets the general title instead.
        Assert.Equal(new[] { "LEVEL 5", "A winning moment", "LEVEL 1" }, view.photos.Select(p => p.title));
        Assert.False(view.emptyText.activeSelf);

        // Cells are numbered from 1 in the order shown, so the third is the oldest photo,
        // screenshot.png, whose level is 0.
        run.TapUi("AlbumPhoto3");
        run.Frame(2);
        Assert.True(view.isLarge);
        Assert.Equal("LEVEL 1", view.largeTitle.text);
        Assert.Equal(PlayOrder.Roster[0].hint, view.largeHint.text);
        Assert.Equal((54, 96), (view.largePhoto.texture.width, view.largePhoto.texture.height));

        // Escape closes one layer at a time: the large photo goes and the album stays open until
        // its own back button is tapped.
        Press(run, Key.Escape);
        Assert.True(view.isOpen);
        Assert.False(view.isLarge);
        run.TapUi("AlbumBackButton");
        Assert.False(view.isOpen);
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
            // The name ends in .png like a real photo's, so the file is taken up as a candidate
            // and has to be turned down for its content.
            File.WriteAllBytes(Path.Combine(dir, "Pictures", AlbumLoader.Folder, "broken.png"), bad);
        });
        var view = OpenAlbum(run);
        Assert.Equal(new[] { "screenshot 2.png", "screenshot.png" }, Names(view));
        // Assert.Single returns the one warning it found, so this line checks both that there is
        // just one and that it names the file.
        Assert.Contains("broken.png", Assert.Single(run.Logs("warning")));

        // Opened again, the same file is not news.
        run.TapUi("AlbumBackButton");
        run.TapUi("AlbumButton");
        for (int i = 0; i < 200 && !view.isLoaded; i++) run.Frame();
        Assert.Equal(2, view.photos.Count);
        Assert.Single(run.Logs("warning"));
    }

    [Theory]
    [InlineData(false)] // no folder yet
    [InlineData(true)]  // only a photo that cannot be read
    public void An_album_without_a_readable_photo_says_so(bool onlyBroken)
    {
        using var run = new GameRun(dir =>
        {
            if (!onlyBroken) return;
            Directory.CreateDirectory(Path.Combine(dir, "Pictures", AlbumLoader.Folder));
            File.WriteAllText(Path.Combine(dir, "Pictures", AlbumLoader.Folder, "screenshot.png"), "no picture");
        });
        var view = OpenAlbum(run);
        Assert.Empty(view.photos);
        Assert.True(view.emptyText.activeInHierarchy);
        // A missing folder is the normal state before the first photo is saved and is not worth a
        // warning; a file that cannot be read is.
        Assert.Equal(onlyBroken ? 1 : 0, run.Logs("warning").Count);
    }

    [Fact]
    public void Pictures_are_decoded_and_scaled_on_the_worker_never_on_the_main_thread()
    {
        using var run = new GameRun(dir => { for (int i = 0; i < 8; i++) Photo(dir, $"p{i}.png", i, (byte)(i * 20), 540, 960); });
        var loader = AlbumLoader.Of(run.engine);
        var onMain = new List<bool>();
        var decode = loader.decode;
        // Wraps the real decoder and notes for each call whether it ran on the main thread. The
        // list is locked because the calls come from a worker while the test's own thread reads
        // results.
        loader.decode = png => { lock (onMain) onMain.Add(run.engine.isMainThread); return decode(png); };
        var view = OpenAlbum(run);
        Assert.Equal(8, view.photos.Count);
        // Thumbnails arrive scaled to the size they are drawn: the main thread only wraps them in textures.
        var thumbs = run.engine.AllObjects().Where(o => o.name == "Thumb" && o.activeInHierarchy).Select(o => o.GetComponent<Image>()).ToList();
        Assert.Equal(8, thumbs.Count);
        // Compares the box a thumbnail fills on screen with the size of its texture. The two may
        // differ by less than a pixel, which is what the comparer passed last allows.
        Assert.All(thumbs, t => Assert.Equal((t.gameObject.GetComponent<UIRect>().GetScreenRect().width, t.gameObject.GetComponent<UIRect>().GetScreenRect().height),
            (t.texture.width, t.texture.height), new PixelSize()));
        view.OpenLarge(0);
        run.Frame(2);
        // The large view shows the full 540 pixels of the file, not the small thumbnail stretched.
        Assert.Equal(540, view.largePhoto.texture.width);
        // Eight decodes for the thumbnails and one more for the large photo, which is read from
        // its file again.
        Assert.Equal(9, onMain.Count);
        Assert.DoesNotContain(true, onMain);
    }

    /// <summary>
    /// Joins the two halves that the other tests take apart: the win panel writes both the picture
    /// and its index entry, and the album reads them back. Without the entry the title would be the
    /// general one and not LEVEL 1.
    /// </summary>
    [Fact]
    public void A_photo_saved_from_the_win_panel_shows_in_the_album_with_its_level()
    {
        using var run = new GameRun();
        run.PlayShipped("win-check-position.json");
        run.TapUi("SavePhotoButton");
        run.Frame(3);
        Assert.True(File.Exists(Path.Combine(run.dataDir, "Pictures", AlbumLoader.Folder, "screenshot.png")));
        var view = OpenAlbum(run);
        Assert.Equal("LEVEL 1", Assert.Single(view.photos).title);
    }

    // One arrow, one step of the ring; the grid scrolls only to keep the ringed photo in view, and never past its rows.
    [Fact]
    public void The_arrows_move_the_ring_from_photo_to_photo_and_the_grid_follows_only_to_keep_it_in_view()
    {
        // Ten photos in rows of three leave one alone in the fourth row, which is the case that
        // the steps below use for moves with no photo straight below or beside.
        using var run = new GameRun(dir => { for (int i = 0; i < 10; i++) Photo(dir, $"p{i}.png", i); });
        var view = OpenAlbum(run);
        var content = view.content.GetComponent<UIRect>();
        // Four rows of 640 in a view of 1440: the last one ends at the bottom of the view at 1440 - 4 × 640.
        var steps = new (Key key, string ringed, float scrolled)[]
        {
            (Key.Down, "AlbumBackButton", 0), (Key.Down, "AlbumPhoto1", 0), (Key.Right, "AlbumPhoto2", 0),
            (Key.Down, "AlbumPhoto5", 0), (Key.Down, "AlbumPhoto8", 1440 - 3 * 640), (Key.Down, "AlbumPhoto10", 1440 - 4 * 640),
            (Key.Down, "AlbumPhoto10", 1440 - 4 * 640), (Key.Right, "AlbumPhoto10", 1440 - 4 * 640), (Key.Left, "AlbumPhoto10", 1440 - 4 * 640),
            (Key.Up, "AlbumPhoto7", 1440 - 4 * 640), (Key.Up, "AlbumPhoto4", -640), (Key.Up, "AlbumPhoto1", 0), (Key.Up, "AlbumBackButton", 0),
        };
        foreach (var (key, ringed, scrolled) in steps)
        {
            Press(run, key);
            // The key stands on both sides of the comparison so that a failure prints which step
            // went wrong.
            Assert.Equal((key, ringed, scrolled), (key, Shell.MenuFocus.Current.focus?.gameObject.name, content.anchoredPosition.Y));
        }
        // Enter opens the ringed photo.
        Press(run, Key.Down);
        Press(run, Key.Enter);
        Assert.True(view.isLarge);
        Assert.Equal(view.photos[0], view.largeShown);
    }

    [Fact]
    public void A_drag_scrolls_the_grid_with_the_pointer_and_opens_no_photo()
    {
        using var run = new GameRun(dir => { for (int i = 0; i < 10; i++) Photo(dir, $"p{i}.png", i); });
        var view = OpenAlbum(run);
        var content = view.content.GetComponent<UIRect>();
        // Pointer positions are in screen pixels and the grid's position is in canvas units, so
        // distances are multiplied by the canvas scale: ten moves of 20 units make 200 units at
        // any screen size.
        float k = view.canvas.GetComponent<Canvas>().scaleFactor;
        var from = run.engine.AllObjects().First(o => o.name == "AlbumPhoto5").GetComponent<UIRect>().GetScreenRect().center;
        var input = run.engine.input;
        input.QueuePress(from);
        run.Frame();
        for (int i = 1; i <= 10; i++)
        {
            input.MovePointer(from - new Vector2(0, 20 * i * k));
            run.Frame();
        }
        // Held still, then let go: the grid stays where the pointer took it.
        run.Frame(60);
        // Waiting 60 frames with the pointer down shows that the grid neither drifts nor springs
        // back while it is held.
        Assert.Equal(-200, content.anchoredPosition.Y, 1);
        input.QueueRelease(from - new Vector2(0, 200 * k));
        run.Frame(30);
        // After the release the grid may glide on by up to 5 units. The press began on photo 5, so
        // a drag wrongly taken for a tap would have opened it.
        Assert.InRange(content.anchoredPosition.Y, -205, -199);
        Assert.False(view.isLarge);
    }

    // A damaged index is mended at the first opening: one warning, every level it still names
    // kept, every photo still shown; the openings after it find it sound and say nothing.
    [Theory]
    [InlineData("{\"a.png\": {\"level\": 4}, \"b.png\": {\"level\": 0}, \"c.png\": {\"lev", "a.png:4 b.png:0")] // cut short
    [InlineData("{\"a.png\": {\"level\": 4}, \"b.png\" {\"level\": 0}}", "a.png:4")]                                  // spoilt part way
    [InlineData("[1, 2]", "")]                                                                                           // no object
    [InlineData("\u0001\u0002 no json", "")]                                                                              // no JSON
    public void A_damaged_index_is_mended_once_losing_no_photo(string damaged, string kept)
    {
        // Filled in by the setup callback, the place where the run's data folder is first known to
        // the test.
        string indexPath = null;
        using var run = new GameRun(dir =>
        {
            foreach (var (name, m) in new[] { ("a.png", 0), ("b.png", 1), ("c.png", 2), ("d.png", 3) }) Photo(dir, name, m);
            Index(dir, damaged);
            indexPath = Path.Combine(dir, "config", AlbumIndex.FileName);
        });
        // Turns a text such as "a.png:4 b.png:0" into a table from file name to level; an empty
        // text gives an empty table.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(e => e.Split(':')[0], e => int.Parse(e.Split(':')[1]));
        for (int opening = 0; opening < 3; opening++)
        {
            var view = OpenAlbum(run);
            Assert.Equal(new[] { "d.png", "c.png", "b.png", "a.png" }, Names(view));
            foreach (var p in view.photos)
                Assert.Equal(expected.TryGetValue(Path.GetFileName(p.path), out int level) ? level : -1, p.level);
            run.TapUi("AlbumBackButton");
        }
        // Checked after all three openings, so a second warning from a later one would fail the
        // test.
        Assert.Contains("damaged", Assert.Single(run.Logs("warning")));
        // Written whole through the store: a sound object of what it still named, nothing left beside it.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(indexPath));
        // Both lists of names are sorted, so the order of entries in the file does not matter
        // here.
        Assert.Equal(expected.Keys.Order(), doc.RootElement.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(new[] { AlbumIndex.FileName }, Directory.GetFiles(Path.GetDirectoryName(indexPath), "album*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_photo_saved_over_a_damaged_index_keeps_the_levels_it_still_names()
    {
        using var run = new GameRun(dir => Index(dir, "{\"a.png\": {\"level\": 4}, \"b.png\": {\"lev"));
        // Records a level with no album open, so the mending has to happen on the way to writing.
        // The photo c.png itself is never made: the entry rests on the file name in the path.
        AlbumIndex.Record(run.engine, Path.Combine(run.dataDir, "Pictures", AlbumLoader.Folder, "c.png"), 2);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(run.dataDir, "config", AlbumIndex.FileName)));
        // The entry for b.png was cut off before its level and is lost; a.png is kept, and the new
        // entry follows it.
        Assert.Equal(new[] { ("a.png", 4), ("c.png", 2) }, doc.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetProperty("level").GetInt32())));
        Assert.Contains("damaged", Assert.Single(run.Logs("warning")));
    }

    /// <summary>A texture made for a box of fractional pixels is the box rounded up.</summary>
    sealed class PixelSize : IEqualityComparer<(float w, float h)>
    {
        /// <summary>
        /// A box 310.4 wide gets a texture of 311, which counts as equal because they are 0.6
        /// apart; a texture of 312 would not.
        /// </summary>
        public bool Equals((float w, float h) a, (float w, float h) b) => Math.Abs(a.w - b.w) < 1 && Math.Abs(a.h - b.h) < 1;
        /// <summary>
        /// Sizes that count as equal may be different numbers, so no hash made from them could
        /// agree. One constant for all leaves the decision to Equals.
        /// </summary>
        public int GetHashCode((float w, float h) o) => 0;
    }

    /// <summary>
    /// Makes a named pipe in the file system through the C library and returns 0 on success.
    /// Together with the link to /dev/zero this ties the test to Unix-like systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Only_regular_files_under_the_size_cap_that_start_as_a_png_are_read_each_other_one_costs_one_warning()
    {
        string album = null;
        using var run = new GameRun(dir =>
        {
            Photo(dir, "good.png", 10);
            // Its name does not end in .png, so the album does not list it by itself; it shows up
            // through the link alone, and costs no warning.
            Photo(dir, "linked-to.photo", 5, shade: 90);
            album = Path.Combine(dir, "Pictures", AlbumLoader.Folder);
            // A link to a regular file is followed: a player may keep a photo elsewhere.
            File.CreateSymbolicLink(Path.Combine(album, "linked.png"), Path.Combine(album, "linked-to.photo"));
            // This device never runs out of bytes, so reading it to its end would never finish.
            File.CreateSymbolicLink(Path.Combine(album, "zero.png"), "/dev/zero");
            // Opening a pipe to read normally blocks until someone writes to it, and nobody does
            // here. The mode is parsed as octal because C# has no octal literals.
            Assert.Equal(0, mkfifo(Path.Combine(album, "pipe.png"), Convert.ToUInt32("644", 8)));
            // A PNG's first bytes, then far more than a photo ever has (a sparse file: no disk used).
            var head = PngCodec.Encode(new byte[3 * 4 * 4], 4, 4, 3);
            using (var f = File.Create(Path.Combine(album, "huge.png")))
            {
                f.Write(head);
                // One byte over the cap, behind a sound PNG start, so the size is the one reason
                // left to turn the file down.
                f.SetLength(AlbumLoader.MaxFileBytes + 1);
            }
        });
        var view = OpenAlbum(run);

        // Sorted by name, since this test is about which files are taken and not about their
        // order.
        Assert.Equal(new[] { "good.png", "linked.png" }, Names(view).Order());
        run.Frame(5);
        Assert.Equal(2, view.thumbnailCount);
        var warnings = run.Logs("warning");
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("zero.png") && w.Contains("character device"));
        Assert.Contains(warnings, w => w.Contains("pipe.png") && w.Contains("pipe"));
        Assert.Contains(warnings, w => w.Contains("huge.png") && w.Contains("more than 32 MB"));
    }

    /// <summary>An album of four photos and one whose reads hang (the first only, or every one) as on a file system that stopped answering.</summary>
    static (GameRun run, AlbumLoader loader) HangingAlbum(ManualResetEventSlim release, ManualResetEventSlim reading, bool onlyFirstRead)
    {
        var run = new GameRun(dir =>
        {
            for (int i = 0; i < 4; i++) Photo(dir, $"p{i}.png", i);
            Photo(dir, "stuck.png", 10);
        });
        var loader = AlbumLoader.Of(run.engine);
        // A short limit, well under the 30 seconds for which the hung read waits, so that the
        // loader gives up on the read before it could end by itself.
        loader.stallLimit = TimeSpan.FromSeconds(2);
        var read = loader.read;
        int reads = 0;
        loader.read = (path, max) =>
        {
            // With onlyFirstRead the counter lets just the first read of stuck.png hang, and later
            // ones go through. Without it the counter is never reached and each read of that file
            // hangs. Interlocked keeps the count right when reads come from different threads.
            if (path.EndsWith("stuck.png") && (!onlyFirstRead || Interlocked.Increment(ref reads) == 1))
            {
                // Tells the test that the read has really begun, so it can close the album at that
                // moment and not by a guess at the timing.
                reading.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            }
            return read(path, max);
        };
        return (run, loader);
    }

    [Fact]
    public void A_read_that_hangs_costs_its_photo_not_the_album()
    {
        using var release = new ManualResetEventSlim();
        using var reading = new ManualResetEventSlim();
        var (run, _) = HangingAlbum(release, reading, onlyFirstRead: false);
        using (run)
        {
            var view = OpenAlbum(run);
            // The stuck photo has the latest time and would come first, so the four others must
            // not be held back by a failure at the head of the list.
            Assert.Equal(new[] { "p3.png", "p2.png", "p1.png", "p0.png" }, Names(view));
            Assert.Contains("stuck.png", Assert.Single(run.Logs("warning")));
            // Left out for the run: the next opening does not wait for it again.
            run.TapUi("AlbumBackButton");
            Assert.Equal(4, OpenAlbum(run).photos.Count);
            Assert.Single(run.Logs("warning"));
            // Lets the blocked read end while the run still exists. The two events are declared
            // outside the run's block, so they are disposed after it.
            release.Set();
        }
    }

    [Fact]
    public void An_album_closed_while_a_read_hangs_never_holds_up_the_next_opening()
    {
        using var release = new ManualResetEventSlim();
        using var reading = new ManualResetEventSlim();
        var (run, _) = HangingAlbum(release, reading, onlyFirstRead: true);
        using (run)
        {
            run.app.Boot(GameScenes.Home);
            run.Frame();
            var view = GameObject.FindObjectOfType<AlbumView>();
            view.Open();
            // Opened directly and not through the helper, which would wait for loading to finish;
            // closing has to come while the read hangs.
            Assert.True(reading.Wait(TimeSpan.FromSeconds(5)));
            view.Back();
            // Had it waited behind the stuck read, the read would have been given up on, with a warning, and the photo left out.
            var again = OpenAlbum(run);
            // All five photos are there, because the second read of stuck.png is not held.
            Assert.Equal(5, again.photos.Count);
            Assert.Empty(run.Logs("warning"));
            release.Set();
        }
    }

    [Fact]
    public void A_large_album_keeps_thumbnails_only_near_the_view_and_a_closed_one_keeps_none_nor_decodes()
    {
        using var run = new GameRun(dir => { for (int i = 0; i < 60; i++) Photo(dir, $"p{i}.png", i, (byte)(i * 4), 540, 960); });
        var loader = AlbumLoader.Of(run.engine);
        int decoded = 0;
        var decode = loader.decode;
        loader.decode = png => { Interlocked.Increment(ref decoded); return decode(png); };
        // Taken before the album opens, so that the later checks compare with what the rest of the
        // game holds.
        int texturesBefore = LiveTextures();

        var view = OpenAlbum(run);
        Assert.Equal(60, view.photos.Count);
        // Three rows on screen and one beyond the lower edge.
        Assert.Equal(12, view.thumbnailCount);
        Assert.Equal(12, decoded);
        // A fling to the end: the rows flown past are never decoded.
        view.content.GetComponent<UIRect>().anchoredPosition = new Vector2(0, -20 * 640);
        run.Frame();
        for (int i = 0; i < 200 && !view.isLoaded; i++) run.Frame();
        bool Shown(string cell) => run.engine.AllObjects().Any(o => o.name == cell && o.activeInHierarchy);
        Assert.True(Shown("AlbumPhoto60") && !Shown("AlbumPhoto1"));
        Assert.InRange(view.thumbnailCount, 1, 15);
        // The upper bound is the first 12 plus at most five rows of three at the end; decoding the
        // rows between would take the count well above 27.
        Assert.InRange(decoded, 12, 27);

        run.TapUi("AlbumBackButton");
        run.Frame(3);
        Assert.Equal(0, view.thumbnailCount);
        Assert.Equal(texturesBefore, LiveTextures());

        // Back at once after opening: what it had asked for is not decoded.
        int before = decoded;
        run.TapUi("AlbumButton");
        view.Back();
        run.Frame(30);
        // One decode is allowed for, as it may already have begun when the album closes and cannot
        // be called back.
        Assert.InRange(decoded - before, 0, 1);
        Assert.Equal(texturesBefore, LiveTextures());
    }

    /// <summary>
    /// Collects unreachable objects and lets their finalizers run before counting, so that the
    /// number does not hang on when the collector last ran.
    /// </summary>
    static int LiveTextures()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return Texture.CountLive();
    }
}
