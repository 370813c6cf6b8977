using System.Net.Sockets;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class SessionBusCheckTests
{
    public static TheoryData<string, string?> Addresses => new()
    {
        { "unix:path=/run/user/1000/bus", "/run/user/1000/bus" },
        { "unix:path=/tmp/my%20bus,guid=0123456789abcdef", "/tmp/my bus" },
        { "tcp:host=127.0.0.1,port=9999;unix:abstract=/tmp/dbus-Xy", "\0/tmp/dbus-Xy" },
        { "tcp:host=127.0.0.1,port=9999", null },
        { "unix:guid=abc", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_first_unix_socket_of_a_bus_address_is_the_one_asked(string address, string? socket)
    {
        var endpoint = SessionBusCheck.FirstUnixEndpoint(address);
        Assert.Equal(socket is null ? null : new UnixDomainSocketEndPoint(socket).ToString(), endpoint?.ToString());
    }
}
