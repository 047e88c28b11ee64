using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Services.Telemetry;

/// <summary>
/// The player's switch for sending usage events, kept as {"upload": true|false} in the config
/// folder apart from the game's settings. On unless the player turned it off; a file that cannot
/// be read counts as on, with one warning, and the next change replaces it.
/// </summary>
public static class UploadSwitch
{
    public const string FileName = "telemetry.json";

    public static bool Load(string configDir, Action<string> warn)
    {
        var path = Path.Combine(configDir, FileName);
        try
        {
            if (!File.Exists(path)) return true;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("upload", out var v) &&
                v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            warn?.Invoke($"Telemetry: {path} holds no \"upload\" switch; upload stays on.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            warn?.Invoke($"Telemetry: cannot read {path} ({LogText.OneLine(ex.Message)}); upload stays on.");
        }
        return true;
    }

    /// <summary>Written whole and renamed, so a crash never leaves half a file.</summary>
    public static void Save(string configDir, bool upload)
    {
        var path = Path.Combine(configDir, FileName);
        SafeFile.Write(path, upload ? "{\"upload\": true}\n"u8.ToArray() : "{\"upload\": false}\n"u8.ToArray());
    }
}
