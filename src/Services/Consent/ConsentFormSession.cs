namespace TapTrials.Services.Consent;

/// <summary>One consent form on screen. The display reports how the user left it, once.</summary>
public sealed class ConsentFormSession
{
    /// <summary>The serial of the form shown.</summary>
    public long form;
    /// <summary>Called once, on the main thread, when the form goes.</summary>
    public Action<ConsentChoice> onChoice = null!; // set by the service that opens the form
}
