/*
 * Sends page messages as JSON text to the analytics handler and reads what arrived from the event
 * logs of two sandboxes, one per service. The constructor resets the router, puts both sandboxes
 * in the static api fields and then initializes the handler; Dispose clears that static state
 * before it disposes the host. The tests go through JSRouter, except the malformed-message cases,
 * which call AnalyticsJSEvent.SendEvent directly. Events reduces both log formats to the same name
 * and parameter pairs, so one expected value serves both services.
 */
using System.Text.Json;
using App.Analytics;
using App.Bridge;
using Engine.Hosting;
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Attribution;
using Modules.Firebase.Analytics;
using Sandbox.Attribution;
using Sandbox.Firebase.Analytics;

namespace App.Tests.Analytics;

/// <summary>Page analytics events through the bridge into both SDK stand-ins, read back from
/// their event logs.</summary>
public sealed class AnalyticsJSEventTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AttributionSandbox attribution;
    private readonly FirebaseAnalyticsSandbox firebase;

    public AnalyticsJSEventTests()
    {
        // The router is reached through a static instance, so each test starts from a reset one
        // instead of whatever the previous test left.
        JSRouter.Reset();
        attribution = new AttributionSandbox(host, new AttributionSandboxSettings());
        firebase = new FirebaseAnalyticsSandbox(host, new FirebaseAnalyticsSandboxSettings());
        AppsFlyer.api = attribution;
        FirebaseAnalytics.api = firebase;
        AnalyticsJSEvent.Initialize();
    }

    public void Dispose()
    {
        // Static fields outlive the test, so they are cleared before the host behind both
        // sandboxes is disposed.
        AppsFlyer.api = null;
        FirebaseAnalytics.api = null;
        JSRouter.Reset();
        host.Dispose();
    }

    [Fact]
    public void An_event_reaches_both_services_with_the_same_name_and_parameters_in_page_order()
    {
        using var log = LogCapture.Start();

        JSRouter.instance.CallMatchingJSEvents("""{"event":"analyticsEvent","eventName":"tutorial_complete","step":"3","formation":"4-3-3"}""");

        var sent = Events(attribution.Events.ReadAll());
        // The members event and eventName are not parameters; the other two are, joined in page
        // order, so a swapped pair would fail here.
        Assert.Equal([("tutorial_complete", "step=3,formation=4-3-3")], sent);
        Assert.Equal(sent, Events(firebase.Events.ReadAll()));
        // Comparing the whole sequence fixes both the number of lines and their order, AppsFlyer
        // before Firebase.
        Assert.Equal(
            [
                "Sending Analytics event tutorial_complete to AppsFlyer",
                "Sending Analytics event tutorial_complete to Firebase",
            ],
            log.Messages.Where(m => m.StartsWith("Sending Analytics event", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_with_only_its_name_is_sent_without_parameters_to_both()
    {
        JSRouter.instance.CallMatchingJSEvents("""{"event":"analyticsEvent","eventName":"app_open"}""");

        // The empty text is the join of no parameters; the single pair also proves that the event
        // was sent once.
        Assert.Equal([("app_open", "")], Events(attribution.Events.ReadAll()));
        Assert.Equal([("app_open", "")], Events(firebase.Events.ReadAll()));
    }

    /// <summary>
    /// Each row stops at a different check: no name, a null, an array, an object as the name, an
    /// array as the root, and JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{"event":"analyticsEvent","step":"3"}""", "Failed extracting eventName, event cannot be sent")]
    [InlineData("""{"event":"analyticsEvent","eventName":"goal","scorer":null}""", "Analytics event cannot be sent: member scorer is Null, not a string, number or boolean")]
    [InlineData("""{"event":"analyticsEvent","eventName":"goal","assists":["x"]}""", "Analytics event cannot be sent: member assists is Array, not a string, number or boolean")]
    [InlineData("""{"event":"analyticsEvent","eventName":{"nested":"x"}}""", "Analytics event cannot be sent: member eventName is Object, not a string, number or boolean")]
    [InlineData("""["analyticsEvent","goal"]""", "Analytics event cannot be sent: the message is not a JSON object")]
    [InlineData("""{"event":"analyticsEvent","eventName":"go""", "Analytics event cannot be sent: the message is not JSON")]
    public void A_message_that_is_not_a_flat_object_of_strings_is_logged_and_nothing_is_sent(string message, string error)
    {
        using var log = LogCapture.Start();

        // A direct call keeps the result independent of how the router treats a message that has
        // no event member or cannot be parsed.
        AnalyticsJSEvent.SendEvent(message);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(error, StringComparison.Ordinal));
        // The attribution log can hold lines of other kinds, so only event lines are ruled out
        // there, while the Firebase log must be empty.
        Assert.DoesNotContain(attribution.Events.ReadAll(), e => e.GetProperty("kind").GetString() == "event");
        Assert.Empty(firebase.Events.ReadAll());
    }

    /// <summary>
    /// Expected values keep the page's own spelling: 1.50 keeps its zero and -3e2 does not become
    /// -300, so parsing and reformatting a number would fail.
    /// </summary>
    [Theory]
    [InlineData("""{"event":"analyticsEvent","eventName":"goal","minute":90,"scorer":"Ola"}""", "minute=90,scorer=Ola")]
    [InlineData("""{"event":"analyticsEvent","eventName":"goal","xg":1.50,"penalty":false,"home":true}""", "xg=1.50,penalty=false,home=true")]
    [InlineData("""{"event":"analyticsEvent","eventName":"goal","delta":-3e2}""", "delta=-3e2")]
    public void Numbers_and_booleans_from_the_page_are_sent_as_their_text_to_both(string message, string parameters)
    {
        JSRouter.instance.CallMatchingJSEvents(message);

        Assert.Equal([("goal", parameters)], Events(attribution.Events.ReadAll()));
        Assert.Equal([("goal", parameters)], Events(firebase.Events.ReadAll()));
    }

    /// <summary>
    /// One row has the huge text as the event's name, the other as a parameter's name with a
    /// permitted value.
    /// </summary>
    public static TheoryData<string> HugeMessages => new()
    {
        "{\"event\":\"analyticsEvent\",\"eventName\":\"" + new string('n', 200_000) + "\"}",
        "{\"event\":\"analyticsEvent\",\"eventName\":\"goal\",\"" + new string('k', 200_000) + "\":1}",
    };

    [Theory]
    [MemberData(nameof(HugeMessages))]
    public void A_huge_name_from_the_page_is_cut_in_every_log_line(string message)
    {
        using var log = LogCapture.Start();

        JSRouter.instance.CallMatchingJSEvents(message);

        // Assert.All passes on an empty list, so this makes sure there was something to measure.
        Assert.NotEmpty(log.Messages);
        // The failure text is built for short lines too, so Math.Min keeps the slice inside the
        // string.
        Assert.All(log.Messages, m => Assert.True(m.Length < 1_000, "A log line of " + m.Length + " chars: " + m[..Math.Min(80, m.Length)]));
    }

    /// <summary>
    /// Reads two log shapes: an object such as {"values":{"step":"3"}} and an array such as
    /// {"parameters":[{"name":"step","value":"3"}]} both give "step=3". GetString throws on a JSON
    /// number, so this also checks that the values were logged as strings.
    /// </summary>
    private static (string Name, string Parameters)[] Events(IEnumerable<JsonElement> lines) =>
        lines.Where(l => l.GetProperty("kind").GetString() == "event").Select(l =>
        {
            var name = l.GetProperty("name").GetString()!;
            var parameters = l.TryGetProperty("values", out var values)
                ? values.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString())
                : l.GetProperty("parameters").EnumerateArray().Select(p => p.GetProperty("name").GetString() + "=" + p.GetProperty("value").GetString());
            return (name, string.Join(",", parameters));
        }).ToArray();
}
