using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Modules.Tests.GraphQL.Fixtures;

/// <summary>The server end of one accepted socket, driven message by message by the test.</summary>
public sealed class ServerPeer(WebSocket socket, string? authorization, string? offeredProtocols, Action hangUp)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public WebSocket Socket => socket;

    public string? Authorization => authorization;

    public string? OfferedProtocols => offeredProtocols;

    public byte[] LastMessageBytes { get; private set; } = [];

    /// <summary>The next text message, or null when the client closed.</summary>
    public async Task<string?> Receive()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[4096];
        using var message = new MemoryStream();
        while (true)
        {
            var frame = await socket.ReceiveAsync(buffer, timeout.Token);
            if (frame.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, frame.Count);
            if (frame.EndOfMessage) break;
        }
        LastMessageBytes = message.ToArray();
        return Encoding.UTF8.GetString(LastMessageBytes);
    }

    /// <summary>Drops the TCP connection without a close frame, as a crashing server would.</summary>
    public void HangUp() => hangUp();

    public Task Send(string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends one message cut into frames of <paramref name="frameSize"/> bytes.</summary>
    public async Task SendInFrames(string text, int frameSize)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var offset = 0; offset < bytes.Length; offset += frameSize)
        {
            var count = Math.Min(frameSize, bytes.Length - offset);
            await socket.SendAsync(new ArraySegment<byte>(bytes, offset, count), WebSocketMessageType.Text, offset + count == bytes.Length, CancellationToken.None);
        }
    }
}

/// <summary>A WebSocket server on 127.0.0.1 that accepts the "graphql-wss" sub-protocol and hands each connection to the test.</summary>
public sealed class LoopbackWebSocketServer : IAsyncDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Unbounded, so the accept loop never waits for the test to collect a peer.
    /// </summary>
    private readonly Channel<ServerPeer> peers = Channel.CreateUnbounded<ServerPeer>();
    private readonly Task loop;

    public LoopbackWebSocketServer(bool anyHost = false)
    {
        Port = LoopbackListener.Start(listener, anyHost);
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The endpoint as the GraphQL client is configured with it (http, mapped to ws by the client).</summary>
    public string Url => $"http://127.0.0.1:{Port}/graphql";

    public int Accepted { get; private set; }

    public async Task<ServerPeer> NextPeer()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await peers.Reader.ReadAsync(timeout.Token);
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (!listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            if (!context.Request.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                context.Response.Close();
                continue;
            }
            var offered = context.Request.Headers["Sec-WebSocket-Protocol"];
            var accepted = await context.AcceptWebSocketAsync(offered?.Contains("graphql-wss", StringComparison.Ordinal) == true ? "graphql-wss" : null);
            Accepted++;
            await peers.Writer.WriteAsync(new ServerPeer(accepted.WebSocket, context.Request.Headers["Authorization"], offered, context.Response.Abort));
        }
    }

    private bool disposed;

    public async ValueTask DisposeAsync()
    {
        // A repeated call returns at once, which lets a test stop the server early inside an await
        // using block.
        if (disposed) return;
        disposed = true;
        listener.Stop();
        listener.Close();
        await loop;
    }
}
