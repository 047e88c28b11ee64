namespace TapTrials.Services.DirectAds;

/// <summary>What the picture bytes of a native ad are: good, or bad in one of the ways a download goes wrong.</summary>
public enum NativePicture
{
    /// <summary>A PNG of the ad's picture.</summary>
    Ok,
    /// <summary>No bytes at all.</summary>
    Empty,
    /// <summary>Bytes that are not an image (an error page where the picture should be).</summary>
    NotImage,
    /// <summary>A PNG that claims 20000 × 20000 pixels.</summary>
    Huge,
}
