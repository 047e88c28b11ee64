using TapTrials.Engine;
using TapTrials.Game.Progress;

namespace TapTrials.Game.Tests;

/// <summary>
/// In the window the progress a win writes goes to the store's writer thread, so the disk's
/// flushes are not a frame's: the same safe, merged write, made on that thread, on disk by the
/// game's end, seen by any read that follows it, and still merged with another instance's.
/// </summary>
public sealed class ProgressWriterTests
{
    /// <summary>A slow disk that notes which threads write to it.</summary>
    sealed class SlowDisk(Stream inner, List<int> writers) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override void Write(byte[] buffer, int offset, int count)
        {
            lock (writers) writers.Add(Environment.CurrentManagedThreadId);
            Thread.Sleep(150);
            inner.Write(buffer, offset, count);
        }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    static GameRun Windowed(string shared)
    {
        var run = new GameRun(dataRoot: _ => shared);
        run.engine.store.writer = new StoreWriter();
        return run;
    }

    static int[] OnDisk(string shared)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(shared, "config", LevelProgress.FileName)));
        return doc.RootElement.GetProperty("won").EnumerateArray().Select(e => e.GetInt32()).Order().ToArray();
    }

    static (string shared, string config, List<int> writers) SlowFolder()
    {
        var shared = Path.Combine(Path.GetTempPath(), "taptrials-writer-" + Guid.NewGuid().ToString("N"));
        var config = Path.GetFullPath(Path.Combine(shared, "config"));
        Directory.CreateDirectory(config);
        var writers = new List<int>();
        SafeFile.faults[config] = s => new SlowDisk(s, writers);
        return (shared, config, writers);
    }

    static void Clean(string shared, string config)
    {
        SafeFile.faults.TryRemove(config, out _);
        try { Directory.Delete(shared, true); } catch (IOException) { }
    }

    [Fact]
    public void A_win_s_progress_is_written_on_the_store_s_thread_and_is_on_disk_when_the_game_ends_right_after()
    {
        var (shared, config, writers) = SlowFolder();
        try
        {
            int main;
            using (var run = Windowed(shared))
            {
                main = Environment.CurrentManagedThreadId;
                // What the start wrote (the install's id) is not the win's.
                lock (writers) writers.Clear();
                LevelProgress.Of(run.engine).MarkWon(3);
                // The game ends at once: its end waits for the write.
            }
            Assert.Equal(new[] { 3 }, OnDisk(shared));
            Assert.NotEmpty(writers);
            Assert.DoesNotContain(main, writers);
            Assert.Empty(Directory.GetFiles(config, "*.tmp"));
        }
        finally { Clean(shared, config); }
    }

    [Fact]
    public void A_read_of_the_file_after_a_win_sees_the_win()
    {
        var (shared, config, _) = SlowFolder();
        try
        {
            using var run = Windowed(shared);
            LevelProgress.Of(run.engine).MarkWon(5);
            var read = run.engine.store.progress.Read("Progress", m => Assert.Fail(m));
            Assert.Equal(new[] { 5 }, read?.GetProperty("won").EnumerateArray().Select(e => e.GetInt32()).ToArray());
        }
        finally { Clean(shared, config); }
    }

    [Fact]
    public void Two_instances_on_one_folder_each_writing_from_its_thread_keep_both_wins()
    {
        var (shared, config, _) = SlowFolder();
        try
        {
            using (var a = Windowed(shared))
            using (var b = Windowed(shared))
            {
                LevelProgress.Of(a.engine).MarkWon(1);
                LevelProgress.Of(b.engine).MarkWon(2);
                LevelProgress.Of(a.engine).MarkWon(7);
            }
            Assert.Equal(new[] { 1, 2, 7 }, OnDisk(shared));
        }
        finally { Clean(shared, config); }
    }

    [Fact]
    public void A_reset_right_after_a_win_is_not_undone_by_the_win_s_late_merge_of_another_instance_s_stars()
    {
        var (shared, config, _) = SlowFolder();
        try
        {
            using (var other = Windowed(shared)) LevelProgress.Of(other.engine).MarkWon(4);
            using var run = Windowed(shared);
            var progress = LevelProgress.Of(run.engine);
            progress.MarkWon(1);
            // The win's write has merged the other game's star and handed it to the main thread...
            run.engine.store.writer.Flush();
            // ...which the player's reset reaches first.
            progress.Reset();
            run.Frame(2);
            Assert.Equal(0, progress.wonCount);
            run.engine.store.writer.Flush();
            Assert.Empty(OnDisk(shared));
        }
        finally { Clean(shared, config); }
    }
}
