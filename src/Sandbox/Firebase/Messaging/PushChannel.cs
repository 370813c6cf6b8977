/*
 * Keeps a WebSocket to the push service open for one token and passes each new message to the
 * deliver callback. Start launches a background loop, Run, which connects, stays in Receive until
 * the socket ends, then pauses and connects again until cancelled. Receive assembles whole text
 * messages and Handle parses, deduplicates, delivers and acknowledges them. The gate lock guards
 * only the start and stop state; backoff and delivered ids are used by the loop alone, which works
 * because Start chains each loop behind the previous one.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Modules.Firebase.Messaging;

namespace Sandbox.Firebase.Messaging;

/// <summary>
/// The device's connection to the push service, on a worker thread like the vendor's SDK: it
/// connects with the token, hands each new message on, acknowledges it, and after a drop connects
/// again after a pause that grows (<see cref="ReconnectBackoff"/>). Pauses are taken on the given
/// clock, so a test moves time instead of sleeping.
/// </summary>
public sealed class PushChannel : IDisposable
{
    /// <summary>
    /// Size of the receive buffer, and so the largest message accepted: 65536 bytes.
    /// </summary>
    private const int MaxMessageBytes = 64 * 1024;

    private readonly Uri url;
    private readonly IPushConnector connector;
    private readonly TimeProvider time;
    private readonly Action<FirebaseMessage> deliver;
    private readonly ReconnectBackoff backoff = new();
    private readonly DeliveredIds delivered = new();
    private readonly object gate = new();
    /// <summary>
    /// Null means stopped: before the first Start and after Dispose.
    /// </summary>
    private CancellationTokenSource? running;
    /// <summary>
    /// The latest loop, kept so that the next Start can wait for it to end.
    /// </summary>
    private Task? loop;

    public PushChannel(Uri url, IPushConnector connector, TimeProvider time, Action<FirebaseMessage> deliver)
    {
        this.url = url;
        this.connector = connector;
        this.time = time;
        this.deliver = deliver;
    }

    /// <summary>After each connection that worked (worker thread).</summary>
    public event Action? Connected;

    /// <summary>Before each pause ahead of a reconnect, with its length (worker thread).</summary>
    public event Action<TimeSpan>? ReconnectScheduled;

    public bool IsRunning
    {
        get { lock (gate) return running is not null; }
    }

    /// <summary>(Re)starts the channel for <paramref name="token"/>; a channel for an older token is closed first.</summary>
    public void Start(string token)
    {
        lock (gate)
        {
            // Cancelling comes before the wait on the old loop below; without it that loop would
            // keep reconnecting and the new one would never begin.
            running?.Cancel();
            running?.Dispose();
            running = new CancellationTokenSource();
            var previous = loop;
            // The token is taken here, under the lock, because a later Start or Dispose may
            // replace or clear the source before the task runs.
            var cancellation = running.Token;
            loop = Task.Run(async () =>
            {
                // Two loops must not overlap, as they share the backoff and the delivered ids.
                if (previous is not null) await previous.ConfigureAwait(false);
                await Run(token, cancellation).ConfigureAwait(false);
            }, CancellationToken.None);
        }
    }

    public void Dispose()
    {
        // Signals the loop and returns without waiting for it, so a message being handled may
        // still finish afterwards.
        lock (gate)
        {
            running?.Cancel();
            running?.Dispose();
            running = null;
        }
    }

    private async Task Run(string token, CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            try
            {
                using var socket = await connector.ConnectAsync(url, token, cancellation).ConfigureAwait(false);
                // A connection that opened counts as success, so the next drop starts again from
                // the shortest pause.
                backoff.Reset();
                Log.Info("[Sandbox] Push channel connected to " + url.GetLeftPart(UriPartial.Path));
                Connected?.Invoke();
                await Receive(socket, cancellation).ConfigureAwait(false);
                Log.Warning("[Sandbox] Push channel closed by the service");
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException)
            {
                Log.Warning("[Sandbox] Push channel lost: " + e.Message);
            }
            // Receive can also return normally after a cancellation; this avoids announcing a
            // reconnect that will not happen.
            if (cancellation.IsCancellationRequested) return;
            var pause = backoff.Next();
            Log.Info("[Sandbox] Push channel reconnects in " + pause.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
            ReconnectScheduled?.Invoke(pause);
            try
            {
                await Task.Delay(pause, time, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task Receive(WebSocket socket, CancellationToken cancellation)
    {
        // One buffer serves the whole connection; each message overwrites the last, which is why
        // Handle gets a decoded string.
        var buffer = new byte[MaxMessageBytes];
        while (socket.State == WebSocketState.Open)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Reached only when the buffer is full and the message has not ended; a message of
                // exactly 65536 bytes whose end has been seen still passes.
                if (count == buffer.Length)
                {
                    // Too large for a push message: the service is not speaking the protocol.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", cancellation).ConfigureAwait(false);
                    throw new WebSocketException("The push service sent a message larger than " + MaxMessageBytes + " bytes.");
                }
                // Fragments are appended after the bytes already read: after 1000 bytes the next
                // fragment lands at index 1000.
                result = await socket.ReceiveAsync(buffer.AsMemory(count), cancellation).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                count += result.Count;
            }
            while (!result.EndOfMessage);
            if (result.MessageType != WebSocketMessageType.Text)
            {
                Log.Warning("[Sandbox] Push channel: dropped a binary message of " + count + " bytes");
                continue;
            }
            await Handle(socket, Encoding.UTF8.GetString(buffer, 0, count), cancellation).ConfigureAwait(false);
        }
    }

    private async Task Handle(WebSocket socket, string text, CancellationToken cancellation)
    {
        var message = PushMessageReader.TryRead(text, out var reason);
        if (message is null)
        {
            Log.Warning("[Sandbox] Push channel: dropped a malformed message (" + reason + "), " + text.Length + " chars: "
                        + (text.Length > 120 ? text[..120] + "…" : text));
            // No acknowledgement is sent here, as there is no usable id to name in one.
            return;
        }
        if (delivered.Add(message.messageId)) deliver(message);
        else Log.Info("[Sandbox] Push channel: message " + message.messageId + " came again; not delivered twice");
        // Acknowledged either way, so the service stops resending it.
        var ack = JsonSerializer.Serialize(new Dictionary<string, string> { ["type"] = "ack", ["id"] = message.messageId });
        await socket.SendAsync(Encoding.UTF8.GetBytes(ack), WebSocketMessageType.Text, true, cancellation).ConfigureAwait(false);
    }
}
