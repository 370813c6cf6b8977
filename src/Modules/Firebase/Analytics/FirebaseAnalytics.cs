using Engine.Logging;

namespace Modules.Firebase.Analytics;

/// <summary>The app's way to Firebase Analytics. Without a connected SDK every call is dropped
/// with a line that says so, so a missing wiring shows in the log instead of vanishing.</summary>
public static class FirebaseAnalytics
{
    /// <summary>The analytics SDK; the app sets the sandbox stand-in at start, tests a double.</summary>
    public static IFirebaseAnalyticsApi? api { get; set; }

    public static void SetAnalyticsCollectionEnabled(bool enabled)
    {
        if (api is null)
        {
            Log.Warning("[Firebase] Analytics collection " + (enabled ? "on" : "off") + " not applied: no analytics SDK is connected (FirebaseAnalytics.api is not set)");
            return;
        }
        api.SetAnalyticsCollectionEnabled(enabled);
    }

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (api is null)
        {
            Log.Error("[Firebase] Analytics event " + name + " dropped: no analytics SDK is connected (FirebaseAnalytics.api is not set)");
            return;
        }
        api.LogEvent(name, parameters ?? []);
    }
}
