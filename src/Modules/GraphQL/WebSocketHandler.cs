using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>
/// The process's one subscription socket: connect, handshake, start and stop messages, and the
/// receive loop that hands "data" messages to <see cref="WebSocketEventHandler"/>.
/// </summary>
public static class WebSocketHandler
{
    public const string DefaultProtocol = "graphql-wss";

    private const int BufferSize = 1024;
    private const string Handshake = "{\"type\":\"connection_init\"}";

    // ClientWebSocket allows one send at a time; subscriptions started together would otherwise
    // collide with "There is already one outstanding 'SendAsync' call".
    private static readonly SemaphoreSlim sendGate = new(1, 1);

    /// <summary>The single client socket of the process; null until the first subscription.</summary>
    public static WebSocket? connection { get; private set; }

    internal static IWebSocketConnector connector { get; set; } = new ClientWebSocketConnector();

    /// <summary>The receive loop of the current socket; it completes when the loop stops, never faulted.</summary>
    internal static Task? receiveLoop { get; private set; }

    private static Task? opening;

    /// <summary>
    /// Whether the next subscription can use the current socket. A socket that was closed or
    /// failed is replaced by a new one instead of failing every later subscription.
    /// </summary>
    internal static bool IsUsable => connection is { State: WebSocketState.Open or WebSocketState.Connecting };

    /// <summary>"https" becomes "wss" wherever it occurs; a plain "http" scheme (a local backend) becomes "ws".</summary>
    public static string ToSocketUrl(string subscriptionUrl)
    {
        var url = subscriptionUrl.Replace("https", "wss", StringComparison.Ordinal);
        return url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "ws://" + url["http://".Length..] : url;
    }

    /// <summary>Completes once the current socket's opening (connect and handshake) has ended, whatever
    /// its outcome; a subscription that finds the socket still connecting waits for it.</summary>
    internal static Task opened => opening ?? Task.CompletedTask;

    /// <summary>Connects and handshakes. Failures are logged as "woe " + message and not passed on.</summary>
    public static async Task CreateWebsocket(string subscriptionUrl, string? authToken = null, string protocol = DefaultProtocol)
    {
        var previous = connection;
        // Published before the socket is, so whoever sees the new socket also sees its opening.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        opening = done.Task;
        try
        {
            var url = new Uri(ToSocketUrl(subscriptionUrl));
            connection = connector.Create(protocol, authToken);
            previous?.Dispose();
            await connector.ConnectAsync(connection, url, CancellationToken.None);
            if (connection.State == WebSocketState.Open) Log.Info("connected");
            await WebsocketInit();
        }
        catch (Exception e)
        {
            Log.Error("woe " + e.Message);
        }
        finally
        {
            done.SetResult();
        }
    }

    /// <summary>Sends the start message of subscription <paramref name="id"/> with the operation text.</summary>
    public static async Task Subscribe(string? id, string details)
    {
        var start = new JsonObject
        {
            ["id"] = id ?? "",
            ["type"] = "start",
            ["payload"] = new JsonObject { ["query"] = details },
        };
        try
        {
            await Send(start.ToJsonString());
        }
        catch (Exception e)
        {
            Log.Error("Connection probably not initialized");
            Log.Error(e.Message);
            throw;
        }
    }

    /// <summary>Stops subscription <paramref name="socketId"/> and closes the socket normally.</summary>
    public static async Task WebsocketDisconnect(string socketId = "1")
    {
        var socket = connection;
        if (socket is null) return;
        try
        {
            await Send(new JsonObject { ["type"] = "stop", ["id"] = socketId }.ToJsonString());
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Closed", CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The server hung up before finishing the close handshake: the socket is gone either
            // way, which is what the caller asked for.
            Log.Warning("GraphQL socket dropped while closing: " + e.Message);
            socket.Abort();
        }
    }

    private static async Task WebsocketInit()
    {
        await Send(Handshake);
        receiveLoop = ReceiveLoop(connection!);
    }

    // Each pass decides whether another follows; only one pass runs at a time.
    private static async Task ReceiveLoop(WebSocket socket)
    {
        try
        {
            while (await GetWsReturn(socket))
            {
            }
        }
        catch (Exception e)
        {
            // The loop was started without anyone awaiting it: this log line is its only report,
            // and it must never take the process down.
            Log.Error("GraphQL subscription receive loop stopped: " + e.Message);
        }
    }

    /// <summary>One received message; true when the loop goes on.</summary>
    private static async Task<bool> GetWsReturn(WebSocket socket)
    {
        var text = await ReceiveMessage(socket);
        if (text.Length == 0) return false;

        var type = JsonNode.Parse(text)?["type"]?.ToString();
        switch (type)
        {
            case "connection_ack":
                Log.Info("init_success, the handshake is complete");
                return true;
            case "error" or "connection_error":
                throw new InvalidOperationException("The handshake failed. Error: " + text);
            case "data":
                WebSocketEventHandler.OnEventTrigger(text);
                return true;
            case "ka":
                return true;
            case "subscription_fail":
                throw new InvalidOperationException("The subscription data failed");
            default:
                return false;
        }
    }

    private static async Task<string> ReceiveMessage(WebSocket socket)
    {
        // Bytes are collected before decoding: a character split across two frames must not
        // turn into two replacement characters.
        var buffer = new byte[BufferSize];
        using var message = new MemoryStream();
        while (true)
        {
            var frame = await socket.ReceiveAsync(new ArraySegment<byte>(buffer), CancellationToken.None);
            if (frame.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Closed", CancellationToken.None);
                return "";
            }
            message.Write(buffer, 0, frame.Count);
            if (frame.EndOfMessage) return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }

    // The protocol's messages are ASCII; the JSON writer escapes every other character as \uXXXX,
    // so nothing is lost on the way.
    private static async Task Send(string text)
    {
        var socket = connection ?? throw new InvalidOperationException("No WebSocket connection has been created");
        var bytes = Encoding.ASCII.GetBytes(text);
        await sendGate.WaitAsync();
        try
        {
            await socket.SendAsync(new ArraySegment<byte>(bytes), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sendGate.Release();
        }
    }

    /// <summary>Drops the socket and every registration, so each test starts from "no connection".</summary>
    internal static void Reset()
    {
        connection?.Dispose();
        connection = null;
        receiveLoop = null;
        opening = null;
        connector = new ClientWebSocketConnector();
        WebSocketEventHandler.Clear();
    }
}
