/*
 * Plays levels through GameRun and follows a photo from the request to the picture on screen, the
 * cached file and the gallery album. A level is started before ScreenshotHandler.Instance is used,
 * because the tests work with the handler of the running game. Capturing and saving are spread
 * over frames, so a test makes its request, runs a few frames and only then reads files, logs and
 * the picture. The paths lie under run.dataDir: cache/screenshot.png holds the last capture,
 * Pictures/MyGallery the saved photos.
 */
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class CaptureTests
{
    [Fact]
    public void Two_requests_in_one_frame_make_one_file_and_one_picture()
    {
        using var run = new GameRun().Level(0);
        var shot = ScreenshotHandler.Instance;
        shot.CaptureScreenshot();
        shot.CaptureScreenshot();
        // Still set after the second call, so that call arrived while the first capture was under
        // way and must add neither a file nor a log line.
        Assert.True(shot.processing);
        run.Frame(3);
        Assert.False(shot.processing);
        Assert.Equal(1, run.Count("capture"));
        Assert.Single(run.Logs("info"), m => m.StartsWith("Screenshot saved to: "));
        var file = Path.Combine(run.dataDir, "cache", "screenshot.png");
        Assert.Equal(file, shot.lastFilePath);
        Assert.NotNull(shot.picture.texture);
        Assert.Equal((540, 960), (shot.picture.texture.width, shot.picture.texture.height));
    }

    [Fact]
    public void The_photo_has_the_screen_size()
    {
        using var run = new GameRun();
        // Set before the level starts, and different from the 540 × 960 seen without it, so a
        // capture of fixed size would fail here.
        run.engine.SetScreenSize(1080, 2340);
        run.Level(0);
        ScreenshotHandler.Instance.CaptureScreenshot();
        run.Frame(3);
        var bytes = File.ReadAllBytes(ScreenshotHandler.Instance.lastFilePath);
        Assert.True(PngCodec.TryReadSize(bytes, out var w, out var h));
        Assert.Equal((1080, 2340), (w, h));
    }

    [Fact]
    public void The_picture_shows_the_pixels_the_file_holds()
    {
        using var run = new GameRun().Level(0);
        var shot = ScreenshotHandler.Instance;
        // A see-through background: the file keeps no alpha, so neither may the picture.
        shot.screenshotCamera.backgroundColor = new Color(10, 200, 30, 90);
        shot.CaptureScreenshot();
        run.Frame(3);
        var file = PngCodec.Decode(File.ReadAllBytes(shot.lastFilePath), out var w, out var h);
        Assert.Equal((w, h), (shot.picture.texture.width, shot.picture.texture.height));
        Assert.Equal(file, shot.picture.texture.pixels);
        // A pixel is four bytes, red, green, blue, alpha: the background (10, 200, 30, 90) has to
        // come out as 10, 200, 30, 255.
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, file[..4]);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void A_gallery_save_before_any_capture_only_logs_the_error()
    {
        using var run = new GameRun().ExpectErrors("No screenshot file found").Level(0);
        ScreenshotHandler.Instance.SaveScreenshotToGallery();
        run.Frame(2);
        // Comparing the whole list also proves that the error is logged once and that no other
        // error joins it.
        Assert.Equal(new[] { "No screenshot file found. Capture a screenshot first." }, run.Logs("error"));
        Assert.False(Directory.Exists(Path.Combine(run.dataDir, "Pictures")));
    }

    [Fact]
    public void A_save_pressed_while_the_photo_is_being_written_saves_it_once_written()
    {
        using var run = new GameRun().Level(0);
        var shot = ScreenshotHandler.Instance;
        shot.CaptureScreenshot();
        // Called before the photo file is finished, so the save has to be remembered; the four
        // frames must cover both the capture and the save after it.
        shot.SaveScreenshotToGallery();
        run.Frame(4);
        Assert.True(File.Exists(Path.Combine(run.dataDir, "Pictures", "MyGallery", "screenshot.png")));
        Assert.Equal("Saved to MyGallery", run.engine.FindAnyObject("SavePhotoButtonLabel").GetComponent<Text>().text);
    }

    [Fact]
    public void Gallery_saves_keep_every_earlier_photo()
    {
        using var run = new GameRun().Level(0);
        var shot = ScreenshotHandler.Instance;
        shot.CaptureScreenshot();
        run.Frame(3);
        shot.SaveScreenshotToGallery();
        run.Frame(2);
        var album = Path.Combine(run.dataDir, "Pictures", "MyGallery");
        var first = File.ReadAllBytes(Path.Combine(album, "screenshot.png"));
        // The new size tells the two photos apart: whichever file measures 300 × 400 came from the
        // second capture.
        run.engine.SetScreenSize(300, 400);
        shot.CaptureScreenshot();
        run.Frame(3);
        shot.SaveScreenshotToGallery();
        run.Frame(2);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(album, "screenshot.png")));
        PngCodec.TryReadSize(File.ReadAllBytes(Path.Combine(album, "screenshot 2.png")), out var w, out var h);
        Assert.Equal((300, 400), (w, h)); // the second save holds the second picture
        var results = run.Logs("info").Where(m => m.StartsWith("Save result: ")).ToList();
        Assert.Equal(new[] { $"Save result: True at path: {Path.Combine(album, "screenshot.png")}", $"Save result: True at path: {Path.Combine(album, "screenshot 2.png")}" }, results);
        Assert.Equal("Saved to MyGallery", run.engine.FindAnyObject("SavePhotoButtonLabel").GetComponent<Text>().text);
        Assert.Empty(run.Logs("error"));
    }

    [Fact]
    public void The_win_panel_shows_the_photo_of_the_win()
    {
        using var run = new GameRun().Level(2);
        run.StopHandsAt(2f);
        var end = GameObject.FindObjectOfType<EndLevel>();
        // The panel being up shows that stopping the hands at 2 counts as a win; the picture must
        // then be visible through its whole chain of parents.
        Assert.True(end.winPanel.activeInHierarchy);
        Assert.NotNull(ScreenshotHandler.Instance.picture.texture);
        Assert.True(ScreenshotHandler.Instance.picture.gameObject.activeInHierarchy);
        Assert.False(run.engine.FindAnyObject("PhotoNotKeptText").activeInHierarchy);
    }
}
