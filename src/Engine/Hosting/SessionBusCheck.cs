using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// SDL connects to the desktop's session bus (D-Bus) as the first thing it does when any of its
/// parts start, with no hint to turn that off and no limit on the wait: a bus that takes the
/// connection and never answers keeps the window from ever opening. Before SDL starts, the bus is
/// asked to begin its handshake within a short time; one that stays silent is replaced, for this
/// process, by an address that fails at once, so SDL (and the desktop notifications) go on
/// without it. Only what the bus gives is lost: screen-saver inhibition, the input-method bridge
/// and desktop notifications.
/// </summary>
public static partial class SessionBusCheck
{
    public const string AddressVariable = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>What a silent bus is replaced with: a path that cannot exist, so connecting fails at
    /// once (an empty variable would make libdbus start a bus of its own through X11).</summary>
    public const string Unreachable = "unix:path=/dev/null/silent-session-bus";

    /// <summary>How long the bus has to answer: a live bus answers in microseconds.</summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(2);

    /// <summary>Asks the session bus to answer; when it is silent, points this process at
    /// <see cref="Unreachable"/> instead. True when the bus was turned off.</summary>
    public static bool TurnOffIfSilent(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        var address = Environment.GetEnvironmentVariable(AddressVariable);
        if (string.IsNullOrEmpty(address))
        {
            // libdbus then tries the runtime folder's bus.
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (string.IsNullOrEmpty(runtime) || !File.Exists(Path.Combine(runtime, "bus"))) return false;
            address = "unix:path=" + Path.Combine(runtime, "bus");
        }
        if (FirstUnixEndpoint(address) is not { } endpoint) return false;
        if (Answers(endpoint, patience)) return false;

        Log.Warning($"The desktop's session bus ({LogText.Cut(address, 200)}) did not answer within {patience.TotalSeconds:0.#} s; " +
            "the window starts without it (no screen-saver inhibition, input-method bridge or desktop notifications).");
        SetAddress(Unreachable);
        return true;
    }

    /// <summary>The first unix-socket address of a D-Bus address list; null for other transports
    /// (they are left to libdbus).</summary>
    internal static UnixDomainSocketEndPoint? FirstUnixEndpoint(string address)
    {
        foreach (var entry in address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!entry.StartsWith("unix:", StringComparison.Ordinal)) continue;
            foreach (var pair in entry["unix:".Length..].Split(','))
            {
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                if (equals <= 0) continue;
                var value = Uri.UnescapeDataString(pair[(equals + 1)..]);
                switch (pair[..equals])
                {
                    case "path":
                        return new UnixDomainSocketEndPoint(value);
                    case "abstract":
                        return new UnixDomainSocketEndPoint("\0" + value);
                }
            }
        }
        return null;
    }

    /// <summary>True when the bus answers the first step of its handshake in time, or refuses the
    /// connection outright (libdbus then fails at once by itself).</summary>
    private static bool Answers(UnixDomainSocketEndPoint endpoint, TimeSpan patience)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var millis = (int)Math.Clamp(patience.TotalMilliseconds, 1, int.MaxValue);
        socket.SendTimeout = millis;
        socket.ReceiveTimeout = millis;
        try
        {
            socket.Connect(endpoint);
        }
        catch (SocketException)
        {
            return true;
        }
        try
        {
            // The handshake a client opens with: a zero byte, then AUTH with the user id in hex.
            var uid = Convert.ToHexString(Encoding.ASCII.GetBytes(UserId().ToString(CultureInfo.InvariantCulture)));
            socket.Send(Encoding.ASCII.GetBytes("\0AUTH EXTERNAL " + uid + "\r\n"));
            var reply = new byte[256];
            return socket.Receive(reply) > 0;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            return false;
        }
        catch (SocketException)
        {
            // Hung up on us: libdbus sees the same and fails at once.
            return true;
        }
    }

    private static void SetAddress(string address)
    {
        // libdbus reads the C environment, which the runtime's own copy does not reach.
        _ = setenv(AddressVariable, address, 1);
        Environment.SetEnvironmentVariable(AddressVariable, address);
    }

    private static uint UserId()
    {
        try
        {
            return geteuid();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>The C environment's value (what libdbus reads).</summary>
    internal static string? NativeAddress() => Marshal.PtrToStringUTF8(getenv(AddressVariable));

    /// <summary>Sets the variable in both environments (tests put back what they changed).</summary>
    internal static void RestoreAddress(string? address)
    {
        if (address is null)
        {
            _ = unsetenv(AddressVariable);
            Environment.SetEnvironmentVariable(AddressVariable, null);
        }
        else
        {
            SetAddress(address);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
