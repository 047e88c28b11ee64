namespace TapTrials.Services.Ads;

/// <summary>The ad formats of the mediation network.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>What the network hands over with each ad callback.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier = "";
    public string AdFormat = "";
    public string NetworkName = "";
    public string Placement = "";
    /// <summary>Revenue of the impression, US dollars.</summary>
    public double Revenue;
    public string CreativeIdentifier = "";
}

/// <summary>Why a load or a display failed: the network's own code and the mediated network's.</summary>
public sealed class ErrorInfo
{
    public int Code;
    public string Message = "";
    public int MediatedNetworkErrorCode;
    public string MediatedNetworkErrorMessage = "";
    public override string ToString() => $"code {Code} ({Message}), network code {MediatedNetworkErrorCode}";
}

public sealed class Reward
{
    public string Label = "coins";
    public int Amount = 1;
}

/// <summary>Handed to the initialised handler; the game does not read it.</summary>
public sealed class SdkConfiguration
{
    public bool IsSuccessfullyInitialized;
    public string CountryCode = "";
}
