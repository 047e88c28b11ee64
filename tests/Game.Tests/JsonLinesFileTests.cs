/*
 * Checks what JsonLinesFile does with the text it finds and the file it fills: closing a cut last
 * line, leaving a whole one alone, and rotating at a size cap. A test may lay down old text with
 * Write before Open, then appends named records and reads them back through Lines and Name. The
 * temporary folder and the captured logs come from the base class.
 */
using System.Text;
using System.Text.Json;
using TapTrials.Services;

namespace TapTrials.Game.Tests;

public sealed class JsonLinesFileTests() : ServiceFixture("jsonlines", 1)
{
    string FilePath => Path.Combine(tmp, "data", "records.jsonl");

    JsonLinesFile Open() => new(e, FilePath, "Records", "records");

    static void Record(JsonLinesFile file, string name) => file.Append(w => w.WriteString("name", name));

    void Write(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath));
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Splits on \n alone, so a \r stays in its line and a final newline yields an empty last
    /// entry, which is why the tests count from ^2 or ^3.
    /// </summary>
    string[] Lines() => File.ReadAllText(FilePath).Split('\n');

    static string Name(string line) => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString();

    [Theory]
    [InlineData("{\"time\":\"x\",\"name\":\"cut sh")]
    [InlineData("{\"time\":\"x\",\"name\":\"whole\"}")]   // a whole record whose newline was lost
    [InlineData("{\"time\":\"x\",\"name\":\"a\"}\n{\"ti")]
    [InlineData("{\"time\":\"x\",\"name\":\"a\"}\r\n{")]
    public void A_half_line_left_by_a_crash_is_closed_before_the_first_record_of_the_run(string left)
    {
        Write(left);
        var file = Open();

        Record(file, "first");
        Record(file, "second");

        var lines = Lines();
        // The last three entries are the two records and the empty tail. With two old lines there
        // are five entries, and the first two join back into the old text unchanged.
        Assert.Equal(left + "\n", string.Join('\n', lines[..^3]) + "\n");
        Assert.Equal(["first", "second"], lines[^3..^1].Select(Name));
        Assert.Equal("", lines[^1]);
        Assert.Empty(Logs("warning"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"time\":\"x\",\"name\":\"a\"}\n")]
    [InlineData("{\"time\":\"x\",\"name\":\"a\"}\r\n")]
    public void A_file_that_ends_whole_gets_no_extra_line(string left)
    {
        if (left != null) Write(left);
        var file = Open();

        Record(file, "first");

        Assert.Equal((left ?? "") + Lines()[^2] + "\n", File.ReadAllText(FilePath));
        Assert.Equal("first", Name(Lines()[^2]));
        Assert.Empty(Logs("warning"));
    }

    [Fact]
    public void A_full_file_is_set_aside_and_only_the_newest_set_aside_files_are_kept()
    {
        var file = Open();
        file.maxBytes = 200;
        file.kept = 2;
        for (int i = 0; i < 40; i++) Record(file, "r" + i);

        var names = new[] { FilePath + ".2", FilePath + ".1", FilePath }.SelectMany(File.ReadAllLines).Select(Name).ToList();
        // Every file within its cap, the records in order across them, the oldest gone.
        Assert.All(new[] { FilePath, FilePath + ".1", FilePath + ".2" }, f => Assert.InRange(new FileInfo(f).Length, 1, 200));
        Assert.False(File.Exists(FilePath + ".3"));
        // If 12 names survived, they would have to be r28 to r39, so a gap, a repeat or a lost
        // newest record fails here.
        Assert.Equal(Enumerable.Range(40 - names.Count, names.Count).Select(i => "r" + i), names);
        Assert.True(names.Count < 40);
        Assert.Empty(Logs("warning"));
    }
}
