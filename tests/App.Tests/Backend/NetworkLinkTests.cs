/*
 * Tests the Linux check for a local network by writing a small copy of the proc and sys trees
 * under a temporary folder and pointing LinuxNetworkLink at it. The table parser is tested on
 * plain text, and the interface kinds through DeviceInfo.hasWifi. WriteRoutes and Interface lay
 * out the files, and Dispose puts the static link back and deletes the folder.
 */
using App.Backend;
using App.Backend.Network;

namespace App.Tests.Backend;

/// <summary>Whether the default route leaves through a local network, read from a machine laid
/// out in a folder of the test's own.</summary>
public sealed class NetworkLinkTests : IDisposable
{
    private const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    private readonly string root = Path.Combine(Path.GetTempPath(), "shell-tests", "net-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken by the field initializer before a test can replace the static link, so Dispose can
    /// restore it for later tests.
    /// </summary>
    private readonly INetworkLink shipped = DeviceInfo.networkLink;

    public void Dispose()
    {
        DeviceInfo.networkLink = shipped;
        // The parser cases never write to disk, so the folder may not exist, and deleting a
        // missing one would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// The defaults describe a default route that is up: destination and mask are all zeros, and
    /// flags 0003 include the up bit, 1. Flags 0002 lack that bit.
    /// </summary>
    private static string Route(string device, string destination = "00000000", string flags = "0003", int metric = 0, string mask = "00000000") =>
        $"{device}\t{destination}\t010200C0\t{flags}\t0\t0\t{metric}\t{mask}\t0\t0\t0\n";

    /// <summary>
    /// The lowest metric wins whatever the line order: 600 on wlan0 beats 700 on wwan0 both ways
    /// round. The last row holds a line with too few columns and a device name that would lead out
    /// of the folder when joined to a path; both are passed over.
    /// </summary>
    public static TheoryData<string, string?> DefaultRoutes => new()
    {
        // routing table (after the header), interface of the default route
        { Route("eth0") + Route("eth0", "000200C0", "0001", mask: "00FFFFFF"), "eth0" },
        { Route("wwan0", metric: 700) + Route("wlan0", metric: 600), "wlan0" },
        { Route("wlan0", metric: 600) + Route("wwan0", metric: 700), "wlan0" },
        // A default route that is down does not count.
        { Route("eth0", flags: "0002"), null },
        { Route("eth0", "000200C0", "0001", mask: "00FFFFFF"), null },
        { "", null },
        { "eth0 garbage\n" + Route("../../etc"), null },
    };

    [Theory]
    [MemberData(nameof(DefaultRoutes))]
    public void The_default_route_is_the_lowest_metric_one_that_is_up(string routes, string? device)
    {
        Assert.Equal(device, LinuxNetworkLink.DefaultRouteInterface(Header + routes));
    }

    public static TheoryData<string, string, bool> Links => new()
    {
        // interface kind laid out under /sys/class/net, default route through it, local network
        { "wireless", "wlan0", true },
        { "wlan-uevent", "wlp2s0", true },
        { "ethernet", "eth0", true },
        { "wwan", "wwan0", false },
        { "ppp", "ppp0", false },
        { "tunnel", "tun0", false },
        // A route to an interface the kernel does not list.
        { "none", "eth9", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Wifi_and_a_wired_lan_count_as_a_local_network_a_modem_or_a_tunnel_does_not(string kind, string device, bool local)
    {
        WriteRoutes(Route(device));
        var folder = Path.Combine(root, "sys", "class", "net", device);
        // The default route always goes through the device, so only its folder decides the result.
        // The kind "none" matches no case and leaves the interface without a folder.
        switch (kind)
        {
            case "wireless":
                // This case writes no uevent file, so the "wireless" subfolder alone must be
                // enough.
                Directory.CreateDirectory(Path.Combine(folder, "wireless"));
                File.WriteAllText(Path.Combine(folder, "type"), "1\n");
                break;
            case "wlan-uevent":
                Interface(folder, "1", "DEVTYPE=wlan");
                break;
            case "ethernet":
                Interface(folder, "1", "INTERFACE=" + device);
                break;
            case "wwan":
                // Same type 1 as wifi and wired Ethernet, so only the DEVTYPE line marks it as a
                // modem.
                Interface(folder, "1", "DEVTYPE=wwan");
                break;
            case "ppp":
                Interface(folder, "512", "INTERFACE=" + device);
                break;
            case "tunnel":
                Interface(folder, "65534", "DEVTYPE=tun");
                break;
        }
        DeviceInfo.networkLink = new LinuxNetworkLink(Path.Combine(root, "proc"), Path.Combine(root, "sys"));

        // Despite its name, hasWifi is also true for a wired network.
        Assert.Equal(local, DeviceInfo.hasWifi);
    }

    [Fact]
    public void Without_a_default_route_or_a_routing_table_there_is_no_local_network()
    {
        var link = new LinuxNetworkLink(Path.Combine(root, "proc"), Path.Combine(root, "sys"));
        // No routing table has been written yet, which makes the link unavailable. Once a table
        // exists it is available, even if it lists only a subnet route and so no local network.
        Assert.False(link.IsAvailable);
        Assert.False(link.IsLocalNetwork());

        WriteRoutes(Route("eth0", "000200C0", "0001", mask: "00FFFFFF"));
        Interface(Path.Combine(root, "sys", "class", "net", "eth0"), "1", "INTERFACE=eth0");

        Assert.True(link.IsAvailable);
        Assert.False(link.IsLocalNetwork());

        // The machine joins a network: the next read sees it.
        WriteRoutes(Route("eth0"));
        // The same link object is asked again after the file was rewritten, so it must not cache
        // an earlier answer.
        Assert.True(link.IsLocalNetwork());
    }

    /// <summary>
    /// Replaces the whole table on each call and puts the header line in front, so callers pass
    /// route lines only.
    /// </summary>
    private void WriteRoutes(string routes)
    {
        var folder = Path.Combine(root, "proc", "net");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "route"), Header + routes);
    }

    private static void Interface(string folder, string type, string uevent)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "type"), type + "\n");
        File.WriteAllText(Path.Combine(folder, "uevent"), uevent + "\n");
    }
}
