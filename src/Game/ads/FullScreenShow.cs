using TapTrials.Services.Ads;

namespace TapTrials.Game.Ads;

/// <summary>
/// A full-screen ad is answered from the network's thread a frame or two after it is asked for.
/// Until it is on screen or has failed, the player's input goes nowhere: an Enter meant for NEXT
/// would otherwise start the next level under the incoming ad.
/// </summary>
public static class FullScreenShow
{
    /// <summary>Longest the input waits for an answer: a lost one must not freeze the game.</summary>
    public const float MaxWait = 1f;

    /// <summary>Holds the input back for <paramref name="asker"/> and asks the SDK to show the ad.</summary>
    public static void Ask(Component asker, IMediationSdk sdk, AdFormat format, string adUnit)
    {
        GameEngine.Require().input.HoldBack(asker, MaxWait);
        sdk.ShowAd(format, adUnit, null, null);
    }

    /// <summary>The ad came up, failed or closed: the input is the player's again.</summary>
    public static void Answered(Component asker) => GameEngine.Current?.input.ReleaseHold(asker);
}
