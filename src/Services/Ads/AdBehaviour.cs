namespace TapTrials.Services.Ads;

/// <summary>How the local network answers for one format: a setting, so every path can be produced on purpose.</summary>
public sealed class AdBehaviour
{
    /// <summary>Whether a load fills; false answers a load failure.</summary>
    public bool fill = true;
    /// <summary>Seconds from a load request to its answer.</summary>
    public double loadDelay = 0.5;
    /// <summary>The mediated network's error code of a failed load (negative codes happen).</summary>
    public int errorCode = 204;
    /// <summary>Whether showing a loaded ad fails to display.</summary>
    public bool displayFails;
    /// <summary>Seconds from a show request to its answer (displayed or failed), as a busy device takes.</summary>
    public double showDelay;
    /// <summary>Revenue of each paid impression, US dollars.</summary>
    public double revenue = 0.002;
    /// <summary>Rewarded only: seconds to watch before the reward.</summary>
    public double watchSeconds = 5;

    public AdBehaviour Clone() => (AdBehaviour)MemberwiseClone();
}
