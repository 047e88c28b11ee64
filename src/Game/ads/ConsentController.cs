using System.Collections.Generic;
using TapTrials.Services.Consent;

namespace TapTrials.Game.Ads;

/// <summary>
/// Asks the user for consent through the consent SDK, once each time its object first becomes
/// active: the consent information is updated, the form loaded when there is one, and shown for as
/// long as the SDK reports consent as required. Nothing waits for it; ads start on their own. Every
/// error of the SDK is logged and ends the sequence. The SDK answers on its own thread; the handlers
/// run on the main thread.
/// </summary>
public sealed class ConsentController : Component
{
    /// <summary>Set with the scene.</summary>
    public IConsentSdk sdk;
    /// <summary>The deployment's test device: 32 upper-case hexadecimal characters.</summary>
    public string testDeviceId;

    IConsentForm _consentForm;

    protected override void Start()
    {
        if (sdk == null)
        {
            Debug.LogWarning("Consent: there is no consent SDK; the user is not asked.");
            return;
        }
        sdk.Update(Request(testDeviceId), error => RunOnMainThread(() => OnConsentInfoUpdated(error)));
    }

    /// <summary>The consent request: not under the age of consent, with the deployment's test device.</summary>
    public static ConsentRequestParameters Request(string testDeviceId)
    {
        // A test device behaves as in the European Economic Area, so the form can be seen anywhere.
        var debugSettings = new ConsentDebugSettings
        {
            DebugGeography = DebugGeography.EEA,
            TestDeviceHashedIds = string.IsNullOrEmpty(testDeviceId) ? new List<string>() : new List<string> { testDeviceId },
        };
        return new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = debugSettings,
        };
    }

    void OnConsentInfoUpdated(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Debug.LogError("Consent: the consent information could not be updated: " + error + ".");
            return;
        }
        if (sdk.IsConsentFormAvailable()) LoadConsentForm();
    }

    void LoadConsentForm() => sdk.LoadForm((form, error) => RunOnMainThread(() => OnLoadConsentForm(form, error)));

    void OnLoadConsentForm(IConsentForm consentForm, string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Debug.LogError("Consent: the consent form could not be loaded: " + error + ".");
            return;
        }
        _consentForm = consentForm;
        if (sdk.consentStatus == ConsentStatus.Required)
            sdk.ShowForm(_consentForm, dismissError => RunOnMainThread(() => OnShowForm(dismissError)));
    }

    void OnShowForm(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Debug.LogError("Consent: the consent form could not be shown: " + error + ".");
            return;
        }
        // A fresh form, shown again while consent is still required (the form was closed without a choice).
        LoadConsentForm();
    }
}
