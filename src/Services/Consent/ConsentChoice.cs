namespace TapTrials.Services.Consent;

/// <summary>How the user left a consent form.</summary>
public enum ConsentChoice
{
    Accept,
    Decline,
    /// <summary>Closed without a choice: whatever was required still is.</summary>
    Dismissed,
}
