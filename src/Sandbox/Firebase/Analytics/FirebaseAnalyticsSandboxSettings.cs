using Engine.Logging;
using Engine.Resources;

namespace Sandbox.Firebase.Analytics;

/// <summary>The Firebase Analytics stand-in's settings record (resource
/// "Sandbox/FirebaseAnalyticsSandboxSettings").</summary>
public sealed class FirebaseAnalyticsSandboxSettings
{
    public const string resourcePath = "Sandbox/FirebaseAnalyticsSandboxSettings";

    /// <summary>Collection before the app says otherwise; the SDK collects by default.</summary>
    public bool collectionEnabledAtStart = true;

    /// <summary>The event log's file name in the shell's log folder.</summary>
    public string eventLogFile = "sandbox-analytics-events.jsonl";

    public static FirebaseAnalyticsSandboxSettings? Load()
    {
        var settings = Resources.Load<FirebaseAnalyticsSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
