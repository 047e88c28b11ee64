/*
 * Covers the basic contract of SettingsStore: defaults, persistence, file format, and saving
 * through a temp file that is renamed into place. SetInt and DeleteKey save at once, so tests
 * check the result by opening a second store or reading the JSON directly. The BeforeRename hook
 * lets a test count saves or break one between the temp file and the rename. Load and save
 * failures are expected as entries in warnings, not as exceptions.
 */
using System.Text;
using System.Text.Json;

namespace TapTrials.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-settings-" + Guid.NewGuid().ToString("N"));
    readonly List<string> warnings = [];
    string SettingsPath => Path.Combine(dir, "settings.json");

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    SettingsStore Open() => new(SettingsPath, warnings.Add);

    /// <summary>
    /// Reads the file without going through the store, so a fault shared by its reading and writing
    /// cannot hide. It throws if a value is not an int.
    /// </summary>
    static Dictionary<string, int> ReadFile(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path));

    [Fact]
    public void MissingFile_GivesDefaultsWithoutWarningOrWriting()
    {
        var s = Open();
        Assert.Equal(0, s.GetInt("volume"));
        Assert.Equal(75, s.GetInt("volume", 75));
        Assert.False(s.HasKey("volume"));
        Assert.Empty(warnings);
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void ValuesSurviveReopening()
    {
        var a = Open();
        a.SetInt("volume", 80);
        a.SetInt("min", int.MinValue);
        a.SetInt("max", int.MaxValue);
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        // A second store on the same path has only the file to go by, and no Save was called: each
        // change must already be on disk.
        var b = Open();
        Assert.Equal(80, b.GetInt("volume", 5));
        Assert.Equal(int.MinValue, b.GetInt("min"));
        Assert.Equal(int.MaxValue, b.GetInt("max"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(9, b.GetInt("gone", 9));
        Assert.Empty(warnings);
    }

    [Fact]
    public void FileKeepsKeysSorted()
    {
        var s = Open();
        foreach (var k in new[] { "zeta", "Alpha", "mid", "alpha" })
            s.SetInt(k, k.Length);

        // Enumerates the document in file order, which loading into a dictionary would not
        // guarantee.
        var keys = JsonDocument.Parse(File.ReadAllText(SettingsPath)).RootElement.EnumerateObject().Select(p => p.Name);
        // Ordinal order puts capitals first, so "Alpha" precedes "alpha" whatever the culture.
        Assert.Equal(["Alpha", "alpha", "mid", "zeta"], keys);
    }

    [Fact]
    public void FineFileIsLoadedAsIs()
    {
        // WriteAllText adds no byte order mark by default, so the text carries its own.
        File.WriteAllText(SettingsPath, "\uFEFF{ \"a\": -3, \"b\": 0 }");
        var s = Open();
        Assert.Equal(-3, s.GetInt("a", 1));
        // A stored 0 equals GetInt's default, and only HasKey tells it from a missing key.
        Assert.True(s.HasKey("b"));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Includes valid JSON of the wrong shape: an array, null, and values that are strings,
    /// objects, fractions or booleans. 4294967296 is a whole number but exceeds int.MaxValue,
    /// 2147483647.
    /// </summary>
    public static TheoryData<byte[]> CorruptContents() => new()
    {
        new byte[] { 0xFF, 0x00, 0x13, 0x88 },
        Encoding.UTF8.GetBytes("{\"a\": 1, \"b\": "),
        Encoding.UTF8.GetBytes("[1, 2]"),
        Encoding.UTF8.GetBytes("{\"a\": \"5\"}"),
        Encoding.UTF8.GetBytes("{\"a\": {\"b\": 1}}"),
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("  \n"),
        Encoding.UTF8.GetBytes("null"),
        Encoding.UTF8.GetBytes("{\"a\": 1.5}"),
        Encoding.UTF8.GetBytes("{\"a\": 4294967296}"),
        Encoding.UTF8.GetBytes("{\"good\": 1, \"bad\": true}"),
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void CorruptFile_GivesDefaultsWithOneWarning_AndIsReplacedOnWrite(byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var s = Open();

        Assert.False(s.HasKey("a"));
        // One bad value discards the whole file, the valid "good" entry next to it included.
        Assert.False(s.HasKey("good"));
        Assert.Equal(42, s.GetInt("a", 42));
        var warning = Assert.Single(warnings);
        Assert.Contains(s.FilePath, warning);
        Assert.Contains("using defaults", warning);

        s.SetInt("fresh", 7);
        Assert.Equal(new Dictionary<string, int> { ["fresh"] = 7 }, ReadFile(SettingsPath));
        Assert.Single(warnings);
    }

    [Fact]
    public void InterruptedSave_KeepsOldFileAndLeavesNoTempFile()
    {
        var s = Open();
        s.SetInt("level", 3);
        var before = File.ReadAllBytes(SettingsPath);

        string seenTemp = null;
        s.BeforeRename = tmp =>
        {
            seenTemp = tmp;
            // The hook runs once the temp file exists but before it replaces the settings file, so
            // throwing here stands for a save cut off halfway.
            Assert.True(File.Exists(tmp));
            throw new IOException("disk pulled out");
        };
        s.SetInt("level", 4);

        Assert.NotNull(seenTemp);
        // The temp must share the folder of its target, which keeps the rename within one volume.
        Assert.Equal(Path.GetDirectoryName(SettingsPath), Path.GetDirectoryName(seenTemp));
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Equal([SettingsPath], Directory.GetFiles(dir));
        Assert.Contains("disk pulled out", Assert.Single(warnings));
        // The new value stays in memory although the disk still holds 3.
        Assert.Equal(4, s.GetInt("level"));

        // The failed value is still pending, so repeating it must reach the disk this time.
        s.BeforeRename = null;
        s.SetInt("level", 4);
        Assert.Equal(4, ReadFile(SettingsPath)["level"]);
    }

    [Fact]
    public void UnchangedValue_DoesNotRewrite()
    {
        var s = Open();
        int writes = 0;
        s.BeforeRename = _ => writes++;

        s.SetInt("fps", 60);
        s.SetInt("fps", 60);
        s.DeleteKey("never-set");
        // Three calls, one write: repeating 60 and deleting an absent key change nothing.
        Assert.Equal(1, writes);

        // An explicit Save writes even when nothing has changed.
        s.Save();
        Assert.Equal(2, writes);
    }

    [Fact]
    public void MissingFolderIsCreated()
    {
        var path = Path.Combine(dir, "a", "b", "settings.json");
        var s = new SettingsStore(path, warnings.Add);
        s.SetInt("x", 1);

        Assert.Equal(1, new SettingsStore(path, warnings.Add).GetInt("x"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void SaveFailure_WarnsInsteadOfThrowing()
    {
        // A directory squatting on the file name makes the rename fail.
        Directory.CreateDirectory(SettingsPath);
        var s = Open();

        s.SetInt("x", 1);

        Assert.Contains(s.FilePath, Assert.Single(warnings));
        // GetFiles does not list the squatting directory, so an empty result means that the temp
        // file was cleaned up.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal(1, s.GetInt("x"));
    }
}
