namespace TapTrials.Services.DirectAds;

/// <summary>How the direct network answers for one format: a setting, so every path can be produced on purpose.</summary>
public sealed class DirectAdBehaviour
{
    /// <summary>Whether a load fills; false answers a load failure.</summary>
    public bool fill = true;
    /// <summary>Seconds from a load request to its answer.</summary>
    public double loadDelay = 0.5;
    /// <summary>The code of a failed load (negative codes happen).</summary>
    public int errorCode = DirectAdNetwork.NoFillCode;
    /// <summary>Micro-units of US dollars each paid impression earns.</summary>
    public long revenueMicros;
    /// <summary>Native only: registering the ad's icon view is refused.</summary>
    public bool iconFails;
    /// <summary>Native only: what the bytes of the ad's pictures are.</summary>
    public NativePicture picture = NativePicture.Ok;

    public DirectAdBehaviour Clone() => (DirectAdBehaviour)MemberwiseClone();
}
