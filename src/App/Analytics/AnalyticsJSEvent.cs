using System.Text.Json;
using App.Bridge;
using Engine.Logging;
using Modules.Attribution;
using Modules.Firebase.Analytics;

namespace App.Analytics;

/// <summary>The page's "analyticsEvent": one event, named by "eventName", with every other member
/// but "event" as a string parameter, sent to the attribution SDK and to Firebase Analytics alike.
/// Numbers and booleans from the page travel as their JSON text ("90", "1.5", "true").</summary>
public static class AnalyticsJSEvent
{
    public const string analyticsEvent = "analyticsEvent";

    public static void Initialize() => PageEvents.Register(analyticsEvent);

    public static void SendEvent(string json)
    {
        Log.Info("Trying to send Analytics event: " + JSRouter.LogForm(json));
        if (Read(json) is not { } members) return;
        if (!members.TryGetValue("eventName", out var name))
        {
            Log.Error("Failed extracting eventName, event cannot be sent");
            return;
        }
        var parameters = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in members)
            if (key is not ("event" or "eventName")) parameters[key] = value;
        // Names come from the page: the log shows their head only.
        var shownName = LogText.Cut(name);
        Log.Info("Sending Analytics event " + shownName + " to AppsFlyer");
        AppsFlyer.SendEvent(name, parameters);
        Log.Info("Sending Analytics event " + shownName + " to Firebase");
        SendFirebaseEvent(name, parameters);
    }

    public static void SendFirebaseEvent(string eventName, IEnumerable<KeyValuePair<string, string>> eventParameters)
    {
        ArgumentNullException.ThrowIfNull(eventParameters);
        FirebaseAnalytics.LogEvent(eventName, eventParameters.Select(p => new Parameter(p.Key, p.Value)).ToArray());
    }

    /// <summary>The message as a flat map of strings, in the page's order, numbers and booleans
    /// written as text; null (and an error line) for anything else: not JSON, not an object, a
    /// member that is null, an object or an array.</summary>
    private static OrderedDictionary<string, string>? Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Analytics event cannot be sent: the message is not a JSON object");
                return null;
            }
            var members = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (AsText(member.Value) is not { } text)
                {
                    Log.Error("Analytics event cannot be sent: member " + LogText.Cut(member.Name) + " is " + member.Value.ValueKind + ", not a string, number or boolean");
                    return null;
                }
                members[member.Name] = text;
            }
            return members;
        }
        catch (JsonException e)
        {
            Log.Error("Analytics event cannot be sent: the message is not JSON (" + e.Message + ")");
            return null;
        }
    }

    // A number keeps the page's own digits, so 90 stays "90" and 1.50 stays "1.50".
    private static string? AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };
}
