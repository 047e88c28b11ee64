/*
 * Exercises file writing at three levels: the naming and sweeping of temp files, writes that fail
 * on a full disk, and two writers sharing one file. Each test gets a folder of its own, and most
 * seed it with files whose names, contents or ages set up the case before calling SafeFile,
 * JsonFile or SettingsStore. Failures are injected through SafeFile.faults, a static table keyed
 * by folder, which wraps the output stream in FullDisk. Some tests start the Unix commands true,
 * sleep and flock, to have real process ids and a real lock held elsewhere.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TapTrials.Engine.Tests;

/// <summary>The one write routine and the merge over it, as a second instance on the same folder meets them.</summary>
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the folder is never shared, and a fault
    /// registered under it affects only that test's writes.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-safe-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = [];

    public SafeFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The table is static and would outlive the test, so the entry goes even when a failed
        // assertion skipped the removal in the test body.
        SafeFile.faults.TryRemove(dir, out _);
        Directory.Delete(dir, recursive: true);
    }

    string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Reads the disk directly, not through a store, whose memory could differ from the file.
    /// </summary>
    static Dictionary<string, int> Ints(string path) => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));

    // ---------------------------------------------------------------------------------------------
    // Temp names and the sweep

    [Fact]
    public void Every_write_has_a_temp_of_its_own_naming_this_process()
    {
        var a = SafeFile.TempFor(At("settings.json"));
        var b = SafeFile.TempFor(At("settings.json"));
        Assert.NotEqual(a, b);
        // ParseTemp gives back the writer's process id when the temp belongs to the named file,
        // and null when it belongs to another.
        Assert.Equal(Environment.ProcessId, SafeFile.ParseTemp(Path.GetFileName(a), "settings.json"));
        Assert.Null(SafeFile.ParseTemp(Path.GetFileName(a), "speed.json"));
    }

    static int DeadPid()
    {
        // The process has been waited for, so its id is a real one that no longer stands for a
        // running process.
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false });
        p.WaitForExit();
        return p.Id;
    }

    public enum Writer { LiveOther, Dead, Us }

    [Theory]
    [InlineData(Writer.LiveOther, 0, false)]      // another instance writing now
    [InlineData(Writer.LiveOther, 600, false)]    // alive, and only minutes old: still its own
    [InlineData(Writer.LiveOther, 7200, true)]    // hours old: abandoned, whoever holds the pid now
    [InlineData(Writer.Dead, 0, false)]           // just written: the pid may be another namespace's
    [InlineData(Writer.Dead, 60, true)]           // its process is gone
    [InlineData(Writer.Us, 60, false)]            // this process's own write in flight
    public void The_sweep_takes_only_temps_no_live_instance_is_writing(Writer writer, int ageSeconds, bool swept)
    {
        // Sleeps for 30 s so that it is still alive when the sweep looks, and is killed at the
        // end. The other two cases need no process and leave this null.
        using var other = writer == Writer.LiveOther ? Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false }) : null;
        int pid = writer switch { Writer.LiveOther => other.Id, Writer.Dead => DeadPid(), _ => Environment.ProcessId };
        var temp = At($".settings.json.{pid}-7.tmp");
        File.WriteAllText(temp, "{\"half");
        // The age is faked through the last write time. With a dead writer, 0 s keeps the temp and
        // 60 s lets it go; with a live one, 600 s still keeps it and 7200 s does not.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddSeconds(-ageSeconds));
        // Not ours to judge: another file's temp, and names of our shape that are something else.
        string[] others = [$".speed.json.{pid}-7.tmp", $".settings.json.{pid}-x.tmp", $".settings.json.{pid}.tmp", "settings.json"];
        foreach (var f in others)
        {
            File.WriteAllText(At(f), "{}");
            // Three hours is older than any temp in the cases above, so age would not spare these
            // files; only their names do.
            File.SetLastWriteTimeUtc(At(f), DateTime.UtcNow.AddHours(-3));
        }

        SafeFile.SweepStale(dir, "settings.json");

        Assert.Equal(!swept, File.Exists(temp));
        Assert.All(others, f => Assert.True(File.Exists(At(f)), f));
        other?.Kill();
    }

    [Theory]
    [InlineData("progress.json.part", 60, true)]            // an older build's fixed name, left by a full disk
    [InlineData("progress.json.part", 0, false)]            // an older build running now may be writing it
    [InlineData("progress.json.tmp-0123456789ab", 60, true)]
    [InlineData("progress.json.tmp-0123456789AB", 60, false)]
    [InlineData("progress.json.bak", 3600, false)]
    [InlineData("album.json.part", 3600, false)]
    public void An_older_builds_leftovers_go_once_no_write_of_them_can_be_in_flight(string file, int ageSeconds, bool swept)
    {
        File.WriteAllText(At(file), "");
        File.SetLastWriteTimeUtc(At(file), DateTime.UtcNow.AddSeconds(-ageSeconds));
        // Takes the full path of the real file, not a folder and a name as SweepStale does. A
        // leftover must match the name exactly: twelve lowercase hex digits after ".tmp-" count,
        // uppercase ones do not.
        SafeFile.SweepLegacy(At("progress.json"));
        Assert.Equal(!swept, File.Exists(At(file)));
    }

    // ---------------------------------------------------------------------------------------------
    // A write that fails

    /// <summary>A disk that fills after <paramref name="room"/> bytes, as a tmpfs of that size would.</summary>
    sealed class FullDisk(Stream inner, long room, bool failFlush) : Stream
    {
        long written;
        /// <summary>
        /// Passes on to the span version, so the room is counted in one place whichever overload a
        /// writer calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Checked before anything is passed on, so a write that would cross the limit is
            // refused whole: with room for 10, a single write of 5000 bytes leaves nothing in the
            // inner stream.
            if (written + buffer.Length > room) throw new IOException("No space left on device");
            written += buffer.Length;
            inner.Write(buffer);
        }
        public override void Flush()
        {
            // Stands for a disk that accepts the bytes and reports the failure only when they are
            // flushed. A routine that renamed its temp without heeding the flush would replace the
            // old file here.
            if (failFlush) throw new IOException("No space left on device");
            inner.Flush();
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(0, false)]     // not a byte fits
    [InlineData(10, false)]    // cut off part way
    [InlineData(1 << 20, true)] // all written, the flush fails
    public void A_full_disk_keeps_the_old_file_and_leaves_no_temp_through_every_routine(long room, bool failFlush)
    {
        File.WriteAllText(At("settings.json"), "{\"MuteMusic\": 1}");
        File.WriteAllText(At("progress.json"), "{\"won\": [0]}");
        var settings = new SettingsStore(At("settings.json"), warnings.Add);
        var progress = new JsonFile(At("progress.json"));
        // Set only after the old files and both stores exist, so the fault meets nothing but the
        // writes under test.
        SafeFile.faults[dir] = s => new FullDisk(s, room, failFlush);

        // The store does not throw when the save fails: it warns and keeps the value in memory,
        // which the end of this test relies on.
        settings.SetInt("MuteEffects", 1);
        // Returns false and warns instead of throwing. The 48 numbers are well over 10 bytes, so
        // both small rooms fail while writing, and the large one only at the flush.
        Assert.False(progress.TryUpdate(_ => w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("won");
            for (int i = 0; i < 48; i++) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteEndObject();
        }, warnings.Add));
        Assert.ThrowsAny<IOException>(() => SafeFile.Write(At("screenshot.png"), new byte[5000]));
        // Two candidate names are offered; neither the first nor the fallback may be left behind
        // by a failed write.
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteNew(dir, ["photo.png", "photo 2.png"], s => s.Write(new byte[5000])));

        // The exact listing rules out a leftover temp as well as a half-made screenshot or photo.
        Assert.Equal(["progress.json", "settings.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["MuteMusic"] = 1 }, Ints(At("settings.json")));
        Assert.Equal("{\"won\": [0]}", File.ReadAllText(At("progress.json")));
        // One warning from the settings store and one from the JSON file; the two SafeFile calls
        // report by throwing.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("No space left on device", w));

        // Room again: the setting that waited reaches the disk with the next change.
        SafeFile.faults.TryRemove(dir, out _);
        settings.SetInt("HapticEnabled", 0);
        // The three keys come from three places: MuteMusic from the old file, MuteEffects from the
        // change that failed to save, and HapticEnabled from this call.
        Assert.Equal(new Dictionary<string, int> { ["MuteMusic"] = 1, ["MuteEffects"] = 1, ["HapticEnabled"] = 0 }, Ints(At("settings.json")));
    }

    // ---------------------------------------------------------------------------------------------
    // Two instances on one file

    public static TheoryData<string, Action<SettingsStore, SettingsStore>, Dictionary<string, int>> TwoInstances() => new()
    {
        {
            "each changes its own key",
            (a, b) => { a.SetInt("MuteMusic", 1); b.SetInt("MuteEffects", 1); },
            new() { ["MuteMusic"] = 1, ["MuteEffects"] = 1, ["HapticEnabled"] = 1 }
        },
        {
            "both change one key: the later change stands",
            (a, b) => { a.SetInt("GameSpeed", 75); b.GetInt("GameSpeed", 100); b.SetInt("GameSpeed", 50); },
            new() { ["GameSpeed"] = 50, ["HapticEnabled"] = 1 }
        },
        {
            "a start that writes back what it read does not undo the other's change",
            (a, b) => { a.SetInt("MuteEffects", 1); b.SetInt("MuteEffects", b.GetInt("MuteEffects", 0)); b.SetInt("HapticEnabled", b.GetInt("HapticEnabled", 1)); },
            new() { ["MuteEffects"] = 1, ["HapticEnabled"] = 1 }
        },
        {
            "a write-back of a key no one has stored is stored",
            (a, b) => { a.SetInt("MuteEffects", 1); b.SetInt("MuteMusic", b.GetInt("MuteMusic", 0)); },
            new() { ["MuteEffects"] = 1, ["MuteMusic"] = 0, ["HapticEnabled"] = 1 }
        },
        {
            "a removal does not take the other's new value",
            (a, b) => { a.SetInt("HapticEnabled", 0); b.DeleteKey("HapticEnabled"); },
            new() { ["HapticEnabled"] = 0 }
        },
        {
            "the higher of two bests stays",
            (a, b) => { a.Merge("GauntletBest", d => Math.Max(d ?? 0, 9)); b.Merge("GauntletBest", d => Math.Max(d ?? 0, 4)); },
            new() { ["GauntletBest"] = 9, ["HapticEnabled"] = 1 }
        },
    };

    [Theory]
    [MemberData(nameof(TwoInstances))]
    public void Two_stores_on_one_file_keep_both_instances_changes(string what, Action<SettingsStore, SettingsStore> play, Dictionary<string, int> kept)
    {
        File.WriteAllText(At("settings.json"), "{\"HapticEnabled\": 1}");
        // Both read the file before either writes, as two games started together do.
        var a = new SettingsStore(At("settings.json"), warnings.Add);
        var b = new SettingsStore(At("settings.json"), warnings.Add);

        // By its second step each case has one store working from a stale read. In the removal
        // case b still knows HapticEnabled as 1 when a has stored 0, so b's delete must leave the
        // 0 alone.
        play(a, b);

        // Sorted by key first, since only the contents matter and not the order in which the keys
        // were written.
        Assert.True(kept.OrderBy(k => k.Key).SequenceEqual(Ints(At("settings.json")).OrderBy(k => k.Key)), what);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_write_waits_for_another_process_holding_the_folder_and_keeps_what_it_wrote()
    {
        var file = At("extras.json");
        File.WriteAllText(file, "{}");
        var store = new SettingsStore(file, warnings.Add);
        // A marker file that tells this test the lock is held; without it SetInt could run before
        // the other process had the lock, and nothing would be proved.
        var holding = At("holding");
        // Another process takes the folder's lock, says so, and writes its change a moment later.
        using var other = Process.Start(new ProcessStartInfo("flock", [dir, "sh", "-c", $"touch '{holding}'; sleep 0.5; printf '{{\"ColourSafe\": 1}}' > '{file}'; rm '{holding}'"]) { UseShellExecute = false });
        // Bounds the wait at 20 s. The loop also ends if the process exits early, and the
        // assertion after it then reports that the lock was never seen.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(holding) && !other.HasExited && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(File.Exists(holding), "the other process never held the folder");

        // Has to block for about half a second and then read the file again. Writing at once from
        // the "{}" loaded earlier would put ReducedMotion in a file that the other process then
        // overwrites.
        store.SetInt("ReducedMotion", 1);

        other.WaitForExit();
        Assert.Equal(new Dictionary<string, int> { ["ColourSafe"] = 1, ["ReducedMotion"] = 1 }, Ints(file));
    }
}
