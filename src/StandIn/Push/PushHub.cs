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

    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);

    // One lock for the whole hub: a stand-in serves a handful of devices.
    private readonly object gate = new();
    private readonly Dictionary<string, Mailbox> mailboxes = new(StringComparer.Ordinal);

    /// <summary>Queues a notification for the device and sends it when the device is connected.</summary>
    public async Task<PushEnvelope> SendAsync(string token, string title, string body, IReadOnlyDictionary<string, string>? data = null)
    {
        var envelope = new PushEnvelope("m-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), "korvali-backend",
            new PushNotificationText(title, body), data ?? new Dictionary<string, string>());
        LiveChannel? live;
        lock (gate)
        {
            var mailbox = MailboxOf(token);
            mailbox.Unacknowledged.Add(envelope);
            if (mailbox.Unacknowledged.Count > MailboxLimit) mailbox.Unacknowledged.RemoveAt(0);
            live = mailbox.Live;
        }
        if (live is not null) await live.SendAsync(envelope.ToJson()).ConfigureAwait(false);
        return envelope;
    }

    /// <summary>Sends text as it is, without keeping it (the fault tests' malformed messages).</summary>
    public async Task SendRawAsync(string token, string text)
    {
        LiveChannel? live;
        lock (gate) live = mailboxes.GetValueOrDefault(token)?.Live;
        if (live is not null) await live.SendAsync(text).ConfigureAwait(false);
    }

    /// <summary>Tokens with a live channel or messages waiting.</summary>
    internal int MailboxCount
    {
        get
        {
            lock (gate) return mailboxes.Count;
        }
    }

    public bool IsConnected(string token)
    {
        lock (gate) return mailboxes.GetValueOrDefault(token)?.Live is not null;
    }

    public IReadOnlyList<string> UnacknowledgedIds(string token)
    {
        lock (gate) return mailboxes.GetValueOrDefault(token)?.Unacknowledged.Select(e => e.Id).ToArray() ?? [];
    }

    /// <summary>Cuts every live channel as a broken network would, without a closing handshake.</summary>
    public int DropConnections()
    {
        LiveChannel[] live;
        lock (gate) live = mailboxes.Values.Select(m => m.Live).OfType<LiveChannel>().ToArray();
        foreach (var channel in live) channel.Socket.Abort();
        return live.Length;
    }

    /// <summary>Serves one device's channel until it closes: sends what is waiting, then takes acknowledgements.</summary>
    public async Task RunAsync(string token, WebSocket socket, CancellationToken cancellationToken)
    {
        var live = new LiveChannel(socket);
        LiveChannel? previous;
        PushEnvelope[] waiting;
        lock (gate)
        {
            var mailbox = MailboxOf(token);
            previous = mailbox.Live;
            mailbox.Live = live;
            waiting = [.. mailbox.Unacknowledged];
        }
        // A device has one channel; a reconnect replaces the old one.
        previous?.Socket.Abort();
        try
        {
            foreach (var envelope in waiting) await live.SendAsync(envelope.ToJson()).ConfigureAwait(false);
            await ReceiveAcknowledgements(token, socket, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The device went away; what it has not acknowledged waits for its next channel.
        }
        finally
        {
            lock (gate)
            {
                // Only what still waits for the device is kept: an idle token costs nothing.
                if (mailboxes.GetValueOrDefault(token) is { } mailbox && ReferenceEquals(mailbox.Live, live))
                {
                    mailbox.Live = null;
                    if (mailbox.Unacknowledged.Count == 0) mailboxes.Remove(token);
                }
            }
            live.Dispose();
        }
    }

    private async Task ReceiveAcknowledgements(string token, WebSocket socket, CancellationToken cancellationToken)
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
                    await CloseForViolationAsync(socket, WebSocketCloseStatus.MessageTooBig, "frame too large", cancellationToken).ConfigureAwait(false);
                    return;
                }
            }
            while (!result.EndOfMessage);
            var acknowledged = AcknowledgedId(Encoding.UTF8.GetString(buffer, 0, count));
            if (acknowledged is null)
            {
                // A device only ever acknowledges; one that says anything else is not speaking the
                // protocol, and answering each such message with a log line would let it fill the log.
                logger.LogWarning("Push channel: closed a device channel that sent something other than an acknowledgement");
                await CloseForViolationAsync(socket, WebSocketCloseStatus.InvalidPayloadData, "only acknowledgements are taken", cancellationToken).ConfigureAwait(false);
                return;
            }
            lock (gate) mailboxes.GetValueOrDefault(token)?.Unacknowledged.RemoveAll(e => e.Id == acknowledged);
        }
    }

    /// <summary>
    /// Ends the channel of a device that broke the protocol with a full closing handshake: what
    /// the device sent before it heard the close is read and dropped until its own close arrives,
    /// so it learns the reason instead of meeting a broken connection. A device that never answers
    /// the close is cut after <see cref="CloseHandshakeLimit"/>.
    /// </summary>
    private static async Task CloseForViolationAsync(WebSocket socket, WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(CloseHandshakeLimit);
        await socket.CloseAsync(status, reason, limit.Token).ConfigureAwait(false);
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

    // Called under the gate.
    private Mailbox MailboxOf(string token)
    {
        if (!mailboxes.TryGetValue(token, out var mailbox)) mailboxes[token] = mailbox = new Mailbox();
        return mailbox;
    }

    private sealed class Mailbox
    {
        public List<PushEnvelope> Unacknowledged { get; } = [];

        public LiveChannel? Live { get; set; }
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
