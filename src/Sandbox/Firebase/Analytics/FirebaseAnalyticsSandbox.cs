using Engine.Hosting;
using Modules.Firebase.Analytics;
using Sandbox.Behaviour;

namespace Sandbox.Firebase.Analytics;

/// <summary>Firebase Analytics in sandbox mode: every event and collection switch goes to its
/// event log; an event that arrives while collection is off is written as not collected.</summary>
public sealed class FirebaseAnalyticsSandbox : IFirebaseAnalyticsApi
{
    public FirebaseAnalyticsSandbox(GameHost host, FirebaseAnalyticsSandboxSettings settings, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        CollectionEnabled = settings.collectionEnabledAtStart;
        Events = SandboxEventLog.InLogFolder(host.Services.DataFolder, settings.eventLogFile, time);
    }

    public SandboxEventLog Events { get; }

    public bool CollectionEnabled { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Events.Write("collection", new Dictionary<string, object?> { ["enabled"] = enabled });
    }

    public void LogEvent(string name, IReadOnlyList<Parameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Events.Write("event", new Dictionary<string, object?>
        {
            ["name"] = name,
            ["parameters"] = parameters.Select(p => new Dictionary<string, string> { ["name"] = p.name, ["value"] = p.value }).ToArray(),
            ["collected"] = CollectionEnabled,
        });
    }
}
