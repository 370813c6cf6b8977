using System.Net.NetworkInformation;
using Engine.Platform;

namespace App.Backend;

/// <summary>
/// How the shell describes the device to the backend. The desktop build reports itself as the
/// Android build, whose behaviour it follows; model and system texts are what the desktop reports.
/// </summary>
public static class DeviceInfo
{
    public const string platform = "android";

    public static string appVersion => AppServices.Current.AppVersion;

    public static string model => GetDeviceModel();

    /// <summary>The operating-system description, passed to the backend as an opaque text.</summary>
    public static string systemVersion => AppServices.Current.OperatingSystem;

    /// <summary>The network is reached through a local network (Wi-Fi or a cable), not a metered link.</summary>
    public static bool hasWifi
    {
        get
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

    public static string GetDeviceModel() => AppServices.Current.DeviceModel;
}
