using System.Net.WebSockets;

namespace Modules.GraphQL;

/// <summary>Opens the client WebSocket; the real one is ClientWebSocket, tests may wrap it.</summary>
internal interface IWebSocketConnector
{
    /// <summary>Returns the socket as soon as it exists, so that a failed connect still leaves it behind to inspect.</summary>
    WebSocket Create(string protocol, string? authToken);

    Task ConnectAsync(WebSocket socket, Uri url, CancellationToken cancellationToken);
}
