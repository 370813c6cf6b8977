using System.Net;
using System.Net.Sockets;

namespace Modules.Tests.GraphQL.Fixtures;

/// <summary>Starts an <see cref="HttpListener"/> on a free loopback port.</summary>
internal static class LoopbackListener
{
    /// <summary>Starts <paramref name="listener"/> and returns its port. Another process may take
    /// the probed port before the listener binds it, so a few fresh ports are tried.
    /// <paramref name="anyHost"/> accepts requests for any host name (such as "korvali.localhost"),
    /// not only for 127.0.0.1.</summary>
    public static int Start(HttpListener listener, bool anyHost = false)
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add(anyHost ? $"http://+:{port}/" : $"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
