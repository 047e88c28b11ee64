namespace TapTrials.Services.Consent;

/// <summary>What a consent information update asks with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent: no consent form is offered.</summary>
    public bool TagForUnderAgeOfConsent;
    /// <summary>Null for none.</summary>
    public ConsentDebugSettings? ConsentDebugSettings;
}
