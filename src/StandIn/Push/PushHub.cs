using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace StandIn.Push;

/// <summary>
/// The push service's delivery side: one mailbox per device token with the messages the device
/// has not acknowledged yet, and the device's live channel when it is connected. A message is sent
/// at once over a live channel and again, in order, each time the device connects, until it is
/// acknowledged; the device drops the repeats it has already seen.
/// </summary>
public sealed class PushHub(ILogger<PushHub> logger)
{
    /// <summary>Unacknowledged messages kept per device; beyond this the oldest are dropped.</summary>
    public const int MailboxLimit = 100;

    private const int MaxFrameBytes = 16 * 1024;

    private readonly ConcurrentDictionary<string, Mailbox> mailboxes = new(StringComparer.Ordinal);

    /// <summary>Queues a notification for the device and sends it when the device is connected.</summary>
    public async Task<PushEnvelope> SendAsync(string token, string title, string body, IReadOnlyDictionary<string, string>? data = null)
    {
        var envelope = new PushEnvelope("m-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), "korvali-backend",
            new PushNotificationText(title, body), data ?? new Dictionary<string, string>());
        var mailbox = MailboxOf(token);
        lock (mailbox.Gate)
        {
            mailbox.Unacknowledged.Add(envelope);
            if (mailbox.Unacknowledged.Count > MailboxLimit) mailbox.Unacknowledged.RemoveAt(0);
        }
        if (mailbox.Live is { } live) await live.SendAsync(envelope.ToJson()).ConfigureAwait(false);
        return envelope;
    }

    /// <summary>Sends text as it is, without keeping it (the fault tests' malformed messages).</summary>
    public async Task SendRawAsync(string token, string text)
    {
        if (MailboxOf(token).Live is { } live) await live.SendAsync(text).ConfigureAwait(false);
    }

    public bool IsConnected(string token) => mailboxes.TryGetValue(token, out var mailbox) && mailbox.Live is not null;

    public IReadOnlyList<string> UnacknowledgedIds(string token)
    {
        if (!mailboxes.TryGetValue(token, out var mailbox)) return [];
        lock (mailbox.Gate) return mailbox.Unacknowledged.Select(e => e.Id).ToArray();
    }

    /// <summary>Cuts every live channel as a broken network would, without a closing handshake.</summary>
    public int DropConnections()
    {
        var dropped = 0;
        foreach (var mailbox in mailboxes.Values)
        {
            if (mailbox.Live is not { } live) continue;
            live.Socket.Abort();
            dropped++;
        }
        return dropped;
    }

    /// <summary>Serves one device's channel until it closes: sends what is waiting, then takes acknowledgements.</summary>
    public async Task RunAsync(string token, WebSocket socket, CancellationToken cancellationToken)
    {
        var mailbox = MailboxOf(token);
        var live = new LiveChannel(socket);
        var previous = Interlocked.Exchange(ref mailbox.Live, live);
        // A device has one channel; a reconnect replaces the old one.
        previous?.Socket.Abort();
        PushEnvelope[] waiting;
        lock (mailbox.Gate) waiting = [.. mailbox.Unacknowledged];
        try
        {
            foreach (var envelope in waiting) await live.SendAsync(envelope.ToJson()).ConfigureAwait(false);
            await ReceiveAcknowledgements(mailbox, socket, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The device went away; what it has not acknowledged waits for its next channel.
        }
        finally
        {
            Interlocked.CompareExchange(ref mailbox.Live, null, live);
            live.Dispose();
        }
    }

    private async Task ReceiveAcknowledgements(Mailbox mailbox, WebSocket socket, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxFrameBytes];
        while (socket.State == WebSocketState.Open)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(count), cancellationToken).ConfigureAwait(false);
                count += result.Count;
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancellationToken).ConfigureAwait(false);
                    return;
                }
                if (!result.EndOfMessage && count == buffer.Length)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", cancellationToken).ConfigureAwait(false);
                    return;
                }
            }
            while (!result.EndOfMessage);
            var acknowledged = AcknowledgedId(Encoding.UTF8.GetString(buffer, 0, count));
            if (acknowledged is null)
            {
                logger.LogWarning("Push channel: ignored a device message that is not an acknowledgement");
                continue;
            }
            lock (mailbox.Gate) mailbox.Unacknowledged.RemoveAll(e => e.Id == acknowledged);
        }
    }

    private static string? AcknowledgedId(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                   && root.TryGetProperty("type", out var type) && type.ValueEquals("ack")
                   && root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private Mailbox MailboxOf(string token) => mailboxes.GetOrAdd(token, _ => new Mailbox());

    private sealed class Mailbox
    {
        public readonly object Gate = new();
        public readonly List<PushEnvelope> Unacknowledged = [];
        public LiveChannel? Live;
    }

    private sealed class LiveChannel(WebSocket socket) : IDisposable
    {
        private readonly SemaphoreSlim sending = new(1, 1);

        public WebSocket Socket { get; } = socket;

        public void Dispose() => sending.Dispose();

        public async Task SendAsync(string text)
        {
            try
            {
                await sending.WaitAsync().ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            try
            {
                if (Socket.State != WebSocketState.Open) return;
                await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
                // A channel that broke while sending; the message stays in the mailbox.
            }
            finally
            {
                ReleaseSending();
            }
        }

        // The channel may have been closed and disposed while this send was under way.
        private void ReleaseSending()
        {
            try
            {
                sending.Release();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
