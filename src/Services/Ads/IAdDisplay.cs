namespace TapTrials.Services.Ads;

/// <summary>
/// Where the ad network's house ads appear: the game draws them. Called on the main thread; the
/// display answers through the session, also on the main thread.
/// </summary>
public interface IAdDisplay
{
    /// <summary>Puts a full-screen ad (interstitial, rewarded, app-open) over the game.</summary>
    void ShowFullScreen(AdSession session);
    /// <summary>Shows the banner of the session at the bottom of the screen (replacing any shown banner of its unit).</summary>
    void ShowBanner(AdSession session);
    void HideBanner(string adUnit);
}

/// <summary>The picture and words of one house ad; made on the network's thread.</summary>
public sealed class AdCreative
{
    public string headline = "";
    public string callToAction = "";
    /// <summary>The level the ad shows, or -1.</summary>
    public int level = -1;
    public int width, height;
    /// <summary>RGBA, rows top to bottom; null when the ad has no picture.</summary>
    public byte[]? rgba;
}

/// <summary>Makes house-ad creatives; called on the network's thread, never on the main thread.</summary>
public interface IAdCreativeSource
{
    AdCreative Make(AdFormat format, Random random);
}

/// <summary>One ad on screen. The display reports clicks and the close; the network turns them into events.</summary>
public sealed class AdSession
{
    public AdFormat format;
    public string adUnit = "";
    // The network fills these in when it opens the session.
    public AdInfo info = null!;
    public AdCreative creative = null!;
    /// <summary>Seconds a rewarded ad must be watched before it grants its reward; 0 for other formats.</summary>
    public float rewardSeconds;
    /// <summary>Seconds before an interstitial or app-open ad may be closed.</summary>
    public float closeDelaySeconds;
    public Action? onClick;
    /// <summary>Called once when the player closes the ad; true if a rewarded ad was watched to the end.</summary>
    public Action<bool>? onClose;
}
