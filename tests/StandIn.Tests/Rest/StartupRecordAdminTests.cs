/*
 * Tests the HTTP route that changes the start-up record while the server runs. The usual pattern
 * is to read api/init, post a change, and read api/init again, so both the route's reply and its
 * effect on clients are checked. Refused requests must leave the api/init text identical. Requests
 * that PostAsync cannot express, such as chunked bodies, wrong tokens or browser headers, are
 * built by hand and sent through the harness client. A capturing log provider lets the last test
 * read what the server logged.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StandIn.Hosting;

namespace StandIn.Tests.Rest;

public sealed class StartupRecordAdminTests
{
    private const string Route = "standin/startup-record";

    /// <summary>
    /// Each row is a body, the member it should change in api/init, and that member's raw JSON
    /// text, so expected strings include their quotes. Rows with names such as AndroidVersion show
    /// that the second spelling reaches the same member.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        { """{"android_version": "99.0"}""", "android_version", "\"99.0\"" },
        { """{"AndroidVersion": "1.x"}""", "android_version", "\"1.x\"" },
        { """{"ios_version": ""}""", "ios_version", "\"\"" },
        { """{"datetime_vop": 1900000000}""", "datetime_vop", "1900000000" },
        // The harness clock stands at 2026-03-01 12:00 UTC.
        { """{"datetime_vop": "now"}""", "datetime_vop", "1772366400" },
        { """{"DatetimeVop": "NOW"}""", "datetime_vop", "1772366400" },
        { """{"att_place": 3}""", "att_place", "3" },
        { """{"att_version": 0}""", "att_version", "0" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_partial_change_reaches_the_next_start_up_record_and_leaves_the_rest(string body, string member, string expected)
    {
        await using var harness = await RestHarness.StartAsync();
        var before = Members((await harness.GetAsync("api/init")).Json);

        var reply = await harness.PostAsync(Route, body);
        var after = Members((await harness.GetAsync("api/init")).Json);

        Assert.True(reply.Ok, reply.Text);
        // The route's own reply carries the record's new values, under the same member names as
        // api/init.
        Assert.Equal(expected, Members(reply.Json)[member]);
        Assert.Equal(expected, after[member]);
        // Covers the datetime member too, which stays equal only because the harness clock does
        // not advance between the two reads.
        Assert.Equal(before.Where(m => m.Key != member), after.Where(m => m.Key != member));
    }

    [Fact]
    public async Task Several_members_change_together_and_a_raw_override_is_set_and_cleared()
    {
        await using var harness = await RestHarness.StartAsync();

        var both = await harness.PostAsync(Route, """{"android_version": "2.0", "att_place": 2}""");
        var init = (await harness.GetAsync("api/init")).Json;
        Assert.True(both.Ok, both.Text);
        Assert.Equal("2.0", init.GetProperty("android_version").GetString());
        Assert.Equal(2, init.GetProperty("att_place").GetInt32());

        // An override given as a JSON object is served with its original spacing, even with a
        // member of the wrong type.
        Assert.True((await harness.PostAsync(Route, """{"raw_override": {"result": true, "att_place": "x"}}""")).Ok);
        Assert.Equal("""{"result": true, "att_place": "x"}""", (await harness.GetAsync("api/init")).Text);
        // An override given as a string is served as the decoded text, which allows answers that
        // are not valid JSON, here one cut off in the middle of "true".
        Assert.True((await harness.PostAsync(Route, """{"raw_override": "{\"result\": tru"}""")).Ok);
        Assert.Equal("""{"result": tru""", (await harness.GetAsync("api/init")).Text);

        // Null removes the override, and the version set at the start of the test shows again:
        // overriding hides the values without resetting them.
        Assert.True((await harness.PostAsync(Route, """{"raw_override": null}""")).Ok);
        Assert.Equal("2.0", (await harness.GetAsync("api/init")).Json.GetProperty("android_version").GetString());
    }

    /// <summary>
    /// Each row pairs a body with a fragment of the expected error. 10000000000 is refused because
    /// it exceeds the 32-bit maximum of 2147483647. The last row has a valid version next to a bad
    /// att_place; the unchanged api/init text proves that the valid half is not applied on its own.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("""["android_version"]""", "must be a JSON object")]
    [InlineData("{}", "nothing to change")]
    [InlineData("""{"min_version": "2.0"}""", "unknown member \"min_version\"")]
    [InlineData("""{"datetime_vop": "yesterday"}""", "\"datetime_vop\" must be Unix seconds")]
    [InlineData("""{"datetime_vop": -1}""", "\"datetime_vop\" must be Unix seconds")]
    [InlineData("""{"datetime_vop": 1.5}""", "\"datetime_vop\" must be Unix seconds")]
    [InlineData("""{"android_version": 99}""", "\"android_version\" must be a string")]
    [InlineData("""{"ios_version": null}""", "\"ios_version\" must be a string")]
    [InlineData("""{"att_place": "2"}""", "\"att_place\" must be a whole number")]
    [InlineData("""{"att_version": 10000000000}""", "\"att_version\" must be a whole number")]
    [InlineData("""{"android_version": "3.0", "att_place": true}""", "\"att_place\" must be a whole number")]
    public async Task A_bad_body_is_refused_with_400_and_says_why_and_changes_nothing(string body, string message)
    {
        await using var harness = await RestHarness.StartAsync();
        var before = (await harness.GetAsync("api/init")).Text;

        var reply = await harness.PostAsync(Route, body);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Contains(message, reply.Error, StringComparison.Ordinal);
        Assert.Equal(before, (await harness.GetAsync("api/init")).Text);
    }

    /// <summary>
    /// A declared length can be checked before reading, while a chunked body reveals its size only
    /// as it arrives, so both ways need a case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_refused_with_or_without_a_length(bool withLength)
    {
        await using var harness = await RestHarness.StartAsync();
        var before = (await harness.GetAsync("api/init")).Text;
        // 307200 letters plus 20 characters of JSON around them. The body is otherwise a valid
        // override, so size is the only reason to refuse it.
        var body = "{\"raw_override\": \"" + new string('x', 300 * 1024) + "\"}";
        using HttpContent content = withLength ? new StringContent(body, System.Text.Encoding.UTF8, "application/json") : new ChunkedContent(body);
        using var request = new HttpRequestMessage(HttpMethod.Post, harness.Backend + "/" + Route) { Content = content };
        request.Headers.Add(GameTokenCheck.HeaderName, RestHarness.GameToken);

        using var response = await harness.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("too large", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before, (await harness.GetAsync("api/init")).Text);
    }

    /// <summary>
    /// Columns are the game token, an extra header with its value, and the expected status. A
    /// missing or wrong token gives 401. The last two rows carry the right token, so their 403
    /// comes from the header a browser would add.
    /// </summary>
    public static TheoryData<string?, string?, string?, HttpStatusCode> Refusals => new()
    {
        { null, null, null, HttpStatusCode.Unauthorized },
        { "not-the-token", null, null, HttpStatusCode.Unauthorized },
        { RestHarness.GameToken, "Origin", "http://korvali.localhost:5180", HttpStatusCode.Forbidden },
        { RestHarness.GameToken, "Sec-Fetch-Site", "same-site", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Only_a_caller_with_the_game_token_and_outside_a_browser_may_change_it(string? gameToken, string? header, string? value, HttpStatusCode expected)
    {
        await using var harness = await RestHarness.StartAsync();
        var before = (await harness.GetAsync("api/init")).Text;
        // Built by hand because PostAsync sends either the right game token or none, and cannot
        // add other headers.
        using var request = new HttpRequestMessage(HttpMethod.Post, harness.Backend + "/" + Route)
        {
            Content = new StringContent("""{"android_version": "99.0"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        if (gameToken is not null) request.Headers.Add(GameTokenCheck.HeaderName, gameToken);
        if (header is not null) request.Headers.Add(header, value);

        using var response = await harness.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(before, (await harness.GetAsync("api/init")).Text);
    }

    [Fact]
    public async Task The_route_is_not_on_the_web_origin()
    {
        await using var harness = await RestHarness.StartAsync();

        // Sends the right game token, so the 404 means the route is absent there and not that the
        // caller was refused.
        var reply = await harness.SendAsync(HttpMethod.Post, harness.Web + "/" + Route, """{"android_version": "99.0"}""", null, gameToken: true, null);

        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        // Reads the record in process to confirm that it still holds its starting version.
        Assert.Equal("1.0.0", harness.Server.StartupRecord.AndroidVersion);
    }

    [Fact]
    public async Task Each_change_is_logged_with_what_changed()
    {
        var logs = new CapturingLogs();
        await using var harness = await RestHarness.StartAsync(services: s => s.AddSingleton<ILoggerProvider>(logs));

        // In this raw literal \n is a JSON escape, so the server receives a version with a real
        // line break in it.
        await harness.PostAsync(Route, """{"android_version": "99.0\nforged line", "datetime_vop": 5}""");
        await harness.PostAsync(Route, """{"raw_override": "{}"}""");

        // The provider receives the server's other messages too, so the prefix picks out those of
        // this route.
        var lines = logs.Lines.Where(l => l.StartsWith("Start-up record changed", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Contains("datetime_vop=5", lines[0], StringComparison.Ordinal);
        // The line break must appear escaped; written as it is, the value would start a new line
        // that reads like a separate log entry.
        Assert.Contains("android_version=\"99.0\\nforged line\"", lines[0], StringComparison.Ordinal);
        // For an override only the length is logged: "{}" counts as 2 characters.
        Assert.Contains("raw_override set (2 characters)", lines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the raw JSON text, so the number 2 and the string "2" stay different. A duplicate
    /// member name makes ToDictionary throw and fails the test.
    /// </summary>
    private static Dictionary<string, string> Members(JsonElement json) =>
        json.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText(), StringComparer.Ordinal);

    /// <summary>A body sent in chunks, without a Content-Length.</summary>
    private sealed class ChunkedContent(string text) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text)).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends the body
        /// chunked instead of adding a Content-Length.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Loggers of all categories write to one queue, which must be thread-safe because the server
    /// logs from request threads while the test reads.
    /// </summary>
    private sealed class CapturingLogs : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(Lines);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Keeps only the formatted message; level, category and event id are dropped.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
