/*
 * Opens WebSockets in two steps: Create sets the subprotocol and optional bearer header, which
 * must happen before connecting, then ConnectAsync connects through ShellTransport's invoker.
 */
using System.Net.WebSockets;
using Modules.Net;

namespace Modules.GraphQL;

internal sealed class ClientWebSocketConnector : IWebSocketConnector
{
    public WebSocket Create(string protocol, string? authToken)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol(protocol);
        if (!string.IsNullOrEmpty(authToken)) socket.Options.SetRequestHeader("Authorization", "Bearer " + authToken);
        return socket;
    }

    /// <summary>
    /// The cast throws for anything but a ClientWebSocket.
    /// </summary>
    public Task ConnectAsync(WebSocket socket, Uri url, CancellationToken cancellationToken) =>
        ((ClientWebSocket)socket).ConnectAsync(url, ShellTransport.webSocketInvoker, cancellationToken);
}
