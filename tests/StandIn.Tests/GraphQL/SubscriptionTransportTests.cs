/*
 * Checks the server's half of the subscription protocol message by message, using a plain
 * WebSocket so that frames and their order are visible. RawSocket connects, sends text and
 * reassembles replies, and Start builds the message that begins an operation. A conversation opens
 * with connection_init, which is answered by an ack and a first keep-alive; operations follow,
 * matched to their answers by id. Some tests replace the server's clock, so keep-alives appear
 * only when the test moves time.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using StandIn.GraphQL;
using StandIn.Hosting;

namespace StandIn.Tests.GraphQL;

/// <summary>The stand-in's side of the subscription protocol, spoken to with a bare socket.</summary>
public sealed class SubscriptionTransportTests
{
    /// <summary>
    /// Measured in real time even where the server runs on a fake clock, so a missing reply fails
    /// the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private sealed class RawSocket(ClientWebSocket socket) : IDisposable
    {
        public ClientWebSocket Socket => socket;

        /// <summary>
        /// The subprotocol and the bearer header must be set before connecting, because both are
        /// part of the upgrade request. With a null bearer the header is left out and the socket is
        /// anonymous.
        /// </summary>
        public static async Task<RawSocket> Open(StandInServer server, string protocol = "graphql-wss", string? bearer = null)
        {
            var socket = new ClientWebSocket();
            socket.Options.AddSubProtocol(protocol);
            if (bearer is not null) socket.Options.SetRequestHeader("Authorization", "Bearer " + bearer);
            using var timeout = new CancellationTokenSource(Patience);
            await socket.ConnectAsync(new Uri("ws" + server.BackendBaseUrl["http".Length..] + "/graphql"), timeout.Token);
            return new RawSocket(socket);
        }

        public Task Send(string text) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>
        /// A message may span several frames or exceed the 8192-byte buffer, so pieces are
        /// collected until EndOfMessage before parsing. One timeout covers the whole message. A
        /// close frame brings no bytes, so parsing throws if the server closes where a reply was
        /// expected.
        /// </summary>
        public async Task<JsonNode> Receive()
        {
            using var timeout = new CancellationTokenSource(Patience);
            var buffer = new byte[8192];
            using var message = new MemoryStream();
            WebSocketReceiveResult frame;
            do
            {
                frame = await socket.ReceiveAsync(buffer, timeout.Token);
                message.Write(buffer, 0, frame.Count);
            }
            while (!frame.EndOfMessage);
            return JsonNode.Parse(message.ToArray())!;
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// Building the message as a JsonObject escapes the quotes inside the query, such as those
    /// around a device token.
    /// </summary>
    private static string Start(string id, string query) =>
        new JsonObject { ["id"] = id, ["type"] = "start", ["payload"] = new JsonObject { ["query"] = query } }.ToJsonString();

    [Fact]
    public async Task Handshake_acks_then_keeps_alive_on_the_configured_interval()
    {
        var clock = new FakeTimeProvider();
        var options = StandInOptions.ForTests() with { GraphQLKeepAlive = TimeSpan.FromSeconds(15) };
        await using var server = await StandInServer.StartAsync(options, services => services.AddSingleton<TimeProvider>(clock));
        using var socket = await RawSocket.Open(server);

        await socket.Send("""{"type":"connection_init"}""");

        Assert.Equal("graphql-wss", socket.Socket.SubProtocol);
        Assert.Equal("""{"type":"connection_ack"}""", (await socket.Receive()).ToJsonString());
        Assert.Equal("""{"type":"ka"}""", (await socket.Receive()).ToJsonString());
        // The receive is started but not awaited, then the clock moves by the full interval.
        // Awaiting it first would block, since no keep-alive falls due while the fake time stands
        // still.
        var next = socket.Receive();
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal("""{"type":"ka"}""", (await next).ToJsonString());
    }

    /// <summary>
    /// Sends an operation as the very first message, so the server has no initialised connection to
    /// run it on.
    /// </summary>
    [Fact]
    public async Task Start_before_connection_init_is_a_connection_error()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        using var socket = await RawSocket.Open(server);

        await socket.Send(Start("1", "subscription { userEvents (id_user: 1) { kind  } }"));

        Assert.Equal("connection_error", (string?)(await socket.Receive())["type"]);
    }

    [Fact]
    public async Task Operations_answer_data_error_and_complete_by_id()
    {
        // This fake clock is never advanced, so no periodic keep-alive can slip between the
        // replies that are read one by one below.
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests(), services => services.AddSingleton<TimeProvider>(new FakeTimeProvider()));
        var hub = server.App.Services.GetRequiredService<UserEventHub>();
        var player = StandInGraphQLTests.NewPlayer(server);
        // The queries below contain id_user 1 literally, so the test stops here if the first
        // player gets another id.
        Assert.Equal(1, player);
        var bearer = server.App.Services.GetRequiredService<StandIn.Rest.Storage.SessionRepository>().Create(player).AccessToken;
        using var socket = await RawSocket.Open(server, bearer: bearer);
        await socket.Send("""{"type":"connection_init"}""");
        // Takes the ack and the first keep-alive off the socket, so that the next receive returns
        // the answer to the first operation.
        await socket.Receive();
        await socket.Receive();

        await socket.Send(Start("bad", "subscription { userEvents (id_user: 1) { nope  } }"));
        var error = await socket.Receive();
        Assert.Equal(("error", "bad"), ((string?)error["type"], (string?)error["id"]));
        Assert.Contains("nope", error["payload"]![0]!["message"]!.GetValue<string>(), StringComparison.Ordinal);

        // A mutation sent over the socket yields one result and then "complete", both carrying its
        // id.
        await socket.Send(Start("q", "mutation { pushNotificationSetToken (id_user: 1, device_token: \"t\") { result  } }"));
        Assert.Equal("""{"type":"data","id":"q","payload":{"data":{"pushNotificationSetToken":{"result":true}}}}""", (await socket.Receive()).ToJsonString());
        Assert.Equal("""{"type":"complete","id":"q"}""", (await socket.Receive()).ToJsonString());

        await socket.Send(Start("s", "subscription { userEvents (id_user: 1) { kind  } }"));
        // Without this wait the stop could be sent before the subscription is registered with the
        // hub.
        await hub.WaitForSubscriber(1).WaitAsync(Patience);
        await socket.Send("""{"type":"stop","id":"s"}""");
        Assert.Equal("""{"type":"complete","id":"s"}""", (await socket.Receive()).ToJsonString());
        await hub.WaitForNoSubscriber(1).WaitAsync(Patience);

        // An unknown type and text that is not JSON each get an error. The second answer also
        // shows that the first did not end the connection.
        await socket.Send("""{"type":"mystery"}""");
        Assert.Equal("error", (string?)(await socket.Receive())["type"]);
        await socket.Send("not json");
        Assert.Equal("error", (string?)(await socket.Receive())["type"]);
    }

    [Fact]
    public async Task Stopping_the_server_ends_open_sockets_instead_of_waiting_for_them()
    {
        // Not declared with "await using", because disposing the server is the step under test. It
        // must finish within Patience while the client still holds its socket open.
        var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        using var socket = await RawSocket.Open(server);
        await socket.Send("""{"type":"connection_init"}""");
        await socket.Receive();

        await server.DisposeAsync().AsTask().WaitAsync(Patience);

        Assert.NotEqual(WebSocketState.Open, await StateAfterClose(socket));
    }

    /// <summary>Reads until the server's close (or a broken connection) and returns the socket's state then.</summary>
    private static async Task<WebSocketState> StateAfterClose(RawSocket socket)
    {
        // A broken connection counts as ended, so WebSocketException is swallowed; messages still
        // queued, such as a keep-alive, are read and dropped. If nothing happens within the limit,
        // the cancellation is not caught and fails the test.
        try
        {
            using var timeout = new CancellationTokenSource(Patience);
            var buffer = new byte[1024];
            while ((await socket.Socket.ReceiveAsync(buffer, timeout.Token)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (WebSocketException)
        {
        }
        return socket.Socket.State;
    }
}
