/*
 * Runs the GraphQL client against servers inside the test process: one mutation over HTTP and one
 * subscription over a web socket. The transport's cookie source and the socket connection are
 * static, so the socket is reset before and after each test, Dispose puts the cookie source back,
 * and the collection keeps the tests that share these statics from running side by side.
 */
using System.Collections.Concurrent;
using Modules.GraphQL;
using Modules.Net;
using Modules.Tests.GraphQL;
using Modules.Tests.GraphQL.Fixtures;

namespace Modules.Tests.Net;

/// <summary>GraphQL over HTTP and over its socket takes the same way as the REST calls: a
/// "*.localhost" backend is reached, and the shared jar's cookies go along.</summary>
[Collection(GraphQLStatics.Name)]
public sealed class ShellTransportTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body and xUnit makes a new instance per test,
    /// so this holds the source as it was before the test swaps it.
    /// </summary>
    private readonly Func<CookieJar> formerCookies = ShellTransport.cookies;

    public ShellTransportTests() => WebSocketHandler.Reset();

    public void Dispose()
    {
        ShellTransport.cookies = formerCookies;
        WebSocketHandler.Reset();
    }

    [Fact]
    public async Task A_graphql_request_reaches_a_localhost_name_with_the_shared_cookies()
    {
        var seen = new ConcurrentQueue<(string? Host, string? Cookie)>();
        await using var server = new LoopbackHttpServer(async (context, _) =>
        {
            seen.Enqueue((context.Request.Headers["Host"], context.Request.Headers["Cookie"]));
            await LoopbackHttpServer.Respond(context, 200, """{"data": {"paymentVerification": {"result": true}}}""");
        }, anyHost: true);
        var jar = new CookieJar();
        var url = new Uri($"http://korvali.localhost:{server.Port}/graphql");
        jar.SetCookie(url, "session=abc/def==; Path=/");
        ShellTransport.cookies = () => jar;
        // Without retries a failure surfaces at once, and the server sees one request, as
        // Assert.Single expects.
        var client = new GraphQLClient(url.ToString()) { requestAutoRetries = 0 };

        var verified = await client.CreateRequest(new QuerySection("paymentVerification", ["result"]), RequestType.mutation)
            .Execute<bool>("paymentVerification");

        Assert.True(verified);
        var (host, cookie) = Assert.Single(seen);
        // The Host header must carry the name and port from the address, not the loopback address
        // behind it.
        Assert.Equal($"korvali.localhost:{server.Port}", host);
        Assert.Equal("session=abc/def==", cookie);
    }

    [Fact]
    public async Task A_subscription_socket_reaches_a_localhost_name()
    {
        await using var server = new LoopbackWebSocketServer(anyHost: true);
        var client = new GraphQLClient($"http://korvali.localhost:{server.Port}/graphql");

        // Not awaited yet: the test first takes the server's end and reads the opening message,
        // then gives the call ten seconds to finish.
        var subscribing = client.CreateRequest(new QuerySection("userEvents", ["kind"]), RequestType.subscription)
            .ExecuteSubscription("a", _ => { });
        var peer = await server.NextPeer();

        Assert.Equal("""{"type":"connection_init"}""", await peer.Receive());
        await subscribing.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, WebSocketHandler.connection?.State);
    }
}
