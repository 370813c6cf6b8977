/*
 * Checks how JsonHttpClient writes a parameter map as a query string, and how a call ends when
 * sending itself fails. The encoding tests compare the static CreateQueryParameters with expected
 * text, while the echo test sends the query through a loopback server to see what a receiver
 * decodes. The failure test takes client factories from FailureKinds, runs a GET with one retry,
 * and compares the thrown error with the ones the client's events report. The private handlers and
 * helpers at the end produce failures without an outside network.
 */
using System.Net;
using System.Net.Sockets;
using Modules.GraphQL;
using Modules.Tests.GraphQL.Fixtures;

namespace Modules.Tests.Json;

/// <summary>Query building and failed attempts, against a real loopback server where it matters.</summary>
public sealed class JsonHttpClientSendingTests
{
    /// <summary>
    /// Characters with a meaning of their own in a query: a raw "a&amp;b=c" would split into two
    /// parameters, and a raw "%41" would be decoded to "A".
    /// </summary>
    public static TheoryData<string> QueryValues => new()
    {
        "a+b",
        "a&b=c",
        "x=y",
        "#frag",
        "100%",
        "%41",
        "two words",
        "Zürich",
        "plain-Value_1.2~",
    };

    [Theory]
    [MemberData(nameof(QueryValues))]
    public async Task A_query_value_arrives_at_the_server_exactly_as_given(string value)
    {
        // The reply joins both parameters with "|", so a value that spills over its end shows up.
        // Sent raw, "a&b=c" would come back as "a|7" instead of "a&b=c|7".
        await using var server = new LoopbackHttpServer((context, _) =>
            LoopbackHttpServer.Respond(context, 200, "\"" + context.Request.QueryString["v"] + "|" + context.Request.QueryString["next"] + "\""));
        using var client = new JsonHttpClient(verbose: false) { BaseAddress = new Uri(server.BaseUrl) };

        var echoed = await client.GetJsonAsync<string>("api/echo", new OrderedDictionary<string, object?> { ["v"] = value, ["next"] = 7 });

        Assert.Equal(value + "|7", echoed);
    }

    [Theory]
    [InlineData("abc-DEF_012.~", "abc-DEF_012.~")]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b&c=d#e%f", "a%2Bb%26c%3Dd%23e%25f")]
    [InlineData("ü", "%C3%BC")]
    public void Plain_values_stay_as_they_are_and_the_rest_is_percent_encoded(string value, string encoded)
    {
        Assert.Equal("k=" + encoded, JsonHttpClient.CreateQueryParameters(new OrderedDictionary<string, object?> { ["k"] = value }));
    }

    public static TheoryData<object> ValuesOfEveryKind => new()
    {
        42, -7L, (short)3, (byte)255, uint.MaxValue, ulong.MaxValue, 2.5, -0.125m, true, 'ü',
        new DateTime(2031, 3, 5, 12, 0, 0, DateTimeKind.Utc), DayOfWeek.Friday,
        new string('x', 300), string.Concat(Enumerable.Repeat("Zürich & ⚽ ", 60)), "",
    };

    [Theory]
    [MemberData(nameof(ValuesOfEveryKind))]
    public void A_value_of_any_kind_or_length_is_written_as_the_invariant_culture_writes_it_and_encoded(object value)
    {
        // The expected text is computed for the whole value at once, so the long strings also
        // check that no character, such as the two-unit "⚽", is damaged part way.
        var written = Uri.EscapeDataString(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);

        // The key is encoded too, "k " becoming "k%20", and the pair before it shows where "&"
        // goes. The two asserts pass different map types.
        Assert.Equal("first=1&k%20" + "=" + written, JsonHttpClient.CreateQueryParameters(new Dictionary<string, object?> { ["first"] = 1, ["k "] = value }));
        Assert.Equal("k=" + written, JsonHttpClient.CreateQueryParameters(new OrderedDictionary<string, object?> { ["k"] = value }));
    }

    /// <summary>
    /// Clients come as factories, so each case builds its own inside the test, which disposes it.
    /// </summary>
    public static TheoryData<string, Func<JsonHttpClient>, string, Type> FailureKinds => new()
    {
        // Name, client, request URI ("{server}" is a live loopback server), what the call fails with.
        { "relative address without a base", () => new JsonHttpClient(false), "api/init", typeof(InvalidOperationException) },
        { "malformed address", () => new JsonHttpClient(false), "http://exa mple[.test/", typeof(UriFormatException) },
        { "unsupported scheme", () => new JsonHttpClient(false), "ftp://127.0.0.1/x", typeof(NotSupportedException) },
        { "connection refused", () => new JsonHttpClient(false), "http://127.0.0.1:" + ClosedPort() + "/x", typeof(HttpRequestException) },
        { "header with a line break", () => ClientWithHeader("X-Bad", "line\r\nbreak"), "{server}/x", typeof(HttpRequestException) },
        { "non-ASCII header", () => ClientWithHeader("X-City", "Zürich"), "{server}/x", typeof(HttpRequestException) },
        { "transport throws", () => new JsonHttpClient(new ThrowingHandler(new InvalidOperationException("broken transport")), false), "http://api.test/x", typeof(InvalidOperationException) },
        { "timeout", () => new JsonHttpClient(new HangingHandler(), false) { Timeout = TimeSpan.FromMilliseconds(50) }, "http://api.test/x", typeof(TaskCanceledException) },
    };

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public async Task Every_kind_of_sending_error_is_repeated_and_ends_in_one_requestFailed(string kind, Func<JsonHttpClient> make, string uri, Type expected)
    {
        await using var server = LoopbackHttpServer.Answering(200, "{}");
        // The server's address is known only once it runs, so the placeholder is filled in here;
        // URIs without it stay unchanged.
        uri = uri.Replace("{server}", server.BaseUrl, StringComparison.Ordinal);
        using var client = make();
        client.requestAutoRetries = 1;
        // Without a pause the retry follows at once, so the test needs no controlled clock.
        client.retryDelay = 0;
        var retried = new List<int>();
        var failed = new List<Exception>();
        client.requestRetried += (_, _, _, attempt, _) => retried.Add(attempt);
        client.requestFailed += (_, failedUri, method, e) =>
        {
            Assert.Equal(uri, failedUri);
            Assert.Equal(HttpMethod.Get, method);
            failed.Add(e);
        };

        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.GetJsonAsync(uri));

        Assert.True(expected.IsInstanceOfType(error), kind + ": " + error.GetType().Name + " " + error.Message);
        // One retry means two attempts: the first failure is reported as attempt 0, the second
        // goes to requestFailed as the very exception the caller gets.
        Assert.Equal([0], retried);
        Assert.Same(error, Assert.Single(failed));
        // The server would answer 200, so an empty list shows that the header cases failed before
        // a request arrived.
        Assert.Empty(server.Requests);
    }

    private static JsonHttpClient ClientWithHeader(string name, string value)
    {
        var client = new JsonHttpClient(false);
        // Adding without validation accepts the bad value here, so the failure comes when the
        // request is sent and not while the client is built.
        client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
        return client;
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number must be read before Stop; afterwards
        // this listener no longer accepts, so connecting is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class ThrowingHandler(Exception error) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(error);
    }

    private sealed class HangingHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The delay ends only by cancellation, which HttpClient triggers after its 50 ms
            // Timeout, so the response below is never returned.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }
    }
}
