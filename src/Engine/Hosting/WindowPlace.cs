using System.Text.Json;

namespace TapTrials.Engine;

/// <summary>
/// Where the window was and how big, kept between runs in a small file of its own beside the
/// settings (not one of them). A file that cannot be read gives the defaults and one warning.
/// </summary>
public readonly record struct WindowPlace(int x, int y, int width, int height)
{
    public const string FileName = "window.json";
    const int Largest = 16384;

    /// <summary>The place kept in the file, or null (no file, or one that is no place: then <paramref name="warn"/> hears why).</summary>
    public static WindowPlace? Load(string file, Action<string> warn)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var r = doc.RootElement;
            int Get(string name, int lo) =>
                r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= lo && n <= Largest
                    ? n : throw new FormatException($"\"{name}\" is missing or out of range");
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            return new WindowPlace(Get("x", -Largest), Get("y", -Largest), Get("width", 180), Get("height", 320));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            warn($"The window's place in {file} could not be read ({ex.Message}); the window opens at its default size.");
            return null;
        }
    }

    /// <summary>Written whole under a temporary name and renamed, so a crash never leaves half a file.</summary>
    public void Save(string file, Action<string> warn)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file)));
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, $"{{\"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}}}\n");
            File.Move(tmp, file, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"The window's place could not be kept in {file}: {ex.Message}");
        }
    }
}
