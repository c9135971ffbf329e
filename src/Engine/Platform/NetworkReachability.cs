namespace Crawlsim.Engine;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    /// <summary>Through a mobile data (carrier) connection.</summary>
    ViaCarrier = 1,
    /// <summary>Through a local network (wired or wireless).</summary>
    ViaLocalArea = 2,
}
