namespace TapTrials.Services.Consent;

/// <summary>
/// Where the consent SDK's form appears: the game draws it. Called on the main thread; the display
/// answers through the session, also on the main thread.
/// </summary>
public interface IConsentFormDisplay
{
    void ShowForm(ConsentFormSession s);
}
