using System.Net.WebSockets;

namespace Sandbox.Firebase.Messaging;

/// <summary>Opens the push channel for a device token.</summary>
public interface IPushConnector
{
    Task<WebSocket> ConnectAsync(Uri url, string token, CancellationToken cancellationToken);
}
