using TapTrials.Engine;

namespace TapTrials.Services.Telemetry;

/// <summary>
/// Who sends the events: this install (a random id made on the first start and kept in the config
/// folder), this session (a new id each start, and again after a long stay in the background),
/// the game's version and the platform.
/// </summary>
public sealed class TelemetryIdentity
{
    public const string InstallFile = "install-id";
    /// <summary>A stay in the background this long ends the session.</summary>
    public static readonly TimeSpan SessionBreak = TimeSpan.FromMinutes(30);

    public readonly string installId;
    public readonly string version;
    public readonly string platform;
    volatile string session = NewId();
    double backgroundSince = double.NaN;

    public TelemetryIdentity(string installId, string version, string platform)
    {
        this.installId = installId;
        this.version = version ?? "";
        this.platform = platform ?? "";
    }

    public string sessionId => session;

    static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// The install's id from <paramref name="configDir"/>, made and kept there on the first start.
    /// A file that cannot be read or holds anything but an id is replaced (with one warning); a
    /// folder that cannot be written still gives an id, for this run only.
    /// </summary>
    public static string LoadInstallId(string configDir, Action<string> warn)
    {
        var path = Path.Combine(configDir, InstallFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "D", out var g)) return g.ToString("D");
                warn?.Invoke($"Telemetry: {path} does not hold an install id; a new one replaces it.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Telemetry: cannot read {path} ({LogText.OneLine(ex.Message)}); a new install id replaces it.");
        }
        var id = NewId();
        try
        {
            // Whole or not at all: a crash mid-write must not leave half an id to be replaced next time.
            SafeFile.Write(path, System.Text.Encoding.UTF8.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Telemetry: cannot keep the install id in {path} ({LogText.OneLine(ex.Message)}); this run has one of its own.");
        }
        return id;
    }

    /// <summary>
    /// Told, on the main thread, whether the app is in the background and the engine's unscaled
    /// time: coming back after <see cref="SessionBreak"/> or more starts a new session.
    /// </summary>
    public void Observe(bool background, double now)
    {
        if (background)
        {
            if (double.IsNaN(backgroundSince)) backgroundSince = now;
            return;
        }
        if (double.IsNaN(backgroundSince)) return;
        if (now - backgroundSince >= SessionBreak.TotalSeconds) session = NewId();
        backgroundSince = double.NaN;
    }

    /// <summary>The platform as OpenTelemetry names operating systems.</summary>
    public static string ThisPlatform() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "darwin" : OperatingSystem.IsAndroid() ? "android" : "unknown";
}
