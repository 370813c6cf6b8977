/*
 * Tests GraphQL subscriptions over a real WebSocket, with the test itself playing the server.
 * Subscribe performs the opening exchange and returns the server end, through which a test sends
 * messages and reads what the client sent. WebSocketHandler keeps its connection, connector and
 * receive loop in static members, so the tests run in a non-parallel collection and reset the
 * handler before and after each one. Results are seen through callbacks, captured log lines, the
 * state of the connection and whether the receive loop has ended.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;
using Modules.Tests.GraphQL.Fixtures;

namespace Modules.Tests.GraphQL;

[Collection(GraphQLStatics.Name)]
public sealed class WebSocketHandlerTests : IAsyncLifetime, IAsyncDisposable
{
    /// <summary>
    /// Bounds the waits on the client side, so that a lost message or a loop that never ends fails
    /// the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the server is new too and
    /// Accepted counts from zero.
    /// </summary>
    private readonly LoopbackWebSocketServer server = new();

    public Task InitializeAsync()
    {
        WebSocketHandler.Reset();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Both interfaces declare DisposeAsync with different return types, so one has to be
    /// implemented explicitly and is reached through the cast.
    /// </summary>
    public Task DisposeAsync() => ((IAsyncDisposable)this).DisposeAsync().AsTask();

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        WebSocketHandler.Reset();
        // The server ignores a second disposal, so if the runner cleans up through both
        // interfaces, the second pass merely repeats the reset.
        await server.DisposeAsync();
    }

    private static QuerySection Events(int user) => new("userEvents", ["kind", "data"], new() { ["id_user"] = user });

    /// <summary>Subscribes and plays the server side of the handshake; returns the server end.</summary>
    private async Task<ServerPeer> Subscribe(GraphQLClient client, string id, Action<JsonNode?> callBack)
    {
        // Not awaited yet, so that the server end can be picked up meanwhile. This helper needs a
        // subscription that opens a new socket: if one is already open, no new peer arrives and
        // NextPeer times out.
        var subscribing = client.CreateRequest(Events(7), RequestType.subscription).ExecuteSubscription(id, callBack);
        var peer = await server.NextPeer();
        Assert.Equal("""{"type":"connection_init"}""", await peer.Receive());
        // The start message must come second, after connection_init. The three dollar signs make
        // triple braces the placeholders, so the JSON's own braces stay literal.
        Assert.Equal($$$"""{"id":"{{{id}}}","type":"start","payload":{"query":"subscription { userEvents (id_user: 7) { kind data  } }"}}""", await peer.Receive());
        // Awaited before the acknowledgement is sent, which also pins that ExecuteSubscription
        // does not wait for connection_ack.
        await subscribing.WaitAsync(Patience);
        await peer.Send("""{"type":"connection_ack"}""");
        return peer;
    }

    /// <summary>
    /// Builds one data message; Data("a", 1) carries the kind "k1" for the callbacks of id "a".
    /// </summary>
    private static string Data(string id, int n) => "{\"type\":\"data\",\"id\":\"" + id + "\",\"payload\":{\"data\":{\"userEvents\":{\"kind\":\"k" + n + "\"}}}}";

    /// <summary>
    /// Needs a subscription to have been started, or receiveLoop may be null. Awaiting the loop
    /// would rethrow its exception, so passing means that it ended without faulting.
    /// </summary>
    private static Task LoopStopped() => WebSocketHandler.receiveLoop!.WaitAsync(Patience);

    /// <summary>
    /// The second row shows that the whole URL is rewritten and not just its start: "via=https"
    /// becomes "via=wss". A URL that is already wss stays as it is.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/graphql", "wss://api.example.com/graphql")]
    [InlineData("https://api.example.com/graphql?via=https", "wss://api.example.com/graphql?via=wss")]
    [InlineData("http://127.0.0.1:5181/graphql", "ws://127.0.0.1:5181/graphql")]
    [InlineData("wss://api.example.com/graphql", "wss://api.example.com/graphql")]
    public void Socket_url_maps_the_scheme(string url, string socketUrl) =>
        Assert.Equal(socketUrl, WebSocketHandler.ToSocketUrl(url));

    /// <summary>
    /// Lets the handler open a wss address although the loopback server speaks plain ws. Creating
    /// the socket is left to the real connector, so sub-protocol and headers are the real ones.
    /// </summary>
    private sealed class RecordingConnector : IWebSocketConnector
    {
        private readonly ClientWebSocketConnector real = new();

        public List<Uri> Urls { get; } = [];

        public WebSocket Create(string protocol, string? authToken) => real.Create(protocol, authToken);

        // Records the url the handler asked for, then reaches the plain loopback server with ws.
        public Task ConnectAsync(WebSocket socket, Uri url, CancellationToken cancellationToken)
        {
            Urls.Add(url);
            return real.ConnectAsync(socket, new Uri("ws" + url.ToString()["wss".Length..]), cancellationToken);
        }
    }

    [Fact]
    public async Task An_https_endpoint_is_opened_as_wss_with_the_sub_protocol_and_without_the_bearer_token()
    {
        var connector = new RecordingConnector();
        // Has to be set before the subscription, which opens the socket through whatever connector
        // is in place.
        WebSocketHandler.connector = connector;
        var client = new GraphQLClient($"https://127.0.0.1:{server.Port}/graphql?next=https") { authToken = "bearer-1" };

        var peer = await Subscribe(client, "a", _ => { });

        Assert.Equal([new Uri($"wss://127.0.0.1:{server.Port}/graphql?next=wss")], connector.Urls);
        Assert.Equal("graphql-wss", peer.OfferedProtocols);
        Assert.Equal("graphql-wss", WebSocketHandler.connection!.SubProtocol);
        // The client does have a token, yet the opening request carries none. The next test shows
        // that a token handed to CreateWebsocket directly is sent.
        Assert.Null(peer.Authorization);
    }

    [Fact]
    public async Task CreateWebsocket_sends_a_given_token_as_bearer_authorization()
    {
        using var capture = LogCapture.Start();
        var creating = WebSocketHandler.CreateWebsocket(server.Url, "socket-token");
        var peer = await server.NextPeer();
        await creating.WaitAsync(Patience);

        Assert.Equal("Bearer socket-token", peer.Authorization);
        Assert.True(capture.Contains("connected"));
    }

    [Fact]
    public async Task Data_reaches_every_callback_of_its_id_in_order_and_ka_keeps_the_loop()
    {
        using var capture = LogCapture.Start();
        var client = new GraphQLClient(server.Url);
        var calls = new List<string>();
        // Without this option the rest of the test could run inside the callback that sets the
        // result, and so hold up the receive loop.
        var third = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = await Subscribe(client, "a", payload => calls.Add("first " + payload!["data"]!["userEvents"]!["kind"]));

        // Called directly and not through Subscribe, because the socket is already open and no new
        // peer will come. The second callback joins the first under the same id and does not
        // replace it.
        var again = client.CreateRequest(Events(7), RequestType.subscription).ExecuteSubscription("a", payload => calls.Add("second " + payload!["data"]!["userEvents"]!["kind"]));
        Assert.Contains("\"start\"", await peer.Receive(), StringComparison.Ordinal);
        await again.WaitAsync(Patience);
        WebSocketEventHandler.RegisterSubscriptionEvent("a", _ =>
        {
            calls.Add("third");
            // Three callbacks for two data messages make six calls. This callback was registered
            // last, so its second run ends the second round, and the list is complete when the
            // test reads it.
            if (calls.Count == 6) third.SetResult();
        });

        // One "ka" comes before the first data message and one between the two, so data arriving
        // after each proves that the loop went on.
        await peer.Send("""{"type":"ka"}""");
        await peer.Send(Data("a", 1));
        await peer.Send("""{"type":"ka"}""");
        await peer.Send(Data("a", 2));
        await third.Task.WaitAsync(Patience);

        Assert.Equal(["first k1", "second k1", "third", "first k2", "second k2", "third"], calls);
        Assert.Equal(1, server.Accepted);
        Assert.True(capture.Contains("init_success, the handshake is complete"));
        Assert.False(WebSocketHandler.receiveLoop!.IsCompleted);
    }

    [Fact]
    public async Task Data_for_an_id_without_callbacks_is_logged_and_the_loop_goes_on()
    {
        using var capture = LogCapture.Start();
        var delivered = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = await Subscribe(new GraphQLClient(server.Url), "a", payload => delivered.TrySetResult(payload));

        // Sent ahead of the message for "a": once "k2" is delivered, the loop has already dealt
        // with the unknown id, so the error line is in the log.
        await peer.Send(Data("nobody", 1));
        await peer.Send(Data("a", 2));

        Assert.Equal("k2", (string?)(await delivered.Task.WaitAsync(Patience))!["data"]!["userEvents"]!["kind"]);
        Assert.True(capture.Contains("No actions to trigger were found", LogLevel.Error));
    }

    [Fact]
    public async Task A_message_split_over_frames_keeps_characters_that_straddle_a_frame_boundary()
    {
        var delivered = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = await Subscribe(new GraphQLClient(server.Url), "a", payload => delivered.TrySetResult(payload));
        // "Zoé " takes five bytes in UTF-8, and the JSON before the name takes 43. The first frame
        // covers bytes 0 to 1000, and byte 1000 is the first half of an "é" whose second half
        // opens the next frame. Decoding frame by frame would garble it.
        var name = string.Concat(Enumerable.Repeat("Zoé ", 600));

        await peer.SendInFrames($$$"""{"type":"data","id":"a","payload":{"name":"{{{name}}}"}}""", frameSize: 1001);

        Assert.Equal(name, (string?)(await delivered.Task.WaitAsync(Patience))!["name"]);
    }

    [Theory]
    [InlineData("""{"id":"a"}""")]
    [InlineData("""{"type":"complete","id":"a"}""")]
    public async Task A_message_without_a_known_type_ends_the_loop_quietly(string message)
    {
        var calls = 0;
        var peer = await Subscribe(new GraphQLClient(server.Url), "a", _ => calls++);

        await peer.Send(message);
        await LoopStopped();
        // Goes out after the loop has ended, so nobody reads it and the callback stays silent. The
        // socket itself is still open: ending the loop does not close it.
        await peer.Send(Data("a", 1));

        Assert.Equal(0, calls);
        Assert.Equal(WebSocketState.Open, WebSocketHandler.connection!.State);
    }

    /// <summary>
    /// The first two rows expect the received message repeated in full in the log. The last one
    /// compares just the fixed beginning, since what follows is the JSON parser's own text.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"connection_error","payload":{"message":"no"}}""", "GraphQL subscription receive loop stopped: The handshake failed. Error: {\"type\":\"connection_error\",\"payload\":{\"message\":\"no\"}}")]
    [InlineData("""{"type":"error","id":"a"}""", "GraphQL subscription receive loop stopped: The handshake failed. Error: {\"type\":\"error\",\"id\":\"a\"}")]
    [InlineData("""{"type":"subscription_fail"}""", "GraphQL subscription receive loop stopped: The subscription data failed")]
    [InlineData("not json", "GraphQL subscription receive loop stopped: ")]
    public async Task A_failure_report_stops_the_loop_and_is_logged_without_ending_anything(string message, string logged)
    {
        using var capture = LogCapture.Start();
        var peer = await Subscribe(new GraphQLClient(server.Url), "a", _ => { });

        await peer.Send(message);
        await LoopStopped();

        Assert.Contains(capture.Lines, line => line.Level == LogLevel.Error && line.Message.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(WebSocketState.Open, WebSocketHandler.connection!.State);
    }

    [Fact]
    public async Task CancelSubscription_without_an_argument_stops_id_1_and_closes_normally()
    {
        var client = new GraphQLClient(server.Url);
        var peer = await Subscribe(client, "1", _ => { });

        // The subscription above uses id "1" because that is the id this call stops when it is
        // given none.
        client.CancelSubscription();

        Assert.Equal("""{"type":"stop","id":"1"}""", await peer.Receive());
        // Null means that the close frame arrived, and it must come after the stop message.
        Assert.Null(await peer.Receive());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, peer.Socket.CloseStatus);
        Assert.Equal("Closed", peer.Socket.CloseStatusDescription);
        // Answers the client's close frame, which completes the closing handshake.
        // CloseOutputAsync sends the frame without waiting for anything in return.
        await peer.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Closed", CancellationToken.None);
        peer.Socket.Dispose();
        await LoopStopped();
    }

    [Fact]
    public async Task A_subscription_started_while_another_opens_the_socket_waits_for_its_handshake()
    {
        var client = new GraphQLClient(server.Url);

        var first = client.CreateRequest(Events(7), RequestType.subscription).ExecuteSubscription("a", _ => { });
        // Starts while the first call is still opening the socket. It has to share that
        // connection, and its start message must not overtake connection_init.
        var second = client.CreateRequest(Events(7), RequestType.subscription).ExecuteSubscription("b", _ => { });
        var peer = await server.NextPeer();
        await Task.WhenAll(first, second).WaitAsync(Patience);

        Assert.Equal("""{"type":"connection_init"}""", await peer.Receive());
        var starts = new[] { await peer.Receive(), await peer.Receive() }.Select(m => JsonNode.Parse(m!)!);
        // The order of the two start messages is not fixed, so they are sorted before the
        // comparison.
        Assert.Equal(["a start", "b start"], starts.Select(m => m["id"] + " " + m["type"]).Order());
        Assert.Equal(1, server.Accepted);
    }

    [Fact]
    public async Task A_closed_socket_is_replaced_by_a_new_one_on_the_next_subscription()
    {
        var client = new GraphQLClient(server.Url);
        var first = await Subscribe(client, "1", _ => { });
        // Kept as a task, because the test still has to play the server's part in the close: read
        // the stop message, read the close frame and answer it.
        var closing = WebSocketHandler.WebsocketDisconnect();
        Assert.Contains("\"stop\"", await first.Receive(), StringComparison.Ordinal);
        Assert.Null(await first.Receive());
        await first.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Closed", CancellationToken.None);
        first.Socket.Dispose();
        await closing.WaitAsync(Patience);
        // The old connection stays in place after the close, no longer open. The next subscription
        // must notice its state and open a new socket, the second one accepted.
        Assert.NotEqual(WebSocketState.Open, WebSocketHandler.connection!.State);

        var delivered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var second = await Subscribe(client, "b", _ => delivered.TrySetResult());
        await second.Send(Data("b", 1));

        await delivered.Task.WaitAsync(Patience);
        Assert.Equal(2, server.Accepted);
    }

    [Fact]
    public async Task A_server_that_hangs_up_during_the_close_still_lets_the_disconnect_finish()
    {
        var client = new GraphQLClient(server.Url);
        var first = await Subscribe(client, "1", _ => { });
        var closing = WebSocketHandler.WebsocketDisconnect();
        Assert.Contains("\"stop\"", await first.Receive(), StringComparison.Ordinal);
        // The stop message has been read, but the close is never answered. The await below would
        // rethrow an error from the disconnect, so a broken connection must not surface there.
        first.HangUp();

        await closing.WaitAsync(Patience);
        Assert.NotEqual(WebSocketState.Open, WebSocketHandler.connection!.State);
        var second = await Subscribe(client, "b", _ => { });
        Assert.Equal(2, server.Accepted);
    }

    [Fact]
    public async Task An_unreachable_endpoint_is_logged_then_the_start_message_fails_to_the_caller()
    {
        using var capture = LogCapture.Start();
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");

        // The failed connection attempt is merely logged; the exception that reaches the caller
        // comes from sending the start message without an open socket. Its exact type is left
        // open.
        await Assert.ThrowsAnyAsync<Exception>(() =>
            client.CreateRequest(Events(7), RequestType.subscription).ExecuteSubscription("a", _ => { }));

        Assert.Contains(capture.Lines, line => line.Level == LogLevel.Error && line.Message.StartsWith("woe ", StringComparison.Ordinal));
        Assert.True(capture.Contains("Connection probably not initialized", LogLevel.Error));
    }

    [Fact]
    public async Task The_start_message_is_plain_ascii_and_keeps_non_ascii_text()
    {
        var subscribing = new GraphQLClient(server.Url)
            .CreateRequest(new QuerySection("userEvents", ["kind"], new() { ["username"] = "Zoé" }), RequestType.subscription)
            .ExecuteSubscription("a");
        var peer = await server.NextPeer();
        // Skips connection_init. LastMessageBytes holds the latest message read, so after the next
        // Receive it is the start message that gets checked.
        _ = await peer.Receive();
        var start = await peer.Receive();
        await subscribing.WaitAsync(Patience);

        Assert.All(peer.LastMessageBytes, b => Assert.True(b < 128));
        Assert.Equal("subscription { userEvents (username: \"Zoé\") { kind  } }", JsonNode.Parse(start!)!["payload"]!["query"]!.GetValue<string>());
    }
}
