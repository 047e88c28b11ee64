using System.Text.Json;

namespace TapTrials.Game.Progress;

/// <summary>
/// A small JSON file of the game's own beside the settings: read whole, written whole to a
/// temporary file and renamed, so a crash never leaves half of it.
/// </summary>
public static class SmallJsonFile
{
    /// <summary>The file's root, or null when it is missing; a file that cannot be read or parsed warns once and reads as null.</summary>
    public static JsonElement? Read(string path, string what, Action<string> warn)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn($"{what} file {path} cannot be read ({e.Message}); starting from none.");
            return null;
        }
    }

    /// <summary>False, with one warning, when the file cannot be written (the game goes on from memory).</summary>
    public static bool Write(string path, Action<Utf8JsonWriter> body, Action<string> warn)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".part";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                body(w);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{path} cannot be written ({e.Message}).");
            return false;
        }
    }
}
