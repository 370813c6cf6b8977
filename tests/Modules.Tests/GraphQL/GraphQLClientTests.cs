/*
 * Checks GraphQLClient over real HTTP: what a request sends, what the caller gets back and which
 * client events follow. A test starts a loopback server with a scripted answer, builds a client
 * through Client, executes the shared Verification query and then inspects the requests that the
 * server recorded. Tests that look at events also create Frames and attach their handlers before
 * executing, because the client raises events when the host runs a frame, which can be after the
 * execution has finished. Tests without events simply await the execution.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Engine.Hosting;
using Engine.Logging;
using Modules.GraphQL;
using Modules.Tests.GraphQL.Fixtures;

namespace Modules.Tests.GraphQL;

public sealed class GraphQLClientTests
{
    /// <summary>
    /// The result is true so that a passing Assert.True cannot be mistaken for the default, false,
    /// which Execute&lt;bool&gt; gives after an HTTP failure.
    /// </summary>
    private const string VerifiedAnswer = """{"data": {"paymentVerification": {"result": true}}}""";

    private static readonly QuerySection Verification =
        new("paymentVerification", ["result"], new() { ["id_user"] = 7, ["pack"] = "gold" });

    /// <summary>
    /// The text that Verification must produce as a mutation: the number stands bare, the string is
    /// quoted. The comparison is exact, so even the two spaces after "result" count.
    /// </summary>
    private const string VerificationText = "mutation { paymentVerification (id_user: 7, pack: \"gold\") { result  } }";

    /// <summary>
    /// An upper bound for waits, not a delay: a passing test goes on as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Turns the client's events into lines of text in order of arrival, so that a test can compare
    /// the whole sequence at once.
    /// </summary>
    private sealed class EventLog
    {
        /// <summary>
        /// Volatile, so that code polling Failed sees the write even if the event was raised on
        /// another thread.
        /// </summary>
        private volatile bool failed;

        public ConcurrentQueue<string> Events { get; } = new();

        public bool Failed => failed;

        public void Attach(GraphQLClient client)
        {
            client.requestRetried += (request, retryNo) => Events.Enqueue("retried " + retryNo);
            client.requestFailed += (request, error) =>
            {
                // The line is queued before the flag is set, so whoever sees Failed as true also
                // finds the failure in Events.
                Events.Enqueue("failed " + error.Message);
                failed = true;
            };
        }
    }

    /// <summary>A host whose frames the test steps; its main thread raises the client's events.
    /// The runner's own context comes back when it ends.</summary>
    private sealed class Frames : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so this reads the runner's context before the
        /// host is created. Below Host, it could pick up a context that the host had installed.
        /// </summary>
        private readonly SynchronizationContext? runner = SynchronizationContext.Current;

        public HeadlessHost Host { get; } = new();

        /// <summary>Steps frames until <paramref name="execution"/> has finished and
        /// <paramref name="also"/> holds.</summary>
        public T Run<T>(Task<T> execution, Func<bool>? also = null)
        {
            // RunUntil gives false when Patience runs out, which fails the test here. The extra
            // condition is needed for events: the execution may be complete while its failure
            // event still waits for a frame.
            Assert.True(Host.RunUntil(() => execution.IsCompleted && (also is null || also()), Patience));
            // The task has already completed, so this does not block. Unlike Result, it rethrows
            // the request's own exception and not an AggregateException.
            return execution.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            // The host goes first and the runner's context is set last, so the context that
            // remains is the runner's, whatever the host's disposal leaves behind.
            Host.Dispose();
            SynchronizationContext.SetSynchronizationContext(runner);
        }
    }

    /// <summary>
    /// Without frames the client gets a null dispatcher. With the default of no retries a failing
    /// request is sent once, and the default empty token means no Authorization header.
    /// </summary>
    private static GraphQLClient Client(string url, int retries = 0, string token = "", Frames? frames = null) =>
        new(url, frames?.Host.Dispatcher) { requestAutoRetries = retries, authToken = token };

    [Fact]
    public async Task Success_posts_the_query_as_json_with_the_bearer_token_and_returns_the_payload()
    {
        await using var server = LoopbackHttpServer.Answering(200, VerifiedAnswer);
        var client = Client(server.BaseUrl + "/graphql", token: "bearer-1");

        var result = await client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification");

        Assert.True(result);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/graphql", request.Path);
        Assert.Equal("Bearer bearer-1", request.Authorization);
        Assert.Equal("application/json", request.ContentType);
        using var body = JsonDocument.Parse(request.Body);
        // The predicate finds the "query" member; the bare Assert.Single after it proves that the
        // body holds no other member.
        Assert.Equal(VerificationText, Assert.Single(body.RootElement.EnumerateObject(), member => member.Name == "query").Value.GetString());
        Assert.Single(body.RootElement.EnumerateObject());
    }

    [Fact]
    public async Task Without_a_token_no_authorization_header_is_sent()
    {
        await using var server = LoopbackHttpServer.Answering(200, VerifiedAnswer);

        await Client(server.BaseUrl).CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification");

        Assert.Null(Assert.Single(server.Requests).Authorization);
    }

    [Fact]
    public async Task Http_failures_are_retried_and_reported_then_give_the_default()
    {
        await using var server = LoopbackHttpServer.Answering(503, "busy");
        // Declared after the server and so disposed before it: the runner's context is back by the
        // time the server's asynchronous disposal is awaited. In the other order that await could
        // resume on a host whose frames nobody steps.
        using var frames = new Frames();
        var client = Client(server.BaseUrl, retries: 2, frames: frames);
        var events = new EventLog();
        events.Attach(client);

        var result = frames.Run(client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"), () => events.Failed);

        Assert.False(result);
        // Two retries make three requests: the first attempt plus two more. The failure is
        // reported once, after the last of them, and not for each 503.
        Assert.Equal(3, server.Requests.Count);
        Assert.Equal(["retried 1", "retried 2", "failed Request did not succeed: 503 Service Unavailable\nResponse: busy"], events.Events);
    }

    [Fact]
    public async Task A_500_without_retries_reports_failure_once_and_gives_the_default()
    {
        await using var server = LoopbackHttpServer.Answering(500, """{"error": "boom"}""");
        using var frames = new Frames();
        var client = Client(server.BaseUrl, frames: frames);
        var events = new EventLog();
        events.Attach(client);

        // The default of string is null, so a failed request looks to the caller like a missing
        // value; the event is what tells them apart.
        Assert.Null(frames.Run(client.CreateRequest(Verification, RequestType.mutation).Execute<string>("paymentVerification"), () => events.Failed));

        Assert.Single(server.Requests);
        Assert.Equal(["failed Request did not succeed: 500 Internal Server Error\nResponse: {\"error\": \"boom\"}"], events.Events);
    }

    [Fact]
    public async Task A_refused_connection_is_an_http_failure_too()
    {
        string url;
        // The server is disposed as soon as its URL has been read, which leaves an address where
        // nothing listens any more.
        await using (var gone = LoopbackHttpServer.Answering(200, VerifiedAnswer)) url = gone.BaseUrl;
        using var frames = new Frames();
        var client = Client(url, retries: 1, frames: frames);
        var events = new EventLog();
        events.Attach(client);

        Assert.False(frames.Run(client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"), () => events.Failed));

        Assert.Equal("retried 1", events.Events.First());
        // Just the prefix is compared, because the rest is the text of a connection error, which
        // differs between platforms.
        Assert.StartsWith("failed ", events.Events.Last(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_302_is_followed_with_the_same_body_and_token()
    {
        var hops = 0;
        // The first request to /graphql gets the 302 and whatever follows gets the answer. The
        // path is tested first, so the request to /moved/graphql does not touch the counter.
        // Interlocked is there because requests may be handled on different threads.
        await using var server = new LoopbackHttpServer((context, request) =>
            request.Path == "/graphql" && Interlocked.Increment(ref hops) == 1
                ? LoopbackHttpServer.Respond(context, 302, "", "/moved/graphql")
                : LoopbackHttpServer.Respond(context, 200, VerifiedAnswer));
        var client = Client(server.BaseUrl + "/graphql", token: "bearer-1");

        Assert.True(await client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"));

        Assert.Collection(server.Requests,
            first => Assert.Equal("/graphql", first.Path),
            second =>
            {
                Assert.Equal("/moved/graphql", second.Path);
                // HttpClient's own redirect handling turns a POST into a GET on a 302, which would
                // lose the query. This pins that method, body and token survive the hop.
                Assert.Equal("POST", second.Method);
                Assert.Equal(server.Requests[0].Body, second.Body);
                Assert.Equal("Bearer bearer-1", second.Authorization);
            });
    }

    [Fact]
    public async Task A_redirect_to_another_origin_does_not_carry_the_token()
    {
        await using var other = LoopbackHttpServer.Answering(200, VerifiedAnswer);
        await using var server = new LoopbackHttpServer((context, _) =>
            LoopbackHttpServer.Respond(context, 301, "", other.BaseUrl + "/graphql"));

        // The true result can come only from the second server, so it proves that the redirect was
        // followed. The token must then show up at the first server and be missing at the second.
        Assert.True(await Client(server.BaseUrl, token: "bearer-1").CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"));

        Assert.Equal("Bearer bearer-1", Assert.Single(server.Requests).Authorization);
        Assert.Null(Assert.Single(other.Requests).Authorization);
    }

    [Fact]
    public async Task An_endless_redirect_chain_is_cut_off_as_an_http_failure()
    {
        await using var server = new LoopbackHttpServer((context, _) => LoopbackHttpServer.Respond(context, 302, "", "/again"));
        using var frames = new Frames();
        var client = Client(server.BaseUrl, frames: frames);
        var events = new EventLog();
        events.Attach(client);

        Assert.False(frames.Run(client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"), () => events.Failed));

        // The first request plus MaxRedirects followed ones: with a limit of 10 the server sees
        // 11. No retries are set, so the chain runs once. The message below spells out the 10 and
        // must change along with the constant.
        Assert.Equal(HttpHandler.MaxRedirects + 1, server.Requests.Count);
        Assert.Contains("more than 10 redirects", Assert.Single(events.Events), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Answers_with_errors_reach_the_caller_and_are_not_retried()
    {
        await using var server = LoopbackHttpServer.Answering(200, """{"data": null, "errors": [{"message": "bad pack"}]}""");
        // Retries are allowed on purpose: the single recorded request then shows that a 200 answer
        // with errors is not treated as a failure worth repeating.
        var client = Client(server.BaseUrl, retries: 3);

        var error = await Assert.ThrowsAsync<GraphQLException>(() =>
            client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification"));

        Assert.Contains("\"message\": \"bad pack\"", error.Message, StringComparison.Ordinal);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task A_missing_root_field_gives_the_default_and_no_event()
    {
        await using var server = LoopbackHttpServer.Answering(200, """{"data": {"somethingElse": {"result": true}}}""");
        using var frames = new Frames();
        var client = Client(server.BaseUrl, frames: frames);
        var events = new EventLog();
        events.Attach(client);
        using var capture = LogCapture.Start();

        Assert.False(frames.Run(client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification")));
        // No event is expected, so there is nothing to wait for. Two more frames give an event
        // raised by mistake the chance to arrive before the log is checked for being empty.
        frames.Host.Step(2);

        Assert.Contains(capture.Messages, line => line.StartsWith("Could not found field ->paymentVerification<- in json: ", StringComparison.Ordinal));
        Assert.Empty(events.Events);
    }

    [Fact]
    public async Task Execute_does_its_work_off_the_main_thread_and_events_come_on_it_at_the_next_frame()
    {
        await using var server = LoopbackHttpServer.Answering(500, "down");
        using var frames = new Frames();
        var client = Client(server.BaseUrl, frames: frames);
        var raisedOnMain = new List<bool>();
        client.requestFailed += (_, _) => raisedOnMain.Add(frames.Host.IsMainThread);

        // Started on the main thread, the request completes without the main thread running a frame.
        var execution = client.CreateRequest(Verification, RequestType.mutation).Execute<bool>("paymentVerification");
        // Blocks the main thread without running a frame. If any part of the execution needed that
        // thread, it could not finish and this would time out.
        Assert.True(SpinWait.SpinUntil(() => execution.IsCompleted, Patience));
        var framesBefore = frames.Host.FrameCount;
        // The execution is already complete, so Run returns without stepping a frame, as the
        // unchanged frame count confirms. The failure event is therefore still waiting.
        Assert.False(frames.Run(execution));
        Assert.Equal(framesBefore, frames.Host.FrameCount);
        Assert.Empty(raisedOnMain);

        frames.Host.Step();

        Assert.Equal([true], raisedOnMain);
    }

    [Fact]
    public void Settings_are_copied_into_a_request_when_it_is_created()
    {
        // Nothing is executed in this test, so the address need not answer.
        var client = new GraphQLClient("http://127.0.0.1:1/graphql") { authToken = "a", requestAutoRetries = 2 };
        var first = client.CreateRequest("x", RequestType.query);
        client.authToken = "b";
        client.requestAutoRetries = 0;
        var second = client.CreateRequest("x", RequestType.query);

        // The first request keeps "a" and 2 although the client now holds "b" and 0: changing a
        // client does not affect requests it has already created.
        Assert.Equal(("a", 2), (first.authToken, first.retryCount));
        Assert.Equal(("b", 0), (second.authToken, second.retryCount));
        Assert.Equal("http://127.0.0.1:1/graphql", first.url);
        Assert.Same(client, first.client);
    }

    [Fact]
    public void Creating_a_client_logs_its_url()
    {
        // The capture has to start before the client is built, since the line is logged during
        // construction.
        using var capture = LogCapture.Start();

        _ = new GraphQLClient("https://example.invalid/graphql");

        Assert.True(capture.Contains("Creating new GraphQL client for URL https://example.invalid/graphql"));
    }

    [Fact]
    public async Task ExecuteSync_leaves_redirects_to_the_http_layer_and_throws_every_failure()
    {
        await using var ok = LoopbackHttpServer.Answering(200, VerifiedAnswer);
        await using var broken = LoopbackHttpServer.Answering(500, "not json");

        Assert.True(Client(ok.BaseUrl).CreateRequest(Verification, RequestType.mutation).ExecuteSync<bool>("paymentVerification"));
        // ExecuteSync parses the body of the 500 as if it were an answer, so the caller gets a
        // JsonException. Execute would give the default for the same status.
        var error = Assert.Throws<JsonException>(() =>
            Client(broken.BaseUrl).CreateRequest(Verification, RequestType.mutation).ExecuteSync<bool>("paymentVerification"));
        Assert.Equal("Could not create Response from json not json", error.Message);
    }
}
