/*
 * Starts a real server for each test case and sends it GraphQL requests that it must refuse, along
 * with a few it must accept. Post sends a query over HTTP with an optional bearer token, Send and
 * Receive speak to the subscription socket, and Token opens a session directly in the server's own
 * repository. Refusals are checked twice where possible: by the answer and by Rows, which counts
 * what reached the database. The last test streams an endless-looking body to see that the limit
 * works without an announced length.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using StandIn.GraphQL;
using StandIn.Hosting;
using StandIn.Rest.Storage;

namespace StandIn.Tests.GraphQL;

/// <summary>
/// Who may run an operation for a player, and what the endpoint refuses before reading it:
/// another site's pages, bodies that are not JSON, oversized bodies and documents.
/// </summary>
public sealed class GraphQLCallerTests
{
    /// <summary>
    /// Shared by the tests; it holds no credentials, as Post sets the token on the single request.
    /// </summary>
    private static readonly HttpClient http = new();

    /// <summary>
    /// Any field name not listed falls to paymentVerification. In these $$ strings a single brace
    /// is GraphQL text and a double one inserts the player's id.
    /// </summary>
    private static string Mutation(string field, int idUser) => field switch
    {
        "pushNotificationSetToken" => $$"""mutation { pushNotificationSetToken(id_user: {{idUser}}, device_token: "fcm-victim") { result } }""",
        "pushNotificationTracking" => $$"""mutation { pushNotificationTracking(id_user: {{idUser}}, notificationData: "opened") { result } }""",
        _ => $$"""mutation { paymentVerification(id_user: {{idUser}}, platform: 4, pack: "qtz_pack_small", store: "GooglePlay", signature: "GPA.1", payload: "{}", retail_price: "1", currency: "EUR") { result } }""",
    };

    /// <summary>
    /// Returns the status with the parsed body. An empty body gives a default JsonElement, on which
    /// reading a property throws, so callers that expect one should look at the status first.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> Post(StandInServer server, string query, string? bearer,
        string contentType = "application/json", Action<HttpRequestMessage>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BackendBaseUrl + "/graphql")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { query }), Encoding.UTF8, contentType),
        };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // Runs last, so a test can add headers such as Origin to an otherwise ordinary request.
        headers?.Invoke(request);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument, so it can be returned on its own.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Skips the login endpoints: the session is created for the given player in the running
    /// server, so its token is valid there and on no other test's server.
    /// </summary>
    private static string Token(StandInServer server, int player) =>
        server.App.Services.GetRequiredService<SessionRepository>().Create(player).AccessToken;

    /// <summary>
    /// The table name is joined into the SQL because a name cannot be a parameter; the callers pass
    /// literals.
    /// </summary>
    private static long Rows(StandInServer server, string table)
    {
        using var connection = server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Crosses three mutations with three kinds of caller, nine cases in all.
    /// </summary>
    public static TheoryData<string, string> Callers()
    {
        var data = new TheoryData<string, string>();
        foreach (var field in new[] { "pushNotificationSetToken", "pushNotificationTracking", "paymentVerification" })
            foreach (var caller in new[] { "nobody", "a made-up token", "another player" })
                data.Add(field, caller);
        return data;
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task A_mutation_for_a_player_runs_only_for_that_player_signed_in(string field, string caller)
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var victim = StandInGraphQLTests.NewPlayer(server);
        var other = StandInGraphQLTests.NewPlayer(server);
        // Null sends no Authorization header at all, which differs from sending a token the server
        // does not know. The last arm is a real session, but of the wrong player.
        var bearer = caller switch { "nobody" => null, "a made-up token" => "not-a-session", _ => Token(server, other) };

        var (status, body) = await Post(server, Mutation(field, victim), bearer);

        // GraphQL reports a refused field inside a 200 answer, so the status alone proves nothing
        // and the errors array must be looked at.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.TryGetProperty("errors", out var errors) && errors.GetArrayLength() > 0, body.ToString());
        // Counts cannot be negative, so a sum of zero means that both tables are empty.
        Assert.Equal(0, Rows(server, "graphql_push_tokens") + Rows(server, "graphql_tracked_notifications"));
    }

    /// <summary>
    /// The counterpart of the refusals: the same mutation texts succeed for their own player, so
    /// the refusals are not caused by a malformed mutation.
    /// </summary>
    [Fact]
    public async Task The_signed_in_player_registers_and_tracks_for_itself()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var player = StandInGraphQLTests.NewPlayer(server);
        var token = Token(server, player);

        var registered = await Post(server, Mutation("pushNotificationSetToken", player), token);
        var tracked = await Post(server, Mutation("pushNotificationTracking", player), token);

        Assert.True(registered.Body.GetProperty("data").GetProperty("pushNotificationSetToken").GetProperty("result").GetBoolean());
        Assert.True(tracked.Body.GetProperty("data").GetProperty("pushNotificationTracking").GetProperty("result").GetBoolean());
    }

    /// <summary>
    /// In each row one thing is off: the content type, the Origin or the Sec-Fetch-Site value. Null
    /// means that the header is not sent.
    /// </summary>
    public static TheoryData<string, string, string?, string?> CrossSite => new()
    {
        // what, content type, Origin, Sec-Fetch-Site
        { "a text/plain post, as a form-less page sends", "text/plain", null, null },
        { "a form post", "application/x-www-form-urlencoded", null, null },
        { "a foreign page's JSON", "application/json", "http://evil.example", null },
        { "the web game's origin", "application/json", "http://127.0.0.1:1", null },
        { "a cross-site fetch", "application/json", null, "cross-site" },
        { "a same-site fetch from another port", "application/json", null, "same-site" },
    };

    [Theory]
    [MemberData(nameof(CrossSite))]
    public async Task Requests_another_site_could_send_are_refused_even_with_a_valid_token(string _, string contentType, string? origin, string? fetchSite)
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var player = StandInGraphQLTests.NewPlayer(server);

        // The token belongs to the very player the mutation names, so the 403 can come from the
        // request's form and not from who is calling.
        var (status, _) = await Post(server, Mutation("pushNotificationTracking", player), Token(server, player), contentType, request =>
        {
            if (origin is not null) request.Headers.Add("Origin", origin);
            if (fetchSite is not null) request.Headers.Add("Sec-Fetch-Site", fetchSite);
        });

        Assert.Equal(HttpStatusCode.Forbidden, status);
        // A refusal sent after the mutation had run would still leave a row, so the table is
        // checked as well.
        Assert.Equal(0, Rows(server, "graphql_tracked_notifications"));
    }

    [Fact]
    public async Task A_subscription_socket_from_a_foreign_page_is_refused_and_one_for_another_player_gets_nothing()
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        var victim = StandInGraphQLTests.NewPlayer(server);
        var attacker = StandInGraphQLTests.NewPlayer(server);
        var url = new Uri("ws" + server.BackendBaseUrl["http".Length..] + "/graphql");

        // A ClientWebSocket can connect once, so the refused attempt has its own. A refused
        // handshake surfaces as WebSocketException.
        using (var foreign = new ClientWebSocket())
        {
            foreign.Options.AddSubProtocol("graphql-ws");
            foreign.Options.SetRequestHeader("Origin", "http://evil.example");
            await Assert.ThrowsAsync<WebSocketException>(() => foreign.ConnectAsync(url, CancellationToken.None));
        }

        using var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("graphql-ws");
        socket.Options.SetRequestHeader("Authorization", "Bearer " + Token(server, attacker));
        // Bounds the wait for answers, so a server that stays silent fails the test after 10
        // seconds instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await socket.ConnectAsync(url, timeout.Token);
        // The handshake is completed and acknowledged first, so the later error concerns the
        // subscription and not the connection.
        await Send(socket, """{"type":"connection_init"}""");
        Assert.Equal("connection_ack", (await Receive(socket, timeout.Token)).GetProperty("type").GetString());
        // The socket is signed in as the second player but asks for the first one's events. With
        // three $ signs the JSON's own double braces stay literal.
        await Send(socket, $$$"""{"id":"1","type":"start","payload":{"query":"subscription { userEvents(id_user: {{{victim}}}) { kind } }"}}""");

        JsonElement answer;
        // The server may send keep-alive messages of type "ka" at any point; they are skipped to
        // reach the real answer.
        do answer = await Receive(socket, timeout.Token);
        while (answer.GetProperty("type").GetString() == "ka");
        Assert.Equal("error", answer.GetProperty("type").GetString());
        // An error message alone could hide a subscription that was registered anyway; the hub's
        // count shows that none was.
        Assert.Equal(0, server.App.Services.GetRequiredService<UserEventHub>().SubscriberCount);
    }

    /// <summary>
    /// Each document aims at a different limit. The first is large in bytes; the second is about
    /// 8,400 characters but has 500 fields; the third has few fields, but each of its ten repeats
    /// opens two selections, hence the 20 closing braces.
    /// </summary>
    public static TheoryData<string, string> OversizedDocuments => new()
    {
        { "20,000 aliases", "{ " + string.Concat(Enumerable.Range(0, 20_000).Select(i => $"a{i}: authentication(device_token: \"x\", username: \"y\") {{ user {{ id_user }} }} ")) + "}" },
        { "500 short aliases", "{ " + string.Concat(Enumerable.Range(0, 500).Select(i => $"a{i}: __typename ")) + "}" },
        { "selections twenty deep", "{ " + string.Concat(Enumerable.Repeat("authentication(device_token: \"x\", username: \"y\") { user { ", 10)) + "id_user" + new string('}', 20) + " }" },
    };

    [Theory]
    [MemberData(nameof(OversizedDocuments))]
    public async Task Documents_beyond_the_size_field_and_depth_limits_are_refused_without_running(string _, string query)
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());

        var (status, body) = await Post(server, query, null);

        // Either layer may refuse: the body limit answers 413, while the GraphQL checks answer 200
        // with errors. In the second case "data" must be absent or null, since an object would
        // mean that execution began.
        Assert.True(status is HttpStatusCode.OK or HttpStatusCode.RequestEntityTooLarge, status.ToString());
        if (status == HttpStatusCode.OK) Assert.False(body.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object, body.ToString());
        Assert.Equal(0, Rows(server, "graphql_players"));
    }

    /// <summary>
    /// The same oversized body is answered differently by the two endpoints, so the expected status
    /// goes with the path.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BodyPaths => new()
    {
        { "/graphql", HttpStatusCode.RequestEntityTooLarge },
        { "/api/login", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BodyPaths))]
    public async Task A_chunked_body_is_cut_off_at_the_limit_however_long_it_goes_on(string path, HttpStatusCode refusal)
    {
        await using var server = await StandInServer.StartAsync(StandInOptions.ForTests());
        // Counts the padding handed to the connection, updated inside the callback after each
        // write completes, and is read once the request has ended.
        var sent = 0L;
        // One megabyte of JSON whitespace with no length announced: only the bytes read can tell.
        var content = new PushStreamContent(async stream =>
        {
            await stream.WriteAsync("{\"query\": \""u8.ToArray());
            var chunk = new byte[16 * 1024];
            Array.Fill(chunk, (byte)' ');
            // 64 chunks of 16,384 bytes make 1,048,576, exactly the 1024 * 1024 used in the final
            // check.
            for (var i = 0; i < 64; i++)
            {
                await stream.WriteAsync(chunk);
                sent += chunk.Length;
            }
            await stream.WriteAsync("\"}"u8.ToArray());
        });
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BackendBaseUrl + path) { Content = content };
        // Together with the content's unknown length this keeps Content-Length out of the request,
        // so a check of that header could not refuse it.
        request.Headers.TransferEncodingChunked = true;
        request.Headers.Add("VGH-Game-Token", "test-game-token");

        HttpStatusCode? status;
        try
        {
            using var response = await http.SendAsync(request);
            status = response.StatusCode;
        }
        catch (HttpRequestException)
        {
            status = null; // the server may close the connection once it has refused
        }

        // Refused by its answer, or by the server closing the connection before all was sent.
        Assert.True(status == refusal || (status is null && sent < 1024 * 1024), $"{status} after {sent} bytes");
    }

    /// <summary>
    /// Sends the text as one complete message, as the true argument marks its end.
    /// </summary>
    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Joins frames until the message ends, as one read may return part of it: 10,000 bytes need at
    /// least two reads of the 8,192-byte buffer. If the server closes the socket, the message is
    /// empty and parsing throws, which fails the test instead of looping.
    /// </summary>
    private static async Task<JsonElement> Receive(ClientWebSocket socket, CancellationToken cancellationToken)
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        WebSocketReceiveResult frame;
        do
        {
            frame = await socket.ReceiveAsync(buffer, cancellationToken);
            message.Write(buffer, 0, frame.Count);
        }
        while (!frame.EndOfMessage);
        return JsonDocument.Parse(message.ToArray()).RootElement.Clone();
    }

    /// <summary>
    /// Lets the test write the body while it is being sent, so it can count how far it got. A
    /// StringContent would hold the whole text and announce its length.
    /// </summary>
    private sealed class PushStreamContent(Func<Stream, Task> write) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => write(stream);

        /// <summary>
        /// False tells HttpClient that the length is unknown, so it cannot announce one.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
