using TapTrials.Services.Ads;

namespace TapTrials.Services.DirectAds;

/// <summary>Where the direct network's banners and its inspector appear: the game draws them, on the main thread.</summary>
public interface IDirectAdDisplay
{
    /// <summary>Shows (or replaces) the banner of this view at the bottom of the screen.</summary>
    void ShowDirectBanner(DirectBannerSession session);
    void HideDirectBanner(DirectBannerSession session);
    /// <summary>Opens the inspector over the game, listing the units of these networks; false if it cannot open.</summary>
    bool OpenInspector(IReadOnlyList<IInspectable> networks);
}

/// <summary>One banner on screen. A collapsible one opens expanded over the bottom of the screen and can be collapsed to its strip.</summary>
public sealed class DirectBannerSession
{
    // The view fills these in when it opens the session.
    public object view = null!;
    public string adUnit = "";
    public AdSize size;
    public AdCreative creative = null!;
    /// <summary>"bottom" when the request asked for a collapsible banner, else empty.</summary>
    public string collapsible = "";
    public Action? onClick;
}
