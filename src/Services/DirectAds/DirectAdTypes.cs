using System.Collections.Generic;

namespace TapTrials.Services.DirectAds;

public enum AdapterState { NotReady, Ready }

public sealed class AdapterStatus
{
    public AdapterState InitializationState;
    public string Description = "";
    /// <summary>Milliseconds the adapter took to start.</summary>
    public int Latency;
}

/// <summary>What the direct network's start reports: the state of each of its adapters, by name.</summary>
public sealed class InitializationStatus
{
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap = new Dictionary<string, AdapterStatus>();
}

public enum AdPosition { Bottom, Top }

/// <summary>A banner's size in layout units of the 1080-wide portrait screen.</summary>
public readonly struct AdSize
{
    public readonly int Width, Height;
    public readonly bool IsAdaptive;
    public AdSize(int width, int height, bool adaptive = false) { Width = width; Height = height; IsAdaptive = adaptive; }
    /// <summary>The standard banner.</summary>
    public static AdSize Banner => new(320 * 1080 / 360, 50 * 1080 / 360);
    public override string ToString() => $"{Width}x{Height}{(IsAdaptive ? " adaptive" : "")}";
}

/// <summary>A request to load an ad, with text extras (a collapsible banner's placement and its request id).</summary>
public sealed class AdRequest
{
    public readonly Dictionary<string, string> Extras = new();
}

/// <summary>The value of one paid impression: micro-units of the currency.</summary>
public sealed class AdValue
{
    public long Value;
    public string CurrencyCode = "USD";
}

public sealed class ResponseInfo
{
    public string ResponseId = "";
    public string AdapterName = "";
    public string Extras = "";
    public override string ToString() => $"response {ResponseId} from {AdapterName}{(Extras.Length > 0 ? " (" + Extras + ")" : "")}";
}

public sealed class LoadAdError
{
    public int Code;
    public string Message = "";
    public string Domain = "direct";
    public override string ToString() => $"{Domain} error {Code}: {Message}";
}

/// <summary>One unit of an ad network as its inspector lists it.</summary>
public sealed class InspectedUnit
{
    public string network = "", format = "", unit = "", state = "", lastError = "";
}

/// <summary>A network whose units the ad inspector can list.</summary>
public interface IInspectable
{
    string networkName { get; }
    bool started { get; }
    IReadOnlyList<InspectedUnit> InspectUnits();
}
