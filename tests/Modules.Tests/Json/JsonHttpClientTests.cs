/*
 * Pins down the behaviour of JsonHttpClient above the network: query insertion, retries and
 * timeouts, JSON encoding and decoding, failure events and masked logging. Requests end in a stub
 * handler that records what was sent, or in SilentHandler, which waits until it is cancelled.
 * Tests that involve waiting replace the client's clock and must let the client set its timer
 * before they advance the time. Logging tests start a LogCapture before the call and inspect the
 * captured lines afterwards. Retry count, clock, timeout and event handlers are set on the client
 * before its first request.
 */
using System.Net;
using System.Text.Json;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.GraphQL;
using Tests.Shared;

namespace Modules.Tests.Json;

public sealed class JsonHttpClientTests
{
    private const string Base = "http://api.test";

    /// <summary>
    /// Builds a client over the stub with a base address, so tests can pass relative paths. Logging
    /// is verbose unless a test asks for quiet.
    /// </summary>
    private static JsonHttpClient Client(StubHandler handler, bool verbose = true, IEnumerable<string>? secrets = null) =>
        new(handler, verbose, secrets) { BaseAddress = new Uri(Base) };

    /// <summary>
    /// A "?" already present makes the separator "&amp;", even when nothing follows it: "a?"
    /// becomes "a?&amp;k=v". With two "#" signs the parameters go before the last one.
    /// </summary>
    public static TheoryData<string, string> Insertions => new()
    {
        { "a", "a?k=v" },
        { "a?x=1", "a?x=1&k=v" },
        { "a#f", "a?k=v#f" },
        { "a?x=1#f", "a?x=1&k=v#f" },
        { "a?#f", "a?&k=v#f" },
        { "a?", "a?&k=v" },
        { "api/x?y=1#top#more", "api/x?y=1#top&k=v#more" },
    };

    [Theory]
    [MemberData(nameof(Insertions))]
    public void Query_parameters_go_before_the_fragment_and_after_an_existing_query(string uri, string expected)
    {
        Assert.Equal(expected, JsonHttpClient.InsertQueryParameters(uri, "k=v"));
    }

    [Fact]
    public void Query_parameters_keep_map_order_and_an_absent_value_leaves_the_key_bare_with_a_warning()
    {
        using var capture = LogCapture.Start();
        // The null for "b" still yields "b=" and one warning, and the pairs around it keep their
        // places. An empty map gives an empty string, without a leading "?".
        var parameters = new OrderedDictionary<string, object?> { ["a"] = 1, ["b"] = null, ["c"] = 3L, ["d"] = "x y&z" };

        Assert.Equal("a=1&b=&c=3&d=x%20y%26z", JsonHttpClient.CreateQueryParameters(parameters));
        Assert.Equal([(LogLevel.Warning, "Parameter for GET query is null: b")], capture.Lines);
        Assert.Equal("", JsonHttpClient.CreateQueryParameters(new OrderedDictionary<string, object?>()));
    }

    /// <summary>
    /// Time moves only through the clock here. The first attempt ends at exactly 10 s, a pause of 2
    /// s follows, and the second attempt ends after another 10 s, which uses up the single retry.
    /// </summary>
    [Fact]
    public async Task An_attempt_without_an_answer_fails_at_its_timeout_on_the_clients_clock_and_is_repeated()
    {
        var silent = new SilentHandler();
        using var clock = new SignallingTimeProvider();
        using var client = new JsonHttpClient(silent, verbose: false, ["token"]) { BaseAddress = new Uri(Base) };
        client.requestAutoRetries = 1;
        client.timeProvider = clock;
        client.attemptTimeout = TimeSpan.FromSeconds(10);
        var retried = new List<Exception>();
        client.requestRetried += (_, _, _, _, e) => retried.Add(e);

        var call = client.GetJsonAsync("api/init?token=s3cret");
        // The timer must exist before the clock moves; a timer set after the advance would count
        // from the later time and not fire when expected.
        await clock.WaitForTimerAsync();
        clock.Advance(TimeSpan.FromMilliseconds(9999));
        Assert.False(call.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // This timer belongs to the pause between attempts. The test sets no retryDelay, so the
        // 2000 ms below are the client's own default.
        await clock.WaitForTimerAsync();
        clock.Advance(TimeSpan.FromMilliseconds(2000));
        // Waiting for the second attempt's timer also ensures that the request has reached the
        // handler before Started is read.
        await clock.WaitForTimerAsync();
        Assert.Equal(2, silent.Started);
        clock.Advance(TimeSpan.FromSeconds(10));

        var error = await Assert.ThrowsAsync<TimeoutException>(() => call);
        Assert.IsType<TimeoutException>(Assert.Single(retried));
        // The message quotes the address as the caller passed it, still relative, with the value
        // of "token" masked because that name was given to the constructor.
        Assert.Equal("GET request to api/init?token=" + LogMask.Text + " failed: no answer within 10 s", error.Message);
        // Both timeouts must cancel the request's token and not merely stop waiting for it, or the
        // handler would keep its requests open.
        Assert.Equal(2, silent.Cancelled);
    }

    /// <summary>Takes every request and never answers, until the request is cancelled.</summary>
    private sealed class SilentHandler : HttpMessageHandler
    {
        /// <summary>
        /// Requests may run on other threads than the test, so both counters are raised with
        /// Interlocked and read with Volatile.
        /// </summary>
        private int started;
        private int cancelled;

        public int Started => Volatile.Read(ref started);

        public int Cancelled => Volatile.Read(ref cancelled);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref started);
            try
            {
                await Task.Delay(Timeout.InfiniteTimeSpan, cancellationToken);
            }
            finally
            {
                // The infinite delay can only end by cancellation, so passing through this block
                // means that the request was cancelled.
                Interlocked.Increment(ref cancelled);
            }
            // The compiler cannot know that the delay never completes normally, so the method
            // needs an ending without a return value.
            throw new InvalidOperationException("unreachable");
        }
    }

    /// <summary>
    /// Three retries give four requests with three pauses between them, and the call fails only
    /// after the fourth answer.
    /// </summary>
    [Fact]
    public async Task A_failing_server_is_asked_four_times_two_seconds_apart_then_the_call_fails_once()
    {
        var handler = new StubHandler(HttpStatusCode.InternalServerError, "oops");
        using var clock = new SignallingTimeProvider();
        using var client = Client(handler);
        client.requestAutoRetries = 3;
        client.timeProvider = clock;
        var retried = new List<int>();
        var failed = new List<Exception>();
        client.requestRetried += (_, _, method, attempt, _) => retried.Add(attempt);
        client.requestFailed += (_, _, _, e) => failed.Add(e);

        var call = client.GetJsonAsync("api/init", new OrderedDictionary<string, object?> { ["q"] = 1 });
        // On pass 1 one request has been sent; after 1999 ms the count is still 1, and the last
        // millisecond releases the second. The third pass releases the fourth request, after which
        // no pause follows.
        for (var pause = 1; pause <= 3; pause++)
        {
            await clock.WaitForTimerAsync();
            Assert.Equal(pause, handler.Sent.Count);
            clock.Advance(TimeSpan.FromMilliseconds(1999));
            Assert.Equal(pause, handler.Sent.Count);
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => call);
        Assert.Equal(4, handler.Sent.Count);
        // Attempts are numbered from 0, and only failures followed by another attempt are reported
        // as retried. The fourth failure goes to requestFailed alone, as the same object the
        // caller catches.
        Assert.Equal([0, 1, 2], retried);
        Assert.Same(error, Assert.Single(failed));
        // For an error status the message holds the full address, with the base and the query
        // included.
        Assert.Equal("GET request to http://api.test/api/init?q=1 failed: status code 500 InternalServerError", error.Message);
        Assert.Equal(HttpStatusCode.InternalServerError, error.StatusCode);
    }

    [Fact]
    public async Task A_post_without_payload_sends_no_body_and_a_payload_goes_as_utf8_json_in_member_order()
    {
        var handler = new StubHandler(HttpStatusCode.OK, "{}");
        using var client = Client(handler);

        await client.PostJsonAsync("api/a", null);
        await client.PostJsonAsync("api/b", new OrderedDictionary<string, object?> { ["z"] = "é", ["a"] = 7L, ["n"] = null });

        // A null payload means no body at all, not the JSON text "null".
        Assert.Null(handler.Sent[0].Body);
        // Members keep the map's order, a null member is written out, and "é" is escaped, so the
        // body itself is plain ASCII.
        Assert.Equal("""{"z":"\u00E9","a":7,"n":null}""", handler.Sent[1].Body);
        Assert.Equal("application/json; charset=utf-8", handler.Sent[1].ContentType);
        Assert.Equal(new Uri("http://api.test/api/b"), handler.Sent[1].Uri);
    }

    /// <summary>
    /// Verbose is off in both halves. Success stays silent, while a failure still logs the request
    /// it belongs to, so the four lines must come as request, its content, response, its content.
    /// </summary>
    [Fact]
    public async Task Quiet_success_logs_nothing_and_a_quiet_failure_logs_request_and_answer_in_order()
    {
        using var quiet = Client(new StubHandler(HttpStatusCode.OK, "{}"), verbose: false);
        using (var capture = LogCapture.Start())
        {
            Assert.Equal("{}", await quiet.PostJsonAsync("api/ok", new { a = 1 }));
            Assert.Empty(capture.Lines);
        }

        using var failing = Client(new StubHandler(HttpStatusCode.NotFound, "missing"), verbose: false);
        using (var capture = LogCapture.Start())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => failing.PostJsonAsync("api/gone", new { a = 1 }));
            var lines = capture.Messages;
            Assert.Equal(4, lines.Count);
            Assert.StartsWith("Request: Method: POST, RequestUri: 'http://api.test/api/gone'", lines[0], StringComparison.Ordinal);
            Assert.Equal("Request content: {\"a\":1}", lines[1]);
            Assert.StartsWith("Response: StatusCode: 404", lines[2], StringComparison.Ordinal);
            Assert.Equal("Response content: missing", lines[3]);
        }
    }

    /// <summary>
    /// The number of attempts is the retry count plus one, so -1 gives none. With no exception from
    /// an attempt to pass on, the client must raise its own error instead of returning as if it had
    /// succeeded.
    /// </summary>
    [Fact]
    public async Task Negative_retries_send_nothing_and_fail()
    {
        var handler = new StubHandler(HttpStatusCode.OK, "{}");
        using var client = Client(handler);
        client.requestAutoRetries = -1;

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetJsonAsync("api/x"));

        Assert.Empty(handler.Sent);
        Assert.Equal("Request to api/x failed: request failed but did not throw", error.Message);
    }

    /// <summary>
    /// Decoding comes after a successful exchange, so its failure does not start a new attempt,
    /// though three retries are allowed. A repeated POST could make the server act twice.
    /// </summary>
    [Fact]
    public async Task An_undecodable_success_is_not_repeated_and_reports_the_callers_payload()
    {
        var handler = new StubHandler(HttpStatusCode.OK, "{not json");
        using var client = Client(handler);
        client.requestAutoRetries = 3;
        var payload = new { a = 1 };
        var failed = new List<object?>();
        var retried = 0;
        client.requestFailed += (p, _, _, e) => { failed.Add(p); Assert.IsAssignableFrom<JsonException>(e); };
        client.requestRetried += (_, _, _, _, _) => retried++;

        await Assert.ThrowsAnyAsync<JsonException>(() => client.PostJsonAsync<Answer>("api/x", payload));

        Assert.Single(handler.Sent);
        Assert.Equal(0, retried);
        // The event hands over the very object the caller passed in, not its serialized text, so a
        // listener can recognise it by reference.
        Assert.Same(payload, Assert.Single(failed));
    }

    /// <summary>
    /// An empty body is not valid JSON, yet it must decode to null just like the literal "null" and
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("""{"value":"v","extra":1}""", false)]
    public async Task Decoding_ignores_unknown_members_and_an_empty_or_null_answer_is_absent(string body, bool absent)
    {
        using var client = Client(new StubHandler(HttpStatusCode.OK, body));

        var answer = await client.GetJsonAsync<Answer>("api/x");

        Assert.Equal(absent, answer is null);
        if (!absent) Assert.Equal("v", answer!.value);
    }

    /// <summary>
    /// PUT is refused before the handler is reached, but the refusal still goes through
    /// requestFailed once, so listeners learn of it like any other failure.
    /// </summary>
    [Fact]
    public async Task An_unsupported_method_sends_nothing_and_reports_once()
    {
        var handler = new StubHandler(HttpStatusCode.OK, "{}");
        using var client = Client(handler);
        var failed = 0;
        client.requestFailed += (_, _, _, _) => failed++;

        var error = await Assert.ThrowsAsync<HttpRequestException>(() => client.SendJsonRequestAsync(HttpMethod.Put, "api/x", null));

        Assert.Equal("Method PUT not supported by JsonHttpClient", error.Message);
        Assert.Equal(1, failed);
        Assert.Empty(handler.Sent);
    }

    /// <summary>
    /// Each numbered secret takes a different way into the log: 1 and 2 in the answer's body, 3 to
    /// 5 in headers, 6 in the query and 7 in the request's body. The number in a failing assert
    /// tells which way leaked.
    /// </summary>
    [Fact]
    public async Task Logged_lines_never_show_header_values_or_the_values_of_secret_names()
    {
        var handler = new StubHandler(_ =>
        {
            var response = new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent("""{"access_token":"answer-secret-1","name":"n","nested":{"token":["answer-secret-2"]}}"""),
            };
            response.Headers.Add("Set-Cookie", "session=cookie-secret-3; Path=/");
            return response;
        });
        using var client = Client(handler, secrets: ["password", "token", "access_token"]);
        client.DefaultRequestHeaders.Add("VGH-Game-Token", "header-secret-4");
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "header-secret-5");
        using var capture = LogCapture.Start();

        await client.PostJsonAsync("api/login?token=query-secret-6&id=7", new { email = "e@x", password = "body-secret-7" });

        var log = string.Join("\n", capture.Messages);
        for (var i = 1; i <= 7; i++) Assert.DoesNotContain("secret-" + i, log, StringComparison.Ordinal);
        // Masking must leave the log useful: header names, the unlisted "id" and the email stay
        // readable.
        Assert.Contains("VGH-Game-Token", log, StringComparison.Ordinal);
        Assert.Contains("Authorization", log, StringComparison.Ordinal);
        Assert.Contains("Set-Cookie", log, StringComparison.Ordinal);
        Assert.Contains("token=" + LogMask.Text + "&id=7", log, StringComparison.Ordinal);
        Assert.Contains("\"email\":\"e@x\"", log, StringComparison.Ordinal);
        // Masking applies to the log only; the request itself must carry the real header value.
        Assert.Equal("header-secret-4", handler.Sent[0].Headers["VGH-Game-Token"]);
    }

    /// <summary>
    /// In the answer, 8 characters open "pad" and 11 lead to the token's value. With the padding of
    /// LoggedBodyLength - 25, that value starts 6 characters before LoggedBodyLength, so the cut
    /// falls inside it and its closing quote is lost.
    /// </summary>
    [Fact]
    public async Task Long_bodies_are_logged_as_their_masked_head_and_their_length()
    {
        // The answer's secret straddles the cut: the half inside the kept head is masked as well.
        var answer = "{\"pad\":\"" + new string('a', JsonHttpClient.LoggedBodyLength - 25) + "\",\"token\":\"answer-secret-1" + new string('z', 100_000) + "\"}";
        var handler = new StubHandler(HttpStatusCode.OK, answer);
        using var client = Client(handler, secrets: ["password", "token"]);
        var payload = new { password = "body-secret-2", pad = new string('b', 100_000) };
        using var capture = LogCapture.Start();

        // The caller gets the complete answer; shortening and masking affect only the logged copy.
        Assert.Equal(answer, await client.PostJsonAsync("api/x", payload));

        var request = Assert.Single(capture.Messages, m => m.StartsWith("Request content: ", StringComparison.Ordinal));
        var response = Assert.Single(capture.Messages, m => m.StartsWith("Response content: ", StringComparison.Ordinal));
        Assert.StartsWith("Request content: {\"password\":\"" + LogMask.Text + "\",\"pad\":\"bbb", request, StringComparison.Ordinal);
        // The length told is that of the masked body, so it says nothing about the secret's length.
        Assert.EndsWith("...(" + LogMask.MaskJson(handler.Sent[0].Body, LogMask.Names(["password"])).Length + " chars)", request, StringComparison.Ordinal);
        // For the answer, the length told is that of the body as received.
        Assert.EndsWith("...(" + answer.Length + " chars)", response, StringComparison.Ordinal);
        // The extra 100 characters leave room for the line's prefix and the length note at its
        // end.
        Assert.All(capture.Messages, m => Assert.InRange(m.Length, 1, JsonHttpClient.LoggedBodyLength + 100));
        Assert.All(capture.Messages, m => Assert.DoesNotContain("secret", m, StringComparison.Ordinal));
        Assert.All(capture.Messages, m => Assert.DoesNotContain("answer-sec", m, StringComparison.Ordinal));
    }

    private sealed class Answer
    {
        /// <summary>
        /// A field and not a property: System.Text.Json skips fields by default, so the decoding
        /// test also shows that the client's options include them.
        /// </summary>
        public string? value = null;
    }
}
