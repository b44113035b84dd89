using System.Net.NetworkInformation;

namespace Tarneeb.Platform;

/// <summary>From the operating system's network interfaces: reachable when one that is not the
/// loopback is up. Never throws: a failure to ask counts as not reachable.</summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (Exception e)
            {
                Log.Line($"Network interfaces could not be read: {e.Message}");
            }
            return NetworkReachability.NotReachable;
        }
    }
}
