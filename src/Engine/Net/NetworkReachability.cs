using System.Net.NetworkInformation;

namespace Crawlsim.Engine;

/// <summary>What kind of network the device can reach.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The device's network reachability. A desktop has no carrier data: any usable interface
/// other than loopback counts as a local network. Tests and hosts may pin the answer.</summary>
public static class NetworkStatus
{
    private static volatile object? _override;

    /// <summary>When set, <see cref="Reachability"/> answers this instead of asking the system.</summary>
    public static NetworkReachability? Override
    {
        get => _override is NetworkReachability r ? r : null;
        set => _override = value;
    }

    public static NetworkReachability Reachability
    {
        get
        {
            if (_override is NetworkReachability r) return r;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
