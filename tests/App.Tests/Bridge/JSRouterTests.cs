/*
 * Checks how JSRouter turns text from the page into handler calls, either by the event member of a
 * JSON object or by a pattern in the raw text. The router is a shared singleton, so the
 * constructor resets it and registers one setMusic handler that records into received, and Dispose
 * clears it for later tests. Each test passes raw text to a CallMatching method and then reads
 * received, the captured log lines, or both.
 */
using App.Bridge;
using Engine.Logging;
using MatchType = App.Bridge.JSRouter.MatchType;

namespace App.Tests.Bridge;

public sealed class JSRouterTests : IDisposable
{
    private readonly JSRouter router;
    private readonly List<string> received = [];

    public JSRouterTests()
    {
        // The reset has to come before instance is read, or the field could hold a router that is
        // no longer the shared one.
        JSRouter.Reset();
        router = JSRouter.instance;
        router.RegisterJSEvent("setMusic", received.Add);
    }

    public void Dispose() => JSRouter.Reset();

    /// <summary>
    /// The last two cases are valid JSON, but an array and a bare string have no event member to
    /// read, so they take the same path as broken text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"event\":\"setMusic\"}]")]
    [InlineData("\"setMusic\"")]
    public void Text_that_is_not_a_JSON_object_is_logged_as_a_failed_read_and_reaches_no_handler(string message)
    {
        using var capture = LogCapture.Start();

        router.CallMatchingJSEvents(message);

        Assert.Empty(received);
        Assert.Contains(capture.Messages, m => m.StartsWith("JS json deserialization failed. Message: " + message + ". Exception: ", StringComparison.Ordinal));
        // Reading stops at the failure, so the line that names the event must not appear.
        Assert.DoesNotContain(capture.Messages, m => m.StartsWith("JS event name", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"event\":\"SetMusic\",\"enabled\":true}", "SetMusic")]
    [InlineData("{\"event\":\"setmusic\"}", "setmusic")]
    public void Event_names_are_case_sensitive(string message, string name)
    {
        using var capture = LogCapture.Start();

        router.CallMatchingJSEvents(message);

        Assert.Empty(received);
        Assert.Contains("No JS event callbacks registered for " + name, capture.Messages);
    }

    [Fact]
    public void Handlers_get_the_whole_message_with_every_member_in_registration_order()
    {
        const string message = "{\"event\":\"setMusic\",\"enabled\":true,\"extra\":{\"deep\":[1,2]}}";
        // Registering a second handler adds to the first instead of replacing it; the prefix shows
        // which one ran and in what order.
        router.RegisterJSEvent("setMusic", m => received.Add("second:" + m));
        using var capture = LogCapture.Start();

        router.CallMatchingJSEvents(message);

        Assert.Equal([message, "second:" + message], received);
        Assert.Equal(
            ["Trying to match JS Event for " + message, "JS event name: setMusic", "JS event match found for " + message],
            capture.Messages);
    }

    /// <summary>
    /// Patterns and events are separate steps. Both patterns fit this message, but only the first
    /// registered one runs, and the event handler still gets its turn afterwards.
    /// </summary>
    [Fact]
    public void A_message_pattern_match_runs_before_and_does_not_stop_the_event_step()
    {
        var order = new List<string>();
        router.RegisterJSMessagePattern("\"enabled\":false", MatchType.Contains, _ => order.Add("first pattern"));
        router.RegisterJSMessagePattern("setMusic", MatchType.Contains, _ => order.Add("second pattern"));
        router.RegisterJSEvent("setMusic", _ => order.Add("event"));
        const string message = "{\"event\":\"setMusic\",\"enabled\":false}";
        using var capture = LogCapture.Start();

        router.CallMatchingJSMessagePatterns(message);
        router.CallMatchingJSEvents(message);

        Assert.Equal(["first pattern", "event"], order);
        Assert.Contains("JS message match FOUND for " + message, capture.Messages);
    }

    /// <summary>
    /// A missing event member and an event that is null are treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\":true}")]
    [InlineData("{\"event\":null}")]
    public void A_message_without_an_event_is_logged_and_ignored(string message)
    {
        using var capture = LogCapture.Start();

        router.CallMatchingJSEvents(message);

        Assert.Empty(received);
        Assert.Contains("No events present in the JS json: " + message, capture.Messages);
    }

    /// <summary>
    /// The number 5 is looked up as the text "5", so a handler registered under that string
    /// receives the message.
    /// </summary>
    [Fact]
    public void A_non_string_event_name_is_matched_by_its_JSON_text()
    {
        router.RegisterJSEvent("5", received.Add);

        router.CallMatchingJSEvents("{\"event\":5}");

        Assert.Equal(["{\"event\":5}"], received);
    }

    /// <summary>
    /// The exception leaves CallMatchingJSEvents, so the caller must deal with it, and the second
    /// buy handler is skipped. The router keeps its registrations, as the setMusic message that
    /// follows shows.
    /// </summary>
    [Fact]
    public void A_failing_handler_stops_the_later_ones_and_the_next_message_is_routed_normally()
    {
        router.RegisterJSEvent("buy", _ => throw new InvalidOperationException("store down"));
        router.RegisterJSEvent("buy", received.Add);

        Assert.Throws<InvalidOperationException>(() => router.CallMatchingJSEvents("{\"event\":\"buy\"}"));
        Assert.Empty(received);

        router.CallMatchingJSEvents("{\"event\":\"setMusic\"}");
        Assert.Single(received);
    }

    /// <summary>
    /// Registrations are not compared with each other: the constructor's handler and this equal one
    /// both run.
    /// </summary>
    [Fact]
    public void The_same_handler_registered_twice_runs_twice()
    {
        router.RegisterJSEvent("setMusic", received.Add);

        router.CallMatchingJSEvents("{\"event\":\"setMusic\"}");

        Assert.Equal(2, received.Count);
    }
}
