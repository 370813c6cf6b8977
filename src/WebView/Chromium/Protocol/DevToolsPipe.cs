using Engine.Logging;
using PuppeteerSharp.Transport;

namespace WebView.Chromium.Protocol;

/// <summary>
/// The DevTools connection over the two pipes of a browser started with
/// <c>--remote-debugging-pipe</c>: the browser reads commands from one and writes answers and
/// events to the other, each message a JSON text ended by a NUL byte. Only the shell holds the
/// other ends, so nobody else on the machine can reach the browser's debugging channel (a TCP
/// port, even on loopback, is open to every local user).
/// <para>
/// Messages are read on a thread of their own, which is the DevTools event thread; the end of the
/// browser's pipe (the browser died or was ended) closes the connection.
/// </para>
/// </summary>
internal sealed class DevToolsPipe : IConnectionTransport
{
    // The largest single message taken from the browser. Screencast frames and cookie lists are far
    // below it; a browser that sends more without ever ending a message is not one to trust.
    internal const int MaxMessageBytes = 64 * 1024 * 1024;

    private static readonly byte[] End = [0];

    private readonly Stream toBrowser;
    private readonly Stream fromBrowser;
    private readonly SemaphoreSlim writing = new(1, 1);
    private int reading;
    private int closed;

    /// <param name="toBrowser">The browser's command pipe (its fd 3).</param>
    /// <param name="fromBrowser">The browser's answer pipe (its fd 4).</param>
    public DevToolsPipe(Stream toBrowser, Stream fromBrowser)
    {
        this.toBrowser = toBrowser;
        this.fromBrowser = fromBrowser;
    }

    public event EventHandler<TransportClosedEventArgs>? Closed;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public bool IsClosed => Volatile.Read(ref closed) == 1;

    public async Task SendAsync(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Reading starts with the first command: the browser says nothing before it is asked, and by
        // then the connection listens to every message.
        if (Interlocked.Exchange(ref reading, 1) == 0)
            new Thread(ReadLoop) { IsBackground = true, Name = "DevTools pipe" }.Start();
        if (IsClosed) throw new IOException("The browser's DevTools pipe is closed.");
        await writing.WaitAsync().ConfigureAwait(false);
        try
        {
            await toBrowser.WriteAsync(message).ConfigureAwait(false);
            await toBrowser.WriteAsync(End).ConfigureAwait(false);
            await toBrowser.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Close("The browser's DevTools pipe broke: " + e.Message);
            throw new IOException("The browser's DevTools pipe is closed.", e);
        }
        finally
        {
            writing.Release();
        }
    }

    public void StopReading() => Close("Stopped");

    public void Dispose() => Close("Closed by the shell");

    private void ReadLoop()
    {
        var chunk = new byte[64 * 1024];
        // A page message over the bridge's limit is never held whole, not even as bytes.
        var pending = new Bridge.OversizedPayloadFilter(Bridge.PageBridge.MaxMessageBytes);
        var reason = "The browser closed its DevTools pipe.";
        try
        {
            while (!IsClosed)
            {
                var count = fromBrowser.Read(chunk, 0, chunk.Length);
                if (count <= 0) break;
                var start = 0;
                for (var i = 0; i < count; i++)
                {
                    if (chunk[i] != 0) continue;
                    pending.Append(chunk.AsSpan(start, i - start));
                    start = i + 1;
                    var message = pending.Complete();
                    if (message.Length > 0) Deliver(message);
                }
                pending.Append(chunk.AsSpan(start, count - start));
                if (pending.Length > MaxMessageBytes)
                {
                    reason = $"The browser sent a DevTools message over {MaxMessageBytes} bytes.";
                    break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            reason = "The browser's DevTools pipe broke: " + e.Message;
        }
        Close(reason);
        // Only this thread lets go of the answer pipe: closing it under a read that is still
        // waiting blocks the closer until the browser writes again.
        Quietly(fromBrowser.Dispose);
    }

    // A handler that throws must not end the reading thread (and with it the process): the
    // message is dropped and the next one read.
    private void Deliver(byte[] message)
    {
        try
        {
            MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[WEBVIEW] A DevTools message could not be handled: " + e.Message);
        }
    }

    private void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) == 1) return;
        // Closing the command pipe is also the browser's cue to quit, which ends the answer pipe
        // and with it the reading thread.
        Quietly(toBrowser.Dispose);
        if (Volatile.Read(ref reading) == 0) Quietly(fromBrowser.Dispose);
        Closed?.Invoke(this, new TransportClosedEventArgs(reason));
    }

    private static void Quietly(Action close)
    {
        try
        {
            close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }
}
