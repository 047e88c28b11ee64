/*
 * Feeds the settings store damaged files, leftover temps, values out of range and folders it
 * cannot write to, and checks that it falls back to defaults and says so once. Each test prepares
 * the folder on disk, opens a store, and compares three things: what the store returns, what the
 * file holds and which warnings were collected. Opening a second store on the same path is how a
 * test sees what was really saved. BeforeRename, the store's hook between writing a temp and
 * renaming it, serves to count writes or to break one off.
 */
using System.Text;
using System.Text.Json;

namespace TapTrials.Engine.Tests;

public sealed class SettingsHardeningTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = [];
    string SettingsPath => Path.Combine(dir, "settings.json");

    public SettingsHardeningTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    SettingsStore Open() => new(SettingsPath, warnings.Add);

    /// <summary>
    /// The tail is added as raw bytes because ASCII encoding would turn any character above 127
    /// into a question mark, and the invalid byte would never reach the file.
    /// </summary>
    static byte[] Bytes(string ascii, params byte[] tail) => [.. Encoding.ASCII.GetBytes(ascii), .. tail];

    public static TheoryData<string, byte[]> BadText() => new()
    {
        { "invalid byte in a key", Bytes("{\"Mute", 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}') },
        { "invalid byte between values", Bytes("{\"a\":1,", 0xFF, (byte)'}') },
        { "surrogate encoded as bytes", Bytes("{\"Mute", 0xED, 0xA0, 0x80, (byte)'"', (byte)':', (byte)'1', (byte)'}') },
        { "lone surrogate escape in a key", Bytes("{\"Mute\\ud800\":1}") },
        { "lone low surrogate escape in a key", Bytes("{\"\\udc00\":1}") },
        { "lone surrogate escape in a value", Bytes("{\"a\":\"\\ud800\"}") },
        { "truncated", Bytes("{\"MuteMusic\": 1, \"Hapt") },
        { "truncated in an escape", Bytes("{\"a\\u00") },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void BadText_ReadsAsCorrupt_WithOneWarning_AndTheNextWriteReplacesTheFile(string what, byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var s = Open();

        // One case has a sound "a": 1 ahead of its bad byte. It must be missing too: a corrupt
        // file is dropped whole, not read up to the damage.
        Assert.False(s.HasKey("a"), what);
        Assert.Equal(1, s.GetInt("HapticEnabled", 1));
        var warning = Assert.Single(warnings);
        Assert.Contains("using defaults", warning);

        s.SetInt("MuteMusic", 1);
        // Pins the exact layout, two-space indent and closing newline included; only the kind of
        // line ending is left open.
        Assert.Equal("{\n  \"MuteMusic\": 1\n}\n", File.ReadAllText(SettingsPath).ReplaceLineEndings("\n"));
        Assert.Single(warnings);
        // A fresh store reads the replaced file without a new warning, so the damage is gone from
        // the disk and not just from memory.
        Assert.Equal(1, Open().GetInt("MuteMusic"));
        Assert.Single(warnings);
    }

    [Fact]
    public void ByteOrderMarkAndEscapedPairs_ReadFine()
    {
        File.WriteAllBytes(SettingsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"MuteEffects\":1,\"caf\u00e9\":2,\"\\ud83d\\ude00\":3}")]);

        var s = Open();

        Assert.Equal(1, s.GetInt("MuteEffects"));
        Assert.Equal(2, s.GetInt("caf\u00e9"));
        Assert.Equal(3, s.GetInt("\U0001F600"));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no settings file yet, only the temps of a first save that never finished
    public void LeftoverTempsOfOurNaming_AreRemovedOnLoad_AndNothingElse(bool withFile)
    {
        if (withFile)
            File.WriteAllText(SettingsPath, "{\"MuteMusic\": 1}");
        // Twelve lowercase hex digits after ".tmp-". No age is set on these files, so they must go
        // on load even when just written.
        string[] ours = ["settings.json.tmp-0123456789ab", "settings.json.tmp-ffffffffffff"];
        string[] others =
        [
            "settings.json.tmp-0123456789a",    // too short
            "settings.json.tmp-0123456789abc",  // too long
            "settings.json.tmp-0123456789AB",   // not how we write it
            "settings.json.tmp-0123456789ab.bak",
            "other.json.tmp-0123456789ab",
            "settings.json.tmp-",
            "settings.json.bak",
            "notes.txt",
        ];
        foreach (var f in ours.Concat(others))
            File.WriteAllText(Path.Combine(dir, f), "{\"half");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // The same name one folder down has to stay, which shows that the sweep does not go into
        // subfolders.
        File.WriteAllText(Path.Combine(dir, "sub", ours[0]), "keep");

        var s = Open();

        Assert.Equal(withFile ? 1 : 0, s.GetInt("MuteMusic"));
        var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(others.Concat(withFile ? ["settings.json"] : []).Order(StringComparer.Ordinal), left);
        Assert.True(File.Exists(Path.Combine(dir, "sub", ours[0])));
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheSweepMatchesTheNamesTheStoreWrites()
    {
        var s = Open();
        string temp = null;
        s.BeforeRename = t =>
        {
            temp = t;
            // The store removes its temp when a write fails, so a copy is kept to play the part of
            // the file a killed process leaves.
            File.Copy(t, t + ".copy");
            throw new IOException("killed");
        };
        s.SetInt("MuteEffects", 1);
        // A crash leaves the temp itself: put it back as a kill would have left it, long enough
        // ago that it is no write of a live instance.
        File.Move(temp + ".copy", temp);
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddHours(-2));
        // The save broken off above has already warned; clearing the list leaves only what the
        // sweep might add.
        warnings.Clear();

        Open();

        Assert.False(File.Exists(temp));
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheSweepSurvivesAMissingFolder()
    {
        var s = new SettingsStore(Path.Combine(dir, "absent", "settings.json"), warnings.Add);
        Assert.Equal(5, s.GetInt("x", 5));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void OutOfRangeValue_ReadsAsTheDefault_WithOneWarning_AndLeavesTheFileOnTheNextWrite(int stored)
    {
        File.WriteAllText(SettingsPath, $"{{\"HapticEnabled\": {stored}, \"MuteMusic\": 1, \"Volume\": 80}}");
        var s = Open();

        s.SetRange("HapticEnabled", 0, 1);
        s.SetRange("MuteMusic", 0, 1);
        // A repeat of the first call: the bad value was dropped and reported then, so this must
        // not warn again.
        s.SetRange("HapticEnabled", 0, 1);

        // Two different defaults tell a fallback from clamping: a stored 7 clamped to the range
        // would read as 1 both times.
        Assert.Equal(1, s.GetInt("HapticEnabled", 1));
        Assert.Equal(0, s.GetInt("HapticEnabled", 0));
        Assert.False(s.HasKey("HapticEnabled"));
        Assert.Equal(1, s.GetInt("MuteMusic"));
        Assert.Equal(80, s.GetInt("Volume"));
        var warning = Assert.Single(warnings);
        Assert.Contains("HapticEnabled", warning);
        Assert.Contains(stored.ToString(), warning);

        // Even a write of an unchanged value repairs the file.
        s.SetInt("MuteMusic", 1);
        var file = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(SettingsPath));
        // HapticEnabled is gone from the file, while Volume, which has no range set, is carried
        // over.
        Assert.Equal(new Dictionary<string, int> { ["MuteMusic"] = 1, ["Volume"] = 80 }, file);
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void InRangeValue_IsKeptWithoutWarningOrWrite(int stored)
    {
        File.WriteAllText(SettingsPath, $"{{\"MuteEffects\": {stored}}}");
        var s = Open();
        int writes = 0;
        s.BeforeRename = _ => writes++;

        s.SetRange("MuteEffects", 0, 1);
        // Setting the value already stored must not touch the disk. In the test above the same
        // kind of call does write, because a dropped value still has to leave the file.
        s.SetInt("MuteEffects", stored);

        Assert.Equal(stored, s.GetInt("MuteEffects", 5));
        Assert.Equal(0, writes);
        Assert.Empty(warnings);
    }

    [Fact]
    public void WritingOutsideTheRange_IsRefusedAndChangesNothing()
    {
        var s = Open();
        s.SetRange("MuteMusic", 0, 1);
        s.SetInt("MuteMusic", 1);

        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetInt("MuteMusic", 2));
        // A range with its minimum above its maximum is refused as well, and the stored 1 survives
        // both refusals.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetRange("MuteMusic", 1, 0));

        Assert.Equal(1, s.GetInt("MuteMusic"));
        Assert.Equal(1, Open().GetInt("MuteMusic"));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(true)]  // the config folder's place is taken by a file
    [InlineData(false)] // the settings file's place is taken by a folder
    public void AnUnwritableConfigFolder_WarnsOncePerRun_NotAtEverySave(bool folderIsAFile)
    {
        string path = SettingsPath;
        if (folderIsAFile)
        {
            File.WriteAllText(Path.Combine(dir, "config"), "");
            path = Path.Combine(dir, "config", "settings.json");
        }
        else Directory.CreateDirectory(SettingsPath);
        var s = new SettingsStore(path, warnings.Add);

        // Fifteen calls, each a chance to fail and warn, must give a single warning. The last
        // round sets 4 % 2 = 0.
        for (int i = 0; i < 5; i++) { s.SetInt("MuteMusic", i % 2); s.DeleteKey("Other"); s.Save(); }

        Assert.Contains("Could not save", Assert.Single(warnings));
        // The 0 comes from memory, since nothing could be saved; a 7 would mean that the failed
        // save had lost the value.
        Assert.Equal(0, s.GetInt("MuteMusic", 7));
    }
}
