namespace TapTrials.Services.Consent;

/// <summary>What the consent SDK knows of the user's consent.</summary>
public enum ConsentStatus
{
    /// <summary>Nothing known yet: no update has answered and nothing is stored.</summary>
    Unknown,
    /// <summary>The user is where no consent is asked for.</summary>
    NotRequired,
    /// <summary>The user must be asked, and has not answered yet.</summary>
    Required,
    /// <summary>The user has answered (accepted or declined).</summary>
    Obtained,
}
