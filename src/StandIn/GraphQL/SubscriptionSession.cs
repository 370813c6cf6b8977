using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using GraphQL;
using GraphQL.Transport;

namespace StandIn.GraphQL;

/// <summary>
/// One subscription socket, speaking the subscriptions-transport-ws messages: connection_init /
/// connection_ack / ka, start / data / error / complete, stop, connection_terminate. Everything
/// the session sends goes through one outgoing queue, so events keep their order and sends never
/// overlap.
/// </summary>
internal sealed class SubscriptionSession(
    WebSocket socket, GraphQLRunner runner, IServiceProvider services, ILogger logger, TimeSpan keepAlive, TimeProvider clock,
    Auth.GraphQLCaller caller)
{
    /// <summary>Sub-protocols accepted, the module library's first.</summary>
    public static readonly string[] Protocols = ["graphql-wss", "graphql-ws"];

    private const int MaxMessageBytes = 1 << 20;

    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, IDisposable> operations = [];
    private readonly object gate = new();
    private bool initialized;

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        using var sessionEnd = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var sender = SendLoop(sessionEnd.Token);
        Task? keepAliveLoop = null;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var text = await ReceiveText(sessionEnd.Token);
                if (text is null) break;
                if (await Handle(text, sessionEnd.Token) is Action startKeepAlive && keepAliveLoop is null)
                {
                    // The interval timer exists before the first "ka" leaves, so the next beat
                    // is always one interval after the first one the client sees.
                    keepAliveLoop = KeepAliveLoop(sessionEnd.Token);
                    startKeepAlive();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException e)
        {
            if (logger.IsEnabled(LogLevel.Information)) logger.LogInformation("Subscription socket ended: {Reason}", e.Message);
        }
        finally
        {
            lock (gate)
            {
                foreach (var operation in operations.Values) operation.Dispose();
                operations.Clear();
            }
            outgoing.Writer.TryComplete();
            await sender;
            await sessionEnd.CancelAsync();
            if (keepAliveLoop is not null) await keepAliveLoop;
            await CloseQuietly();
        }
    }

    /// <summary>Handles one client message; returns a non-null action when the keep-alive should start.</summary>
    private async Task<Action?> Handle(string text, CancellationToken cancellationToken)
    {
        string? type;
        string? id;
        JsonElement payload;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            type = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            payload = root.TryGetProperty("payload", out var p) ? p.Clone() : default;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Enqueue(Message("error", null, new JsonObject { ["message"] = "The message is not a JSON object: " + e.Message }));
            return null;
        }

        switch (type)
        {
            case "connection_init":
                initialized = true;
                Enqueue(Message("connection_ack", null, null));
                return () => Enqueue(Message("ka", null, null));
            case "start" when !initialized:
                Enqueue(Message("connection_error", null, new JsonObject { ["message"] = "connection_init must come first" }));
                return null;
            case "start":
                await Start(id ?? "", payload, cancellationToken);
                return null;
            case "stop":
                StopOperation(id ?? "");
                Enqueue(Message("complete", id, null));
                return null;
            case "connection_terminate":
                await CloseQuietly();
                return null;
            default:
                Enqueue(Message("error", id, new JsonObject { ["message"] = "Unknown message type: " + (type ?? "(none)") }));
                return null;
        }
    }

    private async Task Start(string id, JsonElement payload, CancellationToken cancellationToken)
    {
        GraphQLRequest? request = null;
        if (payload.ValueKind == JsonValueKind.Object)
            request = runner.Serializer.Deserialize<GraphQLRequest>(payload.GetRawText());
        if (request is null || string.IsNullOrWhiteSpace(request.Query))
        {
            Enqueue(Message("error", id, new JsonArray(new JsonObject { ["message"] = "The start payload needs a \"query\"" })));
            return;
        }

        StopOperation(id);
        var result = await runner.Run(request, services, cancellationToken, caller);
        if (result.Streams is { Count: > 0 } streams)
        {
            var subscriptions = streams.Values.Select(stream => stream.Subscribe(new DataObserver(this, id))).ToList();
            lock (gate) operations[id] = new CompositeDisposable(subscriptions);
            return;
        }
        // A refused subscription (no stream, only errors) ends as an error, never as data.
        if (!result.Executed || (result.Data is null && result.Errors is { Count: > 0 }))
        {
            var errors = JsonNode.Parse(runner.Serializer.Serialize(result))?["errors"]?.DeepClone();
            Enqueue(Message("error", id, errors));
            return;
        }
        Enqueue(Message("data", id, Serialize(result)));
        Enqueue(Message("complete", id, null));
    }

    private void StopOperation(string id)
    {
        IDisposable? operation;
        lock (gate)
        {
            if (operations.Remove(id, out operation) is false) return;
        }
        operation.Dispose();
    }

    private JsonNode? Serialize(ExecutionResult result) => JsonNode.Parse(runner.Serializer.Serialize(result));

    private void Enqueue(string message) => outgoing.Writer.TryWrite(message);

    private static string Message(string type, string? id, JsonNode? payload)
    {
        var message = new JsonObject { ["type"] = type };
        if (id is not null) message["id"] = id;
        if (payload is not null) message["payload"] = payload;
        return message.ToJsonString();
    }

    private async Task SendLoop(CancellationToken cancellationToken)
    {
        try
        {
            await foreach (var text in outgoing.Reader.ReadAllAsync(cancellationToken))
            {
                if (socket.State != WebSocketState.Open) continue;
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancellationToken);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private async Task KeepAliveLoop(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(keepAlive, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken)) Enqueue(Message("ka", null, null));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<string?> ReceiveText(CancellationToken cancellationToken)
    {
        var buffer = new byte[4096];
        using var message = new MemoryStream();
        while (true)
        {
            var frame = await socket.ReceiveAsync(buffer, cancellationToken);
            if (frame.MessageType == WebSocketMessageType.Close) return null;
            message.Write(buffer, 0, frame.Count);
            if (message.Length > MaxMessageBytes)
            {
                await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "Message too big", cancellationToken);
                return null;
            }
            if (frame.EndOfMessage) return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
        }
    }

    private async Task CloseQuietly()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Closed", timeout.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private sealed class DataObserver(SubscriptionSession session, string id) : IObserver<ExecutionResult>
    {
        public void OnNext(ExecutionResult value) =>
            session.Enqueue(Message("data", id, session.Serialize(value)));

        public void OnError(Exception error) =>
            session.Enqueue(Message("error", id, new JsonArray(new JsonObject { ["message"] = error.Message })));

        public void OnCompleted() => session.Enqueue(Message("complete", id, null));
    }

    private sealed class CompositeDisposable(List<IDisposable> parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts) part.Dispose();
        }
    }
}
