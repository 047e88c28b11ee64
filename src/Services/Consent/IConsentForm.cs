namespace TapTrials.Services.Consent;

/// <summary>A consent form loaded by the consent SDK; shown once, through the SDK that loaded it.</summary>
public interface IConsentForm
{
    /// <summary>Counts the forms its SDK has loaded, from 1.</summary>
    long serial { get; }
}
