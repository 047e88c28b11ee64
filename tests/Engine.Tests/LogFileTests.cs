/*
 * Checks the log file's rotation, its reopening and its fallback to memory, using small caps so
 * that a few lines are enough to pass them. Each test works in a temp folder of its own, and the
 * logs are disposed before their files are read back.
 */
using TapTrials.Engine;

namespace TapTrials.Engine.Tests;

public class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The last test leaves no folder behind; the exception for a missing directory is an
        // IOException, so it is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Log => Path.Combine(dir, LogFile.FileName);

    [Fact]
    public void The_log_is_moved_aside_past_its_cap_and_only_the_kept_number_of_old_files_stay()
    {
        // Each line holds at least 56 characters, so 200 of them exceed 11,000 bytes, more than
        // three files of 2000 can hold: the oldest lines have to go.
        using (var log = LogFile.Open(dir, cap: 2000, keep: 2))
            for (int i = 0; i < 200; i++) log.Write("info", $"line {i:000} " + new string('x', 40));
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { LogFile.FileName, LogFile.FileName + ".1", LogFile.FileName + ".2" }, files);
        foreach (var f in Directory.GetFiles(dir)) Assert.InRange(new FileInfo(f).Length, 1, 2000);
        // The newest line is in the live file, and nothing is lost between it and the one before.
        var live = File.ReadAllLines(Log);
        Assert.EndsWith("[info] line 199 " + new string('x', 40), live[^1]);
        var before = File.ReadAllLines(Log + ".1");
        // Split at spaces, a line gives the stamp, [info], "line" and then the number at index 3.
        // This relies on the stamp having no space in it.
        Assert.Equal(int.Parse(before[^1].Split(' ')[3]) + 1, int.Parse(live[0].Split(' ')[3]));
    }

    [Fact]
    public void A_log_left_past_its_cap_by_the_last_run_is_moved_aside_when_opened_and_a_short_one_is_appended_to()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Log, "old run\n");
        using (var log = LogFile.Open(dir, cap: 100)) log.Write("warning", "second run");
        Assert.Equal(2, File.ReadAllLines(Log).Length);
        // 151 bytes against a cap of 100, so opening has to move the file aside before the new
        // line is written.
        File.WriteAllText(Log, new string('o', 150) + "\n");
        using (var log = LogFile.Open(dir, cap: 100)) log.Write("info", "third run");
        Assert.Single(File.ReadAllLines(Log));
        Assert.StartsWith("ooo", File.ReadAllText(Log + ".1"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_last_lines_in_memory_and_writing_never_throws()
    {
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            using var log = LogFile.Open(dir);
            for (int i = 0; i < LogFile.RecentLines + 5; i++) log.Write("info", "line " + i);
            var recent = log.Recent();
            Assert.Equal(LogFile.RecentLines, recent.Length);
            Assert.EndsWith("[info] line 5", recent[0]);
        }
        finally { File.Delete(dir); }
    }
}
