namespace TapTrials.Services.Consent;

/// <summary>Where a test device pretends to be, for the consent SDK.</summary>
public enum DebugGeography
{
    Disabled,
    /// <summary>In the European Economic Area, where consent is asked for.</summary>
    EEA,
    NotEEA,
}
