namespace TapTrials.Services.Consent;

/// <summary>
/// The consent SDK as the game calls it. Calls come from the main thread and return at once; every
/// handler is called later, on the SDK's own thread. An error is a text, null on success.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Refreshes the consent information; the handler hears an error or null.</summary>
    void Update(ConsentRequestParameters? request, Action<string?> onUpdated);
    /// <summary>Whether a form can be loaded; false until an update has succeeded.</summary>
    bool IsConsentFormAvailable();
    /// <summary>Loads a form; the handler hears the form, or null and an error.</summary>
    void LoadForm(Action<IConsentForm?, string?> onLoaded);
    /// <summary>As the last update, or the last choice, left it; before any, what was stored.</summary>
    ConsentStatus consentStatus { get; }
    /// <summary>Shows a loaded form; the handler hears, once it is dismissed, an error or null.</summary>
    void ShowForm(IConsentForm? form, Action<string?> onDismissed);
}
