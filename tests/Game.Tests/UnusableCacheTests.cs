/*
 * Plays a level twice with a data root where no cache folder can be made, and checks what the win
 * panel, the Save button and the log then say. Root prepares one of the broken set-ups in the
 * run's folder and returns the path GameRun takes as its data root. Both plays share one run, so
 * the log checks after the loop cover the two together.
 */
using TapTrials.Engine;
using TapTrials.Game.Capture;
using TapTrials.Game.Levels;
using TapTrials.Game.Shell;

namespace TapTrials.Game.Tests;

public class UnusableCacheTests
{
    public enum Broken { CacheIsAFile, ReadOnlyParent, DataDirIsAFile }

    /// <summary>The data root the game is given for a broken set-up, made inside the run's fresh folder.</summary>
    static string Root(string dir, Broken broken)
    {
        switch (broken)
        {
            case Broken.CacheIsAFile:
                // A plain file holding the name keeps a folder called "cache" from being made,
                // while the root around it stays writable.
                File.WriteAllText(Path.Combine(dir, "cache"), "");
                return dir;
            case Broken.DataDirIsAFile:
                var file = Path.Combine(dir, "data-dir");
                File.WriteAllText(file, "");
                return file;
            default:
                var locked = Path.Combine(dir, "locked");
                Directory.CreateDirectory(locked);
                // Without the write bit the folder can be listed and entered, but an ordinary user
                // can create nothing in it.
                File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                // Root writes through any mode: then a folder of a file system that refuses everyone.
                return AppPaths.TryEnsure(Path.Combine(locked, "probe"), out _) ? "/sys/taptrials-" + Guid.NewGuid().ToString("N") : locked;
        }
    }

    [Theory]
    [InlineData(Broken.CacheIsAFile)]
    [InlineData(Broken.ReadOnlyParent)]
    [InlineData(Broken.DataDirIsAFile)]
    public void Without_a_cache_folder_the_win_panel_and_Save_say_the_photo_was_not_kept_with_one_warning(Broken broken)
    {
        using var run = new GameRun(dataRoot: dir => Root(dir, broken));
        run.Level(2);
        // Twice: a retry loads the scene afresh, and the second photo lost must not warn again.
        for (int play = 0; play < 2; play++)
        {
            run.StopHandsAt(2f);
            // Looked up in each pass, since the retry replaces the scene's objects.
            var shot = ScreenshotHandler.Instance;
            var note = run.engine.FindAnyObject("PhotoNotKeptText");
            var saveLabel = run.engine.FindAnyObject("SavePhotoButtonLabel").GetComponent<Text>();
            Assert.True(GameObject.FindObjectOfType<EndLevel>().winPanel.activeInHierarchy);
            Assert.True(note.activeInHierarchy, "the panel does not say the photo was not kept");
            Assert.Null(shot.picture.texture);
            run.TapUi("SavePhotoButton");
            Assert.Equal("No photo to save", saveLabel.text);
            if (play == 0) { run.TapUi("PanelRetryButton"); run.Frame(); }
        }
        Assert.Single(run.Logs("warning"), m => m.StartsWith("The win photo cannot be kept"));
        // .NET stack trace lines start with "   at ", so this fails if a whole exception is
        // logged.
        Assert.DoesNotContain(run.Logs("warning").Concat(run.Logs("info")), m => m.Contains("   at "));
        Assert.False(Directory.Exists(Path.Combine(run.dataDir, "Pictures")));
    }
}
