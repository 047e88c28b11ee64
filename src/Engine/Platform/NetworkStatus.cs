using System.Net.NetworkInformation;

namespace TapTrials.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the operating system says about the network, unless forced on or off.</summary>
public sealed class NetworkStatus
{
    /// <summary>Null follows the system; true or false forces online or offline.</summary>
    public bool? forced;

    public NetworkReachability reachability
    {
        get
        {
            bool up = forced ?? SystemOnline();
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    static bool SystemOnline()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            return false;
        }
        catch (NetworkInformationException) { return false; }
    }
}
