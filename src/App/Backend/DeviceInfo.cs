using App.Backend.Network;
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

    /// <summary>The network is reached through a local network (Wi-Fi or a cable), not a metered
    /// or point-to-point link. Read afresh for every request: the machine may change networks.</summary>
    public static bool hasWifi
    {
        get
        {
            try
            {
                return networkLink.IsLocalNetwork();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Where <see cref="hasWifi"/> is read from: the kernel's routing table on Linux, the
    /// interface list elsewhere. Tests give it a machine of their own.</summary>
    public static INetworkLink networkLink { get; set; } = DefaultLink();

    private static INetworkLink DefaultLink()
    {
        var linux = new LinuxNetworkLink();
        return linux.IsAvailable ? linux : new InterfaceListNetworkLink();
    }

    public static string GetDeviceModel() => AppServices.Current.DeviceModel;
}
