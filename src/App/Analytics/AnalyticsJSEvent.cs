using System.Text.Json;
using App.Bridge;
using Engine.Logging;
using Modules.Attribution;
using Modules.Firebase.Analytics;

namespace App.Analytics;

/// <summary>The page's "analyticsEvent": one event, named by "eventName", with every other member
/// but "event" as a string parameter, sent to the attribution SDK and to Firebase Analytics alike.</summary>
public static class AnalyticsJSEvent
{
    public const string analyticsEvent = "analyticsEvent";

    public static void Initialize() => JSRouter.instance.RegisterJSEvent(analyticsEvent, SendEvent);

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

    /// <summary>The message as a flat map of strings, in the page's order; null (and an error line)
    /// for anything else: not JSON, not an object, a member that is not a string.</summary>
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
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Error("Analytics event cannot be sent: member " + LogText.Cut(member.Name) + " is " + member.Value.ValueKind + ", not a string");
                    return null;
                }
                members[member.Name] = member.Value.GetString()!;
            }
            return members;
        }
        catch (JsonException e)
        {
            Log.Error("Analytics event cannot be sent: the message is not JSON (" + e.Message + ")");
            return null;
        }
    }
}
