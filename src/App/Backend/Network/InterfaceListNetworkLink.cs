using System.Net.NetworkInformation;

namespace App.Backend.Network;

/// <summary>Where there is no kernel routing table to read (Windows, macOS): a local network
/// counts as reached when a Wi-Fi or Ethernet interface is up.</summary>
public sealed class InterfaceListNetworkLink : INetworkLink
{
    public bool IsLocalNetwork()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up &&
                n.NetworkInterfaceType is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet
                    or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
