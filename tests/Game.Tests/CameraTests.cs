/*
 * Drives the camera background from outside: taps its buttons in a headless game, steps frames by
 * hand, then checks the feed, the displayed texture and the log. CameraRun sets up such a game
 * over a chosen camera source, and most of the scene tests read the result through its shortcut
 * properties. Other tests call the pieces directly: the fitting of the orthographic size, the
 * choice of a FlashCap format, the reading of bitmaps made by Dib, and the parsing of camera
 * options from text and JSON. DrawLog stands in for the renderer where a test needs to know how
 * the picture is drawn. Frames advance only when a test asks, so the order of tap, frame and
 * assertion matters throughout.
 */
using System.Numerics;
using System.Text.Json;
using FlashCap;
using FlashCap.Utilities;
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Core;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Shell;
using TapTrials.Services.Camera;

namespace TapTrials.Game.Tests;

public class CameraTests
{
    /// <summary>
    /// The gameplay screen with its camera buttons, over cameras of the test's choosing. Any error
    /// logged fails the test when the run ends.
    /// </summary>
    sealed class CameraRun : IDisposable
    {
        public readonly GameRun run = new();
        /// <summary>
        /// Filled by the factory given to the session in the constructor, so it stays null until
        /// the game asks for its cameras.
        /// </summary>
        public ICameraSource source;

        public CameraRun(Func<GameEngine, ICameraSource> cameras, int width = 540, int height = 960)
        {
            // The factory must be in place before the level loads; it also keeps the created
            // source, so that a test can unplug its cameras or count its openings.
            run.app.session.cameras = e => source = cameras(e);
            // The size comes before the level because the game camera is fitted to the screen
            // once, at its start; a later change would not refit it.
            run.engine.SetScreenSize(width, height);
            run.Level(0);
            // Until the gameplay scene builds the kit itself.
            if (run.engine.FindAnyObject("CamButton") == null)
                CameraKit.Build(run.engine, Camera.main, run.engine.FindAnyObject("HUD"));
            run.Frame();
        }

        public static CameraRun Test(int width = 64, int height = 48, int rotation = 0, bool mirrored = false, int cameras = 1) =>
            new(e => new TestCameraSource(e, width, height, rotation, mirrored, cameras));

        /// <summary>
        /// The cast throws for a run built over another source, such as the "none" one, so only
        /// runs over TestCameraSource may use this.
        /// </summary>
        public TestCameraSource test => (TestCameraSource)source;
        /// <summary>
        /// Looked up afresh on each read, because resetting a level builds its objects again and a
        /// kept reference would point at the old one.
        /// </summary>
        public BackgroundWebcam webcam => GameObject.FindObjectOfType<BackgroundWebcam>();
        public WebcamImage display => webcam.display;
        /// <summary>
        /// Reading activeSelf needs the object itself, so the lookup has to find the popup while it
        /// is hidden as well.
        /// </summary>
        public bool popupShown => run.engine.FindAnyObject("CameraPopup").activeSelf;
        public bool camButtonShown => run.engine.FindAnyObject("CamButton").activeSelf;
        /// <summary>
        /// Warnings are filtered by the word "camera" in any case, so unrelated warnings do not
        /// disturb the tests that count exact lines.
        /// </summary>
        public List<string> cameraLines => run.Logs("warning").Where(m => m.Contains("camera", StringComparison.OrdinalIgnoreCase)).ToList();

        /// <summary>Taps the camera button and lets the first picture arrive.</summary>
        public CameraRun On()
        {
            run.TapUi("CamButton");
            run.Frame();
            return this;
        }

        public void Dispose()
        {
            // The log is read before the run is torn down, and the assertion comes after, so a
            // logged error still leaves the run disposed.
            var errors = run.Logs("error");
            run.Dispose();
            Assert.Empty(errors);
        }
    }

    static byte[] Newest(ICameraFeed feed)
    {
        // A fresh counter and a null buffer ask for whatever picture is newest, whether or not the
        // game has already copied it; the call supplies the buffer. Keeping both local leaves the
        // game's own reading position alone.
        long seen = 0;
        byte[] px = null;
        Assert.True(feed.TryCopyLatestFrame(ref seen, ref px, out _, out _));
        return px;
    }

    [Fact]
    public void Two_cameras_swapped_twice_come_back_to_the_first()
    {
        using var c = CameraRun.Test(cameras: 2).On();
        var first = c.webcam.tex;
        Assert.Equal(("Test camera (back)", false), (first.device.name, first.device.isFrontFacing));
        var names = new List<string>();
        // Holds every feed the test sees, so that the old ones can be checked after the webcam has
        // let go of them.
        var feeds = new List<ICameraFeed> { first };
        for (int i = 0; i < 2; i++)
        {
            c.run.TapUi("SwapCamButton");
            c.run.Frame();
            feeds.Add(c.webcam.tex);
            names.Add(c.webcam.tex.device.name);
            // Each camera's own picture reaches the screen.
            Assert.Equal(Newest(c.webcam.tex), c.display.texture.pixels);
        }
        Assert.Equal(new[] { "Test camera (front)", "Test camera (back)" }, names);
        // Two swaps over two cameras go 0, 1, 0.
        Assert.Equal(0, c.webcam.currentCamIndex);
        // One opening from switching on and one from each swap: coming back to the first camera
        // opens it anew instead of resuming its old feed.
        Assert.Equal(3, c.test.openCount);
        // In order of opening, the replaced feeds have stopped and only the last runs, so a swap
        // never leaves two cameras open.
        Assert.Equal(new[] { CameraFeedState.Stopped, CameraFeedState.Stopped, CameraFeedState.Running }, feeds.Select(f => f.state));
        Assert.True(c.popupShown);
        Assert.False(c.camButtonShown);
        Assert.Empty(c.cameraLines);
    }

    [Fact]
    public void The_feed_and_the_win_photo_go_with_the_level_that_showed_them()
    {
        using var c = CameraRun.Test().On();
        var feed = c.display.texture;
        c.run.Seconds(0.5f);
        // Half a second brings many new pictures, yet they are written into the one texture; a new
        // texture per picture would have to be freed each time.
        Assert.Same(feed, c.display.texture);
        Singleton<ScreenshotHandler>.Instance.CaptureScreenshot();
        // The capture is not ready at once; these frames give it time to finish before the picture
        // is read.
        c.run.Frame(3);
        // Kept in a local because the test must examine this very texture after the level that
        // made it is gone.
        var photo = Singleton<ScreenshotHandler>.Instance.picture.texture;
        Assert.NotNull(photo);

        // Retry builds the level again; what the last one showed is freed, not left to the collector.
        GameObject.FindObjectOfType<LevelManager>().ResetLevel();
        c.run.Frame(2);
        Assert.True(feed.isDisposed && photo.isDisposed);
        // Disposal also lets go of the pixel data, so a disposed texture reports an empty buffer.
        Assert.Empty(feed.pixels);
    }

    [Fact]
    public void With_one_camera_a_swap_restarts_the_same_camera()
    {
        using var c = CameraRun.Test().On();
        var first = c.webcam.tex;
        c.run.TapUi("SwapCamButton");
        c.run.Frame();
        var second = c.webcam.tex;
        Assert.Equal(0, c.webcam.currentCamIndex);
        // The index has nowhere else to go and stays 0, but the swap still closes the feed and
        // opens a second one on the same device.
        Assert.NotSame(first, second);
        Assert.Equal(first.device, second.device);
        Assert.Equal(CameraFeedState.Stopped, first.state);
        Assert.Equal(CameraFeedState.Running, second.state);
        Assert.Equal(2, c.test.openCount);
        Assert.Equal(Newest(second), c.display.texture.pixels);
    }

    [Fact]
    public void A_swap_while_off_only_changes_the_camera_the_next_start_opens()
    {
        using var c = CameraRun.Test(cameras: 2);
        // The handler is called directly, with no feed open: the index moves from 0 to 1 while the
        // open count stays 0, and the next start picks up the new index.
        c.webcam.SwapCam_Clicked();
        c.run.Frame();
        Assert.Equal(1, c.webcam.currentCamIndex);
        Assert.Null(c.webcam.tex);
        Assert.Equal(0, c.test.openCount);
        Assert.False(c.popupShown);
        c.On();
        Assert.Equal("Test camera (front)", c.webcam.tex.device.name);
    }

    [Fact]
    public void Switching_off_puts_the_display_back_exactly_as_it_was()
    {
        // A turned, mirrored feed of another shape changes every part of the display.
        using var c = CameraRun.Test(width: 40, height: 30, rotation: 90, mirrored: true);
        var d = c.display;
        // Taken before the camera goes on. These five values are what the feed may change, and
        // switching off has to restore them.
        var before = (d.texture, d.transform.localRotation, d.transform.localScale, d.size, c.webcam.fit.aspectRatio);
        c.On();
        // Eight frames of 1/120 s are about 0.07 s, enough at 30 pictures a second for the display
        // to take on the feed's shape.
        c.run.Frame(8);
        // Tuples differ as soon as one part does, so this only establishes that there is something
        // to put back.
        Assert.NotEqual(before, (d.texture, d.transform.localRotation, d.transform.localScale, d.size, c.webcam.fit.aspectRatio));
        var feed = c.webcam.tex;
        c.run.TapUi("CamOffButton");
        c.run.Frame(8);
        // Compared without tolerance: the old values must be restored as they were, not worked out
        // again from the feed.
        Assert.Equal(before, (d.texture, d.transform.localRotation, d.transform.localScale, d.size, c.webcam.fit.aspectRatio));
        Assert.Null(c.webcam.tex);
        Assert.Equal(CameraFeedState.Stopped, feed.state);
        Assert.False(c.popupShown);
        Assert.True(c.camButtonShown);
    }

    /// <summary>
    /// The expected angle is (360 - rotation) % 360, so a feed turned by 90 shows at 270, and 0
    /// stays 0 rather than becoming 360.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(90, 270f)] // turned by -90
    [InlineData(180, 180f)]
    [InlineData(270, 90f)]
    public void The_display_turns_back_by_the_feeds_rotation(int rotation, float expected)
    {
        using var c = CameraRun.Test(rotation: rotation).On();
        Assert.Equal(expected, c.display.transform.localRotation);
        // The ratio stays 64/48 for quarter turns too: it describes the picture as stored, and the
        // turn is applied to the display separately.
        Assert.Equal(64f / 48f, c.webcam.fit.aspectRatio);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_mirrored_feed_flips_the_display_and_its_rows(bool mirrored, float scaleY)
    {
        using var c = CameraRun.Test(mirrored: mirrored).On();
        Assert.Equal(new Vector3(1, scaleY, 1), c.display.transform.localScale);
        // No frame runs between this copy and the reading of the texture, so both hold the same
        // picture and can be compared byte for byte.
        var picture = Newest(c.webcam.tex);
        var shown = c.display.texture.pixels;
        int row = 64 * 4;
        // For a mirrored feed the rows are stored upside down: row 0 on the display is row 47 of
        // the picture, and row 47 is row 0. Bytes within a row keep their order.
        for (int y = 0; y < 48; y++)
            Assert.True(shown.AsSpan(y * row, row).SequenceEqual(picture.AsSpan((mirrored ? 47 - y : y) * row, row)), $"row {y}");
    }

    /// <summary>
    /// The whole way from the camera to the screen: whatever the feed's turn and mirror, the mark
    /// the camera puts in the top-left corner of its upright picture is drawn at the top left, and
    /// the picture covers the screen.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(90, false)]
    [InlineData(180, false)]
    [InlineData(270, false)]
    [InlineData(0, true)]
    [InlineData(90, true)]
    [InlineData(270, true)]
    public void The_picture_stands_upright_on_the_screen_and_covers_it(int rotation, bool mirrored)
    {
        using var c = CameraRun.Test(rotation: rotation, mirrored: mirrored).On();
        var g = new DrawLog();
        // Drawing goes straight to the recorder, using a view for the same 540 by 960 screen that
        // the run was built with.
        c.display.Draw(g, Camera.main.ViewFor(540, 960));
        var (texture, size, turn) = Assert.Single(g.draws);
        int w = texture.width, h = texture.height;
        // Corners of the texture that carry the white mark, as -1 or 1 on each axis from the
        // centre, with y pointing down.
        var white = new List<Vector2>();
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) })
        {
            int i = (y * w + x) * 4;
            if (texture.pixels[i] == 255 && texture.pixels[i + 1] == 255 && texture.pixels[i + 2] == 255)
                white.Add(new Vector2(x == 0 ? -1 : 1, y == 0 ? -1 : 1));
        }
        // Exactly one white corner may exist; with two, the orientation could not be told.
        var corner = Assert.Single(white);
        // Drawn turned by `turn` degrees clockwise on the screen (y down), about its centre.
        float a = turn * MathF.PI / 180f, cos = MathF.Round(MathF.Cos(a)), sin = MathF.Round(MathF.Sin(a));
        // With turn 90, cos is 0 and sin is 1, so a mark at the bottom left (-1, 1) lands on (-1,
        // -1), the top left. Rounding the cosine and sine makes quarter turns exact, which the
        // equality below relies on.
        var onScreen = new Vector2(corner.X * cos - corner.Y * sin, corner.X * sin + corner.Y * cos);
        Assert.Equal(new Vector2(-1, -1), onScreen);
        // The box around the turned picture: at a quarter turn width and height trade places, so a
        // size of 1280 by 960 covers 960 by 1280. Abs keeps a negative, flipped size from counting
        // as less cover. Half a pixel is allowed for rounding.
        var covered = new Vector2(MathF.Abs(size.X * cos) + MathF.Abs(size.Y * sin), MathF.Abs(size.X * sin) + MathF.Abs(size.Y * cos));
        Assert.True(covered.X >= 540 - 0.5f && covered.Y >= 960 - 0.5f, $"covers {covered}");
    }

    /// <summary>
    /// The size is 5 * (height / width) * 9 / 16, which keeps the visible width constant: 1080 by
    /// 2340 gives 5 * 2.1667 * 0.5625 = 6.09375. A landscape 16:9 screen is the exception and keeps
    /// 5, where the formula would give about 1.58.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 5f)]
    [InlineData(540, 960, 5f)]
    [InlineData(1080, 2340, 6.0937500f)]
    [InlineData(1440, 3200, 6.25f)]
    [InlineData(1080, 1080, 2.8125f)]
    [InlineData(1920, 1080, 5f)] // exactly the reference ratio, landscape: cameraSize as it is
    [InlineData(1280, 720, 5f)]
    [InlineData(1440, 1080, 2.109375f)]
    public void The_orthographic_size_follows_the_screen_shape(int width, int height, float size)
    {
        var engine = new GameEngine(new EngineOptions { screenWidth = width, screenHeight = height });
        var errors = new List<string>();
        // Errors are gathered here because this engine is built by hand, without CameraRun to
        // check the log at the end.
        engine.log.writer = (level, m) => { if (level == "error") errors.Add(m); };
        Camera cam = null;
        engine.scenes.Register(new SceneDefinition("S", _ =>
        {
            var go = new GameObject("Main Camera");
            cam = go.AddComponent<Camera>();
            // A start value that no case expects, so the test passes only if CameraDisplay has
            // written the size.
            cam.orthographicSize = 1f;
            go.AddComponent<CameraDisplay>();
        }));
        try
        {
            engine.Boot(0);
            engine.Frame(GameRun.Dt);
            Assert.Equal(size, cam.orthographicSize, 4);
            // Half the width is 5 * 9 / 16 = 2.8125 units, so the whole is 5.625 however tall the
            // screen is.
            if (width < height) Assert.Equal(5.625f, 2 * cam.orthographicHalfWidth, 3); // the same width on every portrait screen
            // Once, at start.
            engine.SetScreenSize(height, width);
            // Width and height are exchanged and a frame runs, yet the size has to stay: the fit
            // is not repeated when the screen changes.
            engine.Frame(GameRun.Dt);
            Assert.Equal(size, cam.orthographicSize, 4);
            Assert.Empty(errors);
        }
        finally { engine.Dispose(); }
    }

    [Fact]
    public void A_landscape_16_9_screen_keeps_cameraSize_exactly()
    {
        // No engine or game object is needed, since SizeFor works from cameraSize and the two
        // numbers alone.
        var display = new CameraDisplay { cameraSize = 7.5f };
        Assert.Equal(7.5f, display.SizeFor(1920, 1080));
        Assert.Equal(7.5f, display.SizeFor(3840, 2160));
        // One row more is no longer exactly 16:9, so the general formula applies and gives about
        // 2.38. The exception has no tolerance around it.
        Assert.NotEqual(7.5f, display.SizeFor(1920, 1081));
    }

    [Fact]
    public void The_gameplay_camera_is_fitted_to_a_tall_screen()
    {
        // The same fit in the real gameplay scene, to show that its main camera does carry the
        // fitting component.
        using var c = new CameraRun(e => new TestCameraSource(e, 64, 48), 1080, 2340);
        Assert.Equal(6.09375f, Camera.main.orthographicSize, 4);
    }

    [Fact]
    public void Without_a_camera_the_buttons_do_nothing_visible_and_say_why_once()
    {
        using var c = new CameraRun(CameraSourceOptions.Parse("none").Create);
        var d = c.display;
        // Repeated taps matter here: each fails for the same reason, and the last assertion allows
        // a single log line for all of them.
        for (int i = 0; i < 3; i++)
        {
            c.run.TapUi("CamButton");
            c.run.Frame();
        }
        // A swap with no cameras must neither throw nor move the index, which is checked to be 0
        // below.
        c.webcam.SwapCam_Clicked();
        c.run.Frame(4);
        Assert.Null(c.webcam.tex);
        Assert.Null(d.texture);
        Assert.Equal(0f, d.transform.localRotation);
        Assert.Equal(Vector3.One, d.transform.localScale);
        Assert.False(c.popupShown);
        Assert.True(c.camButtonShown);
        Assert.Equal(0, c.webcam.currentCamIndex);
        // The taps stayed on the button: the knight was not stopped.
        Assert.False(GameRun.Field<bool>(c.run.Script<CheckPosition>(), "hasJumped"));
        Assert.Equal(new[] { BackgroundWebcam.NoCameraMessage }, c.cameraLines);
    }

    [Fact]
    public void A_camera_unplugged_mid_feed_switches_the_background_off_with_one_line()
    {
        // Starts from a running feed, so that the failure arrives through the frames and not
        // through a tap.
        using var c = CameraRun.Test().On();
        c.run.Frame(10);
        var feed = c.webcam.tex;
        c.test.Unplug(0);
        // The loss is noticed while frames run; within these eight the webcam has to drop the feed
        // and restore the display and buttons.
        c.run.Frame(8);
        // An unplugged feed ends as Failed, not Stopped, which is how it differs from one the
        // player switched off.
        Assert.Equal(CameraFeedState.Failed, feed.state);
        Assert.Null(c.webcam.tex);
        Assert.Null(c.display.texture);
        Assert.Equal(Vector3.One, c.display.transform.localScale);
        Assert.False(c.popupShown);
        Assert.True(c.camButtonShown);
        Assert.Equal(new[] { "Camera \"Test camera (back)\" stopped: the camera was unplugged; the camera background is off." }, c.cameraLines);
        // It is gone from the list too: the button now has no camera to open.
        c.run.TapUi("CamButton");
        c.run.Frame();
        // One line for the unplugging and one for the tap after it; the two messages are told
        // apart by their order.
        Assert.Equal(2, c.cameraLines.Count);
        Assert.Equal(BackgroundWebcam.NoCameraMessage, c.cameraLines[1]);
    }

    [Fact]
    public void Pictures_are_painted_off_the_main_thread_and_reach_the_texture_only_on_it()
    {
        using var c = CameraRun.Test();
        // Filled by the painting thread and read by the test, so each access takes the lock on the
        // list itself.
        var painter = new List<(bool main, int thread, byte[] texture)>();
        int testThread = Environment.CurrentManagedThreadId;
        // Fetched here, on the test's thread, so the callback does not search the scene from the
        // painting thread.
        var display = c.display;
        c.test.painted += (_, _) =>
        {
            // Pictures are painted while the frame waits for its services, before any update.
            var px = display.texture?.pixels;
            // The pixels are copied, since the buffer is reused and a kept reference would show
            // later pictures. Before the first picture there is no texture, and null is recorded.
            lock (painter) painter.Add((c.run.engine.isMainThread, Environment.CurrentManagedThreadId, px?.ToArray()));
        };
        c.On();
        var texture = c.display.texture;
        var pixels = texture.pixels;
        int pictures = 0;
        for (int i = 0; i < 40; i++)
        {
            // A copy from before the frame; a picture painted during the frame must still find
            // exactly these bytes in the texture.
            var shownBefore = c.display.texture.pixels.ToArray();
            int paintedBefore;
            // Marks where this frame's records begin, which also leaves out pictures painted while
            // the camera was being switched on.
            lock (painter) paintedBefore = painter.Count;
            c.run.Frame();
            lock (painter)
            {
                foreach (var p in painter.Skip(paintedBefore))
                {
                    pictures++;
                    Assert.False(p.main);
                    Assert.NotEqual(testThread, p.thread);
                    Assert.Equal(shownBefore, p.texture); // the painter never touches the texture
                }
            }
            // After the frame, the texture shows the newest picture, in the same texture and buffer.
            Assert.Equal(Newest(c.webcam.tex), c.display.texture.pixels);
            Assert.Same(texture, c.display.texture);
            Assert.Same(pixels, c.display.texture.pixels);
        }
        // About 30 pictures a second: 40 frames of 1/120 s bring 10.
        Assert.InRange(pictures, 9, 11);
    }

    [Fact]
    public void FlashCap_lists_without_throwing_and_a_feed_on_no_camera_fails()
    {
        using var run = new GameRun();
        run.Level(0);
        var cameras = new FlashCapCameras(run.engine);
        // Listing must work on any machine, so the stricter checks below run only where the list
        // is empty.
        var devices = cameras.GetDevices();
        // A machine with a camera lists it; this one (and CI) has none.
        if (devices.Count == 0)
        {
            Assert.Empty(devices);
            // Opening a camera that does not exist still returns a feed; the failure shows in its
            // state once it has started and frames have run.
            var feed = cameras.Open(0, 640, 480);
            feed.Start();
            run.Frame(2);
            Assert.Equal(CameraFeedState.Failed, feed.state);
            Assert.Equal("it is no longer there", feed.failure);
            long seen = 0;
            byte[] px = null;
            // A failed feed has no picture to give, and says so by returning false instead of
            // throwing.
            Assert.False(feed.TryCopyLatestFrame(ref seen, ref px, out _, out _));
        }
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void FlashCap_opens_the_first_readable_format_nearest_the_asked_size()
    {
        var fps = Fraction.Create(30);
        // All share one frame rate, so only format and size can decide. Entries 0, 2 and 3 have
        // the same size: the JPEG is passed over, and of the two readable ones the earlier wins.
        var offered = new[]
        {
            new VideoCharacteristics(PixelFormats.JPEG, 640, 480, fps),
            new VideoCharacteristics(PixelFormats.YUYV, 1920, 1080, fps),
            new VideoCharacteristics(PixelFormats.YUYV, 640, 480, fps),
            new VideoCharacteristics(PixelFormats.RGB24, 640, 480, fps),
            new VideoCharacteristics(PixelFormats.NV12, 1280, 720, fps),
        };
        // A portrait screen asks for a portrait size: nearest either way up.
        Assert.Same(offered[2], FlashCapCameras.Choose(offered, 540, 960));
        Assert.Same(offered[1], FlashCapCameras.Choose(offered, 1080, 1920));
        // Turned on its side, 700 by 1300 is 1300 by 700, closest to the 1280 by 720 entry.
        Assert.Same(offered[4], FlashCapCameras.Choose(offered, 700, 1300));
        // A size of zero states no preference, so the first readable format is taken, not the
        // smallest.
        Assert.Same(offered[1], FlashCapCameras.Choose(offered, 0, 0));
        // With neither format readable the answer is null, not the least bad choice.
        Assert.Null(FlashCapCameras.Choose(new[] { offered[0], new VideoCharacteristics(PixelFormats.RGB16, 640, 480, fps) }, 640, 480));
    }

    // Device-independent bitmaps as capture libraries hand them over.
    static byte[] Dib(int w, int h, int bits, bool fileHeader, uint compression = 0, bool masks = false)
    {
        // Rows are padded to a multiple of four bytes: five 24-bit pixels take 15 bytes, and (15 +
        // 3) & ~3 makes 16.
        int bpp = bits / 8, stride = (w * bpp + 3) & ~3, info = 40 + (masks ? 12 : 0);
        // Offset of the first pixel: 14 + 40 = 54 with a file header and no masks, 52 with masks
        // and no file header.
        int pre = (fileHeader ? 14 : 0) + info;
        var b = new byte[pre + stride * Math.Abs(h)];
        int o = 0;
        if (fileHeader)
        {
            b[0] = (byte)'B'; b[1] = (byte)'M';
            BitConverter.TryWriteBytes(b.AsSpan(2), b.Length);
            BitConverter.TryWriteBytes(b.AsSpan(10), pre);
            o = 14;
        }
        BitConverter.TryWriteBytes(b.AsSpan(o), 40);
        BitConverter.TryWriteBytes(b.AsSpan(o + 4), w);
        // The sign is written as given, because it is what tells the reader the row order.
        BitConverter.TryWriteBytes(b.AsSpan(o + 8), h);
        BitConverter.TryWriteBytes(b.AsSpan(o + 12), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(o + 14), (short)bits);
        BitConverter.TryWriteBytes(b.AsSpan(o + 16), compression);
        if (masks)
        {
            // The masks go in the order red, green, blue, matching pixels stored as blue, green,
            // red, padding.
            BitConverter.TryWriteBytes(b.AsSpan(o + 40), 0x00FF0000u);
            BitConverter.TryWriteBytes(b.AsSpan(o + 44), 0x0000FF00u);
            BitConverter.TryWriteBytes(b.AsSpan(o + 48), 0x000000FFu);
        }
        // Pixel (x, y) of the picture, y from the top, is blue x, green y, red 200.
        for (int y = 0; y < Math.Abs(h); y++)
        {
            // With h = 2, picture row 0 is stored as row 1 and row 1 as row 0; with h = -3 the
            // rows stay in place.
            int stored = h > 0 ? Math.Abs(h) - 1 - y : y;
            for (int x = 0; x < w; x++)
            {
                int at = pre + stored * stride + x * bpp;
                // Pixels of 16 bits stay zero, as that format is only used to test refusal.
                if (bpp < 3) continue;
                b[at] = (byte)x; b[at + 1] = (byte)y; b[at + 2] = 200;
                if (bpp == 4) b[at + 3] = 0; // padding, not alpha
            }
        }
        return b;
    }

    [Theory]
    [InlineData(3, 2, 24, true, 0u, false)]   // bottom row first, rows padded to four bytes
    [InlineData(5, -3, 24, true, 0u, false)]  // top row first
    [InlineData(3, 2, 24, false, 0u, false)]  // no file header
    [InlineData(4, 2, 32, true, 0u, false)]
    [InlineData(2, -2, 32, false, 3u, true)]  // bit fields, the usual masks
    public void Camera_bitmaps_read_as_rgba_rows_top_first(int w, int h, int bits, bool fileHeader, uint compression, bool masks)
    {
        var dib = Dib(w, h, bits, fileHeader, compression, masks);
        Assert.True(DibFrame.TryReadSize(dib, out int rw, out int rh, out _));
        // The height comes back positive even for a top-first bitmap, so callers can size their
        // buffer from it.
        Assert.Equal((w, Math.Abs(h)), (rw, rh));
        var rgba = new byte[rw * rh * 4];
        Assert.True(DibFrame.TryConvert(dib, rgba, out var problem), problem);
        // Pixel (2, 1) is stored as 2, 1, 200 and must read as 200, 1, 2, 255: red and blue change
        // places, and alpha is opaque even where the padding byte was 0.
        for (int y = 0; y < rh; y++)
            for (int x = 0; x < rw; x++)
                Assert.Equal(new byte[] { 200, (byte)y, (byte)x, 255 }, rgba.AsSpan((y * rw + x) * 4, 4).ToArray());
    }

    [Theory]
    [InlineData("jpeg", "a JPEG picture")]
    [InlineData("16-bit", "a 16-bit bitmap (compression 0)")]
    [InlineData("short", "a bitmap shorter than its size says")]
    [InlineData("masks", "a 32-bit bitmap (compression 3)")]
    public void Camera_pictures_that_cannot_be_shown_are_refused(string kind, string problem)
    {
        // Each case breaks one thing. The JPEG gets 64 extra bytes so that it is not merely too
        // short; the short bitmap should be 54 + 24 * 8 = 246 bytes and is cut to 100.
        var data = kind switch
        {
            "jpeg" => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 }.Concat(new byte[64]).ToArray(),
            "16-bit" => Dib(4, 4, 16, true),
            "short" => Dib(8, 8, 24, true)[..100],
            _ => SwapMasks(Dib(2, 2, 32, false, 3, true)),
        };
        // Refusal comes with the size, before a caller has allocated a buffer or tried to convert.
        Assert.False(DibFrame.TryReadSize(data, out _, out _, out var why));
        Assert.Equal(problem, why);

        static byte[] SwapMasks(byte[] b)
        {
            // Without a file header the masks start at byte 40. Red and blue are exchanged and
            // green, at 44, stays, so only the channel order is unusual.
            BitConverter.TryWriteBytes(b.AsSpan(40), 0x000000FFu);
            BitConverter.TryWriteBytes(b.AsSpan(48), 0x00FF0000u);
            return b;
        }
    }

    /// <summary>
    /// Left-out parts take the defaults 1280x720, no turn, no mirror, one camera. Spaces around the
    /// text, a capital X and "true" for the mirror are accepted but written back in one standard
    /// form.
    /// </summary>
    [Theory]
    [InlineData("device", "device")]
    [InlineData(" none ", "none")]
    [InlineData("test", "test:1280x720:0:0:1")]
    [InlineData("test:640x480", "test:640x480:0:0:1")]
    [InlineData("test:640X480:90", "test:640x480:90:0:1")]
    [InlineData("test:32x24:270:mirror", "test:32x24:270:mirror:1")]
    [InlineData("test:32x24:180:true:2", "test:32x24:180:mirror:2")]
    [InlineData("test:32x24:0:0:4", "test:32x24:0:0:4")]
    public void Camera_option_text_reads(string text, string read)
    {
        var o = CameraSourceOptions.Parse(text);
        Assert.Equal(read, o.ToString());
        // The written form must parse to itself, so it can be passed on as an option again.
        Assert.Equal(read, CameraSourceOptions.Parse(o.ToString()).ToString());
    }

    /// <summary>
    /// Each text goes wrong in one part, and the message must name that part. "+90" is refused
    /// although it is a valid integer: only the four plain spellings count.
    /// </summary>
    [Theory]
    [InlineData("", "is not a camera")]
    [InlineData("webcam", "is not a camera")]
    [InlineData("test:640", "WIDTHxHEIGHT")]
    [InlineData("test:0x480", "WIDTHxHEIGHT")]
    [InlineData("test:640x-480", "WIDTHxHEIGHT")]
    [InlineData("test:5000x480", "WIDTHxHEIGHT")]
    [InlineData("test:640x480:45", "0, 90, 180 or 270")]
    [InlineData("test:640x480:+90", "0, 90, 180 or 270")]
    [InlineData("test:640x480:90:sideways", "the mirror is")]
    [InlineData("test:640x480:90:0:5", "cameras is from 1 to 4")]
    [InlineData("test:640x480:90:0:1:x", "is not a camera")]
    public void Camera_option_text_that_is_wrong_is_refused(string text, string says)
    {
        var ex = Assert.Throws<ArgumentException>(() => CameraSourceOptions.Parse(text));
        Assert.StartsWith("--camera: ", ex.Message);
        Assert.Contains(says, ex.Message);
    }

    /// <summary>
    /// The parser gets its exceptions from this function, so the caller decides their type; the bar
    /// lets the test split place from message again.
    /// </summary>
    static Exception JsonError(string pointer, string message) => new FormatException($"{pointer}|{message}");

    [Theory]
    [InlineData("\"test:64x48:90\"", "test:64x48:90:0:1")]
    [InlineData("{\"source\": \"none\"}", "none")]
    [InlineData("{\"source\": \"test\", \"width\": 64, \"height\": 48, \"rotation\": 180, \"mirrored\": true, \"cameras\": 2}", "test:64x48:180:mirror:2")]
    [InlineData("{\"cameras\": 2, \"source\": \"test\"}", "test:1280x720:0:0:2")]
    public void Camera_script_values_read(string json, string read)
    {
        // The document must stay open while its root element is read, hence the using.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(read, CameraSourceOptions.Parse(doc.RootElement, JsonError).ToString());
    }

    /// <summary>
    /// An empty pointer means the value as a whole; otherwise it names the key at fault. A slash
    /// inside a key is written ~1, as JSON Pointer requires, so "colour/tone" becomes
    /// /colour~1tone.
    /// </summary>
    [Theory]
    [InlineData("42", "", "not a number")]
    [InlineData("\"webcam\"", "", "is not a camera")]
    [InlineData("{\"width\": 64}", "", "needs \"source\"")]
    [InlineData("{\"source\": \"tv\"}", "/source", "\"device\", \"none\" or \"test\"")]
    [InlineData("{\"source\": \"test\", \"width\": 64.5}", "/width", "whole number from 1 to 4096")]
    [InlineData("{\"source\": \"test\", \"rotation\": 45}", "/rotation", "0, 90, 180 or 270")]
    [InlineData("{\"source\": \"test\", \"mirrored\": 1}", "/mirrored", "true or false")]
    [InlineData("{\"source\": \"test\", \"cameras\": 0}", "/cameras", "from 1 to 4")]
    [InlineData("{\"source\": \"test\", \"colour/tone\": 1}", "/colour~1tone", "unknown key")]
    [InlineData("{\"source\": \"device\", \"rotation\": 90}", "/rotation", "belongs to made-up cameras")]
    public void Camera_script_values_that_are_wrong_are_refused_at_their_place(string json, string pointer, string says)
    {
        using var doc = JsonDocument.Parse(json);
        var ex = Assert.Throws<FormatException>(() => CameraSourceOptions.Parse(doc.RootElement, JsonError));
        // Split at the first bar only, so a bar inside the message would stay part of it.
        var parts = ex.Message.Split('|', 2);
        Assert.Equal(pointer, parts[0]);
        Assert.Contains(says, parts[1]);
    }

    /// <summary>Keeps the textures drawn, with their box and turn.</summary>
    sealed class DrawLog : IGraphics
    {
        public readonly List<(Texture texture, Vector2 size, float turn)> draws = new();
        public bool isHeadless => true;
        /// <summary>
        /// The only call that is recorded; centre and tint are dropped because the test judges just
        /// the turn and the covered area.
        /// </summary>
        public void DrawTexture(Texture texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint) => draws.Add((texture, size, rotationDegrees));
        public void BeginFrame(Color clear) { }
        public void EndFrame() { }
        /// <summary>
        /// Throws instead of returning null, so a display that began drawing through a render
        /// target would fail the test at once.
        /// </summary>
        public RenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();
        public void BeginTarget(RenderTarget target, Color clear) { }
        public void EndTarget() { }
        public byte[] ReadPixels(RenderTarget target) => throw new NotSupportedException();
        public void DestroyRenderTarget(RenderTarget target) { }
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color) { }
        public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false) { }
        public void DrawTarget(RenderTarget target, Vector2 center, Vector2 size, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color, bool bold) { }
        public Vector2 MeasureText(string text, float size, bool bold) => Vector2.Zero;
        public void PushClip(float x, float y, float w, float h) { }
        public void PopClip() { }
        public void Dispose() { }
    }
}
