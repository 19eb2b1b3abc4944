using System.Net.NetworkInformation;

namespace Ringleader.Engine;

/// <summary>Whether the device has a network connection that could reach the internet.</summary>
public static class Reachability
{
    /// <summary>Set to force an answer (tests, offline play); null asks the system.</summary>
    public static bool? Override { get; set; }

    public static bool IsInternetReachable()
    {
        if (Override is { } forced) return forced;
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var gw in nic.GetIPProperties().GatewayAddresses)
                    if (!gw.Address.Equals(System.Net.IPAddress.Any)) return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
