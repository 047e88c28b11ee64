using TapTrials.Engine;
using TapTrials.Game.Album;
using TapTrials.Game.Levels.Knives;
using TapTrials.Game.Progress;

namespace TapTrials.Game.Tests;

/// <summary>The player's files when the disk says no, and when another instance shares the folder.</summary>
public class PlayerFilesTests
{
    /// <summary>A disk with no room left: every write fails at its first byte.</summary>
    sealed class Full(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    const string Progress = "{\"won\": [3]}", Album = "{\"old.png\": {\"level\": 3, \"name\": \"Knife\"}}";

    [Fact]
    public void On_a_full_disk_a_win_and_its_saved_photo_leave_no_temp_behind_and_the_old_files_as_they_were()
    {
        string[] folders = ["config", "cache", Path.Combine("Pictures", "MyGallery")];
        using var run = new GameRun(dir =>
        {
            foreach (var f in folders) Directory.CreateDirectory(Path.Combine(dir, f));
            File.WriteAllText(Path.Combine(dir, "config", LevelProgress.FileName), Progress);
            File.WriteAllText(Path.Combine(dir, "config", "album.json"), Album);
        });
        var full = folders.Select(f => Path.GetFullPath(Path.Combine(run.dataDir, f))).ToList();
        // What the game's start wrote before the disk filled (the install id) stays as it is too.
        var before = full.Select(f => Directory.GetFiles(f).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()).ToList();
        foreach (var f in full) SafeFile.faults[f] = s => new Full(s);
        try
        {
            run.PlayShipped("win-check-position.json");
            Assert.Equal(["win"], run.Panels());
            run.TapUi("SavePhotoButton");
            run.Frame(3);
            // The index is written after a photo is saved: the full gallery meant none, so try it directly.
            AlbumIndex.Record(run.engine, Path.Combine(full[2], "screenshot.png"), 0);
        }
        finally { foreach (var f in full) SafeFile.faults.TryRemove(f, out _); }

        Assert.Equal(before, full.Select(f => Directory.GetFiles(f).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()).ToList());
        Assert.Equal(Progress, File.ReadAllText(Path.Combine(full[0], LevelProgress.FileName)));
        Assert.Equal(Album, File.ReadAllText(Path.Combine(full[0], "album.json")));
        Assert.Empty(Directory.GetFiles(full[2]));
        var warnings = run.Logs("warning");
        Assert.Contains(warnings, w => w.Contains(LevelProgress.FileName) && w.Contains("No space left"));
        Assert.Contains(warnings, w => w.Contains("album.json") && w.Contains("No space left"));
        Assert.Contains(warnings, w => w.Contains("win photo cannot be kept") && w.Contains("No space left"));
        // The game plays on from memory: the level counts as won for this run.
        Assert.True(LevelProgress.Of(run.engine).IsWon(0));
    }

    [Fact]
    public void A_saved_photo_is_this_games_own_even_after_another_instance_wrote_the_capture_file()
    {
        using var run = new GameRun();
        run.PlayShipped("win-check-position.json");
        var capture = Path.Combine(run.dataDir, "cache", "screenshot.png");
        var ours = File.ReadAllBytes(capture);
        // The other game on this folder wins a level of its own meanwhile.
        File.WriteAllBytes(capture, [137, 80, 78, 71, 13, 10, 26, 10, 1, 2, 3]);

        run.TapUi("SavePhotoButton");
        run.Frame(3);

        Assert.Equal(ours, File.ReadAllBytes(Path.Combine(run.dataDir, "Pictures", "MyGallery", "screenshot.png")));
    }
}
