using System.Text.Json;

namespace TapTrials.Services.Consent;

/// <summary>
/// How the desktop consent service answers: where this machine is, and failures on purpose. Read
/// from a play script's "consent" object.
/// </summary>
public sealed class DesktopConsentSettings
{
    /// <summary>This machine is in the European Economic Area ("geography": "EEA"); a desktop is not, by default.</summary>
    public bool inEea;
    public bool updateFails, loadFails, showFails;
    public bool formAvailable = true;
    /// <summary>The status the run starts from instead of the stored one; null reads the store.</summary>
    public ConsentStatus? stored;

    static readonly string[] Keys = { "geography", "updateFails", "loadFails", "showFails", "formAvailable", "stored" };
    static readonly string[] StoredNames = { "unknown", "required", "obtained", "notRequired" };

    public DesktopConsentSettings Clone() => new()
    {
        inEea = inEea,
        updateFails = updateFails,
        loadFails = loadFails,
        showFails = showFails,
        formAvailable = formAvailable,
        stored = stored,
    };

    /// <summary>
    /// The settings of <paramref name="json"/> laid over a copy of <paramref name="basis"/> (keys left
    /// out keep the basis value). Anything the service would not understand is refused with
    /// <c>throw error(pointer, message)</c>, the pointer relative to <paramref name="json"/>.
    /// </summary>
    public static DesktopConsentSettings Parse(JsonElement json, DesktopConsentSettings basis, Func<string, string, Exception> error)
    {
        if (error == null) throw new ArgumentNullException(nameof(error));
        var s = (basis ?? new DesktopConsentSettings()).Clone();
        foreach (var (p, at) in SettingsJson.Members(json, "", "the consent settings", Keys, error, clipKeys: true))
        {
            switch (p.Name)
            {
                case "geography":
                    s.inEea = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "EEA" => true,
                        "notEEA" => false,
                        _ => throw error(at, "\"geography\" must be \"EEA\" or \"notEEA\"."),
                    };
                    break;
                case "updateFails": s.updateFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "loadFails": s.loadFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "showFails": s.showFails = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "formAvailable": s.formAvailable = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "stored":
                    var name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    s.stored = StatusNamed(name) ?? throw error(at, $"\"stored\" must be one of \"{string.Join("\", \"", StoredNames)}\".");
                    break;
            }
        }
        return s;
    }

    /// <summary>The status as settings and the store name it ("notRequired"), or null for another text.</summary>
    public static ConsentStatus? StatusNamed(string? name) => name switch
    {
        "unknown" => ConsentStatus.Unknown,
        "required" => ConsentStatus.Required,
        "obtained" => ConsentStatus.Obtained,
        "notRequired" => ConsentStatus.NotRequired,
        _ => null,
    };

    public static string NameOf(ConsentStatus status) => status switch
    {
        ConsentStatus.Required => "required",
        ConsentStatus.Obtained => "obtained",
        ConsentStatus.NotRequired => "notRequired",
        _ => "unknown",
    };
}
