using System.Net.WebSockets;
using Engine.Net;

namespace Sandbox.Firebase.Messaging;

/// <summary>The push channel over a real WebSocket, with "*.localhost" names on this machine. The
/// token goes in a header, never in the address, so no request log ever shows it.</summary>
public sealed class WebSocketPushConnector : IPushConnector, IDisposable
{
    public const string TokenHeader = "X-Push-Token";

    private readonly HttpMessageInvoker transport = new(LoopbackAliasHandler.Create());

    public async Task<WebSocket> ConnectAsync(Uri url, string token, CancellationToken cancellationToken)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader(TokenHeader, token);
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        try
        {
            await socket.ConnectAsync(url, transport, cancellationToken).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => transport.Dispose();
}
