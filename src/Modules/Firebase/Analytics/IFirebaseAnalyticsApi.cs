namespace Modules.Firebase.Analytics;

/// <summary>Firebase Analytics as the shell uses it: collection on or off, and events with string
/// parameters. The shell wires the sandbox stand-in at start; tests wire a double.</summary>
public interface IFirebaseAnalyticsApi
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Logs an event; the parameters keep the order they were given in.</summary>
    void LogEvent(string name, IReadOnlyList<Parameter> parameters);
}
