using System.Net;
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>
/// HTTP transport that resolves "*.localhost" names to the loopback address, as browsers do, so the
/// shell and the embedded browser agree on hosts such as "korvali.localhost" when the game runs
/// against a local backend. Every other name resolves as usual.
/// </summary>
public static class LoopbackAliasHandler
{
    /// <summary>A transport that handles no cookies itself: a cookie handler goes in front of it
    /// (the platform's cookie container refuses or rewrites values that the web page may set).</summary>
    public static SocketsHttpHandler Create() => new()
    {
        ConnectCallback = ConnectAsync,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
        UseCookies = false,
    };

    public static bool IsLoopbackAlias(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
        host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var endpoint = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IsLoopbackAlias(endpoint.Host))
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, endpoint.Port), cancellationToken).ConfigureAwait(false);
            else
                await socket.ConnectAsync(endpoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
