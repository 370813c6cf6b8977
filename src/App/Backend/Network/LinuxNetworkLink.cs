using System.Globalization;

namespace App.Backend.Network;

/// <summary>
/// Reads the link of the default route from the kernel's files: the routing table
/// (/proc/net/route) names the interface of the default route, and /sys/class/net tells what
/// kind of link that interface is. Both roots can be pointed elsewhere, so a test can lay out a
/// machine of its own. Reading them costs a few small file reads, cheap enough for every request.
/// </summary>
public sealed class LinuxNetworkLink(string procRoot = "/proc", string sysRoot = "/sys") : INetworkLink
{
    // Flags of a routing table entry (linux/route.h).
    private const int RouteUp = 0x1;

    // Link types of /sys/class/net/<if>/type (linux/if_arp.h): Ethernet frames, which Wi-Fi,
    // cables, bridges and virtual Ethernet all carry; point-to-point, tunnels and loopback do not.
    private const string EthernetLinkType = "1";

    public string RouteTablePath => Path.Combine(procRoot, "net", "route");

    /// <summary>Whether this machine has the kernel's routing table at all (Linux).</summary>
    public bool IsAvailable => File.Exists(RouteTablePath);

    public bool IsLocalNetwork()
    {
        var device = DefaultRouteInterface(ReadOrNull(RouteTablePath));
        return device is not null && IsLocalLink(device);
    }

    /// <summary>The interface of the default route with the lowest metric in the text of a
    /// routing table, or null when it has none that is up.</summary>
    public static string? DefaultRouteInterface(string? routeTable)
    {
        if (string.IsNullOrEmpty(routeTable)) return null;
        string? best = null;
        var bestMetric = long.MaxValue;
        // The first line is the header: Iface Destination Gateway Flags RefCnt Use Metric Mask ...
        foreach (var line in routeTable.Split('\n').Skip(1))
        {
            var fields = line.Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 8) continue;
            if (fields[1] != "00000000" || fields[7] != "00000000") continue;
            if (!int.TryParse(fields[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) || (flags & RouteUp) == 0) continue;
            if (!long.TryParse(fields[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var metric)) continue;
            if (!IsPlainName(fields[0]) || metric >= bestMetric) continue;
            best = fields[0];
            bestMetric = metric;
        }
        return best;
    }

    private bool IsLocalLink(string device)
    {
        var folder = Path.Combine(sysRoot, "class", "net", device);
        if (Directory.Exists(Path.Combine(folder, "wireless"))) return true;
        var deviceType = (ReadOrNull(Path.Combine(folder, "uevent")) ?? "").Split('\n')
            .Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("DEVTYPE=", StringComparison.Ordinal));
        if (deviceType == "DEVTYPE=wlan") return true;
        // A mobile broadband modem may present itself as Ethernet; it is still a metered link.
        if (deviceType == "DEVTYPE=wwan") return false;
        return ReadOrNull(Path.Combine(folder, "type"))?.Trim() == EthernetLinkType;
    }

    // An interface name from the table goes into a path: nothing that could leave the folder.
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 15 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
