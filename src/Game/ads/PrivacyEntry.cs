using TapTrials.Services.Consent;

namespace TapTrials.Game.Ads;

/// <summary>
/// The settings' "Privacy": the consent form again, whatever the player chose before, so a choice
/// can be changed. The consent information is refreshed first (the start may have been offline),
/// then one form is loaded and shown; closing it leaves the choice as it was. What goes wrong is
/// logged as a warning: the player asked, and nothing else depends on it.
/// </summary>
public sealed class PrivacyEntry : Component
{
    public IConsentSdk sdk;
    public string testDeviceId;
    bool asking;

    /// <summary>True while a form is being fetched or is up: a second press waits for it.</summary>
    public bool busy => asking;

    public void Open()
    {
        if (sdk == null) { Debug.LogWarning("Privacy: there is no consent service in this run."); return; }
        if (asking) return;
        asking = true;
        sdk.Update(ConsentController.Request(testDeviceId), error => RunOnMainThread(() => Updated(error)));
    }

    void Updated(string error)
    {
        if (Failed("the consent information could not be updated", error)) return;
        if (!sdk.IsConsentFormAvailable()) { asking = false; Debug.LogWarning("Privacy: no consent form is available."); return; }
        sdk.LoadForm((form, loadError) => RunOnMainThread(() =>
        {
            if (Failed("the consent form could not be loaded", loadError)) return;
            sdk.ShowForm(form, shown => RunOnMainThread(() => { if (!Failed("the consent form could not be shown", shown)) asking = false; }));
        }));
    }

    bool Failed(string what, string error)
    {
        if (string.IsNullOrEmpty(error)) return false;
        asking = false;
        Debug.LogWarning($"Privacy: {what}: {error}.");
        return true;
    }
}
