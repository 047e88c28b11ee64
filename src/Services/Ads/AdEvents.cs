/*
 * Carries ad results from the network to the game as plain C# events, each paired with a Raise
 * method because an event can be invoked only inside its declaring class. LocalAdNetwork holds one
 * instance per format and calls the Raise methods from jobs it has queued. A full-screen show
 * gives either display failed alone, or displayed, revenue paid and, on close, hidden.
 */
namespace TapTrials.Services.Ads;

/// <summary>
/// The callbacks of one full-screen format. They are raised on the network's own thread; a
/// subscriber that touches the game hands its work to the main thread.
/// </summary>
public class FullScreenAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    /// <summary>
    /// The ad is already spent when this arrives, so another show needs a new load. With no ad
    /// loaded, the info has zero revenue and no creative identifier.
    /// </summary>
    public event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// The delegate is read once, so unsubscribing on another thread cannot make the call hit null;
    /// with no subscribers nothing happens.
    /// </summary>
    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void RaiseDisplayFailed(string unit, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void RaiseDisplayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RaiseHidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

public sealed class RewardedAdEvents : FullScreenAdEvents
{
    /// <summary>
    /// Raised before hidden, and only if the ad was watched to its end, so a hidden handler can
    /// already tell whether the reward was earned.
    /// </summary>
    public event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;
    public void RaiseReceivedReward(string unit, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
}

public sealed class BannerAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, ErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    /// <summary>
    /// Follows loaded when a load puts the banner on screen.
    /// </summary>
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdExpandedEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    public void RaiseLoaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void RaiseLoadFailed(string unit, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void RaiseClicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RaiseRevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void RaiseExpanded(string unit, AdInfo info) => OnAdExpandedEvent?.Invoke(unit, info);
    public void RaiseCollapsed(string unit, AdInfo info) => OnAdCollapsedEvent?.Invoke(unit, info);
}
